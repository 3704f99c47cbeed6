using Karsk.Platform;

namespace Karsk.Desktop;

/// <summary>
/// The folder of the saves and the log, checked before the game starts on it, and held for the whole run so that a
/// second game on the same folder is refused instead of silently overwriting the first one's saves. The hold is a
/// lock on <c>karsk.lock</c> that the operating system lets go of when the process ends, however it ends.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string LockFileName = "karsk.lock";

    private const int ErrnoWouldBlock = 11;

    private readonly FileStream _lock;

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }

    /// <summary>Null when the folder can be used; otherwise why not, in plain words.</summary>
    public static string? Problem(string path)
    {
        if (LinkProblem(path) is string link) return link;
        if (File.Exists(path)) return "it is a file, not a folder";
        try
        {
            Directory.CreateDirectory(path);
            Directory.EnumerateFileSystemEntries(path).Any();
            string probe = System.IO.Path.Combine(path, $".karsk-write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return KeyValueStore.FileProblem(path);
        }
        catch (UnauthorizedAccessException)
        {
            return "no permission to read and write in it";
        }
        catch (IOException e)
        {
            return e.HResult switch
            {
                30 => "it is on a read-only disk",
                28 => "the disk is full",
                _ => e.Message,
            };
        }
    }

    /// <summary>A symbolic link that leads nowhere: a loop, or a target that is not there.</summary>
    private static string? LinkProblem(string path)
    {
        var info = new FileInfo(path);
        string? target;
        try
        {
            target = info.LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
        if (target == null) return null;
        try
        {
            FileSystemInfo? final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final == null || !final.Exists) return $"it is a symbolic link to '{target}', which does not exist";
            return null;
        }
        catch (IOException)
        {
            return $"it is a symbolic link that leads round in a loop (to '{target}')";
        }
    }

    /// <summary>
    /// Takes the folder for this run; null when another game holds it. A lock file that cannot be made at all (no
    /// permission) throws IOException or UnauthorizedAccessException.
    /// </summary>
    public static DataFolder? TryTake(string path)
    {
        try
        {
            // FileShare.None is an exclusive lock on the file (flock on Linux and macOS), held until the handle closes.
            var lockFile = new FileStream(System.IO.Path.Combine(path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(path, lockFile);
        }
        catch (IOException e) when (e.HResult == ErrnoWouldBlock || e.Message.Contains("used by another process", StringComparison.Ordinal))
        {
            return null;
        }
    }

    public void Dispose() => _lock.Dispose();

    /// <summary>The folder the game uses when none is given.</summary>
    public static string Default => KeyValueStore.DefaultDataDirectory();
}
