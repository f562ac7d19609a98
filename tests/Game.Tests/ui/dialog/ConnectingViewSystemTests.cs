/*
 * Checks the indicator that covers the screen while API requests run, driven by ApiBus start and
 * end events or forced on directly. Two effects are kept apart: touches are blocked at once, while
 * the dimming follows after a second of waiting. ConnectingCount is the balance of starts and
 * ends, and blocking needs it above zero or the force switched on. Several waits stop just short
 * of or just past one second, so they depend on the length of that delay.
 */
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

public sealed class ConnectingViewSystemTests : ShellTestBase
{
    private ConnectingUI View => Connecting._connectingUI;

    private float OverlayAlpha => View._overlay.Color.A;

    [Fact]
    public void A_request_shorter_than_a_second_blocks_touches_at_once_but_never_dims()
    {
        TestMenuTemplates.Register();
        Menus.TransitionToMenu<MenuA>();
        Seconds(0.3f);
        Frames(1);
        var menu = Menus.GetMenu<MenuA>()!;
        // Taken while the menu is drawn and unblocked, then reused as plain coordinates, so the
        // blocked and the unblocked click hit the same spot.
        var closeAt = Backend.ScreenCentreOf(menu.m_closeButton!.GameObject);

        ApiBus.ConnectStart(false);
        Assert.True(View.IsBlocking);
        Assert.False(View.IsShown);
        Assert.Equal(0f, OverlayAlpha);

        ClickAt(closeAt);
        Seconds(0.5f);
        Assert.True(menu.IsActive());
        Assert.False(View.IsShown);

        ApiBus.ConnectEnd(false);
        Assert.False(View.IsBlocking);
        // Together with the half second above this passes the one-second mark, so a delay left
        // running after the end would show here.
        Seconds(1.5f);
        Assert.False(View.IsShown);

        // Unblocked: the same click now closes the menu.
        ClickAt(closeAt);
        RunUntil(() => !menu.IsActive(), 30);
    }

    [Fact]
    public void The_dimming_appears_after_one_second_of_waiting()
    {
        ApiBus.ConnectStart(false);
        Seconds(0.9f);
        Assert.False(View.IsShown);

        Seconds(0.2f);
        Assert.True(View.IsShown);
        Assert.Equal(ConnectingUI.DIMMED_ALPHA, OverlayAlpha);
        Assert.Equal(1, Connecting.ConnectingCount);
    }

    [Fact]
    public void A_second_request_restarts_the_delay()
    {
        ApiBus.ConnectStart(false);
        Seconds(0.8f);
        ApiBus.ConnectStart(false);

        Seconds(0.7f); // 1.5 s after the first
        Assert.False(View.IsShown);
        Seconds(0.4f); // 1.1 s after the second
        Assert.True(View.IsShown);
        Assert.Equal(2, Connecting.ConnectingCount);

        // The count falls from 2 to 1: the dimming goes, but the remaining request keeps touches
        // blocked.
        ApiBus.ConnectEnd(false);
        Assert.False(View.IsShown);
        Assert.True(View.IsBlocking);
    }

    [Fact]
    public void A_forced_indicator_shows_at_once_and_outlives_the_requests()
    {
        ApiBus.ConnectStart(false);
        Connecting.ForceShowUI(true);
        Assert.True(View.IsShown);

        ApiBus.ConnectEnd(false);
        Seconds(2f);
        Assert.True(View.IsShown);
        Assert.True(Connecting.IsPause());

        // No request is left, so lifting the force ends blocking and pause together.
        Connecting.ForceShowUI(false);
        Assert.False(View.IsBlocking);
        Assert.False(Connecting.IsPause());
    }

    [Fact]
    public void Lifting_the_force_while_a_request_runs_restarts_the_delay()
    {
        Connecting.ForceShowUI(true);
        ApiBus.ConnectStart(false);
        Seconds(2f);
        Assert.True(View.IsShown);

        // The two seconds spent under the force earn no credit; the dimming needs a full second
        // again.
        Connecting.ForceShowUI(false);
        Assert.True(View.IsBlocking);
        Assert.False(View.IsShown);
        Seconds(1.1f);
        Assert.True(View.IsShown);
    }

    [Fact]
    public void Silent_requests_change_nothing()
    {
        ApiBus.ConnectStart(true);
        Seconds(1.5f);
        Assert.False(View.IsBlocking);
        Assert.Equal(0, Connecting.ConnectingCount);

        ApiBus.ConnectStart(false);
        // The argument marks a silent call. A silent end does not lower the count, so the ordinary
        // request above stays open.
        ApiBus.ConnectEnd(true);
        Assert.Equal(1, Connecting.ConnectingCount);
        Assert.True(View.IsBlocking);
    }

    [Fact]
    public void An_unmatched_end_counts_as_no_request_until_enough_starts_arrive()
    {
        // The count is not held at zero: it goes to -1, the first start brings it to 0, which does
        // not block, and the second to 1, which does.
        ApiBus.ConnectEnd(false);
        Assert.Equal(-1, Connecting.ConnectingCount);

        ApiBus.ConnectStart(false);
        Assert.False(View.IsBlocking);
        ApiBus.ConnectStart(false);
        Assert.True(View.IsBlocking);
    }

    [Fact]
    public void The_opaque_overlay_lasts_until_the_next_show()
    {
        Connecting.ForceShowUI(true);
        Connecting.ForceShowOverlay();
        Assert.Equal(1f, OverlayAlpha);

        // The force is still on, so the refresh shows the indicator again and puts the dimmed
        // alpha in place of the opaque one.
        Connecting.Refresh();
        Assert.Equal(ConnectingUI.DIMMED_ALPHA, OverlayAlpha);
    }

    [Fact]
    public void The_indicator_keeps_its_timing_and_animation_when_the_game_is_slowed()
    {
        // Scaled time now stands still, so a delay or animation that ran on it would never move
        // on.
        Time.TimeScale = 0f;
        var animator = View._animator!;
        ApiBus.ConnectStart(false);
        Seconds(1.1f);

        Assert.True(View.IsShown);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, animator.UpdateMode);
        Assert.True(animator.StateTime > 0.05f);
    }

    [Fact]
    public void A_disabled_indicator_stops_listening()
    {
        Connecting.Enabled = false;
        ApiBus.ConnectStart(false);
        Assert.Equal(0, Connecting.ConnectingCount);

        // Starts missed while disabled are not made up for: the next one gives 1, not 2.
        Connecting.Enabled = true;
        ApiBus.ConnectStart(false);
        Assert.Equal(1, Connecting.ConnectingCount);
    }
}
