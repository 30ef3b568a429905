namespace DoughDash.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>Where log lines go. The host installs sinks (standard error, the log file).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log. Process-wide like the clock: every part of the game reaches the same sinks.
/// Quiet by default: information lines are dropped unless <see cref="Verbose"/> is set;
/// warnings and errors always pass.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>When set, information lines are written too.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Replaces the sinks (host start-up, tests).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info && !Verbose) return;
        ILogSink[] sinks;
        lock (Gate) sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (IOException) { /* a full disk must not take the game down */ }
        }
    }
}

/// <summary>Writes "[level] message" lines to standard error.</summary>
public sealed class StandardErrorSink : ILogSink
{
    public void Write(LogLevel level, string message) =>
        Console.Error.WriteLine($"[{Label(level)}] {message}");

    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}

/// <summary>
/// Appends time-stamped lines to a log file; the file is opened once and flushed per line. The file never
/// grows past <see cref="MaxBytes"/>: a line that would take it past is written to a fresh file, the full one
/// becoming the previous file (<c>NAME.1</c>, replacing the one before), so at most two files exist.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    /// <summary>The default size limit of each of the two files: 1 MiB.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly string _path;
    private readonly object _gate = new();
    private StreamWriter _writer;
    private long _length;

    /// <param name="path">The current log file.</param>
    /// <param name="maxBytes">The most either file may hold.</param>
    public FileSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        _path = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        if (File.Exists(_path) && new FileInfo(_path).Length >= maxBytes) Rotate();
        else _writer = Open(FileMode.Append, out _length);
    }

    /// <summary>The most either file (current and previous) holds.</summary>
    public long MaxBytes { get; }

    /// <summary>The previous file of a log file.</summary>
    public static string PreviousPath(string path) => path + ".1";

    public void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{StandardErrorSink.Label(level)}] {message}";
        // One line never fills a file on its own: a huge message is cut, saying so.
        var most = (int)Math.Min(int.MaxValue, MaxBytes / 4);
        if (line.Length > most) line = string.Concat(line.AsSpan(0, most), $" ... ({line.Length - most} more characters)");
        var bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        lock (_gate)
        {
            if (_length > 0 && _length + bytes > MaxBytes)
            {
                _writer.Dispose();
                Rotate();
            }
            _writer.WriteLine(line);
            _length += bytes;
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }

    // When the full file cannot become the previous one, it is started afresh rather than let grow.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_writer))]
    private void Rotate()
    {
        var mode = FileMode.Append;
        try { File.Move(_path, PreviousPath(_path), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { mode = FileMode.Create; }
        _writer = Open(mode, out _length);
    }

    private StreamWriter Open(FileMode mode, out long length)
    {
        var stream = new FileStream(_path, mode, FileAccess.Write, FileShare.ReadWrite);
        length = stream.Length;
        return new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }
}

/// <summary>
/// Passes lines on to another sink, writing a run of identical lines (same level, same text) once and then
/// one line with the count: "the line above repeated N more times". The count is written when a different
/// line comes, when the sink is disposed, and every <see cref="MaxRun"/> repeats so a line repeated for ever
/// still shows up now and then.
/// </summary>
public sealed class CollapsingSink : ILogSink, IDisposable
{
    /// <summary>Repeats counted before the count is written anyway.</summary>
    public const int MaxRun = 10_000;

    private readonly ILogSink _inner;
    private readonly object _gate = new();
    private string? _last;
    private LogLevel _lastLevel;
    private int _repeats;

    public CollapsingSink(ILogSink inner) => _inner = inner;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (level == _lastLevel && string.Equals(message, _last, StringComparison.Ordinal))
            {
                if (++_repeats >= MaxRun) WriteCount();
                return;
            }
            WriteCount();
            _last = message;
            _lastLevel = level;
            _inner.Write(level, message);
        }
    }

    /// <summary>Writes the count of a pending run, then disposes the inner sink when it is disposable.</summary>
    public void Dispose()
    {
        lock (_gate) WriteCount();
        (_inner as IDisposable)?.Dispose();
    }

    private void WriteCount()
    {
        if (_repeats == 0) return;
        var n = _repeats;
        _repeats = 0;
        _inner.Write(_lastLevel, n == 1 ? "the line above repeated 1 more time" : $"the line above repeated {n} more times");
    }
}

/// <summary>Keeps lines in memory; tests read them back.</summary>
public sealed class MemorySink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}
