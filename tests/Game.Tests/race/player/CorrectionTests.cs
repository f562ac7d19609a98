using System.Numerics;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Race;

/// <summary>Commands applied late, early and to copies, as they arrive from the session on the client of player 2.</summary>
public class CorrectionTests : RaceTestBase
{
    private const float Now = 10f;
    private const float C = LatenessCompensation.CONVERGE_TIME;

    public CorrectionTests()
    {
        TwoPlayerRoster("b");
        CreateRunners();
        GameTime = Now;
    }

    /// <summary>Player 1 is the host's runner, a copy here.</summary>
    private BasePlayer Copy => Runner(1);

    public enum Kind
    {
        Crash,
        SpeedUp,
        LaneChange,
        Star,
    }

    [Theory]
    [InlineData(Kind.Crash, 0f, 1f)]
    [InlineData(Kind.Crash, 0.4f, 0.6f)]
    [InlineData(Kind.Crash, 1.5f, 0f)]
    [InlineData(Kind.SpeedUp, 0.25f, 1.25f)]
    [InlineData(Kind.SpeedUp, 3f, 0.5f)]
    [InlineData(Kind.LaneChange, 0.5f, 0.5f)]
    [InlineData(Kind.LaneChange, 2f, 0.99f)]
    [InlineData(Kind.Star, 2f, 3f)]
    [InlineData(Kind.Star, 9f, 0f)]
    public void A_late_command_is_applied_at_once_less_its_lateness(Kind kind, float lateness, float expected)
    {
        var copy = Copy;
        copy.laneChangeSpeed = 1f;
        copy.laneAnimationTime = -1f;
        float time = Now - lateness;
        var position = copy.Transform.LocalPosition;
        switch (kind)
        {
            case Kind.Crash:
                Receive(Command(new CommandData { Type = CommandType.Crash }, 1, time, position));
                Assert.Equal(expected, copy.crashTimer, 4);
                break;
            case Kind.SpeedUp:
                Receive(Command(new CommandData { Type = CommandType.SpeedUpPanel }, 1, time, position));
                Assert.Equal(expected, copy.speedUpTimer, 4);
                break;
            case Kind.LaneChange:
                Receive(Command(new ChangeLaneData { Type = CommandType.ChangeLane, SwipeType = SwipeType.left }, 1, time, position));
                Assert.Equal(LaneType.Left, copy.CurrentLane);
                Assert.Equal(expected, copy.laneAnimationTime, 4);
                break;
            case Kind.Star:
                Receive(Command(new ItemData { Type = CommandType.UseItem, ItemType = ItemType.Invincible }, 1, time, position));
                Assert.Equal(expected, copy.invincibleTimer, 4);
                break;
        }
    }

    [Fact]
    public void A_command_stamped_ahead_of_the_race_clock_waits_until_the_clock_gets_there()
    {
        StartRace();
        var copy = Copy;
        Receive(Command(new CommandData { Type = CommandType.Crash }, 1, Now + 0.2f, copy.Transform.LocalPosition, copy.CurrentSpeed));

        Seconds(0.15f);
        Assert.Equal(0f, copy.crashTimer);
        Seconds(0.1f);
        Assert.InRange(copy.crashTimer, 0.9f, 1f);
    }

    [Theory]
    // Behind by 3 at speed 10, half a second late: the owner is 5 further on, 8 ahead of the copy; 10 + 8 / C for C s.
    [InlineData(-97f, -100f, 10f, 0.5f, 10f + 8f / C, C)]
    // Ahead by 5.5 of the reported position, 0.5 of the owner now: a little slower, 10 - 0.5 / C.
    [InlineData(-105.5f, -100f, 10f, 0.5f, 10f - 0.5f / C, C)]
    // Ahead by 15 of the owner now: a third of the speed until the owner comes level, 15 / (10 - 10 / 3) s.
    [InlineData(-120f, -100f, 10f, 0.5f, 10f / 3f, 2.25f)]
    // Ahead by 1 of the owner now: slowing down by 1 / C would be slower than a third; a third for 1 / (10 - 10 / 3) s.
    [InlineData(-106f, -100f, 10f, 0.5f, 10f / 3f, 0.15f)]
    // A standing owner 3 ahead: the copy closes up in C s and stands.
    [InlineData(-97f, -100f, 0f, 0.5f, 3f / C, C)]
    // A standing owner behind the copy: the copy stands.
    [InlineData(-103f, -100f, 0f, 0.5f, 0f, C)]
    // On time and half a unit ahead.
    [InlineData(-100.5f, -100f, 10f, 0f, 10f - 0.5f / C, C)]
    // Lateness near zero costs nothing special: no speed beyond what the distance asks.
    [InlineData(-97f, -100f, 10f, 1e-6f, 10f + 3f / C, C)]
    public void A_copy_is_aimed_at_where_its_owner_is_now(float copyZ, float reportedZ, float speed, float lateness, float correctionSpeed, float duration)
    {
        var copy = Copy;
        copy.Transform.LocalPosition = new Vector3(0, 0, copyZ);
        Receive(Command(new CommandData { Type = CommandType.Alive }, 1, Now - lateness, new Vector3(0, 0, reportedZ), speed));

        Assert.Equal(correctionSpeed, copy.complementData.Speed, 3);
        Assert.Equal(duration, copy.complementData.Timer, 3);
    }

