using System.Buffers;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using MQTTnet.Channel;

namespace CatRace.Platform.Broker;

/// <summary>
/// One client's byte stream as the MQTT library reads it. The stream ends (a zero-byte read) when the client
/// closes, so a half-sent packet costs nothing afterwards; a packet over the size limit ends the connection.
/// </summary>
internal sealed class GuardedMqttChannel(Stream input, Stream output, EndPoint? remote, EndPoint? local, MqttFrameGuard guard, Action onOversized)
    : IMqttChannel
{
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

    public async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        var read = await input.ReadAsync(buffer.AsMemory(offset, count), cancellationToken);
        if (read > 0 && !guard.Accept(buffer.AsSpan(offset, read)))
        {
            onOversized();
            Close();
            throw new IOException("The client sent a packet over the size limit.");
        }

        return read;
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
