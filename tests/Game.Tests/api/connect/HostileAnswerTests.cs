/*
 * Feeds malformed but successfully delivered answers to the real endpoint classes and checks that
 * each costs one attempt instead of breaking the queue. The main test answers first with a bad
 * body and then with a good one, pressing retry in between, and inspects both the typed response
 * and the shared player data it updates. A second test closes the dialog instead and then sends
 * another request. Two lookup helpers turn an endpoint name into its request object and its good
 * payload.
 */
using Api;
using Matching;

namespace CatRace.Game.Tests.Api;

/// <summary>
/// Answers a platform should never send, through the real endpoints and the real queue: each one is a failed
/// attempt with the retry dialog, and the queue carries on once a usable answer comes.
/// </summary>
public sealed class HostileAnswerTests : ConnectorTestBase
{
    /// <summary>
    /// Claims success but carries no payload, so a check of the status or the error list alone
    /// would let it through.
    /// </summary>
    private const string NullEnvelope = "{\"status\":\"ok\",\"error\":[],\"payload\":null}";

    /// <summary>
    /// Each row pairs an endpoint with one bad body: a missing payload, a null or wrongly typed
    /// field, an object where a list belongs or the reverse, or an error list that is itself
    /// unusable. An endpoint named here needs an arm in both lookup helpers below.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "me.login", NullEnvelope },
        { "me.login", LoopbackApiServer.Ok("{\"user_key\":null}") },
        { "me.login", LoopbackApiServer.Ok("[\"u1\"]") },
        { "me.login", "{\"status\":\"ok\",\"error\":\"none\",\"payload\":{\"user_key\":\"u1\"}}" },
        { "me.login", "{\"status\":\"ng\",\"error\":[null],\"payload\":null}" },
        { "me.login", "{\"status\":\"ng\",\"error\":[{\"param\":\"\",\"message\":null}],\"payload\":null}" },
        { "me.login", "null" },
        { "me.payoutId", LoopbackApiServer.Ok("{\"user_key\":\"u1\",\"token\":null}") },
        { "battles.matchingToken", NullEnvelope },
        { "battles.matchingToken", LoopbackApiServer.Ok("{\"matching_token\":7}") },
        { "battles.matchingList", LoopbackApiServer.Ok("[null]") },
        { "battles.matchingList", LoopbackApiServer.Ok("[{\"user_key\":null,\"nickname\":\"a\",\"team_no\":\"1\"}]") },
        { "battles.matchingList", LoopbackApiServer.Ok("{\"user_key\":\"u2\"}") },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_unusable_answer_is_a_failed_attempt_whose_retry_carries_on(string endpoint, string hostile)
    {
        // Needed by the matching list rows: the player's own key must be known and the user list
        // must exist before the answer is imported. The other endpoints run with the same setup.
        global::App.Binder.DataCollection!.userData.userKey = "own";
        GameScene.Binder.MatchingUserData = new MatchingUserData();
        int calls = 0;
        Server.Handler = (_, context, _) => LoopbackApiServer.Json(context, 200,
            Interlocked.Increment(ref calls) == 1 ? hostile : LoopbackApiServer.Ok(GoodPayload(endpoint)));
        var succeeded = new List<Response?>();
        var failed = new List<string>();

        Endpoint(endpoint).SetSucceededAction(succeeded.Add).SetFailedAction(failed.Add).Request();
        Pump(() => Modals.GetModalMenu<ConnectRetryMenu>() is { InTransition: false } shown && shown.IsActive(), "the retry dialog");

        // While the dialog is open the attempt is undecided: neither callback has run and the
        // queue is paused.
        Assert.Empty(succeeded);
        Assert.Empty(failed);
        Assert.True(Connector.IsPause);
        var dialog = Modals.GetModalMenu<ConnectRetryMenu>()!;
        Assert.True(dialog.m_retryButton!.GameObject.ActiveSelf);
        dialog.m_retryButton.OnClick.Invoke();
        Pump(() => succeeded.Count == 1, "the retried answer");

        Assert.Equal(2, Server.Requests.Count);
        Assert.Equal(0, Connector.WaitConnectCount);
        Assert.False(Connector.IsPause);
        Assert.Empty(failed);
        // Checks the content as well as the type, since a default object left over from the bad
        // answer would also count as a success.
        switch (succeeded[0])
        {
            case LoginApiResponse login:
                Assert.Equal("u1", login.payload.user_key);
                Assert.Equal("u1", global::App.Binder.DataCollection.userData.userKey);
                break;
            case UserApiResponse user:
                Assert.Equal("t1", user.payload.token);
                break;
            case MatchingTokenApiResponse token:
                Assert.Equal("m1", token.payload.matching_token);
                break;
            case MatchingListApiResponse:
                // The good answer lists only "u2", yet the player's own entry is expected in front
                // of it. NPC entries are left out of the comparison.
                Assert.Equal(["own", "u2"], GameScene.Binder.MatchingUserData.Users.Where(u => !u.IsNpc).Select(u => u.UserKey));
                break;
            default:
                Assert.Fail("unexpected response " + succeeded[0]);
                break;
        }
    }

    [Fact]
    public void Giving_up_on_an_unusable_answer_fails_the_request_and_the_next_one_is_sent()
    {
        // Login gets the bad body however often it is asked, so closing the dialog is the only way
        // on. The consent request is queued after that failure and must find the queue usable
        // again.
        Server.Handler = (seen, context, _) => LoopbackApiServer.Json(context, 200,
            seen.Path.EndsWith("me.login", StringComparison.Ordinal) ? NullEnvelope : LoopbackApiServer.Ok("{}"));
        var results = new List<string>();

        new LoginApi().SetSucceededAction(_ => results.Add("login ok")).SetFailedAction(_ => results.Add("login failed")).Request();
        Pump(() => Modals.GetModalMenu<ConnectRetryMenu>() is { InTransition: false } shown && shown.IsActive(), "the retry dialog");
        Modals.GetModalMenu<ConnectRetryMenu>()!.m_closeButton!.OnClick.Invoke();
        Pump(() => results.Count == 1, "the failure");
        new ConsentApi().SetSucceededAction(_ => results.Add("consent ok")).Request();
        Pump(() => results.Count == 2, "the next request");

        Assert.Equal(["login failed", "consent ok"], results);
        Assert.Equal(0, Connector.WaitConnectCount);
    }

    private static AbstractApi Endpoint(string name) => name switch
    {
        "me.login" => new LoginApi(),
        "me.payoutId" => new NewUserApi("cat"),
        "battles.matchingToken" => new MatchingTokenApi(ConfigApi.GAME_ID),
        "battles.matchingList" => new MatchingListApi("m1"),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>
    /// Smallest payload each endpoint accepts. The values are the ones the main test compares, such
    /// as "u1" and "t1", so change them together.
    /// </summary>
    private static string GoodPayload(string name) => name switch
    {
        "me.login" => "{\"user_key\":\"u1\"}",
        "me.payoutId" => "{\"user_key\":\"u1\",\"token\":\"t1\"}",
        "battles.matchingToken" => "{\"matching_token\":\"m1\"}",
        "battles.matchingList" => "[{\"user_key\":\"u2\",\"nickname\":\"b\",\"team_no\":\"1\"}]",
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };
}
