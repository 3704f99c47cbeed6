/*
 * Checks that a TextWidget shows either its text or its number, whichever was set last. Chars
 * gives the digits without a string, and Text makes one when it is read, so a number can change
 * every frame without allocating.
 */
namespace Karsk.Platform.Tests;

public sealed class NumberTextTests
{
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(-45L, "-45")]
    [InlineData(1234567L, "1234567")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void ANumberIsShownInInvariantDigitsAndReadBackAsText(long value, string shown)
    {
        var text = new TextWidget { Text = "before" };

        // For long.MinValue the digits cannot come from a plain negation, because its positive
        // value does not fit in a long.
        text.SetNumber(value);

        Assert.Equal(shown, text.Chars.ToString());
        Assert.Equal(shown, text.Text);
        // Read twice, it is the same string: it is made once per number.
        Assert.Same(text.Text, text.Text);
    }

    [Fact]
    public void TheLastOfTextAndNumberWinsAndChangingTheNumberMakesNoString()
    {
        var text = new TextWidget();
        text.SetNumber(12);
        text.Text = "GAME OVER";
        Assert.Equal("GAME OVER", text.Chars.ToString());

        text.SetNumber(99);
        Assert.Equal("99", text.Text);
        text.Text = "";
        Assert.Equal(0, text.Chars.Length);

        // A score that changes all game long: the digits are rewritten in place.
        text.SetNumber(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs from 5 to 25000, so the digit count grows from one to five on the way. Text is not
        // read in here, as that would make a string and spoil the count.
        for (int score = 1; score <= 5000; score++) text.SetNumber(score * 5L);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal("25000", text.Text);
    }
}
