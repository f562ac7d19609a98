/*
 * Builds the replay bar onto an existing viewer HUD and returns its ReplayControls component.
 * Button clicks go straight to the ReplayPlayback passed in, while the labels, progress fill and
 * speed buttons are handed to ReplayControls through its fields. The viewer's HUD has to be built
 * first, because Build looks up its WatchingBadge text to reword it; if that is not found, the
 * badge step is skipped and the bar is still built.
 */
using System.Numerics;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene.Assets;

/// <summary>
/// The replay's bar over the viewer's HUD, above the item slots: a "REPLAY" badge, the race time and a progress
/// line, then back 5 s, pause, on 5 s, the start, and the three speeds; the keys below it.
/// </summary>
public static class ReplayControlsLayout
{
    private const float BarWidth = 600f;
    private const float BarHeight = 160f;
    private const float ProgressWidth = 560f;

    public static ReplayControls Build(Transform hud, ReplayPlayback playback)
    {
        // The viewer's badge says what is shown: a replay, not a race watched live.
        if (hud.Find("WatchingBadge/Text")?.GameObject.GetComponent<Text>() is { } badge)
            badge.Content = ReplayPlayback.ReplayBadge.Current;

        var bar = UiKit.Panel(hud, "ReplayControls", RaceHudPalette.Ink.WithAlpha(0.72f), 20f);
        // Just above the item slots, clear of the runners and the minimap.
        bar.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(BarWidth, BarHeight), new Vector2(0f, 210f + BarHeight / 2f));
        var controls = bar.GameObject.AddComponent<ReplayControls>();
        controls.selected = UiPalette.Sun;
        controls.unselected = UiPalette.CreamShade;
        // The same constant sizes the track below, so a fill of this width covers the track
        // exactly.
        controls.progressWidth = ProgressWidth;

        controls.timeText = UiKit.Label(bar.Transform, "Time", "", 28f, RaceHudPalette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft);
        controls.timeText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(300f, 36f), new Vector2(170f, -20f));
        controls.stateText = UiKit.Label(bar.Transform, "State", "", 28f, RaceHudPalette.Gold, FontStyle.Bold, TextAnchor.MiddleRight);
        controls.stateText.RectTransform.Place(new Vector2(1f, 1f), new Vector2(240f, 36f), new Vector2(-140f, -20f));

        var track = UiKit.Panel(bar.Transform, "Progress", RaceHudPalette.Cream.WithAlpha(0.25f), 5f);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(ProgressWidth, 10f), new Vector2(0f, -52f));
        var fill = UiKit.Panel(track.Transform, "Fill", RaceHudPalette.Gold, 5f);
        fill.RaycastTarget = false;
        // Starts at zero width with anchor and pivot on the track's left edge, so widening it
        // extends the line to the right only.
        fill.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 10f), Vector2.Zero, new Vector2(0f, 0.5f));
        controls.progressFill = fill.RectTransform;

        // Left edge of the next button, measured from the bar's centre; Add moves it on. Back is
        // 84 wide, so it is centred at -277 + 42 = -235 and leaves x at -183 for Pause.
        float x = -277f;
        Add(bar.Transform, "Back", "-5s", ref x, 84f, () => playback.SeekBy(-ReplayPlayback.SEEK_STEP));
        controls.pauseLabel = Add(bar.Transform, "Pause", "II", ref x, 64f, playback.TogglePause).GetComponentInChildren<Text>();
        Add(bar.Transform, "Forward", "+5s", ref x, 84f, () => playback.SeekBy(ReplayPlayback.SEEK_STEP));
        Add(bar.Transform, "Start", "|<", ref x, 64f, playback.Restart);
        // Widens the usual gap of 10 to 26, setting the speeds apart from the transport buttons.
        x += 16f;
        // A foreach variable is new in each round, so the click handler keeps its own rate without
        // a copy.
        foreach (float rate in ReplayPlayback.Speeds)
        {
            var button = Add(bar.Transform, "Speed" + rate, rate + "x", ref x, 64f, () => playback.SetSpeed(rate));
            // Stores the rate beside its image so that the controls can tell which button belongs
            // to which speed. The cast throws if the button's target graphic is not an Image.
            controls.speedButtons.Add((rate, (Image)button.TargetGraphic!));
        }

        var keys = UiKit.Label(bar.Transform, "Keys", ReplayPlayback.KeysHint, 20f, RaceHudPalette.Cream.WithAlpha(0.85f), FontStyle.Normal);
        keys.RaycastTarget = false;
        keys.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(BarWidth - 20f, 30f), new Vector2(0f, 14f));
        return controls;
    }

    /// <summary>
    /// Adds one button at x and advances x by its width plus 10, so the order of the calls is the
    /// order on the bar.
    /// </summary>
    private static Button Add(Transform bar, string name, string label, ref float x, float width, Action onClick)
    {
        var button = UiKit.ChunkyButton(bar, name, label, UiPalette.CreamShade, UiPalette.PanelEdge);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(width, 52f), new Vector2(x + width / 2f, -4f));
        var text = button.GetComponentInChildren<Text>()!;
        text.Color = RaceHudPalette.Ink;
        text.OutlineWidth = 0f;
        text.FontSize = 26f;
        button.OnClick.AddListener(onClick);
        x += width + 10f;
        return button;
    }
}
