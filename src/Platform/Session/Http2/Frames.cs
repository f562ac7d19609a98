/*
 * Defines the HTTP/2 wire vocabulary: frame types, flags, error codes, setting ids, and the frame
 * header with its codec. The two exception types decide how far a fault reaches, since
 * Http2Connection answers a StreamError on its one stream and lets a ConnectionError end the
 * reader loop.
 */
using System.Buffers.Binary;

namespace CatRace.Platform.Session.Http2;

internal enum FrameType : byte
{
    Data = 0x0,
    Headers = 0x1,
    Priority = 0x2,
    RstStream = 0x3,
    Settings = 0x4,
    PushPromise = 0x5,
    Ping = 0x6,
    GoAway = 0x7,
    WindowUpdate = 0x8,
    Continuation = 0x9,
}

internal static class FrameFlags
{
    public const byte EndStream = 0x1;
    /// <summary>
    /// Shares bit 0x1 with EndStream; the frame type decides the meaning, so test it only on
    /// SETTINGS and PING.
    /// </summary>
    public const byte Ack = 0x1;
    public const byte EndHeaders = 0x4;
    public const byte Padded = 0x8;
    public const byte Priority = 0x20;
}

internal enum ErrorCode : uint
{
    NoError = 0x0,
    ProtocolError = 0x1,
    InternalError = 0x2,
    FlowControlError = 0x3,
    SettingsTimeout = 0x4,
    StreamClosed = 0x5,
    FrameSizeError = 0x6,
    RefusedStream = 0x7,
    Cancel = 0x8,
    CompressionError = 0x9,
    ConnectError = 0xa,
    EnhanceYourCalm = 0xb,
    InadequateSecurity = 0xc,
    Http11Required = 0xd,
}

internal enum SettingId : ushort
{
    HeaderTableSize = 0x1,
    EnablePush = 0x2,
    MaxConcurrentStreams = 0x3,
    InitialWindowSize = 0x4,
    MaxFrameSize = 0x5,
    MaxHeaderListSize = 0x6,
}

/// <summary>The nine bytes in front of every frame.</summary>
internal readonly record struct FrameHeader(int Length, FrameType Type, byte Flags, int StreamId)
{
    public const int Size = 9;

    public bool Has(byte flag) => (Flags & flag) != 0;

    /// <summary>
    /// Needs at least nine bytes. Length is 24 bits, high byte first: 00 40 00 gives 0x40 &lt;&lt;
    /// 8 = 16384. The mask drops the reserved top bit, so StreamId is never negative.
    /// </summary>
    public static FrameHeader Read(ReadOnlySpan<byte> bytes) => new(
        bytes[0] << 16 | bytes[1] << 8 | bytes[2],
        (FrameType)bytes[3],
        bytes[4],
        (int)(BinaryPrimitives.ReadUInt32BigEndian(bytes[5..]) & 0x7FFF_FFFF));

    /// <summary>
    /// Keeps only the low 24 bits of length and writes streamId unmasked, so callers must pass a
    /// length below 2^24 and a stream id that is not negative.
    /// </summary>
    public static void Write(Span<byte> bytes, int length, FrameType type, byte flags, int streamId)
    {
        bytes[0] = (byte)(length >> 16);
        bytes[1] = (byte)(length >> 8);
        bytes[2] = (byte)length;
        bytes[3] = (byte)type;
        bytes[4] = flags;
        BinaryPrimitives.WriteUInt32BigEndian(bytes[5..], (uint)streamId);
    }
}

/// <summary>A fault that ends the whole connection with GOAWAY.</summary>
internal sealed class ConnectionError(ErrorCode code, string reason) : Exception(reason)
{
    public ErrorCode Code { get; } = code;
}

/// <summary>A fault that ends one stream with RST_STREAM; the connection carries on.</summary>
internal sealed class StreamError(int streamId, ErrorCode code, string reason) : Exception(reason)
{
    public int StreamId { get; } = streamId;

    public ErrorCode Code { get; } = code;
}
