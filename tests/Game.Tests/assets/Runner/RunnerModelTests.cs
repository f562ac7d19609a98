/*
 * Pins the rules a runner follows in a race: speed, lane changes, the star, the goal, signal loss
 * and the draw of the goal pose. The constructor sets up two human players and creates the
 * runners, and xunit builds a new instance for each test case, so changed timers and lanes do not
 * leak between cases. Several tests set fields on runner 2 directly and call one rule. Those about
 * movement over time call StartRace first and then advance the game with Seconds or Frames.
 */
using System.Numerics;
using GameScene;
using Session;
using CatRace.Game.Tests.Race;

namespace CatRace.Game.Tests.Assets;

public class RunnerModelTests : RaceTestBase
{
    public RunnerModelTests()
    {
        TwoPlayerRoster("a");
        CreateRunners();
    }

    /// <summary>Runner 2 is a copy of the other human's runner: nothing drives it here.</summary>
    private BasePlayer Copy => Runner(2);

    /// <summary>
    /// In order, the columns are type, base speed, distance, crash, star, panel, stun and result.
    /// Each third of the course is 270 long: InitialSpeedStar goes from double to normal at 270 and
    /// to about two thirds at 540, and LateSpeedStar runs the other way. A crash makes the speed 0,
    /// and a panel then adds 10 to that. A star adds 10 to a base of 1, giving 11, and a stun
    /// brings even star and panel down to 0. The result is cut, not rounded: 1.239 gives 1.23.
    /// </summary>
    [Theory]
    [InlineData(SpeedType.Normal, 1f, 0f, false, false, false, false, 1f)]
    [InlineData(SpeedType.Normal, 1f, 0f, true, false, false, false, 0f)]
    [InlineData(SpeedType.Normal, 1f, 0f, true, false, true, false, 10f)]
    [InlineData(SpeedType.Normal, 1f, 0f, false, true, false, false, 11f)]
    [InlineData(SpeedType.Normal, 1f, 0f, false, true, true, true, 0f)]
    [InlineData(SpeedType.Normal, 13.5f, 0f, true, false, false, false, 0f)]
    [InlineData(SpeedType.None, 13.5f, 0f, false, false, false, false, 0f)]
    [InlineData(SpeedType.InitialSpeedStar, 1f, 0f, false, false, false, false, 2f)]
    [InlineData(SpeedType.InitialSpeedStar, 1f, 269.9f, false, false, false, false, 2f)]
    [InlineData(SpeedType.InitialSpeedStar, 1f, 270f, false, false, false, false, 1f)]
    [InlineData(SpeedType.InitialSpeedStar, 1f, 540f, false, false, false, false, 0.66f)]
    [InlineData(SpeedType.InitialSpeedStar, 1f, 5000f, false, false, false, false, 0.66f)]
    [InlineData(SpeedType.LateSpeedStar, 10f, 0f, false, false, false, false, 6.66f)]
    [InlineData(SpeedType.LateSpeedStar, 10f, 600f, false, false, false, false, 20f)]
    [InlineData(SpeedType.Normal, 1.239f, 0f, false, false, false, false, 1.23f)]
    public void Speed_rule_takes_the_third_of_the_course_then_crash_star_panel_and_stun_and_cuts_to_two_decimals(
        SpeedType type, float baseSpeed, float distance, bool crash, bool star, bool panel, bool stun, float expected)
    {
        var runner = Copy;
        runner.speed = baseSpeed;
        runner.speedType = type;
        // A timer above zero means its state is running, so 0.5 stands for on and 0 for off; the
        // length itself does not enter the speed.
        runner.crashTimer = crash ? 0.5f : 0f;
        runner.invincibleTimer = star ? 0.5f : 0f;
        runner.speedUpTimer = panel ? 0.5f : 0f;
        runner.allAttackTimer = stun ? 0.5f : 0f;

        Assert.Equal(expected, runner.GetNowSpeed(distance));
    }

    /// <summary>
    /// Left is at positive x and right at negative x, because the runners face negative z. Players
    /// 1 and 4 both start in the centre.
    /// </summary>
    [Theory]
    [InlineData(1, LaneType.Center, 0f)]
    [InlineData(2, LaneType.Left, 1f)]
    [InlineData(3, LaneType.Right, -1f)]
    [InlineData(4, LaneType.Center, 0f)]
    public void Runners_start_in_the_lane_of_their_player_number(int playerNo, LaneType lane, float x)
    {
        var runner = Runner(playerNo);

        Assert.Equal(lane, runner.CurrentLane);
        Assert.Equal(x, runner.Transform.LocalPosition.X);
        Assert.Equal(x, runner.startPosition.X);
    }

