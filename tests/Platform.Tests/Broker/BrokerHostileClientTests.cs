using System.Net.Sockets;
using System.Net.WebSockets;
using CatRace.PlatformTestSupport;
using CatRace.Platform.Broker;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Broker;

/// <summary>Clients that do not play by the rules cost the broker little and cannot take it over.</summary>
public sealed class BrokerHostileClientTests
{
    [Fact]
    public async Task Half_sent_packets_cost_no_cpu_once_their_connections_close()
    {
        await using var platform = await PlatformProcess.StartAsync("broker", TestPlatform.GameId, TestPlatform.ApiKey);
        await platform.WaitForLineAsync("Matcher connected", TimeSpan.FromSeconds(30));
        var port = Assert.IsType<int>(platform.MqttTcpPort);
        byte[][] halves =
        [
            [.. RawMqtt.Header(0x10, 100), 0, 4, (byte)'M', (byte)'Q'], // CONNECT cut short
            [.. RawMqtt.Connect("half-publish"), .. RawMqtt.Header(0x30, 1000), 0, 3], // a PUBLISH cut short after logging in
        ];

        for (var i = 0; i < 8; i++)
        {
            var half = halves[i % halves.Length];
            using (var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
            {
                await tcp.ConnectAsync("127.0.0.1", port);
                await tcp.SendAsync(half);
            }

            using var webSocket = new ClientWebSocket();
            webSocket.Options.AddSubProtocol("mqtt");
            await webSocket.ConnectAsync(new Uri(platform.Http, BrokerModule.WebSocketPath.TrimStart('/')).ToWs(), CancellationToken.None);
            await webSocket.SendAsync(half, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
            webSocket.Abort();
        }

        await Task.Delay(TimeSpan.FromSeconds(2));
        var before = platform.CpuTime;
        await Task.Delay(TimeSpan.FromSeconds(2));
        var used = platform.CpuTime - before;

        // A connection left spinning would cost a whole core: 2 s of CPU per connection over these 2 s.
        Assert.True(used < TimeSpan.FromSeconds(0.5), $"the idle platform used {used.TotalSeconds:0.00} s of CPU in 2 s\n{platform.Transcript}");
    }

    [Theory]
    [InlineData(60 * 1024, true)]
    [InlineData(64 * 1024 + 1, false)]
    [InlineData(64 * 1024 * 1024, false)]
    public async Task A_packet_over_the_size_limit_ends_the_connection_before_it_is_read(int packetBytes, bool staysOpen)
    {
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:MqttPort"] = "0",
            ["Platform:Matcher:Enabled"] = "false",
        });
        var (socket, accepted) = await RawMqtt.ConnectAsync(Assert.IsType<int>(platform.Endpoints.MqttTcpPort), "big-publisher");
        using var _ = socket;
        Assert.True(accepted);

        var header = RawMqtt.Header(0x30, packetBytes - 1 - (packetBytes > 2 * 1024 * 1024 ? 4 : 3));
        await socket.SendAsync(header);
        var body = new byte[Math.Min(packetBytes - header.Length, 256 * 1024)];
        body[1] = 1;
        body[2] = (byte)'x';
        try
        {
            await socket.SendAsync(body);
        }
        catch (SocketException)
        {
            // Closed by the broker while the body was still on its way.
        }

        Assert.Equal(staysOpen, await RawMqtt.AnswersPingAsync(socket));
    }

