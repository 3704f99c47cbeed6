using System.Runtime.CompilerServices;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// A component of which the loaded scene has one instance, reached through <see cref="I"/>. A missing instance is
/// made on the spot, on a new object named after the type. Each run keeps its own instance.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    private static readonly RunLocal<StrongBox<T?>> s_instances = new(static () => new StrongBox<T?>());

    public static T I
    {
        get
        {
            var app = App.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.I was read with no running App.");
            var box = s_instances.Of(app);
            if (IsStale(box.Value, app)) box.Value = app.Scenes.FindActive<T>();
            if (box.Value == null)
            {
                var obj = new SceneObject("");
                box.Value = obj.AddComponent<T>();
                obj.Name = typeof(T).FullName + " (Singleton Mono)";
            }
            return box.Value;
        }
    }

    // An instance the run's scenes no longer hold (its object destroyed) counts as gone.
    private static bool IsStale(T? instance, App app) =>
        instance == null || instance.IsDestroyed || instance.SceneObject.IsDestroyed || instance.SceneObject.App != app;
}
