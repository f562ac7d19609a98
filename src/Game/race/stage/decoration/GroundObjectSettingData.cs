namespace GameScene;

/// <summary>One decoration to place: its template name and its offset in the section (negative x: the other side).</summary>
public sealed class GroundObjectSettingData(string objectName, int x, int z)
{
    public string ObjectName { get; } = objectName;

    public int X { get; } = x;

    public int Z { get; } = z;
}
