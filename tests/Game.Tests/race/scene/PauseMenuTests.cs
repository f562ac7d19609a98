/*
 * Opens the pause menu in a running race and checks both of its modes. Against computer runners
 * the menu freezes the clock; once the race is marked as shared, the clock runs on and giving up
 * has to reach the other member through the relay. Both tests install a menu system, use
 * RaceSceneFlowTests.RunToCountdown to reach the race and run four more seconds, so that the
 * three-second countdown is over before the menu opens.
 */
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Session;
using GameScene;
using Session;
using Binder = GameScene.Binder;

namespace CatRace.Game.Tests.Race;

/// <summary>The race's pause menu on a first race through the relay, with another member of the session listening.</summary>
public class PauseMenuTests : SessionTestBase
{
    /// <summary>
    /// The menu object is kept across scene loads because it is created before the matching scene
    /// and is still needed in the race and at the title. It must be in the Binder before the race
    /// starts.
    /// </summary>
    private static MenuSystem InstallMenus()
    {
        var menus = new GameObject(nameof(MenuSystem));
        EngineObject.DontDestroyOnLoad(menus);
        return AppPlayerView.Binder.MenuSystem = menus.AddComponent<MenuSystem>();
    }

    /// <summary>
    /// Gives null while a menu transition is running, so waiting for a non-null result also waits
    /// until the menu has settled.
    /// </summary>
    private static PauseMenu? Shown(MenuSystem menus) =>
        menus.GetMenu<PauseMenu>() is { } menu && menu.IsActive() && !menus.InTransition ? menu : null;

    [Fact]
    public void Esc_pauses_a_race_against_computer_runners_with_its_clock_frozen_and_Esc_resumes_it()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        game.CaptureDialogs();
        var menus = InstallMenus();
        RaceSceneFlowTests.RunToCountdown(game);
        game.RunFor(4f);
        var own = PlayerManager.Instance!.GetOwnPlayer()!;

        game.Backend.TapKey(Key.Escape);
        game.RunUntil(() => Shown(menus) is not null, what: "the pause menu");
        // Clock, lane and depth are read only once the menu is fully up, since the race may still
        // move while it opens.
        float clock = Binder.GameStateData!.gameTime;
        var lane = own.CurrentLane;
        float depth = own.Transform.LocalPosition.Z;
        // A steering key during the pause must have no effect; the unchanged lane below shows that
        // it was not acted on, and the unchanged depth that the cat stood still.
        game.Backend.TapKey(Key.Left);
        for (int i = 0; i < 120; i++)
            game.Engine.Step();

        Assert.True(Shown(menus)!.IsClockFrozen);
        Assert.Equal(clock, Binder.GameStateData.gameTime);
        Assert.Equal(depth, own.Transform.LocalPosition.Z);
        Assert.Equal(lane, own.CurrentLane);

        game.Backend.TapKey(Key.Escape);
        game.RunUntil(() => !menus.IsShowMenu, what: "the race again");
        for (int i = 0; i < 60; i++)
            game.Engine.Step();
        Assert.Equal(1f, Time.TimeScale);
        // The clock has to go on from the frozen value, and the time scale must be back at 1 for
        // it to do so.
        Assert.True(Binder.GameStateData.gameTime > clock + 0.5f);
        Assert.NotNull(GameObject.Find(GameSyncManager.ObjectName));
    }

    [Fact]
    public void Give_up_asks_once_then_tells_the_other_members_through_the_disconnect_and_returns_to_the_title()
    {
        using var relay = Relay.Start();
        using var game = new HeadlessGame(relay.Address);
        game.CaptureDialogs();
        var menus = InstallMenus();
        RaceSceneFlowTests.RunToCountdown(game);
        game.RunFor(4f);
        int ownNo = PlayerManager.Instance!.GetOwnPlayer()!.PlayerNo;
        // Another player takes the seat of the last computer runner, which leaves the race (the relay lets this
        // client speak only for seats nobody holds). From now on the race is not this player's alone: its
        // commands go out through the relay and the menu leaves the clock running.
        int seat = Binder.MatchingUserData!.Users.Max(u => u.PlayerNo);
        PlayerManager.Instance.GetPlayerByNo(seat)!.GameObject.SetActive(false);
        using var peer = ScriptedPeer.Join(relay.Address, Binder.MatchingUserData.MatchingId, seat);
        // Cleared after the peer has joined and before the menu opens, so that the menu opens in
        // its shared-race mode.
        Binder.MatchingUserData.IsSinglePlay = false;

        GameObject.Find("PauseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        game.RunUntil(() => Shown(menus) is not null, what: "the pause menu");
        var pause = Shown(menus)!;
        // The first press only turns the button into a question. The race scene must still be
        // active and no disconnect sent; the second press carries it out.
        pause._giveUpButton!.OnClick.Invoke();
        for (int i = 0; i < 30; i++)
            game.Engine.Step();

        Assert.False(pause.IsClockFrozen);
        Assert.True(pause.IsAskingGiveUp);
        Assert.Equal(PauseMenu.ConfirmWords.Current, pause._giveUpLabel!.Content);
        Assert.Equal(ConfigScene.GetName(ConfigScene.Scene.Game), SceneManager.ActiveScene.Name);
        // The lambda is needed because xUnit expects a Predicate here, while IsDisconnectOf
        // returns a Func.
        Assert.DoesNotContain(peer.Received, a => IsDisconnectOf(ownNo)(a));

        pause._giveUpButton.OnClick.Invoke();
        game.RunUntil(() => SceneManager.ActiveScene.Name == ConfigScene.GetName(ConfigScene.Scene.Title) && !pause.IsActive(), what: "the title, uncovered");
        // Waited for separately, since the message travels through the relay and may arrive after
        // the title is already showing.
        game.RunUntil(() => peer.Received.Any(IsDisconnectOf(ownNo)), what: "the disconnect at the other member");

        Assert.Null(GameObject.Find(GameSyncManager.ObjectName));
        Assert.Empty(game.Dialogs);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(menus.IsShowMenu);
    }

    /// <summary>
    /// The data type is tested first, so only the payload of a command is deserialized as
    /// CommandData. The player number then tells this player's disconnect from another runner's.
    /// </summary>
    private static Func<ActionData, bool> IsDisconnectOf(int playerNo) => action =>
        action.DataType == ActionDataType.Command
        && JsonUtils.Deserialize<CommandData>(action.Data) is { Type: CommandType.Disconnect } command
        && command.PlayerNo == playerNo;
}
