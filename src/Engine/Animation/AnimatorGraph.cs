using DoughDash.Engine.Diagnostics;

namespace DoughDash.Engine.Animation;

/// <summary>
/// The states and transitions of an animator: a state plays a clip (or none); a transition leaves a state
/// (or any state) when a trigger fires or a bool parameter takes a value, or when a non-looping clip ends.
/// Built by content code and shared by every animator that uses it: it is sealed when the first animator
/// runs it, and building it further after that is an error.
/// Transitions are tried in the order they were declared, those from any state before a state's own; the
/// first that matches is taken, at most one per frame.
/// </summary>
public sealed class AnimatorGraph
{
    internal enum TransitionKind : byte { Trigger, Bool, Done }

    internal readonly record struct Transition(TransitionKind Kind, string Parameter, bool Value, int To);

    private readonly record struct Declared(string? From, TransitionKind Kind, string Parameter, bool Value, string To);

    private readonly List<string> _names = new();
    private readonly List<AnimationClip?> _clips = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<Declared> _declared = new();
    private Transition[][]? _transitions;

    public AnimatorGraph(string entryState) => EntryState = entryState;

    public string EntryState { get; }

    /// <summary>Declares (or re-declares) a state and the clip it plays; null for a state that plays nothing.</summary>
    public AnimatorGraph State(string name, AnimationClip? clip)
    {
        ThrowIfSealed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_index.TryGetValue(name, out var i)) _clips[i] = clip;
        else AddState(name, clip);
        return this;
    }

    /// <summary>From <paramref name="from"/> (null: any state) to <paramref name="to"/> when trigger <paramref name="trigger"/> fires.</summary>
    /// <remarks>A trigger transition may lead back into the state it leaves, which restarts its clip.</remarks>
    public AnimatorGraph OnTrigger(string? from, string trigger, string to) => Declare(from, TransitionKind.Trigger, trigger, true, to);

    /// <summary>From <paramref name="from"/> (null: any state) to <paramref name="to"/> when bool <paramref name="parameter"/> equals <paramref name="value"/>.</summary>
    /// <remarks>Fires only when the animator is not already in <paramref name="to"/>; a bool never set counts as false.</remarks>
    public AnimatorGraph OnBool(string? from, string parameter, bool value, string to) => Declare(from, TransitionKind.Bool, parameter, value, to);

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> when its clip has played once (at once for a state with no clip).</summary>
    public AnimatorGraph WhenDone(string from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        return Declare(from, TransitionKind.Done, "", true, to);
    }

    public int StateCount => _names.Count;

    public bool HasState(string name) => _index.ContainsKey(name);

    internal bool IsSealed => _transitions is not null;

    internal int EntryIndex => _index[EntryState];

    internal string StateName(int state) => _names[state];

    internal AnimationClip? Clip(int state) => _clips[state];

    internal Transition[] TransitionsFrom(int state) => _transitions![state];

    /// <summary>Resolves the declared transitions into per-state tables; bad names are reported once and left out.</summary>
    internal void Seal()
    {
        if (_transitions is not null) return;
        if (!_index.ContainsKey(EntryState))
        {
            Log.Error($"animator graph: entry state '{EntryState}' is not declared; it plays nothing");
            AddState(EntryState, null);
        }
        var tables = new List<Transition>[_names.Count];
        for (var s = 0; s < tables.Length; s++) tables[s] = new List<Transition>();
        // Any-state transitions first, so they win over a state's own, as declared.
        foreach (var anyFirst in new[] { true, false })
        {
            foreach (var d in _declared)
            {
                if ((d.From is null) != anyFirst) continue;
                if (!_index.TryGetValue(d.To, out var to))
                {
                    Log.Error($"animator graph '{EntryState}': transition to unknown state '{d.To}' left out");
                    continue;
                }
                if (d.From is null)
                {
                    foreach (var table in tables) table.Add(new Transition(d.Kind, d.Parameter, d.Value, to));
                }
                else if (_index.TryGetValue(d.From, out var from))
                {
                    tables[from].Add(new Transition(d.Kind, d.Parameter, d.Value, to));
                }
                else
                {
                    Log.Error($"animator graph '{EntryState}': transition from unknown state '{d.From}' left out");
                }
            }
        }
        var sealedTables = new Transition[tables.Length][];
        for (var s = 0; s < tables.Length; s++) sealedTables[s] = tables[s].ToArray();
        _transitions = sealedTables;
    }

    private AnimatorGraph Declare(string? from, TransitionKind kind, string parameter, bool value, string to)
    {
        ThrowIfSealed();
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentException.ThrowIfNullOrEmpty(to);
        _declared.Add(new Declared(from, kind, parameter, value, to));
        return this;
    }

    private void AddState(string name, AnimationClip? clip)
    {
        _index[name] = _names.Count;
        _names.Add(name);
        _clips.Add(clip);
    }

    private void ThrowIfSealed()
    {
        if (_transitions is not null)
            throw new InvalidOperationException($"animator graph '{EntryState}' is already in use; build it before an animator runs it");
    }
}
