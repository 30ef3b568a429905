using System.Collections;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Scheduling;

/// <summary>
/// What a routine can wait for. Yield <c>null</c> (or <see cref="NextFrame"/>) for the next frame,
/// <see cref="Seconds"/> for scaled game time (held while the time scale is 0), <see cref="RealSeconds"/>
/// for real time, <see cref="EndOfFrame"/> for the end of this frame (after drawing), or another
/// <see cref="Routine"/> or <see cref="IEnumerator"/> to wait until it ends. Waits are immutable and can be cached.
/// </summary>
public sealed class Wait
{
    internal enum Kind { NextFrame, Seconds, RealSeconds, EndOfFrame }

    private Wait(Kind kind, float seconds)
    {
        WaitKind = kind;
        Duration = seconds;
    }

    internal Kind WaitKind { get; }
    public float Duration { get; }

    public static readonly Wait NextFrame = new(Kind.NextFrame, 0f);
    public static readonly Wait EndOfFrame = new(Kind.EndOfFrame, 0f);
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
}

/// <summary>A running routine: an iterator stepped by the runtime between frames.</summary>
public sealed class Routine
{
    private readonly RoutineRunner _runner;
    internal IEnumerator Body;
    internal Wait.Kind WaitKind;
    internal float Until;
    internal int ReadyFrame;
    internal Routine? WaitingFor;

    internal Routine(RoutineRunner runner, Component owner, IEnumerator body)
    {
        _runner = runner;
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;

    /// <summary>Advances to the next wait; false when the routine has ended.</summary>
    internal void Step()
    {
        if (IsDone) return;
        bool more;
        try { more = Body.MoveNext(); }
        catch (Exception e)
        {
            IsDone = true;
            Runtime.ReportComponentFault(Owner, e);
            return;
        }
        if (!more || IsDone) { IsDone = true; return; }
        switch (Body.Current)
        {
            case null:
                WaitKind = Wait.Kind.NextFrame;
                ReadyFrame = Time.FrameCount + 1;
                break;
            case Wait w:
                WaitKind = w.WaitKind;
                ReadyFrame = Time.FrameCount + 1;
                Until = w.WaitKind switch
                {
                    Wait.Kind.Seconds => Time.TimeSinceStart + w.Duration,
                    Wait.Kind.RealSeconds => Time.RealTimeSinceStart + w.Duration,
                    _ => 0f,
                };
                break;
            case Routine other:
                WaitingFor = other;
                WaitKind = Wait.Kind.NextFrame;
                ReadyFrame = 0;
                break;
            case IEnumerator nested:
                WaitingFor = _runner.Start(Owner, nested);
                WaitKind = Wait.Kind.NextFrame;
                ReadyFrame = 0;
                break;
            default:
                WaitKind = Wait.Kind.NextFrame;
                ReadyFrame = Time.FrameCount + 1;
                break;
        }
    }

    internal bool IsReady(bool endOfFrame)
    {
        if (WaitingFor is not null)
        {
            if (!WaitingFor.IsDone) return false;
            WaitingFor = null;
            return !endOfFrame;
        }
        return WaitKind switch
        {
            Wait.Kind.EndOfFrame => endOfFrame,
            _ when endOfFrame => false,
            Wait.Kind.NextFrame => Time.FrameCount >= ReadyFrame,
            Wait.Kind.Seconds => Time.FrameCount >= ReadyFrame && Time.TimeSinceStart >= Until,
            Wait.Kind.RealSeconds => Time.FrameCount >= ReadyFrame && Time.RealTimeSinceStart >= Until,
            _ => false,
        };
    }
}

/// <summary>
/// Steps routines after the per-frame moments (and again at the end of the frame for end-of-frame waits).
/// Routines started during a pass wait for the next pass; the list is never changed while it is walked.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _started = new();
    private bool _walking;

    public int Count => _running.Count + _started.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // As on any engine of this kind, an inactive object runs no routines; say so once and hand back a finished one.
            DoughDash.Engine.Diagnostics.Log.Warning($"routine not started: '{owner.SceneObject.Name}' is inactive");
            r.Finish();
            return r;
        }
        if (_walking) _started.Add(r); else _running.Add(r);
        r.Step();
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.Stop();
        foreach (var r in _started) if (r.Owner == owner) r.Stop();
    }

    internal void Resume(bool endOfFrame)
    {
        _walking = true;
        var end = _running.Count;
        for (var i = 0; i < end; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy) { r.Stop(); continue; }
            if (r.IsReady(endOfFrame)) r.Step();
        }
        _walking = false;
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    internal void Clear()
    {
        _running.Clear();
        _started.Clear();
    }
}
