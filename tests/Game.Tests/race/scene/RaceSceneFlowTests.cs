/*
 * Drives the race scene through the relay and checks the countdown, the race clock and what
 * happens when the window loses focus or is hidden. RunToCountdown is the shared way in: it loads
 * the matching scene and stops once the local player exists, so later timings are measured from
 * there. The hiding tests mark out one rule from several sides: a short absence is tolerated, a
 * long one ends the session, and after the local goal even a long one does no harm.
 */
using App;
using CatRace.Engine;
using GameScene;
using Binder = GameScene.Binder;
using CatRace.Game.Tests.Session;

namespace CatRace.Game.Tests.Race;

/// <summary>The race scene on a first race, headless on a fast clock through the relay: countdown, clock, pause.</summary>
public class RaceSceneFlowTests : SessionTestBase
{
    /// <summary>
    /// Single throws when there is no such component or more than one, so a duplicate in the scene
    /// fails the test too.
    /// </summary>
    private static T Find<T>() where T : Component => EngineObject.FindObjectsOfType<T>().Single();

    /// <summary>From the matching scene to the frame at which the race view starts the countdown.</summary>
    internal static void RunToCountdown(HeadlessGame game)
    {
        // The scenes must be registered before the first load, because they are loaded by name.
        GameScenes.RegisterAll();
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
        game.RunUntil(() => SceneManager.ActiveScene.Name == ConfigScene.GetName(ConfigScene.Scene.Game), what: "the race scene");
        // The scene becomes active before its view has set up the runners, so a second wait is
        // needed for the local player.
        game.RunUntil(() => PlayerManager.Instance?.GetOwnPlayer() is not null, what: "the race view's start");
    }

    [Fact]
    public void The_countdown_shows_3_2_1_and_the_start_image_and_the_clock_runs_from_the_start_image()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        RunToCountdown(game);
        var starter = Find<Starter>();
        var view = Find<GameView>();
        var own = PlayerManager.Instance!.GetOwnPlayer()!;
        // The start moment was agreed in UTC; the countdown began no earlier.
        Assert.True(Time.UtcNow >= Binder.MatchingUserData!.GameStartTime);
        Assert.False(view.numberUI!.ActiveSelf);
        Assert.True(starter.countDownUI!.GameObject.ActiveInHierarchy);

        var shown = new List<(int Index, float Clock, bool Started)>();
        float begin = Time.TotalTime;
        while (Time.TotalTime - begin < 4f)
        {
            // Records an image only when it differs from the last one: frames showing 3, 3, 2, 2,
            // 1 leave the entries 3, 2, 1. Clock and start flag are stored as they were at the
            // change.
            if (shown.Count == 0 || shown[^1].Index != starter.ShownIndex)
                shown.Add((starter.ShownIndex, Binder.GameStateData!.gameTime, own.IsStart));
            // Until the runner is released, the race clock must stay at exactly zero in every
            // frame, not only when the image changes.
            if (!own.IsStart)
                Assert.Equal(0f, Binder.GameStateData!.gameTime);
            game.Engine.Step();
        }

