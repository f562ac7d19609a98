using System.Net;
using System.Net.Sockets;
using MQTTnet.Channel;

namespace CatRace.Platform.Broker;

/// <summary>
/// The matcher's TCP connections to its broker. The MQTT library reads each packet as its fixed header and then its
/// body, each a read of the stream: on a bare socket that is two system calls per entry, and a third that finds
/// nothing left. Reading ahead into a buffer takes every entry that has arrived in one call.
/// (Not <see cref="BufferedStream"/>: it shares one buffer between reads and writes and refuses a write while read
/// data waits, and this socket is read and written at once.)
/// </summary>
internal sealed class ReadBufferedTcpStreams : IMqttClientStreamProvider
{
    public async Task<Stream> ConnectAsync(EndPoint remoteEndPoint, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(remoteEndPoint, cancellationToken);
            return new ReadBufferedStream(new NetworkStream(socket, ownsSocket: true));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Reads ahead into a buffer; writes go straight to the socket.</summary>
    private sealed class ReadBufferedStream(NetworkStream inner) : Stream
    {
        private const int BufferBytes = 16 * 1024;

        private readonly byte[] buffer = new byte[BufferBytes];
        private int start;
        private int end;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> destination, CancellationToken cancellationToken = default)
        {
            if (start == end)
            {
                var read = await inner.ReadAsync(buffer, cancellationToken);
                if (read == 0)
                {
                    return 0;
                }

                (start, end) = (0, read);
            }

            var taken = Math.Min(destination.Length, end - start);
            buffer.AsSpan(start, taken).CopyTo(destination.Span);
            start += taken;
            return taken;
        }

        public override Task<int> ReadAsync(byte[] destination, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(destination.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] destination, int offset, int count) => ReadAsync(destination, offset, count).GetAwaiter().GetResult();

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> source, CancellationToken cancellationToken = default) =>
            inner.WriteAsync(source, cancellationToken);

        public override Task WriteAsync(byte[] source, int offset, int count, CancellationToken cancellationToken) =>
            inner.WriteAsync(source, offset, count, cancellationToken);

        public override void Write(byte[] source, int offset, int count) => inner.Write(source, offset, count);

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override void Flush() => inner.Flush();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
