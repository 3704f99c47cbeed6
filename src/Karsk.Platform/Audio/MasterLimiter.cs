namespace Karsk.Platform;

/// <summary>
/// The master bus's safety: a peak limiter that turns the mix down while it would go over
/// <see cref="Threshold"/> (1 ms attack, 150 ms release), then a soft knee that bends whatever the attack let
/// through into the last tenth below full scale. Below the threshold it changes nothing, to the bit, so quiet mixes
/// come out exactly as summed. Nothing is ever clamped at full scale: a clamp squares the wave off, which is heard
/// as a crackle when many loud sounds pile up.
/// </summary>
internal sealed class MasterLimiter
{
    public const float Threshold = 0.9f;

    /// <summary>Just under full scale, so no sample of the knee ever rounds to ±1.</summary>
    private const float Ceiling = 0.99997f;

    private static readonly float Attack = 1f - MathF.Exp(-1f / (0.001f * Mixer.SampleRate));
    private static readonly float Release = MathF.Exp(-1f / (0.150f * Mixer.SampleRate));

    private float _envelope;

    /// <summary>Frames whose gain was lowered or bent by the knee since the start.</summary>
    public long LimitedFrames { get; private set; }

    /// <summary>Frames that went over full scale before the limiter, since the start.</summary>
    public long OverFrames { get; private set; }

    public void Process(Span<float> interleavedStereo)
    {
        float envelope = _envelope;
        long limited = 0;
        long over = 0;
        for (int i = 0; i + 1 < interleavedStereo.Length; i += 2)
        {
            float left = interleavedStereo[i];
            float right = interleavedStereo[i + 1];
            float peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            if (peak >= 1f) over++;
            if (peak > envelope) envelope += (peak - envelope) * Attack;
            else envelope = peak + (envelope - peak) * Release;
            if (envelope < 1e-12f) envelope = 0f;
            if (envelope <= Threshold && peak <= Threshold) continue;

            float gain = envelope > Threshold ? Threshold / envelope : 1f;
            interleavedStereo[i] = Knee(left * gain);
            interleavedStereo[i + 1] = Knee(right * gain);
            limited++;
        }
        _envelope = envelope;
        LimitedFrames += limited;
        OverFrames += over;
    }

    private static float Knee(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Threshold) return x;
        float bent = Threshold + (1f - Threshold) * MathF.Tanh((a - Threshold) / (1f - Threshold));
        return MathF.CopySign(MathF.Min(bent, Ceiling), x);
    }
}
