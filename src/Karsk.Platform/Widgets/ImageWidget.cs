namespace Karsk.Platform;

/// <summary>A coloured rectangle, optionally showing a named picture drawn by the desktop.</summary>
public class ImageWidget : ScreenElement, IAlphaTarget, IColorTarget
{
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Name of the picture the renderer draws in the rectangle; empty for a plain colour.</summary>
    public string Picture { get; set; } = "";

    /// <summary>Rounded corners, in canvas units.</summary>
    public float CornerRadius { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public bool IsAlive => !IsDestroyed;

    public override float OwnAlpha => Color.A;
}
