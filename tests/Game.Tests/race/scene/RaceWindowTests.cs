using System.Globalization;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Engine.Raylib;
using CatRace.Game.Tests.Session;
using CatRace.Game.Tests.Support;
using CatRace.TestSupport;
using GameScene;
using static CatRace.Game.Tests.Support.WindowSteps;
using Binder = GameScene.Binder;

namespace CatRace.Game.Tests.Race;

/// <summary>
/// A first race in the real window under Xvfb, as a desktop player treats it: focus moved to another window,
/// a swipe flicked within one slow frame, Esc and an instant click. Screenshots go to "screenshots/race".
/// </summary>
public sealed class RaceWindowTests : SessionTestBase
{
    private const string Title = "CatRace race window test";
    private static readonly string ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots", "race");

    [Fact]
    public void The_race_survives_a_lost_focus_takes_a_one_frame_swipe_and_pauses_on_Esc()
    {
        using var relay = Relay.Start();
        using var display = XvfbDisplay.Start();
        HeadlessGame.Configure(relay.Address.ToString());
        var window = RaylibBackend.Open(new WindowOptions { Title = Title });
        var backend = new CapturingBackend(window);
        var engine = GameEngine.Create(backend);
        try
        {
            global::App.GameAssets.RegisterAll();
            var shell = ShellServices.Install();
            global::App.GameScenes.RegisterAll();
            SceneManager.Register(global::App.ConfigScene.GetName(global::App.ConfigScene.Scene.Title), _ => { });
            SceneManager.LoadSceneAsync(global::App.ConfigScene.GetName(global::App.ConfigScene.Scene.Matching));
            // The countdown's digits stay clear of the marker over the player's own cat.
            Assert.True(engine.RunUntil(() => EngineObject.FindObjectOfType<Starter>() is { ShownIndex: 2 }, 60 * 60), "the countdown did not run");
            var starter = EngineObject.FindObjectOfType<Starter>()!;
            var own = PlayerManager.Instance!.GetOwnPlayer()!;
            var mark = ((Player)own).player_mark!;
            var (digitMin, digitMax) = Bounds(backend, starter.countDownUI!.GameObject);
            var markAt = Camera.Main!.WorldToScreenPoint(mark.Transform.Position);
            Assert.True(mark.Enabled, "the own cat has no marker");
            Assert.True(markAt.Y + 24 < digitMin.Y || markAt.X + 24 < digitMin.X || markAt.X - 24 > digitMax.X,
                $"the digit ({digitMin}..{digitMax}) covers the marker at {markAt}");
            Assert.True(engine.RunUntil(() => own.IsStart, 60 * 10), "the race did not start");

            // A computer runner's name floats over its head.
            var (npc, tag) = EngineObject.FindObjectOfType<RunnerNameTags>()!.Tags[0];
            Assert.Equal(ResultStandingsPanel.ComputerName.Current, tag.Content);
            var head = Camera.Main!.WorldToScreenPoint(npc.Position + new System.Numerics.Vector3(0, RunnerNameTags.TAG_HEIGHT, 0));
            var tagCentre = backend.ScreenCentreOf(tag.GameObject);
            Assert.InRange(System.Numerics.Vector2.Distance(tagCentre, new System.Numerics.Vector2(head.X, head.Y)), 0f, 12f);
            Shoot(backend, ScreenshotFolder, "race-start.png");
            string windowId = display.Run("xdotool", "search", "--name", $"^{Title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            string rootId = display.Run("xdotool", "search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            display.Run("xdotool", "windowfocus", windowId);
            RunFor(engine, 0.3f);
            Assert.True(backend.IsFocused, "the window never had the focus");

            // Focus moves to another window for a second and a half: the race goes on.
            float clock = Binder.GameStateData!.gameTime;
            display.Run("xdotool", "windowfocus", rootId);
            RunFor(engine, 1.5f);
            Assert.False(backend.IsFocused, "the focus did not move away");
            Assert.NotNull(GameObject.Find(GameSyncManager.ObjectName));
            Assert.Null(shell.Modals.CurrentModalMenu);
            Assert.InRange(Binder.GameStateData.gameTime - clock, 1.2f, 2f);
            display.Run("xdotool", "windowfocus", windowId);
            RunFor(engine, 0.3f);

            // A swipe to the left, pressed, moved and released while no frame runs.
            var lane = own.CurrentLane;
            int y = backend.Height / 2;
            display.Run("xdotool", "mousemove", "--window", windowId, "300", Text(y), "mousedown", "1",
                "mousemove", "--window", windowId, "120", Text(y + 8), "mouseup", "1");
            RunFor(engine, 0.3f);
            Assert.NotEqual(lane, own.CurrentLane);

            // Esc, tapped as quickly as xdotool can, opens the pause menu over the running race.
            display.Run("xdotool", "key", "Escape");
            RunFor(engine, 0.5f);
            var pause = shell.Menus.GetMenu<PauseMenu>();
            Assert.True(pause is { InTransition: false } && pause.IsActive(), "Esc did not open the pause menu");
            var shot = Shoot(backend, ScreenshotFolder, "pause-menu.png");
            var (min, max) = Bounds(backend, pause.m_closeButton!.TargetGraphic!.GameObject);
            using (var picture = Screenshot.Load(shot, backend.Height))
            {
                var face = picture.At(new System.Numerics.Vector2(min.X + 12, (min.Y + max.Y) / 2));
                Assert.True(ColourDistance(UiPalette.Teal, face) <= 30, $"the resume button is covered: {face}");
            }

            // An instant click (no hold) on Resume closes it.
            InstantClick(display, Title, backend, pause.m_closeButton.TargetGraphic.GameObject);
            RunFor(engine, 0.6f);
            Assert.False(shell.Menus.IsShowMenu);
            Assert.False(pause.IsActive());
        }
        finally
        {
            engine.Dispose();
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
