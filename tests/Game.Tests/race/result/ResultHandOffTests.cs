/*
 * Runs the real GameView and ResultHandOff on one GameObject, with a scripted API connector in
 * place of the server. A test sets stored preferences and a roster with a chosen own rank, tells
 * the view that the ranks are decided, then taps the button or Enter and lets the engine run. The
 * outcome is read from the active menu or dialog, the requests the connector recorded and the
 * preferences left behind. Calling OnDecidedRank is what lets a tap go through; one test taps
 * first to show the waiting state.
 */
using App;
using AppPlayerView;
using CatRace.Engine;
using GameScene;
using Matching;
using CatRace.Game.Tests.Support;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.Race;

/// <summary>The goal screen's button through the result hand-off, on the real menu and dialog systems.</summary>
public sealed class ResultHandOffTests : ShellTestBase
{
    private const string TokenDelete = "battles.matchingTokenDelete";

    /// <summary>
    /// xUnit creates the class anew for each test case, so the list of requests starts empty every
    /// time.
    /// </summary>
    private readonly ScriptedApiConnector api = new();
    private readonly ResultHandOff handOff;
    private readonly GameView view;

    /// <summary>
    /// Assets, the tracker, the review check and the connector are set up before the components are
    /// added. The gameView reference is assigned by hand because the object is built in code.
    /// </summary>
    public ResultHandOffTests()
    {
        ResultAssets.RegisterAll();
        ZORV.Advertisement.AnalyticsTracker.Configure(new ZORV.Advertisement.AnalyticsOptions());
        ReviewCheck.Configure(new ReviewOptions());
        global::Api.Binder.ApiConnector = api;
        var race = new GameObject("GameView");
        view = race.AddComponent<GameView>();
        handOff = race.AddComponent<ResultHandOff>();
        handOff.gameView = view;
    }

    /// <summary>
    /// Writes the rank straight into the own user instead of judging goal times. Rank 0 stands for
    /// a race that was not judged. SetOwn has to come before GetOwnUser, which is dereferenced
    /// without a null check.
    /// </summary>
    private static MatchingUserData RosterWithOwnRank(int rank)
    {
        var users = new MatchingUserData();
        users.AddNewUser("own");
        users.AddNewUser("other");
        users.SetOwn("own");
        users.NumberingUser();
        users.GetOwnUser()!.Rank = rank;
        GameScene.Binder.MatchingUserData = users;
        return users;
    }

    private void TapAndSettle()
    {
        // The condition is never true, so the engine runs to its limit of 120 and the hand-off has
        // time to finish or to stay waiting.
        handOff.OnClickedGoalUIButton();
        Engine.RunUntil(() => false, 120);
    }

