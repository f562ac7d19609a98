using System.Buffers.Binary;
using System.IO.Compression;
using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// The one message of a relay request: its five-byte prefix (a compressed flag and a length) checked as soon as
/// it is in, then the message taken whole, inflated when the call said gzip. A message that does not inflate is
/// the caller's fault, refused as Internal with a plain reason; one larger than the limit, before or after
/// inflating, is ResourceExhausted.
/// </summary>
internal static class RequestMessage
{
    public const int PrefixBytes = 5;

    public const string BadFlag = "Unexpected compressed flag value in message header.";

    /// <exception cref="RpcException">The prefix alone already refuses the call.</exception>
    public static void CheckPrefix(ReadOnlySpan<byte> body, bool gzip, int maxBytes)
    {
        if (body.Length < PrefixBytes)
        {
            return;
        }

        if (body[0] > 1)
        {
            throw Refused(StatusCode.Internal, BadFlag);
        }

        if (body[0] == 1 && !gzip)
        {
            throw Refused(StatusCode.Internal, "Request did not include grpc-encoding value with compressed message.");
        }

        if (BinaryPrimitives.ReadUInt32BigEndian(body[1..]) > maxBytes)
        {
            throw TooLarge();
        }

        if (body.Length > PrefixBytes + BinaryPrimitives.ReadUInt32BigEndian(body[1..]))
        {
            throw Refused(StatusCode.Internal, "Additional data after the message received.");
        }
    }

    /// <summary>The message of a request whose body has ended.</summary>
    /// <exception cref="RpcException">Internal (incomplete, not gzip), ResourceExhausted.</exception>
    public static ReadOnlyMemory<byte> Take(ReadOnlyMemory<byte> body, bool gzip, int maxBytes)
    {
        CheckPrefix(body.Span, gzip, maxBytes);
        if (body.Length < PrefixBytes || body.Length < PrefixBytes + BinaryPrimitives.ReadUInt32BigEndian(body.Span[1..]))
        {
            throw Refused(StatusCode.Internal, "Incomplete message.");
        }

        var message = body[PrefixBytes..];
        return body.Span[0] == 1 ? Inflate(message, maxBytes) : message;
    }

    private static byte[] Inflate(ReadOnlyMemory<byte> compressed, int maxBytes)
    {
        using var source = new MemoryStream(compressed.ToArray(), writable: false);
        using var inflater = new GZipStream(source, CompressionMode.Decompress);
        var inflated = new MemoryStream();
        var chunk = new byte[4096];
        try
        {
            int read;
            while ((read = inflater.Read(chunk)) > 0)
            {
                if (inflated.Length + read > maxBytes)
                {
                    throw TooLarge();
                }

                inflated.Write(chunk, 0, read);
            }
        }
        catch (InvalidDataException e)
        {
            throw Refused(StatusCode.Internal, "The request's message is not valid gzip: " + e.Message);
        }

        return inflated.ToArray();
    }

    private static RpcException TooLarge() =>
        Refused(StatusCode.ResourceExhausted, "Received message exceeds the maximum configured message size.");

    private static RpcException Refused(StatusCode code, string detail) => new(new Status(code, detail));
}
