/*
 * Checks the menu stack: opening, closing, drawing order, refused requests, the hooks and events
 * of each step, and the Escape and Enter keys. TransitionToMenu returns the menu, or null when
 * refused, and an animated opening runs over later frames while Menus.InTransition is true; Open
 * waits for that to finish. A closed menu leaves the system free while it is still hiding, so
 * tests that close one watch that menu's own InTransition or IsActive. The constructor registers
 * the test menus and clears RecordingMenu.Journal, which is static and would otherwise carry
 * entries from one test to the next.
 */
using System.Numerics;
using AppPlayerView;
using CatRace.Engine;
using Microsoft.Extensions.Logging;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

public sealed class MenuSystemTests : ShellTestBase
{
    private const string ONGOING = "Menu transition already ongoing, skipping new TransitionToMenu()";

    public MenuSystemTests()
    {
        TestMenuTemplates.Register();
        RecordingMenu.Journal.Clear();
    }

    /// <summary>
    /// The system logs its warnings wrapped in colour markup, so the expected text needs the same
    /// prefix and closing tag.
    /// </summary>
    private static string Yellow(string text) => CustomDebugPrefix + text + "</color>";

    private static string CustomDebugPrefix => global::App.CustomDebug.GetPrefix(Color.Yellow);

    /// <summary>
    /// A refused request fails at the assertion instead of surfacing in a later step. The end of
    /// the transition does not prove that the menu is shown, because a menu may decline to show and
    /// still complete it.
    /// </summary>
    private void Open<T>() where T : Menu
    {
        Assert.NotNull(Menus.TransitionToMenu<T>());
        RunUntil(() => !Menus.InTransition);
    }

    [Fact]
    public void A_second_menu_opens_above_the_first_which_stays_shown()
    {
        Open<MenuA>();
        Open<MenuB>();

        var a = Menus.GetMenu<MenuA>()!;
        var b = Menus.GetMenu<MenuB>()!;
        // Sorting orders count up from 101 at the bottom of the stack.
        Assert.Equal(101, a.Canvas.SortingOrder);
        Assert.Equal(102, b.Canvas.SortingOrder);
        Assert.True(a.IsActive());
        Assert.True(b.IsActive());
        Assert.Equal([a, b], Menus.ActiveMenus);
        // GetFrontMenu gives the menu opened first, not the one drawn on top.
        Assert.Same(a, Menus.GetFrontMenu());
        Assert.True(Menus.IsShowMenu);

        // The first opened is drawn below the second.
        Frames(1);
        // Reduces the drawn items to one entry per canvas in drawing order, so a lower index means
        // drawn earlier and therefore underneath.
        var order = Backend.LastUi.Select(i => i.Canvas).Distinct().ToList();
        Assert.True(order.IndexOf(a.Canvas) < order.IndexOf(b.Canvas));
    }

    [Fact]
    public void The_second_transition_requested_in_the_same_frame_is_refused_with_two_warnings()
    {
        var first = Menus.TransitionToMenu<MenuA>();
        // No frame has passed, so the first opening is still under way and this one returns null.
        var second = Menus.TransitionToMenu<MenuB>();

        Assert.NotNull(first);
        Assert.Null(second);
        Assert.True(Logged(LogLevel.Warning, Yellow(ONGOING)));
        Assert.True(Logged(LogLevel.Warning, Yellow($"target: {typeof(MenuB).FullName}, now: MenuA(Clone) ")));
        RunUntil(() => !Menus.InTransition);
        // The refused menu was not even created, and the refusal left the first opening untouched.
        Assert.Null(Menus.GetMenu<MenuB>());
        Assert.Single(Menus.ActiveMenus);
    }

    [Fact]
    public void Closing_during_an_opening_transition_is_refused_not_deferred()
    {
        Menus.TransitionToMenu<MenuA>();
        Assert.True(Menus.InTransition);

        Assert.Null(Menus.ReturnToPreviousMenu());
        Assert.True(Logged(LogLevel.Warning, Yellow("now: MenuA(Clone) ")));

        // Time enough for a postponed close to run, if the refused request had been kept.
        Seconds(1);
        Assert.True(Menus.IsActive<MenuA>());
        Assert.Single(Menus.ActiveMenus);
    }

