/*
 * Checks how stage data becomes a scene: sections lined up along negative Z, lane objects placed
 * in them, a goal floor at the end and decorations beside the course. The stage tests share a
 * manager built in the constructor; CreateStage fills the ground place with children and
 * LinedUpGrounds with the course, and the tests compare these with the data. The decoration tests
 * draw from GroundObjectSelector, seeding its static Random for repeatable results and putting the
 * shared one back afterwards.
 */
using System.Numerics;
using App;
using CatRace.Engine;
using GameScene;
using Matching;
using Microsoft.Extensions.Logging;
using Session;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Race;

public class StageManagerTests : GameTestBase
{
    private readonly StageManager stageManager;
    private readonly Transform groundPlace;

    public StageManagerTests()
    {
        GameAssets.RegisterAll();
        // CreateStage writes the course length into this static state, so it must exist first. A
        // fresh one per test keeps an earlier length from passing for a new one.
        GameScene.Binder.GameStateData = new GameStateData();
        var place = new GameObject("GroundPlace");
        groundPlace = place.Transform;
        stageManager = new GameObject("StageManager").AddComponent<StageManager>();
        stageManager.groundPlace = groundPlace;
    }

    private static StageData Generated() =>
        Resources.Load<StageDataCreator>(StageDataCreator.ResourcePath)!.Create()!;

    /// <summary>
    /// Includes run-in and run-out sections. The ground place also holds the goal floor, which has
    /// no Ground component; OfType drops the null.
    /// </summary>
    private List<Ground> AllSections() =>
        groundPlace.Children.Select(c => c.GameObject.GetComponent<Ground>()).OfType<Ground>().ToList();

    [Fact]
    public void A_generated_course_lines_up_81_sections_with_run_in_and_run_out_and_sets_the_length()
    {
        stageManager.CreateStage(Generated());

        Assert.Equal(810f, GameScene.Binder.GameStateData!.goalLength);
        var sections = AllSections();
        // 5 run-in sections, 81 of the course and 20 of the run-out.
        Assert.Equal(106, sections.Count);
        var course = stageManager.LinedUpGrounds;
        Assert.Equal(81, course.Count);
        Assert.Equal(Enumerable.Range(0, 81), course.Select(g => g.index));
        // Sections are 10 units long and the course runs towards negative Z, so the last one,
        // index 80, lies at -800.
        Assert.Equal(Enumerable.Range(0, 81).Select(i => -10f * i), course.Select(g => g.Transform.Position.Z));
        var extraZ = sections.Except(course).Select(g => g.Transform.Position.Z).Order().ToList();
        // Run-out at -810 to -1000, run-in at 10 to 50.
        var expected = Enumerable.Range(1, 20).Select(i => -800f - 10 * i)
            .Concat(Enumerable.Range(1, 5).Select(i => 10f * i)).Order();
        Assert.Equal(expected, extraZ);
        // The run-in repeats the first section's template, the run-out the last one's.
        Assert.All(sections.Where(g => g.Transform.Position.Z > 0), g => Assert.Equal(course[0].Identifier, g.Identifier));
        Assert.All(sections.Where(g => g.Transform.Position.Z < -800), g => Assert.Equal(course[^1].Identifier, g.Identifier));
        // Run-in and run-out sections carry no decorations.
        Assert.All(sections.Except(course), g => Assert.Equal(0, g.Transform.ChildCount - Resources.Load<Prefab>(StageManager.GROUND_PATH + g.Identifier)!.Instantiate().Transform.ChildCount));
    }

    [Fact]
    public void The_goal_floor_lies_on_the_last_section()
    {
        stageManager.CreateStage(Generated());

        // Instances are named after their template plus "(Clone)", so only the start of the name
        // is compared. Single() also fails on a second goal floor.
        var goal = groundPlace.Children.Single(c => c.GameObject.Name.StartsWith("GoalFloor", StringComparison.Ordinal));
        Assert.Equal(stageManager.LinedUpGrounds[^1].Transform.LocalPosition, goal.LocalPosition);
    }

