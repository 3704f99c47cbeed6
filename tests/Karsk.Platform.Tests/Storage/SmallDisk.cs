using System.Diagnostics;

namespace Karsk.Platform.Tests;

/// <summary>
/// A real, tiny file system of the test's own (a tmpfs of a few hundred kilobytes) that can be filled to the last
/// byte or made read-only, so the store meets the same errors a player's full or read-only disk gives. Mounting
/// needs root; tests that use it are skipped otherwise (see <see cref="RootFactAttribute"/>).
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    public const string SkipReason = "needs root to mount a small tmpfs for a real full or read-only disk";

    private readonly string _filler;

    private SmallDisk(string mountPoint)
    {
        MountPoint = mountPoint;
        _filler = System.IO.Path.Combine(mountPoint, "filler");
        DataDirectory = System.IO.Path.Combine(mountPoint, "data");
        Directory.CreateDirectory(DataDirectory);
    }

    public static bool CanMount => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public string MountPoint { get; }

    public string DataDirectory { get; }

    public string DatabasePath => System.IO.Path.Combine(DataDirectory, KeyValueStore.FileName);

    public static SmallDisk Mount(int kilobytes = 1024)
    {
        string mountPoint = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "karsk-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mountPoint);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", mountPoint);
        return new SmallDisk(mountPoint);
    }

    /// <summary>Writes a filler file until the disk refuses another byte.</summary>
    public void Fill()
    {
        using var stream = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
        }

        try
        {
            while (true) stream.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    public void Free() => File.Delete(_filler);

    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", MountPoint);

    public void MakeWritable() => Run("mount", "-o", "remount,rw", MountPoint);

    /// <summary>Every file of the data folder with its bytes, to show that a fault left them as they were.</summary>
    public Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(DataDirectory).ToDictionary(f => System.IO.Path.GetFileName(f), File.ReadAllBytes);

    public void Dispose()
    {
        Run("umount", "-l", MountPoint);
        Directory.Delete(MountPoint);
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        using Process process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)}: {error}");
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>; skipped, with the reason, when not running as root.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!SmallDisk.CanMount) Skip = SmallDisk.SkipReason;
    }
}

/// <summary>A theory that needs a <see cref="SmallDisk"/>; skipped, with the reason, when not running as root.</summary>
public sealed class RootTheoryAttribute : TheoryAttribute
{
    public RootTheoryAttribute()
    {
        if (!SmallDisk.CanMount) Skip = SmallDisk.SkipReason;
    }
}
