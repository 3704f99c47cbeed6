using System.Diagnostics.CodeAnalysis;
using Karsk.Platform;

namespace Karsk.Content.Templates;

/// <summary>
/// The object templates settings can name, each made by a builder the first time it is asked for and then shared, so
/// every mention of a name gives the same template. A template's object name is its registered name: the pool knows
/// templates by name.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Func<SceneObject>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _built = new(StringComparer.Ordinal);

    /// <summary>The library with every template of the game.</summary>
    public static TemplateLibrary CreateStandard()
    {
        var library = new TemplateLibrary();
        library.Register(EffectTemplates.RocketExplosion, EffectTemplates.BuildRocketExplosion);
        Tanks.RocketTemplates.Register(library);
        Props.PickUpTemplates.Register(library);
        Props.ObstacleTemplates.Register(library);
        Props.VergeTemplates.Register(library);
        Props.MineTemplates.Register(library);
        return library;
    }

    /// <summary>Registered names, in the order they were registered.</summary>
    public IEnumerable<string> Names => _builders.Keys;

    public bool Contains(string name) => _builders.ContainsKey(name);

    public void Register(string name, Func<SceneObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (!_builders.TryAdd(name, builder)) throw new ArgumentException($"A template named '{name}' is already registered.", nameof(name));
    }

    public bool TryGet(string name, [NotNullWhen(true)] out SceneObject? template)
    {
        if (_built.TryGetValue(name, out template)) return true;
        if (!_builders.TryGetValue(name, out var builder))
        {
            template = null;
            return false;
        }
        template = builder();
        if (template == null || !template.IsTemplate)
        {
            throw new InvalidOperationException($"The builder of '{name}' must return an object made with SceneObject.CreateTemplate.");
        }
        if (template.Name != name)
        {
            throw new InvalidOperationException($"The builder of '{name}' returned a template named '{template.Name}'; the names must match.");
        }
        SceneReferences.Check(template, $"template '{name}'");
        _built.Add(name, template);
        return true;
    }

    public SceneObject Get(string name) =>
        TryGet(name, out var template) ? template : throw new KeyNotFoundException($"No template named '{name}' is registered.");
}
