/*
 * Checks the canvas scale factor and the placing of rectangles inside a canvas. ScalerTests calls
 * the calculation directly and needs no engine. RectLayoutTests builds real elements and reads
 * them back in two units: the corners from UiLayout.Collect are screen pixels, while
 * RectTransform.Rect stays in reference pixels. Positions start at the bottom left, and y grows
 * upwards.
 */
using System.Numerics;

namespace CatRace.Engine.Tests.UI;

public sealed class ScalerTests
{
    [Theory]
    [InlineData(450, 800, 0.5997001f)]
    [InlineData(900, 1334, 1f)]
    [InlineData(1500, 1334, 1f)]
    [InlineData(375, 667, 0.5f)]
    [InlineData(1500, 2668, 2f)]
    [InlineData(1334, 750, 0.5622189f)]
    [InlineData(750, 1334, 1f)]
    public void Expand_scales_by_the_smaller_ratio(int width, int height, float expected)
    {
        // The factor is the smaller of width / 750 and height / 1334. For 450 x 800 these are 0.6
        // and 0.5997, so the height decides; for 900 x 1334 they are 1.2 and 1, which gives 1.
        var scale = Canvas.ComputeScaleFactor(ScaleMode.Expand, new Vector2(750, 1334), new Vector2(width, height));
        Assert.Equal(expected, scale, 5);
    }
}

/// <summary>On a 375 x 667 screen the canvas is exactly the 750 x 1334 reference at half scale.</summary>
public sealed class RectLayoutTests() : EngineTest(width: 375, height: 667)
{
    /// <summary>
    /// Expected rectangles are the lower left corner and the size in reference pixels. For
    /// "centre", a 100 x 50 box around (375, 667) starts at (325, 642).
    /// </summary>
    public static TheoryData<string, Rect> Cases => new()
    {
        { "centre", new Rect(325, 642, 100, 50) },
        { "top centre, pivot top", new Rect(275, 1214, 200, 100) },
        { "bottom left", new Rect(10, 20, 30, 40) },
        { "bottom right, pivot bottom right", new Rect(695, 5, 50, 50) },
        { "stretched with insets", new Rect(10, 20, 710, 1274) },
        { "stretched across the top", new Rect(50, 1254, 650, 80) },
        { "inside a centred panel", new Rect(285, 577, 180, 180) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rects_are_laid_out_in_reference_pixels(string placement, Rect expected)
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var parent = canvas.Transform;
        var go = new GameObject(placement);
        var rt = go.AddComponent<RectTransform>();
        switch (placement)
        {
            case "centre":
                rt.SizeDelta = new Vector2(100, 50);
                rt.AnchoredPosition = new Vector2(0, 0);
                break;
            case "top centre, pivot top":
                // The first argument acts as both anchor and pivot: the top edge lies 20 below
                // 1334, at 1314, and a height of 100 puts the lower edge at 1214.
                rt.Place(new Vector2(0.5f, 1), new Vector2(200, 100), new Vector2(0, -20));
                break;
            case "bottom left":
                rt.Place(Vector2.Zero, new Vector2(30, 40), new Vector2(10, 20));
                break;
            case "bottom right, pivot bottom right":
                rt.Place(new Vector2(1, 0), new Vector2(50, 50), new Vector2(-5, 5));
                break;
            case "stretched with insets":
                // The insets are taken off the parent's size: 750 - 10 - 30 = 710 wide and 1334 -
                // 20 - 40 = 1274 high.
                rt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
                break;
            case "stretched across the top":
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(1, 1);
                rt.Pivot = new Vector2(0.5f, 1);
                // Between spread anchors the size is added to the anchored span, so the width is
                // 750 - 100 = 650. The anchors share one y, so 80 is the full height.
                rt.SizeDelta = new Vector2(-100, 80);
                rt.AnchoredPosition = new Vector2(0, 0);
                break;
            case "inside a centred panel":
                var panel = new GameObject("Panel");
                panel.Transform.SetParent(canvas.Transform, false);
                panel.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
                parent = panel.Transform;
                // The panel's lower left corner is at (275, 567); an inset of 10 gives (285, 577)
                // and leaves 180 of its 200.
                rt.Stretch(10, 10, 10, 10);
                break;
        }

        // Parented after placing; the values set above must then apply relative to the new parent.
        go.Transform.SetParent(parent, false);
        // Collect returns graphics, so without an image there would be no item to find for this
        // object.
        go.AddComponent<Image>();

        var item = Assert.Single(UiLayout.Collect(Engine.Scenes.LoadedScenes, new Vector2(375, 667)), i => i.Graphic.GameObject == go);
        var (bl, _, tr, _) = item.Corners;
        // Halved because the screen is half the reference size; the Rect checks below are not.
        AssertNear(new Vector2(expected.X, expected.Y) * 0.5f, bl);
        AssertNear(new Vector2(expected.XMax, expected.YMax) * 0.5f, tr);
        Assert.Equal(expected.Width, rt.Rect.Width, 3);
        Assert.Equal(expected.Height, rt.Rect.Height, 3);
    }

    [Fact]
    public void The_root_canvas_covers_the_screen_in_reference_pixels()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        Assert.Equal(new Rect(0, 0, 750, 1334), canvas.GetComponent<RectTransform>()!.Rect);
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
