/*
 * Supplies the wilderness names to the base class's random choice, with its default ranges.
 */
namespace GameScene;

public sealed class WildernessObject : GroundObjectBase
{
    private static readonly string[] Names = ["Wilderness/BigAnimalBone", "Wilderness/Rock", "Wilderness/RockyMountain", "Wilderness/Saboten"];

    public override IReadOnlyList<string> ObjectNames => Names;
}
