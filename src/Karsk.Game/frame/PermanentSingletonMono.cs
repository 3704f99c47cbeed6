using System.Runtime.CompilerServices;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// A component placed in the start-up scene that lives for the whole run and is reached through <see cref="I"/>.
/// The first instance found survives every scene load; copies brought in by a later load destroy themselves as they
/// are created, so <see cref="Init"/> runs once. Each run keeps its own instance.
/// </summary>
public abstract class PermanentSingletonMono<T> : Component where T : PermanentSingletonMono<T>
{
    // The run's box is also its lock: runs on other threads never wait for each other.
    private static readonly RunLocal<StrongBox<T?>> s_instances = new(static () => new StrongBox<T?>());

    /// <summary>The instance; fails when none is in the loaded scenes (nothing is created).</summary>
    public static T I
    {
        get
        {
            var app = App.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.I was read with no running App.");
            var box = s_instances.Of(app);
            lock (box)
            {
                var instance = box.Value;
                if (instance == null || instance.IsDestroyed || instance.SceneObject.IsDestroyed || instance.SceneObject.App != app)
                {
                    instance = app.Scenes.FindActive<T>()
                        ?? throw new InvalidOperationException(
                            $"No active {typeof(T).FullName} is in the loaded scenes; it must be placed in the start-up scene.");
                    box.Value = instance;
                    app.Scenes.KeepAcrossLoads(instance.SceneObject);
                }
                return instance;
            }
        }
    }

    protected override void Created()
    {
        if (I != this)
        {
            SceneObject.Destroy();
            return;
        }
        Init();
    }

    /// <summary>Start-up work of the surviving instance.</summary>
    protected virtual void Init() { }
}
