using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Api.Endpoints;

/// <summary>The player's account: creation with a nickname, login, consent.</summary>
internal sealed class MeEndpoints(UserStore users, CustomTokenIssuer customTokens, IOptions<ApiOptions> options)
{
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

    /// <summary>"me.oAuthLine": this server has no LINE login; the answer says so.</summary>
    public Task<ApiResult> LineLoginAsync(ApiCall call)
    {
        call.Parameters.Required("line_token");
        throw ApiException.NotAvailable("line_token", "LINE login is not available on this server.");
    }
}
