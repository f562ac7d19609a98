/*
 * Drives the matching scene from loading to its end in public matching, without a real server.
 * Requests are answered from a script, and broker messages are passed straight to the manager when
 * a test needs one. Each test first scripts the token reply, then loads the scene, then steps the
 * engine by frames, so waiting is measured in game time. The results are read from the requests
 * made, the stored token flag, the open dialog and the names of loaded scenes.
 */
using App;
using AppPlayerView;
using CatRace.Engine;
using Matching;
using CatRace.Game.Tests.Support;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.Matching;

/// <summary>The matching scene's online path up to the broker, with the request queue scripted and a broker that never answers.</summary>
public sealed class OnlineMatchingTests : ShellTestBase
{
    private const string Token = "battles.matchingToken";
    private const string TokenDelete = "battles.matchingTokenDelete";

    private readonly ScriptedApiConnector api = new();
    private readonly List<string> loaded = new();

    public OnlineMatchingTests()
    {
        // The binders, the broker options and the scene registrations are static, so they must be
        // set before a test loads the scene.
        global::Api.Binder.ApiConnector = api;
        global::App.Binder.DataCollection = new DataCollection();
        // Nothing listens there: the connect fails and only the time-out ends the wait.
        MatchingConnector.Configure(new MatchingBrokerOptions { BrokerUri = "ws://127.0.0.1:9/wss", UserName = "catrace", Password = "x" });
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.IsFinishFirstTimePlay, true);
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Title), _ => { });
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Matching), _ => new GameObject(nameof(MatchingManager)).AddComponent<MatchingManager>());
        SceneManager.SceneLoaded += scene => loaded.Add(scene.Name);
    }

    private MatchingManager EnterMatching()
    {
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
        // The condition never holds, so this runs its full three frames, which gives the new scene
        // time to start and send its first requests.
        Engine.RunUntil(() => false, 3);
        return EngineObject.FindObjectOfType<MatchingManager>()!;
    }

    private string? DialogMessage => (Modals.CurrentModalMenu as CommonMessageMenu)?.m_msgText?.Content;

    [Fact]
    public void A_token_left_from_an_earlier_attempt_is_deleted_before_a_new_one_is_requested()
    {
        // The stored flag is what tells the flow that an old token may still be held; it is set
        // again at the end because the new token is now held.
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.KeyMatchingTokenFlag, true);
        api.Answer(Token, "{\"matching_token\":\"0123456789abcdef0123456789abcdef\"}");

        EnterMatching();

        Assert.Equal([TokenDelete, Token], api.Requested);
        Assert.True(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeyMatchingTokenFlag));
    }

    [Fact]
    public void An_empty_token_shows_matching_failed_and_returns_to_the_title()
    {
        // The token is two spaces, so a check for a zero-length string alone would let it through.
        api.Answer(Token, "{\"matching_token\":\"  \"}");

        EnterMatching();
        // The dialog has to finish opening before it is closed below; the return to the title
        // starts only from that close.
        Engine.RunUntil(() => Modals.CurrentModalMenu is { InTransition: false }, 120);

        Assert.Equal(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.MatchingFailed), DialogMessage);
        Assert.False(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeyMatchingTokenFlag));
        ((CommonMessageMenu)Modals.CurrentModalMenu!).Close();
        Engine.RunUntil(() => loaded.Contains(ConfigScene.GetName(ConfigScene.Scene.Title)), 240);
        Assert.Contains(ConfigScene.GetName(ConfigScene.Scene.Title), loaded);
    }

    [Fact]
    public void Without_an_answer_the_wait_ends_after_60_seconds_of_game_time_with_matching_time_out()
    {
        api.Answer(Token, "{\"matching_token\":\"0123456789abcdef0123456789abcdef\"}");
        var manager = EnterMatching();

        // Seconds are turned into a number of frames by dividing by the step length. After 59
        // seconds nothing may show, and 2 more carry the wait past 60.
        Engine.RunUntil(() => DialogMessage is not null, (int)(59f / STEP));
        Assert.Null(DialogMessage);
        Engine.RunUntil(() => DialogMessage is not null, (int)(2f / STEP));

        Assert.Equal(MatchingManager.MATCHING_TIME_OUT_MESSAGE, DialogMessage);
        Assert.False(manager.IsConnectEnd);
    }

    [Fact]
    public void A_broker_error_sets_the_matching_id_shows_time_out_and_ends_the_watch()
    {
        api.Answer(Token, "{\"matching_token\":\"0123456789abcdef0123456789abcdef\"}");
        var manager = EnterMatching();

        // The message holds both an id and an error: the id is stored, yet the error decides the
        // outcome, so the matching list is not requested. IsConnectEnd tells this ending from a
        // plain time-out, where it stays false.
        manager.OnMessageReceived("{\"matching_id\":\"m-7\",\"error\":\"\"}");
        Engine.RunUntil(() => false, (int)(61f / STEP));

        Assert.Equal("m-7", GameScene.Binder.MatchingUserData!.MatchingId);
        Assert.Equal(MatchingManager.MATCHING_TIME_OUT_MESSAGE, DialogMessage);
        Assert.True(manager.IsConnectEnd);
        Assert.DoesNotContain("battles.matchingList", api.Requested);
    }
}
