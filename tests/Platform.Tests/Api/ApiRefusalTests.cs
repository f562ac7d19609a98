/*
 * Sends the API requests that are wrong in one chosen way and checks the HTTP status, the
 * parameter named in the error and, where it matters, the envelope's own status. The token and
 * parameter tests are driven by tables, so a new endpoint or case is usually a new row. Apart from
 * the fault under test a request is kept acceptable where the outcome could otherwise be blamed on
 * something else. The abstract class holds the tests, and the two subclasses at the end run them
 * against their own platform fixtures.
 */
using System.Net;
using System.Text;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Api;

/// <summary>Every way a request can be wrong gets an envelope with one error entry and the fitting status.</summary>
public abstract class ApiRefusalTests(PlatformFixture platform)
{
    private const string G = PlatformFixture.GameId;

    /// <summary>Every endpoint that needs a signed-in player, with parameters it would accept.</summary>
    private static readonly (string Method, string Name, (string, string)[] Parameters)[] SignedInEndpoints =
    [
        ("POST", "me.login", []),
        ("POST", "me.consent", []),
        ("POST", "me.oAuthLine", [("line_token", "line")]),
        ("GET", "battles.matchingToken", [("game_id", G)]),
        ("POST", "battles.matchingTokenDelete", []),
        ("GET", "battles.matchingList", [("matching_id", "m1")]),
        ("GET", "battles.liveList", []),
        ("POST", "battles.start", [("stamp_id", "grassland"), ("matching_id", "m1")]),
        ("POST", "battles.result", [("stamp_id", "grassland"), ("matching_id", "m1"), ("result", "1")]),
        ("GET", "stamp.catalog", [("game_id", G)]),
        ("POST", "stamp.start", [("stamp_id", "grassland")]),
    ];

    /// <summary>
    /// Each name needs an arm in the switch of the test that uses it; a name without one throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    private static readonly string[] TokenCases =
        ["missing", "empty bearer", "other scheme", "not a jwt", "forged", "expired", "other project", "other audience", "other issuer", "custom token", "unsigned", "unknown user"];

