using System.Runtime.InteropServices;
using DoughDash.Platform.Firebase;

namespace DoughDash.Platform.Analytics;

/// <summary>
/// Records waiting for the store's writer, encoded as characters into large reused chunks. A burst of thousands of
/// events then leaves no per-event objects alive: the collections it sets off have nothing to copy, and the
/// chunks, being large, live outside the young generations. The writer reads the records back as spans of the
/// chunks, so storing them makes no strings either. Not thread-safe: the store guards it.
/// </summary>
/// <remarks>
/// Layout of one record: time (4 chars of its bits), fate (1), channel, name, codes, detail, delivered (each a
/// string: 2 chars of length, -1 for null, then the characters), the parameter count (2), and per parameter its
/// name (string), 't' and the text (string) or 'n' and the number (4). A record never straddles two chunks: one
/// that does not fit starts the next, and one longer than a chunk gets a chunk of its own, not pooled.
/// </remarks>
internal sealed class AnalyticsRecordBuffer(AnalyticsRecordBuffer.ChunkPool pool)
{
    /// <summary>128 KB a chunk: large enough to be allocated among large objects, which collections do not move.</summary>
    internal const int ChunkLength = 64 * 1024;

    private readonly List<char[]> _chunks = new();
    private readonly List<int> _used = new();
    private int _position = ChunkLength; // in the last chunk; "full" so the first write takes a chunk

    /// <summary>Records appended since the last <see cref="Reset"/>.</summary>
    public int Count { get; private set; }

    public void Append(AnalyticsRecord record)
    {
        var parameters = record.Parameters ?? [];
        var size = 4 + 1 + Size(record.Channel) + Size(record.Name) + Size(record.Codes) + Size(record.Detail) + Size(record.Delivered) + 2;
        foreach (var p in parameters) size += Size(p.Name) + 1 + (p.IsText ? Size(p.Text) : 4);
        if (ChunkLength - _position < size)
        {
            _chunks.Add(size <= ChunkLength ? pool.Rent() : new char[size]);
            _used.Add(0);
            _position = 0;
        }
        Encode(record, parameters, _chunks[^1].AsSpan(_position, size));
        _position += size;
        _used[^1] = _position;
        Count++;
    }

    private static void Encode(AnalyticsRecord record, Parameter[] parameters, Span<char> into)
    {
        var n = PutDouble(into, 0, record.Time);
        into[n++] = (char)record.Fate;
        n = PutString(into, n, record.Channel);
        n = PutString(into, n, record.Name);
        n = PutString(into, n, record.Codes);
        n = PutString(into, n, record.Detail);
        n = PutString(into, n, record.Delivered);
        n = PutInt(into, n, parameters.Length);
        foreach (var p in parameters)
        {
            n = PutString(into, n, p.Name);
            if (p.IsText)
            {
                into[n++] = 't';
                n = PutString(into, n, p.Text);
            }
            else
            {
                into[n++] = 'n';
                n = PutDouble(into, n, p.Number);
            }
        }
    }

    // Little-endian, as the reader takes them apart.
    private static int PutInt(Span<char> into, int at, int value)
    {
        MemoryMarshal.Write(MemoryMarshal.AsBytes(into.Slice(at, 2)), in value);
        return at + 2;
    }

    private static int PutDouble(Span<char> into, int at, double value)
    {
        MemoryMarshal.Write(MemoryMarshal.AsBytes(into.Slice(at, 4)), in value);
        return at + 4;
    }

    private static int PutString(Span<char> into, int at, string? value)
    {
        if (value is null) return PutInt(into, at, -1);
        at = PutInt(into, at, value.Length);
        value.CopyTo(into[at..]);
        return at + value.Length;
    }

    private static int Size(string? value) => 2 + (value?.Length ?? 0);

    /// <summary>Reads the records from the first on; valid until the next <see cref="Append"/> or <see cref="Reset"/>.</summary>
    public Reader Read() => new(_chunks, _used);

    /// <summary>Empties the buffer and gives its chunks back to the pool.</summary>
    public void Reset()
    {
        foreach (var chunk in _chunks)
            if (chunk.Length == ChunkLength) pool.Return(chunk);
        _chunks.Clear();
        _used.Clear();
        _position = ChunkLength;
        Count = 0;
    }

