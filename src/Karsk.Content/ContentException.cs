namespace Karsk.Content;

/// <summary>
/// A fault in the editor data found at start-up. <see cref="Exception.Message"/> is one line naming the file, the
/// place in it and what is wrong, fit to print as it stands before the game exits.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? field, string problem, Exception? inner = null)
        : base(Compose(file, field, problem), inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file at fault, as the loader opened it.</summary>
    public string File { get; }

    /// <summary>The place in the file (a field path such as <c>Clips[3].Clip</c>, or a line and column); none for the file as a whole.</summary>
    public string? Field { get; }

    /// <summary>What is wrong and, where it helps, what would be right.</summary>
    public string Problem { get; }

    private static string Compose(string file, string? field, string problem)
    {
        string text = field == null ? $"{file}: {problem}" : $"{file}: {field}: {problem}";
        // One line whatever the parts hold, so a console or a log shows it whole.
        return text.ReplaceLineEndings(" ");
    }
}
