using DoughDash.Engine.Audio;
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Input;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Prefs;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.Scheduling;
using DoughDash.Engine.Tweens;
using DoughDash.Engine.UI;

namespace DoughDash.Engine.Core;

/// <summary>What a host hands the runtime.</summary>
public sealed class RuntimeOptions
{
    public IInputSource? Input { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IPreferenceStore? Prefs { get; init; }
    public ScreenInfo Screen { get; init; } = new();
    public DeviceInfo Device { get; init; } = new();
    /// <summary>Prepare scenes on a worker thread (the window); headless runs keep it on the main thread for repeatable frames.</summary>
    public bool PrepareScenesInBackground { get; init; }
    /// <summary>Collect garbage once a scene is built (the window): the load's leftovers are then settled in the
    /// loading frame instead of the first collection of play, where a burst of allocations would pay for them.</summary>
    public bool CollectGarbageAfterLoad { get; init; }
}

/// <summary>
/// The engine: owns the scenes, the clock and every per-frame service, and steps them in a fixed order.
/// A frame (<see cref="Step"/>) runs:
/// <list type="number">
/// <item>input poll; a pending scene load; interface clicks; the actions other threads posted to
/// <see cref="MainThread"/> (SDK callbacks), in the order posted;</item>
/// <item>first-frame moments of components that became live;</item>
/// <item>as many fixed physics steps of <see cref="Time.FixedDeltaTime"/> as the scaled time allows
/// (at most <see cref="MaxPhysicsStepsPerFrame"/>), each running physics-step moments, then the physics world
/// (movement, contacts, trigger moments);</item>
/// <item>per-frame moments; due timed calls; routines; tweens; after-frame moments;</item>
/// <item>drawing (the host's callback); end-of-frame routines; destruction of destroyed objects;
/// the write of changed preferences.</item>
/// </list>
/// </summary>
public sealed class Runtime
{
    public const int MaxPhysicsStepsPerFrame = 5;

    private readonly MomentList _frame = new(c => c.FrameSlot, (c, i) => c.FrameSlot = i);
    private readonly MomentList _physics = new(c => c.PhysicsSlot, (c, i) => c.PhysicsSlot = i);
    private readonly MomentList _afterFrame = new(c => c.AfterFrameSlot, (c, i) => c.AfterFrameSlot = i);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startScratch = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly IInputSource? _inputSource;
    private int _batchDepth;
    private float _physicsAccumulator;
    private readonly List<(Component, Exception)> _faults = new();

    private static readonly Action<Component> FrameMoment = static c => c.OnFrame();
    private static readonly Action<Component> PhysicsMoment = static c => c.OnPhysicsStep();
    private static readonly Action<Component> AfterFrameMoment = static c => c.OnAfterFrame();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Time.Reset();
        _inputSource = options.Input;
        Screen = options.Screen;
        Device = options.Device;
        Prefs = options.Prefs;
        Scenes = new SceneManager(this) { PrepareInBackground = options.PrepareScenesInBackground, CollectGarbageAfterLoad = options.CollectGarbageAfterLoad };
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner();
        Ui = new UiSystem(this);
        Audio = new AudioSystem(options.Audio ?? new RecordingAudioBackend());
    }

