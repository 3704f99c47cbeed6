using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Karsk.Platform;

/// <summary>
/// Marks a field of a component that the scene (or template) builder sets: a reference to another object or
/// component of the scene. Required unless <see cref="Optional"/>: a scene whose builder leaves it empty does not
/// start (see <see cref="SceneReferences.Check"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class SceneReferenceAttribute : Attribute
{
    /// <summary>The component works without it.</summary>
    public bool Optional { get; set; }
}

/// <summary>A required scene reference left empty when the scene or template was built.</summary>
public sealed class SceneBuildException : InvalidOperationException
{
    public SceneBuildException(string message) : base(message) { }
}

/// <summary>
/// The check of the fields marked <see cref="SceneReferenceAttribute"/>: the scene loader runs it when a builder
/// returns, before anything of the scene starts, and template builders run it on their template.
/// </summary>
public static class SceneReferences
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Required = new();

    /// <summary>Fails naming the object, the component and the field of the first required reference left empty.</summary>
    public static void Check(SceneObject root, string builtAs)
    {
        ArgumentNullException.ThrowIfNull(root);
        CheckTree(root, builtAs);
    }

    internal static void CheckTree(SceneObject node, string builtAs)
    {
        if (node.IsDestroyed) return;
        for (int i = 0; i < node.ComponentCount; i++)
        {
            var component = node.GetComponentAt(i);
            foreach (var field in RequiredFields(component.GetType()))
            {
                if (Empty(field.GetValue(component)) is { } what)
                {
                    throw new SceneBuildException(
                        $"{builtAs}: '{PathOf(node)}' ({component.GetType().Name}).{field.Name}{what}; the builder must set it");
                }
            }
        }
        for (int i = 0; i < node.Transform.ChildCount; i++) CheckTree(node.Transform.GetChild(i).SceneObject, builtAs);
    }

    // Why the value counts as left empty, or null when it is set.
    private static string? Empty(object? value)
    {
        if (value == null || value is Component { IsDestroyed: true } || value is SceneObject { IsDestroyed: true })
        {
            return " is required and was left empty";
        }
        if (value is IList list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (Empty(list[i]) != null) return $"[{i}] is required and was left empty";
            }
        }
        return null;
    }

    private static string PathOf(SceneObject node)
    {
        var parent = node.Transform.Parent;
        return parent == null ? node.Name : PathOf(parent.SceneObject) + "/" + node.Name;
    }

    private static FieldInfo[] RequiredFields(Type type) => Required.GetOrAdd(type, static t =>
    {
        var found = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var field in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var mark = field.GetCustomAttribute<SceneReferenceAttribute>();
                if (mark == null) continue;
                if (field.FieldType.IsValueType)
                {
                    throw new InvalidOperationException(
                        $"{t.FullName}.{field.Name} is marked [SceneReference] but is a {field.FieldType.Name}, which is never empty; mark references only.");
                }
                if (!mark.Optional) found.Add(field);
            }
        }
        return found.ToArray();
    });
}
