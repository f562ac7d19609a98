/*
 * Checks how race courses are generated: which sections fill the three thirds, where boxes, panels
 * and obstacles go, and how bad settings are refused. Some tests load the shipped generator from
 * the registered assets, others build a small one whose outcome is certain. Generation is random
 * and nothing is seeded here, so the tests draw repeatedly and assert rules that must hold for any
 * draw, or compare a share with a tolerance.
 */
using App;
using GameScene;
using Microsoft.Extensions.Logging;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Race;

public class StageDataCreatorTests : GameTestBase
{
    /// <summary>
    /// Builds a setting whose kinds share one landscape, with paths such as Town/A. Rates need not
    /// add up to 100, which the rate test relies on.
    /// </summary>
    private static GroundSetting Setting(GroundType type, params (string Name, int Rate, bool Last)[] kinds) => new()
    {
        groundDatas = kinds.Select(k => new GroundData { type = type, rate = k.Rate, templatePath = $"{type}/{k.Name}", possibleLast = k.Last }).ToList(),
    };

    private static StageDataCreator ShippedCreator()
    {
        GameAssets.RegisterAll();
        return CatRace.Engine.Resources.Load<StageDataCreator>(StageDataCreator.ResourcePath)!;
    }

    [Fact]
    public void The_shipped_generator_is_valid_and_has_four_landscapes()
    {
        var creator = ShippedCreator();

        Assert.Null(creator.Validate());
        // Order() sorts by enum value, so the asset may list its settings in any order, but the
        // expected list has to follow the numeric order of GroundType.
        Assert.Equal([GroundType.Grassland, GroundType.Town, GroundType.Beach, GroundType.Wilderness],
            creator.groundSettings.Select(s => s.groundDatas[0].type).Order());
        Assert.All(creator.groundSettings, s =>
        {
            Assert.True(s.groundDatas.Count >= 2);
            Assert.Contains(s.groundDatas, g => g.possibleLast);
            // With rates adding up to 100 no draw falls through to the first kind, the fallback
            // that the rate test below shows for short sums.
            Assert.Equal(100, s.groundDatas.Sum(g => g.rate));
            Assert.All(s.groundDatas, g => Assert.Equal(s.groundDatas[0].type, g.type));
        });
        Assert.Equal((20, 10, 10), (creator.obstacleCount, creator.itemBoxCount, creator.speedUpCount));
    }

    [Fact]
    public void Every_course_has_three_thirds_from_three_different_landscapes()
    {
        var creator = ShippedCreator();
        for (int run = 0; run < 50; run++)
        {
            var stage = creator.Create()!;

            Assert.Equal(81, stage.ground.Count);
            // 81 sections split into three chunks of 27. Single() throws if a chunk mixes
            // landscapes, so this line is a check as well as a conversion.
            var thirds = stage.ground.Chunk(27).Select(third => third.Select(creator.GetGroundType).Distinct().Single()).ToList();
            Assert.Equal(3, thirds.Distinct().Count());
            Assert.DoesNotContain(GroundType.None, thirds);
        }
    }

    [Fact]
    public void Objects_keep_clear_of_the_start_and_the_goal_and_never_share_an_offset_within_their_kind()
    {
        var creator = ShippedCreator();
        for (int run = 0; run < 200; run++)
        {
            var stage = creator.Create()!;

            Assert.Equal((10, 10, 20), (stage.itembox.Count, stage.speedup.Count, stage.obstacle.Count));
            // Sections run from 0 to 80. Boxes and panels leave 0, 1, 79 and 80 free, while
            // obstacles may also stand in 79.
            Assert.All(stage.itembox.Concat(stage.speedup), o => Assert.InRange(o.Index, 2, 78));
            Assert.All(stage.obstacle, o => Assert.InRange(o.Index, 2, 79));
            Assert.Equal(10, stage.itembox.Select(o => o.Index).Distinct().Count());
            Assert.Equal(10, stage.speedup.Select(o => o.Index).Distinct().Count());
            foreach (var kind in new[] { stage.itembox, stage.speedup, stage.obstacle })
            {
                // Offsets are unique within a kind across the whole course, not just within a
                // section. Three lanes times seven depths give 21 of them, which caps each kind at
                // 21.
                Assert.Equal(kind.Count, kind.Select(o => o.Position).Distinct().Count());
                Assert.All(kind, o => Assert.True(o.Position.X is -1 or 0 or 1 && o.Position.Y == 0 && o.Position.Z is >= -3 and <= 3));
            }
            Assert.All(stage.itembox.Concat(stage.speedup), o => Assert.Equal("", o.Name));
        }
    }

    [Fact]
    public void Obstacles_suit_the_landscape_of_their_section()
    {
        var creator = ShippedCreator();
        // Obstacles allowed per landscape. One added to a landscape's list must be added here too,
        // or the test fails once a course draws it.
        var offered = new Dictionary<GroundType, string[]>
        {
            [GroundType.Grassland] = ["Common/Bulldog", "Grassland/Kirikabu", "Grassland/Mogura"],
            [GroundType.Town] = ["Common/Bulldog", "Town/Gomibako", "Town/Pylon"],
            [GroundType.Beach] = ["Common/Bulldog", "Beach/Kani"],
            [GroundType.Wilderness] = ["Common/Bulldog", "Wilderness/Cobra", "Wilderness/Rock"],
        };
        for (int run = 0; run < 100; run++)
        {
            var stage = creator.Create()!;
            Assert.All(stage.obstacle, o => Assert.Contains(o.Name, offered[creator.GetGroundType(stage.ground[o.Index])]));
        }
    }

