/*
 * Takes two bots through a private room into one race. The owner's printed code starts the
 * friend's game, and after the race the two printed results are compared runner by runner.
 */
using CatRace.EndToEnd.Tests.Support;

namespace CatRace.EndToEnd.Tests;

public sealed class RoomRaceTests
{
    [Fact]
    public async Task Two_friends_meet_through_a_room_code_and_race_and_agree_on_the_result()
    {
        await using var world = await RaceWorld.StartAsync();
        var owner = world.StartGame("owner", races: 1, settings: ["--room", "new"]);
        var room = BotLine.ReadRoom(await owner.WaitForLineAsync(BotLine.IsRoom, BotGame.RaceTimeout, "the room's code"));
        Assert.True(room.Owner);
        // Six characters, without the easily confused I, L, O, 0 and 1.
        Assert.Matches("^[A-HJKMNP-Z2-9]{6}$", room.Code);

        // The friend types the code as a player might: lower case, with a space.
        var friend = world.StartGame("friend", races: 1, settings: ["--room", room.Code[..3].ToLowerInvariant() + " " + room.Code[3..].ToLowerInvariant()]);
        var friendRoom = BotLine.ReadRoom(await friend.WaitForLineAsync(BotLine.IsRoom, BotGame.RaceTimeout, "the room's code"));
        // Records compare by value, so this demands the same code with only the owner flag
        // different.
        Assert.Equal(room with { Owner = false }, friendRoom);

        var results = await Task.WhenAll(owner.NextResultAsync(), friend.NextResultAsync());
        var (a, b) = (results[0], results[1]);
        Assert.Equal(a.MatchingId, b.MatchingId);
        Assert.Equal(2, a.Runners.Count(r => !r.Computer));
        Assert.Equal(4, a.Runners.Count);
        Assert.NotEqual(a.OwnRunner.PlayerNo, b.OwnRunner.PlayerNo);
        // Zip pairs runners by position, and a rank of 0 on either side drops the pair, because
        // that client has not ranked the runner.
        var judgedByBoth = a.Runners.Zip(b.Runners).Where(p => p.First.Rank > 0 && p.Second.Rank > 0).ToList();
        // Without this check an empty list would let the loop below pass without comparing
        // anything.
        Assert.Contains(judgedByBoth, p => p.First.Own || p.Second.Own);
        foreach (var (ra, rb) in judgedByBoth)
        {
            Assert.Equal(ra.PlayerNo, rb.PlayerNo);
            Assert.Equal(ra.GoalTime, rb.GoalTime);
            Assert.Equal(ra.Rank, rb.Rank);
        }
        Assert.Empty(owner.Dialogs);
        Assert.Empty(friend.Dialogs);
    }
}
