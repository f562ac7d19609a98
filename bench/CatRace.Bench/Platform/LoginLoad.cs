/*
 * Measures the login request against a platform hosted in the same process, so the load shares
 * cores, thread pool and garbage collector with the server it measures. RunAsync starts the
 * platform, signs in one player, runs MeasureAsync twice, as a warm-up and for the figures, and
 * prints the LatencyReport with the goal's outcome. The platform and its data folder are removed
 * even when the run throws.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using CatRace.Platform.Hosting;

namespace CatRace.Bench.Platform;

/// <summary>
/// "me.login" under load: the platform (API and sign-in) runs in this process on a loopback port with a
/// temp data folder; concurrent clients send the login request with a real ID token as fast as answers come.
/// Goal on the 15-core machine: at least 10,000 requests/s with p99 at most 10 ms for 64 clients.
/// </summary>
internal static class LoginLoad
{
    private const string ApiKey = "bench-api-key";
    private const string GameId = "3f2b8f0e-5a6b-4c1d-9e7f-0123456789ab";

    private static readonly LoadOptions Defaults = new(Clients: 64, Warmup: TimeSpan.FromSeconds(3), Duration: TimeSpan.FromSeconds(10), MaxRequests: 5_000_000);

    public static async Task<int> RunAsync(string[] args)
    {
        var options = LoadOptions.Parse(args, Defaults);
        var dataPath = Path.Combine(Path.GetTempPath(), "catrace-bench-login-" + Guid.NewGuid().ToString("N"));
        // The API key set here must match the one SignInAsync sends in its query.
        var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(dataPath, "api,auth",
            new Dictionary<string, string?> { ["Platform:Auth:ApiKey"] = ApiKey, ["Logging:LogLevel:Default"] = "Error" });
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, UseProxy = false })
            {
                BaseAddress = endpoints.Http,
                Timeout = TimeSpan.FromSeconds(10),
            };
            // One ID token serves all clients, so every request is for the same player.
            var idToken = await SignInAsync(http);
            Console.WriteLine($"me.login load: {options.Clients} clients, {Environment.ProcessorCount} cores, warm-up {options.Warmup.TotalSeconds} s, measured {options.Duration.TotalSeconds} s");

            // The warm-up report is dropped; only the second run is judged.
            await MeasureAsync(http, idToken, options.Clients, options.Warmup, options.MaxRequests);
            var report = await MeasureAsync(http, idToken, options.Clients, options.Duration, options.MaxRequests);

            Console.WriteLine(report);
            var met = report.Errors == 0 && report.RequestsPerSecond >= 10_000 && report.P99Ms <= 10;
            Console.WriteLine(met ? "goal met: >= 10000 requests/s, p99 <= 10 ms" : "goal NOT met: >= 10000 requests/s, p99 <= 10 ms, no errors");
            return 0;
        }
        finally
        {
            // The folder is deleted last, once the platform that works in it has stopped and been
            // disposed.
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(dataPath, recursive: true);
        }
    }

    /// <summary>
    /// Two steps: creating a player yields a custom token, and the sign-in endpoint, served under
    /// the loopback address, exchanges it for the ID token. A missing field in either answer
    /// throws.
    /// </summary>
    private static async Task<string> SignInAsync(HttpClient http)
    {
        using var created = await http.PostAsync("/api/me.payoutId", new FormUrlEncodedContent(
            [KeyValuePair.Create("nickname", "Bench"), KeyValuePair.Create("game_id", GameId)]));
        var customToken = JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("payload").GetProperty("token").GetString();
        using var signedIn = await http.PostAsJsonAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={ApiKey}", new { token = customToken, returnSecureToken = true });
        return JsonDocument.Parse(await signedIn.Content.ReadAsStringAsync()).RootElement.GetProperty("idToken").GetString()!;
    }

    private static async Task<LatencyReport> MeasureAsync(HttpClient http, string idToken, int clients, TimeSpan duration, long maxRequests)
    {
        var samples = Enumerable.Range(0, clients).Select(_ => new List<long>(200_000)).ToArray();
        long errors = 0;
        long sent = 0;
        var stopwatch = Stopwatch.StartNew();
        // The deadline is in Stopwatch ticks, so each loop can compare it with a plain timestamp.
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var authorization = new AuthenticationHeaderValue("Bearer", idToken);

        await Task.WhenAll(samples.Select(mine => Task.Run(async () =>
        {
            // The deadline only stops new requests; one already sent is awaited and counted. The
            // cap holds for all clients together, not for each.
            while (Stopwatch.GetTimestamp() < deadline && Interlocked.Increment(ref sent) <= maxRequests)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/api/me.login") { Content = new FormUrlEncodedContent([]) };
                request.Headers.Authorization = authorization;
                var start = Stopwatch.GetTimestamp();
                // A timeout or connection failure throws here and ends the run through WhenAll;
                // only answers with a status other than 200 are counted as errors.
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                mine.Add(Stopwatch.GetTimestamp() - start);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        })));

        // Read after all clients have ended, so the rate is over the real time and not the
        // requested duration.
        return LatencyReport.From(samples, errors, stopwatch.Elapsed);
    }
}
