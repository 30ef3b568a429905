using DoughDash.Engine.Core;

namespace DoughDash.Engine.Scheduling;

public enum TimedCallState { Pending, Ran, Cancelled }

/// <summary>A call of a component's own operation, due after a wait in game time.</summary>
public sealed class TimedCall
{
    internal TimedCall(Component owner, string name, Action operation, float due, long sequence)
    {
        Sequence = sequence;
        Owner = owner;
        Name = name;
        Operation = operation;
        Due = due;
    }

    public Component Owner { get; }
    public string Name { get; }
    internal Action Operation { get; }
    /// <summary>Scaled time (since start) at which the call runs.</summary>
    public float Due { get; }
    public TimedCallState State { get; internal set; }
    internal long Sequence { get; }

    public void Cancel()
    {
        if (State == TimedCallState.Pending) State = TimedCallState.Cancelled;
    }
}

/// <summary>
/// The pending timed calls. They count scaled time, so a time scale of 0 holds them;
/// they survive deactivation of their object and end with its destruction.
/// </summary>
public sealed class TimedCallScheduler
{
    private readonly List<TimedCall> _pending = new();
    private readonly List<TimedCall> _due = new();
    private long _sequence;

    public int Count => _pending.Count;

    internal TimedCall Schedule(Component owner, string name, Action operation, float seconds)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException("cannot schedule on a destroyed component");
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        var call = new TimedCall(owner, name, operation, Time.TimeSinceStart + Math.Max(0f, seconds), _sequence++);
        _pending.Add(call);
        return call;
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var c in _pending)
            if (c.Owner == owner && c.Name == name) c.Cancel();
    }

    internal void CancelAll(Component owner)
    {
        foreach (var c in _pending)
            if (c.Owner == owner) c.Cancel();
    }

    internal bool IsPending(Component owner, string? name)
    {
        foreach (var c in _pending)
            if (c.Owner == owner && c.State == TimedCallState.Pending && (name is null || c.Name == name)) return true;
        return false;
    }

    /// <summary>Runs every call that is due, in order of due time (then of scheduling).</summary>
    internal void RunDue()
    {
        var now = Time.TimeSinceStart;
        _due.Clear();
        for (var i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (c.State == TimedCallState.Pending && c.Due <= now && !c.Owner.IsDestroyed) _due.Add(c);
        }
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        for (var i = 0; i < _due.Count; i++)
        {
            var c = _due[i];
            if (c.State != TimedCallState.Pending || c.Owner.IsDestroyed) continue;
            c.State = TimedCallState.Ran;
            try { c.Operation(); }
            catch (Exception e) { Runtime.ReportComponentFault(c.Owner, e); }
        }
        _due.Clear();
        _pending.RemoveAll(static c => c.State != TimedCallState.Pending || c.Owner.IsDestroyed);
    }

    internal void Clear() => _pending.Clear();
}
