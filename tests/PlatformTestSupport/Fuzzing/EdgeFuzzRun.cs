namespace CatRace.PlatformTestSupport;

/// <summary>
/// One fuzzing run against a platform process of its own: the API fuzzer, then the MQTT fuzzer, each with the
/// platform's memory before and after and the CPU it still uses once the hostile traffic has stopped.
/// </summary>
public static class EdgeFuzzRun
{
    public const string GameId = "6a1d3c5e-2b4f-4a6c-8e0d-1f2a3b4c5d6e";
    public const string ApiKey = "fuzz-api-key";
    public const string BrokerUser = "catrace";
    public const string BrokerPassword = "fuzz-broker-password";

    public static readonly TimeSpan IdleWindow = TimeSpan.FromSeconds(2);

    public static async Task<(FuzzReport Api, FuzzReport Mqtt)> RunAsync(int requests, int packets, int seed, CancellationToken cancellationToken = default)
    {
        await using var platform = await PlatformProcess.StartAsync("api,auth,broker,web", GameId, ApiKey,
            "--Platform:Broker:Password=" + BrokerPassword, "--Platform:Matcher:WaitWindow=00:00:00.2");
        await platform.WaitForLineAsync("Matcher connected", TimeSpan.FromSeconds(30));

        var api = await MeasureAsync(platform, () => new ApiFuzzer(platform.Http, ApiKey, GameId, seed).RunAsync(requests, concurrency: 16, cancellationToken));
        var port = platform.MqttTcpPort ?? throw new InvalidOperationException("The platform runs no TCP broker.");
        var webSocket = new UriBuilder(platform.Http) { Scheme = "ws", Path = "/wss" }.Uri;
        var entryTopic = "Matching/" + GameId + "/2/1";
        var mqtt = await MeasureAsync(platform, () => new MqttFuzzer(port, webSocket, BrokerUser, BrokerPassword, entryTopic, seed).RunAsync(packets, cancellationToken));
        return (api, mqtt);
    }

    /// <summary>
    /// Runs a fuzzer and records the platform's memory before and after, the lines it logged meanwhile (refusals are
    /// logged briefly: a flood of them must not become a flood of log lines) and the CPU it uses once idle.
    /// </summary>
    internal static async Task<FuzzReport> MeasureAsync(PlatformProcess platform, Func<Task<FuzzReport>> run)
    {
        var before = platform.ResidentBytes;
        var linesBefore = platform.LineCount;
        var report = await run();
        report.LogLines = platform.LineCount - linesBefore;
        report.ResidentBytesBefore = before;
        report.ResidentBytesAfter = platform.ResidentBytes;

        // Connections the fuzzer dropped may take a moment to be noticed; then the platform must be idle.
        await Task.Delay(TimeSpan.FromSeconds(1));
        var cpu = platform.CpuTime;
        await Task.Delay(IdleWindow);
        report.CpuAfter = platform.CpuTime - cpu;
        report.CpuAfterWindow = IdleWindow;
        report.Crashed = platform.HasExited;
        return report;
    }
}
