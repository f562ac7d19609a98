using GameScene;

namespace CatRace.Bot;

/// <summary>
/// Chooses the bot's swipe as a fair player would from what lies ahead: leave a lane with an obstacle
/// coming for a neighbouring lane that is clear, and drift towards boxes and panels when it is safe.
/// </summary>
internal static class BotPilot
{
    /// <summary>Seconds of running within which an obstacle ahead makes the bot change lane.</summary>
    private const float ReactionSeconds = 0.7f;

    private const float MinimumLookAhead = 3f;

    public static SwipeType Decide(LaneScan scan, float laneX, float z, float speed, bool invincible)
    {
        float danger = MathF.Max(speed * ReactionSeconds, MinimumLookAhead);
        float interest = danger * 2f;
        var neighbours = LaneScan.Lanes.Where(x => MathF.Abs(x - laneX) is > 0.5f and < 1.5f).ToList();

        if (!invincible && scan.ObstacleAhead(laneX, z) < danger)
        {
            var escape = neighbours
                .Where(x => scan.ObstacleAhead(x, z) >= danger)
                .OrderBy(x => scan.PickUpAhead(x, z))
                .Select(x => (float?)x)
                .FirstOrDefault();
            return escape is { } target ? Toward(laneX, target) : SwipeType.none;
        }

        if (scan.PickUpAhead(laneX, z) < interest)
            return SwipeType.none;
        foreach (var x in neighbours.OrderBy(x => scan.PickUpAhead(x, z)))
        {
            float pickUp = scan.PickUpAhead(x, z);
            if (pickUp < interest && scan.ObstacleAhead(x, z) > pickUp + 1f)
                return Toward(laneX, x);
        }
        return SwipeType.none;
    }

    /// <summary>Lane x is 1 on the left and -1 on the right.</summary>
    private static SwipeType Toward(float fromX, float toX) => toX > fromX ? SwipeType.left : SwipeType.right;
}
