using Tavro.Engine.Physics;

namespace Tavro.Engine;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle, as the runtime calls it:
/// <list type="number">
/// <item><c>OnCreated</c>: once, when the object is first active in the hierarchy (at once if it already is).</item>
/// <item><c>OnEnabled</c>: after creation and whenever the component becomes enabled and its object active.</item>
/// <item><c>OnStart</c>: once, at the start of the first frame after the component was first enabled
///   (a component added or enabled mid-frame starts at the beginning of the next frame, before its first update).</item>
/// <item>Each frame, in this order: input is sampled; due components start; zero or more physics steps
///   (<c>OnPhysicsStep</c> in execution order, the world step, collision and trigger callbacks, routines waiting
///   for the physics step); <c>OnUpdate</c>; timed routines; <c>OnLateUpdate</c>; deferred destruction;
///   a requested scene load; drawing.</item>
/// <item><c>OnDisabled</c>: when disabled, when the object is deactivated, and before destruction.</item>
/// <item><c>OnDestroyed</c>: once, at the end of the frame in which the object or component was destroyed
///   (only for components that were created).</item>
/// </list>
/// Within a pass, components run by <see cref="ExecutionOrderAttribute"/> then by creation order.
/// Components added during a frame get their first update in the next frame. An exception thrown by a
/// callback is caught, counted and reported once per class and callback; the component is called again next frame.
/// </summary>
public abstract class Component
{
    internal ComponentType Meta = null!;
    internal long Serial;
    internal bool WasCreated, WasStarted, IsDestroyed, EnabledNow, QueuedForStart;
    internal bool InUpdateList, InLateList, InPhysicsList;
    // Routines of this component still running; the scheduler's list holds them.
    internal int RunningRoutines;
    internal RoutineScheduler? RoutineScheduler;
    private bool enabled = true;

    // Set when the component is added to its object, so before any callback; only a component still being
    // configured (a [Config] setter on a template's detached copy) can see it unset.
    public SceneObject Owner { get; internal set; } = null!;
    public string? Name => Owner?.Name;

    /// <summary>The component's own switch; it runs only while this is set and its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Owner?.Scene?.Runtime.RefreshComponent(this);
        }
    }

    /// <summary>True while the component receives callbacks.</summary>
    public bool IsActiveAndEnabled => EnabledNow;
    public bool IsAlive => !IsDestroyed && Owner != null && !Owner.IsDestroyed;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    public System.Numerics.Vector2 Position { get => Owner.Position; set => Owner.Position = value; }

    /// <summary>Starts a timed routine owned by this component; stops when it is disabled or destroyed.</summary>
    public Routine? StartRoutine(IEnumerator<Wait> body)
    {
        var runtime = Owner?.Scene?.Runtime;
        if (runtime == null || !EnabledNow) return null;
        return runtime.Routines.Start(this, body);
    }

    /// <summary>
    /// Starts <paramref name="body"/> in a handle the component keeps: what ran in <paramref name="slot"/> is stopped
    /// and the handle is used again. With a body that can be rewound (<see cref="DelayedAction"/>), a routine
    /// restarted again and again allocates nothing (the first start too, when the slot holds a <c>new Routine()</c>).
    /// </summary>
    public Routine? StartRoutine(ref Routine? slot, IEnumerator<Wait> body)
    {
        var old = slot;
        if (old != null && old.Owner == this && old.IsRunning)
        {
            // Stopping disposes the body; a rewound body that is started again must keep its fresh state.
            if (old.Body == body) old.Body = null;
            old.Stop();
        }
        var runtime = Owner?.Scene?.Runtime;
        if (runtime == null || !EnabledNow) return slot = null;
        return slot = runtime.Routines.Start(this, body, old != null && (old.Owner == this || old.Owner == null) ? old : null);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (RunningRoutines <= 0) return;
        RoutineScheduler?.StopOwnedBy(this);
    }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Called when the object's world placement changed by code (used by physics to sync bodies).</summary>
    internal virtual void OnPlacementChanged() { }
    /// <summary>Whether <see cref="OnPlacementChanged"/> does anything: objects with no such component skip the calls.</summary>
    internal virtual bool WatchesPlacement => false;

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}
