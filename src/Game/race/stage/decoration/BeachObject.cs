/*
 * Narrows the sideways range of the base class's random placement by the kind of decoration. The
 * base's Select stores a name in selectObjectName before it reads RangeFromX and RangeToX, and
 * these overrides look that name up in Groups. The z range stays the base's default.
 */
namespace GameScene;

/// <summary>Beach decorations stand at distances by kind: parasols and palms close, whales far out, gulls anywhere.</summary>
public sealed class BeachObject : GroundObjectBase
{
    public enum PositionType
    {
        ALL = 0,
        INSIDE = 1,
        OUTSIDE = 2,
    }

    public sealed record PositionGroup(string Name, PositionType Type);

    private static readonly string[] Names = ["Beach/BeachParasol", "Beach/Kamome", "Beach/Kujira", "Beach/PalmTree"];

    private static readonly PositionGroup[] Groups =
    [
        new("Beach/BeachParasol", PositionType.INSIDE),
        new("Beach/Kamome", PositionType.ALL),
        new("Beach/Kujira", PositionType.OUTSIDE),
        new("Beach/PalmTree", PositionType.INSIDE),
    ];

    public override IReadOnlyList<string> ObjectNames => Names;

    public IReadOnlyList<PositionGroup> PositionGroups => Groups;

    public override int RangeFromX => GroupOf(selectObjectName) switch
    {
        PositionType.ALL => 1,
        PositionType.INSIDE => 3,
        PositionType.OUTSIDE => 6,
        _ => DEFAULT_RANGE_FROM_X,
    };

    /// <summary>
    /// Random.Next leaves this end out, so INSIDE yields 3 or 4, ALL 1 to 9 and OUTSIDE 6 to 11,
    /// before Select picks the side.
    /// </summary>
    public override int RangeToX => GroupOf(selectObjectName) switch
    {
        PositionType.ALL => 10,
        PositionType.INSIDE => 5,
        PositionType.OUTSIDE => 12,
        _ => DEFAULT_RANGE_TO_X,
    };

    /// <summary>
    /// Null for a name in no group, which sends both ranges to the base defaults.
    /// </summary>
    private static PositionType? GroupOf(string name) =>
        Array.Find(Groups, g => g.Name == name)?.Type;

    /// <summary>For tests and callers that ask about one name.</summary>
    public (int From, int To) XRangeOf(string name)
    {
        selectObjectName = name;
        return (RangeFromX, RangeToX);
    }
}
