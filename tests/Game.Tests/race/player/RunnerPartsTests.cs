using System.Numerics;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Race;

/// <summary>The runner's parts on their own: lane motion, timed effects, items held, and the correction of a copy.</summary>
public class RunnerPartsTests
{
    private static readonly Vector3 Forward = -Vector3.UnitZ;

    [Fact]
    public void A_correction_applies_at_most_what_is_left_of_it_in_a_frame()
    {
        var compensation = new LatenessCompensation();
        const float c = LatenessCompensation.CONVERGE_TIME;
        // One unit behind an owner at 6: 6 + 1 / c for c s.
        compensation.Aim(1f, 6f);

        // A frame longer than the correction: c s of it, the rest at the speed rule.
        Assert.Equal((6f + 1f / c) * c + 6f * 0.05f, compensation.Move(c + 0.05f, 6f), 4);
        Assert.False(compensation.IsCorrecting);
        Assert.Equal(1f, compensation.Offset, 4);
        Assert.Equal(0.1f, compensation.Move(1f / 60f, 6f), 4);
        Assert.Equal(1f, compensation.Offset, 4);
    }

    [Theory]
    // One behind, then a panel (6 to 16) halfway through: the copy speeds up as the owner does, the correction on top.
    [InlineData(1f, 16f, 16f * LatenessCompensation.CONVERGE_TIME / 2f + 0.5f, 1f)]
    // One behind, then a crash (6 to 0): the copy stands but for the correction.
    [InlineData(1f, 0f, 0.5f, 1f)]
    // A fifth of a unit ahead, then a crash: it stands, and does not run backwards for the rest of the correction.
    [InlineData(-0.2f, 0f, 0f, -0.1f)]
    public void A_correction_rides_on_the_speed_rule(float behind, float ruleAfter, float moved, float offset)
    {
        const float half = LatenessCompensation.CONVERGE_TIME / 2f;
        var compensation = new LatenessCompensation();
        compensation.Aim(behind, 6f);
        Assert.Equal(6f * half + behind / 2f, compensation.Move(half, 6f), 4);

        Assert.Equal(moved, compensation.Move(half, ruleAfter), 4);
        Assert.Equal(offset, compensation.Offset, 4);
    }

    [Theory]
    // Copy z, reported z, speed, lateness: where the owner is now is reported + speed × lateness along the course.
    [InlineData(-97f, -100f, 10f, 0.5f, 8f)]
    [InlineData(-106f, -100f, 10f, 0.5f, -1f)]
    [InlineData(-100f, -100f, 10f, 0f, 0f)]
    [InlineData(-97f, -100f, 0f, 3f, 3f)]
    public void A_copy_is_measured_against_where_its_owner_is_now(float copyZ, float reportedZ, float speed, float lateness, float behind)
    {
        var compensation = new LatenessCompensation();
        var data = new CommandData(CommandType.Alive, 1, 0f, new Vector3(0f, 0f, reportedZ), speed);

        Assert.Equal(behind, compensation.Aim(new Vector3(0f, 0f, copyZ), Forward, data, lateness), 4);
        // Run for the correction: the copy ends exactly level with the owner running on at its speed.
        float moved = compensation.Move(compensation.Complement.Timer, speed);
        float ownerThen = reportedZ - speed * (lateness + LatenessCompensation.CONVERGE_TIME);
        if (behind >= 0f)
            Assert.Equal(ownerThen, copyZ - moved, 3);
    }

    [Fact]
    public void A_lane_change_ends_exactly_on_the_lane_and_stops()
    {
        var lane = new LaneMotion { AnimationTime = -1f };
        lane.Aim(LaneType.Left, 0.3f, animate: true);

        var xs = new List<float>();
        while (lane.Step(0.1f, 4f) is { } x)
            xs.Add(x);

        Assert.Equal([0.58f, 0.86f, 1f], xs, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.Equal(BasePlayer.LANE_LEFT, xs[^1]);
        Assert.Equal(-1f, lane.AnimationTime);
        Assert.Equal(LaneType.Left, lane.CurrentLane);
        Assert.Null(lane.Next(SwipeType.left));
        Assert.Equal(LaneType.Center, lane.Next(SwipeType.right));
    }

    [Fact]
    public void A_star_ends_once_and_off_the_course_within_half_a_second()
    {
        var effects = new RunnerEffects { Invincible = 0.05f };
        Assert.False(effects.TickInvincible(0.03f));
        Assert.True(effects.TickInvincible(0.03f));
        Assert.False(effects.TickInvincible(0.03f));

        effects.Invincible = 4f;
        Assert.False(effects.RunOutInvincible(0.1f, 0.5f));
        Assert.Equal(0.5f, effects.Invincible);
        Assert.True(effects.RunOutInvincible(0.5f, 0.5f));
    }

    [Fact]
    public void Two_items_are_held_at_most_and_using_one_removes_the_first_of_its_type()
    {
        var items = new ItemHolder();
        foreach (var item in new[] { ItemType.Attack, ItemType.Attack, ItemType.Invincible })
            items.Add(item);
        Assert.Equal([ItemType.Attack, ItemType.Invincible], items.Items);

        items.Use(ItemType.AllAttack);
        items.Use(ItemType.Attack);
        Assert.Equal([ItemType.Invincible], items.Items);
    }
}
