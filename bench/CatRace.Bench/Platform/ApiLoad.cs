/*
 * Measures the throughput and latency of the platform's HTTP endpoints and prints them beside
 * fixed goals. RunAsync parses the options, starts the platform, signs in one player for each
 * client, then calls MeasureAsync for each endpoint, first as a warm-up and then in rounds.
 * MeasureAsync runs one request loop per token over a shared HttpClient and hands the raw tick
 * samples to LatencyReport. Requests holds how each endpoint is called, so an endpoint must be
 * listed there before it can be named in the options.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Globalization;
using CatRace.PlatformTestSupport;

namespace CatRace.Bench.Platform;

/// <summary>
/// API endpoints under load: the standalone platform (API and sign-in) runs in a process of its own, with its own
/// runtime settings, on a loopback port with a temp data folder, so the load's collections do not pause it;
/// concurrent clients, each a signed-in player of its own, send one endpoint's request as fast as answers come. Endpoints take turns round by round, and each figure is also given as a ratio to the
/// first endpoint (the reference, "me.login", which touches no store) in the same round, since the machine is
/// shared. Goals at 64 clients: "me.login" at least 10,000 requests/s with p99 at most 10 ms; the writes
/// ("me.consent", "battles.matchingToken") at least 50,000 requests/s, p99 at most 10 ms, max at most 50 ms.
/// </summary>
internal static class ApiLoad
{
    public const string Name = "api";
    public const string LoginName = "login";

    private const string ApiKey = "bench-api-key";
    private const string GameId = "3f2b8f0e-5a6b-4c1d-9e7f-0123456789ab";
    private const string Reference = "me.login";

    private static readonly LoadOptions Defaults = new(Clients: 64, Warmup: TimeSpan.FromSeconds(3), Duration: TimeSpan.FromSeconds(10), MaxRequests: 5_000_000,
        Rounds: 3, Endpoints: [Reference, "me.consent", "battles.matchingToken"]);

    private static readonly Dictionary<string, (HttpMethod Method, string Query)> Requests = new(StringComparer.Ordinal)
    {
        [Reference] = (HttpMethod.Post, ""),
        ["me.consent"] = (HttpMethod.Post, ""),
        ["battles.matchingToken"] = (HttpMethod.Get, "?game_id=" + GameId),
        ["battles.matchingTokenDelete"] = (HttpMethod.Post, ""),
    };

    /// <summary>"login": the reference alone, one round.</summary>
    public static Task<int> RunLoginAsync(string[] args) => RunAsync(["--endpoints", Reference, "--rounds", "1", .. args]);

    public static async Task<int> RunAsync(string[] args)
    {
        // Parse applies the pairs from left to right and a later one wins, so the pairs
        // RunLoginAsync puts in front act as defaults that the caller's own arguments can still
        // override.
        var options = LoadOptions.Parse(args, Defaults);
        var names = options.Endpoints ?? Defaults.Endpoints!;
        if (names.FirstOrDefault(n => !Requests.ContainsKey(n)) is { } unknown)
        {
            throw new ArgumentException($"Unknown endpoint {unknown}. Endpoints: {string.Join(", ", Requests.Keys)}");
        }

        await using var platform = await PlatformProcess.StartAsync("api,auth", GameId, ApiKey);
        // One connection is allowed for each client, so clients do not queue for a connection
        // inside HttpClient, which would show up as latency of the platform.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, UseProxy = false })
        {
            BaseAddress = platform.Http,
            Timeout = TimeSpan.FromSeconds(10),
        };
        // The length of this array also sets the number of client loops in MeasureAsync.
        var tokens = new AuthenticationHeaderValue[options.Clients];
        for (var i = 0; i < tokens.Length; i++)
        {
            tokens[i] = new AuthenticationHeaderValue("Bearer", await SignInAsync(http));
        }

        Console.WriteLine($"API load: {string.Join(", ", names)}; {options.Clients} clients, {Environment.ProcessorCount} cores, " +
            $"warm-up {options.Warmup.TotalSeconds} s, measured {options.Duration.TotalSeconds} s, {options.Rounds} round(s)");
        // Every endpoint is warmed up before the first round and the reports are dropped, so
        // start-up costs do not fall on whichever endpoint is measured first.
        foreach (var name in names)
        {
            await MeasureAsync(http, name, tokens, options.Warmup, options.MaxRequests);
        }

        var reports = names.ToDictionary(n => n, _ => new List<(LatencyReport Report, double Ratio)>());
        for (var round = 1; round <= options.Rounds; round++)
        {
            // Reset each round, then set by the first endpoint in the list, whose ratio is
            // therefore 1. With 20,000 requests/s there and 60,000 for the next endpoint, the next
            // one prints 3.00x.
            LatencyReport? reference = null;
            foreach (var name in names)
            {
                var report = await MeasureAsync(http, name, tokens, options.Duration, options.MaxRequests);
                reference ??= report;
                var ratio = report.RequestsPerSecond / reference.RequestsPerSecond;
                reports[name].Add((report, ratio));
                Console.WriteLine($"round {round} {name}: {report}; {ratio:F2}x {names[0]}");
            }
        }

        foreach (var name in names)
        {
            Console.WriteLine($"{name}: {Spread(reports[name].Select(r => r.Report.RequestsPerSecond), "F0")} requests/s, " +
                $"p99 {Spread(reports[name].Select(r => r.Report.P99Ms), "F2")} ms, max {Spread(reports[name].Select(r => r.Report.MaxMs), "F1")} ms, " +
                $"{Spread(reports[name].Select(r => r.Ratio), "F2")}x {names[0]} (min/median/max)");
            // Holds the reports of all rounds, not only the worst: a single round with an error or
            // a missed bound fails the goal. The bounds are chosen by endpoint name, not by
            // position in the list.
            var worst = reports[name].Select(r => r.Report).ToList();
            var met = name == Reference
                ? worst.All(r => r.Errors == 0 && r.RequestsPerSecond >= 10_000 && r.P99Ms <= 10)
                : worst.All(r => r.Errors == 0 && r.RequestsPerSecond >= 50_000 && r.P99Ms <= 10 && r.MaxMs <= 50);
            var goal = name == Reference ? ">= 10000 requests/s, p99 <= 10 ms" : ">= 50000 requests/s, p99 <= 10 ms, max <= 50 ms";
            Console.WriteLine(met ? $"{name}: goal met in every round: {goal}" : $"{name}: goal NOT met in every round: {goal}, no errors");
        }

        // A missed goal is only printed; the exit code does not show it.
        return 0;
    }

    /// <summary>
    /// Gives min/median/max and needs at least one value. For an even count the median is the upper
    /// of the two middle values: with 4 values it is index 2.
    /// </summary>
    private static string Spread(IEnumerable<double> values, string format)
    {
        var sorted = values.Order().ToArray();
        return $"{sorted[0].ToString(format, CultureInfo.InvariantCulture)}/{sorted[sorted.Length / 2].ToString(format, CultureInfo.InvariantCulture)}/{sorted[^1].ToString(format, CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// Creates a new player on each call, takes the custom token from the answer and exchanges it
    /// for the ID token that the bearer header needs. An answer without the expected fields throws
    /// and ends the run.
    /// </summary>
    private static async Task<string> SignInAsync(HttpClient http)
    {
        using var created = await http.PostAsync("/api/me.payoutId", new FormUrlEncodedContent(
            [KeyValuePair.Create("nickname", "Bench"), KeyValuePair.Create("game_id", GameId)]));
        var customToken = JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("payload").GetProperty("token").GetString();
        // The host name is only the first part of the path here; the request goes to the client's
        // loopback base address.
        using var signedIn = await http.PostAsJsonAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={ApiKey}", new { token = customToken, returnSecureToken = true });
        return JsonDocument.Parse(await signedIn.Content.ReadAsStringAsync()).RootElement.GetProperty("idToken").GetString()!;
    }

    private static async Task<LatencyReport> MeasureAsync(HttpClient http, string endpoint, AuthenticationHeaderValue[] tokens, TimeSpan duration, long maxRequests)
    {
        var (method, query) = Requests[endpoint];
        var path = "/api/" + endpoint + query;
        // Each client writes to a list of its own, so samples need no lock; the large starting
        // capacity keeps list growth out of most of the measured time.
        var samples = tokens.Select(_ => new List<long>(200_000)).ToArray();
        long errors = 0;
        long sent = 0;
        var stopwatch = Stopwatch.StartNew();
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);

        await Task.WhenAll(samples.Select((mine, client) => Task.Run(async () =>
        {
            // The cap is shared by all clients: with a cap of 100, 64 clients send 100 requests
            // together, not each. The counter can run past the cap as the loops end, so the report
            // counts samples instead.
            while (Stopwatch.GetTimestamp() < deadline && Interlocked.Increment(ref sent) <= maxRequests)
            {
                using var request = new HttpRequestMessage(method, path);
                if (method == HttpMethod.Post)
                {
                    request.Content = new FormUrlEncodedContent([]);
                }

                request.Headers.Authorization = tokens[client];
                var start = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                // The time covers the request up to the last byte of the body. Answers other than
                // 200 are sampled too and so count towards requests/s, which is why the goals also
                // ask for zero errors.
                mine.Add(Stopwatch.GetTimestamp() - start);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        })));

        // The elapsed time is read after the last client is done, so requests still under way at
        // the deadline are counted along with the time they took.
        return LatencyReport.From(samples, errors, stopwatch.Elapsed);
    }
}
