using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using DoughDash.Engine.Diagnostics;
using DoughDash.Platform.Firebase;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace DoughDash.Platform.Analytics;

/// <summary>
/// The local event store: every event that reaches an analytics stand-in, written to <c>analytics.db</c> (SQLite)
/// in the data directory. The caller only hands the record over; a background writer commits batches in
/// transactions, in write-ahead-log mode so committed events survive a kill. Rows beyond <see cref="MaxRows"/> are
/// pruned, oldest first. A damaged file is moved aside with one log line and a new one started; any other storage
/// failure writes one line and the store keeps discarding (counted in <see cref="LostCount"/>): the game never
/// stops for it.
/// </summary>
/// <remarks>
/// Three steps, so that a burst of thousands of events costs the recording thread next to nothing: the thread
/// that records first (the main thread) puts each record into a lock-free ring (other threads, and a full ring,
/// use a concurrent queue); an encoder thread looks every 10 to 160 ms, or is woken once a few hundred wait, takes them
/// out every 20 microseconds while they come and encodes them into
/// large reused chunks (<see cref="AnalyticsRecordBuffer"/>), so records die young and a collection has little of
/// theirs to copy; the writer stores one buffer of chunks while the encoder fills the other. The recording
/// thread's path has no lock and no atomic instruction; the close pays for that with a process-wide barrier.
/// </remarks>
public sealed class AnalyticsEventStore : IAnalyticsEventSink, IDisposable
{
    public const string FileName = "analytics.db";
    public const int DefaultMaxRows = 100_000;
    internal const int SchemaVersion = 1;

    // Far more than any frame sends; past it the writer has stalled and events are counted lost, not buffered.
    private const int MaxPending = 200_000;
    private const int BatchSize = 2_000;
    private const int PruneEvery = 1_000;
    // Records the encoder takes under one hold of the buffers' gate.
    private const int SliceLength = 512;
    // The ring holds a large burst even while the encoder waits for its first time slice.
    private const int RingCapacity = 32 * 1024;
    // Records waiting in the ring past which the recording thread encodes a slice itself: the encoder is starved
    // (a real burst, at a microsecond an event, never comes near it).
    private const int HelpAbove = 16 * 1024;
    // Records waiting past which the recording thread wakes a sleeping encoder; fewer wait for its next look (a
    // young collection meanwhile finds that many alive at most). Looks come 10 ms after records, then ever more
    // slowly while none come, up to one in 160 ms, so an idle store costs next to nothing.
    private const int WakeAbove = 256;
    private const int FirstLookMilliseconds = 10;
    private const int LastLookMilliseconds = 160;
    // While records come, the encoder looks for more every 20 microseconds (looking at every record would pull
    // the recording thread's cache lines away from it); after 200 idle microseconds it sleeps between looks.
    private static readonly long PollTicks = Stopwatch.Frequency / 50_000;
    private static readonly long IdleTicks = Stopwatch.Frequency / 5_000;
    // Chunks of 128 KB (about 1,000 records each) kept for reuse. 24 made at the start (3 MB) hold a burst of
    // 10,000 events on both channels, so even the first burst allocates none: a chunk made mid-game is a large
    // object, and those can set off a full collection. Past 32 kept, emptied chunks are let go.
    private const int ChunksKept = 32;
    private const int ChunksMadeAtStart = 24;

    private readonly AnalyticsRecordRing _ring;
    private readonly ConcurrentQueue<AnalyticsRecord> _others = new();
    private int _owner;
    private OwnerState _own;
    private long _othersEnqueued;
    private int _othersRecording;
    private readonly Thread _encoder;
    private readonly AutoResetEvent _encoderWake = new(false);
    private int _encoderAsleep;
    private volatile bool _encoderDone;