    [Theory]
    [InlineData(LaneType.Center, SwipeType.right, true, LaneType.Right)]
    [InlineData(LaneType.Left, SwipeType.right, true, LaneType.Center)]
    [InlineData(LaneType.Right, SwipeType.right, false, LaneType.Right)]
    [InlineData(LaneType.Center, SwipeType.left, true, LaneType.Left)]
    [InlineData(LaneType.Right, SwipeType.left, true, LaneType.Center)]
    [InlineData(LaneType.Left, SwipeType.left, false, LaneType.Left)]
    [InlineData(LaneType.Center, SwipeType.up, false, LaneType.Center)]
    [InlineData(LaneType.Center, SwipeType.down, false, LaneType.Center)]
    [InlineData(LaneType.Left, SwipeType.none, false, LaneType.Left)]
    public void A_swipe_moves_one_lane_and_never_beyond_the_outer_lanes(LaneType from, SwipeType swipe, bool changes, LaneType to)
    {
        var runner = Copy;
        runner.SetPlayerLane(from, false);
        // A negative time means that no lane change is running. A swipe that is accepted restarts
        // the time at 0; one that is refused, at an outer lane or for up, down and none, must
        // leave it at -1.
        runner.laneAnimationTime = -1f;

        Assert.Equal(changes, runner.ChangeLaneOnSwipe(swipe));
        Assert.Equal(to, runner.CurrentLane);
        Assert.Equal(changes ? 0f : -1f, runner.laneAnimationTime);
    }

    [Fact]
    public void A_lane_change_takes_one_over_the_lane_change_speed_and_ends_exactly_in_the_lane()
    {
        StartRace();
        var runner = Copy;
        // At speed 1 the change lasts one second, so after half of it the runner is about halfway
        // to -1. The range of 0.05 either side absorbs frame steps.
        runner.laneChangeSpeed = 1f;
        runner.SetPlayerLane(LaneType.Center, false);
        runner.laneAnimationTime = -1f;
        runner.ChangeLaneOnSwipe(SwipeType.right);

        Seconds(0.5f);
        Assert.InRange(runner.Transform.LocalPosition.X, -0.55f, -0.45f);
        // This brings the total to 1.05 seconds, just past the end. Exact equality then requires
        // the last step to land on the lane instead of overshooting, and the time must go back to
        // -1.
        Seconds(0.55f);
        Assert.Equal(LANE_RIGHT, runner.Transform.LocalPosition.X);
        Assert.Equal(-1f, runner.laneAnimationTime);
    }

    private const float LANE_RIGHT = BasePlayer.LANE_RIGHT;

    [Fact]
    public void The_first_running_frames_move_a_runner_from_the_spawn_x_into_its_lane()
    {
        var runner = Copy;
        // The runner spawns at 0.5 while its lane is at 1. Initialize puts it in the lane at once
        // but has to remember the spawn x, because the first running frame starts again from there
        // and glides over within 0.3 seconds.
        runner.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        runner.Initialize();
        Assert.Equal(1f, runner.Transform.LocalPosition.X);

        StartRace();
        Frames(1);
        Assert.InRange(runner.Transform.LocalPosition.X, 0.5f, 0.6f);
        Seconds(0.3f);
        Assert.Equal(1f, runner.Transform.LocalPosition.X);
    }

    /// <summary>
    /// The way down does not mirror the way up: a quarter of a second after the start the height is
    /// 1, but a quarter of a second before the landing it is 0.5. From five seconds on it stays 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f)]
    [InlineData(4.75f, 0.5f)]
    [InlineData(5f, 0f)]
    [InlineData(7f, 0f)]
    public void Hop_rises_to_two_in_half_a_second_and_lands_at_the_end_of_the_star(float elapsed, float height)
    {
        Assert.Equal(height, BasePlayer.HopHeight(elapsed), 4);
    }

