using System.Buffers;
using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>Small whole-buffer steps shared by the effects and the music.</summary>
internal static class ClipTools
{
    /// <summary>The loudest a finished clip may be, safely below full scale.</summary>
    public const float Peak = 0.89f;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Mixer.SampleRate);

    public static float MaxAbs(float[] samples)
    {
        float max = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float a = MathF.Abs(samples[i]);
            if (a > max) max = a;
        }
        return max;
    }

    public static void Normalise(float[] samples, float peak = Peak)
    {
        float max = MaxAbs(samples);
        if (max <= 0f) return;
        float scale = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
    }

    /// <summary>Ramps a one-shot in and out so it starts and ends on zero.</summary>
    public static void FadeEdges(float[] samples, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        int inFrames = Math.Min(Frames(fadeIn), samples.Length / 2);
        for (int i = 0; i < inFrames; i++) samples[i] *= (float)i / inFrames;
        int outFrames = Math.Min(Frames(fadeOut), samples.Length / 2);
        int n = samples.Length;
        for (int i = 0; i < outFrames; i++) samples[n - 1 - i] *= (float)i / outFrames;
    }

    /// <summary>Removes the mean, so loops and one-shots sit on zero.</summary>
    public static void RemoveDc(float[] samples)
    {
        double sum = 0;
        for (int i = 0; i < samples.Length; i++) sum += samples[i];
        float mean = (float)(sum / Math.Max(samples.Length, 1));
        for (int i = 0; i < samples.Length; i++) samples[i] -= mean;
    }

    /// <summary>
    /// Feedback echo on a looping buffer: runs the loop twice so echoes of the end fall on the start, as they
    /// would when the loop repeats.
    /// </summary>
    public static void LoopEcho(float[] dry, float[] send, int delayFrames, float feedback, float mix, ArrayPool<float> pool)
    {
        int n = dry.Length;
        if (delayFrames <= 0 || delayFrames >= n) return;
        float[] wet = pool.Rent(n);
        Array.Copy(send, wet, n);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                int j = i - delayFrames;
                if (j < 0) j += n;
                wet[i] = send[i] + feedback * wet[j];
            }
        }
        for (int i = 0; i < n; i++)
        {
            int j = i - delayFrames;
            if (j < 0) j += n;
            dry[i] += mix * wet[j];
        }
        pool.Return(wet);
    }

    /// <summary>
    /// Centres the samples on zero, fades a one-shot's edges, scales the peak to <paramref name="peak"/> and wraps
    /// the samples as a clip. A loop is not faded: it is rendered seamless and fading would put a dip at the seam.
    /// </summary>
    public static AudioClip Finish(string name, float[] samples, bool oneShot, float peak = Peak)
    {
        RemoveDc(samples);
        if (oneShot) FadeEdges(samples);
        Normalise(samples, Math.Min(peak, Peak));
        return new AudioClip(name, samples, Mixer.SampleRate);
    }
}
