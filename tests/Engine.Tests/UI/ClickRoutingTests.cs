/*
 * Checks which button a click reaches when canvases overlap, and how presses and releases pair up
 * into clicks. The constructor puts a button at the same place on two canvases, and clicked
 * buttons add their names to the shared list, so the list shows who was hit and in what order.
 * Pointer input goes in through the Click and Drag helpers or directly through Backend, and takes
 * effect as frames are stepped.
 */
using System.Numerics;
using static CatRace.Engine.Tests.UI.UiBuilder;

namespace CatRace.Engine.Tests.UI;

/// <summary>Screen 750 x 1334 equals the reference resolution, so screen and reference pixels agree.</summary>
public sealed class ClickRoutingTests : EngineTest
{
    /// <summary>
    /// The centre of both overlapping buttons: they start at 100 and are 100 wide and high.
    /// </summary>
    private static readonly Vector2 Spot = new(150, 150);
    private readonly List<string> clicks = new();
    private readonly Canvas top;
    private readonly Canvas bottom;

    public ClickRoutingTests()
    {
        // The top canvas is created first: the sort order, not the creation order, puts it on top.
        top = Canvas("Top", sortingOrder: 5);
        bottom = Canvas("Bottom", sortingOrder: 1);
        Button("TopButton", top, new Vector2(100, 100), new Vector2(100, 100), clicks);
        Button("BottomButton", bottom, new Vector2(100, 100), new Vector2(100, 100), clicks);
    }

    /// <summary>
    /// Pairs a setup with the button expected to be clicked, or null for none. Being unable to
    /// click and not being hit are different: a top button that is not interactable still catches
    /// the pointer and gives null, while one whose graphic is no raycast target lets it through to
    /// BottomButton.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "both receive", "TopButton" },
        { "top raycaster disabled", "BottomButton" },
        { "top raycaster object inactive", "BottomButton" },
        { "top canvas sorted below", "BottomButton" },
        { "image over the top button", null },
        { "non-target image over the top button", "TopButton" },
        { "top group not interactable", null },
        { "top group does not block", "BottomButton" },
        { "top button not interactable", null },
        { "top button graphic not a raycast target", "BottomButton" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_click_goes_to_the_topmost_receiving_canvas(string setup, string? clicked)
    {
        // "both receive" has no case here, because it tests the constructor's layout unchanged.
        switch (setup)
        {
            case "top raycaster disabled":
                top.GetComponent<GraphicRaycaster>()!.Enabled = false;
                break;
            case "top raycaster object inactive":
                top.GameObject.SetActive(false);
                break;
            case "top canvas sorted below":
                // 0 is below the bottom canvas's 1, so the order of the two is reversed.
                top.SortingOrder = 0;
                break;
            case "image over the top button":
                // Spans 50..350 and is added after the button, so it lies over Spot. It has no
                // click action but still catches the pointer, which leaves both buttons without a
                // click.
                Element("Cover", top, new Vector2(50, 50), new Vector2(300, 300)).AddComponent<Image>();
                break;
            case "non-target image over the top button":
                Element("Cover", top, new Vector2(50, 50), new Vector2(300, 300)).AddComponent<Image>().RaycastTarget = false;
                break;
            case "top group not interactable":
                top.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "top group does not block":
                top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "top button not interactable":
                GameObject.Find("TopButton")!.GetComponent<Button>()!.Interactable = false;
                break;
            case "top button graphic not a raycast target":
                GameObject.Find("TopButton")!.GetComponent<Image>()!.RaycastTarget = false;
                break;
        }

        Click(Spot);

        Assert.Equal(clicked is null ? [] : [clicked], clicks);
    }

    // The top button spans 100..200; its pressed look shrinks it, which must not move its edges for input.
    [Theory]
    [InlineData(101, 101)]
    [InlineData(199, 150)]
    [InlineData(150, 199)]
    public void A_tap_near_the_edge_of_a_button_clicks_it(float x, float y)
    {
        // The pressed button is drawn 95 wide, about 102.5..197.5 around its centre, so 101 and
        // 199 lie outside the drawn shape. Hit testing against that shape would lose the release.
        Click(new Vector2(x, y));
        Assert.Equal(["TopButton"], clicks);
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_clicks_neither()
    {
        Button("Other", top, new Vector2(400, 100), new Vector2(100, 100), clicks);

        // Ends in the centre of Other. Both ends of the drag are over a button, but a click needs
        // press and release on the same one.
        Drag(Spot, new Vector2(450, 150), moveFrames: 3);

        Assert.Empty(clicks);
    }

    [Fact]
    public void A_canvas_below_a_plain_root_object_takes_part()
    {
        var holder = new GameObject("Holder");
        // Order 9 beats the top canvas's 5, so the click shows whether a canvas that is not itself
        // a root is found at all.
        var nested = Canvas("Nested", sortingOrder: 9);
        nested.Transform.SetParent(holder.Transform, false);
        Button("NestedButton", nested, new Vector2(100, 100), new Vector2(100, 100), clicks);

        Click(Spot);

        Assert.Equal(["NestedButton"], clicks);
    }

    [Fact]
    public void A_destroyed_canvas_no_longer_takes_clicks()
    {
        EngineObject.Destroy(top.GameObject);
        // Destroy takes effect with the frame, so one has to pass before the click.
        Step();

        Click(Spot);

        Assert.Equal(["BottomButton"], clicks);
    }

    [Fact]
    public void Press_and_release_outside_any_button_clicks_nothing()
    {
        Click(new Vector2(600, 1000));
        Assert.Empty(clicks);
        Assert.False(EventSystem.IsPointerOverUi);
    }

    [Fact]
    public void A_press_is_shown_on_the_button_until_release()
    {
        var button = GameObject.Find("TopButton")!.GetComponent<Button>()!;
        Backend.SetPointer(Spot, true);
        Step();
        Assert.True(button.IsPressed);
        Assert.True(EventSystem.IsPointerOverUi);
        var drawn = Assert.Single(UiLayout.Collect(Engine.Scenes.LoadedScenes, new Vector2(750, 1334)), i => i.Graphic.GameObject == button.GameObject);
        // The drawn width is 95 instead of 100 while the button is held.
        Assert.Equal(95f, drawn.Corners.BR.X - drawn.Corners.BL.X, 3);

        Backend.SetPointer(Spot, false);
        Step();
        Assert.False(button.IsPressed);
        Assert.Equal(["TopButton"], clicks);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_one_click()
    {
        // The pointer is up both before and after these two events, so reading its state once a
        // frame would miss the click; the events themselves must be kept.
        Backend.PointerEvent(Spot, true);
        Backend.PointerEvent(Spot, false);
        Step(3);

        Assert.Equal(["TopButton"], clicks);
    }

    [Fact]
    public void Two_instant_clicks_between_two_frames_on_two_buttons_click_both_in_order()
    {
        Button("Other", top, new Vector2(400, 100), new Vector2(100, 100), clicks);
        Backend.PointerEvent(Spot, true);
        Backend.PointerEvent(Spot, false);
        Backend.PointerEvent(new Vector2(450, 150), true);
        Backend.PointerEvent(new Vector2(450, 150), false);
        // Leaves enough frames for the four queued events to be handled over several of them.
        Step(5);

        Assert.Equal(["TopButton", "Other"], clicks);
    }
}
