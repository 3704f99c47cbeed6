using Karsk.Platform;

namespace Karsk.Desktop.Tests;

/// <summary>The sound is rendered no further ahead of real time than a device's buffer needs, whatever the device asks.</summary>
public sealed class DevicePacerTests
{
    private const long Frequency = 1_000_000;

    /// <summary>A device and a clock in the test's hands: the clock moves only by the device's own pace or by a wait.</summary>
    private sealed class Device
    {
        private long _now;

        public Device(out DevicePacer pacer) => pacer = new DevicePacer(() => _now, Frequency, ms =>
        {
            _now += ms * (Frequency / 1000);
            WaitedMilliseconds += ms;
        });

        public long WaitedMilliseconds { get; private set; }

        public double Seconds => _now / (double)Frequency;

        public void Advance(double seconds) => _now += (long)(seconds * Frequency);
    }

    [Fact]
    public void A_device_that_asks_as_fast_as_it_is_answered_gets_sound_at_real_time()
    {
        var device = new Device(out DevicePacer pacer);
        using var app = new App(new AppOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "karsk-pacer-" + Guid.NewGuid().ToString("N")) });
        app.Mixer.AttachOutput();
        var feeder = new StreamFeeder(app.Mixer, pacer);
        var buffer = new float[2 * 441];

        // An unpaced device (ALSA's null one) calls again the moment a call returns: only waits move its clock.
        while (device.Seconds < 10) feeder.Fill(buffer);

        double ahead = feeder.Frames / (double)Mixer.SampleRate - device.Seconds;
        Assert.True(ahead <= DevicePacer.LeadSeconds + 10 * (DevicePacer.ClockMargin - 1) + 0.02, $"{feeder.Frames} frames in {device.Seconds:0.00} s");
        // It still gets all the sound real time calls for.
        Assert.True(feeder.Frames >= 10 * Mixer.SampleRate, $"{feeder.Frames} frames in {device.Seconds:0.00} s");
    }

    [Theory]
    [InlineData(441, 1.0)]
    [InlineData(512, 1.01)]
    [InlineData(4096, 1.0)]
    [InlineData(8192, 1.015)]
    [InlineData(16384, 1.0)]
    public void A_card_that_plays_as_it_asks_never_waits(int period, double speed)
    {
        var device = new Device(out DevicePacer pacer);
        // A card fills its whole buffer (here four periods) at once when it starts, then asks one period as one is played.
        for (int i = 0; i < 4; i++) pacer.BeforeRender(period);
        for (int call = 0; call < 20_000; call++)
        {
            device.Advance(period / (Mixer.SampleRate * speed));
            pacer.BeforeRender(period);
        }

        Assert.Equal(0, pacer.Waits);
        Assert.Equal(0, device.WaitedMilliseconds);
    }

    [Fact]
    public void After_a_stall_the_missed_time_is_not_owed_to_a_device_that_then_races()
    {
        var device = new Device(out DevicePacer pacer);
        pacer.BeforeRender(441);
        device.Advance(60);
        long waitedBefore = device.WaitedMilliseconds;
        long frames = 0;
        double start = device.Seconds;
        while (device.Seconds - start < 1)
        {
            pacer.BeforeRender(441);
            frames += 441;
        }

        Assert.True(device.WaitedMilliseconds > waitedBefore);
        Assert.True(frames / (double)Mixer.SampleRate <= 1 * DevicePacer.ClockMargin + 2 * DevicePacer.LeadSeconds + 0.02, $"{frames} frames in 1 s after a stall");
    }
}
