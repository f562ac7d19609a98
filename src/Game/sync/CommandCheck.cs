using Session;

namespace GameScene;

/// <summary>
/// Whether a received command can be true of the race: finite numbers, a runner of this race, a position
/// on the course, a speed a runner can reach, a race time not far ahead of ours and a goal time no
/// earlier than the course allows at top speed. A peer's bug or a hostile member must not be able to
/// stall the race, stretch it or give it an impossible result.
/// </summary>
public static class CommandCheck
{
    /// <summary>How far a command may be stamped ahead of our race clock (the clients' clocks differ a little).</summary>
    public const float MAX_LEAD = 5f;

    /// <summary>How far beyond either end of the course a runner may be reported.</summary>
    public const float COURSE_MARGIN = 20f;

    /// <summary>The highest a runner gets: the star's hop.</summary>
    public const float MAX_HEIGHT = 3f;

    // Slack for the float arithmetic of the sender.
    private const float Slack = 1e-3f;

    /// <summary>Why the command cannot be taken, or null when it can.</summary>
    /// <param name="command">The decoded command.</param>
    /// <param name="actionPlayNo">The player number of the action that carried it.</param>
    /// <param name="gameTime">Our race clock.</param>
    /// <param name="goalLength">The course length; 0 while it is not known.</param>
    public static string? Refusal(CommandData command, int actionPlayNo, float gameTime, float goalLength)
    {
        if (!Enum.IsDefined(command.Type))
            return "an unknown command type";
        if (command.PlayerNo != actionPlayNo)
            return "a command for another runner than its action names";
        if (!SyncHooks.HasRunner(command.PlayerNo))
            return "no runner of this race";
        if (!float.IsFinite(command.Time) || !float.IsFinite(command.Speed) || !IsFinite(command.Position))
            return "a number that is not finite";
        if (command.Time < 0f || command.Time > gameTime + MAX_LEAD)
            return "a race time out of range";

        float topSpeed = SyncHooks.TopSpeed(command.PlayerNo);
        if (command.Speed < 0f || command.Speed > topSpeed + Slack)
            return "a speed no runner reaches";
        var p = command.Position;
        if (MathF.Abs(p.X) > BasePlayer.LANE_LEFT + Slack || p.Y < -Slack || p.Y > MAX_HEIGHT)
            return "a position off the lanes";
        if (goalLength > 0f && (p.Z > COURSE_MARGIN || p.Z < -(goalLength + COURSE_MARGIN)))
            return "a position off the course";
        if (command.Type == CommandType.SendGoalTime && goalLength > 0f && command.Time < goalLength / topSpeed - Slack)
            return "a goal time earlier than the course allows";

        return command switch
        {
            ChangeLaneData lane when !Enum.IsDefined(lane.SwipeType) => "an unknown swipe",
            ItemData item when !Enum.IsDefined(item.ItemType) => "an unknown item",
            ItemData item when item.TargetNo != 0 && !SyncHooks.HasRunner(item.TargetNo) => "a target that is no runner of this race",
            _ => null,
        };
    }

    private static bool IsFinite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
