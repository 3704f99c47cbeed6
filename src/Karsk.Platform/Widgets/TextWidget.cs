namespace Karsk.Platform;

/// <summary>A line of text in its rectangle. A font size of 0 fits the text to the rectangle.</summary>
public class TextWidget : ScreenElement, IAlphaTarget, IColorTarget
{
    public TextWidget() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>In canvas units; 0 = as large as fits.</summary>
    public float FontSize { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>What a text wider than the rectangle does when a font size is given.</summary>
    public TextOverflow Overflow { get; set; } = TextOverflow.Spill;

    public Color4 Color { get; set; } = Color4.White;

    public Color4 OutlineColor { get; set; } = Color4.Clear;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public bool IsAlive => !IsDestroyed;

    public override float OwnAlpha => Color.A;
}
