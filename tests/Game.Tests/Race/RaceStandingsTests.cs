/*
 * Checks how RaceStandings fills in goal times that arrive after the judgment, and which late
 * times it refuses.
 */
using GameScene;
using Matching;

namespace CatRace.Game.Tests.Race;

public class RaceStandingsTests
{
    /// <summary>
    /// Player numbers follow argument order from 1. A goal time of 0 with rank 0 stands for a
    /// player not yet judged.
    /// </summary>
    private static MatchingUserData Judged(params (float GoalTime, int Rank)[] users)
    {
        var roster = new MatchingUserData();
        for (int i = 0; i < users.Length; i++)
            roster.Users.Add(new User { PlayerNo = i + 1, GoalTime = users[i].GoalTime, Rank = users[i].Rank });
        return roster;
    }

    [Fact]
    public void Late_times_are_placed_among_all_known_times_ties_share_a_place_and_odd_times_change_nothing()
    {
        // Player 1 won at 50; 2, 3 and 4 came too late for the judgment.
        var standings = new RaceStandings(Judged((50f, 1), (0f, 0), (0f, 0), (0f, 0)));

        // Player 3 is filled in before player 2 with the same time, so the shared place 2 cannot
        // depend on arrival order.
        Assert.True(standings.FillIn(3, 58f));
        Assert.True(standings.FillIn(2, 58f));
        // The refusals in order: a time already filled in, an infinite time, a zero time, a judged
        // player and a number not in the roster.
        Assert.False(standings.FillIn(2, 58f));
        Assert.False(standings.FillIn(4, float.PositiveInfinity));
        Assert.False(standings.FillIn(4, 0f));
        Assert.False(standings.FillIn(1, 40f));
        Assert.False(standings.FillIn(9, 60f));

        Assert.Equal([(1, 1, (float?)50f, false), (2, 2, 58f, true), (3, 2, 58f, true), (4, 0, null, true)],
            standings.Rows.Select(r => (r.PlayerNo, r.Rank, r.GoalTime, r.Provisional)));
    }
}
