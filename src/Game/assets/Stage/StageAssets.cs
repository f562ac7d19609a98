namespace GameScene.Assets;

/// <summary>Registers the course's templates: sections, decorations, lane objects and the goal.</summary>
public static class StageAssets
{
    public static void RegisterAll()
    {
        GroundTemplates.RegisterAll();
        GroundObjectTemplates.RegisterAll();
        LaneObjectTemplates.RegisterAll();
    }
}
