/*
 * Builds six races of different ages and states, then checks which of them the live list shows, in
 * what order and with which player numbers. Races are saved through a store whose clock the test
 * sets, while results and the list itself go through the endpoints of the same platform. Exact
 * comparison of the whole list works only while no other test adds races to this database.
 */
using CatRace.Platform.Storage;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Api.Endpoints;

/// <summary>"battles.liveList" on a platform of its own, so that only this class's races are in its store.</summary>
public abstract class LiveRaceEndpointTests(PlatformFixture platform)
{
    [Fact]
    public async Task The_live_list_shows_the_public_races_still_running_numbered_as_their_racers_number_them()
    {
        var viewer = await platform.Client.NewPlayerAsync("Viewer");
        var zed = await platform.Client.NewPlayerAsync("Zed");
        var amy = await platform.Client.NewPlayerAsync("Bo'; DROP races");
        var now = DateTimeOffset.UtcNow;
        var clock = new SteppedClock();
        // Shares the platform's database but not its clock, so a race can be given a start time in
        // the past.
        var formed = new MatchingStore(platform.Get<PlatformDatabase>(), clock);

        // Sets the shared clock and then saves, so calls must be awaited one at a time;
        // overlapping calls could store each other's start time.
        async Task<string> Race(TimeSpan ago, params SignedInPlayer[] players)
        {
            var id = Guid.NewGuid().ToString("N");
            clock.Now = now - ago;
            await formed.SaveRaceAsync(id, players.Select((p, i) => new RaceMember(p.UserKey, p == zed ? "Zed" : "Bo'; DROP races", i + 1)).ToList());
            return id;
        }

        var older = await Race(TimeSpan.FromSeconds(90), zed, amy);
        var newer = await Race(TimeSpan.FromSeconds(10), zed);
        // Saved with the players in the opposite order to the older race, so one of the two was
        // recorded against key order whichever key sorts first.
        var halfDone = await Race(TimeSpan.FromSeconds(50), amy, zed);
        var stale = await Race(TimeSpan.FromMinutes(10), zed, amy);
        var finished = await Race(TimeSpan.FromSeconds(30), zed, amy);
        var privateRoom = await Race(TimeSpan.FromSeconds(20), zed, amy);
        // Both players finish one race, which removes it from the list. Only one finishes the
        // half-done race, which stays listed while the other still runs.
        foreach (var (player, race) in new[] { (zed, finished), (amy, finished), (amy, halfDone) })
        {
            (await platform.Client.PostAsync("battles.record", player.IdToken, ("matching_id", race), ("rank", "1"), ("goal_time", "40"))).AssertOk();
        }

        var rooms = platform.Get<RoomStore>();
        await rooms.CreateAsync("ROOM42", PlatformFixture.GameId, zed.UserKey, now.AddMinutes(10), now.AddHours(-1), 10);
        // Closing the room with this race's id marks the race as private, so it must be missing
        // from the list although it is only 20 seconds old.
        await rooms.CloseAsync("ROOM42", privateRoom);

        var reply = await platform.Client.GetAsync("battles.liveList", viewer.IdToken);
        reply.AssertOk();
        var races = reply.Payload.GetProperty("races").EnumerateArray().ToList();
        // Starts 10, 50 and 90 seconds ago give this newest-first order; the race from ten minutes
        // ago is too old to count as running.
        Assert.Equal([newer, halfDone, older], races.Select(r => r.GetProperty("matching_id").GetString()));
        Assert.Equal(StoreTime.Text(now - TimeSpan.FromSeconds(10)), races[0].GetProperty("started_at").GetString());

        // Player numbers by user key in ordinal order, whatever order the race was recorded in.
        var byKey = string.CompareOrdinal(zed.UserKey, amy.UserKey) < 0
            ? new[] { "Zed", "Bo'; DROP races" }
            : ["Bo'; DROP races", "Zed"];
        // Skips the newest race, which has a single player and so says nothing about numbering.
        foreach (var race in races[1..])
        {
            var players = race.GetProperty("players").EnumerateArray()
                .Select(p => (p.GetProperty("player_no").GetInt32(), p.GetProperty("nickname").GetString()))
                .ToList();
            Assert.Equal([(1, byKey[0]), (2, byKey[1])], players);
        }

        // No user keys go to people outside the race.
        Assert.DoesNotContain(zed.UserKey, reply.Body.GetRawText(), StringComparison.Ordinal);
    }
}

public sealed class LiveRaceEndpointTestsOnSqlite(PlatformFixture platform) : LiveRaceEndpointTests(platform), IClassFixture<PlatformFixture>;

public sealed class LiveRaceEndpointTestsOnPostgres(PostgresPlatformFixture platform) : LiveRaceEndpointTests(platform), IClassFixture<PostgresPlatformFixture>;
