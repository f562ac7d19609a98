using CatRace.PlatformTestSupport;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Broker;

public sealed class MatcherLogTests
{
    [Fact]
    public async Task A_password_written_into_the_broker_address_never_reaches_the_log()
    {
        // Nothing listens on port 9: the matcher logs that it cannot use the broker, naming its address.
        await using var platform = await PlatformProcess.StartAsync("broker", TestPlatform.GameId, TestPlatform.ApiKey,
            "--Platform:Matcher:BrokerUri=mqtt://matcher:hunter2secret@127.0.0.1:9", "--Platform:Broker:MatcherPassword=kept-apart");

        await platform.WaitForLineAsync("Matcher could not use the broker at", TimeSpan.FromSeconds(20));

        Assert.Contains("mqtt://127.0.0.1:9", platform.Transcript, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2secret", platform.Transcript, StringComparison.Ordinal);
    }
}
