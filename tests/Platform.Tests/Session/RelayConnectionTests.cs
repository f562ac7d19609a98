using System.Diagnostics;
using Grpc.Core;
using System.Net.Sockets;
using CatRace.Platform.Session;
using CatRace.Platform.Session.Http2;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Session;

public sealed class RelayConnectionTests
{
    [Fact]
    public async Task Streams_end_promptly_with_unavailable_when_the_host_stops()
    {
        var relay = await RelayServer.StartAsync();
        await using (relay)
        {
            using var a = relay.Connect();
            using var b = relay.Connect();
            using var streamA = await a.JoinAsync("stop", 1);
            using var streamB = await b.JoinAsync("stop", 2);
            var endA = streamA.ReadToEndAsync();
            var endB = streamB.ReadToEndAsync();

            // Without ending its streams the host would wait out its whole shutdown timeout (30 s).
            var clock = Stopwatch.StartNew();
            await relay.StopAsync();
            var statuses = await Task.WhenAll(endA, endB).WaitAsync(TimeSpan.FromSeconds(10));

            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"stopping took {clock.Elapsed}");
            Assert.All(statuses, s => Assert.Equal(StatusCode.Unavailable, s.StatusCode));
        }
    }

    [Fact]
    public async Task A_client_that_pings_often_keeps_its_idle_stream()
    {
        await using var relay = await RelayServer.StartAsync();
        using var client = relay.Connect(keepAlivePing: TimeSpan.FromSeconds(1));
        using var stream = await client.JoinAsync("ping", 1);

        // Many pings on a stream that carries nothing; a server that minded them would close the connection.
        await Task.Delay(TimeSpan.FromSeconds(4));
        await client.SendAsync("ping", 1, ActionTexts.Make(1, 0));

        Assert.Single(await stream.ReadActionsAsync(1));
    }

    [Fact]
    public void An_idle_connection_outlives_the_client_keepalive_interval()
    {
        // The game pings every 150 s between races; its connection must not be closed under it.
        Assert.True(new SessionOptions().IdleConnectionSeconds > 150);
    }

    [Fact]
    public async Task A_connection_that_holds_no_stream_and_says_nothing_is_closed_after_the_idle_time()
    {
        await using var relay = await RelayServer.StartAsync(new Dictionary<string, string?> { ["Platform:Session:IdleConnectionSeconds"] = "1" });
        using var member = relay.Connect();
        using var stream = await member.JoinAsync("idle", 1);

        // One that spoke HTTP/2 is told goodbye first; one that never sent its preface is just closed.
        await using (var quiet = await RawHttp2.ConnectAsync(relay.Address))
        {
            Assert.Equal((ErrorCode.NoError, true), await quiet.GoAwayAsync());
        }

        using var silent = new TcpClient();
        await silent.ConnectAsync(relay.Address.Host, relay.Address.Port);
        using var limit = new CancellationTokenSource(RawHttp2.Timeout);
        Assert.Equal(0, await silent.GetStream().ReadAsync(new byte[64], limit.Token));

        // A member's connection with its stream open is not idle, however quiet.
        await member.SendAsync("idle", 1, ActionTexts.Make(1, 0));
        Assert.Single(await stream.ReadActionsAsync(1));
    }
}
