/*
 * Builds a table of marked fields for each settings or row type by reflection, then uses that
 * table to fill new instances from JSON. Of hands out the cached table; on first use Scan collects
 * the fields, lets Describe check each declaration, and scans row types in turn through Of. Read
 * then takes each field from the reader, runs Check, and compares fields with one another once
 * they are all set. Lists go through ReadRows, which calls Read on the row type's own table, so
 * nesting follows the types. Faults in a declaration surface as InvalidOperationException, faults
 * in the data as ContentException.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Karsk.Platform;

namespace Karsk.Content.Settings;

/// <summary>
/// The fields of a settings asset or row type marked <see cref="SettingAttribute"/>, found once per type, and the
/// reading and checking of one JSON object into a new instance of it. A declaration that cannot be read (a type no
/// value in the data can be written as, a check that does not fit the type) fails when the type is first scanned.
/// </summary>
internal sealed class SettingFields
{
    /// <summary>
    /// Threads asking for a new type at once may each run Scan, but one table is stored and handed
    /// to them all. A Scan that throws stores nothing, so the next request scans again and fails
    /// the same way.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, SettingFields> Cache = new();

    private readonly Type _type;
    private readonly Field[] _fields;
    private readonly string[] _keys;

    private SettingFields(Type type, Field[] fields)
    {
        _type = type;
        _fields = fields;
        _keys = Array.ConvertAll(fields, f => f.Key);
    }

    public IReadOnlyList<string> Keys => _keys;

    public static SettingFields Of(Type type) => Cache.GetOrAdd(type, Scan);

    /// <summary>A new instance of the type with the object's keys read into it; keys left out keep their initial value.</summary>
    public T Read<T>(JsonObjectReader reader) => (T)Read(reader);

    /// <summary>
    /// The instance stays typed as object so that a struct row remains in one box: SetValue writes
    /// into that box, where an unboxed variable would leave the writes in a copy.
    /// </summary>
    private object Read(JsonObjectReader reader)
    {
        var target = Activator.CreateInstance(_type, nonPublic: true)!;
        foreach (var field in _fields)
        {
            var rule = field.Rule;
            if (!reader.Has(field.Key))
            {
                // A required key must be in the file even if the field has a usable initial value.
                if (rule.Required != null) throw Missing(reader, field);
                // A left-out key keeps its initial value, which must pass the same checks.
                Check(reader, field, field.Info.GetValue(target), given: false);
                continue;
            }
            object? value = ReadValue(reader, field);
            // A key that is present but reads as null counts as missing for a required field.
            if (value == null && rule.Required != null) throw Missing(reader, field);
            Check(reader, field, value, given: true);
            field.Info.SetValue(target, value);
        }
        // This needs a second pass because the other field may come later in the table or keep its
        // initial value. Equal values pass: with a floor of 5, 5 is accepted and 4 is refused.
        foreach (var field in _fields)
        {
            if (field.AtLeast is not { } other) continue;
            double value = Number(field.Info.GetValue(target)!);
            double floor = Number(other.Info.GetValue(target)!);
            if (value < floor)
            {
                throw reader.Error(field.Key,
                    $"must not be below {other.Key} ({Show(floor)}){Because(field.Rule)}, found {Show(value)}{LeftOut(reader, field, true)}");
            }
        }
        return target;
    }

    private static ContentException Missing(JsonObjectReader reader, Field field) =>
        reader.Error(field.Key, $"{reader.Kind} needs {field.Rule.Required}");

    /// <summary>
    /// Keep these types in step with the plain list in Describe. A type listed only there would
    /// fall through to ReadRows with no RowType, and one listed only here would be treated as a
    /// list of rows when scanned.
    /// </summary>
    private static object? ReadValue(JsonObjectReader r, Field field)
    {
        string key = field.Key;
        var type = field.Info.FieldType;
        if (type == typeof(float)) return r.Float(key, 0f);
        if (type == typeof(int)) return r.Int(key, 0);
        if (type == typeof(bool)) return r.Bool(key);
        if (type == typeof(string)) return r.Text(key);
        if (type == typeof(LayerMask)) return r.Mask(key, default);
        if (type == typeof(Vector3)) return r.Vector3(key, default);
        if (type.IsEnum) return r.Enum(key, type);
        if (type == typeof(SceneObject)) return r.Template(key);
        if (typeof(Component).IsAssignableFrom(type)) return r.TemplateWith(key, type);
        if (type == typeof(AudioClip)) return r.Clip(key);
        return ReadRows(r, field);
    }

    private static object ReadRows(JsonObjectReader r, Field field)
    {
        var rowType = field.RowType!;
        var table = Of(rowType);
        var rows = r.Objects(field.Key, field.Rule.Row ?? $"a {rowType.Name} row", table.Keys);
        var values = new object[rows.Count];
        for (int i = 0; i < rows.Count; i++) values[i] = table.Read(rows[i]);
        // Each row has passed its own checks by now; only the comparison between rows is left.
        table.CheckUnique(rows, values, r.FieldPath(field.Key));

        var fieldType = field.Info.FieldType;
        if (fieldType.IsArray)
        {
            // The field needs an array of the exact row type, which an object[] is not, so the
            // rows are copied into one made by reflection.
            var array = Array.CreateInstance(rowType, values.Length);
            for (int i = 0; i < values.Length; i++) array.SetValue(values[i], i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(fieldType)!;
        foreach (var value in values) list.Add(value);
        return list;
    }

    /// <summary>
    /// Runs on the row type's table, so _fields are the columns of a row. The later row gets the
    /// error: for names A, B, A it is reported on row 2 and points to index 0.
    /// </summary>
    private void CheckUnique(List<JsonObjectReader> rows, object[] values, string listPath)
    {
        foreach (var field in _fields)
        {
            if (field.Rule.Unique == null) continue;
            // A fresh dictionary for each field lets the same name appear in two different unique
            // columns. Names differing only in case count as different.
            var first = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < values.Length; i++)
            {
                // Rows without a value are skipped or refused by their own rules.
                if (UniqueName(field.Info.GetValue(values[i])) is not { } name) continue;
                if (!first.TryAdd(name, i))
                {
                    throw rows[i].Error(field.Key, $"'{name}' is already listed at {listPath}[{first[name]}]; list each {field.Rule.Unique} once");
                }
            }
        }
    }

    private static string? UniqueName(object? value) => value switch
    {
        null => null,
        SceneObject template => template.Name,
        Component component => component.Name,
        _ => value.ToString(),
    };

    /// <summary>
    /// Null passes here, since Read has already dealt with required fields. Both bounds are
    /// inclusive: with Min 0 and Max 1, 1 passes and 1.5 gives "must be from 0 to 1, found 1.5".
    /// </summary>
    private static void Check(JsonObjectReader r, Field field, object? value, bool given)
    {
        var rule = field.Rule;
        string leftOut = LeftOut(r, field, given);
        if (rule.Refuse != null && value != null && value.ToString() == rule.Refuse)
        {
            throw r.Error(field.Key, $"{rule.Refuse} cannot be used here{Because(rule)}{leftOut}");
        }
        if (!field.IsNumber || value == null) return;
        double n = Number(value);
        if (rule.Positive && n <= 0) throw r.Error(field.Key, $"must be greater than 0{Because(rule)}, found {Show(n)}{leftOut}");
        // NaN marks a bound that was not declared.
        bool low = !double.IsNaN(rule.Min) && n < rule.Min;
        bool high = !double.IsNaN(rule.Max) && n > rule.Max;
        if (!low && !high) return;
        // At least one bound is set here, as low or high was true, so a missing Max means that Min
        // exists.
        string range = double.IsNaN(rule.Max) ? $"at least {Show(rule.Min)}"
            : double.IsNaN(rule.Min) ? $"at most {Show(rule.Max)}"
            : $"from {Show(rule.Min)} to {Show(rule.Max)}";
        throw r.Error(field.Key, $"must be {range}{Because(rule)}, found {Show(n)}{leftOut}");
    }

    /// <summary>
    /// Check passes on whether Read found the key; the comparison between fields passes true,
    /// leaving the reader's answer to decide.
    /// </summary>
    private static string LeftOut(JsonObjectReader r, Field field, bool given) =>
        given && r.Has(field.Key) ? "" : " (left out, so it kept its initial value; give it in the file)";

    private static string Because(SettingAttribute rule) => rule.Why == null ? "" : $" ({rule.Why})";

    // Each side as a double: a conditional of int and float would be a float, and 2147483647 would read as 2147483648.
    private static double Number(object value) => value is int i ? (double)i : (float)value;

    /// <summary>
    /// Six decimals hide the noise of widening a float: 0.1f becomes 0.100000001 or so as a double
    /// and shows as 0.1.
    /// </summary>
    private static string Show(double value) => value.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);

    private static SettingFields Scan(Type type)
    {
        var fields = new List<Field>();
        // Climbs the base types because reflection does not return a base class's private fields
        // from the derived type. DeclaredOnly keeps inherited visible fields from being found
        // twice.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var info in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var rule = info.GetCustomAttribute<SettingAttribute>();
                if (rule != null) fields.Add(Describe(type, info, rule));
            }
        }
        if (fields.Count == 0) throw Bad(type, null, "has no field marked [Setting]");
        var byKey = new Dictionary<string, Field>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            // Keys can collide after their prefixes are stripped: m_Speed and _speed both become
            // Speed.
            if (!byKey.TryAdd(field.Key, field)) throw Bad(type, field.Info, $"uses the key '{field.Key}' of {byKey[field.Key].Info.Name} too");
        }
        // Runs after the index is complete, so a field may name one found later.
        foreach (var field in fields)
        {
            if (field.Rule.AtLeast is not { } otherKey) continue;
            if (!byKey.TryGetValue(otherKey, out var other) || !other.IsNumber)
            {
                throw Bad(type, field.Info, $"must be at least '{otherKey}', which is not a number key of {type.Name}");
            }
            field.AtLeast = other;
        }
        // Structs are exempt: reflection lists no parameterless constructor for one that declares
        // none, yet Activator can still create it.
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            throw Bad(type, null, "needs a constructor without parameters (it may be private)");
        }
        return new SettingFields(type, fields.ToArray());
    }

    private static Field Describe(Type owner, FieldInfo info, SettingAttribute rule)
    {
        var type = info.FieldType;
        var field = new Field(info, rule.Key ?? KeyOf(info.Name), rule);
        bool plain = type == typeof(float) || type == typeof(int) || type == typeof(bool) || type == typeof(string)
            || type == typeof(LayerMask) || type == typeof(Vector3) || type.IsEnum || type == typeof(SceneObject)
            || typeof(Component).IsAssignableFrom(type) || type == typeof(AudioClip);
        if (!plain)
        {
            // Only one-dimensional arrays qualify, as ReadRows builds its array from a single
            // length.
            field.RowType = type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
                : null;
            if (field.RowType == null || field.RowType.IsPrimitive || field.RowType == typeof(string))
            {
                throw Bad(owner, info, $"is of type {type.Name}, which settings cannot hold (numbers, true/false, texts, layer masks, " +
                    "positions, enumerations, templates, clips, or an array or List of rows with [Setting] fields)");
            }
            // The result is dropped on purpose: scanning now makes a bad row declaration fail with
            // its owner instead of when a file first holds such rows.
            Of(field.RowType);
        }
        bool ranged = rule.Positive || !double.IsNaN(rule.Min) || !double.IsNaN(rule.Max) || rule.AtLeast != null;
        if (ranged && !field.IsNumber) throw Bad(owner, info, "has a number range but is not a number");
        // Check compares the value's text with this name, so a misspelt name would never match and
        // the refusal would silently do nothing.
        if (rule.Refuse != null && (!type.IsEnum || !Enum.GetNames(type).Contains(rule.Refuse)))
        {
            throw Bad(owner, info, $"refuses '{rule.Refuse}', which is not a member of its enumeration");
        }
        if (rule.Row != null && field.RowType == null) throw Bad(owner, info, "names a row but is not a list of rows");
        return field;
    }

    // m_StartSpeed -> StartSpeed, _pools -> Pools, Weight -> Weight.
    private static string KeyOf(string fieldName)
    {
        string name = fieldName.StartsWith("m_", StringComparison.Ordinal) ? fieldName[2..] : fieldName.TrimStart('_');
        // A name made only of a prefix, such as "m_" or "__", strips to nothing and is used whole
        // as the key.
        return name.Length == 0 ? fieldName : char.ToUpperInvariant(name[0]) + name[1..];
    }

    private static InvalidOperationException Bad(Type type, FieldInfo? info, string problem) =>
        new($"Settings declaration {type.FullName}{(info == null ? "" : "." + info.Name)} {problem}.");

    private sealed class Field(FieldInfo info, string key, SettingAttribute rule)
    {
        public FieldInfo Info { get; } = info;

        public string Key { get; } = key;

        public SettingAttribute Rule { get; } = rule;

        /// <summary>
        /// Element type of an array or List field; null for a field read as a single value.
        /// </summary>
        public Type? RowType { get; set; }

        /// <summary>
        /// The field whose value is this one's floor, resolved by Scan from the key in
        /// Rule.AtLeast; null when the rule names none.
        /// </summary>
        public Field? AtLeast { get; set; }

        /// <summary>
        /// Must match what Number can unbox: int, or else float.
        /// </summary>
        public bool IsNumber => Info.FieldType == typeof(float) || Info.FieldType == typeof(int);
    }
}
