using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace CatRace.TestSupport;

/// <summary>How a <see cref="LatencyProxy"/> holds back what it forwards. Each direction gets its own delay.</summary>
/// <param name="OneWayDelay">Added to every chunk in each direction (half the round trip).</param>
/// <param name="Jitter">Each chunk gets a further delay drawn uniformly from ±this (never below zero in total).</param>
/// <param name="StallEvery">Period of stalls; zero for none.</param>
/// <param name="StallFor">Length of each stall: nothing is delivered in either direction until it ends.</param>
public sealed record LatencyProfile(TimeSpan OneWayDelay, TimeSpan Jitter = default, TimeSpan StallEvery = default, TimeSpan StallFor = default)
{
    public static LatencyProfile None { get; } = new(TimeSpan.Zero);

    /// <summary>A round trip of <paramref name="roundTripMs"/> ± <paramref name="jitterMs"/>, optionally with periodic stalls.</summary>
    public static LatencyProfile RoundTrip(double roundTripMs, double jitterMs = 0, double stallEverySeconds = 0, double stallMs = 0) =>
        new(TimeSpan.FromMilliseconds(roundTripMs / 2), TimeSpan.FromMilliseconds(jitterMs / 2),
            TimeSpan.FromSeconds(stallEverySeconds), TimeSpan.FromMilliseconds(stallMs));

    public override string ToString() =>
        $"one-way {OneWayDelay.TotalMilliseconds:0.#} ± {Jitter.TotalMilliseconds:0.#} ms"
        + (StallEvery > TimeSpan.Zero ? $", {StallFor.TotalMilliseconds:0} ms stall every {StallEvery.TotalSeconds:0.#} s" : "");
}

/// <summary>
/// A TCP proxy on a free loopback port that forwards to one target and delays what it forwards: a fixed
/// delay with jitter per chunk (order kept, as TCP would), and periodic stalls in which nothing moves.
/// Put it between games and the relay or broker to see how they behave over a real network's latency.
/// </summary>
public sealed class LatencyProxy : IAsyncDisposable, IDisposable
{
    private const int ChunkBytes = 16 * 1024;

    private readonly TcpListener listener;
    private readonly IPEndPoint target;
    private readonly LatencyProfile profile;
    private readonly CancellationTokenSource stopping = new();
    private readonly long startTimestamp = TimeProvider.System.GetTimestamp();
    private readonly List<Task> connections = [];
    private readonly Lock gate = new();
    private readonly Task accepting;
    private long forwardedBytes;

    private LatencyProxy(IPEndPoint target, LatencyProfile profile)
    {
        this.target = target;
        this.profile = profile;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = AcceptAsync();
    }

    /// <summary>The loopback port clients connect to instead of the target's.</summary>
    public int Port { get; }

    public LatencyProfile Profile => profile;

    /// <summary>Bytes delivered so far, both directions.</summary>
    public long ForwardedBytes => Interlocked.Read(ref forwardedBytes);

    /// <summary>Starts a proxy to <paramref name="target"/>, which must be a loopback address.</summary>
    public static LatencyProxy Start(IPEndPoint target, LatencyProfile profile)
    {
        if (!IPAddress.IsLoopback(target.Address))
        {
            throw new ArgumentException("The proxy forwards to loopback addresses only.", nameof(target));
        }

        return new LatencyProxy(target, profile);
    }

    public static LatencyProxy Start(int targetPort, LatencyProfile profile) => Start(new IPEndPoint(IPAddress.Loopback, targetPort), profile);

    /// <summary>The address of this proxy with <paramref name="address"/>'s scheme and path, for a client's settings.</summary>
    public Uri Rewrite(Uri address) => new UriBuilder(address) { Host = "127.0.0.1", Port = Port }.Uri;

    private async Task AcceptAsync()
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false);
                lock (gate)
                {
                    connections.RemoveAll(t => t.IsCompleted);
                    connections.Add(Task.Run(() => RelayAsync(client)));
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using var downstream = client;
        using var upstream = new TcpClient();
        using var closing = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        try
        {
            downstream.NoDelay = true;
            upstream.NoDelay = true;
            await upstream.ConnectAsync(target, closing.Token).ConfigureAwait(false);
            var a = downstream.GetStream();
            var b = upstream.GetStream();
            // A side that closes half-closes the other (TCP's FIN); one that fails drops both, as a network would.
            await Task.WhenAll(PipeOrDropAsync(a, b, closing), PipeOrDropAsync(b, a, closing)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // One connection's end is no concern of the others.
        }
    }

    private async Task PipeOrDropAsync(NetworkStream from, NetworkStream to, CancellationTokenSource closing)
    {
        try
        {
            await PipeAsync(from, to, closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            await closing.CancelAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Reads from one side and writes to the other, each chunk no earlier than its due time.</summary>
    private async Task PipeAsync(NetworkStream from, NetworkStream to, CancellationToken token)
    {
        var queue = Channel.CreateUnbounded<(long Due, byte[] Bytes, int Length)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var writing = WriteDueAsync(queue.Reader, to, token);
        try
        {
            long lastDue = 0;
            while (true)
            {
                var buffer = new byte[ChunkBytes];
                var read = await from.ReadAsync(buffer, token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                // Jitter never reorders: a chunk is due no earlier than the one before it.
                lastDue = Math.Max(lastDue, NowTicks() + DelayTicks());
                queue.Writer.TryWrite((lastDue, buffer, read));
            }
        }
        finally
        {
            queue.Writer.TryComplete();
        }

        await writing.ConfigureAwait(false);
        to.Socket.Shutdown(SocketShutdown.Send);
    }

    private async Task WriteDueAsync(ChannelReader<(long Due, byte[] Bytes, int Length)> queue, NetworkStream to, CancellationToken token)
    {
        await foreach (var (due, bytes, length) in queue.ReadAllAsync(token).ConfigureAwait(false))
        {
            var at = DeliveryTicks(due);
            var wait = at - NowTicks();
            if (wait > 0)
            {
                await Task.Delay(TimeSpan.FromTicks(wait), token).ConfigureAwait(false);
            }

            await to.WriteAsync(bytes.AsMemory(0, length), token).ConfigureAwait(false);
            Interlocked.Add(ref forwardedBytes, length);
        }
    }

    private long DelayTicks()
    {
        var jitter = profile.Jitter.Ticks == 0 ? 0 : (long)((Random.Shared.NextDouble() * 2 - 1) * profile.Jitter.Ticks);
        return Math.Max(0, profile.OneWayDelay.Ticks + jitter);
    }

    /// <summary>A chunk due inside a stall goes out when the stall ends.</summary>
    private long DeliveryTicks(long due)
    {
        var every = profile.StallEvery.Ticks;
        if (every <= 0 || profile.StallFor <= TimeSpan.Zero)
        {
            return due;
        }

        var intoPeriod = due % every;
        var stallStart = every - Math.Min(profile.StallFor.Ticks, every);
        return intoPeriod >= stallStart ? due - intoPeriod + every : due;
    }

    private long NowTicks() => TimeProvider.System.GetElapsedTime(startTimestamp).Ticks;

    /// <summary>For tests that run on a single-threaded context of their own (a game's main thread).</summary>
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        listener.Stop();
        await accepting.ConfigureAwait(false);
        Task[] open;
        lock (gate)
        {
            open = [.. connections];
        }

        await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        stopping.Dispose();
    }
}
