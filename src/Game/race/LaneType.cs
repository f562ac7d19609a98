namespace GameScene;

/// <summary>The three lanes of the course; <see cref="None"/> when a runner is between lanes.</summary>
public enum LaneType
{
    Left = 0,
    Center = 1,
    Right = 2,
    None = 3,
}
