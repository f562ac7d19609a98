/*
 * Supplies the town names to the base class's random choice, default ranges included.
 */
namespace GameScene;

public sealed class TownObject : GroundObjectBase
{
    private static readonly string[] Names = ["Town/BigBill", "Town/SmollBill", "Town/Car", "Town/Store"];

    public override IReadOnlyList<string> ObjectNames => Names;
}
