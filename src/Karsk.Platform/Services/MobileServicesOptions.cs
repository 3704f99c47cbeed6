namespace Karsk.Platform;

/// <summary>How the local mobile services behave. Times are seconds of real time.</summary>
public sealed class MobileServicesOptions
{
    /// <summary>Whether sign-in succeeds; false lets tests and the game exercise the offline path.</summary>
    public bool SignInSucceeds { get; init; } = true;

    public double SignInDelay { get; init; } = 0.3;

    /// <summary>Whether the advert network ever has an advert to show.</summary>
    public bool AdvertsAvailable { get; init; } = true;

    /// <summary>Time from the start of a load (after initialising, or after an advert closes) until an advert is ready.</summary>
    public double AdvertLoadDelay { get; init; } = 1.0;

    /// <summary>How long a shown interstitial keeps its close button unusable.</summary>
    public double AdvertCloseDelay { get; init; } = 2.0;

    /// <summary>The tips the interstitial card shows, one per advert in turn; none = a few words of thanks.</summary>
    public IReadOnlyList<string> AdvertTips { get; init; } = [];

    internal static readonly IReadOnlyList<string> DefaultTips = ["Thanks for playing!"];

    internal void Validate()
    {
        CheckTime(SignInDelay, nameof(SignInDelay));
        CheckTime(AdvertLoadDelay, nameof(AdvertLoadDelay));
        CheckTime(AdvertCloseDelay, nameof(AdvertCloseDelay));
    }

    private static void CheckTime(double seconds, string name)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "must be a finite number of seconds, zero or more");
        }
    }
}
