/*
 * Checks how actions and sounds are tied to a button and when such a tie ends. The constructor
 * stretches a canvas over the screen and switches sound on; MakeButton puts a button on it and
 * steps one frame, so that Click finds it drawn. The canvas often doubles as the owner of a
 * binding, and a binding ends when its owner or button is destroyed or the button's listeners are
 * cleared. The last two tests leave bindings aside and cover rotation per frame and a click stream
 * stamped with frame numbers.
 */
using System.Numerics;
using App;
using AppPlayerView;
using CatRace.Engine;
using R3;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

public sealed class ButtonTests : ShellTestBase
{
    private readonly GameObject canvas;

    public ButtonTests()
    {
        canvas = UiKit.CanvasRoot("TestCanvas", 10);
        canvas.GetComponent<RectTransform>()!.Stretch();
        SetSoundFlag(true);
    }

    /// <summary>
    /// The y value is the offset from the canvas centre. Buttons at 200 and -200 are 400 apart and
    /// 100 high, so a click on one cannot land on the other.
    /// </summary>
    private Button MakeButton(string name, float y)
    {
        var button = UiKit.ChunkyButton(canvas.Transform, name, name, UiPalette.Orange, UiPalette.OrangeDeep);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 100), new Vector2(0, y));
        Frames(1);
        return button;
    }

    /// <summary>
    /// A sound that was never played has no player, which counts as not sounding.
    /// </summary>
    private bool IsSounding(SoundResource.SE se) => Sound.SeController.GetPlayer(se)?.IsPlaying ?? false;

    [Fact]
    public void The_click_sound_starts_before_the_action_runs_in_the_same_click()
    {
        var button = MakeButton("Back", 0);
        bool soundingInAction = false;
        int clicks = 0;
        ButtonUtility.ApplyAttributeButton(button, () =>
        {
            clicks++;
            // Read inside the action, because after the click both have happened and their order
            // can no longer be told.
            soundingInAction = IsSounding(SoundResource.SE.Cancel);
        }, canvas, SoundResource.SE.Cancel);

        Click(button);

        Assert.Equal(1, clicks);
        Assert.True(soundingInAction);
    }

    [Fact]
    public void A_positive_button_is_silent()
    {
        var button = MakeButton("Go", 0);
        int clicks = 0;
        button.ApplyPositiveAttribute(() => clicks++, canvas);

        Click(button);

        Assert.Equal(1, clicks);
        // Counts all playing effects, so any sound at all would fail the test, not just the cancel
        // sound.
        Assert.Equal(0, Sound.SeController.PlayingCount);
    }

    [Fact]
    public void With_sound_off_the_action_still_runs_without_a_sound()
    {
        // Undoes what the constructor switched on, before the button is bound.
        SetSoundFlag(false);
        var button = MakeButton("Back", 0);
        int clicks = 0;
        ButtonUtility.ApplyAttributeButton(button, () => clicks++, canvas, SoundResource.SE.Cancel);

        Click(button);

        Assert.Equal(1, clicks);
        Assert.False(IsSounding(SoundResource.SE.Cancel));
    }

    [Fact]
    public void Destroying_the_owner_ends_its_bindings_only()
    {
        var button = MakeButton("Shared", 0);
        var owner = new GameObject("Owner");
        var log = new List<string>();
        ButtonUtility.ApplyPositiveButton(button, () => log.Add("owned"), owner);
        ButtonUtility.ApplyPositiveButton(button, () => log.Add("kept"), canvas);

        Click(button);
        // Destruction takes effect with the next frame, hence the step before the second click.
        // The first click logs both actions and the second only "kept", which makes three entries.
        EngineObject.Destroy(owner);
        Frames(1);
        Click(button);

        Assert.Equal(["owned", "kept", "kept"], log);
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    [Fact]
    public void An_owner_destroyed_before_it_was_ever_active_ends_its_binding_too()
    {
        var button = MakeButton("Sleeper", 0);
        var owner = new GameObject("Sleeping owner");
        owner.SetActive(false);
        // The second owner is already destroyed when the binding is made. Its action adds 100, so
        // a wrong total tells which binding survived: two clicks would give 2 for the first and
        // 200 for the second.
        var late = new GameObject("Gone");
        EngineObject.DestroyImmediate(late);
        int clicks = 0;
        ButtonUtility.ApplyPositiveButton(button, () => clicks++, owner);
        ButtonUtility.ApplyPositiveButton(button, () => clicks += 100, late);

        EngineObject.Destroy(owner);
        Frames(1);
        Click(button);
        Click(button);

        Assert.Equal(0, clicks);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Clearing_a_buttons_listeners_ends_its_bindings()
    {
        var button = MakeButton("Cleared", 0);
        int clicks = 0;
        ButtonUtility.ApplyPositiveButton(button, () => clicks++, canvas);

        button.OnClick.RemoveAllListeners();
        Click(button);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ButtonBinder_uses_each_entrys_sound_or_one_shared_sound()
    {
        var first = MakeButton("First", 200);
        var second = MakeButton("Second", -200);
        var log = new List<string>();
        // Without a shared sound each entry uses its own, and an entry with NONE still runs its
        // action.
        ButtonBinder.MapBinding(
            new ButtonBinder.Entry(first, () => log.Add("first"), SoundResource.SE.OK),
            new ButtonBinder.Entry(second, () => log.Add("second"), SoundResource.SE.NONE));

        Click(first);
        Click(second);
        Assert.Equal(["first", "second"], log);
        Assert.True(IsSounding(SoundResource.SE.OK));
        Assert.Null(Sound.SeController.GetPlayer(SoundResource.SE.Cancel));

        var third = MakeButton("Third", 0);
        // In this overload the shared Cancel sound wins over the entry's own OK.
        ButtonBinder.MapBinding(canvas, SoundResource.SE.Cancel, new ButtonBinder.Entry(third, () => log.Add("third"), SoundResource.SE.OK));
        // OK may still be playing from the first click, which would spoil the check that this
        // click does not start it.
        Sound.SeController.StopAllSe();
        Click(third);
        Assert.Equal("third", log[^1]);
        Assert.True(IsSounding(SoundResource.SE.Cancel));
        Assert.False(IsSounding(SoundResource.SE.OK));
    }

    [Fact]
    public void A_button_bound_for_its_own_life_stops_when_destroyed()
    {
        var button = MakeButton("Self", 0);
        int clicks = 0;
        // No owner is passed, so the button's own destruction has to end the binding.
        ButtonBinder.MapBinding(new ButtonBinder.Entry(button, () => clicks++));

        EngineObject.Destroy(button.GameObject);
        Frames(1);
        // Invoked directly, since a destroyed button is no longer on screen to be clicked.
        button.OnClick.Invoke();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Greying_out_and_back_leaves_the_button_white_and_clickable()
    {
        var button = MakeButton("Grey", 0);
        int clicks = 0;
        button.ApplyPositiveAttribute(() => clicks++, canvas);
        var label = button.GetComponentInChildren<Text>()!;
        var picture = button.TargetGraphic!;

        button.SetGrayOut(true);
        Assert.Equal(ConfigUi.DisableButtonColor, picture.Color);
        Assert.Equal(ConfigUi.DisableButtonColor, label.Color);
        // Greying out must block the action as well as tint picture and label, so the count stays
        // 0 until the button is restored.
        Click(button);
        Assert.Equal(0, clicks);

        button.SetGrayOut(false);
        Assert.Equal(Color.White, picture.Color);
        Assert.Equal(Color.White, label.Color);
        Assert.True(button.Interactable);
        Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ObjectRotate_turns_by_its_angles_every_frame()
    {
        var spinner = new GameObject("Spinner").AddComponent<ObjectRotate>();
        spinner.rotateDiff = new Vector3(0, 0, 3);

        Frames(10);

        // The angles are added once per frame, whatever the frame's length: 10 frames of 3 degrees
        // make 30.
        Assert.Equal(30f, spinner.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void A_click_stream_can_be_timed_on_the_engine_clock()
    {
        var button = MakeButton("Stream", 0);
        var stamps = new List<int>();
        using var subscription = button.OnClickAsObservable()
            .Select(_ => Time.FrameCount)
            .Subscribe(stamps.Add);

        Click(button);
        Click(button);

        Assert.Equal(2, stamps.Count);
        // The same moment of two successive clicks lies two frames apart, so this also fixes the
        // length of the Click helper at two frames.
        Assert.Equal(2, stamps[1] - stamps[0]);
    }
}
