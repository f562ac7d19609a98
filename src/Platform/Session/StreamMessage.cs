using System.Text;

namespace CatRace.Platform.Session;

/// <summary>
/// One <c>SessionRealTimeInfo</c> already in its wire form. A batch is encoded once and the same bytes are
/// written to every member that takes it.
/// </summary>
internal sealed class StreamMessage(long first, long last, byte[] bytes)
{
    public long First { get; } = first;

    public long Last { get; } = last;

    public byte[] Bytes { get; } = bytes;

    /// <summary>
    /// Encodes actions <paramref name="first"/> to <paramref name="last"/> of a log: one as it is, several as a
    /// JSON array; with the session id and the time now.
    /// </summary>
    /// <returns>Null when an action in the range was let go (the member reading it has been cut off).</returns>
    public static StreamMessage? Encode(byte[] sessionIdField, ActionLog log, long first, long last, long textBytes)
    {
        var several = last > first;
        var textLength = textBytes + (several ? 2 + (last - first) : 0);
        var ticks = DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks;
        var seconds = (ulong)(ticks / TimeSpan.TicksPerSecond);
        var nanos = (uint)(ticks % TimeSpan.TicksPerSecond * 100);
        var timeLength = 1 + VarintSize(seconds) + (nanos == 0 ? 0 : 1 + VarintSize(nanos));
        var size = sessionIdField.Length + 1 + VarintSize((ulong)timeLength) + timeLength + 1 + VarintSize((ulong)textLength) + textLength;

        var bytes = new byte[size];
        var at = 0;
        sessionIdField.CopyTo(bytes, 0);
        at += sessionIdField.Length;
        // time = 2 (a Timestamp: seconds = 1, nanos = 2)
        bytes[at++] = 0x12;
        at = WriteVarint(bytes, at, (ulong)timeLength);
        bytes[at++] = 0x08;
        at = WriteVarint(bytes, at, seconds);
        if (nanos != 0)
        {
            bytes[at++] = 0x10;
            at = WriteVarint(bytes, at, nanos);
        }

        // infomationString = 3
        bytes[at++] = 0x1A;
        at = WriteVarint(bytes, at, (ulong)textLength);
        if (several)
        {
            bytes[at++] = (byte)'[';
        }

        for (var s = first; s <= last; s++)
        {
            var (action, _) = log.Read(s);
            if (action is null)
            {
                return null;
            }

            if (s > first)
            {
                bytes[at++] = (byte)',';
            }

            action.CopyTo(bytes, at);
            at += action.Length;
        }

        if (several)
        {
            bytes[at++] = (byte)']';
        }

        return new StreamMessage(first, last, bytes);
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

    private static int WriteVarint(byte[] bytes, int at, ulong value)
    {
        while (value >= 0x80)
        {
            bytes[at++] = (byte)(value | 0x80);
            value >>= 7;
        }

        bytes[at++] = (byte)value;
        return at;
    }
}
