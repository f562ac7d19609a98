namespace GameScene;

/// <summary>The decorations of a section, chosen by each client on its own.</summary>
public static class GroundObjectSelector
{
    /// <summary>Decorations are not synchronised; tests may seed this.</summary>
    public static Random Random { get; set; } = Random.Shared;

    public static List<GroundObjectSettingData> SelectGroundObject(GroundType type)
    {
        GroundObjectBase? chooser = type switch
        {
            GroundType.Grassland => new GrasslandObject(),
            GroundType.Town => new TownObject(),
            GroundType.Beach => new BeachObject(),
            GroundType.Wilderness => new WildernessObject(),
            _ => null,
        };
        return chooser?.Select(Random) ?? new List<GroundObjectSettingData>();
    }
}