    /// <summary>
    /// Crosses every endpoint with every token case: 11 endpoints and 12 cases make 132 rows. A row
    /// carries only strings, and the test looks the endpoint's parameters up again by name.
    /// </summary>
    public static TheoryData<string, string, string> TokenCasesByEndpoint()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (method, name, _) in SignedInEndpoints)
        {
            foreach (var tokenCase in TokenCases)
            {
                data.Add(method, name, tokenCase);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(TokenCasesByEndpoint))]
    public async Task A_request_without_a_valid_id_token_is_refused(string method, string name, string tokenCase)
    {
        // The player really exists, so the tokens made from this key are refused for their own
        // defect and not for an unknown user.
        var player = await platform.Client.NewPlayerAsync();
        // Pairs the expected envelope status with the whole header value, where null means no
        // header. An expired token and an unknown user have statuses of their own; the rest share
        // one. The OtherProject cases change its two project names together and then one at a
        // time, so checking only one of them would let a case through.
        var (status, authorization) = tokenCase switch
        {
            "missing" => ("unauthorized", null),
            "empty bearer" => ("unauthorized", "Bearer "),
            "other scheme" => ("unauthorized", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("a:b"))),
            "not a jwt" => ("unauthorized", "Bearer not.a.jwt"),
            "forged" => ("unauthorized", "Bearer " + TestTokens.Forged(platform, player.UserKey)),
            "expired" => ("token_expired", "Bearer " + TestTokens.Expired(platform, player.UserKey)),
            "other project" => ("unauthorized", "Bearer " + TestTokens.OtherProject(platform, player.UserKey, "other-project", "other-project")),
            "other audience" => ("unauthorized", "Bearer " + TestTokens.OtherProject(platform, player.UserKey, "catrace-local", "other-project")),
            "other issuer" => ("unauthorized", "Bearer " + TestTokens.OtherProject(platform, player.UserKey, "other-project", "catrace-local")),
            "custom token" => ("unauthorized", "Bearer " + TestTokens.CustomTokenAsIdToken(platform, player.UserKey)),
            "unsigned" => ("unauthorized", "Bearer " + TestTokens.Unsigned(player.UserKey)),
            "unknown user" => ("unknown_user", "Bearer " + TestTokens.UnknownUser(platform)),
            _ => throw new ArgumentOutOfRangeException(nameof(tokenCase)),
        };
        // Single throws when a name occurs twice, so endpoint names must stay unique in the table.
        // The parameters are valid ones, which leaves the token as the reason for the refusal.
        var parameters = SignedInEndpoints.Single(e => e.Name == name).Parameters.Select(p => KeyValuePair.Create(p.Item1, p.Item2));

        var reply = await platform.Client.CallAsync(new HttpMethod(method), name, parameters, authorization: authorization);

        reply.AssertRefused(HttpStatusCode.Unauthorized, "Authorization");
        Assert.Equal(status, reply.EnvelopeStatus);
    }

    [Fact]
    public async Task A_refused_token_changes_nothing()
    {
        var player = await platform.Client.NewPlayerAsync();
        var issued = await platform.Client.GetAsync("battles.matchingToken", player.IdToken, ("game_id", G));
        issued.AssertOk();

        // The forged token is for the very player who owns the matching token, so accepting it
        // would delete something that the check below can see is gone.
        var forged = await platform.Client.PostAsync("battles.matchingTokenDelete", TestTokens.Forged(platform, player.UserKey));

        forged.AssertRefused(HttpStatusCode.Unauthorized, "Authorization");
        var token = issued.Payload.GetProperty("matching_token").GetString()!;
        // Asks the store directly, since a reply alone would not show whether the deletion took
        // place before the refusal.
        Assert.NotNull(await platform.Get<CatRace.Platform.Storage.IMatchingStore>().FindTokenOwnerAsync(token));
    }

    /// <summary>
    /// The string array alternates names and values, followed by the parameter the error must name
    /// and the status. A missing, repeated or badly formed value is expected to give 400, while a
    /// well-formed id that matches nothing gives 404. The game id must match in case as well: its
    /// upper-case form is refused.
    /// </summary>
    public static TheoryData<string, string, string[], string, HttpStatusCode> ParameterCases() => new()
    {
        { "POST", "me.payoutId", ["game_id", G], "nickname", HttpStatusCode.BadRequest },
        { "POST", "me.payoutId", ["nickname", "Tama"], "game_id", HttpStatusCode.BadRequest },
        { "POST", "me.payoutId", ["nickname", "Tama", "game_id", "not-a-uuid"], "game_id", HttpStatusCode.BadRequest },
        { "POST", "me.payoutId", ["nickname", "Tama", "game_id", G.ToUpperInvariant()], "game_id", HttpStatusCode.BadRequest },
        { "POST", "me.payoutId", ["nickname", "Tama", "nickname", "Mike", "game_id", G], "nickname", HttpStatusCode.BadRequest },
        { "GET", "battles.matchingToken", [], "game_id", HttpStatusCode.BadRequest },
        { "GET", "battles.matchingToken", ["game_id", "1234"], "game_id", HttpStatusCode.BadRequest },
        { "GET", "battles.matchingList", [], "matching_id", HttpStatusCode.BadRequest },
        { "GET", "battles.matchingList", ["matching_id", "a/b"], "matching_id", HttpStatusCode.BadRequest },
        { "GET", "battles.matchingList", ["matching_id", new string('m', 65)], "matching_id", HttpStatusCode.BadRequest },
        { "GET", "battles.matchingList", ["matching_id", "no-such-race"], "matching_id", HttpStatusCode.NotFound },
        { "POST", "battles.start", ["matching_id", "m1"], "stamp_id", HttpStatusCode.BadRequest },
        { "POST", "battles.start", ["stamp_id", "grassland"], "matching_id", HttpStatusCode.BadRequest },
        { "POST", "battles.start", ["stamp_id", "no-such-square", "matching_id", "m1"], "stamp_id", HttpStatusCode.NotFound },
        { "POST", "battles.start", ["stamp_id", "grassland", "matching_id", "no-such-race"], "matching_id", HttpStatusCode.NotFound },
        { "POST", "battles.result", ["stamp_id", "grassland", "matching_id", "m1"], "result", HttpStatusCode.BadRequest },
        { "POST", "battles.result", ["stamp_id", "grassland", "matching_id", "m1", "result", "4"], "result", HttpStatusCode.BadRequest },
        { "POST", "battles.result", ["stamp_id", "grassland", "matching_id", "m1", "result", "win"], "result", HttpStatusCode.BadRequest },
        { "GET", "stamp.catalog", [], "game_id", HttpStatusCode.BadRequest },
        { "POST", "stamp.start", [], "stamp_id", HttpStatusCode.BadRequest },
        { "POST", "stamp.start", ["stamp_id", "grass land"], "stamp_id", HttpStatusCode.BadRequest },
        { "POST", "stamp.start", ["stamp_id", "no-such-square"], "stamp_id", HttpStatusCode.NotFound },
        { "POST", "me.oAuthLine", [], "line_token", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public async Task A_missing_or_malformed_parameter_is_named_in_the_error(
        string method, string name, string[] flatParameters, string param, HttpStatusCode status)
    {
        var player = await platform.Client.NewPlayerAsync();
        // Pairs up the flat list: "nickname", "Tama", "game_id", G becomes two parameters. Keeping
        // pairs instead of a dictionary allows the row that sends nickname twice. An odd number of
        // strings would fail here with an index error.
        var parameters = flatParameters.Chunk(2).Select(p => KeyValuePair.Create(p[0], p[1]));

        var reply = await platform.Client.CallAsync(new HttpMethod(method), name, parameters, player.IdToken);

        reply.AssertRefused(status, param);
    }

    /// <summary>
    /// With a token present the answer is 501, unlike the 400 that the table above expects when
    /// line_token is missing.
    /// </summary>
    [Fact]
    public async Task Line_login_answers_that_it_is_not_available()
    {
        var player = await platform.Client.NewPlayerAsync();

        var reply = await platform.Client.PostAsync("me.oAuthLine", player.IdToken, ("line_token", "a-line-access-token"));

        reply.AssertRefused(HttpStatusCode.NotImplemented, "line_token");
        Assert.Contains("not available", reply.Errors[0].GetProperty("message").GetString());
    }

    /// <summary>
    /// Names must match exactly: an extra path segment or a different case makes an endpoint
    /// unknown. The player is signed in, so the token cannot be the cause.
    /// </summary>
    [Theory]
    [InlineData("me.nothing")]
    [InlineData("")]
    [InlineData("me.login/extra")]
    [InlineData("ME.LOGIN")]
    public async Task An_unknown_endpoint_is_not_found(string name)
    {
        var player = await platform.Client.NewPlayerAsync();

        var reply = await platform.Client.CallAsync(HttpMethod.Post, name, bearer: player.IdToken);

        reply.AssertRefused(HttpStatusCode.NotFound, "");
        Assert.Equal("unknown_endpoint", reply.EnvelopeStatus);
    }

    /// <summary>
    /// No parameters are sent, although some of these endpoints require them. The expected answer
    /// is still 405 and not 400, so the method has to be checked before the parameters.
    /// </summary>
    [Theory]
    [InlineData("GET", "me.login", "POST")]
    [InlineData("GET", "me.payoutId", "POST")]
    [InlineData("POST", "battles.matchingToken", "GET")]
    [InlineData("PUT", "me.consent", "POST")]
    [InlineData("DELETE", "battles.matchingTokenDelete", "POST")]
    [InlineData("POST", "stamp.catalog", "GET")]
    public async Task A_wrong_method_is_refused_with_the_allowed_one(string method, string name, string allowed)
    {
        var player = await platform.Client.NewPlayerAsync();

        var reply = await platform.Client.CallAsync(new HttpMethod(method), name, bearer: player.IdToken);

        reply.AssertRefused(HttpStatusCode.MethodNotAllowed, "");
        // A refused method must also tell the client which one to use, through the reply's Allow
        // value.
        Assert.Equal(allowed, reply.Allow);
    }

    [Fact]
    public async Task Post_parameters_must_come_as_a_form()
    {
        // Both values would be acceptable in a form, so only the content type can cause the 415.
        var json = new StringContent("{\"nickname\":\"Tama\",\"game_id\":\"" + G + "\"}", Encoding.UTF8, "application/json");

        using var response = await platform.Client.Http.PostAsync("/api/me.payoutId", json);

        (await ApiReply.ReadAsync(response)).AssertRefused(HttpStatusCode.UnsupportedMediaType, "");
    }

    [Fact]
    public async Task An_oversized_form_is_refused()
    {
        // The expected 413, in place of a 400 that names nickname, means the size of the body is
        // judged before its fields are.
        var form = new FormUrlEncodedContent([KeyValuePair.Create("nickname", new string('x', 20_000)), KeyValuePair.Create("game_id", G)]);

        using var response = await platform.Client.Http.PostAsync("/api/me.payoutId", form);

        (await ApiReply.ReadAsync(response)).AssertRefused(HttpStatusCode.RequestEntityTooLarge, "");
    }
}

/// <summary>
/// Gives the inherited tests the default fixture, which xUnit creates once and shares among the
/// tests of this class.
/// </summary>
public sealed class ApiRefusalTestsOnSqlite(PlatformFixture platform) : ApiRefusalTests(platform), IClassFixture<PlatformFixture>;

/// <summary>
/// The Postgres fixture is passed on as a PlatformFixture, so the inherited tests cannot tell which
/// database they run on and must hold for both.
/// </summary>
public sealed class ApiRefusalTestsOnPostgres(PostgresPlatformFixture platform) : ApiRefusalTests(platform), IClassFixture<PostgresPlatformFixture>;
