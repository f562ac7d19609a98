/*
 * Draws the result standings in a real window on a virtual display and checks pixels in two
 * screenshots, one before and one after a late goal time arrives. It builds its own engine, shell
 * services and assets, because the shared shell fixture runs headless. The race comes from
 * ResultMenuTests.JudgedRace, which also sets the static roster and standings that the menu reads.
 */
using System.Numerics;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Engine.Raylib;
using CatRace.Game.Tests.Support;
using CatRace.TestSupport;
using GameScene;
using static CatRace.Game.Tests.Support.WindowSteps;

namespace CatRace.Game.Tests.Ui.Window;

/// <summary>The result's standings drawn by the window backend under Xvfb; screenshots go to "screenshots/result".</summary>
public sealed class ResultWindowTests : GameTestBase
{
    private static readonly string ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots", "result");

    [Fact]
    public void The_standings_highlight_the_own_row_and_draw_a_late_goal_time_when_it_arrives()
    {
        // Declared outside the try block, so the display outlives the engine that is disposed in
        // the finally block.
        using var display = XvfbDisplay.Start();
        var window = RaylibBackend.Open(new WindowOptions { Title = "CatRace result test", Unthrottled = true });
        var backend = new CapturingBackend(window);
        var engine = GameEngine.Create(backend);
        try
        {
            var shell = ShellServices.Install();
            ResultAssets.RegisterAll();
            RunnerAssets.Register();
            GameScene.Assets.HudSprites.RegisterAll();
            ZORV.Advertisement.AnalyticsTracker.Configure(new ZORV.Advertisement.AnalyticsOptions());
            var users = ResultMenuTests.JudgedRace();
            // Gives the runners the different skins 1, 3, 5 and 7.
            for (int i = 0; i < users.Users.Count; i++)
                users.Users[i].SkinNo = i * 2 + 1;
            shell.Menus.TransitionToMenu<ResultMenu>();
            RunFor(engine, 0.6f);
            var panel = shell.Menus.GetMenu<ResultMenu>()!._standingsPanel!;
            var lateTime = panel.rows[3].time!.GameObject;
            string before = Shoot(backend, ScreenshotFolder, "standings-provisional.png");
            // Measured once and used for both screenshots, so the two counts cover the same area.
            var (timeMin, timeMax) = Bounds(backend, lateTime);

            GameScene.RaceStandings.Current!.SetGoalTime(4, 40.5f);
            RunFor(engine, 0.2f);
            string after = Shoot(backend, ScreenshotFolder, "result-standings.png");

            int height = backend.Height;
            using (var shot = Screenshot.Load(before, height))
            {
                foreach (var (row, colour) in new[] { (0, UiPalette.CreamShade), (1, UiPalette.Sun), (2, UiPalette.CreamShade) })
                {
                    var (min, max) = Bounds(backend, panel.rows[row].background!.GameObject);
                    // Samples three pixels in from the left edge at mid height, to hit plain
                    // background rather than text.
                    var probe = shot.At(new Vector2(min.X + 3, (min.Y + max.Y) / 2));
                    Assert.True(ColourDistance(colour, probe) <= 12, $"row {row + 1}: expected about {colour}, found {probe}");
                }

                // Counts text-coloured pixels: a dash must give fewer than 30 and the drawn time
                // more than 60, so the two states cannot be confused.
                Assert.True(shot.CountNear(UiPalette.Brown, timeMin, timeMax, 60) < 30, "the unjudged runner's time cell should hold only a dash");
            }

            using (var shot = Screenshot.Load(after, height))
                Assert.True(shot.CountNear(UiPalette.Brown, timeMin, timeMax, 60) > 60, "the late goal time was not drawn");
        }
        finally
        {
            engine.Dispose();
        }
    }
}