    public SceneManager Scenes { get; }
    public TimedCallScheduler Calls { get; } = new();
    /// <summary>Work posted from other threads, run at step 1 of every frame.</summary>
    public MainThreadQueue MainThread { get; } = new();
    public RoutineRunner Routines { get; } = new();
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; }
    public DeviceInfo Device { get; }
    public IPreferenceStore? Prefs { get; }

    /// <summary>Enabled cameras on active objects, in the order they became so.</summary>
    internal List<Camera> Cameras { get; } = new();

    private long _transformStamp;

    // Transforms and scene objects (with their component lists) are made in batches; see PartBatch.
    private readonly PartBatch<Transform> _transforms = new(static () => new Transform());
    private readonly PartBatch<SceneObject> _objects = new(static () => new SceneObject());

    internal Transform NewTransform(SceneObject owner)
    {
        var t = _transforms.Take();
        t.Bind(owner);
        return t;
    }

    internal SceneObject NewSceneObject() => _objects.Take();

    /// <summary>A number larger than any handed out before, for transform versions.</summary>
    internal long NextTransformStamp() => ++_transformStamp;

    public bool IsPaused { get; private set; }
    public bool IsShutDown { get; private set; }

    /// <summary>Exceptions thrown by components (each is logged once as an error); tests expect none.</summary>
    public IReadOnlyList<(Component Component, Exception Error)> Faults => _faults;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time; <paramref name="draw"/> runs after the after-frame moments.</summary>
    public void Step(float realDeltaSeconds, Action? draw = null)
    {
        if (IsShutDown) throw new InvalidOperationException("runtime is shut down");
        var real = Math.Clamp(float.IsFinite(realDeltaSeconds) ? realDeltaSeconds : 0f, 0f, Time.MaxDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = real;
        Time.RealTimeSinceStart += real;
        var scaled = real * Time.TimeScale;

        Input.BeginFrame();
        _inputSource?.Poll(Input);
        Scenes.Advance();
        Ui.ProcessPointer(Input);
        MainThread.RunPending();
        FlushStarts();

        _physicsAccumulator += scaled;
        var steps = 0;
        while (_physicsAccumulator >= Time.FixedDeltaTime && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.InPhysicsStep = true;
            Time.DeltaTime = Time.FixedDeltaTime;
            FlushStarts();
            _physics.Run(PhysicsMoment);
            Physics.Step(Time.FixedDeltaTime);
            Time.InPhysicsStep = false;
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = Math.Min(_physicsAccumulator, Time.FixedDeltaTime);

        Time.DeltaTime = scaled;
        Time.TimeSinceStart += scaled;
        Time.TimeSinceSceneLoad += scaled;

        FlushStarts();
        _frame.Run(FrameMoment);
        Calls.RunDue();
        Routines.Resume(endOfFrame: false);
        Tweens.Advance(scaled);
        FlushStarts();
        _afterFrame.Run(AfterFrameMoment);

        draw?.Invoke();

        Routines.Resume(endOfFrame: true);
        FlushDestroys();
        Prefs?.FlushIfDirty();
    }

    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    /// <param name="secondsAway">On a resume: real seconds the app spent in the background without frames
    /// (a full-screen advertisement, another window). They count into the unscaled clock, as a phone's does.</param>
    public void SetPaused(bool paused, float secondsAway = 0f)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        if (!paused && float.IsFinite(secondsAway) && secondsAway > 0f) Time.RealTimeSinceStart += secondsAway;
        SendPause(Scenes.Kept, paused);
        SendPause(Scenes.Current, paused);
        // After the components: what they store on the way out (a level's pay) is written too.
        if (paused) Prefs?.FlushIfDirty();
    }

    /// <summary>Destroys every object and writes the preferences; the runtime cannot step afterwards.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        Prefs?.FlushIfDirty();
        Scenes.UnloadAll();
        // Components store their last values as they are destroyed; write those as well.
        Prefs?.FlushIfDirty();
        IsShutDown = true;
    }

    private void SendPause(Scene scene, bool paused)
    {
        var objects = scene.Objects.ToArray();
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if ((c.Uses & Moments.Pause) == 0 || !c.IsActiveAndEnabled) continue;
                try { c.OnAppPaused(paused); }
                catch (Exception e) { Fault(c, e); }
            }
        }
    }

    // ---- batches: components built together get their moments after the whole batch is in ----

    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0) return;
        while (_pendingCreate.Count > 0)
        {
            var created = _pendingCreate.ToArray();
            _pendingCreate.Clear();
            foreach (var c in created) CreateSafely(c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        if (_batchDepth > 0) _pendingCreate.Add(c);
        else CreateSafely(c);
    }

    private void CreateSafely(Component c)
    {
        if (c.SceneObject.IsDestroyed) return;
        try { c.Create(); }
        catch (Exception e) { Fault(c, e); }
    }

    internal void ComponentDestroyed(Component c)
    {
        Calls.CancelAll(c);
        Routines.StopAll(c);
        Tweens.KillOwner(c);
    }

    // ---- moment lists ----

    internal void Register(Component c)
    {
        if (!c.Started)
        {
            _pendingStart.Add(c);
            return;
        }
        AddToLists(c);
    }

    internal void Unregister(Component c)
    {
        if ((c.Uses & Moments.Frame) != 0) _frame.Remove(c);
        if ((c.Uses & Moments.PhysicsStep) != 0) _physics.Remove(c);
        if ((c.Uses & Moments.AfterFrame) != 0) _afterFrame.Remove(c);
    }

    internal void PhysicsStepListing(Component c, bool listed)
    {
        if (listed) _physics.Add(c);
        else _physics.Remove(c);
    }

    private void AddToLists(Component c)
    {
        if ((c.Uses & Moments.Frame) != 0) _frame.Add(c);
        if ((c.Uses & Moments.PhysicsStep) != 0 && !c.PhysicsStepIdle) _physics.Add(c);
        if ((c.Uses & Moments.AfterFrame) != 0) _afterFrame.Add(c);
    }

    private void FlushStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startScratch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startScratch)
        {
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            if ((c.Uses & Moments.FirstFrame) != 0)
            {
                try { c.OnFirstFrame(); }
                catch (Exception e) { Fault(c, e); }
            }
            if (c.IsActiveAndEnabled) AddToLists(c);
        }
        _startScratch.Clear();
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject o) => _destroyQueue.Add(o);

    private void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) o.DestroyNow();
        }
    }

    internal void SceneUnloaded()
    {
        _destroyQueue.RemoveAll(static o => o.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- faults ----

    internal void Fault(Component c, Exception e)
    {
        _faults.Add((c, e));
        Log.Error($"{c.GetType().Name} on '{c.SceneObject?.Name}' failed: {e}");
    }

    internal static void ReportComponentFault(Component c, Exception e) => c.Runtime.Fault(c, e);
}
