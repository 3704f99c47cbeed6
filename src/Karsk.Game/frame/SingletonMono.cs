using Karsk.Platform;

namespace Karsk;

/// <summary>
/// A component of which the loaded scene has one instance, reached through <see cref="I"/>. A missing instance is
/// made on the spot, on a new object named after the type.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    private static T? m_Instance;

    public static T I
    {
        get
        {
            var app = App.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.I was read with no running App.");
            if (IsStale(m_Instance, app)) m_Instance = app.Scenes.FindActive<T>();
            if (m_Instance == null)
            {
                var obj = new SceneObject("");
                m_Instance = obj.AddComponent<T>();
                obj.Name = typeof(T).FullName + " (Singleton Mono)";
            }
            return m_Instance;
        }
    }

    // An instance of an earlier run (a finished test, say) counts as gone like a destroyed one.
    private static bool IsStale(T? instance, App app) =>
        instance == null || instance.IsDestroyed || instance.SceneObject.IsDestroyed || instance.SceneObject.App != app;
}
