using CatRace.Platform.Storage;

namespace CatRace.Platform.Api.Endpoints;

/// <summary>The stamp board of the sugoroku page and the square the player is playing.</summary>
internal sealed class StampEndpoints(StampStore stamps, StampBoard board)
{
    /// <summary>"stamp.catalog": every square with the player's progress on it.</summary>
    public async Task<ApiResult> CatalogAsync(ApiCall call)
    {
        ApiParameterRules.GameId("game_id", call.Parameters.Required("game_id"));
        var progress = await stamps.ProgressAsync(call.User.UserKey);
        var squares = board.Squares.Select(square =>
        {
            var mine = progress.GetValueOrDefault(square.StampId);
            return new SquarePayload(
                square.StampId,
                square.StampName,
                mine?.IsPlaying == true ? 1 : 0,
                mine?.LastPlayingAt ?? "",
                square.CoinSpots.Select(c => new CoinSpotPayload(c.Spot, c.Name, c.NeedCoin)).ToList());
        }).ToList();
        return ApiResult.Of(new CatalogPayload(squares), ApiJsonContext.Default.CatalogPayload);
    }

    /// <summary>"stamp.start": makes a square the one the player is playing.</summary>
    public async Task<ApiResult> StartAsync(ApiCall call)
    {
        var stampId = ApiParameterRules.StampId("stamp_id", call.Parameters.Required("stamp_id"));
        if (board.Find(stampId) is null)
        {
            throw UnknownStamp();
        }

        await stamps.StartAsync(call.User.UserKey, stampId);
        return ApiResult.Empty;
    }

    internal static ApiException UnknownStamp() => ApiException.NotFound("stamp_id", "There is no square with this stamp id.");
}
