namespace Karsk.Content.Audio;

/// <summary>How a sequencer track sounds: one or two detuned oscillators, an envelope and a filter.</summary>
internal sealed class Instrument
{
    public Waveform Wave { get; init; } = Waveform.Square;

    public float PulseWidth { get; init; } = 0.5f;

    public Envelope Envelope { get; init; } = new(0.005f, 0.1f, 0.7f, 0.1f);

    public float Gain { get; init; } = 0.3f;

    /// <summary>Fraction of a note's written length the key is held before release.</summary>
    public float Legato { get; init; } = 0.9f;

    /// <summary>Cents of a second, detuned oscillator; 0 plays one oscillator.</summary>
    public float Detune { get; init; }

    /// <summary>Low-pass cutoff in Hz; 0 leaves the oscillator unfiltered.</summary>
    public float Cutoff { get; init; }

    /// <summary>Extra cutoff at the start of each note, decaying over <see cref="CutoffDecay"/> seconds (pluck).</summary>
    public float CutoffEnvelope { get; init; }

    public float CutoffDecay { get; init; } = 0.2f;

    public float Resonance { get; init; }

    public float VibratoCents { get; init; }

    public float VibratoRate { get; init; } = 5.5f;

    /// <summary>Seconds before vibrato starts fading in, so short notes stay steady.</summary>
    public float VibratoDelay { get; init; } = 0.15f;

    /// <summary>How much of the track feeds the song's echo.</summary>
    public float Send { get; init; }
}
