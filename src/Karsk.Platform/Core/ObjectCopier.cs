using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Karsk.Platform;

/// <summary>
/// Copies a scene object tree. Every component's fields are copied (walking its class chain down to
/// <see cref="Component"/>); a reference to an object, transform or component inside the copied tree is re-pointed
/// at its copy, references outside stay as they are. Arrays and lists are copied with their elements re-pointed the
/// same way, and plain [Serializable] records are copied member by member. Not copied (the constructor's value is
/// kept): [NonSerialized] fields, delegates and events, dictionaries and sets, and runtime handles (routines,
/// sequences); shared data such as settings assets, clips and templates is referenced, not copied.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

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
        if (type.IsValueType || value is string || value is SceneObject || value is Transform || value is Component) return value;
        if (value is Array array && type.GetArrayRank() == 1)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, ((IList)value).Count)!;
            foreach (var item in (IList)value) list.Add(Remap(item, map));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = record;
            CopyFields(value, record, map);
            return record;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(Component) && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || IsRuntimeOnly(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static bool IsRuntimeOnly(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        if (t == typeof(RoutineHandle) || t == typeof(Sequence)) return true;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(SortedDictionary<,>) ||
                def == typeof(SortedSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>)) return true;
        }
        return false;
    }
}
