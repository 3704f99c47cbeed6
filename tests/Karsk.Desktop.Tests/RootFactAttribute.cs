namespace Karsk.Desktop.Tests;

/// <summary>A test that mounts a small read-only or full disk of its own, which only root may do; skipped otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "needs root to mount a small tmpfs for a real read-only disk";
    }
}
