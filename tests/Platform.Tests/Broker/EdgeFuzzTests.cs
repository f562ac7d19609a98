using CatRace.Platform.Tests.Support;
using CatRace.PlatformTestSupport;

namespace CatRace.Platform.Tests.Broker;

/// <summary>
/// A short run of the edge fuzzers (the bench runs them in full): hostile HTTP requests and MQTT packets get
/// refusals, never a server error, a hang or a crash, and leave the platform idle once they stop.
/// </summary>
[Collection(LoadRunsAlone.Name)]
public sealed class EdgeFuzzTests
{
    [Fact]
    public async Task Hostile_requests_and_packets_do_no_harm()
    {
        // A new seed each run widens what the suite tries over time; a failure names its seed to replay it with the bench tool.
        var seed = Environment.TickCount & int.MaxValue;
        var (api, mqtt) = await EdgeFuzzRun.RunAsync(requests: 1500, packets: 600, seed);

        foreach (var report in new[] { api, mqtt })
        {
            Assert.True(report.Harmless, $"seed {seed}: {report}");
            Assert.True(report.Tried >= (report == api ? 1500 : 600), $"seed {seed}: {report}");

            // Refusals are logged at most once a minute per client: a few lines, not one per hostile input.
            Assert.True(report.LogLines < 20, $"seed {seed}: {report}");

            // A connection left spinning would cost a whole core, the full idle window.
            Assert.True(report.CpuAfter < report.CpuAfterWindow / 2, $"seed {seed}: {report}");
        }
    }
}
