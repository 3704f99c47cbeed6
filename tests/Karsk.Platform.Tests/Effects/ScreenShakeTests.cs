/*
 * Checks that a screen shake gives a bounded offset that dies out, and that the reduce-motion
 * setting is kept in the app's store as 1 or 0. The shake is advanced by hand in 1/60 s steps,
 * while the setting goes through the host's app.
 */
namespace Karsk.Platform.Tests;

public sealed class ScreenShakeTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_shake_moves_the_picture_a_few_pixels_for_at_most_a_fifth_of_a_second_and_then_not_at_all()
    {
        var shake = new ScreenShake();
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Offset());

        shake.Start();
        float largest = 0f, moved = 0f;
        // Sixty frames make one second, five times the longest shake allowed, so a late twitch
        // would be caught.
        for (int frame = 0; frame < 60; frame++)
        {
            float length = shake.Offset().Length();
            largest = MathF.Max(largest, length);
            // The time since the start at which it was still moved.
            if (length > 0f) moved = frame / 60f;
            shake.Advance(1f / 60f);
        }

        Assert.InRange(largest, 1f, ScreenShake.Amplitude);
        // The small slack covers float rounding at the limit, which is frame 12 (12 / 60 = 0.2).
        Assert.InRange(moved, 0.1f, 0.2f + 1e-4f);
        Assert.False(shake.IsShaking);
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Offset());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reduce_motion_is_a_store_setting_read_back_as_set(bool on)
    {
        var app = _host.App;
        Assert.False(ReduceMotion.IsOn(app));
        ReduceMotion.Set(app, on);
        Assert.Equal(on, ReduceMotion.IsOn(app));
        Assert.Equal(on ? 1 : 0, app.Store.GetInt(ReduceMotion.Key));
    }
}
