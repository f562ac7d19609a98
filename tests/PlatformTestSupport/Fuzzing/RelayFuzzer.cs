/*
 * Runs many workers that send hostile gRPC calls to a relay while two honest players send numbered
 * actions and read them back. RunAsync signs up three accounts, opens the honest streams, starts
 * the workers, then stops the players and counts their losses. Each worker calls OneAsync, which
 * has MakeCall draw a HostileCall under a lock, sends its raw bytes, and sorts the result into the
 * report. The honest streams must be open before the workers start, and racing must end before
 * losses are counted, because the count compares against a final number of sent actions.
 */
using System.Globalization;
using System.Net.Http;
using System.Text;
using Grpc.Core;
using Grpc.Net.Client;
using GS = GameSession;

namespace CatRace.PlatformTestSupport;

/// <summary>
/// Hostile calls against the race session relay while two honest players race through it: requests that are
/// not valid messages, huge ones, wrong and foreign sessions, forged runners and player numbers, broken and
/// foreign tokens, broken action texts, floods of actions and of joins, and members that never read. A seed
/// makes a run repeatable. Harm is a server error (Internal, Unknown, DataLoss, Unavailable), a call left
/// unanswered past its deadline, or an honest action that did not reach its sender's stream in order.
/// </summary>
public sealed class RelayFuzzer(Uri platform, Uri session, string apiKey, string gameId, int seed)
{
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The shortest time a join is read, so a refusal has a moment to arrive before the reader
    /// gives up.
    /// </summary>
    private static readonly TimeSpan MinJoinWait = TimeSpan.FromMilliseconds(200);
    /// <summary>
    /// Passes bytes through untouched, so payloads that are not valid protobuf can be sent; the
    /// generated client could only send well-formed messages.
    /// </summary>
    private static readonly Marshaller<byte[]> Bytes = Marshallers.Create<byte[]>(b => b, b => b);
    private static readonly Method<byte[], byte[]> RawAction = new(MethodType.Unary, "GameSession.GameSession", "Action", Bytes, Bytes);
    private static readonly Method<byte[], byte[]> RawJoin = new(MethodType.ServerStreaming, "GameSession.GameSession", "JoinSession", Bytes, Bytes);
    /// <summary>
    /// Statuses that count as server errors. Other failures, apart from a missed deadline, are
    /// recorded only as outcomes.
    /// </summary>
    private static readonly StatusCode[] Harmful = [StatusCode.Internal, StatusCode.Unknown, StatusCode.DataLoss, StatusCode.Unavailable];

    private readonly Random random = new(seed);
    /// <summary>
    /// Random must not be used by several threads at once, and the workers share one. MakeCall and
    /// the builders it calls draw from it, so they must run under this lock.
    /// </summary>
    private readonly Lock randomGate = new();
    /// <summary>
    /// ID token of the third account, which sends the hostile calls. RunAsync sets it before any
    /// worker starts, and BadToken needs it to have at least four characters.
    /// </summary>
    private string mallory = "";

    public async Task<FuzzReport> RunAsync(int calls, int concurrency, CancellationToken cancellationToken = default)
    {
        var report = new FuzzReport("relay fuzzer");
        using (var http = new HttpClient { BaseAddress = platform })
        {
            // The first two tokens go to the honest players and the third to the hostile account.
            var tokens = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => PlatformAccounts.SignUpAsync(http, apiKey, gameId, cancellationToken)));
            mallory = tokens[2];
            await using var alice = await HonestPlayer.JoinAsync(session, tokens[0], "honest-a");
            await using var bob = await HonestPlayer.JoinAsync(session, tokens[1], "honest-b");
            // The flooder's own session has its stream open, so its floods go through the whole fan-out.
            await using var flooded = await HonestPlayer.JoinAsync(session, mallory, "m-flood");
            using var stopHonest = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            // Not awaited here: the honest players race in the background for as long as the
            // workers run.
            var honest = Task.WhenAll(alice.RaceAsync(stopHonest.Token), bob.RaceAsync(stopHonest.Token));