    [Theory]
    // A panel: the owner has run at 13.5 + 10 since; 0.3 s late it is 7.05 ahead of the reported position.
    [InlineData(CommandType.SpeedUpPanel, 23.5f + 7.05f / C)]
    // A crash: 13.5 - 15 is a standstill since; the copy, level with the reported position, stays there.
    [InlineData(CommandType.Crash, 0f)]
    // A heartbeat changes nothing: the reported speed.
    [InlineData(CommandType.Alive, 13.5f + 4.05f / C)]
    public void A_command_that_changes_the_speed_is_extrapolated_with_the_speed_it_gives(CommandType type, float correctionSpeed)
    {
        StartRace();
        var copy = Copy;
        copy.Transform.LocalPosition = new Vector3(0, 0, -100f);
        Receive(Command(new CommandData { Type = type }, 1, Now - 0.3f, new Vector3(0, 0, -100f), 13.5f));

        Assert.Equal(13.5f, copy.speed);
        Assert.Equal(correctionSpeed, copy.complementData.Speed, 2);
    }

    [Theory]
    [InlineData(-100f, -100f, 10f, 0f)]
    [InlineData(-97f, -100f, 10f, -0.3f)]
    public void A_correction_ends_and_leaves_the_copy_to_the_speed_rule(float copyZ, float reportedZ, float speed, float lateness)
    {
        StartRace();
        var copy = Copy;
        copy.Transform.LocalPosition = new Vector3(0, 0, copyZ);
        Receive(Command(new CommandData { Type = CommandType.Alive }, 1, Now - lateness, new Vector3(0, 0, reportedZ), speed));
        Seconds(0.6f);

        Assert.Equal(0f, copy.complementData.Timer);
    }

    [Theory]
    [InlineData(-97f, 0.5f)]
    [InlineData(-130f, 0.5f)]
    [InlineData(-97f, 0.001f)]
    [InlineData(-103f, 0.25f)]
    public void A_copy_comes_to_where_its_owner_is_and_stays_with_it_without_overshooting(float copyZ, float lateness)
    {
        StartRace();
        var copy = Copy;
        copy.speed = 10f;
        copy.Transform.LocalPosition = new Vector3(0, 0, copyZ);
        // The owner runs at 10 and was at -100 when it sent the command.
        Receive(Command(new CommandData { Type = CommandType.Alive }, 1, Now - lateness, new Vector3(0, 0, -100f), 10f));
        float Owner() => -100f - 10f * (GameTime - (Now - lateness));
        float start = copy.Transform.LocalPosition.Z - Owner();

        var gaps = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            Frames(1);
            gaps.Add(copy.Transform.LocalPosition.Z - Owner());
        }

