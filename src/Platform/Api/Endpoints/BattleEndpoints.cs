using System.Globalization;
using CatRace.Platform.Storage;

namespace CatRace.Platform.Api.Endpoints;

/// <summary>Matching tokens, the members of a formed race, and battles on the stamp board.</summary>
internal sealed class BattleEndpoints(MatchingStore matching, RecentMatchingTokens recentTokens, BattleStore battles, StampBoard board)
{
    /// <summary>"battles.matchingToken": a new matching token for the player, replacing an older one.</summary>
    public async Task<ApiResult> IssueMatchingTokenAsync(ApiCall call)
    {
        var gameId = ApiParameterRules.GameId("game_id", call.Parameters.Required("game_id"));
        var token = await matching.IssueTokenAsync(call.User.UserKey, gameId);
        recentTokens.Issued(token, new MatchingTokenOwner(call.User.UserKey, call.User.Nickname));
        return ApiResult.Of(new MatchingTokenPayload(token), ApiJsonContext.Default.MatchingTokenPayload);
    }

    /// <summary>"battles.matchingTokenDelete": the player's matching token stops being valid (if there was one).</summary>
    public async Task<ApiResult> DeleteMatchingTokenAsync(ApiCall call)
    {
        // Forgotten first: the broker must not admit the token while the deletion commits.
        recentTokens.Withdrawn(call.User.UserKey);
        await matching.DeleteTokenAsync(call.User.UserKey);
        return ApiResult.Empty;
    }

    /// <summary>"battles.matchingList": every member of a race the player belongs to, in team order.</summary>
    public async Task<ApiResult> MatchingListAsync(ApiCall call)
    {
        var matchingId = ApiParameterRules.MatchingId("matching_id", call.Parameters.Required("matching_id"));
        var members = await matching.FindRaceOfAsync(matchingId, call.User.UserKey) ?? throw NotYourRace();
        IReadOnlyList<MatchingMemberPayload> payload = members
            .Select(m => new MatchingMemberPayload(m.UserKey, m.Nickname, m.TeamNo.ToString(CultureInfo.InvariantCulture)))
            .ToList();
        return ApiResult.Of(payload, ApiJsonContext.Default.IReadOnlyListMatchingMemberPayload);
    }

    /// <summary>"battles.start": the player starts a race of theirs on a square of the stamp board.</summary>
    public async Task<ApiResult> StartAsync(ApiCall call)
    {
        var (stampId, matchingId) = ReadBattle(call);
        await CheckBattleAsync(stampId, matchingId, call.User.UserKey);
        await battles.RecordStartAsync(matchingId, call.User.UserKey, stampId);
        return ApiResult.Empty;
    }

    /// <summary>"battles.result": records the player's result of a race once and pays its reward in coins once.</summary>
    public async Task<ApiResult> ResultAsync(ApiCall call)
    {
        var (stampId, matchingId) = ReadBattle(call);
        var result = ApiParameterRules.Result("result", call.Parameters.Required("result"));
        await CheckBattleAsync(stampId, matchingId, call.User.UserKey);
        var reward = new BattleReward(board.Rewards.RewardType, board.RewardFor(result));
        var outcome = await battles.RecordResultAsync(matchingId, call.User.UserKey, stampId, result, reward);
        if (outcome.Conflict)
        {
            throw ApiException.Conflict("result", "A different result of this race is already recorded.");
        }

        var payload = new ResultPayload(
            outcome.Result.ToString(CultureInfo.InvariantCulture),
            outcome.Reward.Type,
            outcome.Reward.Amount.ToString(CultureInfo.InvariantCulture));
        return ApiResult.Of(payload, ApiJsonContext.Default.ResultPayload);
    }

    private static (string StampId, string MatchingId) ReadBattle(ApiCall call) =>
        (ApiParameterRules.StampId("stamp_id", call.Parameters.Required("stamp_id")),
            ApiParameterRules.MatchingId("matching_id", call.Parameters.Required("matching_id")));

    /// <summary>The square exists and the race is one of the player's.</summary>
    private async Task CheckBattleAsync(string stampId, string matchingId, string userKey)
    {
        if (board.Find(stampId) is null)
        {
            throw StampEndpoints.UnknownStamp();
        }

        if (!await matching.IsMemberAsync(matchingId, userKey))
        {
            throw NotYourRace();
        }
    }

    private static ApiException NotYourRace() => ApiException.NotFound("matching_id", "No race with this matching id includes you.");
}
