using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Api.Endpoints;

/// <summary>The player's account: creation with a nickname, login, consent.</summary>
internal sealed class MeEndpoints(UserStore users, RaceHistoryStore history, CustomTokenIssuer customTokens, IOptions<ApiOptions> options)
{
    /// <summary>How many of the latest races the profile lists.</summary>
    public const int PROFILE_RACES = 20;

    /// <summary>The longest goal time taken, in seconds: a race is over in a few minutes.</summary>
    public const double MAX_GOAL_TIME = 3600;
    /// <summary>"me.payoutId": creates a player and returns its key with a custom token to sign in with.</summary>
    public async Task<ApiResult> CreateUserAsync(ApiCall call)
    {
        var nickname = ApiParameterRules.Nickname("nickname", call.Parameters.Required("nickname"), options.Value.NicknameMaxLength);
        var gameId = ApiParameterRules.GameId("game_id", call.Parameters.Required("game_id"));
        var userKey = await users.CreateAsync(nickname, gameId);
        var payload = new UserPayload(userKey, customTokens.Issue(userKey));
        return ApiResult.Of(payload, ApiJsonContext.Default.UserPayload);
    }

    /// <summary>"me.login": the key of the signed-in player.</summary>
    public Task<ApiResult> LoginAsync(ApiCall call) =>
        Task.FromResult(ApiResult.Of(new LoginPayload(call.User.UserKey), ApiJsonContext.Default.LoginPayload));

    /// <summary>"me.consent": records that the player accepted the terms.</summary>
    public async Task<ApiResult> ConsentAsync(ApiCall call)
    {
        await users.RecordConsentAsync(call.User.UserKey);
        return ApiResult.Empty;
    }

    /// <summary>"me.profile": the player's key, nickname and latest races, newest first.</summary>
    public async Task<ApiResult> ProfileAsync(ApiCall call)
    {
        var races = await history.LatestAsync(call.User.UserKey, PROFILE_RACES);
        var payload = new ProfilePayload(call.User.UserKey, call.User.Nickname,
            races.Select(r => new RaceHistoryPayload(r.MatchingId, r.FinishedAt, r.Rank, r.GoalTimeMilliseconds / 1000.0)).ToList());
        return ApiResult.Of(payload, ApiJsonContext.Default.ProfilePayload);
    }

    /// <summary>"battles.record": the player's game reports a finished race (place 1 to 4, goal time in seconds) for the profile.</summary>
    public async Task<ApiResult> RecordRaceAsync(ApiCall call)
    {
        var matchingId = ApiParameterRules.MatchingId("matching_id", call.Parameters.Required("matching_id"));
        var rank = call.Parameters.Required("rank") switch
        {
            "1" => 1,
            "2" => 2,
            "3" => 3,
            "4" => 4,
            _ => throw ApiException.MalformedParameter("rank", "The rank must be 1, 2, 3 or 4."),
        };
        var goalTime = double.TryParse(call.Parameters.Required("goal_time"), System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            && seconds > 0 && seconds <= MAX_GOAL_TIME
            ? seconds
            : throw ApiException.MalformedParameter("goal_time", $"The goal time must be a number of seconds above 0 and up to {MAX_GOAL_TIME}.");
        await history.RecordAsync(call.User.UserKey, matchingId, rank, (int)Math.Round(goalTime * 1000));
        return ApiResult.Empty;
    }

    /// <summary>"me.oAuthLine": this server has no LINE login; the answer says so.</summary>
    public Task<ApiResult> LineLoginAsync(ApiCall call)
    {
        call.Parameters.Required("line_token");
        throw ApiException.NotAvailable("line_token", "LINE login is not available on this server.");
    }
}
