namespace GameScene;

/// <summary>The kinds of object placed on the lanes of a course.</summary>
public enum LaneObjectType
{
    ItemBox = 0,
    SpeedUp = 1,
    Obstacle = 2,
}
