using System.Buffers;
using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>
/// A looping piece for the tracker-style sequencer: tracks of notes and drum hits on a sixteenth-note grid, four
/// beats to the bar. Everything renders into a circular buffer, so note tails and echoes past the end sound at the
/// start and the loop has no seam.
/// </summary>
internal sealed class Song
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

    public double FramesPerStep => Mixer.SampleRate * 60.0 / Bpm / 4.0;

    public double FramesPerBar => FramesPerStep * StepsPerBar;

    public int Frames => (int)Math.Round(Bars * FramesPerBar);

    public double Length => (double)Frames / Mixer.SampleRate;

    internal float DrumGain { get; init; } = 0.6f;

    /// <summary>Peak of the finished loop; music sits under the effects, so it stays well below full scale.</summary>
    internal float Peak { get; init; } = 0.6f;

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

    /// <summary>
    /// Renders the loop. The scratch buffers (the bars, the echo's send and feedback) come from
    /// <paramref name="pool"/>, so building several songs reuses them instead of asking the runtime for more.
    /// </summary>
    internal AudioClip Render(DrumKit kit, ArrayPool<float>? pool = null)
    {
        pool ??= ArrayPool<float>.Shared;
        int n = Frames;
        // The loop itself is scratch too: the clip keeps its samples as 16-bit steps, so the next song reuses this.
        float[] dry = pool.Rent(n);
        Array.Clear(dry, 0, n);
        float[] send = pool.Rent(n);
        Array.Clear(send, 0, n);
        Span<float> loop = dry.AsSpan(0, n);
        RenderNotes(dry, send, n, pool);
        foreach (DrumHit hit in _drums)
        {
            kit.Mix(loop, StepFrame(hit.Step), hit.Sound, hit.Velocity * DrumGain);
        }
        if (EchoSteps > 0)
            ClipTools.LoopEcho(loop, send.AsSpan(0, n), (int)Math.Round(EchoSteps * FramesPerStep), EchoFeedback, EchoMix, pool);
        pool.Return(send);

        // Centred before the soft clip, which would otherwise squash one side of the wave harder than the other (the
        // raw mix sits up to 3.5% of its peak off zero); Finish then removes the little offset the clip itself leaves.
        ClipTools.RemoveDc(loop);
        Saturate(loop);
        AudioClip clip = ClipTools.Finish(Name, loop, oneShot: false, Peak);
        pool.Return(dry);
        return clip;
    }

    /// <summary>
    /// Synthesis is nearly all the work, so it runs in parallel, one bar of one track at a time, each into a buffer of
    /// its own. One bar of every track is made at a time and then added into the loop (its tails wrapping round to the
    /// start) and let go, so only that bar's buffers are held at any time (four bars at once held 8–9 MB more at the
    /// peak of the synthesis, for a tenth less of its time). Every frame takes the parts in bar order, then track
    /// order: float sums depend on their order, and a fixed one makes every build the same to the bit.
    /// </summary>
    private void RenderNotes(float[] dry, float[] send, int n, ArrayPool<float> pool)
    {
        int lastStep = Bars * StepsPerBar;
        var byBar = new List<TrackBar>[Bars];
        for (int bar = 0; bar < Bars; bar++) byBar[bar] = new List<TrackBar>();
        foreach (Track track in _tracks)
        {
            var bars = new TrackBar?[Bars];
            foreach (NoteEvent note in track.Notes)
            {
                if (note.Step >= lastStep) throw new InvalidOperationException($"{Name} has a note past its last bar.");
                int bar = note.Step / StepsPerBar;
                TrackBar part = bars[bar] ??= new TrackBar(track.Instrument, StepFrame(bar * StepsPerBar), n);
                part.Add(note, StepFrame(note.Step), (int)(note.Length * FramesPerStep * track.Instrument.Legato));
            }
            for (int bar = 0; bar < Bars; bar++)
            {
                if (bars[bar] is { } part) byBar[bar].Add(part);
            }
        }

        const int barsAtOnce = 1;
        const int stretch = 1 << 16;
        var batch = new List<TrackBar>();
        for (int first = 0; first < Bars; first += barsAtOnce)
        {
            batch.Clear();
            for (int bar = first; bar < Math.Min(first + barsAtOnce, Bars); bar++) batch.AddRange(byBar[bar]);
            // Heaviest first, so no worker picks up a bar of long pad notes at the very end.
            var byCost = batch.ToArray();
            Array.Sort(byCost, static (a, b) => b.Cost.CompareTo(a.Cost));
            Parallel.For(0, byCost.Length, i => byCost[i].Render(pool));
            // Stretches of the loop are summed in parallel; no two share a frame, so no lock and no order of finishing.
            TrackBar[] parts = batch.ToArray();
            Parallel.For(0, (n + stretch - 1) / stretch, k =>
            {
                int from = k * stretch;
                int to = Math.Min(from + stretch, n);
                foreach (TrackBar part in parts) part.MixInto(dry, send, n, from, to);
            });
            foreach (TrackBar part in parts) part.Release(pool);
        }
    }

    private int StepFrame(int step) => (int)Math.Round(step * FramesPerStep) % Frames;

    /// <summary>Gentle soft clip so drum peaks do not force the whole mix quiet when it is normalised.</summary>
    private static void Saturate(Span<float> mix)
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
