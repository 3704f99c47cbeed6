using System.Text.Json;
using Karsk.Content.Audio;
using Karsk.Content.Templates;

namespace Karsk.Content.Settings;

/// <summary>One settings file being read: where it is, what its names resolve against, and how its faults are told.</summary>
internal sealed class SettingsFile
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The largest settings file read; the game's own are a few kilobytes.</summary>
    public const long MaxBytes = 1024 * 1024;

    private SettingsFile(string path, IClipSource clips, TemplateLibrary templates)
    {
        Path = path;
        Clips = clips;
        Templates = templates;
    }

    public string Path { get; }

    public IClipSource Clips { get; }

    public TemplateLibrary Templates { get; }

    public ContentException Error(string? field, string problem) => new(Path, field, problem);

    /// <summary>Opens and parses the file; the caller reads its root object and disposes the document.</summary>
    public static (SettingsFile File, JsonDocument Document) Open(string path, IClipSource clips, TemplateLibrary templates)
    {
        var file = new SettingsFile(path, clips, templates);
        string text;
        try
        {
            // Refused before it is read: a huge file would cost seconds and gigabytes only to fail.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes)
            {
                throw file.Error(null, $"is {stream.Length} bytes; a settings file may hold at most {MaxBytes} bytes (1 MB)");
            }
            using var reader = new StreamReader(stream);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw file.Error(null, "file not found; every settings asset needs its file in the data folder");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, null, $"file could not be read ({e.Message})", e);
        }

        try
        {
            return (file, JsonDocument.Parse(text, Options));
        }
        catch (JsonException e)
        {
            string place = e.LineNumber is long line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : "start";
            throw new ContentException(path, place, $"not valid JSON ({ReaderProblem(e.Message)})", e);
        }
    }

    // The reader's message without the position it appends, which the place already gives.
    private static string ReaderProblem(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd('.', ' ');
    }
}
