using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Karsk.Platform;

/// <summary>
/// Copies a scene object tree. Every component's fields are copied (walking its class chain down to
/// <see cref="Component"/>); a reference to an object, transform or component inside the copied tree is re-pointed
/// at its copy, references outside stay as they are. Arrays, lists, dictionaries, sorted dictionaries, sets, sorted
/// sets, queues and stacks are copied (same comparer, same order) with their elements (keys too) re-pointed the same
/// way; plain [Serializable] classes and structs holding references are copied member by member. [NonSerialized]
/// fields keep the constructor's value. Shared data such as settings assets, clips and templates is referenced, not
/// copied. A field that cannot be copied (a delegate or event, a running routine, sequence or tween, a mixer voice,
/// a physics engine handle, a collection of another kind) and is not marked [NonSerialized] fails when its type is
/// first scanned, naming the type and the field: a copy never silently drops data.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, (FieldInfo[]? Fields, string? Error)> s_fields = new();

    internal static SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' is destroyed and cannot be copied.", nameof(original));
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyNode(original, null, map, pairs);
        copy.Name = original.Name + " (Clone)";
        foreach (var (from, to) in pairs) CopyFields(from, to, map);

        if (parent != null)
        {
            if (parent.SceneObject.IsDestroyed) throw new ArgumentException("The parent is destroyed.", nameof(parent));
            parent.AttachChildUnchecked(copy.Transform);
        }
        else
        {
            // A copy of a child object keeps the world placement its original had.
            if (original.Transform.Parent != null)
            {
                copy.Transform.SetLocalPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
                copy.Transform.LocalScale = original.Transform.LossyScale;
            }
            var scene = App.Current?.Scenes.BuildTarget;
            scene?.AddRoot(copy);
        }
        copy.RefreshActiveState();
        return copy;
    }

    private static SceneObject CopyNode(SceneObject from, SceneObject? parentCopy, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var to = SceneObject.CreateTemplate(from.Name);
        to.Layer = from.Layer;
        if (!from.ActiveSelf) to.SetActive(false);
        to.Transform.CopyLocalFrom(from.Transform);
        parentCopy?.Transform.AttachChildUnchecked(to.Transform);
        map[from] = to;
        map[from.Transform] = to.Transform;
        for (int i = 0; i < from.Components.Count; i++)
        {
            var c = from.Components[i];
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.SceneObjectOrNull = to;
            to.Components.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        for (int i = 0; i < from.Transform.ChildCount; i++) CopyNode(from.Transform.GetChild(i).SceneObject, to, map, pairs);
        return to;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            f.SetValue(to, Remap(f.GetValue(from), map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        if (value is string || value is SceneObject || value is Transform || value is Component) return value;
        if (type.IsValueType)
        {
            // A struct holding references gets them re-pointed; GetValue handed us a box of our own to change.
            if (HoldsReferences(type)) CopyFields(value, value, map);
            return value;
        }
        if (value is Array array && type.GetArrayRank() == 1)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(HashSet<>) || def == typeof(SortedSet<>) || def == typeof(Queue<>) ||
                def == typeof(Stack<>) || def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>))
            {
                return CopyCollection(value, type, def, map);
            }
        }
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(type) && Copyable(type) == null)
        {
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = record;
            CopyFields(value, record, map);
            return record;
        }
        // A value whose declared field type allowed it but whose own type cannot be copied (a delegate in an
        // object field, say) is refused like a field of that type.
        if (Refusal(type) is { } why) throw new InvalidOperationException($"A value of type {type.FullName} {why}.");
        return value;
    }

    private static object CopyCollection(object value, Type type, Type def, Dictionary<object, object> map)
    {
        var copy = def == typeof(List<>) ? Activator.CreateInstance(type, ((ICollection)value).Count)!
            : def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(SortedDictionary<,>) || def == typeof(SortedSet<>)
                ? Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!
                : Activator.CreateInstance(type)!;
        map[value] = copy;
        if (def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>))
        {
            var to = (IDictionary)copy;
            foreach (DictionaryEntry entry in (IDictionary)value) to.Add(Remap(entry.Key, map)!, Remap(entry.Value, map));
            return copy;
        }
        var items = new List<object?>();
        foreach (var item in (IEnumerable)value) items.Add(Remap(item, map));
        // A stack enumerates from its top; push from the bottom so the copy pops in the same order.
        if (def == typeof(Stack<>)) items.Reverse();
        var add = type.GetMethod(def == typeof(Queue<>) ? "Enqueue" : def == typeof(Stack<>) ? "Push" : "Add", [type.GetGenericArguments()[0]])!;
        var args = new object?[1];
        foreach (var item in items)
        {
            args[0] = item;
            add.Invoke(copy, args);
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        var scan = s_fields.GetOrAdd(type, Scan);
        return scan.Fields ?? throw new InvalidOperationException(scan.Error);
    }

    private static (FieldInfo[]? Fields, string? Error) Scan(Type t)
    {
        var list = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(Component) && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (Copyable(f.FieldType) is { } why)
                {
                    return (null, $"{t.FullName}.{f.Name} cannot be copied by Instantiate: its type {Show(f.FieldType)} {why}; " +
                        "mark it [NonSerialized] (for an event: [field: NonSerialized]) so copies start with the constructor's value");
                }
                list.Add(f);
            }
        }
        return (list.ToArray(), null);
    }

    /// <summary>Why values of a declared field type cannot be copied, or null when they can.</summary>
    private static string? Copyable(Type t)
    {
        if (Refusal(t) is { } why) return why;
        if (t.IsArray) return t.GetArrayRank() == 1 ? Copyable(t.GetElementType()!) : "is an array of several dimensions";
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(HashSet<>) || def == typeof(SortedSet<>) || def == typeof(Queue<>) ||
                def == typeof(Stack<>) || def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>))
            {
                foreach (var arg in t.GetGenericArguments())
                {
                    if (Copyable(arg) is { } inner) return $"holds {Show(arg)}, which {inner}";
                }
                return null;
            }
        }
        if (t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t))
        {
            return "is a collection Instantiate does not copy (arrays, List, Dictionary, SortedDictionary, HashSet, SortedSet, Queue and Stack are copied)";
        }
        return null;
    }

    private static string? Refusal(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return "is a delegate or event, whose handlers belong to the original";
        if (t == typeof(RoutineHandle) || t == typeof(Sequence) || t == typeof(Tween) || typeof(IEnumerator).IsAssignableFrom(t))
        {
            return "is running work of the original (a routine, sequence or tween)";
        }
        if (t == typeof(MixerVoice)) return "is the original's voice in the mixer";
        if (t.Assembly == typeof(Jitter2.World).Assembly) return "is a physics engine handle of the original";
        return null;
    }

    private static readonly ConcurrentDictionary<Type, bool> s_holdsReferences = new();

    private static bool HoldsReferences(Type type) => s_holdsReferences.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!f.FieldType.IsValueType || (f.FieldType != t && HoldsReferences(f.FieldType))) return true;
        }
        return false;
    });

    private static string Show(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Show))}>"
        : t.Name;
}
