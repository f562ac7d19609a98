using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CatRace.TestSupport;

namespace CatRace.Game.Tests.Support;

/// <summary>The delaying proxy the network tests put between games and the platform: nothing lost or reordered, and really late.</summary>
public sealed class LatencyProxyTests
{
    [Fact]
    public async Task Bytes_arrive_whole_and_in_order_under_jitter_and_no_sooner_than_the_delay()
    {
        await using var echo = EchoServer.Start();
        await using var proxy = LatencyProxy.Start(echo.Port, LatencyProfile.RoundTrip(80, jitterMs: 60));
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, proxy.Port);
        var stream = client.GetStream();

        // Many small writes, each with its own jitter draw: any reordering shows up as a wrong byte.
        var sent = new byte[64 * 1024];
        new Random(7).NextBytes(sent);
        var watch = Stopwatch.StartNew();
        var reading = ReadExactlyAsync(stream, sent.Length);
        for (var at = 0; at < sent.Length; at += 512)
        {
            await stream.WriteAsync(sent.AsMemory(at, 512));
            await Task.Yield();
        }

        var received = await reading.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(sent, received);
        // A round trip through the proxy is at least two one-way delays less the jitter on each.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(80 - 60), $"echo came back after {watch.Elapsed.TotalMilliseconds:0} ms");
    }

    [Fact]
    public async Task Nothing_moves_during_a_stall()
    {
        await using var echo = EchoServer.Start();
        // A 400 ms stall that fills most of each 500 ms period: a byte sent at a random moment mostly waits for its end.
        var profile = new LatencyProfile(TimeSpan.Zero, StallEvery: TimeSpan.FromMilliseconds(500), StallFor: TimeSpan.FromMilliseconds(400));
        await using var proxy = LatencyProxy.Start(echo.Port, profile);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, proxy.Port);
        var stream = client.GetStream();

        // Waits longer than the stall's gap are only possible with a stall; send until one is seen.
        var longest = TimeSpan.Zero;
        for (var i = 0; i < 6; i++)
        {
            var watch = Stopwatch.StartNew();
            await stream.WriteAsync(new[] { (byte)i });
            var back = await ReadExactlyAsync(stream, 1).WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Equal((byte)i, back[0]);
            longest = watch.Elapsed > longest ? watch.Elapsed : longest;
            await Task.Delay(100);
        }

        Assert.True(longest >= TimeSpan.FromMilliseconds(150), $"longest echo {longest.TotalMilliseconds:0} ms");
    }

    [Fact]
    public void Only_loopback_targets_are_taken()
    {
        Assert.Throws<ArgumentException>(() => LatencyProxy.Start(new IPEndPoint(IPAddress.Parse("192.0.2.1"), 80), LatencyProfile.None));
    }

    private static async Task<byte[]> ReadExactlyAsync(NetworkStream stream, int count)
    {
        var buffer = new byte[count];
        await stream.ReadExactlyAsync(buffer);
        return buffer;
    }

    /// <summary>Writes back whatever it reads, on one loopback port.</summary>
    private sealed class EchoServer : IAsyncDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Task serving;

        private EchoServer()
        {
            listener.Start();
            serving = ServeAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public static EchoServer Start() => new();

        private async Task ServeAsync()
        {
            try
            {
                using var peer = await listener.AcceptTcpClientAsync();
                var stream = peer.GetStream();
                var buffer = new byte[4096];
                int read;
                while ((read = await stream.ReadAsync(buffer)) > 0)
                {
                    await stream.WriteAsync(buffer.AsMemory(0, read));
                }
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                // Stopped.
            }
        }

        public async ValueTask DisposeAsync()
        {
            listener.Stop();
            await serving.WaitAsync(TimeSpan.FromSeconds(5));
        }
    }
}
