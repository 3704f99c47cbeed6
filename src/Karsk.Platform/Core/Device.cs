namespace Karsk.Platform;

/// <summary>What the game asks of the device: quitting and vibrating.</summary>
public sealed class Device
{
    public bool QuitRequested { get; private set; }

    public int VibrationCount { get; private set; }

    public event Action? Vibrated;

    public void Quit() => QuitRequested = true;

    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }
}
