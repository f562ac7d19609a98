/*
 * Exercises MatchingLobby directly, with no broker or matcher, on a clock the test steps. Each
 * test builds its own lobby through NewLobby, enters players one after another and reads the
 * outcome from the EnterResult of each call or from the race that an expiry returns.
 */
using CatRace.Platform.Broker;
using CatRace.Platform.Tests.Support;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Tests.Broker;

public sealed class MatchingLobbyTests
{
    [Fact]
    public async Task A_token_enters_once_and_a_waiting_player_keeps_one_place()
    {
        var clock = new SteppedClock();
        var lobby = NewLobby(clock);

        var first = await lobby.EnterAsync(new Entrant("tama", "Tama", "t1"));
        var replayed = await lobby.EnterAsync(new Entrant("tama", "Tama", "t1"));
        var newToken = await lobby.EnterAsync(new Entrant("tama", "Tama", "t2"));
        var forgedWithUsedToken = await lobby.EnterAsync(new Entrant("mike", "Mike", "t1"));
        // Three seconds exceed the two-second limit below, so the race counts as overdue and its
        // members can be read.
        clock.Now += TimeSpan.FromSeconds(3);
        var race = await lobby.ExpireOverdueAsync(TimeSpan.FromSeconds(2));

        Assert.True(first.Added);
        Assert.Equal(0, first.OpenedRaceNo);
        Assert.False(replayed.Added);
        Assert.False(newToken.Added);
        Assert.False(forgedWithUsedToken.Added);
        var member = Assert.Single(race!.Members);
        // The one place now carries t2: the later entry replaced the token although its Added was
        // false.
        Assert.Equal(new Entrant("tama", "Tama", "t2"), member);
    }

    [Fact]
    public async Task Used_tokens_are_forgotten_after_an_hour_and_only_then()
    {
        var clock = new SteppedClock();
        var lobby = NewLobby(clock);
        await lobby.EnterAsync(new Entrant("tama", "Tama", "t1"));
        // Closing race 0 ends the wait, so the refusal below comes from the remembered token and
        // not from a place still held.
        await lobby.ExpireAsync(0);

        clock.Now += MatchingLobby.UsedTokenMemory;
        var withinTheHour = await lobby.EnterAsync(new Entrant("tama", "Tama", "t1"));
        clock.Now += TimeSpan.FromSeconds(1);
        var afterIt = await lobby.EnterAsync(new Entrant("tama", "Tama", "t1"));

        Assert.False(withinTheHour.Added);
        Assert.True(afterIt.Added);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public async Task A_race_closes_as_soon_as_its_closing_number_of_players_entered(int closeAt)
    {
        var lobby = NewLobby(new SteppedClock(), closeAt);
        var results = new List<EnterResult>();
        for (var i = 0; i < closeAt + 1; i++)
        {
            results.Add(await lobby.EnterAsync(new Entrant("user" + i, "Cat" + i, "token" + i)));
        }

        // For a closing number of 1 this takes nothing: the first entry already returns the full
        // race.
        Assert.All(results.Take(closeAt - 1), r => Assert.Null(r.Full));
        var full = results[closeAt - 1].Full!;
        Assert.Equal(Enumerable.Range(0, closeAt).Select(i => "user" + i), full.Members.Select(m => m.UserKey));
        // The one after them opens the next race.
        Assert.Equal(1, results[closeAt].OpenedRaceNo);
    }

    private static MatchingLobby NewLobby(SteppedClock clock, int closeAt = IMatchingLobby.RaceSize) =>
        new(clock, Options.Create(new MatcherOptions { CloseAtEntrants = closeAt }));
}
