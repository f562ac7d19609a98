using System.Diagnostics;
using Grpc.Core;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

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
    public async Task An_idle_connection_outlives_the_client_keepalive_interval()
    {
        await using var relay = await RelayServer.StartAsync();

        var kestrel = relay.App.Services.GetRequiredService<IOptions<KestrelServerOptions>>().Value;

        Assert.True(kestrel.Limits.KeepAliveTimeout > TimeSpan.FromSeconds(150), $"KeepAliveTimeout {kestrel.Limits.KeepAliveTimeout}");
    }
}
