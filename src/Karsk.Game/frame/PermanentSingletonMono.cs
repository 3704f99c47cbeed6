using Karsk.Platform;

namespace Karsk;

/// <summary>
/// A component placed in the start-up scene that lives for the whole run and is reached through <see cref="I"/>.
/// The first instance found survives every scene load; copies brought in by a later load destroy themselves as they
/// are created, so <see cref="Init"/> runs once.
/// </summary>
public abstract class PermanentSingletonMono<T> : Component where T : PermanentSingletonMono<T>
{
    private static readonly object m_Lock = new();
    private static T? m_Instance;

    /// <summary>The instance; fails when none is in the loaded scenes (nothing is created).</summary>
    public static T I
    {
        get
        {
            lock (m_Lock)
            {
                var app = App.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.I was read with no running App.");
                if (m_Instance == null || m_Instance.IsDestroyed || m_Instance.SceneObject.IsDestroyed || m_Instance.SceneObject.App != app)
                {
                    m_Instance = app.Scenes.FindActive<T>()
                        ?? throw new InvalidOperationException(
                            $"No active {typeof(T).FullName} is in the loaded scenes; it must be placed in the start-up scene.");
                    app.Scenes.KeepAcrossLoads(m_Instance.SceneObject);
                }
                return m_Instance;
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
