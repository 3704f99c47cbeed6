namespace Karsk.Platform;

/// <summary>The rules that move one component through creation, activation, deactivation and destruction.</summary>
internal static class Lifecycle
{
    // Scratch lists for walking trees; one pool per thread because several runs may live side by side in tests.
    [ThreadStatic] private static Stack<List<SceneObject>>? t_lists;

    internal static List<SceneObject> RentList()
    {
        var lists = t_lists;
        // Room for a whole road block's tree: a list that grows as a bigger tree changes allocates in play.
        return lists != null && lists.Count > 0 ? lists.Pop() : new List<SceneObject>(256);
    }

    internal static void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        (t_lists ??= new Stack<List<SceneObject>>()).Push(list);
    }

    /// <summary>One component becoming active on its own (added to an active object): created, then activated.</summary>
    internal static void Activate(Component c)
    {
        if (!Enter(c)) return;
        Create(c);
        FinishActivation(c);
    }

    /// <summary>
    /// Runs the hooks for nodes whose active-in-hierarchy flag has just changed, in their order. Every component that
    /// becomes active is marked live first, then every creation step runs, then every activation step, so a creation
    /// step finds the whole tree (or the whole scene) already present and active, whatever its place in the order.
    /// </summary>
    internal static void Apply(List<SceneObject> changed)
    {
        for (int i = 0; i < changed.Count; i++)
        {
            var node = changed[i];
            var comps = node.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (node.ActiveInHierarchy) Enter(comps[c]);
                else Deactivate(comps[c]);
            }
        }
        // Hooks may add or remove components and objects; every step re-checks the component's own state.
        for (int i = 0; i < changed.Count; i++)
        {
            var comps = changed[i].Components;
            for (int c = 0; c < comps.Count; c++) Create(comps[c]);
        }
        for (int i = 0; i < changed.Count; i++)
        {
            var comps = changed[i].Components;
            for (int c = 0; c < comps.Count; c++) FinishActivation(comps[c]);
        }
    }

    private static bool Enter(Component c)
    {
        var owner = c.SceneObjectOrNull;
        if (c.IsLive || c.DestroyedFlag || owner == null || !owner.ActiveInHierarchy) return false;
        c.LiveApp = owner.App!;
        c.IsLive = true;
        c.ActivationPending = true;
        return true;
    }

    private static void Create(Component c)
    {
        if (!c.IsLive || !c.ActivationPending || c.WasCreated) return;
        c.WasCreated = true;
        if (c.LiveApp != null) c.LiveApp.ComponentsCreated++;
        var phases = c.LiveApp?.Phases;
        if (phases == null)
        {
            c.Created();
            return;
        }
        // Noted apart (inside the hook that caused it): a first use's bytes show under its own type.
        long start = FramePhases.Stamp(out long bytes);
        c.Created();
        phases.Note(c, "Created", start, bytes);
    }

    private static void FinishActivation(Component c)
    {
        // Creation may have deactivated or destroyed the object again.
        if (!c.IsLive || !c.ActivationPending) return;
        c.ActivationPending = false;
        var phases = c.LiveApp?.Phases;
        if (phases == null)
        {
            c.Activated();
        }
        else
        {
            long start = FramePhases.Stamp(out long bytes);
            c.Activated();
            phases.Note(c, "Activated", start, bytes);
        }
        if (c.IsLive) c.LiveApp!.RegisterPerFrame(c);
    }

    internal static void Deactivate(Component c)
    {
        if (!c.IsLive) return;
        c.IsLive = false;
        // A component taken out between its creation and its activation step was never activated, so it is not
        // told it stopped.
        bool wasActivated = !c.ActivationPending;
        c.ActivationPending = false;
        var app = c.LiveApp!;
        app.Routines.StopAll(c);
        app.UnregisterPerFrame(c);
        if (wasActivated) c.Deactivated();
    }

    internal static void Destroy(Component c)
    {
        if (c.DestroyedFlag) return;
        Deactivate(c);
        c.DestroyedFlag = true;
        var app = c.LiveApp;
        app?.DelayedCalls.CancelAll(c);
        if (c.WasCreated) c.Destroyed();
        else if (c.WasPrepared) c.DropPrepared();
    }

    /// <summary>A component of a copy made ahead of use: its preparation step, once, before it is ever created.</summary>
    internal static void Prepare(Component c)
    {
        // An active one is created in this frame anyway; only what waits inactive is prepared ahead.
        if (c.WasPrepared || c.WasCreated || c.DestroyedFlag || c.SceneObjectOrNull is not { ActiveInHierarchy: false }) return;
        c.WasPrepared = true;
        c.Prepare();
    }
}
