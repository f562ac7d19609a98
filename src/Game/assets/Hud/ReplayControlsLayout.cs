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
    private const float BarWidth = 690f;
    private const float ProgressWidth = 640f;

    public static ReplayControls Build(Transform hud, ReplayPlayback playback)
    {
        var bar = UiKit.Panel(hud, "ReplayControls", RaceHudPalette.Ink.WithAlpha(0.78f), 22f);
        bar.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(BarWidth, 230f), new Vector2(0f, 330f));
        var controls = bar.GameObject.AddComponent<ReplayControls>();
        controls.selected = UiPalette.Sun;
        controls.unselected = UiPalette.CreamShade;
        controls.progressWidth = ProgressWidth;

        var badge = UiKit.Label(bar.Transform, "Badge", ReplayPlayback.ReplayBadge, 30f, RaceHudPalette.Gold, FontStyle.Bold, TextAnchor.MiddleLeft);
        badge.RectTransform.Place(new Vector2(0f, 1f), new Vector2(220f, 50f), new Vector2(135f, -32f));
        controls.stateText = UiKit.Label(bar.Transform, "State", "", 30f, RaceHudPalette.Cream, FontStyle.Bold);
        controls.stateText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(220f, 50f), new Vector2(0f, -32f));
        controls.timeText = UiKit.Label(bar.Transform, "Time", "", 30f, RaceHudPalette.Cream, FontStyle.Bold, TextAnchor.MiddleRight);
        controls.timeText.RectTransform.Place(new Vector2(1f, 1f), new Vector2(260f, 50f), new Vector2(-155f, -32f));

        var track = UiKit.Panel(bar.Transform, "Progress", RaceHudPalette.Cream.WithAlpha(0.25f), 6f);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(ProgressWidth, 12f), new Vector2(0f, -68f));
        var fill = UiKit.Panel(track.Transform, "Fill", RaceHudPalette.Gold, 6f);
        fill.RaycastTarget = false;
        fill.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 12f), Vector2.Zero, new Vector2(0f, 0.5f));
        controls.progressFill = fill.RectTransform;

        float x = -285f;
        Add(bar.Transform, "Back", "-5s", ref x, 100f, () => playback.SeekBy(-ReplayPlayback.SEEK_STEP));
        controls.pauseLabel = Add(bar.Transform, "Pause", "II", ref x, 80f, playback.TogglePause).GetComponentInChildren<Text>();
        Add(bar.Transform, "Forward", "+5s", ref x, 100f, () => playback.SeekBy(ReplayPlayback.SEEK_STEP));
        Add(bar.Transform, "Start", "|<", ref x, 80f, playback.Restart);
        x += 14f;
        foreach (float rate in ReplayPlayback.Speeds)
        {
            var button = Add(bar.Transform, "Speed" + rate, rate + "x", ref x, 80f, () => playback.SetSpeed(rate));
            controls.speedButtons.Add((rate, (Image)button.TargetGraphic!));
        }

        var keys = UiKit.Label(bar.Transform, "Keys", ReplayPlayback.KeysHint, 22f, RaceHudPalette.Cream, FontStyle.Normal);
        keys.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(BarWidth - 20f, 34f), new Vector2(0f, 22f));
        return controls;
    }

    private static Button Add(Transform bar, string name, string label, ref float x, float width, Action onClick)
    {
        var button = UiKit.ChunkyButton(bar, name, label, UiPalette.CreamShade, UiPalette.PanelEdge);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(width, 64f), new Vector2(x + width / 2f, -12f));
        var text = button.GetComponentInChildren<Text>()!;
        text.Color = RaceHudPalette.Ink;
        text.OutlineWidth = 0f;
        text.FontSize = 30f;
        button.OnClick.AddListener(onClick);
        x += width + 10f;
        return button;
    }
}
