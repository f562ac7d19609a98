/*
 * Renders the goal arch in a real window on a virtual display and reads the screenshot to tell
 * whether the banner's lettering is mirrored. The scene holds the goal floor, a light and a
 * camera; after a short run one picture is taken. The test finds the banner by its pink, then the
 * white letters within that band, and compares the amount of white at the two ends of the word.
 */
using System.Numerics;
using CatRace.Engine;
using CatRace.Engine.Raylib;
using CatRace.Game.Tests.Support;
using CatRace.TestSupport;
using GameScene;
using GameScene.Assets;

namespace CatRace.Game.Tests.Assets;

/// <summary>The goal arch seen as the race camera sees it, in the real window under Xvfb.</summary>
public sealed class GoalArchWindowTests : GameTestBase
{
    [Fact]
    public void The_banner_reads_GOAL_from_left_to_right_from_behind_the_runners()
    {
        // The display has to exist before the window opens. Being a using declaration at method
        // level, it is released after the finally block has disposed the engine.
        using var display = XvfbDisplay.Start();
        var window = RaylibBackend.Open(new WindowOptions { Title = "CatRace goal arch test", Unthrottled = true });
        var backend = new CapturingBackend(window);
        var engine = GameEngine.Create(backend);
        try
        {
            StageAssets.RegisterAll();
            Resources.Load<Prefab>(StageManager.GOAL_FLOOR_PATH)!.Instantiate();
            new GameObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50f, 150f, 0f);
            var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            var camera = cameraObject.AddComponent<Camera>();
            camera.BackgroundColor = RaceHudPaletteSky;
            // The race camera's angles, a few steps before the arch.
            cameraObject.Transform.LocalEulerAngles = new Vector3(0f, GameSceneLayout.CameraAngles.Y, 0f);
            // The course runs towards negative z, so adding 4 places the camera in front of the
            // goal line. At the banner's own height and with no pitch it sees the banner straight
            // on.
            cameraObject.Transform.LocalPosition = new Vector3(0f, LaneObjectTemplates.ARCH_BANNER_HEIGHT, -StageManager.DISTANCE + 4f);
            WindowSteps.RunFor(engine, 0.3f);
            string shot = WindowSteps.Shoot(backend, Path.Combine(AppContext.BaseDirectory, "screenshots", "stage"), "goal-arch.png");

            // The banner's band on screen, then the span of its white letters inside it.
            using var picture = Screenshot.Load(shot, backend.Height);
            var pink = Color.FromHex("#FF5A7A");
            // Column 4 lies near the left edge of the picture, outside the lettering, so a row
            // close to pink there belongs to the banner. This needs the banner to reach that edge;
            // if it does not, the band is empty and the next assertion fails.
            var band = Enumerable.Range(0, backend.Height).Where(y => WindowSteps.ColourDistance(picture.At(new Vector2(4, y)), pink) < 40).ToArray();
            Assert.NotEmpty(band);
            // A column counts as lettering if any row of the band is near white there. Restricting
            // the search to the band keeps other bright parts of the scene out.
            var columns = Enumerable.Range(0, backend.Width)
                .Where(x => band.Any(y => WindowSteps.ColourDistance(picture.At(new Vector2(x, y)), Color.White) < 40)).ToArray();
            Assert.NotEmpty(columns);
            // GOAL has four letters, so a quarter of the white span covers roughly one letter at
            // either end.
            float left = columns.Min(), right = columns.Max(), quarter = (right - left) / 4f;
            var bottom = band.Min();
            var top = band.Max() + 1;
            int firstLetter = picture.CountNear(Color.White, new Vector2(left, bottom), new Vector2(left + quarter, top), 40);
            int lastLetter = picture.CountNear(Color.White, new Vector2(right - quarter, bottom), new Vector2(right + 1, top), 40);

            // G, drawn on the left, holds more white than L on the right; mirrored they swap.
            Assert.True(firstLetter > lastLetter * 1.2f, $"the left quarter ({firstLetter}) should be the G, the right ({lastLetter}) the L");
        }
        finally
        {
            // Runs even when an assertion fails, so the engine is not left behind for later tests.
            engine.Dispose();
        }
    }

    private static readonly Color RaceHudPaletteSky = Color.FromHex("#8FD8FF");
}
