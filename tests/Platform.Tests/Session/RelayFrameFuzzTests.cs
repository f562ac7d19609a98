/*
 * Builds 300 byte strings from one seeded generator and writes each over its own TCP connection to
 * a relay running as a separate process, with a gRPC member joined beforehand and tested
 * afterwards. Input strings frames together, filling each from Noise or from Likely, and SendAsync
 * writes one result while draining the answers. Those answers are not checked; the verdict comes
 * from the member's stream, the process and its log.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using CatRace.Platform.Session.Http2;
using CatRace.Platform.Tests.Support;
using CatRace.PlatformTestSupport;
using Google.Protobuf;
using GS = GameSession;

namespace CatRace.Platform.Tests.Session;

/// <summary>
/// Random frames, half of them nearly right (request blocks, messages, settings, windows on live and dead
/// streams, with random flags), on many connections to the standalone relay while a member races: the relay
/// logs no failure of its own, stays up and serves the member throughout.
/// </summary>
public sealed class RelayFrameFuzzTests
{
    private const int Connections = 300;

    [Fact]
    public async Task Random_frames_leave_the_relay_serving_and_its_log_free_of_failures()
    {
        var seed = Environment.TickCount;
        await using var platform = await PlatformProcess.StartAsync("auth,session", TestPlatform.GameId, TestPlatform.ApiKey,
            "--Platform:Session:AllowUnauthenticatedMembers=true");
        using var member = new RelayConnection(platform.Session!, keepAlivePing: null);
        using var stream = await member.JoinAsync("fuzz", 1);

        var random = new Random(seed);
        // Built in full by ToArray before the first of these connections opens, so the one Random
        // is not shared between running sends and a seed yields the same 300 inputs however they
        // interleave. They go out as 15 batches of 20.
        var inputs = Enumerable.Range(0, Connections).Select(_ => Input(random)).ToArray();
        foreach (var batch in inputs.Chunk(20))
        {
            await Task.WhenAll(batch.Select(bytes => SendAsync(platform.Session!, bytes)));
        }

        // The random DATA carries ActionTexts.Make(1, 1), so such an action delivered to the
        // member would come first and fail the comparison with Make(1, 0).
        await member.SendAsync("fuzz", 1, ActionTexts.Make(1, 0));
        Assert.Equal([ActionTexts.Make(1, 0)], await stream.ReadActionsAsync(1));
        Assert.False(platform.HasExited, $"the relay died (seed {seed})");
        Assert.DoesNotContain("fail:", platform.Transcript, StringComparison.Ordinal);
    }

    private static async Task SendAsync(Uri server, byte[] bytes)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port).WaitAsync(RawHttp2.Timeout);
        var socket = client.GetStream();
        // Reading starts before the write so that the relay's answers are taken off the socket
        // meanwhile; left unread, they could fill the buffers and block both sides.
        var draining = socket.CopyToAsync(Stream.Null);
        try
        {
            await socket.WriteAsync(bytes).AsTask().WaitAsync(RawHttp2.Timeout);
        }
        catch (IOException)
        {
            // Closed by the relay part way: what it should do with much of this.
        }

        // Ends only the sending half, so the relay sees the end of input while its last answers
        // can still arrive. The drain must then finish within the timeout: a connection left open
        // throws TimeoutException, which is not caught and fails the test.
        client.Client.Shutdown(SocketShutdown.Send);
        try
        {
            await draining.WaitAsync(RawHttp2.Timeout);
        }
        catch (IOException)
        {
        }
    }

    private static byte[] Input(Random random)
    {
        var bytes = new List<byte>("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8.ToArray());
        bytes.AddRange(RawHttp2.Frame(FrameType.Settings, 0, 0, []));
        var count = random.Next(1, 40);
        for (var i = 0; i < count; i++)
        {
            // A quarter each: the connection itself, stream 1, an odd id from 3 to 39, and any id
            // from 0 to 999.
            var stream = random.Next(4) switch { 0 => 0, 1 => 1, 2 => 2 * random.Next(1, 20) + 1, _ => random.Next(0, 1000) };
            var type = (FrameType)random.Next(0, 11);
            var flags = (byte)(random.Next(3) == 0 ? random.Next(256) : random.Next(2) * FrameFlags.EndStream | random.Next(2) * FrameFlags.EndHeaders);
            bytes.AddRange(RawHttp2.Frame(type, flags, stream, random.Next(2) == 0 ? Noise(random) : Likely(type, random)));
        }

        return [.. bytes];
    }

    private static byte[] Noise(Random random)
    {
        var payload = new byte[random.Next(0, 80)];
        random.NextBytes(payload);
        return payload;
    }

    private static byte[] Likely(FrameType type, Random random)
    {
        switch (type)
        {
            case FrameType.Headers:
            case FrameType.Continuation:
                var method = random.Next(3) switch { 0 => "Action", 1 => "JoinSession", _ => "Nope" };
                var block = RawHttp2.Request(method, random.Next(2) == 0 ? [] : [("grpc-encoding", "gzip"), ("grpc-timeout", "1m")]);
                // A third of the blocks are cut to a shorter prefix, possibly empty, so a field
                // may stop in the middle.
                return random.Next(3) == 0 ? block[..random.Next(block.Length)] : block;
            case FrameType.Data:
                var message = random.Next(2) == 0
                    ? new GS.UserAction { SessionID = "fuzz", UserID = random.Next(0, 6).ToString(System.Globalization.CultureInfo.InvariantCulture), Action = ActionTexts.Make(1, 1) }.ToByteArray()
                    : new GS.SessionRequest { SessionID = "fuzz", UserID = random.Next(0, 6).ToString(System.Globalization.CultureInfo.InvariantCulture) }.ToByteArray();
                var framed = RawHttp2.Message(message);
                // Byte 0 of a gRPC message is its compressed flag. A quarter of the time it is
                // drawn from 0 to 2, so 1 and 2 each turn up once in twelve.
                framed[0] = (byte)(random.Next(4) == 0 ? random.Next(3) : 0);
                return framed;
            case FrameType.Settings:
                var settings = new byte[6 * random.Next(0, 4)];
                for (var at = 0; at < settings.Length; at += 6)
                {
                    BinaryPrimitives.WriteUInt16BigEndian(settings.AsSpan(at), (ushort)random.Next(0, 8));
                    BinaryPrimitives.WriteUInt32BigEndian(settings.AsSpan(at + 2), (uint)random.Next(0, 70000) * (uint)random.Next(1, 3));
                }

                return settings;
            case FrameType.WindowUpdate:
            case FrameType.RstStream:
                var value = new byte[4];
                // The top bit stays clear, but zero can come up, which HTTP/2 forbids as a window
                // increment.
                BinaryPrimitives.WriteUInt32BigEndian(value, (uint)random.Next(0, int.MaxValue));
                return value;
            case FrameType.Ping:
                return new byte[8];
            case FrameType.Priority:
                return [0, 0, 0, (byte)random.Next(0, 10), 16];
            default:
                return Noise(random);
        }
    }
}
