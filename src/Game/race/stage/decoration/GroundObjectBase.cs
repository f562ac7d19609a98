/*
 * Draws a random list of decorations from the names a subclass supplies. Select sets
 * selectObjectName anew on every pass, then reads the virtual ranges, so a subclass can make them
 * depend on the name just drawn.
 */
namespace GameScene;

/// <summary>Chooses the decorations of one landscape: which names, and where beside the course.</summary>
public abstract class GroundObjectBase
{
    public const int BUILDING_MAX = 6;
    public const int DEFAULT_RANGE_FROM_X = 4;
    public const int DEFAULT_RANGE_TO_X = 12;
    public const int DEFAULT_RANGE_FROM_Z = 0;
    public const int DEFAULT_RANGE_TO_Z = 4;

    protected string selectObjectName = "";

    public abstract IReadOnlyList<string> ObjectNames { get; }

    public virtual int RangeFromX => DEFAULT_RANGE_FROM_X;

    public virtual int RangeToX => DEFAULT_RANGE_TO_X;

    public virtual int RangeFromZ => DEFAULT_RANGE_FROM_Z;

    public virtual int RangeToZ => DEFAULT_RANGE_TO_Z;

    /// <summary>Up to <see cref="BUILDING_MAX"/> decorations, each on a random side of the course.</summary>
    public List<GroundObjectSettingData> Select(Random random)
    {
        // The upper bound is exclusive, so the + 1 makes 6 possible; 0 gives an empty list.
        int count = random.Next(0, BUILDING_MAX + 1);
        var result = new List<GroundObjectSettingData>(count);
        for (int i = 0; i < count; i++)
        {
            selectObjectName = ObjectNames[random.Next(ObjectNames.Count)];
            // Must follow the assignment above. The default ranges give x from 4 to 11 and z from
            // 0 to 3.
            int x = random.Next(RangeFromX, RangeToX);
            int z = random.Next(RangeFromZ, RangeToZ);
            if (random.Next(2) == 1)
                x = -x;
            result.Add(new GroundObjectSettingData(selectObjectName, x, z));
        }
        return result;
    }
}
