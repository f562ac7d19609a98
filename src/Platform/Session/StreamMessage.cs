using System.Buffers;
using System.Text;
using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// The next <c>SessionRealTimeInfo</c> of one member: a stretch of the session's actions, one as it is or
/// several as a JSON array, with the session id and the time of writing. It is written straight from the
/// actions' own bytes into the stream's output buffer, so a batch costs no allocation; each member keeps
/// one and reuses it.
/// </summary>
internal sealed class StreamMessage(byte[] sessionIdField)
{
    private readonly List<byte[]> actions = [];
    private long textBytes;

    public int Count => actions.Count;

    public void Clear()
    {
        actions.Clear();
        textBytes = 0;
    }

    public void Add(byte[] action)
    {
        actions.Add(action);
        textBytes += action.Length;
    }

    /// <summary>The marshaller's writer: the whole message in wire form, in one piece.</summary>
    public void WriteTo(SerializationContext context)
    {
        var several = actions.Count > 1;
        var textLength = textBytes + (several ? actions.Count + 1 : 0);
        var ticks = DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks;
        var seconds = (ulong)(ticks / TimeSpan.TicksPerSecond);
        var nanos = (uint)(ticks % TimeSpan.TicksPerSecond * 100);
        var timeLength = 1 + VarintSize(seconds) + (nanos == 0 ? 0 : 1 + VarintSize(nanos));
        var size = (int)(sessionIdField.Length + 1 + VarintSize((ulong)timeLength) + timeLength + 1 + VarintSize((ulong)textLength) + textLength);

        context.SetPayloadLength(size);
        Span<byte> head = stackalloc byte[40];
        var at = 0;
        // time = 2 (a Timestamp: seconds = 1, nanos = 2)
        head[at++] = 0x12;
        at = WriteVarint(head, at, (ulong)timeLength);
        head[at++] = 0x08;
        at = WriteVarint(head, at, seconds);
        if (nanos != 0)
        {
            head[at++] = 0x10;
            at = WriteVarint(head, at, nanos);
        }

        // infomationString = 3
        head[at++] = 0x1A;
        at = WriteVarint(head, at, (ulong)textLength);
        if (several)
        {
            head[at++] = (byte)'[';
        }

        var output = new ChunkWriter(context.GetBufferWriter());
        output.Write(sessionIdField);
        output.Write(head[..at]);
        for (var i = 0; i < actions.Count; i++)
        {
            if (i > 0)
            {
                output.Write(","u8);
            }

            output.Write(actions[i]);
        }

        if (several)
        {
            output.Write("]"u8);
        }

        output.Commit();
        context.Complete();
    }

    /// <summary>Field 1 (the session id) in wire form, the same for every message of a session.</summary>
    public static byte[] SessionIdField(string sessionId)
    {
        var text = Encoding.UTF8.GetBytes(sessionId);
        var field = new byte[1 + VarintSize((ulong)text.Length) + text.Length];
        field[0] = 0x0A;
        var at = WriteVarint(field, 1, (ulong)text.Length);
        text.CopyTo(field, at);
        return field;
    }

    private static int VarintSize(ulong value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }

        return size;
    }

    private static int WriteVarint(Span<byte> bytes, int at, ulong value)
    {
        while (value >= 0x80)
        {
            bytes[at++] = (byte)(value | 0x80);
            value >>= 7;
        }

        bytes[at++] = (byte)value;
        return at;
    }

    /// <summary>
    /// Fills the output's free space before asking for more: every request for space takes the stream's output
    /// lock, and asking once per piece (an action, a comma) made that lock a good part of a write. It never asks
    /// for a span as large as the whole message, which would be a buffer outside the pool.
    /// </summary>
    private ref struct ChunkWriter(IBufferWriter<byte> writer)
    {
        private Span<byte> free;
        private int used;

        public void Write(scoped ReadOnlySpan<byte> bytes)
        {
            while (!bytes.IsEmpty)
            {
                if (used == free.Length)
                {
                    Commit();
                    free = writer.GetSpan();
                }

                var count = Math.Min(bytes.Length, free.Length - used);
                bytes[..count].CopyTo(free[used..]);
                used += count;
                bytes = bytes[count..];
            }
        }

        /// <summary>Hands what was written to the output.</summary>
        public void Commit()
        {
            if (used > 0)
            {
                writer.Advance(used);
            }

            free = default;
            used = 0;
        }
    }
}
