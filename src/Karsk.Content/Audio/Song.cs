using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>
/// A looping piece for the tracker-style sequencer: tracks of notes and drum hits on a sixteenth-note grid, four
/// beats to the bar. Everything renders into a circular buffer, so note tails and echoes past the end sound at the
/// start and the loop has no seam.
/// </summary>
public sealed class Song
{
    public const int StepsPerBar = 16;

    private readonly List<Track> _tracks = new();
    private readonly List<DrumHit> _drums = new();

    internal Song(string name, float bpm, int bars)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bpm);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bars);
        Name = name;
        Bpm = bpm;
        Bars = bars;
    }

    public string Name { get; }

    public float Bpm { get; }

    public int Bars { get; }

    public double FramesPerStep => ClipTools.Rate * 60.0 / Bpm / 4.0;

    public double FramesPerBar => FramesPerStep * StepsPerBar;

    public int Frames => (int)Math.Round(Bars * FramesPerBar);

    public double Length => (double)Frames / ClipTools.Rate;

    internal float DrumGain { get; init; } = 0.6f;

    /// <summary>Echo time in sixteenths; 0 turns the echo off.</summary>
    internal int EchoSteps { get; init; }

    internal float EchoFeedback { get; init; } = 0.35f;

    internal float EchoMix { get; init; } = 0.5f;

    internal Track Add(Instrument instrument)
    {
        var track = new Track(instrument);
        _tracks.Add(track);
        return track;
    }

    /// <summary>
    /// Repeats a sixteen-step drum pattern over bars <paramref name="firstBar"/>..<paramref name="lastBar"/>:
    /// 'x' full hit, 'o' soft hit, '.' nothing.
    /// </summary>
    internal void Beat(DrumSound sound, int firstBar, int lastBar, string pattern)
    {
        if (pattern.Length != StepsPerBar) throw new FormatException($"A beat needs {StepsPerBar} steps: '{pattern}'.");
        for (int bar = firstBar; bar <= lastBar; bar++)
        {
            for (int s = 0; s < StepsPerBar; s++)
            {
                float velocity = pattern[s] switch
                {
                    'x' => 1f,
                    'o' => 0.5f,
                    '.' => 0f,
                    _ => throw new FormatException($"'{pattern[s]}' is not a beat step in '{pattern}'."),
                };
                if (velocity > 0f) _drums.Add(new DrumHit(bar * StepsPerBar + s, sound, velocity));
            }
        }
    }

    public AudioClip Render() => Render(new DrumKit());

    internal AudioClip Render(DrumKit kit)
    {
        int n = Frames;
        var dry = new float[n];
        var send = new float[n];
        int lastStep = Bars * StepsPerBar;
        foreach (Track track in _tracks)
        {
            foreach (NoteEvent note in track.Notes)
            {
                if (note.Step >= lastStep) throw new InvalidOperationException($"{Name} has a note past its last bar.");
                int gate = (int)(note.Length * FramesPerStep * track.Instrument.Legato);
                NoteRenderer.Render(track.Instrument, dry, send, StepFrame(note.Step), gate, note.Midi, note.Velocity);
            }
        }
        foreach (DrumHit hit in _drums)
        {
            kit.Mix(dry, StepFrame(hit.Step), hit.Sound, hit.Velocity * DrumGain);
        }
        if (EchoSteps > 0)
            ClipTools.LoopEcho(dry, send, (int)Math.Round(EchoSteps * FramesPerStep), EchoFeedback, EchoMix);

        ClipTools.RemoveDc(dry);
        Saturate(dry);
        return ClipTools.Finish(Name, dry, oneShot: false);
    }

    private int StepFrame(int step) => (int)Math.Round(step * FramesPerStep) % Frames;

    /// <summary>Gentle soft clip so drum peaks do not force the whole mix quiet when it is normalised.</summary>
    private static void Saturate(float[] mix)
    {
        float max = ClipTools.MaxAbs(mix);
        if (max <= 0f) return;
        float drive = 1.6f / max;
        for (int i = 0; i < mix.Length; i++)
        {
            float x = mix[i] * drive;
            mix[i] = x * (27f + x * x) / (27f + 9f * x * x);
        }
    }
}
