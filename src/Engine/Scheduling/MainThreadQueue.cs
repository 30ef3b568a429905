using System.Collections.Concurrent;
using DoughDash.Engine.Diagnostics;

namespace DoughDash.Engine.Scheduling;

/// <summary>
/// Work handed to the main thread from other threads (an SDK's callbacks). Any thread may <see cref="Post"/>;
/// the runtime runs the queue once per frame at a fixed point of its frame order, in the order posted.
/// An action posted while the queue runs waits for the next frame, so "queue it again" always means "next frame".
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public MainThreadQueue() => MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The managed id of the thread that steps the runtime.</summary>
    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Actions waiting for the next run.</summary>
    public int Count => _queue.Count;

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions that were queued when the call began, oldest first. A throwing action is logged as an
    /// error and the rest still run. Returns how many ran.
    /// </summary>
    public int RunPending()
    {
        var n = _queue.Count;
        var ran = 0;
        while (ran < n && _queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) { Log.Error($"main-thread action failed: {e}"); }
        }
        return ran;
    }
}
