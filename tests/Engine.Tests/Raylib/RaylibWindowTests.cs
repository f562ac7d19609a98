/*
 * Tests the raylib backend in a real window held by one shared WindowSession. A test passes a
 * delegate to session.Run, steps frames in it and returns plain values, most of which are asserted
 * afterwards; graphics resources are used and released inside the delegate. Drawing is checked by
 * saving a screenshot and reading pixels back, input by letting xdotool act on the window. The
 * session outlives a single test, so tests restore what they change, clear the probe first, or
 * compare with a count taken before.
 */
using System.Diagnostics;
using System.Numerics;
using System.Globalization;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using CatRace.Engine.Raylib.Text;

namespace CatRace.Engine.Tests.Raylib;

/// <summary>
/// The collection fixture gives the tests in this collection one common session, and xUnit runs
/// them one after another. Turning parallelization off also keeps other collections from running
/// beside them, which matters for timing and for process-wide engine state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowSession>
{
    /// <summary>
    /// A constant because attribute arguments must be known at compile time; the definition and the
    /// test class have to use the same name.
    /// </summary>
    public const string Name = "window";
}

/// <summary>The raylib backend in a real window under Xvfb: what it draws, and a click through injected pointer input.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibWindowTests(WindowSession session)
{
    /// <summary>
    /// Lies under the test output folder, and the pictures are left there, so a failed pixel check
    /// can be looked at afterwards.
    /// </summary>
    private static readonly string ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// The expected size also relies on the resizing test, which shares this window and sets it
    /// back to 450 by 800.
    /// </summary>
    [Fact]
    public void Window_opens_portrait_at_the_default_size_with_the_shipped_font()
    {
        var (width, height, latin, glyphs) = session.Run(s =>
            (s.Backend.Width, s.Backend.Height, "Az09?é→".All(c => s.Backend.Font.Contains(c)), s.Backend.Font.GlyphCount));

        Assert.Equal((450, 800), (width, height));
        Assert.True(latin, "Latin characters missing from the font at start");
        Assert.True(glyphs > 150, $"only {glyphs} glyphs at start: the built-in font stood in for the shipped one");
    }

    [Fact]
    public void Glyph_cache_starts_with_Latin_and_rasterises_other_characters_once_on_first_use()
    {
        var probe = session.Run(s =>
        {
            // A separate atlas is loaded instead of the session's, so the counts do not depend on
            // what other tests have already drawn.
            using var font = FontAtlas.Load(Path.Combine(AppContext.BaseDirectory, "Fonts", "VL-PGothic-Regular.ttf"));
            var start = (font.GlyphCount, font.PageCount, Kana: font.Contains('ね'));

            // Four characters but only three different ones, so the glyph count must grow by
            // three. Request only asks; Flush does the work and returns whether anything was
            // added.
            font.Request("ねこ猫ね");
            var added = font.Flush();
            var japanese = (added, font.GlyphCount, All: "ねこ猫".All(c => font.Contains(c)));
            // The same three characters in another order: Flush must now return false.
            font.Request("こね猫");
            var again = font.Flush();

            // This code point lies above U+FFFF and takes two chars in a string, so ConvertToUtf32
            // joins them before the lookup. The atlas must return the glyph of '?' for it while
            // Contains stays false, and a second request must add nothing.
            const string missing = "\U0010FFFD";
            font.Request(missing);
            font.Flush();
            var fallback = font.Get(char.ConvertToUtf32(missing, 0)) == font.Get('?') && !font.Contains(char.ConvertToUtf32(missing, 0));
            font.Request(missing);
            var missingAgain = font.Flush();

            // Enough kanji to spill over several pages.
            var kanji = string.Concat(Enumerable.Range(0x4E00, 2000).Select(c => char.ConvertFromUtf32(c)));
            font.Request(kanji);
            font.Flush();
            // Characters the font lacks are filtered out, since they would share the cell of '?'
            // and look like overlaps. The range ends at U+55CF, before 猫 (U+732B), so the
            // characters added at the end are not in the list twice.
            var cells = kanji.Where(c => font.Contains(c)).Select(c => font.Get(c)).Concat("ねこ猫Az".Select(c => font.Get(c))).ToList();

            var cat = font.Get('猫');
            // Copies the glyph's texture back into memory so that its pixels can be read. The copy
            // is separate from the atlas and has to be unloaded on its own, hence the finally
            // block.
            var image = RaylibApi.LoadImageFromTexture(cat.Texture);
            try
            {
                var inside = 0;
                var onMargin = 0;
                for (var y = (int)cat.Source.Y; y < (int)(cat.Source.Y + cat.Source.Height); y++)
                {
                    for (var x = (int)cat.Source.X; x < (int)(cat.Source.X + cat.Source.Width); x++)
                    {
                        var alpha = RaylibApi.GetImageColor(image, x, y).A;
                        // The cell's first row and first column are its margin. Ink there is
                        // counted apart, because it must be zero while the rest of the cell must
                        // hold the character.
                        var edge = y == (int)cat.Source.Y || x == (int)cat.Source.X;
                        if (alpha > 128)
                        {
                            if (edge) onMargin++;
                            else inside++;
                        }
                    }
                }

                return new { start, japanese, again, fallback, missingAgain, font.PageCount, cells, inside, onMargin };
            }
            finally
            {
                RaylibApi.UnloadImage(image);
            }
        });

        Assert.InRange(probe.start.GlyphCount, 150, 400);
        Assert.Equal(1, probe.start.PageCount);
        Assert.False(probe.start.Kana, "kana were rasterised before anything asked for them");
        Assert.True(probe.japanese.added && probe.japanese.All, "the requested kana and kanji are not in the cache");
        Assert.Equal(probe.start.GlyphCount + 3, probe.japanese.GlyphCount);
        Assert.False(probe.again, "characters already cached were rasterised again");
        Assert.True(probe.fallback, "a character the font lacks does not fall back to '?'");
        Assert.False(probe.missingAgain, "a character the font lacks is looked up again on every request");
        Assert.True(probe.PageCount >= 3, $"2,000 kanji fit in {probe.PageCount} page(s)");
        Assert.True(probe.inside > 100, $"the cached kanji has {probe.inside} inked pixels in its texture");
        Assert.Equal(0, probe.onMargin);

        // Cells can only collide on the same page, so they are grouped by page first; the same
        // coordinates on two pages are no conflict.
        foreach (var page in probe.cells.GroupBy(g => g.Page))
        {
            var rects = page.Select(g => g.Source).ToList();
            foreach (var r in rects)
            {
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= GlyphPage.Size && r.Y + r.Height <= GlyphPage.Size, $"cell {r.X},{r.Y} {r.Width}x{r.Height} leaves its page");
            }

            // Skip(i + 1) compares a pair once and never a cell with itself. The strict
            // comparisons let cells touch: one at x = 0 with width 10 and one at x = 10 do not
            // overlap, since 10 < 10 is false.
            var overlaps = rects.SelectMany((a, i) => rects.Skip(i + 1).Where(b =>
                a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height)).Count();
            Assert.Equal(0, overlaps);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("not a font")]
    public void A_font_file_that_cannot_be_used_falls_back_to_the_built_in_font(string kind)
    {
        // A fresh folder for each case, deleted in the finally block. For "missing" nothing is
        // written into it, so the path leads to no file.
        var folder = Directory.CreateTempSubdirectory("catrace-font-").FullName;
        try
        {
            var path = Path.Combine(folder, "font.ttf");
            if (kind == "empty")
            {
                File.WriteAllBytes(path, []);
            }
            else if (kind == "not a font")
            {
                // The 29 characters repeated 200 times give 5,800 bytes, so the file is neither
                // empty nor tiny and has to be refused for its content.
                File.WriteAllText(path, string.Concat(Enumerable.Repeat("This is not a TrueType font. ", 200)));
            }

            var (latin, kana, glyphs) = session.Run(s =>
            {
                // Loading must not throw for a bad file. The kana are requested and flushed as
                // well, to show that later requests do not draw on the bad file either.
                using var font = FontAtlas.Load(path);
                font.Request("ねこ");
                font.Flush();
                return ("Az?".All(c => font.Contains(c)), font.Contains('ね'), font.GlyphCount);
            });

            Assert.True(latin, "the built-in font's Latin characters are missing");
            Assert.False(kana, "a glyph was made from a file that is not a usable font");
            Assert.InRange(glyphs, 90, 230);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The session's font keeps what it has cached, so the two cases use different characters, and
    /// none that another test draws through that font. The check on cachedBefore fails if a new
    /// test breaks this rule.
    /// </summary>
    [Theory]
    [InlineData("鳥羽", 64)]
    [InlineData("鶴亀", 14)]
    public void Characters_first_needed_in_a_frame_are_drawn_in_that_frame_at_any_size(string content, int size)
    {
        var (cachedBefore, cachedAfter, ink) = session.Run(s =>
        {
            // The title belongs to the shared scene, so its text, size and outline are saved here
            // and put back in the finally block, even when a check fails.
            var (previous, previousSize, previousOutline) = (s.Title.Content, s.Title.FontSize, s.Title.OutlineWidth);
            var before = content.All(c => s.Backend.Font.Contains(c));
            s.Title.Content = content;
            s.Title.FontSize = size;
            // Without an outline, the light pixels counted later come from the characters alone.
            s.Title.OutlineWidth = 0;
            try
            {
                // The frame that first needs them, then the next, drawn with the page's rebuilt mipmaps.
                var ink = new int[2];
                for (var frame = 0; frame < ink.Length; frame++)
                {
                    var path = Path.Combine(ScreenshotFolder, $"first-use-{size}-{frame}.png");
                    // A single step has to cache the characters and draw them. The screenshot
                    // taken right after it would show gaps if the glyphs arrived one frame late.
                    s.Step();
                    Assert.True(s.Backend.SaveScreenshot(path));
                    var image = RaylibApi.LoadImage(path);
                    try
                    {
                        // Single also checks that the title was drawn exactly once in this frame;
                        // none or two would throw.
                        ink[frame] = CountInk(image, s.LastFrame!.Ui.Single(i => i.Graphic == s.Title), s.Backend.Height);
                    }
                    finally
                    {
                        RaylibApi.UnloadImage(image);
                    }
                }

                return (before, content.All(c => s.Backend.Font.Contains(c)), ink);
            }
            finally
            {
                (s.Title.Content, s.Title.FontSize, s.Title.OutlineWidth) = (previous, previousSize, previousOutline);
            }
        });

        Assert.False(cachedBefore, "the characters were cached before this test: pick others");
        Assert.True(cachedAfter, "the characters were not added to the cache");
        // The threshold grows with the text: more than 32 light pixels at size 64, more than 7 at
        // size 14.
        Assert.True(ink[0] > size / 2, $"{ink[0]} inked pixels for {content} at {size} px in the frame that first needed it");
        Assert.True(ink[1] > size / 2, $"{ink[1]} inked pixels for {content} at {size} px in the next frame");
    }

    /// <summary>
    /// World positions are projected through the camera and UI positions taken from the last
    /// frame's draw list, so the sampled points follow the layout instead of being fixed pixels.
    /// </summary>
    [Fact]
    public void Screenshot_shows_the_cube_the_sprite_the_text_the_button_and_the_sky()
    {
        var path = Path.Combine(ScreenshotFolder, "scene.png");
        var result = session.Run(s =>
        {
            s.Step(2);
            Assert.True(s.Backend.SaveScreenshot(path));
            var frame = s.LastFrame!;
            var height = s.Backend.Height;
            var cube = s.Camera.WorldToScreenPoint(s.Cube.Transform.Position);
            var sprite = s.Camera.WorldToScreenPoint(s.SpriteObject.Transform.Position);
            var button = frame.Ui.Single(i => i.Graphic == s.ButtonImage);
            var title = frame.Ui.Single(i => i.Graphic == s.Title);
            var image = RaylibApi.LoadImage(path);
            try
            {
                // Screen points count y from the bottom while image rows count from the top. In an
                // 800 pixel high window y = 0 is row 799, and the sky probe at y = height - 3 is
                // row 2.
                RlColor At(Vector2 p) => RaylibApi.GetImageColor(image, (int)p.X, height - 1 - (int)p.Y);
                var (bl, _, tr, _) = button.Corners;
                return new
                {
                    image.Width,
                    image.Height,
                    CubeX = cube.X,
                    SpriteX = sprite.X,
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
                RaylibApi.UnloadImage(image);
            }
        });

        Assert.Equal((450, 800), (result.Width, result.Height));

        // The camera looks along +z with +y up, so the cube (x < 0) is on the left and the sprite (x > 0) on the right.
        Assert.True(result.CubeX < 225 && result.SpriteX > 225, $"the world is mirrored: cube at {result.CubeX}, sprite at {result.SpriteX}");
        // Channels are numbered 0 for red, 1 for green and 2 for blue. Lighting can change the
        // brightness of the cube and the sprite, so only the leading channel is checked, not an
        // exact colour.
        AssertDominant(result.Cube, channel: 0, "cube");
        AssertDominant(result.Sprite, channel: 2, "sprite");
        AssertNear(Bytes(WindowSession.ButtonColor), result.Button, 12, "button");
        // The sky's top colour is derived from the background colour by the renderer's own
        // function, so the test follows a change to that formula.
        var (skyTop, _) = CatRace.Engine.Raylib.Rendering.WorldRenderer.Sky(WindowSession.Background);
        AssertNear(Bytes(skyTop), result.TopLeft, 12, "sky at the top-left corner");
        Assert.True(result.TitleInk > 400, $"only {result.TitleInk} white text pixels in the title");
        Assert.Equal(3, result.Drawn);
    }

    [Fact]
    public void Ui_draws_slices_fills_aspect_rotation_clipping_textures_and_wrapped_text()
    {
        var path = Path.Combine(ScreenshotFolder, "ui.png");
        var panel = Bytes(UiGallery.Panel);
        var fill = Bytes(UiGallery.Fill);
        var probes = session.Run(s =>
        {
            var g = s.Gallery;
            // The gallery is shown only for this test and hidden again in the finally block;
            // otherwise it would appear in the pictures and mesh or ink counts of other tests.
            g.Root.SetActive(true);
            try
            {
                s.Step(3);

                // Drawn once with its first pixels, then edited: the new version must be uploaded.
                UiGallery.Paint(g.EditableTexture, UiGallery.Edited);
                // One more frame is needed after the edit, because the screenshot shows what was
                // last drawn, not the texture's current pixels.
                s.Step();
                Assert.True(s.Backend.SaveScreenshot(path));
                var ui = s.LastFrame!.Ui;
                var image = RaylibApi.LoadImage(path);
                try
                {
                    // A point given in fractions of an item's rect (0,0 bottom-left), read from the screenshot.
                    RlColor AtScreen(Vector2 p) => RaylibApi.GetImageColor(image, (int)p.X, s.Backend.Height - 1 - (int)p.Y);
                    // The fractions are applied in the item's own rectangle and then carried to
                    // the screen by its matrix. For the rotated square (0.05, 0.05) therefore
                    // stays just inside its corner, wherever the turn has moved it.
                    RlColor At(Graphic graphic, float u, float v)
                    {
                        var item = ui.Single(i => i.Graphic == graphic);
                        var r = item.LocalRect;
                        return AtScreen(Vector2.Transform(new Vector2(r.X + u * r.Width, r.Y + v * r.Height), item.ToScreen));
                    }

                    // Near the corner of the rotated square's unturned bounds: outside the square once it is turned 45°.
                    var rotated = ui.Single(i => i.Graphic == g.Rotated);
                    var rotatedCentre = Vector2.Transform(rotated.LocalRect.Center, rotated.ToScreen);
                    // The point lies 0.45 of a side from the centre on both axes, together 0.9. A
                    // square turned by 45° reaches only where the two distances add up to about
                    // 0.71 of a side, so the panel must show here.
                    var unturnedCorner = rotatedCentre - new Vector2(rotated.LocalRect.Width, rotated.LocalRect.Height) * 0.45f * rotated.Scale;

                    // The lower half of the wrapped text's rect has ink only if the text went onto further lines.
                    var wrapped = ui.Single(i => i.Graphic == g.Wrapped);
                    // The rectangle's y starts at the bottom, so reducing the height keeps the
                    // lowest 45 percent and drops the first line at the top.
                    var lowerHalf = wrapped with { LocalRect = wrapped.LocalRect with { Height = wrapped.LocalRect.Height * 0.45f } };
                    var colors = new Dictionary<string, RlColor>
                    {
                        ["sliced corner"] = At(g.Sliced, 0.01f, 0.04f),
                        ["sliced left edge"] = At(g.Sliced, 0.01f, 0.5f),
                        ["sliced middle"] = At(g.Sliced, 0.5f, 0.5f),
                        ["horizontal filled"] = At(g.Horizontal, 0.25f, 0.5f),
                        ["horizontal empty"] = At(g.Horizontal, 0.75f, 0.5f),
                        ["vertical filled"] = At(g.Vertical, 0.5f, 0.1f),
                        ["vertical empty"] = At(g.Vertical, 0.5f, 0.7f),
                        ["radial filled"] = At(g.Radial, 0.75f, 0.75f),
                        ["radial empty"] = At(g.Radial, 0.25f, 0.25f),
                        ["aspect filled"] = At(g.Aspect, 0.5f, 0.5f),
                        ["aspect empty"] = At(g.Aspect, 0.5f, 0.9f),
                        ["rotated centre"] = At(g.Rotated, 0.5f, 0.5f),
                        ["rotated corner"] = At(g.Rotated, 0.05f, 0.05f),
                        ["unturned corner"] = AtScreen(unturnedCorner),
                        ["masked inside"] = At(g.Masked, 0.5f, 0.5f),
                        ["masked outside"] = At(g.Masked, 0.03f, 0.5f),
                        ["png"] = At(g.Png, 0.5f, 0.5f),
                        ["edited"] = At(g.Editable, 0.5f, 0.5f),
                    };
                    return (Colors: colors, LowerInk: CountInk(image, lowerHalf, s.Backend.Height));
                }
                finally
                {
                    RaylibApi.UnloadImage(image);
                }
            }
            finally
            {
                g.Root.SetActive(false);
            }
        });

        AssertNear(Bytes(UiGallery.SliceBorder), probes.Colors["sliced corner"], 10, "sliced corner");
        AssertNear(Bytes(UiGallery.SliceBorder), probes.Colors["sliced left edge"], 10, "sliced left edge");
        AssertNear(Bytes(UiGallery.SliceCentre), probes.Colors["sliced middle"], 10, "sliced middle");
        // Points where the fill colour must show. The partly filled images are probed on both
        // sides of their edge, for example horizontally at 0.25 here and at 0.75 in the next loop,
        // so a full or an empty image fails one of them.
        foreach (var name in new[] { "horizontal filled", "vertical filled", "radial filled", "aspect filled", "rotated centre", "rotated corner", "masked inside" })
        {
            AssertNear(fill, probes.Colors[name], 10, name);
        }

        // Points where nothing of the item may be drawn, so the panel behind it shows through. For
        // the masked image this is a spot inside its own rectangle but outside the mask.
        foreach (var name in new[] { "horizontal empty", "vertical empty", "radial empty", "aspect empty", "unturned corner", "masked outside" })
        {
            AssertNear(panel, probes.Colors[name], 10, name);
        }

        AssertNear(Bytes(UiGallery.Encoded), probes.Colors["png"], 10, "encoded PNG sprite");
        AssertNear(Bytes(UiGallery.Edited), probes.Colors["edited"], 10, "edited texture");
        Assert.True(probes.LowerInk > 20, $"the wrapped text has no ink in its lower half ({probes.LowerInk} pixels): it did not wrap");
    }

    [Fact]
    public void Clicking_the_button_with_real_pointer_input_fires_OnClick()
    {
        var clicks = session.Run(s =>
        {
            s.Step(2);
            var window = FindWindow(s);
            var button = s.LastFrame!.Ui.Single(i => i.Graphic == s.ButtonImage);
            var (bl, _, tr, _) = button.Corners;
            var x = (int)((bl.X + tr.X) / 2);
            // Corners count y from the bottom, xdotool from the top of the window, so the centre's
            // height is flipped.
            var y = s.Backend.Height - (int)((bl.Y + tr.Y) / 2);
            // Clicks keeps counting over the whole session, so only the difference is returned.
            var before = s.Clicks;

            // The press must last over a few frames to be seen, so frames keep running while xdotool acts.
            using var click = s.Display.StartTool(
                "xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            RunWhile(s, () => !click.HasExited);
            // The loop above ends only when the tool has exited, so the exit code can be read. A
            // failed tool is reported here and not as a missing click.
            Assert.Equal(0, click.ExitCode);
            // A few more frames let the release reach the button after the tool has ended.
            s.Step(5);
            return s.Clicks - before;
        });

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The button is already up again when the backend next polls, so looking only at its current
    /// state would miss the click. The events in between have to be kept and must still give
    /// exactly one click.
    /// </summary>
    [Fact]
    public void An_instant_click_between_two_frames_fires_OnClick()
    {
        var clicks = session.Run(s =>
        {
            s.Step(2);
            var window = FindWindow(s);
            var button = s.LastFrame!.Ui.Single(i => i.Graphic == s.ButtonImage);
            var (bl, _, tr, _) = button.Corners;
            var x = (int)((bl.X + tr.X) / 2);
            var y = s.Backend.Height - (int)((bl.Y + tr.Y) / 2);
            var before = s.Clicks;

            // No frame runs while xdotool acts: press and release both arrive before the next poll.
            s.Display.Run("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
            // The queued press and release are handled in these frames, the first to run since the
            // click.
            s.Step(5);
            return s.Clicks - before;
        });

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_that_starts_and_ends_between_two_frames_reaches_the_game_with_both_ends()
    {
        var touches = session.Run(s =>
        {
            s.Step(2);
            var window = FindWindow(s);
            // The probe is shared with the other tests, so touches recorded earlier are dropped
            // before the drag.
            s.Probe.Touches.Clear();
            s.Display.Run("xdotool", "mousemove", "--window", window, "300", "600", "mousedown", "1",
                "mousemove", "--window", window, "120", "610", "mouseup", "1");
            s.Step(4);
            return s.Probe.Touches.ToArray();
        });

        // Exactly two touches are expected, with no move between them, because no frame ran during
        // the drag.
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], touches.Select(t => t.Phase));
        var height = session.Run(s => s.Backend.Height);
        // The tool's y runs downwards and the game's upwards: in a window 800 high, 600 becomes
        // 200 and 610 becomes 190. Start and end differ, so a touch that reports the final pointer
        // position twice fails.
        Assert.Equal(new System.Numerics.Vector2(300, height - 600), touches[0].Position);
        Assert.Equal(new System.Numerics.Vector2(120, height - 610), touches[1].Position);
    }

    [Fact]
    public void Keys_typed_text_and_the_wheel_arrive_through_real_input()
    {
        var (pressed, typed, wheel) = session.Run(s =>
        {
            var window = FindWindow(s);
            s.Probe.Pressed.Clear();
            s.Probe.Typed = "";
            s.Probe.Wheel = 0;
            // Key events go to the focused window, so focus is set first and a few frames are run
            // for it to take effect.
            s.Display.Run("xdotool", "windowfocus", window);
            s.Step(3);
            // "type" takes every remaining argument as text, so it comes last.
            using var keys = s.Display.StartTool(
                "xdotool", "mousemove", "--window", window, "200", "200", "click", "4", "sleep", "0.1", "click", "4",
                "keydown", "Left", "sleep", "0.1", "keyup", "Left", "keydown", "Escape", "sleep", "0.1", "keyup", "Escape",
                "type", "--delay", "60", "cat1");
            // Keys and wheel steps are spread out by the pauses in the command, and frames run
            // meanwhile so that a key is seen while it is held.
            RunWhile(s, () => !keys.HasExited);
            Assert.Equal(0, keys.ExitCode);
            s.Step(5);
            return (s.Probe.Pressed.ToHashSet(), s.Probe.Typed, s.Probe.Wheel);
        });

        // C and 1 come from the typed text, which must arrive both as key presses and as
        // characters. The wheel value of 2 comes from the two clicks of button 4, which X11 uses
        // for scrolling up.
        Assert.Contains(Key.Left, pressed);
        Assert.Contains(Key.Escape, pressed);
        Assert.Contains(Key.C, pressed);
        Assert.Contains(Key.Digit1, pressed);
        Assert.Equal("cat1", typed);
        Assert.Equal(2f, wheel);
        // raylib treats Escape as its exit key by default, so this holds only while the backend
        // keeps that turned off.
        Assert.False(session.Run(s => s.Backend.CloseRequested), "Escape must not close the window: the game uses it for menus");
    }

    [Fact]
    public void Resizing_the_window_changes_the_drawing_size()
    {
        var (width, height) = session.Run(s =>
        {
            var window = FindWindow(s);
            s.Display.Run("xdotool", "windowsize", window, "540", "900");
            // The new size reaches the program some time after the command returns, so frames run
            // until the backend reports it. The two frames after that are drawn at the new size.
            RunWhile(s, () => s.Backend.Width != 540);
            s.Step(2);
            var size = (s.Backend.Width, s.Backend.Height);
            var path = Path.Combine(ScreenshotFolder, "resized.png");
            Assert.True(s.Backend.SaveScreenshot(path));
            var image = RaylibApi.LoadImage(path);
            var shot = (image.Width, image.Height);
            // In a picture of 540 by 900 this is pixel (538, 898), outside the old 450 by 800
            // area, so drawing still limited to the old size would not cover it.
            var bottomRight = RaylibApi.GetImageColor(image, image.Width - 2, image.Height - 2);
            RaylibApi.UnloadImage(image);
            Assert.Equal(size, shot);
            AssertNear(Bytes(WindowSession.Background), bottomRight, 12, "sky at the bottom-right corner of the larger window");
            // Puts the window back for the tests that follow, and waits until the backend has seen
            // the change.
            s.Display.Run("xdotool", "windowsize", window, "450", "800");
            RunWhile(s, () => s.Backend.Width != 450);
            return size;
        });

        Assert.Equal((540, 900), (width, height));
    }

    [Fact]
    public void Sources_share_a_clip_loop_pause_resume_and_stop_on_the_sound_device()
    {
        var result = session.Run(s =>
        {
            var device = Assert.IsType<CatRace.Engine.Raylib.Audio.RaylibAudioDevice>(s.Backend.Audio);
            // 2,205 samples at 22,050 a second last 0.1 s. They hold a quiet sine tone, 8,000 of a
            // possible 32,767.
            var samples = new short[2205];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (short)(MathF.Sin(i * 0.06f) * 8000);
            }

            var clip = new AudioClip("beep", samples, 1, 22050);
            var once = new GameObject("Once").AddComponent<AudioSource>();
            var looped = new GameObject("Looped").AddComponent<AudioSource>();
            once.Clip = clip;
            looped.Clip = clip;
            looped.Loop = true;
            once.Play();
            looped.Play();
            s.Step();
            var bothStarted = device.IsSounding(once) && device.IsSounding(looped);
            // Frames handed to the looping stream so far. The later comparison with this number
            // shows whether playing frames refill the stream or only its first buffer was ever
            // filled.
            var primed = device.FramesStreamed(looped);
            var sounds = device.SoundCount;

            // The clip lasts 0.1 s: after 0.4 s only the looping source is still sounding.
            RunFor(s, 0.4);
            var afterLength = (Once: device.IsSounding(once), Looped: device.IsSounding(looped));

            // The device drains the looping stream and the frames refill it, far past the clip's own length.
            var clock = Stopwatch.StartNew();
            // The loop ends as soon as more has been streamed, or after ten seconds, so a stream
            // that is never refilled fails the test instead of hanging it.
            while (device.FramesStreamed(looped) <= primed && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                s.Step();
            }

            var refilled = device.FramesStreamed(looped) > primed;
            // The device is asked only after a step has followed each change, so the answer
            // describes the state after the engine has run a frame with it.
            looped.Pause();
            s.Step();
            var paused = device.IsSounding(looped);
            looped.UnPause();
            s.Step();
            var resumed = device.IsSounding(looped);
            looped.Stop();
            s.Step();
            var stopped = device.IsSounding(looped);
            // Destroying the objects must release their voices; the count of zero is read after
            // two frames. It also leaves no sound running for the next test.
            GameObject.Destroy(once.GameObject);
            GameObject.Destroy(looped.GameObject);
            s.Step(2);
            return (bothStarted, sounds, afterLength, refilled, paused, resumed, stopped, device.VoiceCount, s.Engine.HookFailures);
        });

        Assert.True(result.bothStarted, "both sources should sound at once from one clip");
        // Two sources playing one clip must share a single loaded sound.
        Assert.Equal(1, result.sounds);
        Assert.Equal((false, true), result.afterLength);
        Assert.True(result.refilled, "the looping source was never refilled: it would fall silent after its first buffer");
        Assert.False(result.paused);
        Assert.True(result.resumed);
        Assert.False(result.stopped);
        Assert.Equal(0, result.VoiceCount);
        Assert.Equal(0, result.HookFailures);
    }

    private static (byte R, byte G, byte B, byte A) Bytes(Color c) => c.ToBytes();

    /// <summary>
    /// The title is anchored at both ends so that a window whose title merely contains it does not
    /// match. The tool prints one window id per line and the first is used; with no match the index
    /// throws and the test fails.
    /// </summary>
    private static string FindWindow(WindowSession s) =>
        s.Display.Run("xdotool", "search", "--name", $"^{WindowSession.WindowTitle}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>
    /// Steps frames for a span of real time, not a number of frames, because the sound device plays
    /// by the real clock. The last frame may run a little past the end.
    /// </summary>
    private static void RunFor(WindowSession s, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            s.Step();
        }
    }

    // Keeps frames running (input is read once per frame) until the condition clears, ten seconds at most.
    private static void RunWhile(WindowSession s, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (condition())
        {
            // The time limit is an assertion, so a tool or window that never responds fails the
            // test. The condition is tested before each frame, so none runs if it is already
            // clear.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting on the window");
            s.Step();
        }
    }

    private static void AssertDominant(RlColor c, int channel, string what)
    {
        var values = new[] { c.R, c.G, c.B };
        var main = values[channel];
        var others = values.Where((_, i) => i != channel).Max();
        // Two limits: the channel must be bright enough to rule out near-black, and 1.8 times the
        // stronger of the other two. (200, 100, 90) passes, since 200 > 180; (200, 120, 0) fails,
        // since 200 < 216.
        Assert.True(main > 80 && main > others * 1.8, $"{what}: expected channel {channel} to dominate in ({c.R}, {c.G}, {c.B})");
    }

    /// <summary>
    /// The channels are compared one by one and alpha is ignored. With a tolerance of 10, 100
    /// against 110 passes and 111 fails. Subtracting bytes gives an int in C#, so a negative
    /// difference does not wrap round.
    /// </summary>
    private static void AssertNear((byte R, byte G, byte B, byte A) expected, RlColor actual, int tolerance, string what) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected about ({expected.R}, {expected.G}, {expected.B}), got ({actual.R}, {actual.G}, {actual.B})");

    // Light pixels inside the title's rect: the sky and ground have none.
    private static int CountInk(Raylib_cs.Image image, UiDrawItem item, int height)
    {
        // The first and third corners span the rectangle, which is enough for an item that is not
        // rotated.
        var (bl, _, tr, _) = item.Corners;
        var ink = 0;
        for (var y = (int)bl.Y; y < (int)tr.Y; y++)
        {
            for (var x = (int)bl.X; x < (int)tr.X; x++)
            {
                // The loop runs upwards from the item's bottom edge, so the row is flipped for the
                // image, whose first row is the top.
                var c = RaylibApi.GetImageColor(image, x, height - 1 - y);
                if (c.R > 200 && c.G > 200 && c.B > 200)
                {
                    ink++;
                }
            }
        }

        return ink;
    }
}
