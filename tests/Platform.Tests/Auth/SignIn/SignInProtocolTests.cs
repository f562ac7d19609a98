/*
 * Checks the sign-in endpoints at the level of the wire protocol: exchanging a custom token for an
 * id token and refresh token, refreshing, the API key check, and the form of errors. Good custom
 * tokens come from me.payoutId or the platform's own issuer. Where a test needs an odd one, the
 * CustomToken helper builds it, usually signed with the service's real key so that a single
 * property is wrong. Replies are checked field by field, and id tokens are also parsed or
 * validated with the standard token library. The two sealed classes at the end run everything once
 * per fixture.
 */
using System.Net;
using System.Security.Cryptography;
using CatRace.Platform.Auth.Tokens;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Auth.SignIn;

/// <summary>The sign-in service speaks the protocol's shapes and errors, so a stock client can use it.</summary>
public abstract class SignInProtocolTests(PlatformFixture platform)
{
    /// <summary>
    /// The audience a custom token must carry; the "other audience" case below changes just this
    /// value.
    /// </summary>
    private const string CustomTokenAudience = "https://identitytoolkit.googleapis.com/google.identity.identitytoolkit.v1.IdentityToolkit";
    /// <summary>
    /// Used by CustomToken as both issuer and subject of the tokens it builds.
    /// </summary>
    private const string ServiceAccount = "firebase-adminsdk@catrace-local.iam.gserviceaccount.com";