    [Fact]
    public void Lane_objects_stand_in_their_section_at_their_lane_and_offset_at_the_template_height()
    {
        var data = Generated();
        stageManager.CreateStage(data);

        void AssertPlaced(IEnumerable<ObjectLocation> locations, Func<ObjectLocation, string> templateName, string tag)
        {
            foreach (var location in locations)
            {
                var section = stageManager.LinedUpGrounds[location.Index];
                // The last path part names the instance: Beach/Kani gives Kani(Clone). Without a
                // slash LastIndexOf returns -1, and adding 1 keeps the whole name.
                var name = templateName(location)[(templateName(location).LastIndexOf('/') + 1)..] + "(Clone)";
                var template = Resources.Load<Prefab>(templateName(location))!.Instantiate();
                // The data sets lane and depth only; the height comes from the template, so a
                // template's own Y must survive placing.
                var expected = new Vector3(location.Position.X, template.Transform.Position.Y, location.Position.Z);
                Assert.Contains(section.Transform.Children, c => c.GameObject.Name == name && c.GameObject.Tag == tag && c.LocalPosition == expected);
                EngineObject.Destroy(template);
            }
        }

        AssertPlaced(data.itembox, _ => Ground.ITEM_BOX_PATH, "ItemBox");
        AssertPlaced(data.speedup, _ => Ground.SPEED_UP_PATH, "SpeedUpPanel");
        AssertPlaced(data.obstacle, l => Ground.OBSTACLE_PATH + l.Name, "Obstacle");
    }

    [Fact]
    public void An_obstacle_named_Beach_Kani_is_the_crab_template()
    {
        var data = new StageData { ground = ["Beach/Sand", "Beach/Sand"] };
        data.obstacle.Add(new ObjectLocation { Index = 1, Position = new Vector3(-1, 0, 2), Name = "Beach/Kani" });

        stageManager.CreateStage(data);

        var crab = Assert.Single(stageManager.LinedUpGrounds[1].Transform.Children, c => c.GameObject.Tag == "Obstacle");
        Assert.Equal("Kani(Clone)", crab.GameObject.Name);
        // Section 1 lies at Z -10 and the crab at offset 2 within it, so its world Z is -10 + 2 =
        // -8.
        Assert.Equal(new Vector3(-1, 0, -8), crab.Position);
    }

    [Fact]
    public void Every_identifier_the_generator_can_name_has_a_template()
    {
        var creator = Resources.Load<StageDataCreator>(StageDataCreator.ResourcePath)!;
        foreach (var ground in creator.groundSettings.SelectMany(s => s.groundDatas))
        {
            var section = Resources.Load<Prefab>(StageManager.GROUND_PATH + ground.templatePath)!.Instantiate();
            // The landscape is stored both in the setting and on the template's Ground, and the
            // two must agree.
            Assert.Equal(ground.type, section.GetComponent<Ground>()!.type);
        }
        foreach (var name in new CommonObstacle().ObstacleNames.Concat(new GrasslandObstacle().ObstacleNames)
                     .Concat(new TownObstacle().ObstacleNames).Concat(new BeachObstacle().ObstacleNames).Concat(new WildernessObstacle().ObstacleNames))
            Assert.True(Resources.Exists(Ground.OBSTACLE_PATH + name), name);
        foreach (var chooser in new GroundObjectBase[] { new GrasslandObject(), new TownObject(), new BeachObject(), new WildernessObject() })
            Assert.All(chooser.ObjectNames, name => Assert.True(Resources.Exists(Ground.GROUND_OBJECT_PATH + name), name));
    }

    [Fact]
    public void Two_clients_build_the_same_course_and_lane_objects()
    {
        var data = Generated();
        stageManager.CreateStage(data);
        var first = Snapshot();

        stageManager.CreateStage(data);
        // The second build has to replace the first. After one frame the ground place may hold
        // only 106 sections and the goal floor.
        Engine.Step();

        Assert.Equal(first, Snapshot());
        Assert.Equal(106 + 1, groundPlace.ChildCount);
    }

    /// <summary>
    /// Lists the lane objects as sorted text, so the order of children does not matter. Decorations
    /// are left out: they are drawn at random when a section is set up, not carried in the data,
    /// and may differ between builds.
    /// </summary>
    private List<string> Snapshot() =>
        stageManager.LinedUpGrounds.SelectMany(g => g.Transform.Children
                .Where(c => c.GameObject.Tag is "Obstacle" or "ItemBox" or "SpeedUpPanel")
                .Select(c => $"{g.index}:{g.Identifier}:{c.GameObject.Name}:{c.LocalPosition}"))
            .Order().ToList();

