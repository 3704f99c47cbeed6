namespace Karsk.Server;

/// <summary>The names shown on the board: 1 to 24 letters, digits, spaces and . _ -; a default one for the anonymous.</summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    /// <summary>The cleaned name, or null when it cannot be shown.</summary>
    public static string? Clean(string? name, Guid id)
    {
        if (string.IsNullOrWhiteSpace(name)) return "Tank " + id.ToString("N")[..6];
        string trimmed = name.Trim();
        if (trimmed.Length > MaxLength) return null;
        foreach (char c in trimmed)
        {
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '.' or '_' or '-')) return null;
        }
        return trimmed;
    }
}
