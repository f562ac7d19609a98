/*
 * Generates the random data from which StageManager later builds a course. Create checks the
 * settings, draws the ground sections, and then places item boxes, speed-up panels and obstacles
 * by section index and offset. The ground list must be stored in stageData first, because an
 * obstacle's name depends on the landscape of its section. Each object kind draws from its own set
 * of offsets, so objects of different kinds may share one.
 */
using System.Text.Json.Serialization;
using App;
using Session;

namespace GameScene;

/// <summary>
/// Generates a course: 81 ground sections from three randomly chosen landscapes (27 each), then item
/// boxes, speed-up panels and obstacles on them. Its settings are asset data
/// ("Prefabs/Data/StageDataCreator").
/// </summary>
public sealed class StageDataCreator
{
    public const string ResourcePath = "Prefabs/Data/StageDataCreator";

    public const int SELECT_GROUND_TYPE_COUNT = 3;
    public const int NUMBER_OF_EACH_GROUND_TYPE = 27;
    public const int PUT_ITEM_BOX_START_MARGIN = 2;
    public const int PUT_ITEM_BOX_GOAL_MARGIN = 2;
    public const int PUT_SPEED_UP_START_MARGIN = 2;
    public const int PUT_SPEED_UP_GOAL_MARGIN = 2;
    public const int PUT_OBSTACLE_START_MARGIN = 2;
    public const int PUT_OBSTACLE_GOAL_MARIN = 1;

    private const string TooFewGroundSettingsLog = "地面設定情報が規程種類以上セットされてない";

    public List<GroundSetting> groundSettings = new();
    public int obstacleCount = 20;
    public int itemBoxCount = 10;
    public int speedUpCount = 10;

    /// <summary>
    /// Kept out of the JSON, which holds the settings and not a generated course.
    /// </summary>
    [JsonIgnore]
    public StageData stageData = new();

    /// <summary>A new course, also kept in <see cref="stageData"/>; null (with the reason logged) when the settings cannot make one.</summary>
    public StageData? Create()
    {
        if (Validate() is { } problem)
        {
            TamselDebug.LogError(problem);
            return null;
        }

        stageData = new StageData { ground = CreateGroundList() };
        int count = stageData.ground.Count;
        // The range end is exclusive: with 81 sections, item boxes and panels land on indices 2 to
        // 78, obstacles on 2 to 79.
        stageData.itembox = SetLaneObjectData(LaneObjectType.ItemBox, itemBoxCount, PUT_ITEM_BOX_START_MARGIN, count - PUT_ITEM_BOX_GOAL_MARGIN);
        stageData.speedup = SetLaneObjectData(LaneObjectType.SpeedUp, speedUpCount, PUT_SPEED_UP_START_MARGIN, count - PUT_SPEED_UP_GOAL_MARGIN);
        stageData.obstacle = SetLaneObjectData(LaneObjectType.Obstacle, obstacleCount, PUT_OBSTACLE_START_MARGIN, count - PUT_OBSTACLE_GOAL_MARIN);
        return stageData;
    }

    /// <summary>Why these settings cannot make a course, or null when they can.</summary>
    public string? Validate()
    {
        if (groundSettings.Count < SELECT_GROUND_TYPE_COUNT)
            return TooFewGroundSettingsLog;
        if (groundSettings.Exists(s => s.groundDatas.Count == 0))
            return "A ground setting of the stage generator has no section kinds.";
        // Each kind uses one position generator, which throws once its 21 offsets are gone, so a
        // larger count is refused here before anything is drawn.
        foreach (var (kind, value) in new[] { ("obstacle", obstacleCount), ("item box", itemBoxCount), ("speed-up panel", speedUpCount) })
            if (value is < 0 or > LaneObjectPositionGenerator.PositionCount)
                return $"The stage generator's {kind} count is {value}; it must be 0 to {LaneObjectPositionGenerator.PositionCount}.";
        return null;
    }

    /// <summary>The landscape of a section: the last match in the first setting (in current order) that knows it.</summary>
    public GroundType GetGroundType(string templatePath)
    {
        // Shuffling changes this order, so a template path listed in two settings with different
        // types could give a different landscape from one course to the next.
        foreach (var setting in groundSettings)
            if (setting.GetGroundData(templatePath) is { } data)
                return data.type;
        return GroundType.None;
    }

    private List<string> CreateGroundList()
    {
        // The span covers the list's own storage, so this reorders groundSettings itself. The
        // first three entries afterwards are the landscapes of this course, and further ones go
        // unused.
        Random.Shared.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(groundSettings));

        var ground = new List<string>(SELECT_GROUND_TYPE_COUNT * NUMBER_OF_EACH_GROUND_TYPE);
        for (int s = 0; s < SELECT_GROUND_TYPE_COUNT; s++)
            for (int n = 0; n < NUMBER_OF_EACH_GROUND_TYPE; n++)
            {
                // True only for s = 2 and n = 26, the 81st section, which must be of a kind
                // allowed last.
                bool isLast = s == SELECT_GROUND_TYPE_COUNT - 1 && n == NUMBER_OF_EACH_GROUND_TYPE - 1;
                ground.Add(groundSettings[s].SelectGround(isLast));
            }
        return ground;
    }

    private List<ObjectLocation> SetLaneObjectData(LaneObjectType type, int count, int rangeStart, int rangeEnd)
    {
        // Obstacles draw a section independently, so several can share one, while the other kinds
        // get at most one object per section.
        var indices = type == LaneObjectType.Obstacle
            ? Enumerable.Range(0, count).Select(_ => Random.Shared.Next(rangeStart, rangeEnd)).ToList()
            : DistinctSections(count, rangeStart, rangeEnd);

        // One generator serves the whole kind, so two obstacles in the same section still stand at
        // different offsets.
        var positions = new LaneObjectPositionGenerator();
        var locations = new List<ObjectLocation>(indices.Count);
        foreach (int index in indices)
        {
            var location = new ObjectLocation { Index = index, Position = positions.GetPositionOnLaneObject() };
            // Only obstacles need a name; Ground uses a fixed template path for the other two
            // kinds.
            if (type == LaneObjectType.Obstacle)
                location.Name = ObstacleSelector.SelectObstacle(GetGroundType(stageData.ground[index]));
            locations.Add(location);
        }
        return locations;
    }

    private static List<int> DistinctSections(int count, int rangeStart, int rangeEnd)
    {
        // Enumerable.Range throws on a negative count, so an empty or reversed range is turned
        // into no sections. For 2 to 79 this gives 77 candidates.
        var sections = Enumerable.Range(rangeStart, Math.Max(0, rangeEnd - rangeStart)).ToArray();
        Random.Shared.Shuffle(sections);
        // Taking the front of the shuffled array avoids repeats; when count exceeds the
        // candidates, fewer objects are placed.
        return sections.Take(Math.Min(count, sections.Length)).ToList();
    }
}
