using System.Text;

namespace CatRace.Platform.Session.Http2;

/// <summary>Takes the fields of one header block as they are decoded.</summary>
internal interface IHeaderSink
{
    void OnHeader(string name, string value);
}

/// <summary>
/// Decodes header blocks: the static table, one connection's dynamic table (bounded by the size this side
/// advertised), size updates, and Huffman-coded strings. A bad index, integer or string is COMPRESSION_ERROR,
/// which ends the connection, since the two tables are out of step from then on.
/// </summary>
internal sealed class HpackDecoder(int maxTableSize)
{
    /// <summary>Far above any field this side takes; bounds the integers a block may hold.</summary>
    private const int MaxInteger = 1 << 24;

    private static readonly (string Name, string Value)[] StaticTable =
    [
        (":authority", ""), (":method", "GET"), (":method", "POST"), (":path", "/"), (":path", "/index.html"),
        (":scheme", "http"), (":scheme", "https"), (":status", "200"), (":status", "204"), (":status", "206"),
        (":status", "304"), (":status", "400"), (":status", "404"), (":status", "500"), ("accept-charset", ""),
        ("accept-encoding", "gzip, deflate"), ("accept-language", ""), ("accept-ranges", ""), ("accept", ""),
        ("access-control-allow-origin", ""), ("age", ""), ("allow", ""), ("authorization", ""), ("cache-control", ""),
        ("content-disposition", ""), ("content-encoding", ""), ("content-language", ""), ("content-length", ""),
        ("content-location", ""), ("content-range", ""), ("content-type", ""), ("cookie", ""), ("date", ""), ("etag", ""),
        ("expect", ""), ("expires", ""), ("from", ""), ("host", ""), ("if-match", ""), ("if-modified-since", ""),
        ("if-none-match", ""), ("if-range", ""), ("if-unmodified-since", ""), ("last-modified", ""), ("link", ""),
        ("location", ""), ("max-forwards", ""), ("proxy-authenticate", ""), ("proxy-authorization", ""), ("range", ""),
        ("referer", ""), ("refresh", ""), ("retry-after", ""), ("server", ""), ("set-cookie", ""),
        ("strict-transport-security", ""), ("transfer-encoding", ""), ("user-agent", ""), ("vary", ""), ("via", ""),
        ("www-authenticate", ""),
    ];

    // Names every gRPC request carries that the static table lacks: read without a new string each time.
    private static readonly string[] KnownNames =
        ["te", "grpc-timeout", "grpc-encoding", "grpc-accept-encoding", "grpc-message", "grpc-status", WatchRequest.HeaderName];

    /// <summary>Values kept per name: a client that sends its fields as literals sends the same ones every request.</summary>
    private const int MaxRememberedValue = 512;

    private readonly DynamicTable table = new(maxTableSize);
    private readonly Dictionary<string, string> lastValues = new(ReferenceEqualityComparer.Instance);
    private byte[] scratch = [];

    /// <summary>Entries in the dynamic table now; for tests.</summary>
    public int TableCount => table.Count;

    /// <summary>The dynamic table's size as the encoder counts it; for tests.</summary>
    public int TableSize => table.Size;

    /// <exception cref="ConnectionError">COMPRESSION_ERROR.</exception>
    public void Decode(ReadOnlySpan<byte> block, IHeaderSink sink)
    {
        var at = 0;
        var fieldSeen = false;
        while (at < block.Length)
        {
            var first = block[at];
            if ((first & 0x80) != 0)
            {
                // Indexed field.
                var index = ReadInteger(block, ref at, 7);
                var (name, value) = Entry(index);
                sink.OnHeader(name, value);
                fieldSeen = true;
            }
            else if ((first & 0x40) != 0)
            {
                // Literal with incremental indexing.
                var (name, value) = ReadLiteral(block, ref at, 6);
                table.Add(name, value);
                sink.OnHeader(name, value);
                fieldSeen = true;
            }
            else if ((first & 0x20) != 0)
            {
                // Dynamic table size update: only before the block's first field.
                if (fieldSeen)
                {
                    throw Fault("a table size update after a field");
                }

                var size = ReadInteger(block, ref at, 5);
                if (size > maxTableSize)
                {
                    throw Fault($"a table size of {size} over the {maxTableSize} allowed");
                }

                table.Resize(size);
            }
            else
            {
                // Literal without indexing (0000) or never indexed (0001): the same to a decoder.
                var (name, value) = ReadLiteral(block, ref at, 4);
                sink.OnHeader(name, value);
                fieldSeen = true;
            }
        }
    }

    private (string Name, string Value) Entry(int index)
    {
        if (index == 0)
        {
            throw Fault("index 0");
        }

        if (index <= StaticTable.Length)
        {
            return StaticTable[index - 1];
        }

        return table.Get(index - StaticTable.Length - 1) ?? throw Fault($"index {index} past the table's {StaticTable.Length + table.Count}");
    }

