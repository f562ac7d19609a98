/*
 * Frames and sends one message per WriteAsync call. MessageBuffer is both the serialization
 * context and its output: Begin skips past the prefix, the serializer writes behind it, and
 * Complete fills the prefix in once the length is known. The same array serves message after
 * message, so a write must finish before the next begins or the writer is disposed.
 */
using System.Buffers;
using System.Buffers.Binary;
using CatRace.Platform.Session.Http2;
using Grpc.Core;

namespace CatRace.Platform.Session;

/// <summary>
/// Writes a server stream's messages: each one is serialized into a buffer the stream keeps, behind its
/// five-byte prefix, and goes out as DATA as the peer's windows allow. One write at a time, as the service does.
/// </summary>
internal sealed class RelayStreamWriter(Http2Stream stream) : IServerStreamWriter<StreamMessage>, IDisposable
{
    private readonly MessageBuffer buffer = new();

    public WriteOptions? WriteOptions { get; set; }

    public Task WriteAsync(StreamMessage message) => WriteAsync(message, CancellationToken.None);

    public async Task WriteAsync(StreamMessage message, CancellationToken cancellationToken)
    {
        // Sent only with the first message, so a call that fails earlier can still be answered
        // with trailers alone.
        if (!stream.HeadersSent)
        {
            stream.SendHeaders(GrpcAnswers.Headers);
        }

        buffer.Begin();
        message.WriteTo(buffer);
        await stream.SendDataAsync(buffer.Written, cancellationToken);
    }

    public void Dispose() => buffer.Dispose();

    /// <summary>The serializer's target: the prefix, then the message, in one pooled array.</summary>
    private sealed class MessageBuffer : SerializationContext, IBufferWriter<byte>, IDisposable
    {
        private byte[] bytes = [];
        private int length;

        public ReadOnlyMemory<byte> Written => bytes.AsMemory(0, length);

        public void Begin()
        {
            Room(RequestMessage.PrefixBytes);
            length = RequestMessage.PrefixBytes;
        }

        public override void SetPayloadLength(int payloadLength) => Room(RequestMessage.PrefixBytes + payloadLength);

        public override IBufferWriter<byte> GetBufferWriter() => this;

        public override void Complete(byte[] payload)
        {
            payload.CopyTo(GetSpan(payload.Length));
            Advance(payload.Length);
            Complete();
        }

        public override void Complete()
        {
            // Flag 0 marks the message as uncompressed. The length leaves out the prefix: 205
            // bytes in the buffer are declared as 200.
            bytes[0] = 0;
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(1), (uint)(length - RequestMessage.PrefixBytes));
        }

        public void Advance(int count) => length += count;

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            // A hint of 0 must still yield a non-empty span, hence the minimum of 256. Growing
            // swaps the array, so spans handed out earlier go stale.
            Room(length + Math.Max(sizeHint, 256));
            return bytes.AsMemory(length);
        }

        public Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

        public void Dispose()
        {
            // The initial empty array was not rented, and resetting to it below keeps a second
            // Dispose from returning an array twice.
            if (bytes.Length > 0)
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }

            bytes = [];
        }

        private void Room(int total)
        {
            if (total <= bytes.Length)
            {
                return;
            }

            // At least doubles, so many small writes cause few copies. The old array goes back to
            // the pool only after its bytes are copied.
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(total, bytes.Length * 2));
            bytes.AsSpan(0, length).CopyTo(grown);
            Dispose();
            bytes = grown;
        }
    }
}