    [Fact]
    public void CloseMenu_on_a_menu_below_the_top_closes_the_top()
    {
        Open<MenuA>();
        Open<MenuB>();

        // The call acts on the top of the stack, whichever menu it is made on, so MenuB goes. The
        // wait then watches MenuB itself, which goes on hiding after the system is free.
        Menus.GetMenu<MenuA>()!.CloseMenu();
        RunUntil(() => !Menus.GetMenu<MenuB>()!.InTransition);

        Assert.True(Menus.IsActive<MenuA>());
        Assert.False(Menus.IsActive<MenuB>());
        Assert.Equal([Menus.GetMenu<MenuA>()!], Menus.ActiveMenus);
    }

    [Fact]
    public void A_menu_may_open_while_a_closed_one_is_still_hiding()
    {
        Open<MenuA>();
        Menus.ReturnToPreviousMenu();
        Frames(1);
        var a = Menus.GetMenu<MenuA>()!;
        // A closing menu still counts as active until its hiding ends.
        Assert.True(a.InTransition);
        Assert.True(a.IsActive());

        Assert.NotNull(Menus.TransitionToMenu<MenuB>());
        RunUntil(() => !Menus.InTransition && !a.InTransition);
        Assert.False(a.IsActive());
        // MenuB gets the lowest order, because MenuA had left the stack although it was still
        // visible.
        Assert.Equal(101, Menus.GetMenu<MenuB>()!.Canvas.SortingOrder);
    }

    [Fact]
    public void Hooks_and_events_run_in_order_on_opening_and_closing()
    {
        // The first menu has no predecessor, so its source is null and prints as nothing:
        // "ChangeStarted(,MenuA)".
        UiBus.SubscribeMenuChangeStarted((s, t) => RecordingMenu.Journal.Add($"ChangeStarted({s?.GetType().Name},{t.GetType().Name})"));
        UiBus.SubscribeMenuShowStarted(m => RecordingMenu.Journal.Add($"ShowStarted({m.GetType().Name})"));
        UiBus.SubscribeMenuShowCompleted(m => RecordingMenu.Journal.Add($"ShowCompleted({m.GetType().Name})"));
        UiBus.SubscribeMenuChanged((s, t) => RecordingMenu.Journal.Add($"Changed({s?.GetType().Name},{t?.GetType().Name})"));
        UiBus.SubscribeMenuHideCompleted(m => RecordingMenu.Journal.Add($"HideCompleted({m.GetType().Name})"));

        Open<MenuA>();
        Open<MenuB>();
        var opening = RecordingMenu.Journal.ToList();
        RecordingMenu.Journal.Clear();
        Menus.ReturnToPreviousMenu();
        RunUntil(() => !Menus.InTransition && !Menus.GetMenu<MenuB>()!.IsActive());

        Assert.Equal(
        [
            "MenuA.OnCreated", "MenuA.OnInitialize", "ChangeStarted(,MenuA)", "ShowStarted(MenuA)", "MenuA.OnPreShowRoutine",
            "MenuA.OnRefresh", "MenuA.OnShowRoutine", "ShowCompleted(MenuA)", "Changed(,MenuA)",
            "MenuB.OnCreated", "MenuB.OnInitialize", "ChangeStarted(MenuA,MenuB)", "ShowStarted(MenuB)", "MenuB.OnPreShowRoutine",
            "MenuB.OnRefresh", "MenuB.OnShowRoutine", "ShowCompleted(MenuB)", "Changed(MenuA,MenuB)",
        ], opening);
        // Closing raises no ChangeStarted. The top menu finishes hiding first; only then is the
        // uncovered menu refreshed and the change reported.
        Assert.Equal(["MenuB.OnHideRoutine", "HideCompleted(MenuB)", "MenuA.OnRefresh", "Changed(MenuB,MenuA)"], RecordingMenu.Journal);
    }

