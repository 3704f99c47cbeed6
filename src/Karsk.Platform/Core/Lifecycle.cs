namespace Karsk.Platform;

/// <summary>The rules that move one component through creation, activation, deactivation and destruction.</summary>
internal static class Lifecycle
{
    // Per thread, like App.Current: runs on different threads (parallel tests) must not share the pool.
    [ThreadStatic] private static Stack<List<SceneObject>>? t_lists;

    internal static List<SceneObject> RentList()
    {
        var lists = t_lists ??= new Stack<List<SceneObject>>();
        return lists.Count > 0 ? lists.Pop() : new List<SceneObject>();
    }

    internal static void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        (t_lists ??= new Stack<List<SceneObject>>()).Push(list);
    }

    internal static void Activate(Component c)
    {
        var owner = c.SceneObjectOrNull;
        if (c.IsLive || c.DestroyedFlag || owner == null || !owner.ActiveInHierarchy) return;
        var app = owner.App!;
        c.LiveApp = app;
        c.IsLive = true;
        if (!c.WasCreated)
        {
            c.WasCreated = true;
            c.Created();
            // Creation may have deactivated or destroyed the object again.
            if (!c.IsLive) return;
        }
        c.Activated();
        if (c.IsLive) app.RegisterPerFrame(c);
    }

    internal static void Deactivate(Component c)
    {
        if (!c.IsLive) return;
        c.IsLive = false;
        var app = c.LiveApp!;
        app.Routines.StopAll(c);
        app.UnregisterPerFrame(c);
        c.Deactivated();
    }

    internal static void Destroy(Component c)
    {
        if (c.DestroyedFlag) return;
        Deactivate(c);
        c.DestroyedFlag = true;
        var app = c.LiveApp;
        app?.DelayedCalls.CancelAll(c);
        if (c.WasCreated) c.Destroyed();
    }
}
