using System.Globalization;

namespace Karsk.Platform;

/// <summary>A line of text in its rectangle. A font size of 0 fits the text to the rectangle.</summary>
public class TextWidget : ScreenElement, IAlphaTarget, IColorTarget
{
    public TextWidget() => RaycastTarget = false;

    private string _text = "";
    // A number shown by SetNumber: its digits, drawn from here; a string of them is made only when Text is read.
    private char[]? _digits;
    private int _digitCount;
    private bool _showsDigits;

    public string Text
    {
        get
        {
            if (_showsDigits)
            {
                _text = new string(_digits!, 0, _digitCount);
                _showsDigits = false;
            }
            return _text;
        }
        set
        {
            _text = value;
            _showsDigits = false;
        }
    }

    /// <summary>The characters shown: the text, or the digits of the number last given to <see cref="SetNumber"/>.</summary>
    public ReadOnlySpan<char> Chars => _showsDigits ? _digits.AsSpan(0, _digitCount) : _text.AsSpan();

    /// <summary>
    /// Shows a whole number (invariant digits, a minus sign below zero) without making a string for it, so a score
    /// that changes all game long allocates nothing; the buffer is made at the first call.
    /// </summary>
    public void SetNumber(long value)
    {
        _digits ??= new char[20];
        value.TryFormat(_digits, out _digitCount, default, CultureInfo.InvariantCulture);
        _showsDigits = true;
    }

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
