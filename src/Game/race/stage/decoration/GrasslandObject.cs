/*
 * Supplies the grassland names to the base class's random choice, with its default ranges.
 */
namespace GameScene;

public sealed class GrasslandObject : GroundObjectBase
{
    private static readonly string[] Names = ["Grassland/AppleTree", "Grassland/BigTree", "Grassland/Hana", "Grassland/SmollTree"];

    public override IReadOnlyList<string> ObjectNames => Names;
}
