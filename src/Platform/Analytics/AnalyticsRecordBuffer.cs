using System.Runtime.InteropServices;
using DoughDash.Platform.Firebase;

namespace DoughDash.Platform.Analytics;

/// <summary>
/// Records waiting for the store's writer, encoded as characters into large reused chunks. A burst of thousands of
/// events then leaves no per-event objects alive: the collections it sets off have nothing to copy, and the
/// chunks, being large, live outside the young generations. Not thread-safe: the store guards it.
/// </summary>
/// <remarks>
/// Layout of one record: time (4 chars of its bits), fate (1), channel, name, codes, detail, delivered (each a
/// string: 2 chars of length, -1 for null, then the characters), the parameter count (2), and per parameter its
/// name (string), 't' and the text (string) or 'n' and the number (4). Anything may straddle two chunks.
/// </remarks>
internal sealed class AnalyticsRecordBuffer(AnalyticsRecordBuffer.ChunkPool pool)
{
    /// <summary>128 KB a chunk: large enough to be allocated among large objects, which collections do not move.</summary>
    internal const int ChunkLength = 64 * 1024;

    private readonly List<char[]> _chunks = new();
    private int _position = ChunkLength; // in the last chunk; "full" so the first write takes a chunk
    private char[] _scratch = new char[256];

    /// <summary>Records appended since the last <see cref="Reset"/>.</summary>
    public int Count { get; private set; }

    public void Append(AnalyticsRecord record)
    {
        var parameters = record.Parameters ?? [];
        var size = 4 + 1 + Size(record.Channel) + Size(record.Name) + Size(record.Codes) + Size(record.Detail) + Size(record.Delivered) + 2;
        foreach (var p in parameters) size += Size(p.Name) + 1 + (p.IsText ? Size(p.Text) : 4);
        if (ChunkLength - _position >= size)
        {
            // The common case: straight into the current chunk.
            Encode(record, parameters, _chunks[^1].AsSpan(_position, size));
            _position += size;
        }
        else
        {
            if (_scratch.Length < size) _scratch = new char[Math.Max(size, _scratch.Length * 2)];
            Encode(record, parameters, _scratch);
            Write(_scratch.AsSpan(0, size));
        }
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

    /// <summary>Reads the records from the first on; valid until the next <see cref="Append"/> or <see cref="Reset"/>.</summary>
    public Reader Read() => new(_chunks);

    /// <summary>Empties the buffer and gives its chunks back to the pool.</summary>
    public void Reset()
    {
        foreach (var chunk in _chunks) pool.Return(chunk);
        _chunks.Clear();
        _position = ChunkLength;
        Count = 0;
    }

    private void Write(ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            if (_position == ChunkLength)
            {
                _chunks.Add(pool.Rent());
                _position = 0;
            }
            var n = Math.Min(text.Length, ChunkLength - _position);
            text[..n].CopyTo(_chunks[^1].AsSpan(_position));
            _position += n;
            text = text[n..];
        }
    }

    private static int Size(string? value) => 2 + (value?.Length ?? 0);

    /// <summary>One record as the writer binds it; reused from record to record.</summary>
    internal sealed class Decoded
    {
        public double Time;
        public EventFate Fate;
        public string Channel = "";
        public string Name = "";
        public string Codes = "";
        public string? Detail;
        public string? Delivered;
        public readonly List<Parameter> Parameters = new();
    }

    /// <summary>A position in the buffer; copy it to come back to the same record.</summary>
    internal struct Reader(List<char[]> chunks)
    {
        private int _chunk;
        private int _offset;
        private char[] _scratch = new char[256];

        /// <summary>Decodes the next record into <paramref name="into"/>.</summary>
        public void Next(Decoded into)
        {
            into.Time = ReadDouble();
            into.Fate = (EventFate)ReadChar();
            into.Channel = ReadString(AnalyticsChannel.Firebase, AnalyticsChannel.ByteBrew) ?? "";
            into.Name = ReadString() ?? "";
            into.Codes = ReadString() ?? "";
            into.Detail = ReadString();
            into.Delivered = ReadString();
            into.Parameters.Clear();
            var count = ReadInt();
            for (var i = 0; i < count; i++)
            {
                var name = ReadString();
                into.Parameters.Add(ReadChar() == 't' ? new Parameter(name!, ReadString()!) : new Parameter(name!, ReadDouble()));
            }
        }

        /// <summary>Steps over the next record without building its strings.</summary>
        public void Skip()
        {
            Advance(5);
            for (var i = 0; i < 5; i++) SkipString();
            var count = ReadInt();
            for (var i = 0; i < count; i++)
            {
                SkipString();
                if (ReadChar() == 't') SkipString();
                else Advance(4);
            }
        }

        private void SkipString()
        {
            var length = ReadInt();
            if (length > 0) Advance(length);
        }

        private void Advance(int n)
        {
            while (n > 0)
            {
                var step = Math.Min(n, ChunkLength - _offset);
                _offset += step;
                n -= step;
                if (_offset == ChunkLength)
                {
                    _chunk++;
                    _offset = 0;
                }
            }
        }

        private void Read(Span<char> into)
        {
            while (!into.IsEmpty)
            {
                var n = Math.Min(into.Length, ChunkLength - _offset);
                chunks[_chunk].AsSpan(_offset, n).CopyTo(into);
                into = into[n..];
                _offset += n;
                if (_offset == ChunkLength)
                {
                    _chunk++;
                    _offset = 0;
                }
            }
        }

        private char ReadChar()
        {
            Span<char> s = stackalloc char[1];
            Read(s);
            return s[0];
        }

        private int ReadInt()
        {
            Span<char> s = stackalloc char[2];
            Read(s);
            return s[0] | s[1] << 16;
        }

        private double ReadDouble()
        {
            Span<char> s = stackalloc char[4];
            Read(s);
            long bits = 0;
            for (var i = 0; i < 4; i++) bits |= (long)s[i] << (16 * i);
            return BitConverter.Int64BitsToDouble(bits);
        }

        // The channel is one of two constants: handing those back saves a string per record.
        private string? ReadString(string? knownA = null, string? knownB = null)
        {
            var length = ReadInt();
            if (length < 0) return null;
            if (length == 0) return "";
            if (_scratch.Length < length) _scratch = new char[Math.Max(length, _scratch.Length * 2)];
            var text = _scratch.AsSpan(0, length);
            Read(text);
            if (knownA is not null && text.SequenceEqual(knownA)) return knownA;
            if (knownB is not null && text.SequenceEqual(knownB)) return knownB;
            return new string(text);
        }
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
