using CatRace.EndToEnd.Tests.Support;
using CatRace.TestSupport;

namespace CatRace.EndToEnd.Tests;

public sealed class HostileMemberRaceTests
{
    private const long MemoryLimit = 400L * 1024 * 1024;

    [Fact]
    public async Task Two_players_at_a_100_ms_round_trip_agree_on_the_result_while_a_hostile_member_floods_their_session()
    {
        // The hostile member speaks to the relay without a token; it may send only for the runner it joined as.
        await using var world = await RaceWorld.StartAsync(settings: RaceWorld.UnauthenticatedMembers);
        await using var proxy = LatencyProxy.Start(world.Relay.Session!.Port, LatencyProfile.RoundTrip(100, 30));
        var session = proxy.Rewrite(world.Relay.Session!);
        var alice = world.StartGame("alice", races: 1, session: session);
        var bob = world.StartGame("bob", races: 1, session: session);

        // The online race: once it runs, a member of its session sends what no honest client sends.
        var start = await alice.NextStartAsync();
        Assert.Equal(2, start.Players);
        BotLine.Result a, b;
        long sent;
        var peak = new long[2];
        await using (var hostile = HostileMember.Join(world.Relay.Session!, start.MatchingId, playerNo: 3))
        {
            var results = Task.WhenAll(alice.NextResultAsync(), bob.NextResultAsync());
            // A game quits after its last race: its peak memory is read while it runs.
            while (!results.IsCompleted)
            {
                peak[0] = Math.Max(peak[0], alice.PeakMemory);
                peak[1] = Math.Max(peak[1], bob.PeakMemory);
                await Task.WhenAny(results, Task.Delay(500));
            }
            (a, b) = ((await results)[0], (await results)[1]);
            sent = hostile.Sent;
        }

        Assert.True(sent > 1000, $"the hostile member sent only {sent} calls");
        Assert.Equal(start.MatchingId, a.MatchingId);
        Assert.Equal(a.MatchingId, b.MatchingId);
        string seen = $"{sent} hostile calls; alice {a}; bob {b}";
        AssertAgree(a, b, seen);
        AssertAgree(b, a, seen);
        Assert.Empty(alice.Dialogs);
        Assert.Empty(bob.Dialogs);
        Assert.All(peak, p => Assert.InRange(p, 1, MemoryLimit));
    }

    /// <summary>
    /// Each client ranked its own runner; every runner that crossed the line within 5 s of this client's
    /// own goal (by its owner's time) has its goal time here; a runner both know has the same time and rank.
    /// </summary>
    private static void AssertAgree(BotLine.Result here, BotLine.Result there, string seen)
    {
        var own = here.OwnRunner;
        Assert.True(own.GoalTime > 0f && own.Rank > 0, $"own runner {own}; {seen}");
        foreach (var (h, t) in here.Runners.Zip(there.Runners))
        {
            Assert.Equal(h.PlayerNo, t.PlayerNo);
            var owner = t.Own || (t.Computer && there.Runners.Single(r => r.Own).PlayerNo == 1) ? t : h;
            if (owner.GoalTime > 0f && owner.GoalTime <= own.GoalTime + 5f)
                Assert.True(h.GoalTime == owner.GoalTime, $"runner {h.PlayerNo}: {h.GoalTime} here, {owner.GoalTime} from its owner; {seen}");
            if (h.Rank > 0 && t.Rank > 0)
                Assert.Equal((h.GoalTime, h.Rank), (t.GoalTime, t.Rank));
        }
    }
}