    [Fact]
    public void A_missing_template_or_a_section_outside_the_course_is_reported_and_the_length_kept()
    {
        var data = new StageData { ground = ["Grassland/Meadow", "Nowhere/Missing", "Grassland/Meadow"] };
        data.obstacle.Add(new ObjectLocation { Index = 7, Position = Vector3.Zero, Name = "Common/Bulldog" });

        stageManager.CreateStage(data);

        // The missing section still takes up its 10 units and its index, so the third one stays at
        // -20 and the length at 3 × 10 = 30.
        Assert.Equal(30f, GameScene.Binder.GameStateData!.goalLength);
        Assert.Equal(-20f, stageManager.LinedUpGrounds[2].Transform.Position.Z);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("section 7", StringComparison.Ordinal));
        // The stray obstacle is dropped, not moved to another section.
        Assert.DoesNotContain(groundPlace.GetComponentsInChildren<Transform>(), t => t.GameObject.Tag == "Obstacle");
    }
}

public class GroundDecorationTests : GameTestBase
{
    public GroundDecorationTests() => GameAssets.RegisterAll();

    [Theory]
    [InlineData(GroundType.Grassland, "Grassland/")]
    [InlineData(GroundType.Town, "Town/")]
    [InlineData(GroundType.Wilderness, "Wilderness/")]
    public void Decorations_stand_4_to_11_units_beside_the_course_in_the_first_4_units(GroundType type, string prefix)
    {
        // A fixed seed makes the draws repeatable; the checks for both sides and for four names
        // need enough variety in them.
        GroundObjectSelector.Random = new Random(7);
        var all = Enumerable.Range(0, 300).SelectMany(_ => GroundObjectSelector.SelectGroundObject(type)).ToList();

        Assert.All(all, d =>
        {
            Assert.StartsWith(prefix, d.ObjectName, StringComparison.Ordinal);
            Assert.InRange(Math.Abs(d.X), 4, 11);
            Assert.InRange(d.Z, 0, 3);
        });
        Assert.Contains(all, d => d.X < 0);
        Assert.Contains(all, d => d.X > 0);
        Assert.Equal(4, all.Select(d => d.ObjectName).Distinct().Count());
    }

    [Theory]
    [InlineData("Beach/BeachParasol", 3, 4)]
    [InlineData("Beach/PalmTree", 3, 4)]
    [InlineData("Beach/Kujira", 6, 11)]
    [InlineData("Beach/Kamome", 1, 9)]
    public void Beach_decorations_keep_the_distance_of_their_group(string name, int nearest, int farthest)
    {
        GroundObjectSelector.Random = new Random(3);
        var placed = Enumerable.Range(0, 600).SelectMany(_ => GroundObjectSelector.SelectGroundObject(GroundType.Beach))
            .Where(d => d.ObjectName == name).Select(d => Math.Abs(d.X)).ToList();

        Assert.NotEmpty(placed);
        // Equality with Min and Max demands that both ends of the range turn up, not just that no
        // value falls outside; 600 sections give the draws room for that.
        Assert.Equal(nearest, placed.Min());
        Assert.Equal(farthest, placed.Max());
    }

    [Fact]
    public void At_most_six_decorations_a_section_and_none_for_a_section_without_landscape()
    {
        GroundObjectSelector.Random = new Random(11);
        var counts = Enumerable.Range(0, 400).Select(_ => GroundObjectSelector.SelectGroundObject(GroundType.Town).Count).ToList();

        Assert.Equal(0, counts.Min());
        Assert.Equal(6, counts.Max());
        Assert.Empty(GroundObjectSelector.SelectGroundObject(GroundType.None));
    }

    [Fact]
    public void A_section_places_its_decorations_at_their_offsets()
    {
        GroundObjectSelector.Random = new Random(5);
        var expected = GroundObjectSelector.SelectGroundObject(GroundType.Grassland);
        // The same seed again: Initialize must repeat the draws recorded above, which only works
        // if nothing else takes numbers from Random in between.
        GroundObjectSelector.Random = new Random(5);
        var section = Resources.Load<Prefab>(StageManager.GROUND_PATH + "Grassland/Meadow")!.Instantiate();
        // The template may bring children of its own, so only those appended after this count are
        // taken as decorations.
        int before = section.Transform.ChildCount;

        section.GetComponent<Ground>()!.Initialize(4);

        var added = section.Transform.Children.Skip(before).ToList();
        Assert.Equal(expected.Count, added.Count);
        Assert.Equal(expected.Select(d => (d.X, d.Z)), added.Select(c => ((int)c.LocalPosition.X, (int)c.LocalPosition.Z)));
        Assert.Equal(4, section.GetComponent<Ground>()!.index);
    }

    public override void Dispose()
    {
        // Random is static, so a seeded one would carry over into tests run later.
        GroundObjectSelector.Random = Random.Shared;
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
