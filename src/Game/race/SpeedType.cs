namespace GameScene;

/// <summary>A runner's speed class; <see cref="None"/> until the runner's choice is known.</summary>
public enum SpeedType
{
    None = 0,
    Normal = 1,
    InitialSpeedStar = 2,
    LateSpeedStar = 3,
}