            // Workers are spread by remainder, so 16 of them put four on each channel.
            var channels = Enumerable.Range(0, 4).Select(_ => Channel()).ToArray();
            try
            {
                // Increment returns the new value, so starting at -1 hands out 0 first. With 3
                // calls, the workers receive 0, 1 and 2, and any later number ends the worker that
                // drew it.
                var next = -1;
                await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async worker =>
                {
                    while (Interlocked.Increment(ref next) < calls && !cancellationToken.IsCancellationRequested)
                    {
                        await OneAsync(channels[worker % channels.Length], report, cancellationToken);
                    }
                }));
            }
            finally
            {
                // Stops the race and waits for it even when a worker threw, so no honest send is
                // under way when Sent is read or the players are disposed.
                await stopHonest.CancelAsync();
                await honest;
                foreach (var channel in channels)
                {
                    channel.Dispose();
                }
            }

            // Runs while the players' streams are still open, since late actions may still arrive.
            // The flooding player is left out: it sends no numbered actions.
            foreach (var player in new[] { alice, bob })
            {
                var lost = await player.CountLossesAsync();
                report.Losses += lost;
                if (lost > 0)
                {
                    report.Note($"{player.SessionId}: {lost} of {player.Sent} honest actions did not come back in order");
                }
            }
        }

        return report;
    }

    private async Task OneAsync(GrpcChannel channel, FuzzReport report, CancellationToken cancellationToken)
    {
        HostileCall call;
        // Held only while the call is drawn, not while it is sent, so the workers' calls overlap
        // on the network.
        lock (randomGate)
        {
            call = MakeCall();
        }

        var invoker = channel.CreateCallInvoker();
        var options = new CallOptions(call.Headers, DateTime.UtcNow + CallTimeout, cancellationToken);
        try
        {
            if (call.Join)
            {
                using var stream = invoker.AsyncServerStreamingCall(RawJoin, null, options, call.Payload);
                // A refused join ends at once with its status; a taken one is left after a moment, or read for a while.
                using var reading = new CancellationTokenSource(call.ReadFor > MinJoinWait ? call.ReadFor : MinJoinWait);
                // Stays "joined" when the reading timer ends the loop, as the filter below
                // swallows the cancellation only if that timer's token fired. A refusal raises
                // RpcException and goes to the outer handlers.
                var outcome = "joined";
                try
                {
                    // Messages are read and thrown away; only how the stream ends matters here.
                    while (await stream.ResponseStream.MoveNext(reading.Token))
                    {
                    }

                    outcome = stream.GetStatus().StatusCode.ToString();
                }
                catch (Exception e) when (e is RpcException { StatusCode: StatusCode.Cancelled } or OperationCanceledException
                                          && reading.IsCancellationRequested)
                {
                }

                report.Count(call.Kind + ": " + outcome);
            }
            else
            {
                await invoker.AsyncUnaryCall(RawAction, null, options, call.Payload);
                report.Count(call.Kind + ": OK");
            }
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.DeadlineExceeded)
        {
            // Recorded twice on purpose: as an outcome, which raises the number tried, and as a
            // hang, which makes the report not harmless.
            report.Count(call.Kind + ": no answer");
            report.Hang(call.Kind);
        }
        catch (RpcException e)
        {
            report.Count(call.Kind + ": " + e.StatusCode);
            if (Harmful.Contains(e.StatusCode))
            {
                report.ServerError($"{call.Kind} {e.StatusCode} {e.Status.Detail}");
            }
        }
    }

    /// <summary>
    /// The bounds are cumulative percentages: a roll of 40 passes "&lt; 35" and lands in "&lt; 50",
    /// so forged runners get 15 in 100. Join decides which relay method receives the payload,
    /// whatever message the bytes were built from.
    /// </summary>
    private HostileCall MakeCall()
    {
        var roll = random.Next(100);
        return roll switch
        {
            < 15 => new("malformed protobuf", Garbage(), Auth(), Join: random.Next(2) == 0),
            < 22 => new("huge action", Action("m-" + random.Next(8), 1, new string('x', random.Next(65 * 1024, 400 * 1024))), Auth(mallory)),
            < 35 => new("wrong session", Action(WrongSession(), random.Next(1, 5), Actions(1)), Auth(mallory), Join: random.Next(3) == 0),
            < 50 => ForgedRunner(),
            < 62 => new("bad token", Action("honest-a", 1, Actions(1)), Auth(BadToken()), Join: random.Next(2) == 0),
            < 74 => new("bad action text", Action("m-" + random.Next(8), 1, BadJson()), Auth(mallory)),
            < 90 => new("flood", Action("m-flood", 1, Actions(random.Next(1, 5))), Auth(mallory)),
            _ => new("join churn", Join("m-" + random.Next(64), 1), Auth(mallory), Join: true,
                ReadFor: TimeSpan.FromMilliseconds(random.Next(2) == 0 ? 0 : 500)),
        };
    }

    /// <summary>
    /// The token is genuine in all four cases. What is forged is the session, the player number or
    /// the runner inside the action text.
    /// </summary>
    private HostileCall ForgedRunner() => random.Next(4) switch
    {
        // Another player's session, as its owner's number or any other.
        0 => new("forged runner", Join("honest-a", random.Next(1, 5)), Auth(mallory), Join: true),
        1 => new("forged runner", Action("honest-b", 1, Actions(1)), Auth(mallory)),
        // The own session, naming runners no race has or in forms no client writes.
        2 => new("forged runner", Action("m-flood", 1, Actions(Pick(["0", "5", "-1", "7", "1.5", "2147483648", "1e0", "\"1\""]))), Auth(mallory)),
        _ => new("forged runner", Action("m-flood", random.Next(-1, 9), Actions(1)), Auth(mallory)),
    };

    private static byte[] Action(string sessionId, int userId, string action) =>
        Action(sessionId, userId.ToString(CultureInfo.InvariantCulture), action);

    /// <summary>
    /// Serializes the generated message, so the envelope is valid protobuf even when the texts
    /// inside are hostile.
    /// </summary>
    private static byte[] Action(string sessionId, string userId, string action) =>
        Google.Protobuf.MessageExtensions.ToByteArray(new GS.UserAction { SessionID = sessionId, UserID = userId, Action = action });

    private static byte[] Join(string sessionId, int player) =>
        Google.Protobuf.MessageExtensions.ToByteArray(new GS.SessionRequest
        {
            SessionID = sessionId,
            UserID = player.ToString(CultureInfo.InvariantCulture),
            Mode = 1,
        });

    /// <summary>
    /// Lists runners from 1 upwards: 2 gives commands for runners 1 and 2.
    /// </summary>
    private static string Actions(int runners) =>
        "{\"actionList\":[" + string.Join(",", Enumerable.Range(1, runners).Select(r => Command(r.ToString(CultureInfo.InvariantCulture)))) + "]}";

    /// <summary>
    /// The runner is inserted as raw JSON, not quoted, so a caller can pass forms such as 1.5 or a
    /// quoted "1".
    /// </summary>
    private static string Actions(string runner) => "{\"actionList\":[" + Command(runner) + "]}";

    /// <summary>
    /// Data is a JSON text inside a JSON string, hence the escaped quotes. The same runner appears
    /// both outside, as PlayNo, and inside, as PlayerNo.
    /// </summary>
    private static string Command(string runner) =>
        $"{{\"SyncProgress\":0,\"DataType\":6,\"PlayNo\":{runner},\"Data\":\"{{\\\"Type\\\":4,\\\"PlayerNo\\\":{runner},\\\"Time\\\":1.5}}\"}}";

    /// <summary>
    /// In the handwritten cases 0x0A opens field 1 as length-delimited. FF FF FF FF 0F then claims
    /// 4,294,967,295 bytes where 8 follow. In the last case the length of 4 is right, but C3 28 FF
    /// FE is not UTF-8, and a normal field 2 holding "1" comes after it.
    /// </summary>
    private byte[] Garbage()
    {
        var valid = Action("m-" + random.Next(8), 1, Actions(1));
        return random.Next(5) switch
        {
            0 => RandomBytes(random.Next(1, 200)),
            // Cut inside a field.
            1 => valid[..random.Next(1, valid.Length)],
            // Bits flipped here and there.
            2 => Flip(valid),
            // A field's length beyond the message.
            3 => [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. RandomBytes(8)],
            // Text that is not UTF-8 where a string must be.
            _ => [0x0A, 0x04, 0xC3, 0x28, 0xFF, 0xFE, 0x12, 0x01, 0x31],
        };
    }

    /// <summary>
    /// Flips one to five single bits in a copy. Drawing the same bit twice restores it, so the
    /// result can equal the input.
    /// </summary>
    private byte[] Flip(byte[] bytes)
    {
        var copy = bytes.ToArray();
        for (var i = random.Next(1, 6); i > 0; i--)
        {
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        }

        return copy;
    }

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private string WrongSession() => random.Next(6) switch
    {
        0 => "",
        1 => new string('a', 65),
        2 => "../../etc/passwd",
        3 => "race\u0000id",
        4 => "レース",
        _ => "never-joined-" + random.Next(1000),
    };

    /// <summary>
    /// The fifth case replaces only the last four characters of a genuine token, leaving its header
    /// and claims intact so that just the end of the signature differs.
    /// </summary>
    private string BadToken() => random.Next(6) switch
    {
        0 => "",
        1 => "not-a-token",
        2 => "eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4In0.",
        3 => new string('A', 8192),
        4 => mallory[..^4] + "AAAA",
        _ => Convert.ToBase64String(RandomBytes(200)),
    };

    /// <summary>
    /// Each text breaks at another point, such as the wrong root type, depth, a missing end, a
    /// duplicate key or two documents in one. In the last case the third backslash escapes the
    /// closing quote, so the string runs on to the end of the text.
    /// </summary>
    private string BadJson() => random.Next(8) switch
    {
        0 => "[" + Actions(1) + "]",
        1 => "\"actionList\"",
        2 => new string('{', 5000) + new string('}', 5000),
        3 => Actions(1)[..^3],
        4 => "{\"actionList\":[{\"PlayNo\":NaN}]}",
        5 => "{\"actionList\":[{\"PlayNo\":1,\"PlayNo\":2}]}",
        6 => "{} {}",
        _ => "{\"actionList\":[{\"PlayNo\":1,\"Data\":\"" + new string('\\', 3) + "\"}]}",
    };

    /// <summary>
    /// Without an argument, one call in three carries no authorization header and the others use
    /// the hostile account's token. A given token is used as it is, without a draw.
    /// </summary>
    private Metadata? Auth(string? token = null)
    {
        token ??= random.Next(3) == 0 ? null : mallory;
        return token is null ? null : new Metadata { { "authorization", "Bearer " + token } };
    }

    private string Pick(string[] choices) => choices[random.Next(choices.Length)];

    /// <summary>
    /// Multiple connections let calls beyond one connection's stream limit open another instead of
    /// queueing in the client. A null send limit lets the huge payloads leave the client.
    /// </summary>
    private GrpcChannel Channel() => GrpcChannel.ForAddress(session, new GrpcChannelOptions
    {
        HttpHandler = new SocketsHttpHandler { EnableMultipleHttp2Connections = true },
        MaxSendMessageSize = null,
    });

    private sealed record HostileCall(string Kind, byte[] Payload, Metadata? Headers, bool Join = false, TimeSpan ReadFor = default);

    /// <summary>A signed-in player alone with its computer runners, sending numbered actions and reading them back.</summary>
    private sealed class HonestPlayer : IAsyncDisposable
    {
        private readonly GrpcChannel channel;
        private readonly GS.GameSession.GameSessionClient client;
        private readonly AsyncServerStreamingCall<GS.SessionRealTimeInfo> stream;
        private readonly Metadata headers;
        /// <summary>
        /// Numbers in order of arrival. The reading task adds to it while CountLossesAsync looks at
        /// it, so both lock the list itself.
        /// </summary>
        private readonly List<int> received = [];
        private readonly Task reading;

        /// <summary>
        /// Opens the stream before starting the reader that uses it. Reading begins at once, so
        /// actions are collected from the first message on.
        /// </summary>
        private HonestPlayer(Uri session, string token, string sessionId)
        {
            SessionId = sessionId;
            headers = new Metadata { { "authorization", "Bearer " + token } };
            channel = GrpcChannel.ForAddress(session);
            client = new GS.GameSession.GameSessionClient(channel);
            stream = client.JoinSession(new GS.SessionRequest { SessionID = sessionId, UserID = "1", Mode = 1 }, headers);
            reading = Task.Run(ReadAsync);
        }

        public string SessionId { get; }

        public int Sent { get; private set; }

        public static async Task<HonestPlayer> JoinAsync(Uri session, string token, string sessionId)
        {
            var player = new HonestPlayer(session, token, sessionId);
            // Response headers show that the relay has taken up the call, so racing starts only
            // afterwards. A relay that sends none within the time-out raises TimeoutException.
            await player.stream.ResponseHeadersAsync.WaitAsync(CallTimeout);
            return player;
        }

        /// <summary>Sends an action for one of its runners every few milliseconds until stopped.</summary>
        public async Task RaceAsync(CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                var number = Sent;
                // Cycles through runners 1 to 4: number 0 uses runner 1, number 3 runner 4, and
                // number 4 runner 1 again.
                var runner = number % 4 + 1;
                // Data carries just the number, which ReadAsync parses back out of the stream.
                var action = $"{{\"actionList\":[{{\"SyncProgress\":0,\"DataType\":6,\"PlayNo\":{runner},\"Data\":\"{number}\"}}]}}";
                await client.ActionAsync(new GS.UserAction { SessionID = SessionId, UserID = runner.ToString(CultureInfo.InvariantCulture), Action = action },
                    // A send under way when the race stops still completes, so every counted send reached the relay.
                    headers, DateTime.UtcNow + CallTimeout, CancellationToken.None);
                // Raised only after the relay has answered, so a failed send is not counted. Sends
                // go one at a time, so the numbers should come back as 0, 1, 2 and so on.
                Sent++;
                try
                {
                    await Task.Delay(5, stop);
                }
                catch (OperationCanceledException)
                {
                }
            }
        }

        /// <summary>How many of the sent actions are missing from the stream or out of order, after a moment to arrive.</summary>
        public async Task<int> CountLossesAsync()
        {
            // Polls until enough numbers have arrived or 10 seconds have passed. Call it only
            // after RaceAsync has finished, as Sent must no longer change.
            var until = DateTime.UtcNow + CallTimeout;
            while (DateTime.UtcNow < until)
            {
                lock (received)
                {
                    if (received.Count >= Sent)
                    {
                        break;
                    }
                }

                await Task.Delay(20);
            }

            lock (received)
            {
                // Counts the unbroken run from 0. With 5 sent and 0, 1, 3, 4 received, the third
                // entry is 3 instead of 2, so the run is 2 and the loss is 3: everything after the
                // first gap counts as lost.
                var inOrder = received.Select((n, i) => n == i).TakeWhile(ok => ok).Count();
                // Min keeps the result from going below zero if more numbers arrived than were
                // sent.
                return Sent - Math.Min(inOrder, Sent);
            }
        }

        private async Task ReadAsync()
        {
            try
            {
                while (await stream.ResponseStream.MoveNext())
                {
                    var text = stream.ResponseStream.Current.InfomationString;
                    // Splits at each Data field and skips the text before the first. A part
                    // starting 17"} yields 17, while a flood command's Data starts with a brace
                    // and fails to parse.
                    foreach (var part in text.Split("\"Data\":\"").Skip(1))
                    {
                        // Only this player's numbered actions count; the flood's commands are read and let go.
                        if (int.TryParse(part.AsSpan(0, part.IndexOf('"', StringComparison.Ordinal)), CultureInfo.InvariantCulture, out var number))
                        {
                            lock (received)
                            {
                                received.Add(number);
                            }
                        }
                    }
                }
            }
            catch (RpcException)
            {
                // Ended when disposed; a stream ended early shows as losses.
            }
        }

        /// <summary>
        /// Disposing the stream cancels the call, which ends the reader's pending MoveNext. Waiting
        /// for the reader before disposing the channel keeps it from using a closed one.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            stream.Dispose();
            await reading;
            channel.Dispose();
        }
    }
}
