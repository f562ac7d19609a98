namespace GameScene;

/// <summary>
/// A runner's sideways motion: the lane it is in or moving to, and the lane change under way (progress
/// 0..1, -1 when none runs), from the x where it started towards the lane's x.
/// </summary>
public sealed class LaneMotion
{
    /// <summary>The lane the runner is in or moving to.</summary>
    public LaneType CurrentLane { get; set; }

    /// <summary>Lane-change progress 0..1; -1 when no lane change is running. Starts at 0, so the first running frames move the runner from its spawn x into its lane.</summary>
    public float AnimationTime { get; set; }

    /// <summary>Local x at the start of the current lane change.</summary>
    public float StartPos { get; set; }

    /// <summary>The lane's x minus <see cref="StartPos"/>.</summary>
    public float TargetPos { get; set; }

    public bool IsChanging => AnimationTime >= 0f;

    /// <summary>The x the runner ends at when the lane change is done.</summary>
    public float EndX => StartPos + TargetPos;

    /// <summary>The lane's x offset; <see cref="LaneType.None"/> has none.</summary>
    public static float? LaneX(LaneType lane) => lane switch
    {
        LaneType.Left => BasePlayer.LANE_LEFT,
        LaneType.Center => BasePlayer.LANE_CENTER,
        LaneType.Right => BasePlayer.LANE_RIGHT,
        _ => null,
    };

    /// <summary>The lane whose x is exactly <paramref name="x"/>; none for a position between lanes.</summary>
    public static LaneType? LaneAt(float x) => x switch
    {
        BasePlayer.LANE_RIGHT => LaneType.Right,
        BasePlayer.LANE_CENTER => LaneType.Center,
        BasePlayer.LANE_LEFT => LaneType.Left,
        _ => null,
    };

    /// <summary>The lane one step towards the swipe, or none when the swipe changes nothing.</summary>
    public LaneType? Next(SwipeType swipe) => (swipe, CurrentLane) switch
    {
        (SwipeType.right, LaneType.Center) => LaneType.Right,
        (SwipeType.right, LaneType.Left) => LaneType.Center,
        (SwipeType.left, LaneType.Center) => LaneType.Left,
        (SwipeType.left, LaneType.Right) => LaneType.Center,
        _ => null,
    };

    /// <summary>Aims at the lane from <paramref name="x"/>; <see cref="LaneType.None"/> keeps the lane and aim. With animation the change starts from progress 0.</summary>
    public void Aim(LaneType lane, float x, bool animate)
    {
        StartPos = x;
        if (LaneX(lane) is { } laneX)
        {
            CurrentLane = lane;
            TargetPos = laneX - StartPos;
        }
        if (animate)
            AnimationTime = 0f;
    }

    /// <summary>Advances a running lane change by the frame; the x the runner is at now, or none when no change runs.</summary>
    public float? Step(float dt, float laneChangeSpeed)
    {
        if (!IsChanging)
            return null;
        AnimationTime += laneChangeSpeed * dt;
        if (AnimationTime < 1f)
            return StartPos + AnimationTime * TargetPos;
        AnimationTime = -1f;
        return EndX;
    }
}
