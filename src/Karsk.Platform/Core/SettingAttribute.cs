namespace Karsk.Platform;

/// <summary>
/// Marks a field of a settings asset (or of one row of a list in it) as read from the editor data. The field's
/// declaration is the whole declaration: its JSON key (the field name without an <c>m_</c> or <c>_</c> prefix, first
/// letter upper-case, unless <see cref="Key"/> is given), its type (which says how the value is written), its
/// initial value (kept when the key is left out) and the checks below. Fields without it are run-time state and
/// cannot be given in the data.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class SettingAttribute : Attribute
{
    public SettingAttribute() { }

    public SettingAttribute(string key) => Key = key;

    /// <summary>The JSON key, when it differs from the one made from the field name.</summary>
    public string? Key { get; }

    /// <summary>The number must be greater than 0; <see cref="Why"/> says what divides or waits by it.</summary>
    public bool Positive { get; set; }

    /// <summary>The lowest number allowed (NaN: none).</summary>
    public double Min { get; set; } = double.NaN;

    /// <summary>The highest number allowed (NaN: none).</summary>
    public double Max { get; set; } = double.NaN;

    /// <summary>The key of another number of the same object that this one must not be below.</summary>
    public string? AtLeast { get; set; }

    /// <summary>The key must be given and not null; the text says what is needed ("the name of its block template").</summary>
    public string? Required { get; set; }

    /// <summary>An enumeration member that is refused ("None").</summary>
    public string? Refuse { get; set; }

    /// <summary>In a row of a list: each value may stand in one row only; the text names it ("template").</summary>
    public string? Unique { get; set; }

    /// <summary>On a list of rows: what one row is, for messages ("a pool row").</summary>
    public string? Row { get; set; }

    /// <summary>Why the check holds, told with a failure.</summary>
    public string? Why { get; set; }
}
