/*
 * Checks that Curve.Evaluate follows keys and slopes, holds the end values outside them, and that
 * unsorted keys are refused.
 */
using Karsk.Platform;

namespace Karsk.Platform.Tests.Animation;

public sealed class CurveTests
{
    /// <summary>
    /// Time, value, slope in, slope out: 4t(1 − t) has slope 4 − 8t, so 4 at the start and −4 at
    /// the end.
    /// </summary>
    private static readonly Curve Hop = new(
        new CurveKey(0f, 0f, 0f, 4f),
        new CurveKey(0.5f, 1f, 0f, 0f),
        new CurveKey(1f, 0f, -4f, 0f));

    /// <summary>
    /// At 0.9 the parabola gives 4 · 0.9 · 0.1 = 0.36.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.9f, 0.36f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void KeysWithTheirSlopesMakeTheCurveAndTheEndsAreHeld(float time, float value)
    {
        // Keys and slopes of the parabola 4t(1 − t): the cubic between them is that parabola.
        Assert.Equal(value, Hop.Evaluate(time), 5);
    }

    [Fact]
    public void KeysOutOfOrderAreRefusedAndNoKeysGiveZero()
    {
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(1f, 0f), new CurveKey(0.5f, 1f)));
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
    }
}