    /// <summary>
    /// The first-play flag is left unset here, and that alone selects the path without a token
    /// request; the later-race test differs by setting it.
    /// </summary>
    [Fact]
    public void The_first_race_ever_opens_the_result_without_releasing_a_token_and_marks_the_first_race_played()
    {
        RosterWithOwnRank(2);
        view.OnDecidedRank();

        TapAndSettle();

        Assert.True(Menus.IsActive<ResultMenu>());
        Assert.Empty(api.Requested);
        Assert.True(EncryptedPlayerPrefs.GetBool(PreferenceKeys.IsFinishFirstTimePlay));
        Assert.False(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeyMatchingTokenFlag));
    }

    [Fact]
    public void A_later_race_releases_the_token_before_the_result_and_clears_the_token_flag()
    {
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.IsFinishFirstTimePlay, true);
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.KeyMatchingTokenFlag, true);
        RosterWithOwnRank(3);
        view.OnDecidedRank();

        TapAndSettle();

        Assert.Equal([TokenDelete], api.Requested);
        Assert.True(Menus.IsActive<ResultMenu>());
        Assert.False(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeyMatchingTokenFlag));
    }

    /// <summary>
    /// The count starts at 5 so that adding one can be told from writing 1: rank 1 ends at 6, ranks
    /// 2 and 4 stay at 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(4, 0)]
    public void A_won_race_counts_once_however_often_the_button_is_tapped(int rank, int added)
    {
        EncryptedPlayerPrefs.SetInt(ResultHandOff.TopCountKey, 5);
        RosterWithOwnRank(rank);
        view.OnDecidedRank();

        // With the one inside TapAndSettle, three taps arrive before the engine takes a step, so
        // the repeats meet a hand-off that is already under way.
        handOff.OnClickedGoalUIButton();
        handOff.OnClickedGoalUIButton();
        TapAndSettle();

        Assert.Equal(5 + added, EncryptedPlayerPrefs.GetInt(ResultHandOff.TopCountKey));
        Assert.True(Menus.IsActive<ResultMenu>());
    }

    [Fact]
    public void A_tap_before_the_ranks_are_decided_keeps_the_indicator_on_until_they_are()
    {
        RosterWithOwnRank(1);

        // No rank decision has been announced yet, so the tap is remembered: the second half of
        // the test opens the result without tapping again.
        TapAndSettle();
        Assert.True(Connecting.m_isForceShow);
        Assert.False(Menus.IsActive<ResultMenu>());

        view.OnDecidedRank();
        Engine.RunUntil(() => false, 120);
        Assert.False(Connecting.m_isForceShow);
        Assert.True(Menus.IsActive<ResultMenu>());
    }

    [Fact]
    public void An_unjudged_race_releases_the_token_then_shows_session_error_which_returns_to_the_title()
    {
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.IsFinishFirstTimePlay, true);
        RosterWithOwnRank(0);
        view.OnDecidedRank();
        string? loaded = null;
        // The title gets an empty builder, so the scene can load by name without its real content.
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Title), _ => { });
        SceneManager.SceneLoaded += scene => loaded = scene.Name;

        TapAndSettle();

        Assert.Equal([TokenDelete], api.Requested);
        var dialog = Assert.IsType<CommonMessageMenu>(Modals.CurrentModalMenu);
        Assert.Equal(ResultHandOff.SESSION_ERROR_MESSAGE, dialog.m_msgText!.Content);
        Assert.False(Menus.IsActive<ResultMenu>());

        // Closing the dialog is what starts the return to the title; the load needs more steps,
        // hence the wait on the scene event.
        dialog.Close();
        Engine.RunUntil(() => loaded is not null, 240);
        Assert.Equal(ConfigScene.GetName(ConfigScene.Scene.Title), loaded);
    }

    [Fact]
    public void A_failed_token_release_leaves_the_player_on_the_goal_screen_to_tap_again()
    {
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.IsFinishFirstTimePlay, true);
        RosterWithOwnRank(1);
        view.OnDecidedRank();
        // Only the next request fails. The first tap therefore ends without a result and the
        // second succeeds, and the connector lists both attempts.
        api.FailNext(TokenDelete, "server down");

        TapAndSettle();
        Assert.False(Menus.IsActive<ResultMenu>());
        Assert.False(Connecting.m_isForceShow);
        Assert.Equal(1, EncryptedPlayerPrefs.GetInt(ResultHandOff.TopCountKey));

        TapAndSettle();
        Assert.True(Menus.IsActive<ResultMenu>());
        // The win was counted at the first tap, although the release failed; the retry must leave
        // the count at 1 and not raise it to 2.
        Assert.Equal(1, EncryptedPlayerPrefs.GetInt(ResultHandOff.TopCountKey));
        Assert.Equal([TokenDelete, TokenDelete], api.Requested);
    }

    /// <summary>
    /// Enter works only with the goal screen visible and no dialog on top: (true, false) opens the
    /// result, while a hidden goal screen or a dialog over it blocks the key.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Enter_on_the_goal_screen_goes_on_as_its_button_does(bool goalShown, bool dialogOver, bool opensResult)
    {
        RosterWithOwnRank(2);
        view.OnDecidedRank();
        view.goalUI = new GameObject("GoalUI");
        view.goalUI.SetActive(goalShown);
        if (dialogOver)
        {
            Modals.TransitionToModalMenu<CommonMessageMenu>(
                CommonMessageMenu.MakeMenuFormat(MenuSize.Minimum, "", "over the goal", null, TextAnchor.MiddleCenter));
            // The key must meet a fully opened dialog, so its opening transition is waited out
            // first.
            RunUntil(() => Modals.CurrentModalMenu is { InTransition: false });
        }

        Backend.Headless.TapKey(Key.Enter);
        Engine.RunUntil(() => false, 120);

        Assert.Equal(opensResult, Menus.IsActive<ResultMenu>());
        Assert.Equal(opensResult, handOff.IsSending);
    }

    [Fact]
    public void Enter_on_the_result_goes_home()
    {
        RosterWithOwnRank(1);
        view.OnDecidedRank();
        string? loaded = null;
        SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Title), _ => { });
        SceneManager.SceneLoaded += scene => loaded = scene.Name;
        TapAndSettle();
        // Being active is not enough: the menu may still be sliding in, so the transition is
        // waited out before Enter is pressed.
        RunUntil(() => Menus.IsActive<ResultMenu>() && !Menus.InTransition);

        Backend.Headless.TapKey(Key.Enter);
        Engine.RunUntil(() => loaded is not null, 600);

        Assert.Equal(ConfigScene.GetName(ConfigScene.Scene.Title), loaded);
    }
}
