using System.Collections;

namespace Karsk.Platform;

/// <summary>
/// A behaviour attached to a scene object. The host calls the hooks below; a type's per-frame hooks are only called
/// when the type overrides them. Fields of a component are copied by <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>
/// unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
public abstract class Component
{
    [NonSerialized] internal SceneObject? SceneObjectOrNull;
    [NonSerialized] internal bool WasCreated;
    [NonSerialized] internal bool WasPrepared;
    [NonSerialized] internal bool IsLive;
    [NonSerialized] internal bool ActivationPending;
    [NonSerialized] internal bool DestroyedFlag;
    [NonSerialized] internal int FrameSlot = -1;
    [NonSerialized] internal int AfterFrameSlot = -1;
    [NonSerialized] internal App? LiveApp;

    public SceneObject SceneObject => SceneObjectOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>Created and currently active (between the activation and deactivation hooks).</summary>
    public bool IsActive => IsLive;

    public bool IsDestroyed => DestroyedFlag;

    /// <summary>The App running this component (the current one for components not yet in a scene).</summary>
    protected App App => LiveApp ?? SceneObjectOrNull?.App ?? App.Current ?? throw new InvalidOperationException("No App is running.");

    /// <summary>Once, the first time the object is active.</summary>
    protected internal virtual void Created() { }

    /// <summary>
    /// Once, for a copy made ahead of its use (<see cref="SceneObject.PrepareAhead"/>: a pool's copies at load), while
    /// it is still inactive and before <see cref="Created"/>: makes what needs only this component's own tree (buffers,
    /// look-ups, physics engine objects), so that the copy's first use in play allocates nothing. It must not start
    /// anything or reach outside the tree; <see cref="Created"/> still runs at the first activation and keeps what
    /// this made.
    /// </summary>
    protected internal virtual void Prepare() { }

    /// <summary>Gives back what <see cref="Prepare"/> made, for a copy destroyed before it was ever created.</summary>
    internal virtual void DropPrepared() { }

    /// <summary>Each time the object becomes active (right after <see cref="Created"/> the first time).</summary>
    protected internal virtual void Activated() { }

    /// <summary>Each time the object stops being active; its timed routines have already been stopped.</summary>
    protected internal virtual void Deactivated() { }

    /// <summary>Once per frame while active.</summary>
    protected internal virtual void Frame() { }

    /// <summary>Once per frame while active, after every <see cref="Frame"/>, routine, delayed call and tween.</summary>
    protected internal virtual void AfterFrame() { }

    /// <summary>When the object is destroyed, if <see cref="Created"/> ran (see <see cref="DropPrepared"/> otherwise).</summary>
    protected internal virtual void Destroyed() { }

    /// <summary>A collider of this object (or of its body) started overlapping a trigger volume, or this trigger was entered.</summary>
    protected internal virtual void TriggerEntered(Collider other) { }

    /// <summary>A collider of this object (or of its body) started touching another solid collider.</summary>
    protected internal virtual void CollisionEntered(Collision collision) { }

    /// <summary>The object's layer changed (physics re-files its colliders).</summary>
    internal virtual void LayerChanged() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a timed routine; its first step runs before this returns. Fails when the object is inactive.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => StartRoutine(routine, reuse: null);

    /// <summary>
    /// Starts a timed routine in the handle <paramref name="reuse"/> of an earlier routine of this component when
    /// that one has finished (so routines started over and over make no new handle); otherwise in a new handle.
    /// Only the caller that kept the old handle may pass it: it then stands for the new routine.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine, RoutineHandle? reuse)
    {
        if (!IsLive)
        {
            throw new InvalidOperationException(
                $"Cannot start a routine on '{SceneObjectOrNull?.Name}' ({GetType().Name}): the object is not active.");
        }
        return LiveApp!.Routines.Start(this, routine, reuse);
    }

    /// <summary>
    /// A handle that has run nothing, to pass as <c>reuse</c> to this component's first <see cref="StartRoutine(IEnumerator, RoutineHandle?)"/>:
    /// made in <see cref="Prepare"/>, so that even the first start allocates nothing.
    /// </summary>
    protected RoutineHandle SpareRoutineHandle() => new(this) { IsRunning = false };

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle != null && handle.Owner == this) handle.Stop();
    }

    public void StopAllRoutines() => LiveApp?.Routines.StopAll(this);

    /// <summary>Calls the named method of this component after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string methodName, float seconds) => App.DelayedCalls.Schedule(this, methodName, seconds);

    /// <summary>
    /// Finds the named method now (as <see cref="CallLater"/> does at its first call), so that the first call later
    /// in play allocates nothing; for <see cref="Prepare"/> and <see cref="Created"/>.
    /// </summary>
    protected void PrepareCallLater(string methodName) => DelayedCallQueue.Prepare(GetType(), methodName);

    public void CancelCallLater(string methodName) => LiveApp?.DelayedCalls.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => LiveApp != null && LiveApp.DelayedCalls.IsPending(this, methodName);

    public override string ToString() => $"{SceneObjectOrNull?.Name} ({GetType().Name})";
}
