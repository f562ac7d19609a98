/*
 * Runs matchings end to end: each test starts a platform with its own wait window, prepares
 * clients that hold a token, publishes their entries and awaits the answers on their broker
 * connections. The matching id in an answer is then used to read the matching list, which shows
 * who was placed and in which order. Windows are short where a race must close by timeout and very
 * long where it must close by being full.
 */
using System.Globalization;
using CatRace.Platform.Broker;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Broker;

/// <summary>The whole road of a matching through the real platform: token, broker, matcher, matching list.</summary>
public sealed class MatchingRoundTripTests
{
    /// <summary>
    /// Upper limit for one answer: well above the sub-second windows, well below the 60 s one, so a
    /// race that waited for that window would fail the test.
    /// </summary>
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The "c" format does not depend on the culture: 300 ms becomes 00:00:00.3000000.
    /// </summary>
    private static Dictionary<string, string?> Window(TimeSpan window) => new() { ["Platform:Matcher:WaitWindow"] = window.ToString("c") };

    [Fact]
    public async Task A_lone_entrant_gets_a_matching_id_whose_list_names_them_as_team_one()
    {
        await using var platform = await TestPlatform.StartAsync(Window(TimeSpan.FromMilliseconds(300)));
        await using var tama = await EntrantClient.PrepareAsync(platform, "Tama");

        await tama.EnterAsync();
        var answer = await tama.AnswerAsync(Answer);

        Assert.NotNull(answer.MatchingId);
        Assert.Equal(MatchingData.RandomMatchType, answer.MatchingType);
        Assert.Null(answer.Error);
        var list = await platform.MatchingListAsync(tama.Player, answer.MatchingId);
        // Each row is user key, nickname and team number, the last as text.
        Assert.Equal([(tama.Player.UserKey, "Tama", "1")], list);
    }

    [Theory]
    [InlineData(2, 400)]
    [InlineData(3, 400)]
    // Four close the race at once: a window far beyond the answer timeout proves nobody waited for it.
    [InlineData(4, 60_000)]
    public async Task Entrants_within_one_window_share_a_race_numbered_in_entry_order(int count, int windowMs)
    {
        await using var platform = await TestPlatform.StartAsync(Window(TimeSpan.FromMilliseconds(windowMs)));
        var entrants = new List<EntrantClient>();
        // The clients sit in a list that grows in the loop, so finally disposes those already
        // prepared even when a later step fails.
        try
        {
            for (var i = 0; i < count; i++)
            {
                entrants.Add(await EntrantClient.PrepareAsync(platform, "Cat" + i));
            }

            // Entries are sent one by one, not at once, because the expected team numbers follow
            // this order.
            foreach (var entrant in entrants)
            {
                await entrant.EnterAsync();
            }

            var answers = await Task.WhenAll(entrants.Select(e => e.AnswerAsync(Answer)));
            // Distinct leaves a single id only if all the answers agree.
            var matchingId = Assert.Single(answers.Select(a => a.MatchingId).Distinct());
            Assert.NotNull(matchingId);

            // Numbers start at 1: three entrants get "1", "2" and "3".
            var expected = entrants.Select((e, i) => (e.Player.UserKey, e.Player.Nickname, (i + 1).ToString(CultureInfo.InvariantCulture))).ToList();
            // Each member asks as themselves and must see the same full list.
            foreach (var entrant in entrants)
            {
                Assert.Equal(expected, await platform.MatchingListAsync(entrant.Player, matchingId));
            }
        }
        finally
        {
            foreach (var entrant in entrants)
            {
                await entrant.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_fifth_entrant_opens_the_next_race()
    {
        await using var platform = await TestPlatform.StartAsync(Window(TimeSpan.FromMilliseconds(500)));
        var entrants = new List<EntrantClient>();
        try
        {
            for (var i = 0; i < 5; i++)
            {
                entrants.Add(await EntrantClient.PrepareAsync(platform, "Cat" + i));
            }

            foreach (var entrant in entrants)
            {
                await entrant.EnterAsync();
            }

            var answers = await Task.WhenAll(entrants.Select(e => e.AnswerAsync(Answer)));
            // WhenAll keeps the order of the entrants, so the first four answers belong to the
            // first four entries and answers[4] to the fifth.
            var first = Assert.Single(answers.Take(4).Select(a => a.MatchingId).Distinct());
            var next = answers[4].MatchingId;
            Assert.NotNull(next);
            Assert.NotEqual(first, next);
            Assert.Equal(4, (await platform.MatchingListAsync(entrants[0].Player, first!)).Count);
            // Team numbers start again at 1 in the next race, which closes with one player when
            // its window ends.
            Assert.Equal([(entrants[4].Player.UserKey, "Cat4", "1")], await platform.MatchingListAsync(entrants[4].Player, next));
        }
        finally
        {
            foreach (var entrant in entrants)
            {
                await entrant.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task An_entry_whose_token_was_withdrawn_joins_no_race()
    {
        await using var platform = await TestPlatform.StartAsync(Window(TimeSpan.FromMilliseconds(400)));
        await using var late = await EntrantClient.PrepareAsync(platform, "Late");
        await using var mike = await EntrantClient.PrepareAsync(platform, "Mike");

        // The topic was granted while the token was issued; the matcher must still check the entry itself.
        await platform.DeleteMatchingTokenAsync(late.Player);
        // Late enters first, so an entry wrongly taken would put Late ahead of Mike in the list
        // checked below.
        await late.EnterAsync();
        await mike.EnterAsync();

        var answer = await mike.AnswerAsync(Answer);
        Assert.Equal([(mike.Player.UserKey, "Mike", "1")], await platform.MatchingListAsync(mike.Player, answer.MatchingId!));
        // Twice the window: a race opened for Late alone would have been answered by then.
        Assert.Null(await late.Broker.NextMessageAsync(TimeSpan.FromMilliseconds(800)));
    }

    [Fact]
    public async Task A_second_entry_of_a_waiting_player_keeps_one_place()
    {
        await using var platform = await TestPlatform.StartAsync(Window(TimeSpan.FromMilliseconds(400)));
        await using var tama = await EntrantClient.PrepareAsync(platform, "Tama");
        await using var mike = await EntrantClient.PrepareAsync(platform, "Mike");

        await tama.EnterAsync();
        await mike.EnterAsync();
        // Sent after Mike's entry, so a re-entry that moved Tama to the back would swap the team
        // numbers below.
        await tama.EnterAsync();

        var answer = await tama.AnswerAsync(Answer);
        Assert.Equal(answer.MatchingId, (await mike.AnswerAsync(Answer)).MatchingId);
        Assert.Equal(
            [(tama.Player.UserKey, "Tama", "1"), (mike.Player.UserKey, "Mike", "2")],
            await platform.MatchingListAsync(mike.Player, answer.MatchingId!));
        // The repeated entry must not bring a second answer either.
        Assert.Null(await tama.Broker.NextMessageAsync(TimeSpan.FromMilliseconds(300)));
    }
}
