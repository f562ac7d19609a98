using CatRace.Platform.Tests.Support;
using CatRace.PlatformTestSupport;

namespace CatRace.Platform.Tests.Session;

/// <summary>
/// A short run of the relay fuzzer (the bench runs it in full): hostile calls get refusals, never a server
/// error, a hang or a crash; the honest players racing meanwhile lose nothing; the relay is idle afterwards.
/// </summary>
[Collection(LoadRunsAlone.Name)]
public sealed class RelayFuzzTests
{
    [Fact]
    public async Task Hostile_calls_do_no_harm_to_the_relay_or_to_the_honest_players_racing_through_it()
    {
        // A new seed each run widens what the suite tries over time; a failure names its seed to replay it with the bench tool.
        var seed = Environment.TickCount & int.MaxValue;
        var report = await RelayFuzzRun.RunAsync(calls: 2000, seed);

        Assert.True(report.Harmless, $"seed {seed}: {report}");
        Assert.True(report.Tried >= 2000, $"seed {seed}: {report}");
        Assert.True(report.CpuAfter < report.CpuAfterWindow / 2, $"seed {seed}: {report}");
        // Well under one line per hostile call.
        Assert.True(report.LogLines < 100, $"seed {seed}: {report}");
    }
}