        // Index 0 is the start image, at which the runner is already started; -1 means that
        // nothing is shown any more.
        Assert.Equal([3, 2, 1, 0, -1], shown.Select(s => s.Index));
        Assert.All(shown.Take(3), s => Assert.Equal((0f, false), (s.Clock, s.Started)));
        Assert.True(shown[3].Started);
        Assert.False(starter.countDownUI.GameObject.ActiveInHierarchy);
        // 4 s after the countdown began the race has run for 1 s.
        Assert.InRange(Binder.GameStateData!.gameTime, 1f - 2 * HeadlessGame.FrameSeconds, 1f + 2 * HeadlessGame.FrameSeconds);
    }

    /// <summary>
    /// Lost focus alone is harmless even for 30 s. Hiding is limited, so that case stays at 9 s,
    /// below the limit which the next test finds between 9.5 and 10.1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, 9f)]
    public void Losing_focus_or_a_short_hide_mid_race_leaves_the_race_running(bool hidden, float seconds)
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        game.CaptureDialogs();
        RunToCountdown(game);
        game.RunFor(4f);
        var own = PlayerManager.Instance!.GetOwnPlayer()!;
        float depth = own.Transform.LocalPosition.Z;
        float clock = Binder.GameStateData!.gameTime;

        game.Backend.IsFocused = false;
        game.Backend.IsHidden = hidden;
        game.RunFor(seconds);
        game.Backend.IsFocused = true;
        game.Backend.IsHidden = false;
        game.RunFor(1f);

        Assert.NotNull(GameObject.Find(GameSyncManager.ObjectName));
        Assert.Empty(game.Dialogs);
        Assert.Null(AppPlayerView.Binder.ModalMenuSystem!.CurrentModalMenu);
        Assert.Equal(ConfigScene.GetName(ConfigScene.Scene.Game), SceneManager.ActiveScene.Name);
        // The clock must have kept running while away: for 30 s plus the extra second it has to
        // gain between 30.9 and 31.1 s.
        Assert.InRange(Binder.GameStateData!.gameTime - clock, seconds + 1f - 0.1f, seconds + 1f + 0.1f);
        Assert.NotEqual(depth, own.Transform.LocalPosition.Z);
    }

    [Fact]
    public void A_window_hidden_past_the_grace_time_leaves_the_session_and_the_return_ends_in_the_network_dialog()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        game.CaptureDialogs();
        RunToCountdown(game);
        game.RunFor(4f);

        game.Backend.IsHidden = true;
        // The two runs enclose the grace time: after 9.5 s the sync object still exists, and 0.6 s
        // later, at 10.1 s, it is gone.
        game.RunFor(9.5f);
        Assert.NotNull(GameObject.Find(GameSyncManager.ObjectName));
        game.RunFor(0.6f);
        Assert.Null(GameObject.Find(GameSyncManager.ObjectName));
        // The session has already ended by now; the dialog is awaited only after the window is
        // visible again.
        game.Backend.IsHidden = false;
        game.RunUntil(() => AppPlayerView.Binder.ModalMenuSystem!.CurrentModalMenu is AppPlayerView.CommonMessageMenu { InTransition: false } menu && menu.IsActive(), what: "the network dialog");

        var dialog = (AppPlayerView.CommonMessageMenu)AppPlayerView.Binder.ModalMenuSystem!.CurrentModalMenu!;
        Assert.Equal(ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.Error), dialog.m_titleText!.Content);
        Assert.Equal(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.NetworkError), dialog.m_msgText!.Content);
        // Closing the dialog is what leads on to the title scene.
        game.CloseDialog();
        game.RunUntil(() => SceneManager.ActiveScene.Name == ConfigScene.GetName(ConfigScene.Scene.Title), what: "the title");
        // Leaving the race scene removes its sound hub.
        Assert.Null(Binder.SoundEvent);
    }
}

/// <summary>
/// The counterpart of the grace-time test: here the local runner has finished, so an absence past
/// the limit must leave the session alone.
/// </summary>
public class RaceSceneAfterGoalTests : SessionTestBase
{
    [Fact]
    public void Hiding_the_window_after_the_local_goal_neither_leaves_the_session_nor_shows_an_error()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        game.CaptureDialogs();
        GameScenes.RegisterAll();
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
        // The pattern matches only when exactly one GameView exists and its goal is reached, so it
        // is simply false while the race scene is still loading.
        game.RunUntil(() => EngineObject.FindObjectsOfType<GameView>() is [{ IsGoal: true }], TimeSpan.FromSeconds(60), "the local goal");

        game.Backend.IsHidden = true;
        // 11 s is longer than the 10.1 s that ended the session in mid-race, so a pass here
        // depends on the goal and not on a short absence.
        game.RunFor(11f);
        game.Backend.IsHidden = false;
        // One more second after the return gives a late error dialog time to appear before its
        // absence is checked.
        game.RunFor(1f);

        Assert.NotNull(GameObject.Find(GameSyncManager.ObjectName));
        Assert.Null(AppPlayerView.Binder.ModalMenuSystem!.CurrentModalMenu);
        Assert.Equal(ConfigScene.GetName(ConfigScene.Scene.Game), SceneManager.ActiveScene.Name);
    }
}
