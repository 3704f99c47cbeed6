using System.Numerics;
using System.Text.Json;
using Karsk.Platform;

namespace Karsk.Content.Settings;

/// <summary>
/// Reads the fields of one JSON object of a settings file. Every property must be one of the known fields (given at
/// most once); a field that is left out keeps the asset's default. Every fault is thrown as a
/// <see cref="ContentException"/> naming the field by its path in the file.
/// </summary>
internal sealed class JsonObjectReader
{
    private readonly SettingsFile _file;
    private readonly JsonElement _object;
    private readonly string _path;

    public JsonObjectReader(SettingsFile file, JsonElement element, string path, string kind, IReadOnlyList<string> fields)
    {
        _file = file;
        _object = element;
        _path = path;
        Kind = kind;
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw file.Error(path.Length == 0 ? null : path, $"must be a JSON object {{ ... }} with the fields of {kind}, found {Describe(element)}");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            string at = FieldPath(property.Name);
            if (!Contains(fields, property.Name))
            {
                throw file.Error(at, $"{kind} has no field of this name{Suggest(property.Name, fields)}");
            }
            if (!seen.Add(property.Name)) throw file.Error(at, "is given twice; keep one");
        }
    }

    public SettingsFile File => _file;

    /// <summary>What the object is, for messages ("GameSettings", "a pool row").</summary>
    public string Kind { get; }

    public string FieldPath(string name) => _path.Length == 0 ? name : $"{_path}.{name}";

    public ContentException Error(string name, string problem) => _file.Error(FieldPath(name), problem);

    private bool TryGet(string name, out JsonElement value) => _object.TryGetProperty(name, out value);

    /// <summary>The field is given (null counts as given).</summary>
    public bool Has(string name) => _object.TryGetProperty(name, out _);

    public float Float(string name, float fallback)
    {
        if (!TryGet(name, out var value)) return fallback;
        return ToFloat(value, FieldPath(name));
    }

    public int Int(string name, int fallback)
    {
        if (!TryGet(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int result))
        {
            throw Error(name, $"must be a whole number from {int.MinValue} to {int.MaxValue}, found {Describe(value)}");
        }
        return result;
    }

    /// <summary>A list of layer names (see <see cref="Layers"/>) or layer numbers 0..31.</summary>
    public LayerMask Mask(string name, LayerMask fallback)
    {
        if (!TryGet(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Error(name, $"must be a list of layers such as [\"{Layers.NameOf(Layers.Ground)}\"], found {Describe(value)}");
        }
        int bits = 0;
        int index = 0;
        foreach (var item in value.EnumerateArray())
        {
            bits |= LayerMask.FromLayer(ToLayer(item, $"{FieldPath(name)}[{index}]")).Value;
            index++;
        }
        return new LayerMask(bits);
    }

    /// <summary>Three numbers [x, y, z].</summary>
    public Vector3 Vector3(string name, Vector3 fallback)
    {
        if (!TryGet(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            throw Error(name, $"must be three numbers [x, y, z], found {Describe(value)}");
        }
        string at = FieldPath(name);
        return new Vector3(
            ToFloat(value[0], at + "[0]"),
            ToFloat(value[1], at + "[1]"),
            ToFloat(value[2], at + "[2]"));
    }

    /// <summary>A member of <typeparamref name="T"/> by its exact name.</summary>
    public T Enum<T>(string name, T fallback) where T : struct, Enum =>
        Has(name) ? (T)Enum(name, typeof(T)) : fallback;

    /// <summary>A member of the enumeration <paramref name="type"/> by its exact name; the field must be given.</summary>
    public object Enum(string name, Type type)
    {
        var value = _object.GetProperty(name);
        string[] names = System.Enum.GetNames(type);
        if (value.ValueKind == JsonValueKind.String)
        {
            string text = value.GetString()!;
            foreach (string member in names)
            {
                if (string.Equals(member, text, StringComparison.Ordinal)) return System.Enum.Parse(type, member);
            }
            throw Error(name, $"'{text}' is not a {type.Name}{Suggest(text, names, always: true, noun: "values")}");
        }
        throw Error(name, $"must be the name of a {type.Name} in quotes (one of {string.Join(", ", names)}), found {Describe(value)}");
    }

    /// <summary>Whether the field is given as true or false; the field must be given.</summary>
    public bool Bool(string name)
    {
        var value = _object.GetProperty(name);
        if (value.ValueKind == JsonValueKind.True) return true;
        if (value.ValueKind == JsonValueKind.False) return false;
        throw Error(name, $"must be true or false, found {Describe(value)}");
    }

    /// <summary>A text in quotes, or none for null; the field must be given.</summary>
    public string? Text(string name)
    {
        var value = _object.GetProperty(name);
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.String) return value.GetString();
        throw Error(name, $"must be a text in quotes, or null, found {Describe(value)}");
    }

    /// <summary>A template by name, or none for null or a left-out field.</summary>
    public SceneObject? Template(string name)
    {
        if (!TryGet(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String)
        {
            throw Error(name, $"must be the name of a template in quotes, or null, found {Describe(value)}");
        }
        string text = value.GetString()!;
        if (_file.Templates.TryGet(text, out var template)) return template;
        throw Error(name, $"no template is named '{text}'{Suggest(text, _file.Templates.Names, always: true, noun: "templates")}");
    }

    /// <summary>A template whose root carries a <typeparamref name="T"/>, given as that component.</summary>
    public T? TemplateWith<T>(string name) where T : Component => (T?)TemplateWith(name, typeof(T));

    /// <summary>A template whose root carries a component of <paramref name="type"/>, given as that component.</summary>
    public Component? TemplateWith(string name, Type type)
    {
        var template = Template(name);
        if (template == null) return null;
        for (int i = 0; i < template.ComponentCount; i++)
        {
            var component = template.GetComponentAt(i);
            if (type.IsInstanceOfType(component) && !component.IsDestroyed) return component;
        }
        throw Error(name, $"template '{template.Name}' has no {type.Name} on its root, so it cannot be used here");
    }

    /// <summary>A clip by name, or none for null or a left-out field.</summary>
    public AudioClip? Clip(string name)
    {
        if (!TryGet(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String)
        {
            throw Error(name, $"must be the name of a clip in quotes, or null, found {Describe(value)}");
        }
        string text = value.GetString()!;
        if (_file.Clips.TryGetClip(text, out var clip)) return clip;
        throw Error(name, $"no clip is named '{text}'{Suggest(text, _file.Clips.ClipNames, always: true, noun: "clips")}");
    }

    /// <summary>The objects of a list field, each with its own known fields; an empty list for a left-out field.</summary>
    public List<JsonObjectReader> Objects(string name, string kind, IReadOnlyList<string> fields)
    {
        var result = new List<JsonObjectReader>();
        if (!TryGet(name, out var value)) return result;
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Error(name, $"must be a list [ ... ] of rows, found {Describe(value)}");
        }
        int index = 0;
        foreach (var item in value.EnumerateArray())
        {
            result.Add(new JsonObjectReader(_file, item, $"{FieldPath(name)}[{index}]", kind, fields));
            index++;
        }
        return result;
    }

    private float ToFloat(JsonElement value, string at)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw _file.Error(at, $"must be a number, found {Describe(value)}");
        }
        double d = value.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            throw _file.Error(at, $"must be a number a float can hold, found {value.GetRawText()}");
        }
        return (float)d;
    }

    private int ToLayer(JsonElement item, string at)
    {
        if (item.ValueKind == JsonValueKind.String)
        {
            string text = item.GetString()!;
            if (Layers.TryGetLayer(text, out int layer)) return layer;
            throw _file.Error(at, $"'{text}' is not a layer{Suggest(text, Layers.Names, always: true, noun: "layers")}");
        }
        if (item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out int number) && number >= 0 && number <= 31) return number;
        throw _file.Error(at, $"must be a layer name in quotes or a layer number from 0 to 31, found {Describe(item)}");
    }

    private static bool Contains(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>How a value looks, for "found ..." in messages.</summary>
    internal static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(value.GetString()!)}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{value.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"a list of {value.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>" (did you mean 'X'?)" for a near miss; with <paramref name="always"/>, else the valid names.</summary>
    internal static string Suggest(string given, IEnumerable<string> valid, bool always = false, string noun = "fields")
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        var all = new List<string>();
        foreach (string name in valid)
        {
            all.Add(name);
            int d = Distance(given, name);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = name;
            }
        }
        // A near miss is a typo or a case slip; anything further is better answered with the whole list.
        if (best != null && (bestDistance <= 2 || string.Equals(best, given, StringComparison.OrdinalIgnoreCase)))
        {
            return $" (did you mean '{best}'?)";
        }
        if (all.Count == 0) return always ? $" (there are no {noun})" : "";
        return $" ({noun}: {string.Join(", ", all)})";
    }

    // Edit distance, case-insensitive so that a case slip counts as a near miss.
    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
