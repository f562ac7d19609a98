using System.Numerics;
using App;
using CatRace.Engine;
using Session;

namespace GameScene;

/// <summary>
/// Builds the course from the stage data: the sections in order, the goal floor on the last one, the
/// lane objects, and run-in and run-out sections beyond both ends. Every client builds the same course
/// from the same data; only the decorations beside it differ.
/// </summary>
public sealed class StageManager : Behaviour
{
    public const float DISTANCE = 10;
    public const int GROUND_START_OVER_COUNT = 5;
    public const int GROUND_GOAL_OVER_COUNT = 20;
    public const string GROUND_PATH = "Prefabs/Ground/";
    public const string GOAL_FLOOR_PATH = "Prefabs/Ground/GoalFloor";

    private int groundCounter;
    public Prefab? goalFloorTemplate;
    private List<Ground> linedUpGrounds = new();
    public Transform? groundPlace;
    private StageData? stageData;

    public IReadOnlyList<Ground> LinedUpGrounds => linedUpGrounds;

    private Transform Place => groundPlace ?? Transform;

    public void CreateStage(StageData data)
    {
        ResetStage();
        linedUpGrounds = new List<Ground>();
        groundCounter = 0;
        stageData = data;

        foreach (var identifier in data.ground)
        {
            var ground = CreateGround(identifier, 0f);
            ground.Initialize(groundCounter);
            groundCounter++;
            linedUpGrounds.Add(ground);
        }

        if (Binder.GameStateData is { } state)
            state.goalLength = linedUpGrounds.Count * DISTANCE;
        if (linedUpGrounds.Count == 0)
        {
            TamselDebug.LogError("The stage data has no ground sections; no course was built.");
            return;
        }

        CreateGoal();
        CreateLaneObjects(LaneObjectType.ItemBox, data.itembox);
        CreateLaneObjects(LaneObjectType.SpeedUp, data.speedup);
        CreateLaneObjects(LaneObjectType.Obstacle, data.obstacle);
        CreateOverGrounds();
    }

    /// <summary>Destroys everything under the ground place and forgets the lined-up sections.</summary>
    public void ResetStage()
    {
        foreach (var child in Place.Children.ToArray())
            Destroy(child.GameObject);
        linedUpGrounds.Clear();
    }

    private void CreateGoal()
    {
        var template = goalFloorTemplate ?? ResourceUtil.LoadSafe<Prefab>(GOAL_FLOOR_PATH);
        if (template is null)
            return;
        var goal = template.Instantiate(Place);
        goal.Transform.LocalPosition = linedUpGrounds[^1].Transform.LocalPosition;
    }

    private void CreateLaneObjects(LaneObjectType type, List<ObjectLocation> locations)
    {
        foreach (var location in locations)
        {
            if (location.Index < 0 || location.Index >= linedUpGrounds.Count)
            {
                TamselDebug.LogError($"A {type} names section {location.Index}, outside the course of {linedUpGrounds.Count}; it is left out.");
                continue;
            }
            linedUpGrounds[location.Index].CreateLaneObject(type, location);
        }
    }

    private void CreateOverGrounds()
    {
        var first = linedUpGrounds[0];
        var last = linedUpGrounds[^1];
        float firstZ = first.Transform.LocalPosition.Z;
        float lastZ = last.Transform.LocalPosition.Z;
        for (int i = 1; i <= GROUND_START_OVER_COUNT; i++)
            CreateGround(first.Identifier, firstZ + DISTANCE * i);
        for (int i = 1; i <= GROUND_GOAL_OVER_COUNT; i++)
            CreateGround(last.Identifier, lastZ - DISTANCE * i);
    }

    /// <summary>
    /// Clones the section template at z; z 0 means the next place in the course. A missing template
    /// becomes a bare section, so the course keeps the length every other client gives it.
    /// </summary>
    private Ground CreateGround(string identifier, float z)
    {
        if (z == 0f)
            z = linedUpGrounds.Count == 0 ? 0f : linedUpGrounds[^1].Transform.Position.Z - DISTANCE;
        var template = ResourceUtil.LoadSafe<Prefab>(GROUND_PATH + identifier);
        GameObject section;
        if (template is null)
        {
            section = new GameObject(identifier);
            section.Transform.SetParent(Place, false);
            section.AddComponent<Ground>();
        }
        else
        {
            section = template.Instantiate(new Vector3(0, 0, z), Quaternion.Identity, Place);
        }
        section.Transform.Position = new Vector3(0, 0, z);
        var ground = section.GetComponent<Ground>() ?? section.AddComponent<Ground>();
        ground.Identifier = identifier;
        return ground;
    }
}
