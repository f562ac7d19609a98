/*
 * Checks how GameSyncManager turns channel states, preparation results and failed joins into a
 * start event, a dialog or silence. Several tests call its methods directly with no relay behind
 * the address, then run the game for a while so that a dialog can appear in game.Dialogs; others
 * run StartSync as a coroutine. Handlers on the static OnFinishPreparation event are removed in
 * finally blocks, since they would otherwise count the starts of later tests. The RoutineRunner
 * component declared here also carries the coroutines of the other phase tests.
 */
using App;
using CatRace.Engine;
using GameScene;
using Grpc.Core;
using Session;

using Binder = GameScene.Binder;
using CatRace.Game.Tests.Session;

namespace CatRace.Game.Tests.Sync;

public class GameSyncManagerTests : SessionTestBase
{
    /// <summary>
    /// Builds the expected text from the state the channel moved into: for Ready&gt;Idle it is the
    /// disconnect message followed by (Idle).
    /// </summary>
    private static string Disconnect(string state) =>
        ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.SessionDisconnect) + "(" + state + ")";

    /// <summary>
    /// A row holds the changes as from&gt;to pairs, the state named in the dialog (null for no
    /// dialog) and the final retry count. Leaving TransientFailure adds one, even back into itself:
    /// in the fifth row the first change adds nothing and the next four give 1, 2, 3, 4, which
    /// raises the dialog. Reaching Ready sets the count back to 0, also straight from a failure, so
    /// the sixth row counts to 3 twice and stays silent.
    /// </summary>
    public static TheoryData<string, string?, int> ChannelSequences => new()
    {
        { "Idle>Connecting Connecting>Ready", null, 0 },
        { "Ready>Idle", "Idle", 0 },
        { "Connecting>Shutdown", "Shutdown", 0 },
        // Three further attempts are tolerated; the fourth change out of a failure raises the dialog.
        { "Idle>Connecting Connecting>TransientFailure TransientFailure>Connecting Connecting>TransientFailure TransientFailure>Connecting Connecting>TransientFailure TransientFailure>Connecting", null, 3 },
        { "Connecting>TransientFailure TransientFailure>Connecting TransientFailure>Connecting TransientFailure>TransientFailure TransientFailure>Connecting", "Connecting", 4 },
        { "TransientFailure>Connecting TransientFailure>Connecting TransientFailure>Connecting TransientFailure>Ready TransientFailure>Connecting TransientFailure>Connecting TransientFailure>Connecting", null, 3 },
        { "TransientFailure>Connecting TransientFailure>Connecting TransientFailure>Connecting Connecting>Ready", null, 0 },
    };

    [Theory]
    [MemberData(nameof(ChannelSequences))]
    public void Channel_state_changes_count_failures_and_raise_the_disconnect_dialog(string sequence, string? dialogState, int retries)
    {
        // StartSync is not run here, so the manager sees just the changes fed in below and nothing
        // has to listen at the address.
        using var game = new HeadlessGame(new Uri("http://127.0.0.1:1/"));
        game.CaptureDialogs();
        HeadlessGame.Roster("state-rules", humans: 2, own: 1);
        var manager = GameSyncManager.Create();

        foreach (var change in sequence.Split(' '))
        {
            // Idle>Connecting becomes the pair Idle, Connecting. Enum.Parse throws on an unknown
            // name, so a misspelt row fails instead of being skipped.
            var states = change.Split('>').Select(Enum.Parse<ConnectivityState>).ToArray();
            manager.OnChannelStateChanged(states[0], states[1]);
        }
        // Gives a dialog time to appear; without it, the rows that expect none would prove little.
        game.RunFor(1f);

        Assert.Equal(retries, manager.SessionRetryCount);
        if (dialogState is null)
            Assert.Empty(game.Dialogs);
        else
            Assert.Equal([Disconnect(dialogState)], game.Dialogs);
    }

    [Fact]
    public void A_lost_session_after_the_own_runner_crossed_the_goal_line_shows_nothing()
    {
        using var game = new HeadlessGame(new Uri("http://127.0.0.1:1/"));
        game.CaptureDialogs();
        HeadlessGame.Roster("goal", humans: 2, own: 2);
        var manager = GameSyncManager.Create();

        // Another runner's goal does not count.
        GoalJudger.RaiseCrossedGoalLine(1);
        manager.OnChannelStateChanged(ConnectivityState.Ready, ConnectivityState.Idle);
        game.RunFor(1f);
        // Shows that a loss is still reported at this point, so the later silence comes from the
        // own runner's crossing.
        Assert.Equal([Disconnect("Idle")], game.Dialogs);

        GoalJudger.RaiseCrossedGoalLine(2);
        manager.OnChannelStateChanged(ConnectivityState.Ready, ConnectivityState.Idle);
        manager.OnChannelStateChanged(ConnectivityState.Connecting, ConnectivityState.Shutdown);
        // Nothing waits behind the dialog shown: once it closes, the title scene follows and no other dialog.
        game.CloseDialog();
        game.RunFor(2f);
        // Dialogs also keeps the ones already closed, so the single entry is the Idle dialog from
        // before the own goal.
        Assert.Single(game.Dialogs);
        Assert.Equal("TitleScene", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Create_returns_the_one_manager_on_its_persistent_object()
    {
        using var game = new HeadlessGame(new Uri("http://127.0.0.1:1/"));

        var first = GameSyncManager.Create();
        var second = GameSyncManager.Create();

        Assert.Same(first, second);
        Assert.Equal("GameScene.GameSyncManager", first.GameObject.Name);
        Assert.Equal(CatRace.Engine.SceneManager.PersistentSceneName, first.GameObject.Scene.Name);
        Assert.NotNull(Binder.GameStateData);

        // Dispose clears the shared game state as well as the object. The step before the lookup
        // allows for the object being removed during a frame and not at the call itself.
        GameSyncManager.Dispose();
        game.Engine.Step();
        Assert.Null(GameObject.Find("GameScene.GameSyncManager"));
        Assert.Null(Binder.GameStateData);
    }

    /// <summary>
    /// Own number 1 is the host, 2 a guest. The host goes on when specs, reports or the ready state
    /// are missing but stops without a course; a guest stops even for the missing specs that the
    /// host accepts.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { PreparationErrorType.NotCollectSpec }, true)]
    [InlineData(1, new[] { PreparationErrorType.NotCollectSpec, PreparationErrorType.NotCompletedSync, PreparationErrorType.NotReady }, true)]
    [InlineData(1, new[] { PreparationErrorType.NotStage }, false)]
    [InlineData(2, new[] { PreparationErrorType.NotCollectSpec }, false)]
    [InlineData(2, new PreparationErrorType[0], true)]
    public void The_host_starts_without_late_specs_but_not_without_a_course_and_a_guest_starts_only_without_errors(
        int own, PreparationErrorType[] errors, bool starts)
    {
        using var game = new HeadlessGame(new Uri("http://127.0.0.1:1/"));
        game.CaptureDialogs();
        var users = HeadlessGame.Roster("judge", humans: 3, own: own);
        var manager = GameSyncManager.Create();
        int started = 0;
        // Kept in a variable so that the finally block removes the very delegate added here.
        OnFinishPreparationEvent count = () => started++;
        GameSyncManager.OnFinishPreparation += count;
        try
        {
            var state = new PreparationState();
            foreach (var error in errors)
                state.AddErrorTypeList(error);

            manager.JudgePreparationResult(state);
            game.RunFor(1f);

            Assert.Equal(starts ? 1 : 0, started);
            if (starts)
            {
                // With errors, the host must draw skins from 1 to 9 for guests 2 and 3, while
                // players 1 and 4 stay at 0. Without errors nothing needs drawing, so the lower
                // bound drops to 0.
                Assert.Empty(game.Dialogs);
                // The guests' skins that never arrived are drawn; the host's own runner and computer runner keep theirs.
                Assert.All(users.Users.Where(u => !u.IsOwn && !u.IsHostNpc), u => Assert.InRange(u.SkinNo, errors.Length > 0 ? 1 : 0, 9));
                Assert.All(users.Users.Where(u => u.IsOwn || u.IsHostNpc), u => Assert.Equal(0, u.SkinNo));
            }
            else
            {
                // A refusal shows one dialog, with the text the state itself builds from its
                // errors.
                Assert.Equal([state.ErrorMessage()], game.Dialogs);
            }
        }
        finally
        {
            GameSyncManager.OnFinishPreparation -= count;
        }
    }

    [Fact]
    public void A_solo_race_prepares_on_its_own_echoes_and_a_relay_gone_mid_stream_is_a_disconnect_naming_idle()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        game.CaptureDialogs();
        var users = HeadlessGame.Roster("solo-race", humans: 1, own: 1);
        Assert.True(users.IsSinglePlay);
        var runner = new GameObject("Matching").AddComponent<RoutineRunner>();
        int started = 0;
        OnFinishPreparationEvent count = () => started++;
        GameSyncManager.OnFinishPreparation += count;
        try
        {
            var manager = GameSyncManager.Create();
            runner.StartCoroutine(manager.StartSync());

            game.RunUntil(() => started == 1, what: "the end of the preparation");
            Assert.Empty(game.Dialogs);
            Assert.Equal(81, Binder.GameStateData!.stageData.ground.Count);
            Assert.All(users.Users, u => Assert.NotEqual(SpeedType.None, u.SpeedType));
            // Establishes that the channel was up, so stopping the relay leads to the Ready to
            // Idle change of the second row in ChannelSequences.
            Assert.Equal(ConnectivityState.Ready, manager.CurrentChannelState);

            relay.Stop();
            game.RunUntil(() => game.Dialogs.Count > 0, what: "the disconnect dialog");
            Assert.Equal([Disconnect("Idle")], game.Dialogs);
        }
        finally
        {
            GameSyncManager.OnFinishPreparation -= count;
        }
    }

    [Fact]
    public void An_unusable_session_setting_ends_the_join_in_the_dialog_instead_of_waiting_forever()
    {
        using var game = new HeadlessGame(new Uri("http://127.0.0.1:1/"));
        // Replaces the setting before StartSync runs, so that the join itself meets the unusable
        // value.
        HeadlessGame.Configure("session.example:80");
        game.CaptureDialogs();
        HeadlessGame.Roster("bad-setting", humans: 2, own: 2);
        var runner = new GameObject("Matching").AddComponent<RoutineRunner>();

        var routine = runner.StartCoroutine(GameSyncManager.Create().StartSync());
        game.RunUntil(() => game.Dialogs.Count > 0, what: "the dialog");

        // No state in brackets follows the message here, unlike in Disconnect: the join ended with
        // no connector in Binder, so there is no channel state to name.
        Assert.Equal([ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.SessionDisconnect)], game.Dialogs);
        Assert.False(routine.IsRunning);
        Assert.Null(Binder.grpcConnector);
        Assert.Contains(LogLines, l => l.Text.Contains(ConfigGrpc.SettingName, StringComparison.Ordinal));
    }

    [Fact]
    public void With_nothing_listening_the_failed_join_is_a_lost_session_at_once()
    {
        // Shortens the first wait between connection attempts, so that later attempts can fall
        // within this short run.
        ConfigGrpc.InitialReconnectBackoff = TimeSpan.FromMilliseconds(100);
        using var game = new HeadlessGame(Relay.UnusedAddress());
        game.CaptureDialogs();
        HeadlessGame.Roster("nobody-there", humans: 2, own: 2);
        var runner = new GameObject("Matching").AddComponent<RoutineRunner>();
        var manager = GameSyncManager.Create();
        runner.StartCoroutine(manager.StartSync());

        game.RunUntil(() => game.Dialogs.Count > 0, what: "the disconnect dialog");
        // Runs on past the first dialog, so a second one raised by a later reconnection attempt
        // would be caught.
        game.RunFor(2f);

        // The join has no stream to come back to, so the channel's reconnection attempts are not waited
        // through; the dialog names the state the channel is in, and comes once.
        Assert.Contains(Assert.Single(game.Dialogs), new[] { Disconnect("Connecting"), Disconnect("TransientFailure"), Disconnect("Idle") });
    }
}

/// <summary>A plain component to run routines on, as the matching scene's flow does.</summary>
public sealed class RoutineRunner : Behaviour
{
}
