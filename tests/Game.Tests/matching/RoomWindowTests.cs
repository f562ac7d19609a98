/*
 * Draws the private room's waiting panel and the room menu in a real window on a virtual display,
 * and judges them by the pixels of saved screenshots. One long test walks through three states:
 * alone in the room, with a friend in, and the menu with a code typed. Each state is set up, given
 * some time to settle, shot to a file and then measured inside the bounds of the widgets. Helper
 * methods build the broker's member message and compare a button's face with a palette colour.
 */
using System.Numerics;
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Engine.Raylib;
using CatRace.Game.Tests.Api;
using CatRace.Game.Tests.Support;
using CatRace.TestSupport;
using GameScene.Assets;
using Matching;

namespace CatRace.Game.Tests.Matching;

/// <summary>
/// The room menu and the waiting room drawn by the window backend under Xvfb; screenshots go to
/// "screenshots/room" in the test output folder and are checked for what must show.
/// </summary>
public sealed class RoomWindowTests : GameTestBase
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "room");

    /// <summary>
    /// The first name becomes the owner, so Status("Tama", "Mike") makes Tama the host and Mike a
    /// friend.
    /// </summary>
    private static string Status(params string[] names) =>
        "{\"room_code\":\"ABC234\",\"room_members\":[" + string.Join(",", names.Select((n, i) => $"{{\"nickname\":\"{n}\",\"owner\":{(i == 0 ? "true" : "false")}}}")) + "]}";

    [Fact]
    public void The_waiting_room_shows_the_code_and_its_start_lights_up_once_a_friend_is_in()
    {
        // The display must be running before the window opens, and it outlives the window: the
        // engine is disposed in the finally block, while this is released only when the method
        // ends.
        using var display = XvfbDisplay.Start();
        var window = RaylibBackend.Open(new WindowOptions { Title = "CatRace room test", Unthrottled = true });
        var backend = new CapturingBackend(window);
        var engine = GameEngine.Create(backend);
        try
        {
            // Services, strings, menu templates and assets have to be registered before the scene
            // is built from them, and the ticket must be in place before the load, or the scene
            // would start public matching.
            var shell = ShellServices.Install();
            ConnectorTestBase.RegisterErrorStrings();
            TitleMenuTemplates.RegisterAll();
            GameAssets.RegisterAll();
            global::Api.Binder.ApiConnector = new ScriptedApiConnector();
            global::App.Binder.DataCollection = new DataCollection();
            MatchingConnector.Configure(new MatchingBrokerOptions { BrokerUri = "ws://127.0.0.1:9/wss", UserName = "catrace", Password = "x" });
            EncryptedPlayerPrefs.SetBool(PreferenceKeys.IsFinishFirstTimePlay, true);
            SceneManager.Register(ConfigScene.GetName(ConfigScene.Scene.Matching), MatchingSceneLayout.Build);
            RoomEntry.Enter(new RoomTicket("ABC234", "0123456789abcdef0123456789abcdef", IsOwner: true, ExpiresIn: 600f));
            SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
            WindowSteps.RunFor(engine, 1.0f);
            var manager = EngineObject.FindObjectOfType<MatchingManager>()!;
            var room = EngineObject.FindObjectOfType<RoomWaitingRoom>()!;

            manager.OnMessageReceived(Status("Tama"));
            WindowSteps.RunFor(engine, 0.4f);
            // The second row is empty now and holds the friend's name later. Its bounds are taken
            // once and used for both shots, so the two counts cover the same area.
            var (nameMin, nameMax) = WindowSteps.Bounds(backend, room.memberTexts[1].GameObject);
            int freeInk;
            using (var alone = Screenshot.Load(WindowSteps.Shoot(backend, Folder, "waiting-alone.png"), backend.Height))
            {
                // Counts near-brown pixels while the place is free. This is the base that the
                // later count must beat by more than 10, so brown already in the row cannot pass
                // for a name.
                freeInk = alone.CountNear(UiPalette.Brown, nameMin, nameMax, 50);
                var (codeMin, codeMax) = WindowSteps.Bounds(backend, room.codeText!.GameObject);
                Assert.True(alone.CountNear(UiPalette.OrangeDeep, codeMin, codeMax, 40) > 400, "the room code is not drawn");
                // The distance must be large here and small in the next shot, which shows that the
                // face changes colour when a friend joins. The leave button has its full colour in
                // the meantime, so nothing dims or covers the whole panel.
                Assert.True(FaceDistance(alone, backend, room.startButton!, UiPalette.Orange) > 40, "start looks ready with nobody to race");
                Assert.True(FaceDistance(alone, backend, room.leaveButton!, UiPalette.Teal) <= 40, "leave is covered");
            }

            manager.OnMessageReceived(Status("Tama", "Mike"));
            WindowSteps.RunFor(engine, 0.4f);
            using (var two = Screenshot.Load(WindowSteps.Shoot(backend, Folder, "waiting-two.png"), backend.Height))
            {
                Assert.True(FaceDistance(two, backend, room.startButton!, UiPalette.Orange) <= 40, "start is not lit with a friend in");
                // A free place is written in the pale edge colour, a player's name in brown.
                Assert.True(two.CountNear(UiPalette.Brown, nameMin, nameMax, 50) > freeInk + 10, "the friend's name is not drawn");
            }

            // The menu opens in the same window, over the matching scene, and needs time to finish
            // its transition before it is shot.
            shell.Menus.TransitionToMenu<RoomMenu>();
            WindowSteps.RunFor(engine, 0.6f);
            var menu = shell.Menus.GetMenu<RoomMenu>()!;
            // The code is written in lower case with a space, as a player might type it; the
            // checks below only look at the two buttons.
            menu._codeInput!.Text = "abc 234";
            WindowSteps.RunFor(engine, 0.2f);
            using var shot = Screenshot.Load(WindowSteps.Shoot(backend, Folder, "room-menu.png"), backend.Height);
            Assert.True(FaceDistance(shot, backend, menu._createButton!, UiPalette.Orange) <= 40, "make a room is covered");
            Assert.True(FaceDistance(shot, backend, menu._joinButton!, UiPalette.Teal) <= 40, "join is covered");
        }
        finally
        {
            engine.Dispose();
        }
    }

    /// <summary>How far the colour just inside the face's left end is from <paramref name="colour"/>, clear of its label.</summary>
    private static float FaceDistance(Screenshot shot, CapturingBackend backend, Button button, CatRace.Engine.Color colour)
    {
        var (min, max) = WindowSteps.Bounds(backend, button.TargetGraphic!.GameObject);
        // Samples one pixel 12 to the right of the left edge at half height. For a face from (100,
        // 40) to (300, 100) that is (112, 70), which is inside the edge but left of a centred
        // label.
        var probe = shot.At(new Vector2(min.X + 12, (min.Y + max.Y) / 2));
        return WindowSteps.ColourDistance(probe, colour);
    }
}
