using DoughDash.Engine.Core;

namespace DoughDash.Engine.Animation;

/// <summary>
/// Drives the clips of an <see cref="AnimatorGraph"/> from trigger and bool parameters set by name.
/// Each frame it takes at most one transition, moves the state's time on by the scaled frame time and
/// samples the state's clip on <see cref="Rig"/> (or its own transform), relative to the rest pose taken
/// on its first frame.
/// A trigger is used up by the transition it fires. A trigger that no transition of the current state
/// takes stays set until one does (possibly in a later state) or until <see cref="ResetTrigger"/>.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>How many entries <see cref="History"/> keeps; older ones are dropped.</summary>
    public const int HistoryLimit = 256;

    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly List<string> _history = new();
    private AnimatorGraph? _running;
    private int _state = -1;
    private Transform? _restOf;
    private RestPose _rest;

    public AnimatorGraph? Graph { get; set; }

    /// <summary>The transform the clips move; the animator's own when null.</summary>
    public Transform? Rig { get; set; }

    /// <summary>Name of the state the animator is in (the graph's entry state until it first runs).</summary>
    public string CurrentState => _running is not null && _state >= 0 ? _running.StateName(_state) : Graph?.EntryState ?? "";

    /// <summary>Seconds of game time since the current state was entered.</summary>
    public float StateTime { get; private set; }

    /// <summary>Pose of the animated transform when the animator first ran.</summary>
    public RestPose Rest => _rest;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        Record(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>A trigger set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        Record(value ? name + "=True" : name + "=False");
    }

    /// <summary>The bool's value; false when it was never set.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Every trigger and bool set so far, in order, as "name" or "name=True"/"name=False" (for tests and logs).</summary>
    public IReadOnlyList<string> History => _history;

    protected internal override void OnFirstFrame() => Bind();

    protected internal override void OnFrame()
    {
        if (Graph != _running || RigTransform != _restOf) Bind();
        var graph = _running;
        if (graph is null) return;

        var transitions = graph.TransitionsFrom(_state);
        for (var i = 0; i < transitions.Length; i++)
        {
            if (!Matches(graph, transitions[i])) continue;
            Enter(transitions[i].To);
            break;
        }

        StateTime += Time.DeltaTime;
        var clip = graph.Clip(_state);
        clip?.Sample(RigTransform, _rest, clip.ClipTime(StateTime));
    }

    private Transform RigTransform => Rig ?? Transform;

    private bool Matches(AnimatorGraph graph, in AnimatorGraph.Transition t)
    {
        switch (t.Kind)
        {
            case AnimatorGraph.TransitionKind.Trigger:
                return _triggers.Remove(t.Parameter);
            case AnimatorGraph.TransitionKind.Bool:
                return t.To != _state && GetBool(t.Parameter) == t.Value;
            default:
                var clip = graph.Clip(_state);
                return clip is null || clip.HasEnded(StateTime);
        }
    }

    // Starts on the graph (entry state) and takes the rest pose of the transform it moves, when either is new.
    private void Bind()
    {
        var rig = RigTransform;
        if (rig != _restOf)
        {
            _restOf = rig;
            _rest = RestPose.Of(rig);
        }
        if (Graph == _running) return;
        _running = Graph;
        _state = -1;
        if (_running is null) return;
        _running.Seal();
        Enter(_running.EntryIndex);
    }

    private void Enter(int state)
    {
        _state = state;
        StateTime = 0f;
        // A state without a clip shows the rest pose rather than whatever the last clip left behind.
        if (_running!.Clip(state) is null && _restOf is not null) _rest.Apply(_restOf);
    }

    private void Record(string entry)
    {
        if (_history.Count == HistoryLimit) _history.RemoveAt(0);
        _history.Add(entry);
    }
}
