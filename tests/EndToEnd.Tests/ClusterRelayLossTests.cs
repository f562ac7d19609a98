/*
 * Kills one relay node during a shared race and checks both sides of the loss. The two games sit
 * on different nodes and must first report the same match. After the kill, the game on the dead
 * node has to show the disconnect dialog, while the other still delivers a result for that match.
 */
using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

public sealed class ClusterRelayLossTests
{
    private const string SessionDisconnectMessage = "The connection to the race was lost.";
    private static readonly TimeSpan IntoTheRace = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan DialogTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_relay_node_killed_mid_race_leaves_its_player_the_dialog_and_the_other_node_s_player_finishes()
    {
        await using var world = await ClusterWorld.StartAsync();
        var cluster = world.Cluster;
        var lost = world.StartGame("lost", cluster.ApiNodes[0], cluster.RelayNodes[0]);
        var stays = world.StartGame("stays", cluster.ApiNodes[1], cluster.RelayNodes[1], races: 1);
        var starts = await Task.WhenAll(lost.NextStartAsync(), stays.NextStartAsync());
        Assert.Equal(starts[0].MatchingId, starts[1].MatchingId);
        Assert.Equal(2, starts[0].Players);

        // Both starts have been reported by now; the wait lets the race get under way before the
        // kill.
        await Task.Delay(IntoTheRace);
        await cluster.RelayNodes[0].Process.KillAsync();

        var dialog = await lost.NextDialogAsync(DialogTimeout);
        Assert.StartsWith(SessionDisconnectMessage, dialog.Message);
        var result = await stays.NextResultAsync();
        Assert.Equal(starts[1].MatchingId, result.MatchingId);
        Assert.True(result.OwnRunner.GoalTime > 0f);
        Assert.InRange(result.OwnRunner.Rank, 1, 4);
        Assert.Empty(stays.Dialogs);
    }
}
