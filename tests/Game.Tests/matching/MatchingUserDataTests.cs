/*
 * Checks the roster of a race: how players are numbered, who counts as host, which places go to
 * computer runners, and how ranks, sync progress and speed types are recorded. Tests that need a
 * finished roster get it from one helper, which adds the keys, marks the player's own entry,
 * numbers the users and then decides on single play. After that a test reads the user list
 * directly or changes it by player number and reads it back. The engine set-up and the log that
 * one test reads come from the base class.
 */
using GameScene;
using Matching;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Matching;

public class MatchingUserDataTests : GameTestBase
{
    /// <summary>
    /// The own key goes in first and may come again in the list, so callers can pass a list that
    /// names the player too. SetOwn needs the entry to exist already, and the tests read numbers
    /// and the single play flag only after the last two calls.
    /// </summary>
    private static MatchingUserData RosterFromList(string ownKey, params string[] listedKeys)
    {
        var roster = new MatchingUserData();
        roster.AddNewUser(ownKey);
        foreach (var key in listedKeys)
            roster.AddNewUser(key);
        roster.SetOwn(ownKey);
        roster.NumberingUser();
        roster.JudgeSinglePlay();
        return roster;
    }

    [Theory]
    [InlineData("a-key", true)]
    [InlineData("b-key", false)]
    public void Two_players_are_numbered_by_key_and_only_the_host_drives_the_computer_runners(string ownKey, bool drivesNpcs)
    {
        // The list is given as b before a, so number 1 for "a-key" shows that numbering follows
        // the sorted keys and not the order of adding.
        var roster = RosterFromList(ownKey, "b-key", "a-key");

        Assert.Equal(
            [("a-key", 1, true, false), ("b-key", 2, false, false), ("z", 3, false, true), ("z", 4, false, true)],
            roster.Users.Select(u => (u.UserKey, u.PlayerNo, u.IsHost, u.IsNpc)));
        Assert.All(roster.Users.Where(u => u.IsNpc), u => Assert.Equal(drivesNpcs, u.IsHostNpc));
        Assert.Equal(ownKey, roster.GetOwnUser()!.UserKey);
        Assert.False(roster.IsSinglePlay);
    }

    [Fact]
    public void One_player_hosts_three_computer_runners_and_plays_alone()
    {
        var roster = RosterFromList("solo");

        Assert.Equal([1, 2, 3, 4], roster.Users.Select(u => u.PlayerNo));
        Assert.True(roster.Users[0].IsHost);
        Assert.All(roster.Users.Skip(1), u => Assert.True(u.IsNpc && u.IsHostNpc && !u.IsOwn));
        Assert.True(roster.IsSinglePlay);
    }

    [Fact]
    public void Four_players_get_no_computer_runner()
    {
        var roster = RosterFromList("k3", "k1", "k4", "k2");

        Assert.Equal(["k1", "k2", "k3", "k4"], roster.Users.Select(u => u.UserKey));
        Assert.DoesNotContain(roster.Users, u => u.IsNpc);
    }

    [Fact]
    public void Keys_sort_by_character_code_not_by_culture()
    {
        // By character code 'B' is 66, '_' is 95 and 'a' is 97, which gives this order; a
        // culture-aware sort could place them otherwise.
        var roster = RosterFromList("a", "B", "_");

        Assert.Equal(["B", "_", "a"], roster.Users.Where(u => !u.IsNpc).Select(u => u.UserKey));
    }

    [Fact]
    public void A_list_repeating_the_own_key_adds_it_once()
    {
        var roster = RosterFromList("me", "me", "other");

        Assert.Equal(2, roster.Users.Count(u => !u.IsNpc));
    }

    [Fact]
    public void Ties_share_the_better_rank_and_the_next_rank_is_skipped()
    {
        // The time 10 takes rank 1, both 12.5 take rank 2, rank 3 is skipped and 13 takes rank 4.
        // The fifth user has no goal time, so it keeps rank 0 and the roster does not count as all
        // arrived.
        var roster = RosterFromList("p1", "p2", "p3", "p4");
        float[] goals = [12.5f, 10f, 13f, 12.5f];
        for (int i = 0; i < 4; i++)
            roster.Users[i].GoalTime = goals[i];
        roster.Users.Add(new User { PlayerNo = 5 });

        roster.UpdateRank();

        Assert.Equal([2, 1, 4, 2, 0], roster.Users.Select(u => u.Rank));
        Assert.True(Logged(Microsoft.Extensions.Logging.LogLevel.Information, "1 / time 12.5 / rank 2"));
        Assert.False(roster.IsAllUserGoal());
    }

    [Fact]
    public void Progress_only_rises_one_at_a_time_but_can_be_reset_for_everybody()
    {
        var roster = RosterFromList("me");

        roster.SetProgress(1, SyncProgress.CompletedSync);
        roster.SetProgress(1, SyncProgress.Sync);
        Assert.Equal(SyncProgress.CompletedSync, roster.FindUserForPlayerNo(1)!.SyncProgress);

        roster.SetProgressAll(SyncProgress.None);
        Assert.All(roster.Users, u => Assert.Equal(SyncProgress.None, u.SyncProgress));
    }

    [Fact]
    public void Sync_completion_counts_players_only_and_speed_types_count_everybody()
    {
        var roster = RosterFromList("a", "b");
        roster.SetProgress(1, SyncProgress.CompletedSync);
        Assert.False(roster.IsAllUserCompletedSync());
        roster.SetProgress(2, SyncProgress.CompletedSync);
        Assert.True(roster.IsAllUserCompletedSync());

        // With two players, numbers 3 and 4 are computer runners, so setting 1 to 3 still leaves
        // one runner without a speed type.
        for (int no = 1; no <= 3; no++)
            roster.SetSpeedType(no, SpeedType.Normal);
        Assert.False(roster.IsAllUserSpeedTypeNotNone());
        roster.SetSpeedType(4, SpeedType.LateSpeedStar);
        Assert.True(roster.IsAllUserSpeedTypeNotNone());
    }

    [Fact]
    public void Unknown_player_numbers_change_nothing()
    {
        var roster = RosterFromList("me");

        // The numbers 9, 0 and 5 all lie outside the 1 to 4 in use, on both sides of the range.
        roster.SetProgress(9, SyncProgress.Ready);
        roster.SetSkinNo(0, 3);
        roster.SetSpeedType(5, SpeedType.Normal);

        Assert.Null(roster.FindUserForPlayerNo(9));
        Assert.All(roster.Users, u => Assert.Equal((SyncProgress.None, 0, SpeedType.None), (u.SyncProgress, u.SkinNo, u.SpeedType)));
    }
}
