namespace Karsk.Platform;

/// <summary>How a line of text is made to fit a width; the measuring is the drawer's (the font lives on the desktop).</summary>
public static class TextFitting
{
    /// <summary>The end of a cut text: plain dots, which every font has.</summary>
    public const string Ellipsis = "...";

    /// <summary>The text on one line: line breaks, tabs and other control characters become spaces.</summary>
    public static string OneLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = 0;
        while (i < text.Length && !char.IsControl(text[i])) i++;
        if (i == text.Length) return text;
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (int j = 0; j < source.Length; j++) span[j] = char.IsControl(source[j]) ? ' ' : source[j];
        });
    }

    /// <summary>
    /// <paramref name="text"/> itself when it fits <paramref name="width"/>; otherwise its longest start that fits with
    /// <see cref="Ellipsis"/> after it (never cutting a character in two), or just as much of the dots as fits.
    /// </summary>
    public static string Ellipsize(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        if (measure(text) <= width) return text;

        // Widths grow with the length, so the longest start that fits is found by halving.
        int low = 0, high = text.Length - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (measure(Cut(text, mid)) <= width) low = mid;
            else high = mid - 1;
        }
        if (low > 0) return Cut(text, low);
        for (int dots = Ellipsis.Length; dots > 0; dots--)
        {
            if (measure(Ellipsis[..dots]) <= width) return Ellipsis[..dots];
        }
        return "";
    }

    private static string Cut(string text, int length)
    {
        // A surrogate pair stays whole; the spaces before the dots go.
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length].TrimEnd() + Ellipsis;
    }
}