    [Fact]
    public void A_section_no_setting_knows_gets_the_common_obstacle()
    {
        var creator = ShippedCreator();

        Assert.Equal(GroundType.None, creator.GetGroundType("Moon/Crater"));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal("Common/Bulldog", ObstacleSelector.SelectObstacle(GroundType.None)));
    }

    [Theory]
    [InlineData(50, 50, 0.5)]
    [InlineData(30, 30, 0.7)]
    [InlineData(100, 0, 1.0)]
    public void Sections_are_drawn_by_rate_and_a_short_sum_falls_back_to_the_first_kind(int firstRate, int secondRate, double expectedFirstShare)
    {
        // When the rates add up to less than 100, the rest goes to the first kind: with 30 and 30,
        // A gets 30 + 40 = 70 percent.
        var setting = Setting(GroundType.Town, ("A", firstRate, false), ("B", secondRate, false));
        const int draws = 20_000;

        int first = Enumerable.Range(0, draws).Count(_ => setting.SelectGround(isLast: false) == "Town/A");

        // At 20,000 draws the share's standard deviation is at most about 0.0035, so a margin of
        // 0.03 makes a chance failure very unlikely.
        Assert.InRange(first / (double)draws, expectedFirstShare - 0.03, expectedFirstShare + 0.03);
    }

    [Theory]
    [InlineData(false, true, true, "Beach/B")]
    [InlineData(true, true, false, "Beach/A")]
    [InlineData(false, false, true, "Beach/C")]
    [InlineData(false, false, false, "Beach/A")]
    public void The_last_section_is_the_first_kind_allowed_last_or_else_the_first_kind(bool firstLast, bool secondLast, bool thirdLast, string expected)
    {
        // The settings are alike, so it does not matter which one supplies the last third. B and C
        // have rate 0 and can only appear through the rule for the last section, which ignores
        // rates.
        var creator = new StageDataCreator
        {
            groundSettings = Enumerable.Range(0, 3).Select(_ => Setting(GroundType.Beach, ("A", 100, firstLast), ("B", 0, secondLast), ("C", 0, thirdLast))).ToList(),
        };

        var stage = creator.Create()!;

        Assert.Equal(expected, stage.ground[80]);
        Assert.All(stage.ground.Take(80), g => Assert.Equal("Beach/A", g));
    }

    [Fact]
    public void GetGroundType_takes_the_last_match_of_the_first_setting_that_knows_the_path()
    {
        var shared = new GroundSetting
        {
            groundDatas = [new() { type = GroundType.Town, templatePath = "X", rate = 100 }, new() { type = GroundType.Beach, templatePath = "X" }],
        };
        var creator = new StageDataCreator { groundSettings = [shared, Setting(GroundType.Wilderness, ("X", 100, true))] };

        Assert.Equal(GroundType.Beach, creator.GetGroundType("X"));
    }

    /// <summary>
    /// Each row holds a failure message, a change that spoils one thing in a working generator, and
    /// the error to be logged. The value 22 is one more than the 21 offsets available to a kind.
    /// </summary>
    public static TheoryData<string, Action<StageDataCreator>, string> BrokenSettings => new()
    {
        { "two settings", c => c.groundSettings.RemoveAt(0), "地面設定情報が規程種類以上セットされてない" },
        { "22 obstacles", c => c.obstacleCount = 22, "The stage generator's obstacle count is 22; it must be 0 to 21." },
        { "22 item boxes", c => c.itemBoxCount = 22, "The stage generator's item box count is 22; it must be 0 to 21." },
        { "22 panels", c => c.speedUpCount = 22, "The stage generator's speed-up panel count is 22; it must be 0 to 21." },
        { "empty setting", c => c.groundSettings[1].groundDatas.Clear(), "A ground setting of the stage generator has no section kinds." },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void Settings_that_cannot_make_a_course_give_no_course_and_say_why(string because, Action<StageDataCreator> breakIt, string expectedError)
    {
        // Three settings, one kind each at rate 100 and allowed last, form a working base, so the
        // refusal comes from the row's change alone.
        var creator = new StageDataCreator
        {
            groundSettings = [Setting(GroundType.Town, ("A", 100, true)), Setting(GroundType.Beach, ("A", 100, true)), Setting(GroundType.Grassland, ("A", 100, true))],
        };
        breakIt(creator);

        Assert.Null(creator.Create());
        Assert.True(Logged(LogLevel.Error, expectedError), because);
    }

    [Fact]
    public void The_position_generator_hands_out_each_of_the_21_offsets_once()
    {
        var generator = new LaneObjectPositionGenerator();

        // ToList() makes the 21 draws happen here and once, so the call in the last line is the
        // 22nd and finds no offset left.
        var drawn = Enumerable.Range(0, 21).Select(_ => generator.GetPositionOnLaneObject()).ToList();

        Assert.Equal(21, drawn.Distinct().Count());
        Assert.Throws<InvalidOperationException>(() => generator.GetPositionOnLaneObject());
    }
}
