namespace GameScene;

/// <summary>Direction of a swipe; only <see cref="left"/> and <see cref="right"/> move a runner.</summary>
public enum SwipeType
{
    none = 0,
    up = 1,
    down = 2,
    left = 3,
    right = 4,
}