    [Theory]
    [InlineData("a subscription with its fixed flags", 0x82, 0, true)]
    [InlineData("a subscription at QoS 2", 0x82, 2, true)]
    [InlineData("a subscription at QoS 3", 0x82, 3, false)]
    [InlineData("a subscription without its fixed flags", 0x80, 0, false)]
    [InlineData("an unsubscription without its fixed flags", 0xA0, 0, false)]
    [InlineData("a publication at QoS 3", 0x36, 0, false)]
    [InlineData("a ping with a flag set", 0xC1, 0, false)]
    [InlineData("a subscription's acknowledgement, which only a server sends", 0x90, 0, false)]
    public async Task A_packet_whose_type_and_flags_no_client_may_send_closes_the_connection(string packet, byte first, byte qos, bool staysOpen)
    {
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:MqttPort"] = "0",
            ["Platform:Matcher:Enabled"] = "false",
        });
        var (socket, accepted) = await RawMqtt.ConnectAsync(Assert.IsType<int>(platform.Endpoints.MqttTcpPort), "flags");
        using var _ = socket;
        Assert.True(accepted);

        // A packet id and one topic filter "a" at the QoS asked: a well-formed body for the subscribing kinds
        // (but for QoS 3, which does not exist), read as something else by the others.
        await socket.SendAsync(RawMqtt.Packet(first, first >> 4 == 12 ? [] : [0, 1, 0, 1, (byte)'a', qos]));

        Assert.True(staysOpen == await RawMqtt.AnswersPingAsync(socket), packet);
    }

    [Fact]
    public async Task A_connection_that_does_not_log_in_in_time_is_closed()
    {
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:MqttPort"] = "0",
            ["Platform:Matcher:Enabled"] = "false",
            ["Platform:Broker:ConnectTimeout"] = "00:00:01",
        });
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var slow = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var port = Assert.IsType<int>(platform.Endpoints.MqttTcpPort);
        await silent.ConnectAsync("127.0.0.1", port);
        await slow.ConnectAsync("127.0.0.1", port);

        // A login sent a byte at a time, slower than the time-out allows for the whole packet.
        var login = RawMqtt.Connect("slow");
        for (var i = 0; i < 4; i++)
        {
            await slow.SendAsync(login.AsMemory(i, 1));
            await Task.Delay(400);
        }

        Assert.Empty(await RawMqtt.ReceiveAsync(silent, 1));
        Assert.Empty(await RawMqtt.ReceiveAsync(slow, 1));
    }

    [Fact]
    public async Task One_address_may_hold_only_so_many_connections()
    {
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:MqttPort"] = "0",
            ["Platform:Matcher:Enabled"] = "false",
            ["Platform:Broker:MaxConnectionsPerAddress"] = "2",
        });
        var port = Assert.IsType<int>(platform.Endpoints.MqttTcpPort);

        var first = await RawMqtt.ConnectAsync(port, "c1");
        var second = await RawMqtt.ConnectAsync(port, "c2");
        var third = await RawMqtt.ConnectAsync(port, "c3");
        first.Socket.Dispose();
        await Task.Delay(200);
        var afterOneLeft = await RawMqtt.ConnectAsync(port, "c4");

        Assert.True(first.Accepted);
        Assert.True(second.Accepted);
        Assert.False(third.Accepted);
        Assert.True(afterOneLeft.Accepted);
        foreach (var socket in new[] { second.Socket, third.Socket, afterOneLeft.Socket })
        {
            socket.Dispose();
        }
    }

    [Fact]
    public async Task A_client_that_floods_past_its_rate_limit_is_disconnected_and_the_matcher_is_not()
    {
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:MqttPort"] = "0",
            ["Platform:Broker:RequestsPerSecond"] = "1",
            ["Platform:Broker:RequestBurst"] = "5",
            ["Platform:Matcher:WaitWindow"] = "00:00:00.2",
        });
        var (socket, accepted) = await RawMqtt.ConnectAsync(Assert.IsType<int>(platform.Endpoints.MqttTcpPort), "flooder");
        using var _ = socket;
        Assert.True(accepted);

        var entry = RawMqtt.Publish(MatchingTopics.EntryTopic(TestPlatform.GameId), MatchingTopics.FormatEntry("someone"));
        await socket.SendAsync(Enumerable.Repeat(entry, 5).SelectMany(b => b).ToArray());
        var openWithinBurst = await RawMqtt.AnswersPingAsync(socket);
        try
        {
            await socket.SendAsync(Enumerable.Repeat(entry, 20).SelectMany(b => b).ToArray());
        }
        catch (SocketException)
        {
            // Already cut off.
        }

        Assert.True(openWithinBurst);
        Assert.False(await RawMqtt.AnswersPingAsync(socket));

        // The matcher answers races at any rate: a race still forms.
        var player = await platform.NewPlayerAsync("Tama");
        var token = await platform.IssueMatchingTokenAsync(player);
        await using var client = await MatchingClient.ConnectAsync(platform.BrokerWebSocket);
        Assert.True(await client.SubscribeAsync(MatchingTopics.ClientTopic(token)));
        await client.PublishAsync(MatchingTopics.EntryTopic(TestPlatform.GameId), MatchingTopics.FormatEntry(player.UserKey));
        var answer = await client.NextMessageAsync(TimeSpan.FromSeconds(20));
        Assert.NotNull(MatchingData.Parse(answer!.Value.Text)!.MatchingId);
    }
}

internal static class UriExtensions
{
    public static Uri ToWs(this Uri http) => new UriBuilder(http) { Scheme = "ws" }.Uri;
}
