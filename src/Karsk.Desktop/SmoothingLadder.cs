using System.Globalization;

namespace Karsk.Desktop;

/// <summary>
/// Chooses the edge smoothing by what the machine sustains: the whole frames' times are taken in windows of
/// <see cref="WindowFrames"/>, and after <see cref="WindowsToStep"/> windows in a row whose median is over the budget
/// the level steps down one rung. One slow window is not enough (a busy moment of a shared machine would otherwise
/// take it all the way down), and it never steps up on its own, so it cannot swing between two levels. The frames just
/// after a change (new targets, the first use of a shader) are not counted. Only a change of the picture itself starts
/// it again from the top: a picture with fewer pixels than the one the last step down was measured at, or a larger
/// budget (a lower frame cap). Pure: the window feeds it times and applies what it decides.
/// </summary>
internal sealed class SmoothingLadder
{
    public const int WindowFrames = 30;
    public const int SettleFrames = 15;
    public const int WindowsToStep = 2;

    /// <summary>
    /// A window is over its budget only beyond this share of it: a frame held to the screen's refresh by vsync lasts
    /// the budget itself, give or take a little, and must not count as too slow.
    /// </summary>
    public const double Tolerance = 1.05;

    private readonly double[] _window = new double[WindowFrames];
    private int _count;
    private int _settle = SettleFrames;
    private int _over;
    private double _previousMedian;
    private long _pixels = -1;
    private double _budget = -1;
    private long _steppedAtPixels = long.MaxValue;
    private double _steppedAtBudget = double.MaxValue;

    /// <param name="start">The top of the ladder for this machine, where a changed picture starts again.</param>
    /// <param name="forced">A level asked for (KARSK_SMOOTHING): it is kept whatever the frames take.</param>
    /// <param name="begin">Where this run begins, when not at the top (see <see cref="Resumed"/>).</param>
    public SmoothingLadder(SmoothingLevel start, bool forced, SmoothingLevel? begin = null)
    {
        Start = start;
        Level = begin is SmoothingLevel b && b > start ? b : start;
        Forced = forced;
    }

    public SmoothingLevel Start { get; }

    /// <summary>
    /// Where a run begins after an earlier one on this machine, at this size, ended at <paramref name="remembered"/>:
    /// one rung above it, so the first seconds do not climb down the whole ladder again, and a machine that has
    /// become quieter since gets a rung back each run (one step down costs a few frames if it has not).
    /// </summary>
    public static SmoothingLevel Resumed(SmoothingLevel top, SmoothingLevel remembered) =>
        remembered - 1 > top ? remembered - 1 : top;

    public SmoothingLevel Level { get; private set; }

    public bool Forced { get; }

    /// <summary>Why the last change was made, for the log.</summary>
    public string Reason { get; private set; } = "";

    /// <summary>
    /// One whole frame's time (ms) at <paramref name="pixels"/> pixels of picture against a budget of
    /// <paramref name="budgetMs"/>; true when the level changed with it (see <see cref="Level"/> and <see cref="Reason"/>).
    /// </summary>
    public bool Add(double frameMs, double budgetMs, long pixels)
    {
        if (Forced) return false;
        if (pixels != _pixels || budgetMs != _budget)
        {
            bool stepped = _steppedAtPixels != long.MaxValue;
            bool restart = stepped && (pixels < _steppedAtPixels || budgetMs > _steppedAtBudget * 1.01);
            _pixels = pixels;
            _budget = budgetMs;
            Settle();
            if (restart && Level != Start)
            {
                Reason = string.Create(CultureInfo.InvariantCulture, $"the picture changed ({pixels} pixels, a budget of {budgetMs:0.0} ms), so the top of the ladder is tried again");
                Level = Start;
                _steppedAtPixels = long.MaxValue;
                _steppedAtBudget = double.MaxValue;
                _settle--;
                return true;
            }
        }
        if (Level == SmoothingLevel.None) return false;
        if (_settle > 0)
        {
            _settle--;
            return false;
        }
        _window[_count++] = frameMs;
        if (_count < WindowFrames) return false;
        _count = 0;
        Array.Sort(_window);
        double median = (_window[WindowFrames / 2 - 1] + _window[WindowFrames / 2]) / 2;
        if (median > budgetMs * Tolerance) _over++;
        else _over = 0;
        if (_over < WindowsToStep)
        {
            _previousMedian = median;
            return false;
        }
        Reason = string.Create(CultureInfo.InvariantCulture,
            $"the median frames of {WindowsToStep} windows of {WindowFrames} took {_previousMedian:0.0} and {median:0.0} ms against a budget of {budgetMs:0.0} ms");
        Level++;
        _steppedAtPixels = pixels;
        _steppedAtBudget = budgetMs;
        Settle();
        return true;
    }

    private void Settle()
    {
        _settle = SettleFrames;
        _count = 0;
        _over = 0;
    }

    /// <summary>The level's name in the log, the bench and KARSK_SMOOTHING.</summary>
    public static string Name(SmoothingLevel level) => level switch
    {
        SmoothingLevel.Multisampled => "msaa",
        SmoothingLevel.Fxaa => "fxaa",
        SmoothingLevel.Fxaa75 => "fxaa-0.75",
        SmoothingLevel.Fxaa67 => "fxaa-0.67",
        SmoothingLevel.Fxaa50 => "fxaa-0.5",
        _ => "none",
    };

    /// <summary>The share of the window's size the picture is drawn at.</summary>
    public static float Scale(SmoothingLevel level) => level switch
    {
        SmoothingLevel.Fxaa75 => 0.75f,
        SmoothingLevel.Fxaa67 => 0.67f,
        SmoothingLevel.Fxaa50 => 0.5f,
        _ => 1f,
    };

    public static bool TryParse(string? text, out SmoothingLevel level)
    {
        foreach (SmoothingLevel candidate in Enum.GetValues<SmoothingLevel>())
        {
            if (string.Equals(text?.Trim(), Name(candidate), StringComparison.OrdinalIgnoreCase))
            {
                level = candidate;
                return true;
            }
        }
        level = SmoothingLevel.None;
        return false;
    }
}
