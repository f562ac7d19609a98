/*
 * Checks the raylib backend against a real window: font atlas, rendered pixels, pointer clicks and
 * audio playback. The tests share one WindowSession through the collection fixture and reach it by
 * passing a delegate to session.Run, which hands back the delegate's result for asserting outside.
 * Because the window and its scene outlive each test, a test measures changes from its own
 * starting point or removes the objects it made.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CatRace.Engine.Tests.Window;

/// <summary>
/// Parallel running is disabled for this collection, so its tests do not compete with others while
/// they drive the one shared window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowSession>
{
    public const string Name = "window";
}

/// <summary>The raylib backend in a real window under Xvfb: what it draws, and a click through injected pointer input.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibWindowTests(WindowSession session)
{
    private static readonly string ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public void Window_opens_portrait_at_the_default_size_with_the_shipped_font()
    {
        // The glyph ね stands for kana and 猫 for kanji; both must be in the atlas along with the
        // overall glyph count.
        var (width, height, glyphs, kana, kanji, atlas) = session.Run(s =>
            (s.Backend.Width, s.Backend.Height, s.Backend.Font.MainGlyphCount, s.Backend.Font.Contains('ね'), s.Backend.Font.Contains('猫'), s.Backend.Font.AtlasWidth));

        Assert.Equal((450, 800), (width, height));
        Assert.True(glyphs > 3000, $"only {glyphs} glyphs in the atlas");
        Assert.True(kana && kanji, "kana or kanji missing from the atlas");
        Assert.InRange(atlas, 512, 8192);
    }

    [Fact]
    public void Screenshot_shows_the_cube_the_sprite_the_text_the_button_and_the_sky()
    {
        var path = Path.Combine(ScreenshotFolder, "scene.png");
        var result = session.Run(s =>
        {
            // Frames must be drawn first, since both the screenshot and LastFrame depend on them.
            s.Step(2);
            Assert.True(s.Backend.SaveScreenshot(path));
            var frame = s.LastFrame!;
            var height = s.Backend.Height;
            // Sample points come from the camera and the UI draw list, not from fixed pixels, so
            // they follow the scene if its objects move.
            var cube = s.Camera.WorldToScreenPoint(s.Cube.Transform.Position);
            var sprite = s.Camera.WorldToScreenPoint(s.SpriteObject.Transform.Position);
            var button = frame.Ui.Single(i => i.Graphic == s.ButtonImage);
            var title = frame.Ui.Single(i => i.Graphic == s.Title);
            var image = RaylibApi.LoadImage(path);
            try
            {
                // Engine positions count y from the bottom, image rows from the top. At height
                // 800, y = 0 reads row 799 and y = 797 reads row 2.
                RlColor At(Vector2 p) => RaylibApi.GetImageColor(image, (int)p.X, height - 1 - (int)p.Y);
                var (bl, _, tr, _) = button.Corners;
                return new
                {
                    image.Width,
                    image.Height,
                    Cube = At(new Vector2(cube.X, cube.Y)),
                    Sprite = At(new Vector2(sprite.X, sprite.Y)),
                    Button = At(new Vector2(bl.X + 30, (bl.Y + tr.Y) / 2)),
                    TopLeft = At(new Vector2(2, height - 3)),
                    TitleInk = CountInk(image, title, height),
                    Drawn = s.Backend.DrawnMeshes,
                };
            }
            finally
            {
                // The loaded image is unmanaged memory, so it is released even when a lookup or an
                // assert throws.
                RaylibApi.UnloadImage(image);
            }
        });

        Assert.Equal((450, 800), (result.Width, result.Height));
        AssertDominant(result.Cube, channel: 0, "cube");
        AssertDominant(result.Sprite, channel: 2, "sprite");
        AssertNear(Bytes(WindowSession.ButtonColor), result.Button, 12, "button");
        // The expected sky colour comes from the renderer's own function, so this checks that the
        // computed gradient top reaches the screen, not that the formula is right.
        var (skyTop, _) = CatRace.Engine.Raylib.Rendering.WorldRenderer.Sky(WindowSession.Background);
        AssertNear(Bytes(skyTop), result.TopLeft, 12, "sky at the top-left corner");
        Assert.True(result.TitleInk > 400, $"only {result.TitleInk} white text pixels in the title");
        Assert.Equal(3, result.Drawn);
    }

    [Fact]
    public void Clicking_the_button_with_real_pointer_input_fires_OnClick()
    {
        var clicks = session.Run(s =>
        {
            s.Step(2);
            // The name is matched as an anchored pattern, so windows whose titles merely contain
            // this one are left out. The tool prints one window id per line, and the first is
            // taken.
            var window = s.Display.Run("xdotool", "search", "--name", $"^{WindowSession.WindowTitle}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var button = s.LastFrame!.Ui.Single(i => i.Graphic == s.ButtonImage);
            var (bl, _, tr, _) = button.Corners;
            var x = (int)((bl.X + tr.X) / 2);
            // The tool counts y from the window's top edge, so the button's centre is flipped from
            // the engine's bottom-up y.
            var y = s.Backend.Height - (int)((bl.Y + tr.Y) / 2);
            // The session's click counter is shared, so only the difference from this value
            // belongs to this test.
            var before = s.Clicks;

            // The press must last over a few frames to be seen, so frames keep running while xdotool acts.
            using var click = s.Display.StartTool(
                "xdotool", "mousemove", "--window", window, x.ToString(), y.ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            // The loop ends when the tool exits or after ten seconds, so a hung tool fails the
            // assert below and does not block the run.
            var clock = Stopwatch.StartNew();
            while (!click.HasExited && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                s.Step();
            }

            Assert.True(click.HasExited, "xdotool did not finish");
            Assert.Equal(0, click.ExitCode);
            // A few more frames let a release that arrived at the very end be processed before the
            // count is read.
            s.Step(5);
            return s.Clicks - before;
        });

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Sound_plays_or_runs_silent_without_failing()
    {
        var failures = session.Run(s =>
        {
            // 4410 samples at 44100 Hz make a 0.1 second mono clip; the amplitude of 8000 stays
            // well inside the range of a short.
            var samples = new short[4410];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (short)(MathF.Sin(i * 0.06f) * 8000);
            }

            var clip = new AudioClip("beep", samples, 1, 44100);
            var a = new GameObject("Beep A").AddComponent<AudioSource>();
            var b = new GameObject("Beep B").AddComponent<AudioSource>();
            // Both sources share one clip, one playing once and the other looping, so pause,
            // resume, volume and stop act on a source that does not run out by itself.
            a.Clip = clip;
            b.Clip = clip;
            b.Loop = true;
            a.Play();
            b.Play();
            s.Step(3);
            b.Pause();
            s.Step();
            b.UnPause();
            b.Volume = 0.2f;
            s.Step(10);
            b.Stop();
            // The sources are destroyed and two more frames run, so failures during their removal
            // are counted too.
            GameObject.Destroy(a.GameObject);
            GameObject.Destroy(b.GameObject);
            s.Step(2);
            return s.Engine.HookFailures;
        });

        Assert.Equal(0, failures);
    }

    private static (byte R, byte G, byte B, byte A) Bytes(Color c) => c.ToBytes();

    /// <summary>
    /// The chosen channel must exceed 80 and be more than 1.8 times the larger of the other two.
    /// For channel 0, (200, 100, 90) passes because 200 &gt; 180, while (200, 120, 90) fails
    /// because 200 &lt; 216. Ratios tolerate shading that an exact colour would not.
    /// </summary>
    private static void AssertDominant(RlColor c, int channel, string what)
    {
        var values = new[] { c.R, c.G, c.B };
        var main = values[channel];
        var others = values.Where((_, i) => i != channel).Max();
        Assert.True(main > 80 && main > others * 1.8, $"{what}: expected channel {channel} to dominate in ({c.R}, {c.G}, {c.B})");
    }

    /// <summary>
    /// Red, green and blue are each compared within the tolerance; alpha is ignored.
    /// </summary>
    private static void AssertNear((byte R, byte G, byte B, byte A) expected, RlColor actual, int tolerance, string what) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected about ({expected.R}, {expected.G}, {expected.B}), got ({actual.R}, {actual.G}, {actual.B})");

    // Near-white pixels inside the title's rect: the sky and ground have none.
    private static int CountInk(Raylib_cs.Image image, UiDrawItem item, int height)
    {
        // Two opposite corners are enough because the title's rect is treated as upright. The
        // upper bounds are exclusive.
        var (bl, _, tr, _) = item.Corners;
        var ink = 0;
        for (var y = (int)bl.Y; y < (int)tr.Y; y++)
        {
            for (var x = (int)bl.X; x < (int)tr.X; x++)
            {
                var c = RaylibApi.GetImageColor(image, x, height - 1 - y);
                if (c.R > 235 && c.G > 235 && c.B > 235)
                {
                    ink++;
                }
            }
        }

        return ink;
    }
}
