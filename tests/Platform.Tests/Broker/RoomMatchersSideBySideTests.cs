using System.Runtime.Versioning;
using CatRace.Platform.Broker;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Broker;

/// <summary>
/// A private room on mosquitto with two matchers sharing the store and a Redis lobby: whichever matcher reads an
/// entry, the room's members see each other, and its race is formed and answered once.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class RoomMatchersSideBySideTests
{
    [MosquittoTheory]
    [InlineData("")]
    [InlineData("matchers")]
    public async Task A_room_seen_by_two_matchers_becomes_one_race_of_its_members(string sharedGroup)
    {
        await using var matchers = await SideBySideMatchers.StartAsync(TimeSpan.FromSeconds(0.5), sharedGroup);
        var (first, mosquitto) = (matchers.First, matchers.Mosquitto);

        var tama = await first.NewPlayerAsync("Tama");
        var mike = await first.NewPlayerAsync("Mike");
        var (code, tamaToken) = await first.CreateRoomAsync(tama);
        var mikeToken = await first.JoinRoomAsync(mike, code);
        await using var owner = await EntrantClient.PrepareAsync(first, tama, tamaToken, mosquitto.WebSocket);
        await using var friend = await EntrantClient.PrepareAsync(first, mike, mikeToken, mosquitto.WebSocket);
        await using var stranger = await EntrantClient.PrepareAsync(first, "Stranger", mosquitto.WebSocket);

        await owner.EnterAsync();
        await friend.EnterAsync();
        await stranger.EnterAsync();
        // The owner may start once the friend's entry is taken, by either matcher.
        await WaitForMembersAsync(owner, ["Tama", "Mike"]);
        await first.StartRoomAsync(tama, code);

        var ownerRace = await RaceAnswerAsync(owner);
        var friendRace = await RaceAnswerAsync(friend);
        var strangerRace = await stranger.AnswerAsync(TestPlatform.NetworkTimeout);
        Assert.Equal(ownerRace, friendRace);
        Assert.NotEqual(ownerRace, strangerRace.MatchingId);
        Assert.Equal([(tama.UserKey, "Tama", "1"), (mike.UserKey, "Mike", "2")], await first.MatchingListAsync(mike, ownerRace));

        // However many matchers saw the room, a second answer would be a second race.
        foreach (var member in new[] { owner, friend })
        {
            while (await member.Broker.NextMessageAsync(TimeSpan.FromMilliseconds(500)) is { } more)
            {
                Assert.Null(MatchingData.Parse(more.Text)!.MatchingId);
            }
        }
    }

    private static async Task WaitForMembersAsync(EntrantClient member, string[] names)
    {
        while (true)
        {
            var status = await member.NextTextAsync(TestPlatform.NetworkTimeout);
            using var document = System.Text.Json.JsonDocument.Parse(status);
            var members = document.RootElement.GetProperty("room_members").EnumerateArray().Select(m => m.GetProperty("nickname").GetString()).ToArray();
            if (members.SequenceEqual(names))
            {
                return;
            }
        }
    }

    private static async Task<string> RaceAnswerAsync(EntrantClient member)
    {
        while (true)
        {
            var answer = MatchingData.Parse(await member.NextTextAsync(TestPlatform.NetworkTimeout))!;
            Assert.Null(answer.Error);
            if (answer.MatchingId is { } id)
            {
                return id;
            }
        }
    }
}
