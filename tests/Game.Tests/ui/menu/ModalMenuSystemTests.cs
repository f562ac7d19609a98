/*
 * Drives the modal dialog system through a whole engine with a headless backend, using
 * CommonMessageMenu as the dialog. Each test requests a dialog with a format (size, texts,
 * optional close callback), steps the engine for some frames or seconds, then reads the dialog,
 * the event journal or the pause state. One dialog instance serves successive requests, so texts
 * and callbacks from an earlier showing matter. Requests and closings take effect over several
 * frames, which is why the stepping between calls and assertions is part of each test.
 */
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

public sealed class ModalMenuSystemTests : ShellTestBase
{
    private static CommonMessageMenu.MenuFormat Format(string title, string message, Action? close = null) =>
        CommonMessageMenu.MakeMenuFormat(MenuSize.Minimum, title, message, close, TextAnchor.MiddleCenter);

    /// <summary>
    /// Looked up again on each access. It is null until a dialog has been created, so a test must
    /// request one and step the engine before reading it.
    /// </summary>
    private CommonMessageMenu Dialog => Modals.GetModalMenu<CommonMessageMenu>()!;

    [Fact]
    public void A_second_dialog_waits_until_the_first_has_closed_and_finished_hiding()
    {
        var journal = new List<string>();
        // The title is read at the moment the event is raised, so each entry records what the
        // dialog showed then, not which request it belongs to.
        UiBus.SubscribeMenuShowStarted(m => journal.Add($"ShowStarted:{((CommonMessageMenu)m).m_titleText!.Content}"));
        UiBus.SubscribeMenuShowCompleted(m => journal.Add($"ShowCompleted:{((CommonMessageMenu)m).m_titleText!.Content}"));
        UiBus.SubscribeMenuHideCompleted(m => journal.Add($"HideCompleted:{((CommonMessageMenu)m).m_titleText!.Content}"));

        Modals.TransitionToModalMenu<CommonMessageMenu>(Format("First", "one", () => journal.Add("closed:First")));
        Modals.TransitionToModalMenu<CommonMessageMenu>(Format("Second", "two", () => journal.Add("closed:Second")));
        // Two seconds is ample for a show to finish, so a second dialog that did not wait for the
        // first to close would already have left entries in the journal.
        Seconds(2);

        Assert.Equal("First", Dialog.m_titleText!.Content);
        // The show is announced before the texts are filled in.
        Assert.Equal(["ShowStarted:", "ShowCompleted:First"], journal);

        Dialog.Close();
        Frames(1);
        // Still hiding: the second must not have started yet.
        Assert.True(Dialog.IsActive());
        Assert.Equal("First", Dialog.m_titleText.Content);
        // Both conditions are needed: IsPauseInTransition is also false when nothing is paused, so
        // the check for a current dialog rules out stopping in a gap with none shown.
        RunUntil(() => Modals.CurrentModalMenu is not null && !Modals.IsPauseInTransition());

        // The fifth entry reads "ShowStarted:First" although it announces the second dialog: the
        // reused instance still carries the old title until its texts are filled in. HideCompleted
        // precedes the close callback.
        Assert.Equal(
            ["ShowStarted:", "ShowCompleted:First", "HideCompleted:First", "closed:First", "ShowStarted:First", "ShowCompleted:Second"],
            journal);
        Assert.Equal("two", Dialog.m_msgText!.Content);

        Dialog.Close();
        RunUntil(() => !Dialog.IsActive());
        // The callback follows HideCompleted, so one more frame gives it time to reach the
        // journal.
        Frames(1);
        Assert.Equal("closed:Second", journal[^1]);
        Assert.Single(journal, "closed:Second");
        Assert.False(Modals.IsPause());
    }

    [Fact]
    public void The_dialog_draws_at_2000_above_every_menu_with_the_format_applied()
    {
        Modals.TransitionToModalMenu<CommonMessageMenu>(
            CommonMessageMenu.MakeMenuFormat(MenuSize.S, "Title", "Line one\nLine two", null, TextAnchor.UpperLeft));
        Seconds(0.5f);

        Assert.Equal(ModalMenuSystem.CANVAS_MINIMUN_ORDER, Dialog.Canvas.SortingOrder);
        Assert.True(Dialog.IsModalMenu);
        Assert.Equal("Title", Dialog.m_titleText!.Content);
        Assert.Equal("Line one\nLine two", Dialog.m_msgText!.Content);
        Assert.Equal(TextAnchor.UpperLeft, Dialog.m_msgText.Alignment);
        // The top edge is inset by 304 and the bottom by 270, so on a canvas 1334 high the card is
        // 1334 - 304 - 270 = 760 high.
        Assert.Equal(-304f, Dialog.m_menuRT!.OffsetMax.Y, 3);
        Assert.Equal(270f, Dialog.m_menuRT.OffsetMin.Y, 3);
        Assert.Equal(1334f - 304f - 270f, Dialog.m_menuRT.Rect.Height, 2);
        // An open dialog must not count as a shown menu of the ordinary menu system.
        Assert.False(Menus.IsShowMenu);
    }