    /// <summary>A position in the buffer; copy it to come back to the same record.</summary>
    internal struct Reader(List<char[]> chunks, List<int> used)
    {
        private int _chunk;
        private int _offset;

        /// <summary>The next record, as spans of the chunk it lies in.</summary>
        public RecordView Next()
        {
            while (_offset >= used[_chunk])
            {
                _chunk++;
                _offset = 0;
            }
            var data = chunks[_chunk].AsSpan(0, used[_chunk]);
            var at = _offset;
            var view = new RecordView
            {
                Time = ReadDouble(data, ref at),
                Fate = (EventFate)data[at++],
                Channel = ReadString(data, ref at, out _),
                Name = ReadString(data, ref at, out _),
                Codes = ReadString(data, ref at, out _),
                Detail = ReadString(data, ref at, out var hasDetail),
                HasDetail = hasDetail,
                Delivered = ReadString(data, ref at, out var hasDelivered),
                HasDelivered = hasDelivered,
                ParameterCount = ReadInt(data, ref at),
            };
            var start = at;
            for (var i = 0; i < view.ParameterCount; i++)
            {
                ReadString(data, ref at, out _);
                if (data[at++] == 't') ReadString(data, ref at, out _);
                else at += 4;
            }
            view.EncodedParameters = data[start..at];
            _offset = at;
            return view;
        }

        /// <summary>Steps over the next record.</summary>
        public void Skip() => Next();
    }

    /// <summary>One record as the writer binds it: every text a span of its chunk.</summary>
    internal ref struct RecordView
    {
        public double Time;
        public EventFate Fate;
        public ReadOnlySpan<char> Channel;
        public ReadOnlySpan<char> Name;
        public ReadOnlySpan<char> Codes;
        public ReadOnlySpan<char> Detail;
        public bool HasDetail;
        public ReadOnlySpan<char> Delivered;
        public bool HasDelivered;
        public int ParameterCount;
        public ReadOnlySpan<char> EncodedParameters;

        /// <summary>The parameters in order.</summary>
        public readonly ParameterReader Parameters => new(EncodedParameters, ParameterCount);
    }

    /// <summary>Walks a record's parameters.</summary>
    internal ref struct ParameterReader(ReadOnlySpan<char> data, int count)
    {
        private readonly ReadOnlySpan<char> _data = data;
        private int _at;
        private int _left = count;

        public ReadOnlySpan<char> Name;
        public bool IsText;
        public ReadOnlySpan<char> Text;
        public double Number;

        public bool MoveNext()
        {
            if (_left == 0) return false;
            _left--;
            Name = ReadString(_data, ref _at, out _);
            IsText = _data[_at++] == 't';
            if (IsText)
            {
                Text = ReadString(_data, ref _at, out _);
                Number = 0;
            }
            else
            {
                Text = default;
                Number = ReadDouble(_data, ref _at);
            }
            return true;
        }
    }

    private static int ReadInt(ReadOnlySpan<char> data, scoped ref int at)
    {
        var value = data[at] | data[at + 1] << 16;
        at += 2;
        return value;
    }

    private static double ReadDouble(ReadOnlySpan<char> data, scoped ref int at)
    {
        long bits = 0;
        for (var i = 0; i < 4; i++) bits |= (long)data[at + i] << (16 * i);
        at += 4;
        return BitConverter.Int64BitsToDouble(bits);
    }

    private static ReadOnlySpan<char> ReadString(ReadOnlySpan<char> data, scoped ref int at, out bool present)
    {
        var length = ReadInt(data, ref at);
        present = length >= 0;
        if (length <= 0) return default;
        var text = data.Slice(at, length);
        at += length;
        return text;
    }

    /// <summary>Chunks given back by emptied buffers, kept up to a bound (enough for a large burst) for the next.</summary>
    internal sealed class ChunkPool(int keep, int preallocate = 0)
    {
        private readonly Stack<char[]> _free = Create(preallocate);

        /// <summary>Chunks held for reuse.</summary>
        public int Free => _free.Count;

        public char[] Rent() => _free.TryPop(out var chunk) ? chunk : new char[ChunkLength];

        public void Return(char[] chunk)
        {
            if (_free.Count < keep) _free.Push(chunk);
        }

        private static Stack<char[]> Create(int count)
        {
            var stack = new Stack<char[]>(count);
            for (var i = 0; i < count; i++) stack.Push(new char[ChunkLength]);
            return stack;
        }
    }
}
