using CatRace.Platform.Storage;

namespace CatRace.Platform.Session;

/// <summary>The rosters of races the matcher recorded, read from the platform's store when a signed-in member joins.</summary>
internal sealed class RaceRosters(IServiceProvider services)
{
    // Resolved at the first signed-in join, so a relay of unauthenticated members never opens the store.
    private readonly Lazy<MatchingStore> store = new(services.GetRequiredService<MatchingStore>);

    /// <summary>The recorded race of a matching id, or null for a race against computer runners.</summary>
    public async Task<RaceRoster?> FindAsync(string matchingId) =>
        await store.Value.FindRaceAsync(matchingId) is { } members ? RaceRoster.Matched(members.Select(m => m.UserKey)) : null;
}
