/*
 * Synthesises every drum sound once in the constructor, so that playing a hit is only a scaled
 * addition. Each recipe shapes sine or noise with exponential decays and passes the result through
 * Edges. Mix then adds the stored samples into a song's loop buffer.
 */
using System.Runtime.CompilerServices;
using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>
/// Noise-and-sine drums, each rendered once and then mixed at every hit. Read-only after construction, so one kit
/// serves songs rendered in parallel.
/// </summary>
internal sealed class DrumKit
{
    private const int Rate = Mixer.SampleRate;
    private readonly float[][] _samples;

    public DrumKit()
    {
        // Indexed by the enum's numeric value, so the DrumSound values must run from 0 without
        // gaps, and a new sound needs its own entry here or its slot stays null.
        _samples = new float[Enum.GetValues<DrumSound>().Length][];
        _samples[(int)DrumSound.Kick] = Kick();
        _samples[(int)DrumSound.Snare] = Snare();
        _samples[(int)DrumSound.ClosedHat] = Hat(0.045f, 11);
        _samples[(int)DrumSound.OpenHat] = Hat(0.28f, 12);
        _samples[(int)DrumSound.LowTom] = Tom(105f, 75f, 13);
        _samples[(int)DrumSound.HighTom] = Tom(165f, 120f, 14);
        _samples[(int)DrumSound.Rim] = Rim();
    }

    /// <summary>
    /// Hands out the stored array itself; writing to it would change every later hit.
    /// </summary>
    public float[] this[DrumSound sound] => _samples[(int)sound];

    /// <summary>Adds one hit into a looping buffer, wrapping the tail to the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(Span<float> buffer, int start, DrumSound sound, float gain)
    {
        float[] hit = _samples[(int)sound];
        int n = buffer.Length;
        // The buffer must not be empty and start must not be negative. In a 10-frame loop, a
        // 4-frame hit from 8 lands on 8, 9, 0 and 1.
        int idx = start % n;
        // A hit longer than the loop is cut to one lap, so it never overlaps itself.
        int count = Math.Min(hit.Length, n);
        for (int i = 0; i < count; i++)
        {
            buffer[idx] += hit[i] * gain;
            if (++idx == n) idx = 0;
        }
    }

    private static float[] Kick()
    {
        var s = new float[ClipTools.Frames(0.42)];
        var noise = new NoiseSource(10);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The pitch drops from 158 Hz towards 48 Hz, reaching about 88 Hz after 35 ms.
            float freq = 48f + 110f * MathF.Exp(-t / 0.035f);
            // Phase is summed in cycles, frame by frame, because the frequency changes;
            // multiplying the current frequency by t would give the wrong sweep.
            phase += freq / Rate;
            float body = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t / 0.16f);
            float click = noise.Next() * MathF.Exp(-t / 0.003f) * 0.35f;
            s[i] = (body + click) * Edges(i, s.Length);
        }
        return s;
    }

    private static float[] Snare()
    {
        var s = new float[ClipTools.Frames(0.25)];
        var noise = new NoiseSource(20);
        var band = new StateVariableFilter(3200f, 0.2f, Rate);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (185f + 40f * MathF.Exp(-t / 0.02f)) / Rate;
            float tone = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t / 0.05f) * 0.6f;
            // Process advances the filter; its Band and High outputs are read afterwards, so this
            // call must come first.
            band.Process(noise.Next());
            float rattle = (band.Band * 1.4f + band.High * 0.5f) * MathF.Exp(-t / 0.075f);
            s[i] = (tone + rattle) * 0.8f * Edges(i, s.Length);
        }
        return s;
    }

    private static float[] Hat(float decay, uint seed)
    {
        // Four decay times long: by then the level is down to e^-4, about 2%, and Edges takes it
        // to zero. The closed hat lasts 0.18 s.
        var s = new float[ClipTools.Frames(decay * 4f)];
        var noise = new NoiseSource(seed);
        var hp = new StateVariableFilter(7500f, 0.3f, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            hp.Process(noise.Next());
            s[i] = hp.High * MathF.Exp(-t / decay) * 0.5f * Edges(i, s.Length);
        }
        return s;
    }

    private static float[] Tom(float from, float to, uint seed)
    {
        var s = new float[ClipTools.Frames(0.4)];
        var noise = new NoiseSource(seed);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Glides from the first pitch to the second with a 60 ms time constant, such as 105 to
            // 75 Hz for the low tom.
            phase += (to + (from - to) * MathF.Exp(-t / 0.06f)) / Rate;
            float body = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t / 0.13f);
            s[i] = (body + noise.Next() * MathF.Exp(-t / 0.004f) * 0.2f) * 0.8f * Edges(i, s.Length);
        }
        return s;
    }

    private static float[] Rim()
    {
        var s = new float[ClipTools.Frames(0.06)];
        var noise = new NoiseSource(30);
        var band = new StateVariableFilter(1800f, 0.6f, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A fixed 1700 Hz tone can use t directly, with no summed phase.
            band.Process(noise.Next() + MathF.Sin(MathF.Tau * 1700f * t));
            s[i] = band.Band * MathF.Exp(-t / 0.012f) * 0.9f * Edges(i, s.Length);
        }
        return s;
    }

    /// <summary>
    /// A half-millisecond ramp in, so no hit starts with a step, and a short fade at the very end so a truncated
    /// decay never steps either.
    /// </summary>
    private static float Edges(int i, int length)
    {
        const int attack = Rate / 2000;
        if (i < attack) return (float)i / attack;
        // The fade covers the last tenth. For 1000 frames, frame 899 still has gain 1, frame 900
        // has 0.99 and frame 999 has 0. Under ten frames fade is 0, and the comparison below then
        // returns 1 before any division.
        int fade = length / 10;
        int left = length - 1 - i;
        return left >= fade ? 1f : (float)left / fade;
    }
}
