using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using DoughDash.Engine.Diagnostics;

namespace DoughDash.Engine.Prefs;

/// <summary>
/// The stored preferences in one JSON file, <c>prefs.json</c>, of a data directory:
/// <code>
/// {"version":1,"values":{"UserCash":{"int":10},"PlayerMovement":{"float":0.6},"Name":{"string":"x"}}}
/// </code>
/// Each value is an object with exactly one member naming its kind, so it reads back with its type.
/// Floats are written in round-trip form and read back bit for bit; the non-finite ones are written as the
/// strings "NaN", "Infinity" and "-Infinity" (a NaN comes back as the standard NaN, its payload bits are not kept).
/// <para>
/// Writes change memory at once; <see cref="FlushIfDirty"/> rewrites the file atomically (temporary file,
/// flushed to the disk, renamed over the old one, directory synced), so a kill at any moment leaves the old
/// file or the new one. A file that cannot be read at all (not JSON, not UTF-8, half a surrogate pair where the
/// structure should be) is moved aside as <c>prefs.corrupt-YYYYMMDD-HHMMSS.json</c> and the store starts empty.
/// A file with some values that cannot be read keeps every value that can: the whole file is first copied aside
/// under the same kind of name, the bad values are named in one warning, and the kept ones are written back.
/// </para>
/// <para>
/// The store holds an exclusive lock on <c>dough-dash.lock</c> for its lifetime; a second store on the same
/// directory fails with <see cref="DataDirectoryInUseException"/>. A directory where the lock cannot even be
/// created (read-only) opens unsaved: the values are read and played with, nothing is ever written, and
/// <see cref="SaveProblem"/> says why. A write that fails (full disk, <c>prefs.json</c> being a directory) is
/// said once and retried after a delay that doubles from 1 s to a minute, not on every frame.
/// </para>
/// </summary>
public sealed class JsonPreferenceStore : PreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";
    public const string TempFileName = "prefs.json.tmp";
    public const string LockFileName = "dough-dash.lock";
    private const int FormatVersion = 1;

    /// <summary>The first delay before a failed write is tried again; it doubles up to <see cref="MaxRetryDelayMs"/>.</summary>
    public const long FirstRetryDelayMs = 1000;
    public const long MaxRetryDelayMs = 60_000;

    private readonly FileStream? _lock;
    private readonly Func<long> _clockMs;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private bool _flushFailing;
    private long _retryAtMs;
    private long _retryDelayMs = FirstRetryDelayMs;
    private bool _disposed;

    /// <summary>Opens (or starts) the store of <paramref name="dataDirectory"/>, creating the directory when needed.</summary>
    /// <exception cref="DataDirectoryInUseException">Another store holds the directory.</exception>
    public JsonPreferenceStore(string dataDirectory) : this(dataDirectory, static () => Environment.TickCount64) { }

    /// <summary>The same with the clock of the write retries passed in, in milliseconds (tests).</summary>
    internal JsonPreferenceStore(string dataDirectory, Func<long> clockMs)
    {
        _clockMs = clockMs;
        Directory = Path.GetFullPath(dataDirectory);
        System.IO.Directory.CreateDirectory(Directory);
        _lock = TakeLock(Directory, out var lockProblem);
        if (lockProblem is not null)
        {
            SaveProblem = $"progress is not saved: {Directory} cannot be written";
            Log.Warning($"the data directory {Directory} cannot be written ({lockProblem}): the game plays, but nothing is saved; "
                + "make it writable or choose another with --data-dir DIR");
        }
        try { Load(); }
        catch
        {
            _lock?.Dispose();
            throw;
        }
    }

    /// <summary>Why the progress is not being saved, for a notice on screen; null while writes succeed.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Writes of the file tried since the store opened (successful or not).</summary>
    public int WriteAttempts { get; private set; }

    private bool Unsaved => _lock is null;

    private string? _copyAside;

    /// <summary>
    /// Copies the file as it was when the store opened aside (once; later calls return the same copy), for a
    /// reader that found a value it cannot use and is about to replace it. Returns the copy, or null when there
    /// was no file or it could not be copied (that is logged).
    /// </summary>
    public override string? KeepCopyAside()
    {
        if (_copyAside is not null || _original is null) return _copyAside;
        var aside = AsideName();
        try
        {
            File.WriteAllBytes(aside, _original);
            _copyAside = aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not copy the preferences file {FilePath} to {aside} ({e.Message})");
        }
        return _copyAside;
    }

    // The bytes read at opening, kept for a copy aside asked for later.
    private byte[]? _original;

    /// <summary>The data directory.</summary>
    public string Directory { get; }

    public string FilePath => Path.Combine(Directory, FileName);

    /// <summary>Where a corrupt file was moved when this store opened, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>
    /// Rewrites the file when something changed. A failed write (full disk, permissions) is logged once,
    /// keeps the values in memory and is tried again at the next call.
    /// </summary>
    public override void FlushIfDirty()
    {
        if (!_values.IsDirty || _disposed || Unsaved) return;
        if (_flushFailing && _clockMs() < _retryAtMs) return;
        try
        {
            WriteAttempts++;
            WriteAtomically();
            _values.IsDirty = false;
            if (_flushFailing) Log.Info($"preferences written to {FilePath} again");
            _flushFailing = false;
            _retryDelayMs = FirstRetryDelayMs;
            SaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_flushFailing)
            {
                Log.Error($"could not write the preferences to {FilePath}: {e.Message}; the game goes on, keeps them in memory and tries again now and then");
                SaveProblem = $"progress is not saved: cannot write {FilePath}";
            }
            else _retryDelayMs = Math.Min(_retryDelayMs * 2, MaxRetryDelayMs);
            _flushFailing = true;
            _retryAtMs = _clockMs() + _retryDelayMs;
        }
    }

    /// <summary>Writes what is pending and releases the directory lock.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // The last chance to write: a pending retry delay does not hold it back.
        _retryAtMs = 0;
        FlushIfDirty();
        _disposed = true;
        _lock?.Dispose();
    }

    // ---- opening ----

    // Null with the reason when the lock cannot be created at all: the directory cannot be written.
    private static FileStream? TakeLock(string directory, out string? problem)
    {
        problem = null;
        var path = Path.Combine(directory, LockFileName);
        var existed = File.Exists(path);
        try
        {
            // FileShare.None becomes an advisory whole-file lock on Unix; it lasts as long as the stream is open.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return null;
        }
        catch (IOException e) when (!existed && !File.Exists(path))
        {
            problem = e.Message;
            return null;
        }
        catch (IOException e)
        {
            throw new DataDirectoryInUseException(directory, e);
        }
    }

    private void Load()
    {
        // A temporary file is a write that never got renamed: the real file is still the last good state.
        var temp = Path.Combine(Directory, TempFileName);
        if (!Unsaved && File.Exists(temp)) TryDelete(temp);

        var path = FilePath;
        if (System.IO.Directory.Exists(path))
        {
            // Not a profile, and nothing can replace it: play on unsaved and say so once.
            _flushFailing = true;
            SaveProblem = $"progress is not saved: {path} is a directory";
            Log.Error($"the preferences file {path} is a directory: the game plays, but nothing is saved until it is moved away");
            return;
        }
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(path, $"could not be read ({e.Message})");
            return;
        }

        _original = bytes;
        var dropped = new List<string>();
        var problem = Parse(bytes, _values, dropped);
        if (problem is not null)
        {
            _values.Clear();
            _original = null;
            MoveAside(path, problem);
            return;
        }
        if (dropped.Count == 0) return;
        var copy = KeepCopyAside();
        var what = dropped.Count == 1 ? "1 value that cannot be read" : $"{dropped.Count} values that cannot be read";
        var names = string.Join(", ", dropped.Take(10)) + (dropped.Count > 10 ? ", ..." : "");
        Log.Warning(copy is not null
            ? $"the preferences file {path} has {what} ({names}); they were dropped and the rest kept, and the file as it was is in {copy}"
            : $"the preferences file {path} has {what} ({names}); they were dropped and the rest kept");
        // The kept values replace the file at the next write; the copy holds the original.
        _values.IsDirty = true;
    }

    /// <summary>
    /// Reads a file's bytes into <paramref name="into"/>. Returns what makes the whole file unreadable, or null;
    /// values that cannot be read are skipped and named in <paramref name="dropped"/>.
    /// </summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, PreferenceValues into, List<string>? dropped = null)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (reader.BytesConsumed != bytes.Length && !IsWhiteSpace(bytes[(int)reader.BytesConsumed..]))
                return "has more after its end";
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "is not a JSON object";
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var v))
                return "has no version";
            if (v != FormatVersion) return $"has version {v}, this game reads version {FormatVersion}";
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return "has no \"values\" object";
            foreach (var entry in values.EnumerateObject())
            {
                if (TryReadName(entry, out var name) && TryReadValueSafely(entry.Value, out var value))
                {
                    into.Load(name!, value);
                    continue;
                }
                dropped?.Add(name is null ? "a name that is not text" : Quote(name));
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"is not valid JSON ({e.Message})";
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // The reader's other complaints (invalid UTF-8 or UTF-16 in the structure itself).
            return $"cannot be read ({e.Message})";
        }
    }

    private static bool IsWhiteSpace(ReadOnlySpan<byte> rest)
    {
        foreach (var b in rest)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    // A name holding half a surrogate pair cannot become a .NET string the store could write back.
    private static bool TryReadName(JsonProperty entry, out string? name)
    {
        try
        {
            name = entry.Name;
            return !HasLoneSurrogate(name);
        }
        catch (InvalidOperationException)
        {
            name = null;
            return false;
        }
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    // Names in a log line: short, and without what would break the line.
    private static string Quote(string name)
    {
        var shown = name.Length > 40 ? name[..40] + "..." : name;
        var clean = new System.Text.StringBuilder(shown.Length + 2).Append('"');
        foreach (var c in shown) clean.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        return clean.Append('"').ToString();
    }

    private static bool TryReadValueSafely(JsonElement element, out PreferenceValue value)
    {
        try { return TryReadValue(element, out value); }
        catch (InvalidOperationException)
        {
            // A kind name holding half a surrogate pair.
            value = default;
            return false;
        }
    }

    private static bool TryReadValue(JsonElement element, out PreferenceValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using var members = element.EnumerateObject();
        if (!members.MoveNext()) return false;
        var member = members.Current;
        if (members.MoveNext()) return false;
        var data = member.Value;
        switch (member.Name)
        {
            case "int" when data.ValueKind == JsonValueKind.Number && data.TryGetInt32(out var i):
                value = PreferenceValue.Of(i);
                return true;
            case "float" when data.ValueKind == JsonValueKind.Number:
                // Parse the written text ourselves: the round-trip form, including "-0", must come back bit for bit.
                if (!float.TryParse(data.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                    || !float.IsFinite(f))
                    return false;
                value = PreferenceValue.Of(f);
                return true;
            case "float" when data.ValueKind == JsonValueKind.String:
                var special = data.GetString() switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => (float?)null,
                };
                if (special is null) return false;
                value = PreferenceValue.Of(special.Value);
                return true;
            case "string" when data.ValueKind == JsonValueKind.String:
                string text;
                try { text = data.GetString()!; }
                catch (InvalidOperationException) { return false; } // half a surrogate pair
                if (HasLoneSurrogate(text)) return false;
                value = PreferenceValue.Of(text);
                return true;
            default:
                return false;
        }
    }

    private string AsideName()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(Directory, $"prefs.corrupt-{stamp}.json");
        for (var n = 2; File.Exists(aside); n++) aside = Path.Combine(Directory, $"prefs.corrupt-{stamp}-{n}.json");
        return aside;
    }

    private void MoveAside(string path, string problem)
    {
        var aside = AsideName();
        try
        {
            File.Move(path, aside);
            MovedAsidePath = aside;
            Log.Warning($"the preferences file {path} {problem}; it was moved to {aside} and the defaults are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays where it is; the first flush replaces it, so say so.
            Log.Warning($"the preferences file {path} {problem} and could not be moved aside ({e.Message}); the defaults are used and it will be overwritten");
        }
    }

    // ---- writing ----

    private void WriteAtomically()
    {
        _buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(_buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartObject("values");
            foreach (var (key, value) in _values.All)
            {
                json.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        json.WriteNumber("int", value.Int);
                        break;
                    case PreferenceKind.Float:
                        json.WritePropertyName("float");
                        WriteFloat(json, value.Float);
                        break;
                    default:
                        json.WriteString("string", value.String);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }

        var temp = Path.Combine(Directory, TempFileName);
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(_buffer.WrittenSpan);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
        SyncDirectory(Directory);
    }

    private static void WriteFloat(Utf8JsonWriter json, float f)
    {
        if (float.IsNaN(f)) json.WriteStringValue("NaN");
        else if (float.IsPositiveInfinity(f)) json.WriteStringValue("Infinity");
        else if (float.IsNegativeInfinity(f)) json.WriteStringValue("-Infinity");
        else json.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next write replaces it */ }
    }

    // The rename is only durable once the directory entry is on the disk; .NET has no call for that, so ask libc.
    private static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            var fd = Native.open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc the rename still happened; only its durability across a power cut is weaker.
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}

/// <summary>Another running game holds the data directory; the first game's files are left alone.</summary>
public sealed class DataDirectoryInUseException : IOException
{
    public DataDirectoryInUseException(string directory, Exception? inner = null)
        : base($"another Dough Dash is already running with the data directory {directory}", inner)
    {
        DataDirectory = directory;
    }

    public string DataDirectory { get; }
}
