/*
 * Checks when window tests are skipped: only with no display available and a required value other
 * than exactly "1", and then the reason must quote the problem passed in.
 */
namespace Karsk.Desktop.Tests;

public sealed class TestDisplayTests
{
    [Theory]
    [InlineData(true, null, false)]
    [InlineData(true, "1", false)]
    [InlineData(false, null, true)]
    [InlineData(false, "0", true)]
    [InlineData(false, "1", false)]
    public void WindowTestsSkipWithoutADisplayUnlessOneIsRequired(bool available, string? required, bool skipped)
    {
        string? reason = TestDisplay.SkipReasonFor(available, "neither DISPLAY nor WAYLAND_DISPLAY is set", required);

        Assert.Equal(skipped, reason != null);
        if (skipped) Assert.Contains("(neither DISPLAY nor WAYLAND_DISPLAY is set)", reason);
    }
}
