/*
 * Checks that RedisMatchingLobby instances sharing one Redis act as a single lobby. A test starts
 * its own server in a temporary folder, opens one or two lobbies on it through NewLobby, and
 * compares what their EnterAsync and ExpireOverdueAsync calls return. The state under test lives
 * in Redis, so an entry made through one instance must be visible through the other.
 */
using System.Runtime.Versioning;
using CatRace.LocalCluster;
using CatRace.Platform.Broker;
using CatRace.Platform.Hosting;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Tests.Broker;

/// <summary>Two matchers' lobbies on one real Redis, as two matcher processes would use it.</summary>
[SupportedOSPlatform("linux")]
public sealed class RedisMatchingLobbyTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so folder and server are not shared
    /// between tests.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("catrace-lobby-");
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private RedisService redis = null!;

    public async Task InitializeAsync() => redis = await RedisService.StartAsync(Path.Combine(folder.FullName, "redis"));

    public async Task DisposeAsync()
    {
        // The server must stop before the folder that holds its directory is deleted.
        await redis.DisposeAsync();
        folder.Delete(recursive: true);
    }

    [Fact]
    public async Task Entries_taken_at_once_by_two_matchers_fill_races_once_each()
    {
        await using var first = NewLobby();
        await using var second = NewLobby();
        var entrants = Enumerable.Range(0, 12).Select(i => new Entrant("user" + i, "Cat" + i, "token" + i)).ToList();

        // Every entry reaches both matchers, in any order, at the same time.
        var results = await Task.WhenAll(entrants.SelectMany(e => new[] { first.EnterAsync(e), second.EnterAsync(e) }));

        // Only the call that filled a race carries it in Full, so 24 calls for 12 entrants must
        // yield three races of four.
        var races = results.Where(r => r.Full is not null).Select(r => r.Full!).ToList();
        Assert.Equal(3, races.Count);
        Assert.All(races, r => Assert.Equal(IMatchingLobby.RaceSize, r.Members.Count));
        // Sorted on both sides, since the order of arrival is open; a lost or doubled entrant
        // would still show.
        Assert.Equal(entrants.OrderBy(e => e.UserKey), races.SelectMany(r => r.Members).OrderBy(e => e.UserKey));
        Assert.Equal(12, results.Count(r => r.Added));
    }

    [Fact]
    public async Task Entries_handed_over_without_waiting_for_each_answer_are_placed_in_the_order_handed_over()
    {
        // The first calls come before the lobby has its connection, as a matcher's first entries do.
        await using var lobby = NewLobby();
        var entrants = Enumerable.Range(0, 2 * IMatchingLobby.RaceSize).Select(i => new Entrant("user" + i, "Cat" + i, "token" + i)).ToList();

        // ToList starts the calls in list order before any of them is awaited.
        var results = await Task.WhenAll(entrants.Select(e => lobby.EnterAsync(e)).ToList());

        Assert.NotNull(results[0].OpenedRaceNo);
        Assert.NotNull(results[IMatchingLobby.RaceSize].OpenedRaceNo);
        // Chunk gives user0 to user3 and user4 to user7, so this checks the order inside each race
        // as well as who is in it.
        Assert.Equal(entrants.Chunk(IMatchingLobby.RaceSize), results.Where(r => r.Full is not null).Select(r => r.Full!.Members));
        Assert.All(results, r => Assert.True(r.Added));
    }

    [Fact]
    public async Task A_race_whose_opener_is_gone_is_closed_by_another_matcher_once_its_window_passed()
    {
        // Long enough that closing the opener's connection and the first look fit inside it on a loaded machine.
        var window = TimeSpan.FromSeconds(3);
        await using var second = NewLobby();
        // The inner scope disposes the opener while its race is still waiting, which leaves only
        // the second lobby to close it.
        await using (var opener = NewLobby())
        {
            var opened = await opener.EnterAsync(new Entrant("tama", "Tama", "t1"));
            Assert.NotNull(opened.OpenedRaceNo);
        }

        var early = await second.ExpireOverdueAsync(window);
        await Task.Delay(window);
        var late = await second.ExpireOverdueAsync(window);
        // The race was handed out by the call before, so a further look must find nothing.
        var again = await second.ExpireOverdueAsync(window);

        Assert.Null(early);
        Assert.Equal("tama", Assert.Single(late!.Members).UserKey);
        Assert.Null(again);
    }

    [Fact]
    public async Task A_race_set_to_close_at_two_closes_at_the_second_entry_on_both_matchers()
    {
        await using var first = NewLobby(closeAt: 2);
        await using var second = NewLobby(closeAt: 2);

        var opened = await first.EnterAsync(new Entrant("tama", "Tama", "t1"));
        var filled = await second.EnterAsync(new Entrant("mike", "Mike", "t2"));
        var next = await first.EnterAsync(new Entrant("kuro", "Kuro", "t3"));

        Assert.Null(opened.Full);
        Assert.Equal(["tama", "mike"], filled.Full!.Members.Select(m => m.UserKey));
        Assert.Null(next.Full);
        // The third entry opens a race with a new number, because the second one closed the first
        // race at two.
        Assert.NotEqual(opened.OpenedRaceNo, next.OpenedRaceNo);
    }

    /// <summary>
    /// The same Redis configuration goes to each lobby, which is what makes them share races and
    /// used tokens.
    /// </summary>
    private RedisMatchingLobby NewLobby(int closeAt = IMatchingLobby.RaceSize) => new(
        Options.Create(new MatcherOptions { Redis = redis.Configuration, CloseAtEntrants = closeAt }),
        Options.Create(new PlatformOptions()));
}