    [Fact]
    public void The_background_closes_like_the_close_button_sound_first_then_the_callback_after_the_animation()
    {
        // Effects are not played while the sound flag is off, so without this there would be no
        // cancel player to inspect.
        SetSoundFlag(true);
        bool cancelSoundingAtCallback = false;
        int calls = 0;
        Modals.TransitionToModalMenu<CommonMessageMenu>(Format("T", "M", () =>
        {
            calls++;
            // Sampled inside the callback, since by the time the test continues the short sound
            // may have ended.
            cancelSoundingAtCallback = Sound.SeController.GetPlayer(SoundResource.SE.Cancel)?.IsPlaying ?? false;
        }));
        Seconds(0.5f);

        // Above the card: only the background is there.
        ClickAt(new System.Numerics.Vector2(375, 1250));
        // Straight after the click the sound has started and the hide is under way, but the
        // callback has not run yet.
        Assert.NotNull(Sound.SeController.GetPlayer(SoundResource.SE.Cancel));
        Assert.Equal(0, calls);
        Assert.True(Dialog.InTransition);

        RunUntil(() => calls > 0, 30);
        Assert.True(cancelSoundingAtCallback);
        Assert.False(Dialog.IsActive());
        // More time passes after the first call so that a second, late call would be counted.
        Seconds(0.5f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_close_button_of_the_dialog_closes_it()
    {
        int calls = 0;
        Modals.TransitionToModalMenu<CommonMessageMenu>(Format("T", "M", () => calls++));
        Seconds(0.5f);

        Click(Dialog.m_closeButton!);
        RunUntil(() => calls == 1, 30);
        Assert.False(Modals.IsPause());
    }

    [Fact]
    public void A_dialog_without_a_callback_closes_cleanly_and_a_reused_one_forgets_the_old_callback()
    {
        int calls = 0;
        Modals.TransitionToModalMenu<CommonMessageMenu>(Format("A", "with", () => calls++));
        Seconds(0.3f);
        Dialog.Close();
        Seconds(0.3f);
        Assert.Equal(1, calls);

        // This format passes null as its callback. If the reused dialog kept the one from "A", the
        // count would reach 2 on closing.
        Modals.TransitionToModalMenu<CommonMessageMenu>(Format("B", "without"));
        Seconds(0.3f);
        Dialog.Close();
        Seconds(0.3f);

        Assert.Equal(1, calls);
        Assert.False(Dialog.IsActive());
        Assert.False(Modals.IsPause());
        Assert.Equal(0, Engine.HookFailures);
    }

    [Fact]
    public void Closing_with_no_dialog_shown_does_nothing()
    {
        var hidden = new List<Menu>();
        UiBus.SubscribeMenuHideCompleted(hidden.Add);

        // Nothing is open, so no hide may be announced, even in the frames that follow.
        Modals.ReturnToPreviousModalMenu();
        Frames(5);

        Assert.Empty(hidden);
    }

    [Fact]
    public void While_a_dialog_is_up_the_menu_beneath_takes_no_clicks()
    {
        TestMenuTemplates.Register();
        Menus.TransitionToMenu<MenuA>();
        Seconds(0.3f);
        var a = Menus.GetMenu<MenuA>()!;
        Frames(1);
        // Taken while the menu is uncovered; the same screen point is pressed later with the
        // dialog on top.
        var closePosition = Backend.ScreenCentreOf(a.m_closeButton!.GameObject);

        Modals.TransitionToModalMenu<CommonMessageMenu>(Format("T", "M"));
        Seconds(0.3f);
        // A click needs the press and the release seen in different frames, hence the step between
        // them. The ten frames afterwards would let a wrongly received click start hiding the
        // menu.
        Backend.Headless.SetPointer(closePosition, true);
        Frames(1);
        Backend.Headless.SetPointer(closePosition, false);
        Frames(10);

        Assert.True(a.IsActive());
        Assert.Single(Menus.ActiveMenus);
    }
}

/// <summary>
/// Lets tests wait for a dialog to settle. A pause with no current dialog counts as in transition,
/// because the request has already paused the game but has nothing to show yet.
/// </summary>
internal static class ModalTestExtensions
{
    /// <summary>True while a request is preparing or showing its dialog.</summary>
    public static bool IsPauseInTransition(this ModalMenuSystem modals) =>
        modals.IsPause() && (modals.CurrentModalMenu is null || modals.CurrentModalMenu.InTransition);
}
