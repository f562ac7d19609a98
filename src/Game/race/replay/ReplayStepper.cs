using CatRace.Engine;

namespace GameScene;

/// <summary>
/// The playback clock of a replay: from the start of the race every frame takes the next recorded step, so the
/// race runs through the very frames it was run with, at any speed. At 2x and 4x a shown frame has unseen ones
/// before it; paused, frames take no time; a seek runs unseen frames until the race clock gets to the place
/// (the countdown before it in large unseen steps). After the last recorded frame the race stands still.
/// </summary>
public sealed class ReplayStepper(IReadOnlyList<float> steps) : IFrameStepper
{
    /// <summary>The countdown's frames while a seek runs: large, unseen, and of no weight to the race.</summary>
    public const float SEEK_COUNTDOWN_STEP = 0.1f;

    /// <summary>Real time the playback lets pile up on a machine too slow for it, before it gives up on catching up.</summary>
    public const float MAX_BEHIND = 0.25f;

    private int next;
    private double due;

    /// <summary>The race has started: frames take the recorded steps from the next one on.</summary>
    public bool IsRacing { get; set; }

    /// <summary>The speed: 1 as raced, 2 and 4 faster, 0 paused.</summary>
    public float Rate { get; set; } = 1f;

    /// <summary>The race time a seek runs to unseen; none when not seeking.</summary>
    public float? Target { get; set; }

    /// <summary>The race clock of the steps taken, summed as the race summed them.</summary>
    public float Position { get; private set; }

    public bool IsAtEnd => next >= steps.Count;

    public FrameStep? Next(float unscaledDeltaTime)
    {
        if (!IsRacing)
            return Target is null ? null : new FrameStep(SEEK_COUNTDOWN_STEP, false);
        if (IsAtEnd)
        {
            Target = null;
            return new FrameStep(0f, true);
        }
        if (Target is { } target)
        {
            float step = Take();
            if (Position < target && !IsAtEnd)
                return new FrameStep(step, false);
            Target = null;
            due = 0;
            return new FrameStep(step, true);
        }
        if (Rate <= 0f)
            return new FrameStep(0f, true);

        due = Math.Min(due + unscaledDeltaTime * Rate, MAX_BEHIND * Math.Max(Rate, 1f));
        // Half a step early rather than late: a display as fast as the recording takes one step a frame.
        if (due < steps[next] * 0.5)
            return new FrameStep(0f, true);
        float taken = Take();
        due -= taken;
        return new FrameStep(taken, IsAtEnd || due < steps[next] * 0.5);
    }

    private float Take()
    {
        float step = steps[next++];
        Position += step;
        return step;
    }
}
