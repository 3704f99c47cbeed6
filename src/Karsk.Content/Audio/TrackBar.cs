using System.Buffers;

namespace Karsk.Content.Audio;

/// <summary>
/// The notes of one track that start in one bar, rendered into a buffer of their own (from the bar's start to the
/// end of the last tail) so that bars can be synthesised in parallel and then summed into the loop in a fixed order.
/// </summary>
internal sealed class TrackBar
{
    private readonly Instrument _instrument;
    private readonly int _start;
    private readonly int _loopFrames;
    private readonly List<(NoteEvent Note, int Offset, int Gate, int Frames)> _notes = new();
    private float[] _samples = [];
    private int _length;

    public TrackBar(Instrument instrument, int startFrame, int loopFrames)
    {
        _instrument = instrument;
        _start = startFrame;
        _loopFrames = loopFrames;
    }

    /// <summary>Frames of synthesis its notes take: the scheduling weight.</summary>
    public long Cost { get; private set; }

    public void Add(NoteEvent note, int startFrame, int gateFrames)
    {
        int offset = startFrame - _start;
        // A tail never outlasts the loop: it would sound over its own start.
        int frames = Math.Min(NoteRenderer.Length(_instrument, gateFrames), _loopFrames);
        _notes.Add((note, offset, gateFrames, frames));
        _length = Math.Max(_length, offset + frames);
        Cost += frames;
    }

    /// <summary>Renders the notes into a buffer from <paramref name="pool"/>, which <see cref="Release"/> gives back.</summary>
    public void Render(ArrayPool<float> pool)
    {
        _samples = pool.Rent(_length);
        Array.Clear(_samples, 0, _length);
        foreach (var (note, offset, gate, frames) in _notes)
        {
            NoteRenderer.Render(_instrument, _samples.AsSpan(offset, frames), gate, note.Midi, note.Velocity);
        }
    }

    /// <summary>Gives the rendered samples back once they are in the loop.</summary>
    public void Release(ArrayPool<float> pool)
    {
        pool.Return(_samples);
        _samples = [];
    }

    /// <summary>
    /// Adds the part of the rendered bar that falls in frames <paramref name="from"/>..<paramref name="to"/> of the
    /// loop (the first <paramref name="n"/> frames of the buffers) into the loop and the echo send; what runs past
    /// the loop's end counts from its start.
    /// </summary>
    public void MixInto(float[] dry, float[] send, int n, int from, int to)
    {
        int end = _start + _length;
        MixRange(dry, send, _start, Math.Min(end, n), -_start, from, to);
        if (end > n) MixRange(dry, send, 0, end - n, n - _start, from, to);
    }

    /// <summary>Mixes loop frames <paramref name="first"/>..<paramref name="last"/> within from..to; loop frame f plays sample f + shift.</summary>
    private void MixRange(float[] dry, float[] send, int first, int last, int shift, int from, int to)
    {
        int a = Math.Max(first, from);
        int b = Math.Min(last, to);
        float amount = _instrument.Send;
        for (int f = a; f < b; f++)
        {
            float s = _samples[f + shift];
            dry[f] += s;
            if (amount != 0f) send[f] += s * amount;
        }
    }
}
