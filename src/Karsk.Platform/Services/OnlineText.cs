using System.Text;

namespace Karsk.Platform;

/// <summary>Text from the server made safe to draw and to log: printable characters only, clipped.</summary>
internal static class OnlineText
{
    public const int MaxName = 24;
    public const int MaxReason = 160;

    /// <summary>Keeps letters, digits, punctuation and spaces (no control, format or unpaired characters), clipped to <paramref name="max"/>.</summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (b.Length >= max) break;
            // The board's font draws the printable ASCII range; anything else is drawn as a stand-in.
            if (c >= ' ' && c <= '~') b.Append(c);
            else if (char.IsWhiteSpace(c)) b.Append(' ');
            else if (!char.IsControl(c) && !char.IsSurrogate(c) && char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format) b.Append('?');
        }
        return b.ToString().Trim();
    }

    /// <summary>The name to register under: the server takes 1–24 letters, digits, spaces, '.', '_' and '-'.</summary>
    public static string? RegistrationName(string playerName)
    {
        var b = new StringBuilder();
        foreach (char c in playerName)
        {
            if (b.Length >= MaxName) break;
            if (char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '_' or '-') b.Append(c);
        }
        string name = b.ToString().Trim();
        return name.Length > 0 ? name : null;
    }
}
