namespace Karsk.Content.Audio;

/// <summary>
/// An instrument and its notes, written as small text patterns: one token per step of a melody
/// ("E5", "-" holds, "." rests) or one character per sixteenth over a chord (see <see cref="Figure"/>).
/// </summary>
internal sealed class Track
{
    private readonly List<NoteEvent> _notes = new();

    public Track(Instrument instrument)
    {
        Instrument = instrument;
    }

    public Instrument Instrument { get; }

    public IReadOnlyList<NoteEvent> Notes => _notes;

    /// <summary>
    /// Writes a melody from <paramref name="firstBar"/>, one string per bar, each token lasting
    /// <paramref name="stepsPerToken"/> sixteenths.
    /// </summary>
    public Track Melody(int firstBar, int stepsPerToken, float velocity, params string[] bars)
    {
        for (int b = 0; b < bars.Length; b++)
        {
            int step = (firstBar + b) * Song.StepsPerBar;
            int open = -1;
            foreach (string token in bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "-")
                {
                    if (open >= 0) Extend(open, stepsPerToken);
                }
                else if (token == ".")
                {
                    open = -1;
                }
                else
                {
                    open = _notes.Count;
                    _notes.Add(new NoteEvent(step, stepsPerToken, Chord.ParseNote(token), velocity));
                }
                step += stepsPerToken;
            }
            if (step != (firstBar + b + 1) * Song.StepsPerBar)
                throw new FormatException($"Bar {firstBar + b} of a melody is not one bar long: '{bars[b]}'.");
        }
        return this;
    }

    /// <summary>
    /// Plays <paramref name="rhythm"/> (sixteen characters) over each chord, one chord per bar:
    /// '1' root, '3' third, '5' fifth, '7' seventh (octave if none), '8' root an octave up, 'x' the whole chord
    /// voiced close above the G below the octave's C, '-' holds, '.' rests.
    /// </summary>
    public Track Figure(int firstBar, int octave, float velocity, string rhythm, params string[] chords)
    {
        if (rhythm.Length != Song.StepsPerBar)
            throw new FormatException($"A figure needs {Song.StepsPerBar} steps: '{rhythm}'.");
        int baseC = 12 * (octave + 1);
        for (int b = 0; b < chords.Length; b++)
        {
            int[] tones = Chord.Parse(chords[b]);
            int barStep = (firstBar + b) * Song.StepsPerBar;
            int openFrom = -1;
            int openTo = -1;
            for (int s = 0; s < rhythm.Length; s++)
            {
                char c = rhythm[s];
                if (c == '-')
                {
                    for (int k = openFrom; k >= 0 && k < openTo; k++) Extend(k, 1);
                    continue;
                }
                openFrom = openTo = -1;
                if (c == '.') continue;
                openFrom = _notes.Count;
                if (c == 'x')
                {
                    int low = baseC - 5;
                    foreach (int t in tones)
                    {
                        int midi = low + ((t - low) % 12 + 12) % 12;
                        _notes.Add(new NoteEvent(barStep + s, 1, midi, velocity));
                    }
                }
                else
                {
                    int interval = c switch
                    {
                        '1' => tones[0],
                        '3' => tones[1],
                        '5' => tones[2],
                        '7' => tones.Length > 3 ? tones[3] : tones[0] + 12,
                        '8' => tones[0] + 12,
                        _ => throw new FormatException($"'{c}' is not a figure step in '{rhythm}'."),
                    };
                    _notes.Add(new NoteEvent(barStep + s, 1, baseC + interval, velocity));
                }
                openTo = _notes.Count;
            }
        }
        return this;
    }

    private void Extend(int index, int steps)
    {
        NoteEvent n = _notes[index];
        _notes[index] = n with { Length = n.Length + steps };
    }
}