    [Fact]
    public async Task Custom_token_sign_in_returns_an_id_token_that_the_published_key_set_verifies()
    {
        // Sent without an id token: this call creates the player and returns the custom token for
        // the first sign-in.
        var created = await platform.Client.PostAsync("me.payoutId", null, ("nickname", "Tama"), ("game_id", PlatformFixture.GameId));
        var userKey = created.Payload.GetProperty("user_key").GetString()!;

        var first = await platform.Client.SignInWithCustomTokenAsync(created.Payload.GetProperty("token").GetString()!);
        // A second custom token for the same player, taken directly from the issuer, shows how a
        // repeated sign-in differs from the first.
        var again = await platform.Client.SignInWithCustomTokenAsync(platform.Get<CustomTokenIssuer>().Issue(userKey));

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("identitytoolkit#VerifyCustomTokenResponse", first.Json.GetProperty("kind").GetString());
        Assert.Equal("3600", first.Json.GetProperty("expiresIn").GetString());
        Assert.Equal(userKey, first.Json.GetProperty("localId").GetString());
        // The player already existed before this sign-in, so isNewUser reports the first sign-in
        // and not the creation of the account.
        Assert.True(first.Json.GetProperty("isNewUser").GetBoolean());
        Assert.False(again.Json.GetProperty("isNewUser").GetBoolean());
        Assert.NotEqual(first.Json.GetProperty("refreshToken").GetString(), again.Json.GetProperty("refreshToken").GetString());

        var idToken = first.Json.GetProperty("idToken").GetString()!;
        // Fetches the public keys as an outside verifier would, so the validation below relies on
        // nothing from inside the platform.
        using var jwks = await platform.Client.Http.GetAsync("/service_accounts/v1/jwk/securetoken@system.gserviceaccount.com");
        var keySet = new JsonWebKeySet(await jwks.Content.ReadAsStringAsync());
        // Signature, issuer, audience and lifetime are checked here. Naming RS256 as the one valid
        // algorithm makes a token signed in any other way fail.
        var checkedToken = await new JsonWebTokenHandler().ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuer = "https://securetoken.google.com/catrace-local",
            ValidAudience = "catrace-local",
            IssuerSigningKeys = keySet.GetSigningKeys(),
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
        });
        Assert.True(checkedToken.IsValid, checkedToken.Exception?.Message);
        var jwt = (JsonWebToken)checkedToken.SecurityToken;
        Assert.Equal("RS256", jwt.Alg);
        Assert.Equal(userKey, jwt.Subject);
        Assert.Equal(userKey, jwt.GetPayloadValue<string>("user_id"));
        // Must agree with the 3600 seconds that the reply states in expiresIn.
        Assert.Equal(TimeSpan.FromHours(1), jwt.ValidTo - jwt.IssuedAt);
        Assert.True(jwt.TryGetPayloadValue<long>("auth_time", out _));
        // The provider is nested inside the firebase claim, so the test searches the decoded
        // payload text. This depends on the JSON being written without spaces.
        Assert.Contains("\"sign_in_provider\":\"custom\"", jwt.EncodedPayload.Length > 0 ? Base64UrlEncoder.Decode(jwt.EncodedPayload) : "");
    }

    /// <summary>
    /// Holds names instead of tokens, because theory data is static while the tokens need the keys
    /// of the running platform. Each name must have an arm in the switch of the test; an unknown
    /// one throws.
    /// </summary>
    public static TheoryData<string> BadCustomTokens() =>
        ["garbage", "forged", "expired", "other audience", "longer than an hour", "no uid", "id token"];

    [Theory]
    [MemberData(nameof(BadCustomTokens))]
    public async Task A_bad_custom_token_is_refused(string tokenCase)
    {
        var keys = platform.Get<SigningKeys>();
        var now = DateTimeOffset.UtcNow;
        // A new key under the service's own key id. Looking up the key by id therefore succeeds,
        // and the signature itself has to give the forgery away.
        var foreign = new SigningCredentials(new RsaSecurityKey(RSA.Create(2048)) { KeyId = keys.ServiceAccount.KeyId }, SecurityAlgorithms.RsaSha256);
        // Apart from "garbage", each token has one thing wrong. "expired" was issued two hours ago
        // for one hour, so it ended an hour ago; "longer than an hour" is current but runs for
        // two; "id token" is a genuine token of the service, but of the wrong kind.
        var token = tokenCase switch
        {
            "garbage" => "not-a-token",
            "forged" => CustomToken(foreign, CustomTokenAudience, now, TimeSpan.FromHours(1), "uid-1"),
            "expired" => CustomToken(keys.ServiceAccount.Credentials, CustomTokenAudience, now.AddHours(-2), TimeSpan.FromHours(1), "uid-1"),
            "other audience" => CustomToken(keys.ServiceAccount.Credentials, "https://example.invalid/other", now, TimeSpan.FromHours(1), "uid-1"),
            "longer than an hour" => CustomToken(keys.ServiceAccount.Credentials, CustomTokenAudience, now, TimeSpan.FromHours(2), "uid-1"),
            "no uid" => CustomToken(keys.ServiceAccount.Credentials, CustomTokenAudience, now, TimeSpan.FromHours(1), null),
            "id token" => platform.Get<IdTokenIssuer>().Issue("uid-1", now, now),
            _ => throw new ArgumentOutOfRangeException(nameof(tokenCase)),
        };

        var reply = await platform.Client.SignInWithCustomTokenAsync(token);

        reply.AssertProtocolError(HttpStatusCode.BadRequest, "INVALID_CUSTOM_TOKEN");
    }

    [Fact]
    public async Task A_missing_custom_token_is_named()
    {
        var reply = await platform.Client.PostJsonAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={PlatformFixture.ApiKey}", new { returnSecureToken = true });

        reply.AssertProtocolError(HttpStatusCode.BadRequest, "MISSING_CUSTOM_TOKEN");
    }

    /// <summary>
    /// A missing key gives 403 and a wrong key 400, each with its own message, and both endpoints
    /// must answer alike.
    /// </summary>
    [Theory]
    [InlineData("", HttpStatusCode.Forbidden, "The request is missing a valid API key.")]
    [InlineData("wrong-key", HttpStatusCode.BadRequest, "API key not valid. Please pass a valid API key.")]
    [InlineData("test-api-key-but-longer", HttpStatusCode.BadRequest, "API key not valid. Please pass a valid API key.")]
    public async Task A_request_without_the_configured_api_key_is_refused(string key, HttpStatusCode status, string message)
    {
        var player = await platform.Client.NewPlayerAsync();
        // The custom token and the refresh token are both valid, so the API key is the one reason
        // left for a refusal.
        var customToken = platform.Get<CustomTokenIssuer>().Issue(player.UserKey);

        var signIn = await platform.Client.SignInWithCustomTokenAsync(customToken, key);
        var refresh = await platform.Client.RefreshAsync(RefreshForm(player.RefreshToken), key);

        signIn.AssertProtocolError(status, message);
        refresh.AssertProtocolError(status, message);
    }

    [Fact]
    public async Task Refresh_returns_a_new_id_token_for_the_same_player()
    {
        var player = await platform.Client.NewPlayerAsync();

        var reply = await platform.Client.RefreshAsync(RefreshForm(player.RefreshToken));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("Bearer", reply.Json.GetProperty("token_type").GetString());
        Assert.Equal("3600", reply.Json.GetProperty("expires_in").GetString());
        Assert.Equal(player.UserKey, reply.Json.GetProperty("user_id").GetString());
        Assert.Equal("catrace-local", reply.Json.GetProperty("project_id").GetString());
        // Refreshing does not replace the refresh token: the same one comes back and the client
        // goes on using it.
        Assert.Equal(player.RefreshToken, reply.Json.GetProperty("refresh_token").GetString());
        var idToken = reply.Json.GetProperty("id_token").GetString()!;
        // The same token is given under two names, so a client may read either.
        Assert.Equal(idToken, reply.Json.GetProperty("access_token").GetString());
        var login = await platform.Client.PostAsync("me.login", idToken);
        login.AssertOk();
        Assert.Equal(player.UserKey, login.Payload.GetProperty("user_key").GetString());
    }

    [Fact]
    public async Task Refresh_also_takes_a_json_body()
    {
        var player = await platform.Client.NewPlayerAsync();

        // RefreshAsync takes form fields; here the same two fields go as a JSON object to the same
        // operation.
        var reply = await platform.Client.PostJsonAsync($"/securetoken.googleapis.com/v1/token?key={PlatformFixture.ApiKey}",
            new { grant_type = "refresh_token", refresh_token = player.RefreshToken });

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(player.UserKey, reply.Json.GetProperty("user_id").GetString());
    }

    /// <summary>
    /// In the last two cases the refresh token is worthless too, yet the error names the grant
    /// type, so the grant type is judged first.
    /// </summary>
    [Theory]
    [InlineData("refresh_token", "not-a-refresh-token", "INVALID_REFRESH_TOKEN")]
    [InlineData("refresh_token", "", "MISSING_REFRESH_TOKEN")]
    [InlineData("authorization_code", "whatever", "INVALID_GRANT_TYPE")]
    [InlineData("", "whatever", "INVALID_GRANT_TYPE")]
    public async Task A_bad_refresh_request_is_refused(string grantType, string refreshToken, string message)
    {
        var form = new Dictionary<string, string> { ["grant_type"] = grantType, ["refresh_token"] = refreshToken };

        var reply = await platform.Client.RefreshAsync(form);

        reply.AssertProtocolError(HttpStatusCode.BadRequest, message);
    }

    // Parsers disagree on which of two equal names counts; a body naming its token twice is refused, whichever is valid.
    [Theory]
    [InlineData("sign-in")]
    [InlineData("refresh")]
    public async Task A_json_body_that_names_a_field_twice_is_refused(string operation)
    {
        var created = await platform.Client.PostAsync("me.payoutId", null, ("nickname", "Tama"), ("game_id", PlatformFixture.GameId));
        created.AssertOk();
        var player = await platform.Client.NewPlayerAsync();
        // The bodies are written by hand because a dictionary or anonymous object cannot hold one
        // name twice. The forged value comes first and the valid one last, so a parser that keeps
        // the last value would let the request through.
        var (path, body) = operation switch
        {
            "sign-in" => ("/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken",
                $"{{\"token\":\"forged\",\"returnSecureToken\":true,\"token\":\"{created.Payload.GetProperty("token").GetString()}\"}}"),
            _ => ("/securetoken.googleapis.com/v1/token",
                $"{{\"grant_type\":\"refresh_token\",\"refresh_token\":\"forged\",\"refresh_token\":\"{player.RefreshToken}\"}}"),
        };

        using var response = await platform.Client.Http.PostAsync($"{path}?key={PlatformFixture.ApiKey}",
            new StringContent(body, System.Text.Encoding.UTF8, "application/json"));

        (await JsonReply.ReadAsync(response)).AssertProtocolError(HttpStatusCode.BadRequest, "Invalid JSON payload received.");
    }

    [Fact]
    public async Task Malformed_json_and_unknown_operations_get_the_protocols_error_form()
    {
        // The JSON breaks off after the colon, so it fails in parsing, before any field can be
        // looked at.
        using var malformed = await platform.Client.Http.PostAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={PlatformFixture.ApiKey}",
            new StringContent("{\"token\":", System.Text.Encoding.UTF8, "application/json"));
        var unknown = await platform.Client.PostJsonAsync(
            $"/identitytoolkit.googleapis.com/v1/accounts:signUp?key={PlatformFixture.ApiKey}", new { returnSecureToken = true });

        (await JsonReply.ReadAsync(malformed)).AssertProtocolError(HttpStatusCode.BadRequest, "Invalid JSON payload received.");
        unknown.AssertProtocolError(HttpStatusCode.NotFound, "NOT_FOUND");
    }

    [Fact]
    public async Task The_developer_claims_of_a_custom_token_are_carried_into_the_id_token_and_every_refreshed_one()
    {
        var player = await platform.Client.NewPlayerAsync();
        // One boolean, one string and one number, so the checks below also show that the types
        // survive and are not all turned into text.
        var developerClaims = new Dictionary<string, object> { ["premium"] = true, ["tier"] = "gold", ["level"] = 3 };
        var token = CustomToken(platform.Get<SigningKeys>().ServiceAccount.Credentials, CustomTokenAudience, DateTimeOffset.UtcNow, TimeSpan.FromHours(1),
            player.UserKey, developerClaims);

        var reply = await platform.Client.SignInWithCustomTokenAsync(token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var refresh = await platform.Client.RefreshAsync(RefreshForm(reply.Json.GetProperty("refreshToken").GetString()!));
        Assert.Equal(HttpStatusCode.OK, refresh.Status);

        // The same checks run on the token from the sign-in and on the refreshed one. The refresh
        // request does not repeat the claims, so the service has to keep them with the session.
        foreach (var idToken in new[] { reply.Json.GetProperty("idToken").GetString()!, refresh.Json.GetProperty("id_token").GetString()! })
        {
            // This constructor only parses and verifies nothing; the me.login call at the end of
            // the loop shows that the service accepts the token.
            var jwt = new JsonWebToken(idToken);
            Assert.True(jwt.GetPayloadValue<bool>("premium"));
            Assert.Equal("gold", jwt.GetPayloadValue<string>("tier"));
            Assert.Equal(3, jwt.GetPayloadValue<int>("level"));
            Assert.Equal(player.UserKey, jwt.Subject);
            // The developer claims must stand at the top level of the id token, without the
            // "claims" wrapper they arrive in.
            Assert.False(jwt.TryGetPayloadValue<object>("claims", out _));
            (await platform.Client.PostAsync("me.login", idToken)).AssertOk();
        }
    }

    [Fact]
    public async Task A_refreshed_id_token_carries_no_developer_claims_when_the_sign_in_had_none()
    {
        var player = await platform.Client.NewPlayerAsync();

        var refresh = await platform.Client.RefreshAsync(RefreshForm(player.RefreshToken));

        var jwt = new JsonWebToken(refresh.Json.GetProperty("id_token").GetString()!);
        // An exact list in ordinal order, so a claim added to the id token fails this test until
        // it is listed here. Distinct is there because the library can report one claim type
        // several times.
        Assert.Equal(
            ["aud", "auth_time", "exp", "firebase", "iat", "iss", "sub", "user_id"],
            jwt.Claims.Select(claim => claim.Type).Distinct().Order(StringComparer.Ordinal));
    }

    public static TheoryData<string> BadDeveloperClaims() => ["reserved sub", "reserved firebase", "not an object", "over 1000 bytes"];

    [Theory]
    [MemberData(nameof(BadDeveloperClaims))]
    public async Task Developer_claims_that_would_pose_as_the_tokens_own_are_refused(string claimsCase)
    {
        // Two cases try to set claims that the id token itself uses, one of them with a nested
        // object. In the size case the 1000 letters alone reach the limit, and the 11 characters
        // of {"note":""} bring the JSON to 1011.
        object claims = claimsCase switch
        {
            "reserved sub" => new Dictionary<string, object> { ["sub"] = "someone-else" },
            "reserved firebase" => new Dictionary<string, object> { ["firebase"] = new Dictionary<string, object> { ["sign_in_provider"] = "password" } },
            "not an object" => "premium",
            "over 1000 bytes" => new Dictionary<string, object> { ["note"] = new string('n', 1000) },
            _ => throw new ArgumentOutOfRangeException(nameof(claimsCase)),
        };
        // Key, audience, times and uid are all in order, so the refusal must come from the claims.
        var token = CustomToken(platform.Get<SigningKeys>().ServiceAccount.Credentials, CustomTokenAudience, DateTimeOffset.UtcNow, TimeSpan.FromHours(1),
            "uid-claims", claims);

        var reply = await platform.Client.SignInWithCustomTokenAsync(token);

        reply.AssertProtocolError(HttpStatusCode.BadRequest, "INVALID_CUSTOM_TOKEN");
    }

    private static Dictionary<string, string> RefreshForm(string refreshToken) =>
        new() { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken };

    /// <summary>
    /// Builds a custom token with any property open to change. A null uid leaves the claim out
    /// altogether instead of sending it empty, which is what the "no uid" case needs.
    /// </summary>
    private static string CustomToken(
        SigningCredentials credentials, string audience, DateTimeOffset issuedAt, TimeSpan lifetime, string? uid, object? developerClaims = null)
    {
        var claims = new Dictionary<string, object> { ["sub"] = ServiceAccount };
        if (uid is not null)
        {
            claims["uid"] = uid;
        }

        if (developerClaims is not null)
        {
            // Nested under one "claims" entry, which is where the service looks for developer
            // claims before it copies them into the id token.
            claims["claims"] = developerClaims;
        }

        // With default times switched off, the token carries exactly the times given here.
        // Otherwise the handler would add a not-before time of now, which in the "expired" case
        // would lie after the expiry.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = ServiceAccount,
            Audience = audience,
            IssuedAt = issuedAt.UtcDateTime,
            Expires = issuedAt.Add(lifetime).UtcDateTime,
            Claims = claims,
            SigningCredentials = credentials,
        });
    }
}

public sealed class SignInProtocolTestsOnSqlite(PlatformFixture platform) : SignInProtocolTests(platform), IClassFixture<PlatformFixture>;

public sealed class SignInProtocolTestsOnPostgres(PostgresPlatformFixture platform) : SignInProtocolTests(platform), IClassFixture<PostgresPlatformFixture>;