    [Fact]
    public void The_content_grows_from_three_quarters_and_shrinks_back_while_input_is_off()
    {
        Menus.TransitionToMenu<MenuA>();
        var a = Menus.GetMenu<MenuA>()!;
        var content = a.m_contentRoot!.Transform;
        // Already at three quarters before any frame has run, so the content is not seen at full
        // size first.
        Assert.Equal(0.75f, content.LocalScale.X, 3);
        // Input is on while the content grows; it is closing that switches it off, at once and
        // before the menu has gone.
        Assert.True(a.InputReceiver!.Enabled);

        RunUntil(() => !a.InTransition, 10);
        Assert.Equal(Vector3.One, content.LocalScale);

        Menus.ReturnToPreviousMenu();
        Assert.False(a.InputReceiver.Enabled);
        Assert.True(a.IsActive());
        RunUntil(() => !a.InTransition, 10);
        Assert.Equal(new Vector3(0.75f), content.LocalScale);
        Assert.False(a.IsActive());
    }

    [Fact]
    public void A_menu_without_content_shows_and_hides_at_once()
    {
        // With no content to animate, opening and closing both finish inside the call, so no
        // frames are stepped here.
        Assert.NotNull(Menus.TransitionToMenu<PlainMenu>());
        Assert.False(Menus.InTransition);
        Assert.True(Menus.IsActive<PlainMenu>());

        Menus.ReturnToPreviousMenu();
        Assert.False(Menus.IsActive<PlainMenu>());
        Assert.False(Menus.IsShowMenu);
    }

    [Fact]
    public void A_menu_that_may_not_show_is_not_pushed_but_its_transition_completes()
    {
        var completed = new List<Menu>();
        UiBus.SubscribeMenuShowCompleted(completed.Add);
        // Opened and closed once so that an instance exists: GetMenu finds nothing for a type not
        // yet opened, and AllowShow is set on the instance.
        Open<MenuA>();
        Menus.ReturnToPreviousMenu();
        RunUntil(() => !Menus.GetMenu<MenuA>()!.IsActive());
        Menus.GetMenu<MenuA>()!.AllowShow = false;
        completed.Clear();

        Menus.TransitionToMenu<MenuA>();
        RunUntil(() => !Menus.InTransition);

        // ShowCompleted is raised although the menu was not shown, so a listener cannot take it as
        // proof that the menu is on the stack.
        Assert.Equal([Menus.GetMenu<MenuA>()!], completed);
        Assert.Empty(Menus.ActiveMenus);
        Assert.False(Menus.IsActive<MenuA>());
        Assert.Null(Menus.TransitioningToMenu);
    }

    [Fact]
    public void GetMenu_matches_the_exact_type_only()
    {
        Open<DerivedMenu>();

        Assert.Null(Menus.GetMenu<BaseOfDerived>());
        Assert.NotNull(Menus.GetMenu<DerivedMenu>());
        Assert.False(Menus.IsActive<BaseOfDerived>());

        // Opening the base type creates its own instance.
        Open<BaseOfDerived>();
        Assert.NotSame(Menus.GetMenu<DerivedMenu>(), Menus.GetMenu<BaseOfDerived>());
    }

    [Fact]
    public void An_entry_menu_takes_its_record_and_refuses_another_type_without_locking_the_system()
    {
        Open<RecordEntryMenu>();
        Assert.Null(Menus.GetMenu<RecordEntryMenu>()!.ShownTitle);
        Menus.ReturnToPreviousMenu();
        RunUntil(() => !Menus.IsActive<RecordEntryMenu>());

        // A record of the wrong type is logged as an error and the menu stays closed, but the
        // transition still ends. The normal opening that follows proves that the system was not
        // left locked.
        Menus.TransitionToMenu<RecordEntryMenu>("not a format");
        RunUntil(() => !Menus.InTransition);
        Assert.False(Menus.IsActive<RecordEntryMenu>());
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("RecordEntryMenu expects a MenuFormat", StringComparison.Ordinal));

