using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// A short shake of the picture, in pixels, that the view adds to what it draws. It stands in for a phone's
/// vibration: the device's vibration starts one. It never moves a camera's object, only where the picture is drawn,
/// so nothing that reads the camera's position sees it. Off while <see cref="ReduceMotion"/> is on.
/// </summary>
public sealed class ScreenShake
{
    /// <summary>How long a shake lasts, in real seconds.</summary>
    public const float Duration = 0.2f;

    /// <summary>The largest offset, in pixels of a 1080-wide canvas (scaled to the window by the view).</summary>
    public const float Amplitude = 9f;

    private float _left;

    public bool IsShaking => _left > 0f;

    public void Start() => _left = Duration;

    /// <summary>Counts the shake down by the real frame time.</summary>
    public void Advance(float realDeltaTime) => _left = MathF.Max(0f, _left - realDeltaTime);

    /// <summary>The offset now, in canvas pixels: a quick wobble that dies away; zero when there is no shake.</summary>
    public Vector2 Offset()
    {
        if (_left <= 0f) return Vector2.Zero;
        float t = Duration - _left;
        float fade = _left / Duration;
        var wobble = new Vector2(MathF.Sin(t * 95f), MathF.Cos(t * 71f));
        // Never further than the amplitude, whichever way it points.
        if (wobble.LengthSquared() > 1f) wobble = Vector2.Normalize(wobble);
        return wobble * (Amplitude * fade);
    }
}
