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

    /// <summary>How long an interstitial stays on screen.</summary>
    public double AdvertDisplayTime { get; init; } = 2.0;

    internal void Validate()
    {
        CheckTime(SignInDelay, nameof(SignInDelay));
        CheckTime(AdvertLoadDelay, nameof(AdvertLoadDelay));
        CheckTime(AdvertDisplayTime, nameof(AdvertDisplayTime));
    }

    private static void CheckTime(double seconds, string name)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "must be a finite number of seconds, zero or more");
        }
    }
}