        Open<RecordEntryMenu>();
        // The menu is already open here; asking for it again with a record hands it the new title.
        Menus.TransitionToMenu<RecordEntryMenu>(CommonMessageMenu.MakeMenuFormat(MenuSize.M, "Hi", "", null, TextAnchor.MiddleCenter));
        RunUntil(() => !Menus.InTransition);
        Assert.Equal("Hi", Menus.GetMenu<RecordEntryMenu>()!.ShownTitle);
    }

    [Fact]
    public void The_close_button_closes_its_menu_and_a_closed_menu_takes_no_touches()
    {
        Open<MenuA>();
        Frames(1);
        var a = Menus.GetMenu<MenuA>()!;
        var close = a.m_closeButton!;

        Click(close);
        RunUntil(() => !a.IsActive());
        Assert.Empty(Menus.ActiveMenus);

        // Hidden: the button is not even hit.
        Frames(1);
        // The lookup works from what was drawn last, so the exception shows that the hidden button
        // is no longer on screen.
        Assert.Throws<InvalidOperationException>(() => Backend.ScreenCentreOf(close.GameObject));
    }

    [Fact]
    public void The_menu_camera_is_made_under_the_system_and_returns_to_its_origin()
    {
        var camera = Menus.MenuCamera!;
        Assert.Equal("MenuCamera", camera.GameObject.Name);
        Assert.Same(Menus.Transform, camera.Transform.Parent);
        Assert.Equal(5, camera.Depth);
        Assert.True(camera.Enabled);
        // Moved away first, so that the return to the origin can be seen.
        camera.Transform.LocalPosition = new Vector3(1, 2, 3);
        Menus.ApplyCameraOfOutGameSettings();
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
    }

    [Fact]
    public void Escape_presses_the_close_button_of_the_dialog_first_then_of_the_top_menu()
    {
        Open<MenuA>();
        Open<MenuB>();
        // The dialog lives in Modals, apart from the menu stack, which is why both menus are still
        // counted after the first Escape.
        Modals.TransitionToModalMenu<CommonMessageMenu>(CommonMessageMenu.MakeMenuFormat(MenuSize.Minimum, "T", "M", null, TextAnchor.MiddleCenter));
        Seconds(0.3f);

        Backend.Headless.TapKey(Key.Escape);
        Seconds(0.3f);
        Assert.False(Modals.IsPause());
        Assert.Equal(2, Menus.ActiveMenus.Count);

        // With the dialog gone the same key reaches the menus, and one press closes only the top
        // one.
        Backend.Headless.TapKey(Key.Escape);
        Seconds(0.3f);
        Assert.Equal([Menus.GetMenu<MenuA>()!], Menus.ActiveMenus);
        Assert.False(Menus.IsActive<MenuB>());
    }

    [Fact]
    public void Enter_closes_a_message_dialog_and_leaves_a_menu_without_a_default_button()
    {
        Open<MenuA>();
        Modals.TransitionToModalMenu<CommonMessageMenu>(CommonMessageMenu.MakeMenuFormat(MenuSize.Minimum, "T", "M", null, TextAnchor.MiddleCenter));
        Seconds(0.3f);

        Backend.Headless.TapKey(Key.Enter);
        Seconds(0.3f);
        Assert.False(Modals.IsPause());

        // The dialog took the first Enter. MenuA has no default button, so the second changes
        // nothing, whereas Escape would press its close button.
        Backend.Headless.TapKey(Key.Enter);
        Seconds(0.3f);
        Assert.Equal([Menus.GetMenu<MenuA>()!], Menus.ActiveMenus);
    }

    [Fact]
    public void Escape_does_nothing_while_a_request_blocks_the_screen()
    {
        Open<MenuA>();
        // Blocking begins with the request, not with the later dimming, and it holds back the
        // keyboard as well as touches.
        ApiBus.ConnectStart(false);

        Backend.Headless.TapKey(Key.Escape);
        Seconds(0.3f);

        Assert.Single(Menus.ActiveMenus);
    }
}
