/*
 * Plays private rooms end to end on a platform started afresh in each test. Players get a room
 * code and a token, connect as entrants, enter the queue and read the status messages sent back to
 * them. A message is consumed by the read that checks it, so the order of entering and reading
 * matters. One test has the owner start the race, the other fills the room so that no start is
 * needed, and both compare the matching list with the order of entry.
 */
using System.Globalization;
using System.Text.Json;
using CatRace.Platform.Broker;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Broker;

/// <summary>Private rooms through the real platform: room endpoints, broker, matcher, matching list.</summary>
public sealed class RoomRoundTripTests
{
    /// <summary>
    /// Limits one wait for one message, not a whole test.
    /// </summary>
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Friends_in_a_room_see_each_other_and_race_together_while_a_public_entrant_of_the_same_moment_races_apart()
    {
        // The window is shorter than the 600 ms of silence checked below, so a room that wrongly
        // followed it would be caught.
        await using var platform = await TestPlatform.StartAsync(new Dictionary<string, string?> { ["Platform:Matcher:WaitWindow"] = "00:00:00.4" });
        var tama = await platform.NewPlayerAsync("Tama");
        var mike = await platform.NewPlayerAsync("Mike");
        var (code, tamaToken) = await platform.CreateRoomAsync(tama);
        var mikeToken = await platform.JoinRoomAsync(mike, code);
        await using var owner = await EntrantClient.PrepareAsync(platform, tama, tamaToken);
        await using var friend = await EntrantClient.PrepareAsync(platform, mike, mikeToken);
        await using var stranger = await EntrantClient.PrepareAsync(platform, "Stranger");

        await owner.EnterAsync();
        // Reading this list before anyone else enters proves that Tama is in first, which fixes
        // the later name order and the numbers "1" and "2".
        Assert.Equal(["Tama"], Members(await owner.NextTextAsync(Answer)));
        await stranger.EnterAsync();
        await friend.EnterAsync();
        Assert.Equal(["Tama", "Mike"], Members(await owner.NextTextAsync(Answer)));
        // The friend entered second, so the first list it reads already holds both names.
        Assert.Equal(["Tama", "Mike"], Members(await friend.NextTextAsync(Answer)));

        // The public window closes around the stranger alone; the room waits for its owner.
        var alone = await stranger.AnswerAsync(Answer);
        Assert.Equal([(stranger.Player.UserKey, "Stranger", "1")], await platform.MatchingListAsync(stranger.Player, alone.MatchingId!));
        // Silence past the 400 ms window shows that closing it did not form the room's race.
        Assert.Null(await owner.Broker.NextMessageAsync(TimeSpan.FromMilliseconds(600)));

        await platform.StartRoomAsync(tama, code);
        var race = await owner.AnswerAsync(Answer);
        Assert.Equal(race.MatchingId, (await friend.AnswerAsync(Answer)).MatchingId);
        Assert.NotEqual(alone.MatchingId, race.MatchingId);
        Assert.Equal([(tama.UserKey, "Tama", "1"), (mike.UserKey, "Mike", "2")], await platform.MatchingListAsync(mike, race.MatchingId!));
    }

    [Fact]
    public async Task A_room_of_four_races_without_waiting_for_its_owner()
    {
        // StartRoomAsync is not called here, so only the fourth entry can set the race off.
        await using var platform = await TestPlatform.StartAsync();
        var owner = await platform.NewPlayerAsync("Cat0");
        var (code, token) = await platform.CreateRoomAsync(owner);
        // Clients are added as they are made, so the finally block can dispose those that exist
        // even if a later one fails to prepare.
        var entrants = new List<EntrantClient> { await EntrantClient.PrepareAsync(platform, owner, token) };
        try
        {
            for (var i = 1; i < 4; i++)
            {
                var player = await platform.NewPlayerAsync("Cat" + i);
                entrants.Add(await EntrantClient.PrepareAsync(platform, player, await platform.JoinRoomAsync(player, code)));
            }

            // Entering one after another gives Cat0 number "1" and Cat3 number "4", as the
            // expected list counts them.
            foreach (var entrant in entrants)
            {
                await entrant.EnterAsync();
            }

            var answers = await Task.WhenAll(entrants.Select(e => RaceAnswerAsync(e)));
            // Four equal ids collapse to one; a second race would leave two and fail.
            var matchingId = Assert.Single(answers.Distinct());
            var expected = entrants.Select((e, i) => (e.Player.UserKey, e.Player.Nickname, (i + 1).ToString(CultureInfo.InvariantCulture))).ToList();
            Assert.Equal(expected, await platform.MatchingListAsync(owner, matchingId));
        }
        finally
        {
            foreach (var entrant in entrants)
            {
                await entrant.DisposeAsync();
            }
        }
    }

    /// <summary>The matching id that ends an entrant's wait in a room, after the room's member lists.</summary>
    private static async Task<string> RaceAnswerAsync(EntrantClient entrant)
    {
        // Member lists carry no matching id and are skipped; an error or a silent broker ends the
        // loop by failing.
        while (true)
        {
            var answer = MatchingData.Parse(await entrant.NextTextAsync(Answer))!;
            Assert.Null(answer.Error);
            if (answer.MatchingId is { } id)
            {
                return id;
            }
        }
    }

    /// <summary>
    /// Keeps the order of the message, and throws if it has no room_members.
    /// </summary>
    private static List<string> Members(string status)
    {
        using var document = JsonDocument.Parse(status);
        return document.RootElement.GetProperty("room_members").EnumerateArray().Select(m => m.GetProperty("nickname").GetString()!).ToList();
    }
}
