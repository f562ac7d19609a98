using CatRace.Engine;
using GameScene;

namespace CatRace.Bot;

/// <summary>What the bot sees of the course: the obstacles and the pick-ups (boxes and panels), read once per race.</summary>
internal sealed class LaneScan
{
    private readonly List<Transform> obstacles;
    private readonly List<Transform> pickUps;

    private LaneScan(List<Transform> obstacles, List<Transform> pickUps)
    {
        this.obstacles = obstacles;
        this.pickUps = pickUps;
    }

    public static LaneScan Read()
    {
        static List<Transform> Tagged(string tag) => GameObject.FindGameObjectsWithTag(tag).Select(g => g.Transform).ToList();
        return new LaneScan(Tagged("Obstacle"), [.. Tagged("ItemBox"), .. Tagged("SpeedUpPanel")]);
    }

    /// <summary>Distance to the nearest obstacle ahead in the lane, or infinity.</summary>
    public float ObstacleAhead(float laneX, float z) => Nearest(obstacles, laneX, z);

    public float PickUpAhead(float laneX, float z) => Nearest(pickUps, laneX, z);

    /// <summary>The course runs towards negative z: "ahead" is a smaller z. Objects gone from the scene no longer count.</summary>
    private static float Nearest(List<Transform> objects, float laneX, float z)
    {
        float best = float.PositiveInfinity;
        foreach (var t in objects)
        {
            if (t.IsDestroyed || !t.GameObject.ActiveInHierarchy)
                continue;
            var p = t.Position;
            if (MathF.Abs(p.X - laneX) > 0.4f)
                continue;
            float ahead = z - p.Z;
            if (ahead > -0.2f && ahead < best)
                best = ahead;
        }
        return best;
    }

    public static IEnumerable<float> Lanes => [BasePlayer.LANE_LEFT, BasePlayer.LANE_CENTER, BasePlayer.LANE_RIGHT];
}
