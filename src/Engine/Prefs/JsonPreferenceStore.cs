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
/// file or the new one. A file that cannot be read is moved aside as <c>prefs.corrupt-YYYYMMDD-HHMMSS.json</c>
/// and the store starts empty. The store holds an exclusive lock on <c>dough-dash.lock</c> for its lifetime;
/// a second store on the same directory fails with <see cref="DataDirectoryInUseException"/>.
/// </para>
/// </summary>
public sealed class JsonPreferenceStore : PreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";
    public const string TempFileName = "prefs.json.tmp";
    public const string LockFileName = "dough-dash.lock";
    private const int FormatVersion = 1;

    private readonly FileStream _lock;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private bool _flushFailing;
    private bool _disposed;

    /// <summary>Opens (or starts) the store of <paramref name="dataDirectory"/>, creating the directory when needed.</summary>
    /// <exception cref="DataDirectoryInUseException">Another store holds the directory.</exception>
    public JsonPreferenceStore(string dataDirectory)
    {
        Directory = Path.GetFullPath(dataDirectory);
        System.IO.Directory.CreateDirectory(Directory);
        _lock = TakeLock(Directory);
        try { Load(); }
        catch
        {
            _lock.Dispose();
            throw;
        }
    }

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
        if (!_values.IsDirty || _disposed) return;
        try
        {
            WriteAtomically();
            _values.IsDirty = false;
            if (_flushFailing) Log.Info($"preferences written to {FilePath} again");
            _flushFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_flushFailing) Log.Error($"could not write the preferences to {FilePath}: {e.Message}; they are kept in memory and retried");
            _flushFailing = true;
        }
    }

    /// <summary>Writes what is pending and releases the directory lock.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        FlushIfDirty();
        _disposed = true;
        _lock.Dispose();
    }

    // ---- opening ----

    private static FileStream TakeLock(string directory)
    {
        var path = Path.Combine(directory, LockFileName);
        try
        {
            // FileShare.None becomes an advisory whole-file lock on Unix; it lasts as long as the stream is open.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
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
        if (File.Exists(temp)) TryDelete(temp);

        var path = FilePath;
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

        var problem = Parse(bytes, _values);
        if (problem is null) return;
        _values.Clear();
        MoveAside(path, problem);
    }

    /// <summary>Reads a file's bytes into <paramref name="into"/>; returns what is wrong with it, or null.</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, PreferenceValues into)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            using var doc = JsonDocument.ParseValue(ref reader);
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
                if (!TryReadValue(entry.Value, out var value)) return $"has a malformed value for \"{entry.Name}\"";
                into.Load(entry.Name, value);
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"is not valid JSON ({e.Message})";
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
                value = PreferenceValue.Of(data.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private void MoveAside(string path, string problem)
    {
        var aside = Path.Combine(Directory, $"prefs.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}.json");
        for (var n = 2; File.Exists(aside); n++)
            aside = Path.Combine(Directory, $"prefs.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}-{n}.json");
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
