/*
 * Turns chord and note names into numbers. Parse and ParseNote both read a capital letter through
 * PitchClass, then an optional # or b, and treat the rest as chord quality or octave; malformed
 * text throws FormatException.
 */
namespace Karsk.Content.Audio;

/// <summary>Chord symbols ("C", "Am", "G7", "Bbmaj7", "Dsus4") as semitones above C, root first.</summary>
internal static class Chord
{
    public static int[] Parse(string symbol)
    {
        ArgumentException.ThrowIfNullOrEmpty(symbol);
        int root = PitchClass(symbol[0]);
        int i = 1;
        if (i < symbol.Length && symbol[i] == '#')
        {
            root++;
            i++;
        }
        else if (i < symbol.Length && symbol[i] == 'b')
        {
            root--;
            i++;
        }
        int[] intervals = symbol[i..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus2" => [0, 2, 7],
            "sus4" => [0, 5, 7],
            "dim" => [0, 3, 6],
            _ => throw new FormatException($"Unknown chord quality in '{symbol}'."),
        };
        // Brings the root back into 0-11 after an accidental: Cb gives -1, then 11. The chord
        // tones are not wrapped, so Bbmaj7 becomes 10, 14, 17, 21.
        root = (root + 12) % 12;
        for (int k = 0; k < intervals.Length; k++) intervals[k] += root;
        return intervals;
    }

    /// <summary>Parses "C4", "F#5", "Bb3" into a MIDI note (C4 = 60).</summary>
    public static int ParseNote(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        int pc = PitchClass(token[0]);
        int i = 1;
        if (i < token.Length && token[i] == '#')
        {
            pc++;
            i++;
        }
        else if (i < token.Length && token[i] == 'b')
        {
            pc--;
            i++;
        }
        if (!int.TryParse(token.AsSpan(i), out int octave))
            throw new FormatException($"Note '{token}' has no octave.");
        // The pitch class stays unwrapped so an accidental can cross the octave: F#5 is 12 * 6 + 6
        // = 78, and Cb4 is 59, just below C4.
        return 12 * (octave + 1) + pc;
    }

    private static int PitchClass(char letter) => letter switch
    {
        'C' => 0,
        'D' => 2,
        'E' => 4,
        'F' => 5,
        'G' => 7,
        'A' => 9,
        'B' => 11,
        _ => throw new FormatException($"'{letter}' is not a note name."),
    };
}
