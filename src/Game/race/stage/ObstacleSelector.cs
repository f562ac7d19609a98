/*
 * Chooses an obstacle's template name for a landscape. SelectObstacle creates the list class
 * matching the ground type and lets it draw one name at random. Each landscape class only appends
 * to the list it inherits, so the common obstacle can turn up everywhere. Ground puts the obstacle
 * folder in front of the returned name.
 */
namespace GameScene;

/// <summary>Picks an obstacle template (under "Prefabs/Obstacle/") that suits a landscape.</summary>
public static class ObstacleSelector
{
    public static string SelectObstacle(GroundType type)
    {
        CommonObstacle obstacles = type switch
        {
            GroundType.Grassland => new GrasslandObstacle(),
            GroundType.Town => new TownObstacle(),
            GroundType.Beach => new BeachObstacle(),
            GroundType.Wilderness => new WildernessObstacle(),
            _ => new CommonObstacle(),
        };
        return obstacles.SelectObstacle();
    }
}

/// <summary>The obstacles found on every landscape.</summary>
public class CommonObstacle
{
    public const string OBSTACLE_PATH_1 = "Common/Bulldog";

    /// <summary>
    /// Filled before a derived constructor's body runs, so that body adds to it: Grassland ends
    /// with three names at a 1 in 3 chance each, Beach with two at 1 in 2.
    /// </summary>
    protected readonly List<string> obstacleNames = [OBSTACLE_PATH_1];

    public IReadOnlyList<string> ObstacleNames => obstacleNames;

    /// <summary>One of the names, uniformly at random.</summary>
    public virtual string SelectObstacle() => obstacleNames[Random.Shared.Next(obstacleNames.Count)];
}

public sealed class GrasslandObstacle : CommonObstacle
{
    public GrasslandObstacle() => obstacleNames.AddRange(["Grassland/Kirikabu", "Grassland/Mogura"]);
}

public sealed class TownObstacle : CommonObstacle
{
    public TownObstacle() => obstacleNames.AddRange(["Town/Gomibako", "Town/Pylon"]);
}

public sealed class BeachObstacle : CommonObstacle
{
    public BeachObstacle() => obstacleNames.Add("Beach/Kani");
}

public sealed class WildernessObstacle : CommonObstacle
{
    public WildernessObstacle() => obstacleNames.AddRange(["Wilderness/Cobra", "Wilderness/Rock"]);
}
