namespace GameScene;

/// <summary>The landscape of a ground section.</summary>
public enum GroundType
{
    None = 0,
    Grassland = 1,
    Town = 2,
    Beach = 3,
    Wilderness = 4,
}
