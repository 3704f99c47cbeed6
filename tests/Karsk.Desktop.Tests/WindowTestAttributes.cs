namespace Karsk.Desktop.Tests;

/// <summary>
/// Whether tests that open the game's window can run here. Without a display they are skipped with one reason, so a
/// desktop without X says so instead of failing with stack traces; with <see cref="RequireVariable"/> set to 1 (CI
/// sets it) a missing display is a failure instead, so a broken Xvfb never passes as skipped tests.
/// </summary>
internal static class TestDisplay
{
    public const string RequireVariable = "KARSK_REQUIRE_DISPLAY";

    /// <summary>Why window tests are skipped here, or null when they run.</summary>
    public static readonly string? SkipReason =
        SkipReasonFor(XServerKeeper.DisplayAvailable, XServerKeeper.DisplayProblem, Environment.GetEnvironmentVariable(RequireVariable));

    public static string? SkipReasonFor(bool available, string problem, string? required)
    {
        if (available || required == "1") return null;
        return $"No display to open the game's window on ({problem}); run the tests as `xvfb-run -a dotnet test`. " +
            $"With {RequireVariable}=1, as in CI, a missing display fails these tests instead.";
    }
}

/// <summary>Whether this machine has a sound card (an ALSA playback device).</summary>
internal static class TestSoundCard
{
    public static readonly bool Present =
        Directory.Exists("/dev/snd") && Directory.GetFiles("/dev/snd", "pcmC*p").Length > 0;
}

/// <summary>A test that opens the game's window.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that open the game's window.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A window test of how the game behaves with no sound card, which a machine with one cannot show.</summary>
public sealed class WindowWithoutSoundCardFactAttribute : FactAttribute
{
    public WindowWithoutSoundCardFactAttribute()
    {
        if (TestSoundCard.Present) Skip = "This machine has a sound card (/dev/snd/pcmC*p), so the game cannot be shown running without one.";
        else if (TestDisplay.SkipReason is { } reason) Skip = reason;
    }
}
