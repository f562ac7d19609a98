/*
 * Runs a matching load in timed runs and turns the outcome into an exit code. RunAsync parses the
 * arguments and calls RunOnceAsync once, or twice per pair to compare two brokers; each run starts
 * its servers, waits for the matcher, and hands the addresses to PlayAsync. That method signs the
 * players up first, then starts the clock and one loop per player, and the loops share a single
 * RoundTripResults guarded by a lock. Elapsed is set only after the last loop has ended, so rates
 * and reports must be read after PlayAsync returns. MatchersLoad calls PlayAsync too, against a
 * cluster it configures with the same GameId and ApiKey.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Threading.Channels;
using CatRace.Bench.Cluster;
using CatRace.Platform.Broker;
using CatRace.Platform.Hosting;
using CatRace.PlatformTestSupport;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;

namespace CatRace.Bench.Broker;

/// <summary>
/// Complete matching round trips per second against the platform (a process of its own): each virtual player does what the game
/// does for one online race (matching token over HTTP, a new broker connection, subscribe, entry, wait for
/// <c>MatchingData</c>) and starts over. Bounded by a duration and a player count.
/// </summary>
public static class MatchingRoundTripLoad
{
    public const string Name = "matching";

    /// <summary>
    /// Goes both into the platform's settings and into the players' sign-up, token request and
    /// entry topic, so the two sides have to carry the same value.
    /// </summary>
    internal const string GameId = "5f0c2a9e-7b3d-4c1e-9a6f-2d8b4e1c7a35";
    internal const string ApiKey = "bench-api-key";
    /// <summary>
    /// Bounds --players and also sizes the platform's connection limit per address, which is set to
    /// twice this value (4000).
    /// </summary>
    private const int MaxPlayers = 2000;
    /// <summary>
    /// Limits the wait for the matcher at start-up and, separately, the wait for each answer.
    /// </summary>
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Pairs is 0 when the option is not given, which means one run on the platform's broker; Parse
    /// uses -1 for values it rejects.
    /// </summary>
    private sealed record Options(int Players, TimeSpan Duration, TimeSpan Window, bool KeepConnection, int Pairs, bool InProcess);

    /// <summary>
    /// UserKey is the payload of a matching entry; IdToken is the bearer credential for asking for
    /// matching tokens.
    /// </summary>
    private sealed record Player(string UserKey, string IdToken);

    /// <summary>
    /// Returns 2 for unusable arguments, 0 when no attempt failed in any run, and 1 otherwise. The
    /// ratios do not affect the exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"usage: {Name} [--players N (4..{MaxPlayers}, default 64)] [--seconds S (1..300, default 10)] [--window-ms W (default 200)] " +
                "[--keep-connection] [--pairs P (1..10: P runs on the platform's broker interleaved with P on mosquitto, and their ratio)] " +
                "[--in-process (the platform inside this process, beside the players, as before)]");
            return 2;
        }

        Console.WriteLine($"matching round trips: {options.Players} players, {options.Duration.TotalSeconds:0} s, window {options.Window.TotalMilliseconds:0} ms, " +
            $"{(options.KeepConnection ? "one connection per player" : "a new connection per attempt, as the game does")}, {Environment.ProcessorCount} cores");
        if (options.Pairs == 0)
        {
            return await RunOnceAsync(options, onMosquitto: false) is { Failures: 0 } ? 0 : 1;
        }

        var ratios = new List<double>();
        var cpuRatios = new List<double>();
        var failures = 0;
        // The two runs of a pair follow each other directly, so a slow change in the machine's
        // load touches both sides of a ratio much alike.
        for (var pair = 0; pair < options.Pairs; pair++)
        {
            var ours = await RunOnceAsync(options, onMosquitto: false);
            var mosquitto = await RunOnceAsync(options, onMosquitto: true);
            failures += ours.Failures + mosquitto.Failures;
            // Above 1 the platform's broker is faster: 900 against 1000 round trips per second
            // gives 0.90. For the CPU ratio below it is the other way round, and less than 1 means
            // the platform's side costs less.
            ratios.Add(ours.PerSecond / mosquitto.PerSecond);
            cpuRatios.Add(ours.ServerCpuPerRoundTrip / mosquitto.ServerCpuPerRoundTrip);
        }

        // Sorting puts the minimum first and the maximum last. With an even number of pairs the
        // median is the upper of the two middle values: 4 pairs read index 2, the third smallest.
        // Parse ensures at least one pair here, so the list is not empty.
        ratios.Sort();
        Console.WriteLine($"round trips per second, platform broker / mosquitto over {ratios.Count} pairs: " +
            $"min {ratios[0]:0.00}, median {ratios[ratios.Count / 2]:0.00}, max {ratios[^1]:0.00}");
        cpuRatios.Sort();
        Console.WriteLine($"server CPU per round trip, platform / platform and mosquitto over {cpuRatios.Count} pairs: " +
            $"min {cpuRatios[0]:0.00}, median {cpuRatios[cpuRatios.Count / 2]:0.00}, max {cpuRatios[^1]:0.00}");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// One timed run, with the players on the platform's own broker or on Debian's mosquitto (the same matcher on both).
    /// The platform runs as a process of its own, with its own runtime settings, so the players' CPU is not counted in it;
    /// or, with <c>--in-process</c>, inside this one (then the players' CPU is counted with it).
    /// </summary>
    private static async Task<RoundTripResults> RunOnceAsync(Options options, bool onMosquitto)
    {
        // Given both to mosquitto's user list and to the platform's settings, since the matcher
        // logs in to mosquitto with it.
        const string matcherPassword = "bench-matcher-password";
        // Only its default names and password are read. ConnectAsync logs the players in with the
        // same defaults, so mosquitto has to know them.
        var client = new BrokerOptions();
        // Declared before the platform and therefore disposed after it, so the matcher does not
        // lose its broker while the platform is still running. A null here is simply skipped on
        // disposal.
        await using var mosquitto = onMosquitto
            ? await MosquittoBroker.StartAsync(new Dictionary<string, string> { [client.UserName] = client.Password, [client.MatcherUserName] = matcherPassword })
            : null;
        // Each entry must keep the form --key=value, because the in-process start cuts off the two
        // dashes and splits at the equals sign.
        List<string> settings =
        [
            "--Platform:Matcher:WaitWindow=" + options.Window.ToString("c"),
            // Every virtual player comes from one address, at many times a real player's pace.
            "--Platform:Broker:MaxConnectionsPerAddress=" + (2 * MaxPlayers).ToString(CultureInfo.InvariantCulture),
            "--Platform:Broker:RequestsPerSecond=1000000",
            "--Platform:Broker:RequestBurst=1000000",
        ];
        if (mosquitto is not null)
        {
            // Plain MQTT, as the matcher speaks to the platform's own broker.
            settings.Add("--Platform:Matcher:BrokerUri=" + mosquitto.Tcp);
            settings.Add("--Platform:Broker:MatcherPassword=" + matcherPassword);
        }

        await using var platform = await StartPlatformAsync(settings, options.InProcess);
        // Becomes the difference of two readings: the callback stores the negated CPU time once
        // sign-up is over, and the reading after the run is added. With 3 s at the start and 11 s
        // at the end, -3 + 11 leaves 8 s for the run.
        var cpu = TimeSpan.Zero;
        var results = await PlayAsync(platform.Http, mosquitto?.WebSocket ?? platform.Broker, options.Players, options.Duration, options.KeepConnection,
            () => cpu = -Cpu());
        cpu += Cpu();
        Console.WriteLine(onMosquitto ? "mosquitto:" : "platform broker:");
        results.Report();
        // The server side's CPU per round trip is steadier than round trips per second on a machine others share.
        results.ServerCpuPerRoundTrip = cpu / Math.Max(1, results.Count);
        // The divisor above is at least 1, so a run without any round trip shows its whole CPU
        // time here instead of dividing by zero.
        Console.WriteLine($"  server CPU per round trip: {results.ServerCpuPerRoundTrip.TotalMicroseconds:0} us" +
            (options.InProcess ? " (this process: platform and players" : " (platform") + (mosquitto is null ? ")" : ", and mosquitto)"));
        return results;

        // Reads the counters anew on each call. In-process, the platform's part is the CPU of this
        // whole process, players included.
        TimeSpan Cpu() => platform.Cpu() + (mosquitto is null ? TimeSpan.Zero : ProcessCpu.Of(mosquitto.ProcessId, withChildren: false));
    }

    /// <summary>The platform (API, sign-in and broker with its matcher) as its own process or inside this one, once its matcher reads entries.</summary>
    private static async Task<RunningPlatform> StartPlatformAsync(List<string> settings, bool inProcess)
    {
        if (!inProcess)
        {
            var process = await PlatformProcess.StartAsync("api,auth,broker", GameId, ApiKey, [.. settings]);
            // Entries sent before the matcher listens would leave their players waiting for an
            // answer until the timeout, so the run does not begin until this line has appeared.
            await process.WaitForLineAsync("Matcher connected", AnswerTimeout);
            return new RunningPlatform(process.Http, process.MqttWebSocket!, () => process.CpuTime, process.DisposeAsync);
        }

        var folder = Directory.CreateTempSubdirectory("catrace-bench-matching-");
        // Turns "--Platform:Broker:RequestBurst=1000000" into the key
        // "Platform:Broker:RequestBurst" and the value "1000000". The limit of 2 splits at the
        // first equals sign only, so a value may contain more of them. A key listed twice would
        // throw.
        var values = settings.Select(s => s[2..].Split('=', 2)).ToDictionary(kv => kv[0], kv => (string?)kv[1]);
        (values["Platform:GameId"], values["Platform:Auth:ApiKey"], values["Platform:MqttPort"]) = (GameId, ApiKey, "0");
        var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(folder.FullName, "api,auth,broker", values);
        // Single throws unless exactly one Matcher is hosted, and WaitAsync throws a
        // TimeoutException if it has not connected in time.
        await app.Services.GetServices<IHostedService>().OfType<Matcher>().Single().Connected.WaitAsync(AnswerTimeout);
        // The cleanup order matters: the app started on the folder is stopped and disposed before
        // the folder is deleted.
        return new RunningPlatform(endpoints.Http!, endpoints.MqttWebSocket!, () => ProcessCpu.Of(Environment.ProcessId, withChildren: false), async () =>
        {
            await app.StopAsync();
            await app.DisposeAsync();
            folder.Delete(recursive: true);
        });
    }

    /// <summary>
    /// Gives both ways of starting the platform one shape. Cpu is a function because it is read
    /// before and after the play, and whoever holds the record ends the platform by disposing it.
    /// </summary>
    private sealed record RunningPlatform(Uri Http, Uri Broker, Func<TimeSpan> Cpu, Func<ValueTask> Stop) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Stop();
    }

    /// <summary>
    /// Signs <paramref name="count"/> players up on the API at <paramref name="api"/> (game <see cref="GameId"/>, key
    /// <see cref="ApiKey"/>), then runs their round trips on <paramref name="broker"/> for <paramref name="duration"/>.
    /// </summary>
    /// <param name="playing">Called once the players are signed up, as their round trips start.</param>
    internal static async Task<RoundTripResults> PlayAsync(Uri api, Uri broker, int count, TimeSpan duration, bool keepConnection, Action? playing = null)
    {
        // One client serves all players over at most 256 connections. With more requests than that
        // under way, the rest queue, and for token requests this wait is part of the measured
        // token-to-answer time.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = api };
        // Sign-ups run concurrently, and one that throws ends the run here, before anything is
        // timed.
        var players = await Task.WhenAll(Enumerable.Range(0, count).Select(i => SignUpAsync(http, "Bench" + i)));
        playing?.Invoke();
        var results = new RoundTripResults();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(duration);
        await Task.WhenAll(players.Select(p => PlayAsync(http, broker, p, keepConnection, results, stop.Token)));
        // Taken after the last player has finished, so it can exceed the requested duration. If
        // 500 round trips end after 10.2 s of a 10 s run, the rate is 500 / 10.2, about 49 per
        // second.
        results.Elapsed = clock.Elapsed;
        return results;
    }

    /// <summary>
    /// One player's loop, with at most one attempt under way at a time. It owns its connection:
    /// replaced per attempt or kept, dropped after a failure, and closed in the finally block.
    /// </summary>
    private static async Task PlayAsync(HttpClient http, Uri broker, Player player, bool keepConnection, RoundTripResults results, CancellationToken stop)
    {
        // Outlives the single connections: each new client's receive handler writes into it, and
        // the loop reads one message per attempt.
        var answers = Channel.CreateUnbounded<string>();
        IMqttClient? client = null;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    var token = await IssueTokenAsync(http, player);
                    // A kept connection is made on the first attempt and again after a failure.
                    // Otherwise the previous one is closed here, after the start time was taken,
                    // so closing it counts towards the new attempt's time.
                    if (client is null || !keepConnection)
                    {
                        await DisposeAsync(client);
                        // As the game connects: its matching token is its client id, which a broker's access list may
                        // require. A connection kept for many tokens has an id of its own.
                        client = await ConnectAsync(broker, keepConnection ? Guid.NewGuid().ToString() : token, answers.Writer);
                    }

                    var topic = MatchingTopics.ClientTopic(token);
                    // Awaited before the entry is published; in the other order the answer could
                    // be sent while nobody is subscribed to its topic.
                    await client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter(topic, MqttQualityOfServiceLevel.AtMostOnce).Build(), stop);
                    var entered = Stopwatch.GetTimestamp();
                    await client.PublishAsync(new MqttApplicationMessageBuilder()
                        .WithTopic(MatchingTopics.EntryTopic(GameId))
                        .WithPayload(MatchingTopics.FormatEntry(player.UserKey))
                        .Build(), stop);
                    // Not tied to stop: a player already waiting when the run ends goes on
                    // waiting, and an answer that arrives in time is still added to the results.
                    // The run can therefore last up to this timeout longer than asked.
                    using var timeout = new CancellationTokenSource(AnswerTimeout);
                    var answer = MatchingData.Parse(await answers.Reader.ReadAsync(timeout.Token));
                    // Also true when Parse returns null. The exception sends the attempt into the
                    // failure branch below, like a timeout or a refused request.
                    if (answer?.MatchingId is null)
                    {
                        throw new InvalidDataException("the answer carries no matching id");
                    }

                    // Recorded before the unsubscribe, whose duration thus stays out of both
                    // samples.
                    results.Add(Stopwatch.GetElapsedTime(started), Stopwatch.GetElapsedTime(entered));
                    // Each attempt has a topic of its own, so on a kept connection the
                    // subscriptions would otherwise pile up with every round trip.
                    await client.UnsubscribeAsync(new MqttClientUnsubscribeOptionsBuilder().WithTopicFilter(topic).Build(), stop);
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    // Counted only while the run is still going, as the filter on the catch
                    // demands. Clearing the client makes the next attempt connect afresh, even
                    // with a kept connection.
                    results.Fail(e.Message);
                    await DisposeAsync(client);
                    client = null;
                }
                catch (Exception)
                {
                    // The run ended while this attempt was under way; it does not count.
                }
            }
        }
        finally
        {
            await DisposeAsync(client);
        }
    }

    /// <summary>
    /// Returns a connected client that the caller must dispose; a refusal by the broker disposes it
    /// here and throws with the result code.
    /// </summary>
    private static async Task<IMqttClient> ConnectAsync(Uri broker, string clientId, ChannelWriter<string> answers)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        client.ApplicationMessageReceivedAsync += e =>
        {
            // The channel is unbounded and is never completed, so the write succeeds at once and
            // does not hold up the client's receiving.
            answers.TryWrite(e.ApplicationMessage.ConvertPayloadToString());
            return Task.CompletedTask;
        };
        var defaults = new BrokerOptions();
        var result = await client.ConnectAsync(new MqttClientOptionsBuilder()
            .WithClientId(clientId)
            .WithWebSocketServer(o => o.WithUri(broker.ToString()))
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithCleanSession(true)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(15))
            .WithTimeout(TimeSpan.FromSeconds(10))
            .WithCredentials(defaults.UserName, defaults.Password)
            .Build());
        if (result.ResultCode != MqttClientConnectResultCode.Success)
        {
            client.Dispose();
            throw new InvalidOperationException($"broker refused: {result.ResultCode}");
        }

        return client;
    }

    /// <summary>
    /// Accepts null, so callers need not track whether a connection exists. A failing disconnect is
    /// swallowed, and the client is disposed all the same.
    /// </summary>
    private static async Task DisposeAsync(IMqttClient? client)
    {
        if (client is null)
        {
            return;
        }

        try
        {
            if (client.IsConnected)
            {
                await client.DisconnectAsync();
            }
        }
        catch (Exception)
        {
            // Already gone.
        }

        client.Dispose();
    }

    /// <summary>
    /// Two steps: creating the account yields the user key and a custom token, and signing in with
    /// that token yields the id token. A reply lacking an expected property throws, which stops the
    /// run during sign-up.
    /// </summary>
    private static async Task<Player> SignUpAsync(HttpClient http, string nickname)
    {
        using var created = await http.PostAsync("/api/me.payoutId", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["nickname"] = nickname,
            ["game_id"] = GameId,
        }));
        var payload = (await created.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("payload");
        using var signIn = await http.PostAsJsonAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={ApiKey}",
            new { token = payload.GetProperty("token").GetString(), returnSecureToken = true });
        var idToken = (await signIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
        return new Player(payload.GetProperty("user_key").GetString()!, idToken);
    }

    /// <summary>
    /// A status other than success throws and is counted as a failed attempt. The request does not
    /// take the stop token, so one under way at the end of the run is completed first.
    /// </summary>
    private static async Task<string> IssueTokenAsync(HttpClient http, Player player)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/api/battles.matchingToken?game_id={GameId}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.IdToken);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return body.GetProperty("payload").GetProperty("matching_token").GetString()!;
    }

    /// <summary>
    /// Returns null for arguments it rejects. Unreadable values become -1, which the range check at
    /// the end turns down, and a repeated option keeps its last value.
    /// </summary>
    private static Options? Parse(string[] args)
    {
        var options = new Options(64, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(200), false, 0, false);
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option: for
            // "--players 128" it goes from 0 to 1 and the loop continues at 2. A missing or
            // non-integer value gives -1.
            int Next() => i + 1 < args.Length && int.TryParse(args[++i], out var v) ? v : -1;
            options = args[i] switch
            {
                "--players" => options with { Players = Next() },
                "--seconds" => options with { Duration = TimeSpan.FromSeconds(Next()) },
                "--window-ms" => options with { Window = TimeSpan.FromMilliseconds(Next()) },
                "--keep-connection" => options with { KeepConnection = true },
                "--in-process" => options with { InProcess = true },
                "--pairs" => options with { Pairs = Next() is var p and >= 1 and <= 10 ? p : -1 },
                _ => options with { Players = -1 },
            };
        }

        // A window of zero is allowed, a negative one is not. Since "--pairs 0" was already mapped
        // to -1, a 0 in Pairs can only be the default.
        var valid = options.Players is >= 4 and <= MaxPlayers
            && options.Duration >= TimeSpan.FromSeconds(1) && options.Duration <= TimeSpan.FromMinutes(5)
            && options.Window >= TimeSpan.Zero && options.Pairs >= 0;
        return valid ? options : null;
    }

    /// <summary>
    /// Collects the outcome of all players of one run. The lock guards the lists and failure
    /// counts, which the loops change concurrently; Elapsed and ServerCpuPerRoundTrip are set
    /// outside it, once the loops are done.
    /// </summary>
    internal sealed class RoundTripResults
    {
        private readonly Lock gate = new();
        /// <summary>
        /// Holds token-to-answer times, and entryMs entry-to-answer times. Both grow together in
        /// Add, but each is sorted on its own for the report, so equal indexes do not stay the same
        /// attempt.
        /// </summary>
        private readonly List<double> fullMs = [];
        private readonly List<double> entryMs = [];
        /// <summary>
        /// Counts by exception message; the numbers add up to Failures.
        /// </summary>
        private readonly Dictionary<string, int> failures = [];

        public int Failures { get; private set; }

        /// <summary>
        /// Successful round trips only; failed attempts are not included.
        /// </summary>
        public int Count
        {
            get
            {
                lock (gate)
                {
                    return fullMs.Count;
                }
            }
        }

        public TimeSpan Elapsed { get; set; }

        /// <summary>CPU the server side (platform, and mosquitto when it is the broker) spent per round trip.</summary>
        public TimeSpan ServerCpuPerRoundTrip { get; set; }

        /// <summary>
        /// Meaningful only once Elapsed is set, as it divides by it.
        /// </summary>
        public double PerSecond
        {
            get
            {
                lock (gate)
                {
                    return fullMs.Count / Elapsed.TotalSeconds;
                }
            }
        }

        public void Add(TimeSpan full, TimeSpan entry)
        {
            lock (gate)
            {
                fullMs.Add(full.TotalMilliseconds);
                entryMs.Add(entry.TotalMilliseconds);
            }
        }

        public void Fail(string reason)
        {
            lock (gate)
            {
                Failures++;
                failures[reason] = failures.GetValueOrDefault(reason) + 1;
            }
        }

        public void Report()
        {
            lock (gate)
            {
                Console.WriteLine($"  {fullMs.Count} round trips in {Elapsed.TotalSeconds:0.0} s: {fullMs.Count / Elapsed.TotalSeconds:0} per second, {Failures} failed");
                Console.WriteLine($"  token to answer  ms: {Percentiles(fullMs)}");
                Console.WriteLine($"  entry to answer  ms: {Percentiles(entryMs)}");
                foreach (var (reason, count) in failures)
                {
                    Console.WriteLine($"  failure x{count}: {reason}");
                }
            }
        }

        /// <summary>
        /// Sorts the given list in place, so it must be called with the lock held, as Report does.
        /// </summary>
        private static string Percentiles(List<double> values)
        {
            if (values.Count == 0)
            {
                return "-";
            }

            values.Sort();
            // Takes an existing sample without interpolating. With 10 values, p50 reads index 5,
            // the sixth smallest, and p95 reads index 9, the largest. Min keeps the index inside
            // the list.
            double At(double q) => values[(int)Math.Min(values.Count - 1, Math.Floor(q * values.Count))];
            return $"p50 {At(0.5):0.0}, p95 {At(0.95):0.0}, p99 {At(0.99):0.0}, max {values[^1]:0.0}";
        }
    }
}
