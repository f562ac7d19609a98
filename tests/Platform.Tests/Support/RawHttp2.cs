using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using CatRace.Platform.Session.Http2;

namespace CatRace.Platform.Tests.Support;

/// <summary>
/// An HTTP/2 client that writes frames byte for byte, for what no well-behaved client sends (floods, bad
/// indices, broken stream states), and reads every frame the server sends back.
/// </summary>
internal sealed class RawHttp2 : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly TcpClient client = new();
    private readonly Channel<Received> frames = Channel.CreateUnbounded<Received>();
    private NetworkStream stream = null!;
    private Task reading = Task.CompletedTask;

    public sealed record Received(FrameType Type, byte Flags, int StreamId, byte[] Payload)
    {
        public ErrorCode Code => (ErrorCode)BinaryPrimitives.ReadUInt32BigEndian(Payload.AsSpan(Type == FrameType.GoAway ? 4 : 0));
    }

    /// <summary>Connects and sends the preface and SETTINGS (with <paramref name="settings"/>); nothing more.</summary>
    public static async Task<RawHttp2> ConnectAsync(Uri server, params (SettingId Id, uint Value)[] settings)
    {
        var raw = new RawHttp2();
        await raw.client.ConnectAsync(server.Host, server.Port).WaitAsync(Timeout);
        raw.stream = raw.client.GetStream();
        raw.reading = raw.ReadAllAsync();
        await raw.SendAsync("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8.ToArray());
        var payload = new byte[6 * settings.Length];
        for (var i = 0; i < settings.Length; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(6 * i), (ushort)settings[i].Id);
            BinaryPrimitives.WriteUInt32BigEndian(payload.AsSpan(6 * i + 2), settings[i].Value);
        }

        await raw.SendFrameAsync(FrameType.Settings, 0, 0, payload);
        return raw;
    }

    /// <summary>The header block of a gRPC call to <paramref name="method"/> of the relay, encoded simply.</summary>
    public static byte[] Request(string method, params (string Name, string Value)[] extra)
    {
        var block = new HeaderBlockWriter().Field(":method", "POST").Field(":scheme", "http")
            .Field(":path", "/GameSession.GameSession/" + method).Field(":authority", "relay")
            .Field("content-type", "application/grpc").Field("te", "trailers");
        foreach (var (name, value) in extra)
        {
            block.Field(name, value);
        }

        return block.ToArray();
    }

    /// <summary>A gRPC message: the plain flag, the length, the bytes.</summary>
    public static byte[] Message(byte[] payload)
    {
        var message = new byte[5 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(message.AsSpan(1), (uint)payload.Length);
        payload.CopyTo(message, 5);
        return message;
    }

    public static byte[] Frame(FrameType type, byte flags, int streamId, ReadOnlySpan<byte> payload)
    {
        var bytes = new byte[FrameHeader.Size + payload.Length];
        FrameHeader.Write(bytes, payload.Length, type, flags, streamId);
        payload.CopyTo(bytes.AsSpan(FrameHeader.Size));
        return bytes;
    }

    public Task SendFrameAsync(FrameType type, byte flags, int streamId, ReadOnlySpan<byte> payload) => SendAsync(Frame(type, flags, streamId, payload));

    /// <summary>Sends bytes as they are; a server that closed the connection already is not an error here.</summary>
    public async Task SendAsync(byte[] bytes)
    {
        try
        {
            await stream.WriteAsync(bytes).AsTask().WaitAsync(Timeout);
        }
        catch (IOException)
        {
        }
    }

    public Task WindowUpdateAsync(int streamId, uint increment)
    {
        var payload = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(payload, increment);
        return SendFrameAsync(FrameType.WindowUpdate, 0, streamId, payload);
    }

    /// <summary>The next frame that matches, skipping the rest; null when the connection closes first.</summary>
    public async Task<Received?> NextAsync(Func<Received, bool> match)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            while (await frames.Reader.WaitToReadAsync(timeout.Token))
            {
                while (frames.Reader.TryRead(out var frame))
                {
                    if (match(frame))
                    {
                        return frame;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("No matching frame came from the server.");
        }

        return null;
    }

    /// <summary>The frames that came so far, without waiting.</summary>
    public List<Received> Taken()
    {
        var taken = new List<Received>();
        while (frames.Reader.TryRead(out var frame))
        {
            taken.Add(frame);
        }

        return taken;
    }

    /// <summary>The server's GOAWAY, and whether it closed the connection after it.</summary>
    public async Task<(ErrorCode Code, bool Closed)> GoAwayAsync()
    {
        var goAway = await NextAsync(f => f.Type == FrameType.GoAway) ?? throw new InvalidOperationException("closed without GOAWAY");
        var closed = await NextAsync(_ => false) is null;
        return (goAway.Code, closed);
    }

    /// <summary>Acknowledges the server's SETTINGS, as a client must before it relies on them.</summary>
    public Task AckSettingsAsync() => SendFrameAsync(FrameType.Settings, FrameFlags.Ack, 0, []);

    private async Task ReadAllAsync()
    {
        var head = new byte[FrameHeader.Size];
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(head);
                var header = FrameHeader.Read(head);
                var payload = new byte[header.Length];
                await stream.ReadExactlyAsync(payload);
                frames.Writer.TryWrite(new Received(header.Type, header.Flags, header.StreamId, payload));
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException)
        {
        }
        finally
        {
            frames.Writer.TryComplete();
        }
    }

    public async ValueTask DisposeAsync()
    {
        client.Dispose();
        await reading;
    }
}
