using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Scheduling;

namespace DoughDash.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls it at these moments:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when it is attached (for objects built from a scene or a template:
/// after the whole batch is built, so every field set by the builder is in place).</item>
/// <item><see cref="OnEnabled"/> whenever it becomes enabled on an active object, <see cref="OnDisabled"/> when that ends.</item>
/// <item><see cref="OnFirstFrame"/> once, before its first per-frame or physics moment.</item>
/// <item>Each frame, in this order: <see cref="OnPhysicsStep"/> for every fixed step that fits, with trigger moments
/// (<see cref="OnTriggerEntered"/>, <see cref="OnTriggerExited"/>) after each step; <see cref="OnFrame"/>;
/// due timed calls; routines; tweens; <see cref="OnAfterFrame"/>; drawing; end-of-frame routines; destruction.</item>
/// <item><see cref="OnAppPaused"/> when the app loses (true) or regains (false) the foreground.</item>
/// <item><see cref="OnDestroyed"/> once, when the object or the component goes.</item>
/// </list>
/// Only overridden moments are called: a component that does not override <see cref="OnFrame"/> costs nothing per frame.
/// A disabled component, or one on an inactive object, gets no per-frame, physics or trigger moments.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, Moments> MomentCache = new();

    // Small on purpose: a component's own fields follow these, and a per-frame call reads the object's first
    // bytes, its transform reference and its own fields. The whole of this part takes 32 bytes.
    internal ComponentState State;
    internal readonly Moments Uses;
    private Flags _flags = Flags.Enabled;
    internal int FrameSlot = -1, PhysicsSlot = -1, AfterFrameSlot = -1;

    [Flags]
    private enum Flags : byte
    {
        Enabled = 1,
        Started = 2,
        Live = 4,
        PhysicsStepIdle = 8,
    }

    private bool Has(Flags flag) => (_flags & flag) != 0;
    private void Set(Flags flag, bool on) => _flags = on ? _flags | flag : _flags & ~flag;

    private bool SelfEnabled { get => Has(Flags.Enabled); set => Set(Flags.Enabled, value); }
    private bool Live { get => Has(Flags.Live); set => Set(Flags.Live, value); }
    private bool StepIdle { get => Has(Flags.PhysicsStepIdle); set => Set(Flags.PhysicsStepIdle, value); }

    /// <summary>Has had its first-frame moment (or is past needing it).</summary>
    internal bool Started { get => Has(Flags.Started); set => Set(Flags.Started, value); }

    protected Component() => Uses = MomentCache.GetOrAdd(GetType(), DetectMoments);

    // Kept here too: per-frame code reads the transform far more often than the object, and the hop costs a cache line.
    private Transform _transform = null!;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => _transform;
    public Runtime Runtime => SceneObject.Runtime;
    public string Tag => SceneObject.Tag;

    /// <summary>Switches this component's moments on or off.</summary>
    public bool Enabled
    {
        get => SelfEnabled;
        set
        {
            if (SelfEnabled == value) return;
            SelfEnabled = value;
            if (State is ComponentState.Live) UpdateLiveness();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => State is ComponentState.Live && Live;

    public bool IsDestroyed => State is ComponentState.Destroyed;

    /// <summary>
    /// While set, <see cref="OnPhysicsStep"/> is not called, at no cost per step. For components whose physics
    /// moment has nothing to do most of the time (a long line of donuts that only now and then spins one):
    /// set it when the work is done and clear it when new work starts.
    /// </summary>
    public bool PhysicsStepIdle
    {
        get => StepIdle;
        set
        {
            if (StepIdle == value) return;
            StepIdle = value;
            if ((Uses & Moments.PhysicsStep) != 0 && Live && Started) Runtime.PhysicsStepListing(this, !value);
        }
    }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerExited(Collider other) { }
    protected internal virtual void OnAppPaused(bool paused) { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    // ---- timed calls of the component's own operations, known by name ----

    /// <summary>Runs <paramref name="operation"/> (one of this component's own methods) after <paramref name="seconds"/> of game time.</summary>
    public TimedCall CallLater(Action operation, float seconds) =>
        Runtime.Calls.Schedule(this, operation.Method.Name, operation, seconds);

    /// <summary>Cancels every pending call of the operation with this name.</summary>
    public void CancelCall(string operationName) => Runtime.Calls.Cancel(this, operationName);

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelCalls() => Runtime.Calls.CancelAll(this);

    public bool IsCallPending(string operationName) => Runtime.Calls.IsPending(this, operationName);

    public bool IsAnyCallPending() => Runtime.Calls.IsPending(this, null);

    // ---- routines ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopRoutines() => Runtime.Routines.StopAll(this);

    // ---- scene helpers ----

    /// <summary>Builds a copy of a template at the top of the current scene.</summary>
    public SceneObject Instantiate(Template template, System.Numerics.Vector3? position = null, Transform? parent = null) =>
        template.Instantiate(Runtime, position, parent);

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        _transform = owner.Transform;
        State = ComponentState.Attached;
    }

    internal void Create()
    {
        if (State is not ComponentState.Attached) return;
        State = ComponentState.Live;
        OnCreated();
        if (State is ComponentState.Live) UpdateLiveness();
    }

    internal void HierarchyActiveChanged()
    {
        if (State is ComponentState.Live) UpdateLiveness();
    }

    private void UpdateLiveness()
    {
        var live = SelfEnabled && SceneObject.ActiveInHierarchy;
        if (live == Live) return;
        Live = live;
        if (live)
        {
            Runtime.Register(this);
            OnEnabled();
        }
        else
        {
            Runtime.Unregister(this);
            // Deactivation ends the routines of the object, as a destroy does.
            if (!SceneObject.ActiveInHierarchy) Runtime.Routines.StopAll(this);
            OnDisabled();
        }
    }

    internal void DestroyNow()
    {
        if (State is ComponentState.Destroyed) return;
        if (Live)
        {
            Live = false;
            Runtime.Unregister(this);
            OnDisabled();
        }
        var wasCreated = State is ComponentState.Live;
        State = ComponentState.Destroyed;
        Runtime.ComponentDestroyed(this);
        if (wasCreated) OnDestroyed();
    }

    private static Moments DetectMoments(Type type)
    {
        var m = Moments.None;
        if (Overrides(type, nameof(OnFrame))) m |= Moments.Frame;
        if (Overrides(type, nameof(OnPhysicsStep))) m |= Moments.PhysicsStep;
        if (Overrides(type, nameof(OnAfterFrame))) m |= Moments.AfterFrame;
        if (Overrides(type, nameof(OnFirstFrame))) m |= Moments.FirstFrame;
        if (Overrides(type, nameof(OnTriggerEntered)) || Overrides(type, nameof(OnTriggerExited))) m |= Moments.Trigger;
        if (Overrides(type, nameof(OnAppPaused))) m |= Moments.Pause;
        return m;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}

internal enum ComponentState : byte { Detached, Attached, Live, Destroyed }

[Flags]
internal enum Moments : byte
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    AfterFrame = 4,
    FirstFrame = 8,
    Trigger = 16,
    Pause = 32,
}
