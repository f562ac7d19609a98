/*
 * Draws the state of a replay's playback onto its bar. Show reads position, duration and rate
 * afresh from the playback and its stepper and keeps none of them, so the bar is only as current
 * as the last call.
 */
using System.Globalization;
using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>The playback bar of a replay: where it is in the race, the speed chosen, and the buttons.</summary>
public sealed class ReplayControls : Behaviour
{
    public Text? timeText;
    public RectTransform? progressFill;
    public float progressWidth;
    public Text? pauseLabel;
    public Text? stateText;
    public List<(float Rate, Image Face)> speedButtons = new();
    public Color selected;
    public Color unselected;

    public void Show(ReplayPlayback playback)
    {
        float at = playback.Position;
        float of = playback.Duration;
        if (timeText is not null)
            timeText.Content = string.Create(CultureInfo.InvariantCulture, $"{Clock(at)} / {Clock(of)}");
        // A replay without length gets an empty bar instead of a division by zero.
        if (progressFill is not null)
            progressFill.SizeDelta = new Vector2(of > 0f ? progressWidth * Math.Clamp(at / of, 0f, 1f) : 0f, progressFill.SizeDelta.Y);
        float rate = playback.Stepper.Rate;
        if (pauseLabel is not null)
            pauseLabel.Content = rate > 0f ? "II" : ">";
        if (stateText is not null)
            stateText.Content = playback.Stepper.IsAtEnd ? ReplayPlayback.EndText.Current : rate > 0f ? "" : ReplayPlayback.PausedText.Current;
        // A rate of 0, the paused state, lights no button with a positive speed.
        foreach (var (speed, face) in speedButtons)
            face.Color = speed == rate ? selected : unselected;
    }

    private static string Clock(float seconds)
    {
        // Cut to whole tenths once, so the parts agree: 75.48 s gives 754 tenths, shown as 1:15.4.
        int tenths = (int)(Math.Max(seconds, 0f) * 10f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
