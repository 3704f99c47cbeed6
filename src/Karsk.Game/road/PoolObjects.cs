using Karsk.Platform;

namespace Karsk.Pool;

/// <summary>The store of one pool: a stack of inactive copies of one template, all hanging under the container.</summary>
public sealed class PoolObjects
{
    private Stack<SceneObject> m_Objects = new();
    private Transform? m_ParentObject;
    private SceneObject? m_Template;

    /// <summary>Copies stored now.</summary>
    public int Count => m_Objects.Count;

    public void Initialize(int count, SceneObject template, Transform parent)
    {
        m_Template = template;
        m_Objects = new Stack<SceneObject>(Math.Max(count, 1));
        m_ParentObject = parent;
        for (int i = 0; i < count; i++) AddObject(template, parent);
    }

    public void AddObject(SceneObject template, Transform parent)
    {
        var copy = CopyInactive(template, parent);
        copy.Name = template.Name;
        // Its buffers and physics bodies are made now, at load, rather than at its first use in a game.
        copy.PrepareAhead();
        m_Objects.Push(copy);
    }

    /// <summary>The most recently stored copy, or a new one when none is stored; inactive, under the container.</summary>
    public SceneObject GetObject()
    {
        if (m_Objects.Count > 0) return m_Objects.Pop();
        var copy = CopyInactive(m_Template!, null);
        copy.Name = m_Template!.Name;
        copy.Transform.SetParent(m_ParentObject, keepWorld: true);
        return copy;
    }

    public void ReturnToPool(SceneObject obj)
    {
        obj.Transform.SetParent(m_ParentObject, keepWorld: true);
        obj.SetActive(false);
        m_Objects.Push(obj);
    }

    // The copy is made inactive, so none of its components start up (and none join the physics world) just to be
    // stored; they start when the copy is first taken into play.
    private static SceneObject CopyInactive(SceneObject template, Transform? parent)
    {
        bool wasActive = template.ActiveSelf;
        if (!template.IsTemplate)
        {
            // A live object (one returned without a pool) keeps its state; its copy is switched off right away.
            var live = SceneObject.Instantiate(template, parent);
            live.SetActive(false);
            return live;
        }
        template.SetActive(false);
        try
        {
            return SceneObject.Instantiate(template, parent);
        }
        finally
        {
            template.SetActive(wasActive);
        }
    }
}
