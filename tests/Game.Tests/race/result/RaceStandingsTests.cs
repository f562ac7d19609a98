using GameScene;
using Matching;

namespace CatRace.Game.Tests.Race;

/// <summary>The standings the result lists: judged ranks kept, late goal times filled in, provisional until all are in.</summary>
public sealed class RaceStandingsTests
{
    /// <summary>Four runners; each entry is (goal time, 0 for none) at the moment the ranks are decided.</summary>
    private static MatchingUserData Judged(params float[] goalTimes)
    {
        var users = new MatchingUserData();
        for (int i = 0; i < goalTimes.Length; i++)
            users.Users.Add(new User { PlayerNo = i + 1, UserKey = "k" + i, GoalTime = goalTimes[i] });
        users.UpdateRank();
        return users;
    }

    private static string Listing(RaceStandings standings) =>
        string.Join(" ", standings.Rows.Select(r => $"{r.PlayerNo}:{r.Rank}:{r.GoalTime?.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) ?? "-"}{(r.Provisional ? "?" : "")}"));

    [Theory]
    [InlineData(new[] { 31.5f, 30.25f, 33f, 32f }, "2:1:30.25 1:2:31.50 4:3:32.00 3:4:33.00", false)]
    [InlineData(new[] { 31.5f, 0f, 30f, 0f }, "3:1:30.00 1:2:31.50 2:0:- 4:0:-", true)]
    [InlineData(new[] { 30f, 30f, 0f, 29f }, "4:1:29.00 1:2:30.00 2:2:30.00 3:0:-", true)]
    public void The_rows_follow_the_judged_ranks_and_runners_without_a_time_come_last(float[] times, string listing, bool provisional)
    {
        var standings = RaceStandings.FromRoster(Judged(times));
        Assert.Equal(listing, Listing(standings));
        Assert.Equal(provisional, standings.IsProvisional);
    }

    [Fact]
    public void A_late_goal_time_fills_its_row_without_changing_any_rank_and_the_last_one_ends_the_provisional_state()
    {
        var users = Judged(31f, 0f, 30f, 0f);
        var standings = RaceStandings.FromRoster(users);
        int changes = 0;
        standings.Changed += () => changes++;

        // Player 4 finished faster than player 2 but after the window: listed by time below the judged ranks.
        Assert.True(standings.SetGoalTime(4, 40f));
        Assert.True(standings.IsProvisional);
        Assert.True(standings.SetGoalTime(2, 45.5f));

        Assert.Equal("3:1:30.00 1:2:31.00 4:0:40.00? 2:0:45.50?", Listing(standings));
        Assert.False(standings.IsProvisional);
        Assert.Equal(2, changes);
        // The roster the game reports from is untouched.
        Assert.Equal([2, 0, 1, 0], users.Users.Select(u => u.Rank));
    }

    [Theory]
    [InlineData(1, 50f)]
    [InlineData(9, 50f)]
    [InlineData(2, 0f)]
    [InlineData(2, -3f)]
    [InlineData(2, float.NaN)]
    [InlineData(2, float.PositiveInfinity)]
    public void A_goal_time_for_a_runner_already_timed_unknown_or_not_a_time_changes_nothing(int playerNo, float time)
    {
        var standings = RaceStandings.FromRoster(Judged(31f, 0f, 30f, 32f));
        string before = Listing(standings);
        int changes = 0;
        standings.Changed += () => changes++;

        Assert.False(standings.SetGoalTime(playerNo, time));
        Assert.Equal(before, Listing(standings));
        Assert.Equal(0, changes);
    }
}
