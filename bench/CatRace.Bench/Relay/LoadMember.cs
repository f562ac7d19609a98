using System.Diagnostics;
using System.Net.Http;
using System.Globalization;
using Grpc.Core;
using Grpc.Net.Client;
using GS = GameSession;

namespace CatRace.Bench.Relay;

/// <summary>
/// One simulated game client: its own channel (so its own HTTP/2 connection), one joined stream and the
/// actions it sends. Every action carries "@player:timestamp" in its payload so that receivers can time it.
/// </summary>
internal sealed class LoadMember : IAsyncDisposable
{
    private readonly GrpcChannel channel;
    private readonly GS.GameSession.GameSessionClient client;
    private readonly string sessionId;
    private readonly int player;
    private readonly string userId;
    private readonly string padding;
    private readonly LoadPhase phase;
    private readonly CancellationTokenSource stop = new();
    private AsyncServerStreamingCall<GS.SessionRealTimeInfo>? call;
    private Task reading = Task.CompletedTask;
    private SemaphoreSlim window = new(0);
    private int failures;

    public LoadMember(Uri address, string sessionId, int player, int actionSize, LoadPhase phase)
    {
        channel = GrpcChannel.ForAddress(address, new GrpcChannelOptions
        {
            HttpHandler = new SocketsHttpHandler
            {
                PooledConnectionIdleTimeout = Timeout.InfiniteTimeSpan,
                KeepAlivePingDelay = TimeSpan.FromSeconds(150),
                KeepAlivePingPolicy = HttpKeepAlivePingPolicy.Always,
                EnableMultipleHttp2Connections = false,
            },
            // The channel owns its handler, so disposing the member closes its connection.
            DisposeHttpClient = true,
        });
        client = new GS.GameSession.GameSessionClient(channel);
        this.sessionId = sessionId;
        this.player = player;
        userId = player.ToString(CultureInfo.InvariantCulture);
        this.phase = phase;
        padding = new string('x', Math.Max(0, actionSize - 100));
    }

    public string SessionId => sessionId;

    /// <summary>Latencies, in stopwatch ticks, of actions sent while measuring.</summary>
    public List<long> Latencies { get; } = new(1024);

    /// <summary>Actions received while measuring.</summary>
    public long Delivered { get; private set; }

    /// <summary>Stream messages received while measuring.</summary>
    public long Messages { get; private set; }

    public long Sent { get; private set; }

    public int Failures => Volatile.Read(ref failures);

    public StatusCode? EndedEarly { get; private set; }

    /// <summary>How the last refused send failed, to tell the relay's refusals from a proxy's.</summary>
    public StatusCode? LastSendFailure { get; private set; }

    /// <summary>True once the relay took the member; one it did not take within the join's time sends nothing.</summary>
    public bool Joined { get; private set; }

    /// <summary>Joins; a join refused or not answered in time counts as the member's early end, not as the run's failure.</summary>
    public async Task JoinAsync()
    {
        call = client.JoinSession(new GS.SessionRequest { SessionID = sessionId, UserID = userId, Mode = 1 });
        try
        {
            await call.ResponseHeadersAsync.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            EndedEarly = StatusCode.DeadlineExceeded;
            return;
        }
        catch (RpcException e)
        {
            EndedEarly = e.StatusCode;
            return;
        }

        Joined = true;
        reading = Task.Run(ReadAsync);
    }

    /// <summary>One action per <paramref name="pace"/>, from a random offset, as a racing client sends commands.</summary>
    public async Task RunPacedAsync(TimeSpan pace)
    {
        await Task.Delay(TimeSpan.FromTicks(Random.Shared.NextInt64(pace.Ticks)));
        using var timer = new PeriodicTimer(pace);
        while (!phase.IsOver)
        {
            await SendAsync();
            await timer.WaitForNextTickAsync();
        }
    }

