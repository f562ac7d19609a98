/*
 * Runs the input field and the paged scroll view through whole frames of a headless engine, using
 * typed text, key taps, clicks and drags instead of calls into the widgets' input code. The
 * constructor makes one canvas per test, and Field or Pages hangs the widget under test on it.
 * Input queued on Backend has no effect until Step runs a frame, so each test queues, steps and
 * then asserts.
 */
using System.Numerics;
using static CatRace.Engine.Tests.UI.UiBuilder;

namespace CatRace.Engine.Tests.UI;

/// <summary>Screen 750 x 1334 equals the reference resolution, so screen and reference pixels agree.</summary>
public sealed class WidgetTests : EngineTest
{
    private readonly Canvas canvas;

    public WidgetTests()
    {
        canvas = Canvas("Canvas");
    }

    /// <summary>
    /// The limit counts UTF-16 units, and the emoji takes two. With limit 5, "abcd" leaves one free
    /// unit, so the emoji is dropped whole; with limit 6 it fits exactly. A limit of 0 means
    /// unlimited, and the tab and newline are dropped even though limit 10 has room for them.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefg", "abcde")]
    [InlineData(5, "abcd😀", "abcd")]
    [InlineData(6, "abcd😀", "abcd😀")]
    [InlineData(0, "no limit at all", "no limit at all")]
    [InlineData(10, "a\tb\nc", "abc")]
    public void Typed_text_respects_the_limit_without_splitting_a_surrogate_pair(int limit, string typed, string expected)
    {
        var field = Field(limit);
        EventSystem.SetFocus(field);

        Backend.Type(typed);
        Step();

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_click_focuses_Backspace_removes_a_whole_pair_and_Enter_ends_the_edit()
    {
        var field = Field(0);
        var ended = new List<string>();
        var submitted = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSubmit.AddListener(submitted.Add);

        // The field spans (100, 100) to (400, 150), so this point lies inside it.
        Click(new Vector2(150, 125));
        Assert.True(field.IsFocused);
        Backend.Type("ab😀");
        Step();
        // One Backspace must remove both halves of the emoji's surrogate pair, leaving "ab" and
        // not "ab" plus a lone half.
        Backend.TapKey(Key.Backspace);
        Step();
        Assert.Equal("ab", field.Text);

        Backend.TapKey(Key.Enter);
        Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["ab"], ended);
        Assert.Equal(["ab"], submitted);

        // The edit has ended, so text typed now must not reach the field.
        Backend.Type("zz");
        Step();
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void A_click_elsewhere_ends_the_edit_without_submitting()
    {
        var field = Field(0);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.Focus();
        Backend.Type("ab");
        Step();

        // This point is far outside the field, and losing focus this way must not raise OnSubmit.
        Click(new Vector2(600, 1200));

        Assert.False(field.IsFocused);
        Assert.Empty(submitted);
    }

    [Fact]
    public void A_field_in_a_non_interactable_group_takes_no_focus()
    {
        var field = Field(0);
        // The group sits on the canvas, an ancestor of the field, so the setting has to be
        // inherited. Both the click and the direct Focus call must respect it.
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;

        Click(new Vector2(150, 125));
        field.Focus();

        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Pages are 600 wide. A drag of 60 either way snaps back to page 0, 200 to the left turns to
    /// page 1, and 700, more than a full page, still turns only one.
    /// </summary>
    [Theory]
    [InlineData(-200, 1)]
    [InlineData(-60, 0)]
    [InlineData(60, 0)]
    [InlineData(-700, 1)]
    public void A_drag_past_the_threshold_turns_one_page_and_a_short_one_snaps_back(float dragX, int page)
    {
        var view = Pages(3);
        var from = new Vector2(375, 667);

        // Slow drags: 30 frames of 1/16 s, so only the distance decides.
        Drag(from, from + new Vector2(dragX, 0), moveFrames: 30);
        // Extra frames let the snap movement settle before the offset is compared.
        Step(10);

        Assert.Equal(page, view.CurrentPage);
        Assert.Equal(page * 600f, view.Offset, 2);
    }

    [Fact]
    public void A_drag_does_not_click_a_button_on_the_page()
    {
        var view = Pages(2);
        var clicks = new List<string>();
        // The button's centre, (300, 200) within a 600 x 400 page, falls on the screen centre
        // where the drag starts, so the press does land on the button.
        Button("OnPage", view.Content!.Transform.GetChild(0).GetComponent<RectTransform>()!, new Vector2(250, 150), new Vector2(100, 100), clicks);

        var from = new Vector2(375, 667);
        Drag(from, from + new Vector2(-40, 0), moveFrames: 10);

        Assert.Empty(clicks);
    }

    private InputField Field(int limit)
    {
        var go = Element("Field", canvas, new Vector2(100, 100), new Vector2(300, 50));
        go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>A 600 x 400 view in the middle of the screen with the given number of pages.</summary>
    private PagedScrollView Pages(int count)
    {
        var go = new GameObject("View");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 400);
        go.AddComponent<Image>();
        var content = new GameObject("Content");
        content.Transform.SetParent(go.Transform, false);
        var contentRect = content.AddComponent<RectTransform>();
        for (var i = 0; i < count; i++)
        {
            var page = new GameObject($"Page{i}");
            page.Transform.SetParent(content.Transform, false);
            page.AddComponent<RectTransform>();
        }

        // Content and its pages exist before the view gets them, and one frame runs before a test
        // uses the view.
        var view = go.AddComponent<PagedScrollView>();
        view.Content = contentRect;
        Step();
        return view;
    }
}
