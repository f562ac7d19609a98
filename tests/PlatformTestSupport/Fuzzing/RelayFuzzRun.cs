namespace CatRace.PlatformTestSupport;

/// <summary>One relay fuzzing run against a platform process of its own (sign-in, API and relay), with its memory and idle CPU.</summary>
public static class RelayFuzzRun
{
    public const string GameId = "7b2e4d6f-3c5a-4b7d-9f1e-2a3b4c5d6e7f";
    public const string ApiKey = "relay-fuzz-api-key";

    public static async Task<FuzzReport> RunAsync(int calls, int seed, CancellationToken cancellationToken = default)
    {
        await using var platform = await PlatformProcess.StartAsync("api,auth,session", GameId, ApiKey);
        var session = platform.Session ?? throw new InvalidOperationException("The platform runs no relay.");
        return await EdgeFuzzRun.MeasureAsync(platform,
            () => new RelayFuzzer(platform.Http, session, ApiKey, GameId, seed).RunAsync(calls, concurrency: 16, cancellationToken));
    }
}