    /// <summary>Sends as fast as its own actions come back, with at most <paramref name="windowSize"/> outstanding.</summary>
    public async Task RunBurstAsync(int windowSize)
    {
        window = new SemaphoreSlim(windowSize);
        while (!phase.IsOver)
        {
            // Woken by the phase's end rather than a timeout: a timer per wait was a tenth of this tool's work.
            try
            {
                await window.WaitAsync(phase.Ending);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            _ = SendAsync();
        }
    }

    private async Task SendAsync()
    {
        var sentAt = Stopwatch.GetTimestamp();
        if (phase.IsMeasuring(sentAt))
        {
            Sent++;
        }

        var action = $"{{\"actionList\":[{{\"SyncProgress\":0,\"DataType\":6,\"PlayNo\":{userId},\"Data\":\"@{userId}:{sentAt}:{padding}\"}}]}}";
        try
        {
            await client.ActionAsync(new GS.UserAction { SessionID = sessionId, UserID = userId, Action = action });
        }
        catch (RpcException) when (stop.IsCancellationRequested)
        {
            // In flight when the run closed this member: the tool's own doing, not the relay's.
        }
        catch (RpcException e)
        {
            LastSendFailure = e.StatusCode;
            Interlocked.Increment(ref failures);
        }
    }

    private async Task ReadAsync()
    {
        var stream = call!.ResponseStream;
        try
        {
            while (await stream.MoveNext(stop.Token))
            {
                var receivedAt = Stopwatch.GetTimestamp();
                var measuring = phase.IsMeasuring(receivedAt);
                if (measuring)
                {
                    Messages++;
                }

                Take(stream.Current.InfomationString, receivedAt, measuring);
            }

            EndedEarly = StatusCode.OK;
        }
        catch (RpcException e) when (!stop.IsCancellationRequested)
        {
            EndedEarly = e.StatusCode;
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
    }

    private void Take(string message, long receivedAt, bool measuring)
    {
        var text = message.AsSpan();
        for (var at = text.IndexOf('@'); at >= 0; at = text.IndexOf('@'))
        {
            text = text[(at + 1)..];
            var sender = text[0] - '0';
            text = text[2..];
            var end = text.IndexOf(':');
            var sentAt = long.Parse(text[..end], CultureInfo.InvariantCulture);
            text = text[end..];
            if (measuring)
            {
                Delivered++;
            }

            if (phase.IsMeasuring(sentAt))
            {
                Latencies.Add(receivedAt - sentAt);
            }

            if (sender == player)
            {
                window.Release();
            }
        }
    }

    /// <summary>
    /// Ends the stream (the relay hears it cancelled) and keeps the connection a while, as a game leaving a race does.
    /// Closing the connection at once may leave the cancel unsent, and HAProxy then holds the half-closed stream
    /// open until its server timeout, in the connection room of players who join next.
    /// </summary>
    public async Task LeaveAsync()
    {
        await stop.CancelAsync();
        call?.Dispose();
        await reading;
    }

    public async ValueTask DisposeAsync()
    {
        await LeaveAsync();
        channel.Dispose();
        stop.Dispose();
    }
}

/// <summary>The measuring window shared by all members of a run.</summary>
internal sealed class LoadPhase : IDisposable
{
    private long start = long.MaxValue;
    private long end = long.MaxValue;
    private readonly CancellationTokenSource ending = new();
    private volatile bool over;

    public bool IsOver => over;

    /// <summary>Cancelled when the phase is over.</summary>
    public CancellationToken Ending => ending.Token;

    public void Measure(long from, long until)
    {
        Volatile.Write(ref end, until);
        Volatile.Write(ref start, from);
    }

    public void Finish()
    {
        over = true;
        ending.Cancel();
    }

    public bool IsMeasuring(long timestamp) => timestamp >= Volatile.Read(ref start) && timestamp < Volatile.Read(ref end);

    public void Dispose() => ending.Dispose();
}