    [Fact]
    public void The_star_hops_runs_faster_ignores_crashes_and_ends_on_the_ground_after_five_seconds()
    {
        StartRace();
        var runner = Copy;
        runner.StartInvincible();
        Seconds(1f);
        Assert.InRange(runner.Transform.LocalPosition.Y, 1.5f, 2.5f);
        // The expected value repeats the cut to two decimals that the speed rule makes; without it
        // the comparison could fail in the later digits.
        Assert.Equal(MathF.Truncate((runner.speed + BasePlayer.SPEED_UP) * 100) / 100, runner.CurrentSpeed);

        // A crash during the star must leave the crash timer untouched, otherwise the runner would
        // stop in the middle of it.
        runner.CrashEffect();
        Assert.Equal(0f, runner.crashTimer);

        // Together with the first second this makes 5.1 seconds, just beyond the star's length of
        // five.
        Seconds(4.1f);
        Assert.False(runner.IsInvincible);
        Assert.Equal(0f, runner.Transform.LocalPosition.Y);
        Assert.Equal("Run", runner.animator!.CurrentState);
        Assert.False(runner.starCatObject!.ActiveSelf);
        Assert.True(runner.playerSkin!.Visible);
    }

    [Fact]
    public void A_star_running_at_the_goal_ends_within_half_a_second_in_standby()
    {
        StartRace();
        var runner = Copy;
        runner.StartInvincible();
        Seconds(1f);

        // One second in, the star would have four more to run; crossing the line has to cut it
        // short. The two frames after the half second leave room for the animator to reach
        // standby.
        runner.OnCrossedGoalLine(runner.PlayerNo);
        Seconds(0.5f);
        Frames(2);

        Assert.False(runner.IsInvincible);
        Assert.StartsWith("Standby", runner.animator!.CurrentState);
    }

    [Fact]
    public void A_copy_silent_for_over_five_seconds_stops_until_the_next_alive_signal()
    {
        StartRace();
        var copy = Copy;
        // No alive signal arrives after the start, so 4.9 seconds stays under the limit of five
        // and the next 0.2 goes over it.
        Seconds(4.9f);
        Assert.Equal(SpeedType.Normal, copy.SpeedType);
        Seconds(0.2f);
        Assert.Equal(SpeedType.None, copy.SpeedType);
        float z = copy.Transform.LocalPosition.Z;
        Seconds(0.5f);
        Assert.Equal(z, copy.Transform.LocalPosition.Z);

        // The signal carries the copy's present position, so what is tested is the return of its
        // speed and not a correction of its place.
        copy.OnAlive(Command(new CommandData { Type = CommandType.Alive }, 2, GameTime, copy.Transform.LocalPosition, 0f));
        Assert.Equal(SpeedType.Normal, copy.SpeedType);
        // Runner 1 received no signal either and still runs: silence stops just the copy of a
        // remote player.
        Assert.Equal(SpeedType.Normal, Runner(1).SpeedType);
    }

    /// <summary>
    /// The weights add up to 100 and their running totals are 6, 12, 18, 24 and 100. The draw r
    /// counts from 1 and picks the first total that is not below it: 6 gives index 0, 7 gives 1, 24
    /// gives 3 and 25 gives 4. A draw of 101 exceeds the sum and gives -1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(24, 3)]
    [InlineData(25, 4)]
    [InlineData(100, 4)]
    [InlineData(101, -1)]
    public void Goal_pose_draw_walks_the_weight_table(int r, int index)
    {
        Assert.Equal(index, RandomBehaviour.ChooseIndex([6, 6, 6, 6, 76], r));
    }

    [Fact]
    public void The_goal_pose_is_one_of_five_and_the_ordinary_one_most_of_the_time()
    {
        var runner = Copy;
        // The pose parameter runs from 1 to 5, so slot 0 stays empty unless a pose was left
        // undrawn.
        var counts = new int[6];
        for (int i = 0; i < 400; i++)
        {
            runner.StartStandby();
            Frames(1);
            counts[runner.animator!.GetInteger(RandomBehaviour.PARAMETER)]++;
            // Going back to running, with a frame for the animator to follow, makes the next
            // StartStandby enter standby afresh and draw again.
            runner.OnStart();
            Frames(1);
        }

        Assert.Equal(0, counts[0]);
        // A weight of 76 in 100 makes about 304 of 400 draws. The bounds lie roughly five standard
        // deviations away, so a chance failure is very unlikely.
        Assert.InRange(counts[5], 260, 350);

        runner.StartStandby();
        Frames(1);
        Assert.Equal($"Standby{runner.animator!.GetInteger(RandomBehaviour.PARAMETER)}", runner.animator.CurrentState);
    }
}
