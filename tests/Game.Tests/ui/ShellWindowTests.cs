/*
 * Draws the shell in a real window on a virtual display and judges the result by pixels. The
 * single test builds a small scene, then takes four screenshots in turn: the plain scene, the
 * dialog, the dialog with its button held, and the connecting indicator. Only afterwards are the
 * images loaded and compared with the palette and with each other. Real pointer events from
 * xdotool drive the button, so input is covered as well as drawing.
 */
using CatRace.TestSupport;
using System.Globalization;
using System.Numerics;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Engine.Raylib;
using CatRace.Game.Tests.Support;
using static CatRace.Game.Tests.Support.WindowSteps;

namespace CatRace.Game.Tests.Ui;

/// <summary>
/// The shell drawn by the real window backend under Xvfb: the message dialog over a scene, and the connecting
/// indicator. Screenshots go to "screenshots" in the test output folder.
/// </summary>
public sealed class ShellWindowTests : GameTestBase
{
    private static readonly string ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public void The_dialog_and_the_indicator_are_drawn_in_the_shells_look()
    {
        // The display has to exist before the window is opened. Being declared outside the try
        // block, it is also disposed after the engine in the finally block.
        using var display = XvfbDisplay.Start();
        var window = RaylibBackend.Open(new WindowOptions { Title = "CatRace shell test", Unthrottled = true });
        var backend = new CapturingBackend(window);
        var engine = GameEngine.Create(backend);
        try
        {
            var shell = ShellServices.Install();
            BuildScene();
            RunFor(engine, 0.1f);
            // This shot without any overlay is the reference: its sky brightness is what the two
            // dimmed screens are measured against.
            var sceneShot = Path.Combine(ScreenshotFolder, "scene.png");
            Assert.True(backend.SaveScreenshot(sceneShot));

            shell.Modals.TransitionToModalMenu<CommonMessageMenu>(CommonMessageMenu.MakeMenuFormat(
                MenuSize.Minimum, "Connection failed", "We could not reach the race server.\nPlease try again in a moment.", null, TextAnchor.MiddleCenter));
            // Long enough for the opening transition to end, which the InTransition check
            // confirms. A shot taken earlier could catch the dialog half open, with other colours
            // and positions.
            RunFor(engine, 0.4f);
            var dialog = shell.Modals.GetModalMenu<CommonMessageMenu>()!;
            Assert.False(dialog.InTransition);
            var dialogShot = Path.Combine(ScreenshotFolder, "message-dialog.png");
            Assert.True(backend.SaveScreenshot(dialogShot));

            // Both positions are read while the dialog is open and settled, and are used again
            // below after it has closed.
            var okButton = Centre(backend, dialog.m_closeButton!.TargetGraphic!);
            var titleCentre = Centre(backend, dialog.m_titleText!);

            // Hold the OK button down with the real pointer, look at it, then let go: the dialog closes.
            var windowId = display.Run("xdotool", "search", "--name", "^CatRace shell test$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // Backend coordinates count y upwards from the bottom, xdotool counts down from the
            // top of the window. With a height of 1000, a button at y 300 is clicked at 700. The
            // invariant culture keeps the digits plain for the command line.
            string x = ((int)okButton.X).ToString(CultureInfo.InvariantCulture), y = (backend.Height - (int)okButton.Y).ToString(CultureInfo.InvariantCulture);
            // The button is pressed and released in separate commands, with frames run in between,
            // so the engine sees a held button and the pressed look can be captured.
            display.Run("xdotool", "mousemove", "--window", windowId, x, y, "mousedown", "1");
            RunFor(engine, 0.2f);
            Assert.True(dialog.m_closeButton.IsPressed);
            var pressedShot = Path.Combine(ScreenshotFolder, "message-dialog-pressed.png");
            Assert.True(backend.SaveScreenshot(pressedShot));
            display.Run("xdotool", "mouseup", "1");
            RunFor(engine, 0.4f);
            Assert.False(dialog.IsActive());

            shell.Connecting.ForceShowUI(true);
            RunFor(engine, 0.35f);
            var connectingShot = Path.Combine(ScreenshotFolder, "connecting-indicator.png");
            Assert.True(backend.SaveScreenshot(connectingShot));
            var content = shell.Connecting._connectingUI._content.Transform;
            var bubble = backend.ScreenCentreOf(content.Find("Bubble")!.GameObject);
            var firstDot = backend.ScreenCentreOf(content.Find("Dot0")!.GameObject);

            int height = backend.Height;
            // A point 20 pixels in from the left and top edges, where the plain scene shows sky
            // and neither the dialog nor the bubble reaches.
            var skyPoint = new Vector2(20, height - 20);
            float skyLuma;
            using (var shot = Screenshot.Load(sceneShot, height))
                skyLuma = Luma(shot.At(skyPoint));
            using (var shot = Screenshot.Load(dialogShot, height))
            {
                // Slightly above the middle of the screen, on the card's plain surface.
                var cardCentre = new Vector2(backend.Width / 2f, height / 2f + 30);
                AssertNear(UiPalette.Cream, shot.At(cardCentre), 10, "the card");
                // The sky behind the dialog's background is darker than in the plain scene.
                Assert.True(Luma(shot.At(skyPoint)) < 0.7f * skyLuma, "the background is not dimmed");
                // Text edges are blended, so ink is counted instead of sampled at one point: more
                // than 150 pixels close to brown must lie in a box of 300 by 30 around the title.
                Assert.True(shot.CountNear(UiPalette.Brown, titleCentre - new Vector2(150, 15), titleCentre + new Vector2(150, 15), 60) > 150, "no title ink");
                // Sampled 60 pixels left of the centre, as a caption in the middle of the button
                // could put ink under the point. The pressed button is sampled at the same place,
                // so the two can be compared.
                AssertNear(UiPalette.Teal, shot.At(okButton + new Vector2(-60, 0)), 14, "the OK button");
            }

            using (var shot = Screenshot.Load(pressedShot, height))
            {
                var pressed = shot.At(okButton + new Vector2(-60, 0));
                Assert.True(Luma(pressed) < 0.9f * Luma(UiPalette.Teal), $"the pressed button is not darker: {pressed}");
            }

            using (var shot = Screenshot.Load(connectingShot, height))
            {
                AssertNear(UiPalette.Cream, shot.At(bubble + new Vector2(-90, -40)), 12, "the bubble");
                Assert.True(Luma(shot.At(skyPoint)) < 0.7f * skyLuma, "the indicator does not dim the screen");
                Assert.True(shot.CountNear(UiPalette.Orange, firstDot - new Vector2(12, 12), firstDot + new Vector2(12, 12), 30) > 200, "no orange dot");
            }
        }
        finally
        {
            engine.Dispose();
        }
    }

    /// <summary>
    /// Its brightness by Luma is about 0.76, so the dimmed screens must come out below roughly 0.53
    /// at the sky point.
    /// </summary>
    private static readonly CatRace.Engine.Color SceneSky = new(0.55f, 0.8f, 0.98f);

    /// <summary>A sunny field with three toy blocks, and a title canvas with a start button.</summary>
    private static void BuildScene()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = SceneSky;
        cameraObject.Transform.Position = new Vector3(0, 4, 8);
        cameraObject.Transform.LookAt(new Vector3(0, 0, -4));
        new GameObject("Sun").AddComponent<Light>().Transform.LookAt(new Vector3(0.3f, -1, -0.5f));

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshRenderer>().Material = new Material("Grass", CatRace.Engine.Color.FromHex("#7BC96F"));
        // Taken as a unit cube, the ground is 0.2 high and centred at -0.1, so its top lies at y 0
        // and the blocks centred at 0.5 stand on it.
        ground.Transform.LocalScale = new Vector3(12, 0.2f, 30);
        ground.Transform.Position = new Vector3(0, -0.1f, -8);
        CatRace.Engine.Color[] blocks = [UiPalette.Orange, UiPalette.Teal, UiPalette.Sun];
        for (int i = 0; i < blocks.Length; i++)
        {
            var block = new GameObject("Block" + i);
            block.AddComponent<MeshRenderer>().Material = new Material("Block", blocks[i]);
            // The blocks run from left to right and away from the camera: x is -2.5, 0 and 2.5
            // while z is -3, -5 and -7.
            block.Transform.Position = new Vector3((i - 1) * 2.5f, 0.5f, -3 - i * 2);
        }

        var canvas = UiKit.CanvasRoot("Title", 0);
        canvas.GetComponent<RectTransform>()!.Stretch();
        var title = UiKit.Label(canvas.Transform, "Logo", "CatRace", 96, CatRace.Engine.Color.White, FontStyle.Bold);
        title.OutlineWidth = 5;
        title.OutlineColor = UiPalette.Brown;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700, 140), new Vector2(0, -120));
        var start = UiKit.ChunkyButton(canvas.Transform, "Start", "START", UiPalette.Orange, UiPalette.OrangeDeep);
        start.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(420, 120), new Vector2(0, 140));
    }

    private static Vector2 Centre(CapturingBackend backend, Graphic graphic) => backend.ScreenCentreOf(graphic.GameObject);

    /// <summary>
    /// Uses the Rec. 709 weights, which add up to 1, so black gives 0 and white gives 1. Green
    /// counts most, which suits a comparison of brightness across different hues.
    /// </summary>
    private static float Luma(CatRace.Engine.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static void AssertNear(CatRace.Engine.Color expected, CatRace.Engine.Color actual, int tolerance, string what)
    {
        // Takes the largest difference of the three channels on a scale of 255 and leaves alpha
        // out. The cast cuts off the fraction: 0.05 becomes 12.75 and then 12, which still passes
        // a tolerance of 12.
        int d = new[] { expected.R - actual.R, expected.G - actual.G, expected.B - actual.B }.Max(x => (int)MathF.Abs(x * 255));
        Assert.True(d <= tolerance, $"{what}: expected about {expected}, found {actual}");
    }
}
