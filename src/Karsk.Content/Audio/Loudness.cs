using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>
/// How loud a clip sounds rather than how high its peaks go: the broadcast K-weighting (a high shelf of +4 dB above
/// about 1.7 kHz and a high-pass at 38 Hz, the ear's weighting of a loudness meter) and the mean power of 400 ms
/// windows, in dB relative to full scale (LUFS for a mono signal). The balance of the mix is set with it.
/// </summary>
public static class Loudness
{
    /// <summary>The window of short-term loudness.</summary>
    public const double WindowSeconds = 0.4;

    private const double Silence = -120;

    /// <summary>The loudest 400 ms of the clip (the whole clip when shorter): how loud an effect is when it plays.</summary>
    public static double Loudest(float[] samples) => Windows(samples).DefaultIfEmpty(Silence).Max();

    /// <summary>The median of the clip's 400 ms windows: how loud a piece of music typically is.</summary>
    public static double Typical(float[] samples)
    {
        var windows = Windows(samples).ToList();
        if (windows.Count == 0) return Silence;
        windows.Sort();
        return windows[windows.Count / 2];
    }

    /// <summary>Share of the clip's power above <paramref name="hertz"/> (a fourth-order high-pass), 0..1.</summary>
    public static double ShareAbove(float[] samples, double hertz)
    {
        double all = 0;
        foreach (float s in samples) all += (double)s * s;
        if (all <= 0) return 0;
        var first = Biquad.HighPass(hertz, 0.5412);
        var second = Biquad.HighPass(hertz, 1.3066);
        double high = 0;
        foreach (float s in samples)
        {
            double y = second.Process(first.Process(s));
            high += y * y;
        }
        return high / all;
    }

    /// <summary>Loudness of each 400 ms window, 100 ms apart.</summary>
    public static IEnumerable<double> Windows(float[] samples)
    {
        double[] weighted = KWeighted(samples);
        int window = Math.Min((int)(WindowSeconds * Mixer.SampleRate), weighted.Length);
        if (window == 0) yield break;
        int hop = Mixer.SampleRate / 10;
        var prefix = new double[weighted.Length + 1];
        for (int i = 0; i < weighted.Length; i++) prefix[i + 1] = prefix[i] + weighted[i] * weighted[i];
        for (int start = 0; start + window <= weighted.Length; start += hop)
        {
            double power = (prefix[start + window] - prefix[start]) / window;
            yield return power > 0 ? -0.691 + 10 * Math.Log10(power) : Silence;
        }
    }

    private static double[] KWeighted(float[] samples)
    {
        var shelf = Biquad.HighShelf(1681.974, 3.99984, 0.7071752);
        var highPass = Biquad.HighPass(38.13547, 0.5003270);
        var output = new double[samples.Length];
        for (int i = 0; i < samples.Length; i++) output[i] = highPass.Process(shelf.Process(samples[i]));
        return output;
    }

    /// <summary>A second-order filter from the usual cookbook formulas.</summary>
    private sealed class Biquad
    {
        private readonly double _b0, _b1, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;

        private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            _b0 = b0 / a0;
            _b1 = b1 / a0;
            _b2 = b2 / a0;
            _a1 = a1 / a0;
            _a2 = a2 / a0;
        }

        public static Biquad HighPass(double hertz, double q)
        {
            double w = Math.Tau * hertz / Mixer.SampleRate;
            double alpha = Math.Sin(w) / (2 * q);
            double c = Math.Cos(w);
            return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
        }

        public static Biquad HighShelf(double hertz, double gainDb, double q)
        {
            double a = Math.Pow(10, gainDb / 40);
            double w = Math.Tau * hertz / Mixer.SampleRate;
            double alpha = Math.Sin(w) / (2 * q);
            double c = Math.Cos(w);
            double root = 2 * Math.Sqrt(a) * alpha;
            return new Biquad(
                a * ((a + 1) + (a - 1) * c + root),
                -2 * a * ((a - 1) + (a + 1) * c),
                a * ((a + 1) + (a - 1) * c - root),
                (a + 1) - (a - 1) * c + root,
                2 * ((a - 1) - (a + 1) * c),
                (a + 1) - (a - 1) * c - root);
        }

        public double Process(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
