/*
 * Fills one course section with its decorations and lane objects. For sections of the course
 * itself, StageManager calls Initialize, which records the index and clones the decorations
 * selected for the landscape, and then CreateLaneObject for each object whose location names the
 * section. Clones are parented to the section, so their offsets are relative to it.
 */
using System.Numerics;
using App;
using CatRace.Engine;
using Session;

namespace GameScene;

/// <summary>One ground section of the course: places its lane objects and decorates itself.</summary>
public sealed class Ground : Behaviour
{
    public const string ITEM_BOX_PATH = "Prefabs/ItemBox/ItemBox";
    public const string SPEED_UP_PATH = "Prefabs/SpeedUp/SpeedUp";
    public const string OBSTACLE_PATH = "Prefabs/Obstacle/";
    public const string GROUND_OBJECT_PATH = "Prefabs/GroundObject/";

    public GroundType type;
    public int index;

    /// <summary>The section's template name in the stage data.</summary>
    public string Identifier { get; internal set; } = "";

    public void Initialize(int stageIndex)
    {
        index = stageIndex;
        foreach (var decoration in GroundObjectSelector.SelectGroundObject(type))
        {
            var template = ResourceUtil.LoadSafe<Prefab>(GROUND_OBJECT_PATH + decoration.ObjectName);
            if (template is null)
                continue;
            var clone = template.Instantiate(Transform);
            // The template's own height is kept, because a decoration supplies only X and Z.
            float y = clone.Transform.LocalPosition.Y;
            clone.Transform.LocalRotation = Quaternion.Identity;
            clone.Transform.LocalPosition = new Vector3(decoration.X, y, decoration.Z);
        }
    }

    /// <summary>Places one lane object: the template fixes its height, the location its lane and offset.</summary>
    public Vector3 CreateLaneObject(LaneObjectType objectType, ObjectLocation location)
    {
        string path = objectType switch
        {
            LaneObjectType.ItemBox => ITEM_BOX_PATH,
            LaneObjectType.SpeedUp => SPEED_UP_PATH,
            _ => OBSTACLE_PATH + location.Name,
        };
        if (ResourceUtil.LoadSafe<Prefab>(path) is { } template)
        {
            var clone = template.Instantiate(Transform);
            // This world height is reused as a local one below, which relies on the section
            // standing at height 0, where StageManager puts it.
            float y = clone.Transform.Position.Y;
            clone.Transform.LocalPosition = new Vector3(location.Position.X, y, location.Position.Z);
        }
        // The offset from the data is returned with its own Y, not the clone's height, and also
        // when no template was found.
        return location.Position;
    }

    public void StageDestroy() => Destroy(GameObject);
}