        // The gap only shrinks, never changes side, and is closed within the correction.
        Assert.All(gaps.Zip(gaps.Skip(1)), p => Assert.True(MathF.Abs(p.Second) <= MathF.Abs(p.First) + 1e-3f, $"{p.First} then {p.Second}"));
        Assert.All(gaps, g => Assert.True(g * MathF.Sign(start) >= -1e-2f, $"crossed over: {g} from {start}"));
        Assert.Equal(0f, gaps[^1], 1);
        if (MathF.Abs(start) < 5f)
            Assert.Equal(0f, gaps[(int)(LatenessCompensation.CONVERGE_TIME / Step) + 1], 1);
    }

    [Fact]
    public void The_copies_distance_from_their_owners_while_running_is_logged_for_the_race()
    {
        var copy = Copy;
        // During the countdown nobody runs: nothing to compare.
        Receive(Command(new CommandData { Type = CommandType.Alive }, 1, Now - 0.5f, new Vector3(0, 0, -3f), 13.5f));
        StartRace();
        Frames(30);

        // The owner's command is compared with where the copy was at its stamp, between two frames here.
        float before = copy.Transform.LocalPosition.Z;
        Frames(1);
        float stamp = GameTime - Step / 2f;
        float copyThen = (before + copy.Transform.LocalPosition.Z) / 2f;
        Frames(6);
        Receive(Command(new CommandData { Type = CommandType.Alive }, 1, stamp, new Vector3(0, 0, copyThen - 2f), 13.5f));

        Frames(30);
        stamp = GameTime;
        copyThen = copy.Transform.LocalPosition.Z;
        Frames(3);
        Receive(Command(new CommandData { Type = CommandType.Crash }, 1, stamp, new Vector3(0, 0, copyThen + 0.5f), 13.5f));

        RemoteCopyError.EndRace();

        // 2 ahead, then half a unit behind: the 95th percentile of two is the larger.
        Assert.Contains(LogLines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Information
            && l.Text.StartsWith("Remote copy error (race): p95 2.000 units, max 2.000, 2 samples", StringComparison.Ordinal));
        Assert.Contains(LogLines, l => l.Text == "Remote copy error by cause (race): Steady p95 2.000 max 2.000 n 1; Crash p95 0.500 max 0.500 n 1");
    }

    [Fact]
    public void A_copy_snaps_into_its_reported_lane_unless_it_is_changing_lane()
    {
        var copy = Copy;
        copy.laneAnimationTime = -1f;
        Receive(Command(new CommandData { Type = CommandType.Alive }, 1, Now, new Vector3(-1f, 0, 0), 10f));
        Assert.Equal(LaneType.Right, copy.CurrentLane);
        Assert.Equal(-1f, copy.Transform.LocalPosition.X);

        copy.ChangeLaneOnSwipe(SwipeType.left);
        Receive(Command(new CommandData { Type = CommandType.Alive }, 1, Now + 0.0f, new Vector3(1f, 0, 0), 10f));
        Assert.Equal(LaneType.Center, copy.CurrentLane);

        // A position between lanes names no lane.
        copy.laneAnimationTime = -1f;
        Receive(Command(new CommandData { Type = CommandType.Alive }, 1, Now, new Vector3(0.5f, 0, 0), 10f));
        Assert.Equal(LaneType.Center, copy.CurrentLane);
    }

    [Fact]
    public void The_runners_driven_here_are_never_corrected()
    {
        var own = Runner(2);
        own.Transform.LocalPosition = new Vector3(1f, 0, -50f);
        own.OnAlive(Command(new CommandData { Type = CommandType.Alive }, 2, Now - 0.5f, new Vector3(1f, 0, -100f), 10f));

        Assert.Equal(0f, own.complementData.Timer);
    }

    [Fact]
    public void A_goal_puts_a_copy_short_of_the_line_at_its_owners_finish_position_and_stops_it()
    {
        StartRace();
        var copy = Copy;
        copy.Transform.LocalPosition = new Vector3(0, 0, -805f);
        Receive(Command(new CommandData { Type = CommandType.Goal }, 1, Now, new Vector3(0, 0, -810.2f), 13.5f));

        Assert.True(copy.IsGoal);
        Assert.Equal(-810.2f, copy.Transform.LocalPosition.Z);
        Frames(2);
        Assert.StartsWith("Standby", copy.animator!.CurrentState);
        Assert.Equal(-810.2f, copy.Transform.LocalPosition.Z);
    }

    [Fact]
    public void A_third_item_drops_the_oldest_and_using_one_not_held_leaves_the_held_items()
    {
        var copy = Copy;
        foreach (var item in new[] { ItemType.Attack, ItemType.AllAttack, ItemType.Invincible })
            Receive(Command(new ItemData { Type = CommandType.GetItem, ItemType = item }, 1, Now, copy.Transform.LocalPosition));
        Assert.Equal([ItemType.AllAttack, ItemType.Invincible], copy.PossessionItems);

        Receive(Command(new ItemData { Type = CommandType.UseItem, ItemType = ItemType.Invincible }, 1, Now, copy.Transform.LocalPosition));
        Assert.Equal([ItemType.AllAttack], copy.PossessionItems);

        Receive(Command(new ItemData { Type = CommandType.UseItem, ItemType = ItemType.Invincible }, 1, Now + 0.01f, copy.Transform.LocalPosition));
        Assert.True(copy.IsInvincible);
        Assert.Equal([ItemType.AllAttack], copy.PossessionItems);
    }
}
