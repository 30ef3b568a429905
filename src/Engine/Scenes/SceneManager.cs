using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;

namespace DoughDash.Engine;

/// <summary>
/// How a scene is made: an optional preparation that may run off the main thread (reading and checking
/// data files), then the build of its objects on the main thread.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene, object?> build, Func<Action<float>, object?>? prepare = null)
    {
        Name = name;
        Build = build;
        Prepare = prepare;
    }

    public string Name { get; }
    /// <summary>Reads what the build needs; reports its progress 0 to 1 through the callback.</summary>
    public Func<Action<float>, object?>? Prepare { get; }
    public Action<Scene, object?> Build { get; }
}

/// <summary>A scene load in progress. Progress runs 0 to 0.9 while preparing and stays at 0.9 until activation is allowed.</summary>
public sealed class SceneLoad
{
    private volatile float _prepared;
    internal volatile bool Ready;
    internal object? Data;
    internal Exception? Error;

    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    /// <summary>When false, a prepared scene waits at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : Ready ? 0.9f : 0.9f * Math.Clamp(_prepared, 0f, 1f);

    internal void Report(float fraction) => _prepared = fraction;
}

/// <summary>
/// Scenes by build index. Loading replaces the current scene at the start of the next frame:
/// every object that is not kept across loads is destroyed, then the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, SceneDefinition> _definitions = new();
    private SceneLoad? _pending;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Kept = new Scene(runtime, "Kept", -1);
        Current = new Scene(runtime, "Empty", -1);
    }

    /// <summary>The scene new objects go into.</summary>
    public Scene Current { get; private set; }

    /// <summary>The scene of objects kept across loads.</summary>
    public Scene Kept { get; }

    /// <summary>Number of scenes loaded since the runtime started.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>When true, preparation runs on a worker thread; otherwise on the main thread in the frame after the request.</summary>
    public bool PrepareInBackground { get; set; }

    /// <summary>When true, a full blocking collection follows each load: what the load left behind is promoted or
    /// freed while the loading frame is long anyway, so no frame of play pays for it.</summary>
    public bool CollectGarbageAfterLoad { get; set; }

    public void Register(int buildIndex, SceneDefinition definition) => _definitions[buildIndex] = definition;

    public bool Has(int buildIndex) => _definitions.ContainsKey(buildIndex);

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public SceneLoad Load(int buildIndex) => Request(buildIndex, allowActivation: true);

    /// <summary>Starts preparing the scene; it activates once <see cref="SceneLoad.AllowActivation"/> is set.</summary>
    public SceneLoad LoadInBackground(int buildIndex, bool allowActivation = false) => Request(buildIndex, allowActivation);

    /// <summary>Builds a scene at once (host start-up and tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        var load = Request(buildIndex, allowActivation: true);
        if (!load.Ready) PrepareSync(load);
        Activate(load);
        return Current;
    }

    private SceneLoad Request(int buildIndex, bool allowActivation)
    {
        if (!_definitions.TryGetValue(buildIndex, out var def))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        var load = new SceneLoad(buildIndex) { AllowActivation = allowActivation };
        _pending = load;
        if (def.Prepare is null) load.Ready = true;
        else if (PrepareInBackground)
            Task.Run(() =>
            {
                try { load.Data = def.Prepare(load.Report); }
                catch (Exception e) { load.Error = e; }
                load.Ready = true;
            });
        return load;
    }

    private void PrepareSync(SceneLoad load)
    {
        var def = _definitions[load.BuildIndex];
        try { load.Data = def.Prepare!(load.Report); }
        catch (Exception e) { load.Error = e; }
        load.Ready = true;
    }

    /// <summary>Called at the start of each frame: advances a pending load and swaps scenes when it may.</summary>
    internal void Advance()
    {
        var load = _pending;
        if (load is null) return;
        if (!load.Ready)
        {
            if (!PrepareInBackground) PrepareSync(load);
            return;
        }
        if (!load.AllowActivation) return;
        Activate(load);
    }

    private void Activate(SceneLoad load)
    {
        if (_pending == load) _pending = null;
        if (load.Error is not null)
            Log.Error($"scene {load.BuildIndex} could not be prepared: {load.Error.Message}");
        var def = _definitions[load.BuildIndex];
        Unload(Current);
        var scene = new Scene(_runtime, def.Name, load.BuildIndex);
        Current = scene;
        LoadCount++;
        Time.TimeSinceSceneLoad = 0f;
        _runtime.BeginBatch();
        try { def.Build(scene, load.Data); }
        finally { _runtime.EndBatch(); }
        load.IsDone = true;
        if (CollectGarbageAfterLoad)
        {
            // A collection moves survivors up one generation: the second puts the scene's objects where young
            // collections never copy them again.
            GC.Collect();
            GC.Collect();
        }
        Log.Info($"scene '{def.Name}' loaded ({scene.Objects.Count} objects)");
        Loaded?.Invoke(scene);
    }

    private void Unload(Scene scene)
    {
        var roots = scene.Roots.ToArray();
        foreach (var root in roots) root.DestroyNow();
        scene.IsUnloaded = true;
        _runtime.SceneUnloaded();
    }

    internal void MoveToKept(SceneObject root)
    {
        if (root.Scene != Kept) root.Scene.MoveSubtree(root, Kept);
    }

    internal void UnloadAll()
    {
        Unload(Current);
        foreach (var root in Kept.Roots.ToArray()) root.DestroyNow();
    }
}
