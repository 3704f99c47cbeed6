using System.Globalization;
using System.Text;

namespace Karsk.Platform;

/// <summary>
/// The log of a run as a file a player can send: <c>karsk.log</c> in the data folder, one time-stamped line per
/// entry, written through at once so a crash loses nothing. The previous run's log is kept beside it as
/// <c>karsk.previous.log</c>. A disk that stops taking lines never stops the game: the file just ends there.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "karsk.log";
    public const string PreviousFileName = "karsk.previous.log";

    private readonly StreamWriter _writer;
    private bool _broken;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    public string Path { get; }

    /// <summary>Starts this run's log, moving the last run's aside. Throws IOException or UnauthorizedAccessException when the folder cannot take it.</summary>
    public static LogFile Open(string directory)
    {
        string path = System.IO.Path.Combine(directory, FileName);
        if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(directory, PreviousFileName), overwrite: true);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new LogFile(path, new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true });
    }

    /// <summary>A sink for <see cref="Log.AddSink"/>.</summary>
    public void Write(string line)
    {
        if (_broken) return;
        try
        {
            _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            _writer.Write(' ');
            _writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _broken = true;
        }
    }

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
            // A full disk may refuse the last bytes; the lines before them are on disk already.
        }
    }
}
