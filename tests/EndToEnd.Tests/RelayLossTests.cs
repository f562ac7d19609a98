/*
 * Stops the relay under a running two-player race and checks that both games report the lost
 * connection in a dialog.
 */
using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

public sealed class RelayLossTests
{
    private const string SessionDisconnectMessage = "The connection to the race was lost.";
    private static readonly TimeSpan IntoTheRace = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan DialogTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Stopping_the_relay_mid_race_shows_the_session_disconnect_dialog()
    {
        // The relay is separate from the platform here, so it can be stopped on its own.
        await using var world = await RaceWorld.StartAsync(separateRelay: true);
        var one = world.StartGame("one");
        var two = world.StartGame("two");
        var starts = await Task.WhenAll(one.NextStartAsync(), two.NextStartAsync());
        Assert.Equal(starts[0].MatchingId, starts[1].MatchingId);

        await Task.Delay(IntoTheRace);
        await world.Relay.StopAsync();

        // A game that shows no dialog in time fails the test with a TimeoutException; the prefix
        // check lets further text follow the message.
        foreach (var dialog in await Task.WhenAll(one.NextDialogAsync(DialogTimeout), two.NextDialogAsync(DialogTimeout)))
            Assert.StartsWith(SessionDisconnectMessage, dialog.Message);
    }
}
