namespace DoughDash.Platform.Simulation;

/// <summary>
/// A dedicated thread that stands for an SDK's own thread. The main thread hands it one piece of work at a time
/// and waits until it has run, so events are raised off the main thread yet in a repeatable order.
/// </summary>
internal sealed class SdkThread : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private Action? _work;
    private Exception? _fault;
    private volatile bool _stopping;

    public SdkThread(string name)
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
        ManagedThreadId = _thread.ManagedThreadId;
    }

    public int ManagedThreadId { get; }

    public bool IsCurrent => Environment.CurrentManagedThreadId == ManagedThreadId;

    /// <summary>Runs <paramref name="work"/> on the SDK thread and waits for it; returns what it threw, if anything.</summary>
    public Exception? Run(Action work)
    {
        if (IsCurrent)
        {
            try { work(); return null; }
            catch (Exception e) { return e; }
        }
        ObjectDisposedException.ThrowIf(_stopping, this);
        _work = work;
        _go.Release();
        _done.Wait();
        var fault = _fault;
        _fault = null;
        return fault;
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            if (_stopping) return;
            try { _work!(); }
            catch (Exception e) { _fault = e; }
            _work = null;
            _done.Release();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _go.Release();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>Work due at a simulated time, in the order it was scheduled among work due at the same time.</summary>
internal sealed class SimScheduler
{
    private readonly PriorityQueue<Work, (double Due, long Seq)> _queue = new();
    private readonly object _gate = new();
    private long _seq;

    internal readonly record struct Work(Action Run, bool OnSdkThread);

    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    public void At(double due, Action run, bool onSdkThread)
    {
        lock (_gate) _queue.Enqueue(new Work(run, onSdkThread), (due, _seq++));
    }

    /// <summary>Takes the earliest work due at or before <paramref name="now"/>.</summary>
    public bool TryTakeDue(double now, out Work work)
    {
        lock (_gate)
        {
            if (_queue.TryPeek(out work, out var at) && at.Due <= now)
            {
                _queue.Dequeue();
                return true;
            }
        }
        work = default;
        return false;
    }
}
