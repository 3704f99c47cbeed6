using System.Buffers;
using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>Small whole-buffer steps shared by the effects and the music.</summary>
internal static class ClipTools
{
    /// <summary>The loudest a finished clip may be, safely below full scale.</summary>
    public const float Peak = 0.89f;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Mixer.SampleRate);

    public static float MaxAbs(ReadOnlySpan<float> samples)
    {
        float max = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float a = MathF.Abs(samples[i]);
            if (a > max) max = a;
        }
        return max;
    }

    public static void Normalise(Span<float> samples, float peak = Peak)
    {
        float max = MaxAbs(samples);
        if (max <= 0f) return;
        float scale = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
    }

    /// <summary>Ramps a one-shot in and out so it starts and ends on zero.</summary>
    public static void FadeEdges(Span<float> samples, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        int inFrames = Math.Min(Frames(fadeIn), samples.Length / 2);
        for (int i = 0; i < inFrames; i++) samples[i] *= (float)i / inFrames;
        int outFrames = Math.Min(Frames(fadeOut), samples.Length / 2);
        int n = samples.Length;
        for (int i = 0; i < outFrames; i++) samples[n - 1 - i] *= (float)i / outFrames;
    }

    /// <summary>Removes the mean, so loops and one-shots sit on zero.</summary>
    public static void RemoveDc(Span<float> samples)
    {
        double sum = 0;
        for (int i = 0; i < samples.Length; i++) sum += samples[i];
        float mean = (float)(sum / Math.Max(samples.Length, 1));
        for (int i = 0; i < samples.Length; i++) samples[i] -= mean;
    }

    /// <summary>
    /// Feedback echo on a looping buffer: runs the loop twice so echoes of the end fall on the start, as they
    /// would when the loop repeats. Each step reads the echo of one delay before, so only the last delay's worth of
    /// the echo is held (a ring, oldest first), not a second buffer as long as the loop; the second run adds each
    /// frame's echo into the dry sound as it goes, and the first delay's worth once the run has made their echo.
    /// </summary>
    public static void LoopEcho(Span<float> dry, ReadOnlySpan<float> send, int delayFrames, float feedback, float mix, ArrayPool<float> pool)
    {
        int n = dry.Length;
        if (delayFrames <= 0 || delayFrames >= n) return;
        if (send.Length != n) throw new ArgumentException("The echo's send must be as long as the loop.", nameof(send));
        float[] ring = pool.Rent(delayFrames);
        // Before the first run the echo is the send itself: the frame a delay before the start is the loop's end.
        send[(n - delayFrames)..].CopyTo(ring);
        int oldest = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            bool last = pass == 1;
            for (int i = 0; i < n; i++)
            {
                float before = ring[oldest];
                if (last && i >= delayFrames) dry[i] += mix * before;
                ring[oldest] = send[i] + feedback * before;
                if (++oldest == delayFrames) oldest = 0;
            }
        }
        // The ring now holds the second run's echo of the loop's last delay, which sounds over its first.
        for (int i = 0; i < delayFrames; i++)
        {
            dry[i] += mix * ring[oldest];
            if (++oldest == delayFrames) oldest = 0;
        }
        pool.Return(ring);
    }

    /// <summary>
    /// Centres the samples on zero, fades a one-shot's edges, scales the peak to <paramref name="peak"/> and wraps
    /// the samples as a clip (which keeps a copy of its own). A loop is not faded: it is rendered seamless and fading
    /// would put a dip at the seam.
    /// </summary>
    public static AudioClip Finish(string name, Span<float> samples, bool oneShot, float peak = Peak)
    {
        RemoveDc(samples);
        if (oneShot) FadeEdges(samples);
        Normalise(samples, Math.Min(peak, Peak));
        return new AudioClip(name, samples, Mixer.SampleRate);
    }
}