    // Guards both buffers and their pool; held by the encoder for a slice of records, by the writer to swap them.
    private readonly object _bufferGate = new();
    private AnalyticsRecordBuffer _filling;
    private AnalyticsRecordBuffer _writing;
    private readonly JsonText _json = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _writer;
    private readonly object _progressGate = new();
    private readonly ManualResetEventSlim _opened = new(false);
    private static readonly JsonSerializerOptions Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private int _closed;
    private long _finished;
    private long _lost;
    private int _signalled;
    private volatile bool _stopping;
    private volatile bool _failed;

    private SqliteConnection? _connection;
    private sqlite3_stmt? _insert;
    private int _sincePrune;
    private int _session;

    /// <summary>Opens (or creates) <c>analytics.db</c> in <paramref name="dataDirectory"/> on the writer thread.</summary>
    /// <param name="dataDirectory">The game's data directory.</param>
    /// <param name="maxRows">Rows kept; older ones are pruned (default 100,000).</param>
    public AnalyticsEventStore(string dataDirectory, int maxRows = DefaultMaxRows) : this(dataDirectory, maxRows, RingCapacity) { }

    /// <param name="ringCapacity">The recording thread's ring (tests make it tiny to exercise its overflow).</param>
    internal AnalyticsEventStore(string dataDirectory, int maxRows, int ringCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRows, 1);
        _ring = new AnalyticsRecordRing(ringCapacity);
        DataDirectory = dataDirectory;
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        MaxRows = maxRows;
        var pool = new AnalyticsRecordBuffer.ChunkPool(ChunksKept, ChunksMadeAtStart);
        _filling = new AnalyticsRecordBuffer(pool);
        _writing = new AnalyticsRecordBuffer(pool);
        _encoder = new Thread(EncoderLoop) { IsBackground = true, Name = "analytics encoder" };
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "analytics store" };
        _encoder.Start();
        _writer.Start();
    }

    public string DataDirectory { get; }
    public string Path { get; }
    public int MaxRows { get; }

    /// <summary>This run's session number (one more than the file's highest); 0 until the file is open.</summary>
    public int Session => Volatile.Read(ref _session);

    /// <summary>Events handed in and not yet written (or lost).</summary>
    public long PendingCount => Enqueued - Interlocked.Read(ref _finished);

    private long Enqueued => Volatile.Read(ref _own.Enqueued) + Interlocked.Read(ref _othersEnqueued);

    /// <summary>Events that could not be stored (storage failed, or the writer fell hopelessly behind).</summary>
    public long LostCount => Interlocked.Read(ref _lost);

    /// <summary>The store stopped writing after a failure it could not mend.</summary>
    public bool Failed => _failed;

    /// <summary>Hands one event to the store; returns at once. Cheapest from the thread that recorded first.</summary>
    public void Record(AnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var thread = Environment.CurrentManagedThreadId;
        if (_owner == 0) Interlocked.CompareExchange(ref _owner, thread, 0);
        if (_owner == thread) RecordOwn(record);
        else RecordOther(record);
        // Waking a thread costs the caller a system call (tens of microseconds on a virtual machine): a few records
        // wait for the encoder's next look instead, and only a burst wakes it.
        if (Volatile.Read(ref _encoderAsleep) != 0 && _ring.BacklogAbove(WakeAbove) && Interlocked.Exchange(ref _encoderAsleep, 0) != 0)
            WakeEncoder();
    }

    private void WakeEncoder()
    {
        try { _encoderWake.Set(); }
        catch (ObjectDisposedException) { /* closed meanwhile: the close counted what waited */ }
    }

    // The recording thread's path has no atomic instruction: the close pays for the fences instead (a
    // process-wide barrier), and the counts it writes live on a cache line of their own.
    private void RecordOwn(AnalyticsRecord record)
    {
        Volatile.Write(ref _own.Inside, 1);
        var enqueued = _own.Enqueued + 1;
        Volatile.Write(ref _own.Enqueued, enqueued);
        if (Refused(enqueued + Volatile.Read(ref _othersEnqueued))) Lose();
        else Hand(record);
        Volatile.Write(ref _own.Inside, 0);
    }

    private void RecordOther(AnalyticsRecord record)
    {
        Interlocked.Increment(ref _othersRecording);
        try
        {
            if (Refused(Interlocked.Increment(ref _othersEnqueued) + Volatile.Read(ref _own.Enqueued))) Lose();
            else _others.Enqueue(record);
        }
        finally
        {
            Interlocked.Decrement(ref _othersRecording);
        }
    }

    private bool Refused(long enqueued) =>
        Volatile.Read(ref _closed) != 0 || _stopping || _failed || enqueued - Volatile.Read(ref _finished) > MaxPending;

    private void Lose()
    {
        Interlocked.Increment(ref _lost);
        Finish(1);
    }

    // The recording thread's own order is kept: once the ring overflows, its records follow into the queue until
    // the encoder has emptied it (the encoder takes the ring's older records first). When the encoder falls far
    // behind (its thread not scheduled), the recording thread encodes a slice itself: records left waiting would
    // outlive young collections and be copied into the older generations, which a burst must not set off.
    private void Hand(AnalyticsRecord record)
    {
        if (_own.Spilling && _others.IsEmpty) _own.Spilling = false;
        if (_own.Spilling || !_ring.TryAdd(record))
        {
            _own.Spilling = true;
            _others.Enqueue(record);
        }
        if (_ring.BacklogAbove(HelpAbove) && Monitor.TryEnter(_bufferGate))
        {
            // Never waits: if the encoder holds the gate, it is at work on the backlog already.
            try { EncodeSlice(); }
            finally { Monitor.Exit(_bufferGate); }
        }
    }

    /// <summary>Waits until the writer has opened (or given up on) the file; false on time-out.</summary>
    public bool WaitUntilOpen(TimeSpan timeout) => _opened.Wait(timeout);

    /// <summary>Waits until everything handed in so far is written (or lost); false on time-out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var target = Enqueued;
        if (!_stopping) WakeEncoder();
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_progressGate)
        {
            while (Interlocked.Read(ref _finished) < target)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !_writer.IsAlive) return Interlocked.Read(ref _finished) >= target;
                Monitor.Wait(_progressGate, (int)Math.Min(left, 100));
            }
        }
        return true;
    }

    /// <summary>Writes what is queued (waiting up to 5 s) and closes the file. Records handed in from now on, or
    /// racing this call on another thread, are counted lost.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _encoderWake.Set();
        _wake.Set();
        _writer.Join(TimeSpan.FromSeconds(5));
    }

    // ---------------- the encoder thread ----------------

    private void EncoderLoop()
    {
        // When records last moved; 0 once the encoder has gone to sleep. Only a recent burst keeps it looking
        // between sleeps: a look that wakes to nothing goes straight back to sleep.
        var lastMoved = 0L;
        // Each look that finds nothing doubles the next sleep, up to a bound; records reset it.
        var sleep = FirstLookMilliseconds;
        while (true)
        {
            if (_stopping)
            {
                // The stop is seen after everything handed in before it was taken.
                Encode();
                break;
            }
            if (Encode() > 0)
            {
                lastMoved = Stopwatch.GetTimestamp();
                sleep = FirstLookMilliseconds;
            }
            else if (lastMoved == 0)
            {
                sleep = Math.Min(sleep * 2, LastLookMilliseconds);
            }
            if (lastMoved != 0 && Stopwatch.GetTimestamp() - lastMoved < IdleTicks)
            {
                Pause();
                continue;
            }
            lastMoved = 0;
            Sleep(sleep);
        }
        _encoderDone = true;
        _wake.Set();
    }

    private static void Pause()
    {
        var until = Stopwatch.GetTimestamp() + PollTicks;
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(16);
    }

    // Never longer than a look's interval: what came meanwhile without waking it (a few records, or a wake that
    // raced the flag) is taken at the next look.
    private void Sleep(int milliseconds)
    {
        Interlocked.Exchange(ref _encoderAsleep, 1);
        if (Idle()) _encoderWake.WaitOne(milliseconds);
        Interlocked.Exchange(ref _encoderAsleep, 0);
    }

    private bool Idle() => _ring.IsEmpty && _others.IsEmpty && !_stopping;

    /// <summary>Moves what waits in the ring and the queue into the filling buffer; the count moved. Takers hold
    /// the gate, so the encoder and a helping recording thread take one at a time.</summary>
    private int Encode()
    {
        var moved = 0;
        while (true)
        {
            int slice;
            lock (_bufferGate) slice = EncodeSlice();
            moved += slice;
            if (slice == 0) return moved;
        }
    }

    // Under the gate. The queue's records follow only once the ring is empty (the recording thread's overflow is
    // newer than anything in the ring).
    private int EncodeSlice()
    {
        var slice = 0;
        while (slice < SliceLength && _ring.TryTake(out var record))
        {
            _filling.Append(record);
            slice++;
        }
        if (_ring.IsEmpty)
            while (slice < SliceLength && _others.TryDequeue(out var other))
            {
                _filling.Append(other);
                slice++;
            }
        if (slice > 0 && Interlocked.Exchange(ref _signalled, 1) == 0) _wake.Set();
        return slice;
    }

    // ---------------- the writer thread ----------------

    private void WriterLoop()
    {
        OpenWithRecovery();
        _opened.Set();
        while (true)
        {
            _wake.WaitOne(500);
            Volatile.Write(ref _signalled, 0);
            // Read before the swap: once the encoder is done, this swap takes its last records.
            var last = _stopping && _encoderDone;
            lock (_bufferGate) (_filling, _writing) = (_writing, _filling);
            if (_writing.Count > 0)
            {
                var reader = _writing.Read();
                for (var left = _writing.Count; left > 0; left -= BatchSize)
                    WriteBatch(ref reader, Math.Min(left, BatchSize));
                lock (_bufferGate) _writing.Reset();
            }
            if (last) break;
        }
        // A record that raced the stop is counted lost: later ones see the close, and the encoder is gone, so what
        // still waits once no record is in flight is all there is (a slice the recording thread encoded itself
        // after the last swap included).
        Interlocked.Exchange(ref _closed, 1);
        Interlocked.MemoryBarrierProcessWide();
        SpinWait.SpinUntil(() => Volatile.Read(ref _own.Inside) == 0 && Volatile.Read(ref _othersRecording) == 0);
        var unwritten = 0;
        while (_ring.TryTake(out _) || _others.TryDequeue(out _)) unwritten++;
        lock (_bufferGate)
        {
            unwritten += _filling.Count;
            _filling.Reset();
        }
        if (unwritten > 0)
        {
            Interlocked.Add(ref _lost, unwritten);
            Finish(unwritten);
        }
        Close();
    }

    private void WriteBatch(ref AnalyticsRecordBuffer.Reader reader, int count)
    {
        var start = reader;
        for (var i = 0; i < count; i++) reader.Skip();
        if (!_failed)
        {
            try
            {
                var batch = start;
                Insert(ref batch, count);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                // Damaged under our feet: set it aside and put this batch into the new file.
                Replace(e.Message);
                if (!_failed)
                {
                    try
                    {
                        var batch = start;
                        Insert(ref batch, count);
                    }
                    catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException) { Fail(again.Message); }
                }
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Fail(e.Message);
            }
        }
        if (_failed) Interlocked.Add(ref _lost, count);
        Finish(count);
    }

    private void Finish(long count)
    {
        Interlocked.Add(ref _finished, count);
        lock (_progressGate) Monitor.PulseAll(_progressGate);
    }

    // Bound straight from the chunks through the SQLite binding (a copy each): no strings and no boxes per row.
    private void Insert(ref AnalyticsRecordBuffer.Reader batch, int count)
    {
        if (_connection is null || _insert is null) throw new InvalidOperationException("analytics store is not open");
        var db = _connection.Handle!;
        var statement = _insert;
        using var transaction = _connection.BeginTransaction();
        for (var i = 0; i < count; i++)
        {
            var r = batch.Next();
            Check(raw.sqlite3_bind_int(statement, 1, _session), db);
            Check(raw.sqlite3_bind_double(statement, 2, r.Time), db);
            Check(raw.sqlite3_bind_text16(statement, 3, r.Channel), db);
            Check(raw.sqlite3_bind_text16(statement, 4, r.Name), db);
            Check(raw.sqlite3_bind_text16(statement, 5, ParametersJson(r.Parameters, _json)), db);
            Check(raw.sqlite3_bind_text16(statement, 6, FateText(r.Fate)), db);
            Check(raw.sqlite3_bind_text16(statement, 7, r.Codes), db);
            Check(r.HasDetail ? raw.sqlite3_bind_text16(statement, 8, r.Detail) : raw.sqlite3_bind_null(statement, 8), db);
            Check(r.HasDelivered ? raw.sqlite3_bind_text16(statement, 9, r.Delivered) : raw.sqlite3_bind_null(statement, 9), db);
            var done = raw.sqlite3_step(statement);
            raw.sqlite3_reset(statement);
            if (done != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(done, db);
        }
        transaction.Commit();
        _sincePrune += count;
        if (_sincePrune >= PruneEvery) Prune();
    }

    private static void Check(int result, sqlite3 db)
    {
        if (result != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(result, db);
    }

    private void Prune()
    {
        _sincePrune = 0;
        using var prune = _connection!.CreateCommand();
        prune.CommandText = "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - $keep";
        prune.Parameters.AddWithValue("$keep", MaxRows);
        prune.ExecuteNonQuery();
    }

    private void OpenWithRecovery()
    {
        try
        {
            Open();
        }
        catch (Exception e) when (e is SqliteException s && IsUnreadable(s) || e is DamagedStoreException)
        {
            Replace(e.Message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Fail(e.Message);
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(DataDirectory);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection = connection;
        connection.Open();
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=NORMAL");
        var version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version != 0 && version != SchemaVersion) throw new DamagedStoreException($"unknown layout version {version}");
        if (Scalar("PRAGMA quick_check") is not "ok") throw new DamagedStoreException("integrity check failed");
        Execute("""
            CREATE TABLE IF NOT EXISTS events(
                id INTEGER PRIMARY KEY,
                session INTEGER NOT NULL,
                time REAL NOT NULL,
                channel TEXT NOT NULL,
                name TEXT NOT NULL,
                params TEXT NOT NULL,
                fate TEXT NOT NULL,
                codes TEXT NOT NULL,
                detail TEXT,
                delivered TEXT);
            CREATE INDEX IF NOT EXISTS events_name ON events(name);
            """);
        Execute($"PRAGMA user_version={SchemaVersion}");
        Volatile.Write(ref _session, Convert.ToInt32(Scalar("SELECT COALESCE(MAX(session), 0) + 1 FROM events"), CultureInfo.InvariantCulture));

        // Compiling it here finds a foreign table of the same name (a layout this store cannot write).
        var prepared = raw.sqlite3_prepare_v2(connection.Handle,
            "INSERT INTO events(session, time, channel, name, params, fate, codes, detail, delivered) VALUES(?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9)",
            out var insert);
        if (prepared != raw.SQLITE_OK)
        {
            insert?.Dispose();
            SqliteException.ThrowExceptionForRC(prepared, connection.Handle);
        }
        _insert = insert;
        Prune();
    }

    /// <summary>Moves the unreadable file (and its log files) aside, one line, and starts a new one.</summary>
    private void Replace(string reason)
    {
        CloseConnection();
        try
        {
            var aside = FreeAsideName();
            File.Move(Path, aside);
            foreach (var suffix in (string[])["-wal", "-shm"])
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix);
            Log.Warning($"analytics store: {Path} could not be used ({reason}); moved it aside to {System.IO.Path.GetFileName(aside)} and started a new one");
            Open();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedStoreException)
        {
            Fail(e.Message);
        }
    }

    private string FreeAsideName()
    {
        for (var n = 1; ; n++)
        {
            var candidate = $"{Path}.damaged-{n}";
            if (!File.Exists(candidate)) return candidate;
        }
    }

    private void Fail(string reason)
    {
        if (_failed) return;
        _failed = true;
        CloseConnection();
        Log.Error($"analytics store: cannot write {Path} ({reason}); events are no longer stored this run");
    }

    private void Close()
    {
        CloseConnection();
        _wake.Dispose();
        _encoderWake.Dispose();
    }

    private void CloseConnection()
    {
        _insert?.Dispose();
        _insert = null;
        _connection?.Dispose();
        _connection = null;
    }

    private void Execute(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    // SQLite's result codes for a file that is not (or no longer) a readable database.
    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    // At open, a plain error also means the file holds something this store cannot use (say a foreign table).
    private static bool IsUnreadable(SqliteException e) => IsDamage(e) || e.SqliteErrorCode == SqliteError;

    internal static string FateText(EventFate fate) => fate switch
    {
        EventFate.Accepted => "accepted",
        EventFate.Changed => "changed",
        EventFate.Corrupted => "corrupted",
        _ => "dropped",
    };

    /// <summary>The parameters as a JSON object in their order; numbers stay numbers. Valid until the next call.</summary>
    internal static ReadOnlySpan<char> ParametersJson(AnalyticsRecordBuffer.ParameterReader parameters, JsonText json)
    {
        json.Clear();
        json.Append('{');
        var first = true;
        while (parameters.MoveNext())
        {
            if (!first) json.Append(',');
            first = false;
            json.AppendString(parameters.Name);
            json.Append(':');
            if (parameters.IsText) json.AppendString(parameters.Text);
            else if (double.IsFinite(parameters.Number)) json.AppendNumber(parameters.Number);
            else json.AppendString(parameters.Number.ToString(CultureInfo.InvariantCulture));
        }
        json.Append('}');
        return json.Text;
    }

    /// <summary>A reused character buffer the writer builds each row's parameters in.</summary>
    internal sealed class JsonText
    {
        private char[] _chars = new char[256];
        private int _length;

        public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

        public void Clear() => _length = 0;

        public void Append(char c)
        {
            Room(1);
            _chars[_length++] = c;
        }

        public void Append(ReadOnlySpan<char> text)
        {
            Room(text.Length);
            text.CopyTo(_chars.AsSpan(_length));
            _length += text.Length;
        }

        // Printable ASCII other than the quote and the backslash is written as it is by the serializer's relaxed
        // escaping; only other text goes through the serializer (and makes a string).
        public void AppendString(ReadOnlySpan<char> text)
        {
            foreach (var c in text)
            {
                if (c is < ' ' or > '~' or '"' or '\\')
                {
                    Append(JsonSerializer.Serialize(text.ToString(), Json));
                    return;
                }
            }
            Append('"');
            Append(text);
            Append('"');
        }

        public void AppendNumber(double value)
        {
            int written;
            while (!value.TryFormat(_chars.AsSpan(_length), out written, "R", CultureInfo.InvariantCulture)) Room(_chars.Length);
            _length += written;
        }

        private void Room(int more)
        {
            if (_length + more <= _chars.Length) return;
            Array.Resize(ref _chars, Math.Max(_length + more, _chars.Length * 2));
        }
    }

    // The recording thread's own fields, on a cache line no other thread writes.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct OwnerState
    {
        [FieldOffset(64)] public long Enqueued;
        [FieldOffset(72)] public int Inside;
        [FieldOffset(76)] public bool Spilling;
    }

    private sealed class DamagedStoreException(string message) : Exception(message);
}
