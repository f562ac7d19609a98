using System.Globalization;
using System.Text;
using Grpc.Core;
using Grpc.Net.Client;
using GS = GameSession;

namespace CatRace.EndToEnd.Tests.Support;

/// <summary>
/// A member of a race session that sends what no honest client sends: floods of messages that are not
/// action lists, actions that cannot be read batched with readable ones, commands that cannot be true
/// (goal times of 0.0003 s and 1e29 s, numbers beyond a float, speeds and positions off the course,
/// unknown types and targets) and runner numbers the race does not have. It reads and drops the stream.
/// </summary>
internal sealed class HostileMember : IAsyncDisposable
{
    private readonly GrpcChannel channel;
    private readonly GS.GameSession.GameSessionClient client;
    private readonly CancellationTokenSource stop = new();
    private readonly Task reading;
    private readonly Task sending;
    private readonly string sessionId;
    private readonly int playerNo;
    private long sent;

    private HostileMember(Uri relay, string sessionId, int playerNo)
    {
        this.sessionId = sessionId;
        this.playerNo = playerNo;
        channel = GrpcChannel.ForAddress(relay);
        client = new GS.GameSession.GameSessionClient(channel);
        var call = client.JoinSession(new GS.SessionRequest { SessionID = sessionId, UserID = playerNo.ToString(CultureInfo.InvariantCulture), Mode = 1 }, cancellationToken: stop.Token);
        reading = Task.Run(async () =>
        {
            try
            {
                while (await call.ResponseStream.MoveNext(stop.Token))
                {
                }
            }
            catch (Exception e) when (e is RpcException or OperationCanceledException)
            {
            }
            finally
            {
                call.Dispose();
            }
        });
        sending = Task.Run(SendAsync);
    }

    /// <summary>Calls sent so far.</summary>
    public long Sent => Interlocked.Read(ref sent);

    public static HostileMember Join(Uri relay, string sessionId, int playerNo) => new(relay, sessionId, playerNo);

    private static string Action(int playNo, string data) =>
        $$"""{"SyncProgress":0,"DataType":6,"PlayNo":{{playNo}},"Data":"{{data.Replace("\"", "\\\"", StringComparison.Ordinal)}}"}""";

    private static string Command(int type, int playerNo, string time, string speed = "13.5", string z = "-100", string extra = "") =>
        $$"""{"Type":{{type}},"PlayerNo":{{playerNo}},"Time":{{time}},"Position":{"x":0,"y":0,"z":{{z}}},"Speed":{{speed}}{{extra}}}""";

    /// <summary>The hostile texts, one per call in turn; <paramref name="n"/> makes each flood's times distinct.</summary>
    private string Message(long n)
    {
        int me = playerNo;
        string t = (n * 0.001).ToString("0.###", CultureInfo.InvariantCulture);
        return (n % 8) switch
        {
            0 => """{"actionList":[""",
            1 => "not json at all " + new string('x', 2000),
            2 => "{\"actionList\":[" + string.Join(",", Enumerable.Range(0, 40).Select(i => Action(me, Command(9, me, "1e39")))) + "]}",
            3 => "{\"actionList\":[{\"PlayNo\":\"x\"}," + Action(me, Command(9, me, "0.0003")) + "," + Action(me, Command(9, me, "1e29")) + ",5,null]}",
            4 => "[" + string.Join(",", Enumerable.Range(0, 20).Select(i => "{\"actionList\":[" + Action(me, Command(7, me, t, speed: "1e6")) + "]}")) + "]",
            5 => "{\"actionList\":[" + Action(me, Command(7, me, t, z: "-1e30")) + "," + Action(me, Command(42, me, t)) + "," + Action(9, Command(4, 9, t)) + "," + Action(0, Command(4, 0, t)) + "]}",
            6 => "{\"actionList\":[" + Action(me, Command(3, me, t, extra: ",\"ItemType\":1,\"TargetNo\":77")) + "," + Action(me, Command(0, me, "-5", extra: ",\"SwipeType\":99")) + "," + Action(me, "{\"Type\":") + "]}",
            _ => "{\"actionList\":[" + Action(me, Command(7, me, "1e39", speed: "-1e39")) + "," + Action(me, Command(4, me, "1e9")) + "]}",
        };
    }

    /// <summary>Calls per second at most.</summary>
    public const int CallsPerSecond = 500;

    private async Task SendAsync()
    {
        // Several calls in flight at once, up to the rate.
        var inFlight = new List<Task>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long n = 0; !stop.IsCancellationRequested; n++)
        {
            if (n > clock.Elapsed.TotalSeconds * CallsPerSecond)
            {
                await Task.Delay(2);
                n--;
                continue;
            }
            var message = new GS.UserAction { SessionID = sessionId, UserID = playerNo.ToString(CultureInfo.InvariantCulture), Action = Message(n) };
            inFlight.Add(client.ActionAsync(message, cancellationToken: stop.Token).ResponseAsync);
            Interlocked.Increment(ref sent);
            if (inFlight.Count < 16)
                continue;
            try
            {
                await Task.WhenAny(inFlight);
            }
            catch (Exception e) when (e is RpcException or OperationCanceledException)
            {
            }
            inFlight.RemoveAll(t => t.IsCompleted);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        try
        {
            await Task.WhenAll(reading, sending).WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (Exception e) when (e is RpcException or OperationCanceledException or TimeoutException)
        {
        }
        channel.Dispose();
        stop.Dispose();
    }
}