    private (string Name, string Value) ReadLiteral(ReadOnlySpan<byte> block, ref int at, int prefixBits)
    {
        var index = ReadInteger(block, ref at, prefixBits);
        var name = index == 0 ? ReadString(block, ref at, null) : Entry(index).Name;
        var value = ReadString(block, ref at, name);
        return (name, value);
    }

    /// <summary>A name (<paramref name="valueOf"/> null) or the value of the field named <paramref name="valueOf"/>.</summary>
    private string ReadString(ReadOnlySpan<byte> block, ref int at, string? valueOf)
    {
        if (at >= block.Length)
        {
            throw Fault("a string past the block's end");
        }

        var huffman = (block[at] & 0x80) != 0;
        var length = ReadInteger(block, ref at, 7);
        if (length > block.Length - at)
        {
            throw Fault("a string past the block's end");
        }

        var raw = block.Slice(at, length);
        at += length;
        if (huffman)
        {
            var room = HpackHuffman.MaxDecodedLength(length);
            if (scratch.Length < room)
            {
                scratch = new byte[Math.Max(room, Math.Max(scratch.Length * 2, 256))];
            }

            raw = scratch.AsSpan(0, HpackHuffman.Decode(raw, scratch));
        }

        if (valueOf is null)
        {
            foreach (var known in KnownNames)
            {
                if (raw.Length == known.Length && Matches(raw, known))
                {
                    return known;
                }
            }

            return Encoding.Latin1.GetString(raw);
        }

        if (raw.IsEmpty)
        {
            return "";
        }

        // Names are the static table's, the known ones or new strings: only the first two repeat by reference.
        if (lastValues.TryGetValue(valueOf, out var last) && raw.Length == last.Length && Matches(raw, last))
        {
            return last;
        }

        var value = Encoding.Latin1.GetString(raw);
        if (raw.Length <= MaxRememberedValue && (lastValues.Count < 16 || lastValues.ContainsKey(valueOf)))
        {
            lastValues[valueOf] = value;
        }

        return value;
    }

    private static bool Matches(ReadOnlySpan<byte> raw, string text)
    {
        for (var i = 0; i < raw.Length; i++)
        {
            if (raw[i] != text[i])
            {
                return false;
            }
        }

        return true;
    }

    private static int ReadInteger(ReadOnlySpan<byte> block, ref int at, int prefixBits)
    {
        if (at >= block.Length)
        {
            throw Fault("an integer past the block's end");
        }

        var max = (1 << prefixBits) - 1;
        var value = block[at++] & max;
        if (value < max)
        {
            return value;
        }

        var shift = 0;
        while (true)
        {
            if (at >= block.Length)
            {
                throw Fault("an integer past the block's end");
            }

            var b = block[at++];
            value += (b & 0x7F) << shift;
            if (value > MaxInteger || shift > 21)
            {
                throw Fault("an integer too large");
            }

            if ((b & 0x80) == 0)
            {
                return value;
            }

            shift += 7;
        }
    }

    private static ConnectionError Fault(string what) => new(ErrorCode.CompressionError, "Header block: " + what);

    /// <summary>The newest entry first; each entry counts its name and value octets and 32 more.</summary>
    private sealed class DynamicTable(int maxSize)
    {
        private (string Name, string Value)[] entries = new (string, string)[16];
        private int start;
        private int capacity = maxSize;

        public int Count { get; private set; }

        public int Size { get; private set; }

        public (string Name, string Value)? Get(int newestFirst)
        {
            if (newestFirst >= Count)
            {
                return null;
            }

            return entries[(start + Count - 1 - newestFirst) % entries.Length];
        }

        public void Add(string name, string value)
        {
            var size = EntrySize(name, value);
            if (size > capacity)
            {
                // An entry larger than the table empties it and is not kept.
                Evict(0);
                return;
            }

            Evict(capacity - size);
            if (Count == entries.Length)
            {
                var grown = new (string, string)[entries.Length * 2];
                for (var i = 0; i < Count; i++)
                {
                    grown[i] = entries[(start + i) % entries.Length];
                }

                entries = grown;
                start = 0;
            }

            entries[(start + Count) % entries.Length] = (name, value);
            Count++;
            Size += size;
        }

        public void Resize(int size)
        {
            capacity = size;
            Evict(size);
        }

        private void Evict(int until)
        {
            while (Size > until && Count > 0)
            {
                var (name, value) = entries[start];
                entries[start] = default;
                start = (start + 1) % entries.Length;
                Count--;
                Size -= EntrySize(name, value);
            }
        }

        private static int EntrySize(string name, string value) => name.Length + value.Length + 32;
    }
}
