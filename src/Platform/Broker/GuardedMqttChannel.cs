using System.Buffers;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using MQTTnet.Channel;

namespace CatRace.Platform.Broker;

/// <summary>
/// One client's byte stream as the MQTT library reads it. The stream ends (a zero-byte read) when the client
/// closes, so a half-sent packet costs nothing afterwards; a packet over the size limit ends the connection.
/// </summary>
internal sealed class GuardedMqttChannel(Stream input, Stream output, EndPoint? remote, EndPoint? local, MqttFrameGuard guard, Action<string> onRefused)
    : IMqttChannel
{
    /// <summary>Room for a few of this game's packets (entries, subscriptions and answers are a few dozen bytes).</summary>
    private const int ReadBufferBytes = 1024;

    private readonly byte[] readBuffer = new byte[ReadBufferBytes];
    private int readStart;
    private int readEnd;

    public X509Certificate2 ClientCertificate => null!;

    public EndPoint RemoteEndPoint => remote!;

    public EndPoint LocalEndPoint => local!;

    public bool IsSecureConnection => false;

    public Task ConnectAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task DisconnectAsync(CancellationToken cancellationToken)
    {
        Close();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The library reads a packet in small pieces (its fixed header, the length, the body): they come from what one
    /// read of the stream brought, so a packet costs one WebSocket receive or pipe read, not several.
    /// </summary>
    public Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        readStart < readEnd ? Task.FromResult(TakeBuffered(buffer.AsSpan(offset, count))) : ReadFromStreamAsync(buffer, offset, count, cancellationToken);

    private async Task<int> ReadFromStreamAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        var read = await input.ReadAsync(readBuffer, cancellationToken);
        if (read == 0)
        {
            return 0;
        }

        if (guard.Accept(readBuffer.AsSpan(0, read)) is { } refused)
        {
            onRefused(refused);
            Close();
            throw new IOException("The client sent " + refused + ".");
        }

        (readStart, readEnd) = (0, read);
        return TakeBuffered(buffer.AsSpan(offset, count));
    }

    private int TakeBuffered(Span<byte> destination)
    {
        var taken = Math.Min(destination.Length, readEnd - readStart);
        readBuffer.AsSpan(readStart, taken).CopyTo(destination);
        readStart += taken;
        return taken;
    }

    public async Task WriteAsync(ReadOnlySequence<byte> buffer, bool isEndOfPacket, CancellationToken cancellationToken)
    {
        // A packet comes as its header and its payload: one write sends it in one WebSocket frame or one flush.
        if (buffer.IsSingleSegment)
        {
            await output.WriteAsync(buffer.First, cancellationToken);
        }
        else
        {
            var length = (int)buffer.Length;
            var joined = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                buffer.CopyTo(joined);
                await output.WriteAsync(joined.AsMemory(0, length), cancellationToken);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(joined);
            }
        }

        if (isEndOfPacket)
        {
            await output.FlushAsync(cancellationToken);
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        input.Dispose();
        output.Dispose();
    }
}
