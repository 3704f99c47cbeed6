namespace Karsk.Desktop;

/// <summary>The median and the 95th percentile of a set of frame times (milliseconds).</summary>
internal readonly record struct FrameSpread(double Median, double P95)
{
    /// <summary>Sorts <paramref name="times"/> in place and reads them: the upper median, and the smallest time 95% of the frames are under or at.</summary>
    public static FrameSpread Of(Span<double> times)
    {
        if (times.Length == 0) return new FrameSpread(double.NaN, double.NaN);
        times.Sort();
        double median = times[times.Length / 2];
        double p95 = times[(int)Math.Min(times.Length - 1, Math.Ceiling(times.Length * 0.95) - 1)];
        return new FrameSpread(median, p95);
    }
}
