using System.Runtime.CompilerServices;

namespace Karsk.Content.Audio;

/// <summary>
/// Attack-decay-sustain-release in seconds. Release is linear to exactly zero so a note's end is known in advance
/// and nothing is cut off with a click.
/// </summary>
internal readonly struct Envelope
{
    public Envelope(float attack, float decay, float sustain, float release)
    {
        Attack = Math.Max(attack, 0.001f);
        Decay = Math.Max(decay, 0.001f);
        Sustain = sustain;
        Release = Math.Max(release, 0.002f);
    }

    public float Attack { get; }

    public float Decay { get; }

    public float Sustain { get; }

    public float Release { get; }

    public int ReleaseFrames(int rate) => (int)(Release * rate);

    /// <summary>Level at <paramref name="t"/> seconds while the key is held.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Held(float t)
    {
        if (t < Attack) return t / Attack;
        float x = (t - Attack) / Decay;
        if (x >= 1f) return Sustain;
        float remaining = 1f - x;
        return Sustain + (1f - Sustain) * remaining * remaining;
    }

    /// <summary>Level at <paramref name="t"/> seconds for a key released after <paramref name="gate"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Level(float t, float gate, float levelAtGate)
    {
        if (t < gate) return Held(t);
        float r = 1f - (t - gate) / Release;
        return r > 0f ? levelAtGate * r : 0f;
    }
}
