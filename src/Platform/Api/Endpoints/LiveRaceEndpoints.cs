using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Api.Endpoints;

/// <summary>The races a signed-in player may watch now.</summary>
internal sealed class LiveRaceEndpoints(LiveRaceStore races, IOptions<ApiOptions> options)
{
    private readonly ApiOptions limits = options.Value;

    /// <summary>
    /// "battles.liveList": the public races formed within the live window that a player has not finished yet,
    /// newest first, each with its players numbered as the racers' own clients number them (by user key).
    /// </summary>
    public async Task<ApiResult> LiveListAsync(ApiCall call)
    {
        _ = call;
        var running = await races.RunningAsync(limits.LiveRaceWindow, limits.LiveRaceCount);
        var payload = new LiveRacesPayload(running
            .Select(r => new LiveRacePayload(r.MatchingId, r.FormedAt, r.Players
                .OrderBy(p => p.UserKey, StringComparer.Ordinal)
                .Select((p, i) => new LiveRacerPayload(i + 1, p.Nickname))
                .ToList()))
            .ToList());
        return ApiResult.Of(payload, ApiJsonContext.Default.LiveRacesPayload);
    }
}
