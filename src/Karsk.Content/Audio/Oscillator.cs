using System.Runtime.CompilerServices;

namespace Karsk.Content.Audio;

/// <summary>
/// Band-limited-ish oscillators over a phase in 0..1. Square and saw use PolyBLEP so high notes do not fizz.
/// </summary>
internal static class Oscillator
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sample(Waveform wave, float phase, float increment, float pulseWidth)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(phase * MathF.Tau);
            case Waveform.Triangle:
                return 4f * MathF.Abs(phase - 0.5f) - 1f;
            case Waveform.Square:
            {
                float s = phase < pulseWidth ? 1f : -1f;
                s += Blep(phase, increment);
                float shifted = phase - pulseWidth;
                if (shifted < 0f) shifted += 1f;
                return s - Blep(shifted, increment);
            }
            default:
                return 2f * phase - 1f - Blep(phase, increment);
        }
    }

    /// <summary>Advances a phase by one sample's increment and wraps it into 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Advance(float phase, float increment)
    {
        phase += increment;
        return phase >= 1f ? phase - 1f : phase;
    }

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}
