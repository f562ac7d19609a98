using GameScene;

namespace Session;

/// <summary>One runner's speed class and skin, exchanged before the race.</summary>
public sealed class PlayerSpecData
{
    public int PlayNo;
    public SpeedType SpeedType;
    public int SkinNo;
}
