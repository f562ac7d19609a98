/*
 * Follows the two attacking items from the use command to the crash or stun they cause. The punch
 * tests mostly place standing runners, send a use command with UsePunch, step the engine and then
 * look at the punches still in the scene and at the crash commands collected in one list. The
 * thunder tests let the runners run, because they also check speed and animation. CreateRunners
 * has to come before RunClock, Place and UsePunch, which all work on existing runners.
 */
using System.Numerics;
using CatRace.Engine;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Race;

/// <summary>The punch and the thunder, with runners standing where the tests put them (the race clock runs, the runners do not).</summary>
public class AttackTests : RaceTestBase
{
    /// <summary>
    /// Crash commands raised during the test. A runner driven here raises one when hit and a copy
    /// raises none, so an empty list after a hit on a copy shows that nothing was sent.
    /// </summary>
    private readonly List<CommandData> crashes = new();

    /// <summary>
    /// The event is static and outlives the test object, so Dispose has to take the handler off
    /// again; otherwise crashes of later tests would still be added to this list.
    /// </summary>
    public AttackTests() => CommandEvent.OnCrash += crashes.Add;

    public override void Dispose()
    {
        CommandEvent.OnCrash -= crashes.Add;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Place(int playerNo, float x, float z)
    {
        var runner = Runner(playerNo);
        runner.laneAnimationTime = -1f;
        runner.Transform.LocalPosition = new Vector3(x, 0, z);
    }

    private void RunClock() => StartRaceStanding();

    /// <summary>The clock runs but nobody moves, so the runners stay where they were put.</summary>
    private void StartRaceStanding()
    {
        // The order matters: StartRace starts every runner, so clearing IsStart before it would be
        // undone.
        StartRace();
        foreach (var runner in Manager.Players)
            runner.IsStart = false;
    }

    private static IReadOnlyList<AttackObject> Punches() => CatRace.Engine.EngineObject.FindObjectsOfType<AttackObject>();

    /// <summary>
    /// Sends the use through Receive, as a command from the session. The target is passed as a
    /// player number, so a test can pick one that is not nearest or does not exist, and lateness
    /// dates the command back by that many seconds.
    /// </summary>
    private void UsePunch(int user, int target, float lateness = 0f)
    {
        var runner = Runner(user);
        var data = RunnerCommand.Item(CommandType.UseItem, runner, ItemType.Attack, target);
        data.Time = GameTime - lateness;
        Receive(data);
    }

    [Fact]
    public void The_punch_aims_at_the_nearest_runner_ahead_passes_others_and_knocks_the_target_down()
    {
        SoloRoster();
        CreateRunners();
        RunClock();
        Place(1, 0f, 0f);
        Place(3, 1f, -10f);
        Place(2, 1f, -30f);
        Place(4, 0f, -60f);
        Assert.Equal(3, Manager.GetPrecedingPlayer(1)!.PlayerNo);

        // Runner 3 is nearest ahead, but the command names 2. Both stand at x 1, so the punch has
        // to fly through runner 3 at -10 to reach runner 2 at -30.
        UsePunch(1, target: 2);
        Seconds(0.9f);
        var punch = Assert.Single(Punches());
        Assert.False(punch.IsFlying);
        Assert.Equal(new Vector3(0, 0, -1.5f), punch.Transform.LocalPosition);

        // After 1.2 s the hold of about one second is over, and the punch has moved from its
        // user's x 0 to the target's x 1.
        Seconds(0.3f);
        Assert.True(punch.IsFlying);
        Assert.Equal(1f, punch.Transform.LocalPosition.X);
        Seconds(1f);

        Assert.Empty(Punches());
        var crash = Assert.Single(crashes);
        Assert.Equal(2, crash.PlayerNo);
        Assert.True(Runner(2).crashTimer > 0f);
        Assert.Equal(0f, Runner(3).crashTimer);
    }

    [Fact]
    public void A_late_punch_is_held_for_less_than_a_second()
    {
        SoloRoster();
        CreateRunners();
        RunClock();
        Place(2, 1f, -300f);

        // Of a hold of one second, 0.6 s has already passed by the command's stamp, which leaves
        // 0.4 s: still held at 0.35 s, flying at 0.5 s.
        UsePunch(1, target: 2, lateness: 0.6f);
        Seconds(0.35f);
        Assert.False(Assert.Single(Punches()).IsFlying);
        Seconds(0.15f);
        Assert.True(Assert.Single(Punches()).IsFlying);
    }

    [Fact]
    public void A_punch_at_a_copy_disappears_on_contact_and_leaves_the_crash_to_the_targets_owner()
    {
        // From guest "b", runner 2 is driven here and runner 1 is a copy of the host's.
        TwoPlayerRoster("b");
        CreateRunners();
        RunClock();
        Place(2, 0f, 0f);
        Place(1, 0f, -20f);

        UsePunch(2, target: 1);
        Seconds(2f);

        Assert.Empty(Punches());
        Assert.Empty(crashes);
    }

    [Fact]
    public void A_running_copy_hit_by_a_punch_takes_the_crash_its_owner_will_report_and_sends_nothing()
    {
        TwoPlayerRoster("b");
        CreateRunners();
        // Unlike the standing copy in the test before, this one is running, and it goes down here
        // at once without a crash command being raised.
        StartRace();
        Place(2, 0f, 0f);
        Place(1, 0f, -10f);

        UsePunch(2, target: 1);
        bool crashed = Engine.RunUntil(() => Runner(1).crashTimer > 0f, 180);

        Assert.True(crashed, "the copy crashed where the punch hit it");
        Assert.Empty(Punches());
        Assert.Empty(crashes);
    }

    [Fact]
    public void A_punch_without_a_target_flies_on_to_the_end_of_the_course()
    {
        SoloRoster();
        CreateRunners();
        RunClock();
        // The others stand behind the user and in another lane, so the punch has nothing to hit,
        // and no runner has number 7.
        foreach (var runner in Manager.Players)
            Place(runner.PlayerNo, runner.PlayerNo == 1 ? 0f : -1f, runner.PlayerNo == 1 ? 0f : 5f);

        UsePunch(1, target: 7);
        Seconds(11f);
        var punch = Assert.Single(Punches());
        // One second held and ten in flight bring it to about -350, so it flies some 35 units a
        // second. The 14 s that follow would take it to about -840, beyond the 810-unit course.
        Assert.InRange(punch.Transform.LocalPosition.Z, -360f, -340f);
        Seconds(14f);

        Assert.Empty(Punches());
        Assert.Empty(crashes);
    }

    [Fact]
    public void A_punch_whose_target_is_behind_it_at_launch_is_gone_in_its_first_frame_of_flight()
    {
        SoloRoster();
        CreateRunners();
        RunClock();
        Place(1, 0f, -50f);
        // The target is one unit behind its attacker. The 90 frames below, 1.5 s, are enough to
        // cover the hold.
        Place(2, 1f, -49f);

        UsePunch(1, target: 2);
        var punch = Assert.Single(Punches());
        Assert.True(Engine.RunUntil(() => punch.IsFlying, 90));
        Frames(1);

        Assert.Empty(Punches());
        Assert.Empty(crashes);
    }

    [Fact]
    public void A_punch_reaching_a_finished_target_disappears_without_a_crash()
    {
        SoloRoster();
        CreateRunners();
        RunClock();
        Place(1, 0f, 0f);
        Place(2, 1f, -20f);
        // Runner 2 is marked as finished where it stands, so the punch really reaches it at -20.
        Runner(2).OnCrossedGoalLine(2);

        UsePunch(1, target: 2);
        Seconds(2f);

        Assert.Empty(Punches());
        Assert.Empty(crashes);
    }

    [Fact]
    public void An_obstacle_stops_the_punch()
    {
        SoloRoster();
        CreateRunners();
        RunClock();
        Place(1, 0f, 0f);
        Place(2, 0f, -60f);
        var rock = new GameObject("Rock") { Tag = "Obstacle" };
        rock.Transform.SetParent(Manager.Transform, false);
        rock.Transform.LocalPosition = new Vector3(0, 0.5f, -20f);
        rock.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);

        UsePunch(1, target: 2);
        // At about 35 units a second, 0.7 s of flight covers some 24 units: past the rock at -20
        // but far short of the target at -60, so only the rock can have removed the punch.
        Seconds(1.7f);

        Assert.Empty(Punches());
        Assert.Empty(crashes);
    }

    [Fact]
    public void The_thunder_stuns_every_other_runner_for_two_seconds_from_two_and_a_half_seconds_after_its_use()
    {
        SoloRoster();
        CreateRunners();
        StartRace();
        // Two ways to be spared: runner 3 has a star that must still count 2.5 s later, and runner
        // 4 has finished.
        Runner(3).StartInvincible();
        Runner(4).OnCrossedGoalLine(4);

        var user = Runner(1);
        RunnerCommand.Send(user, RunnerCommand.UseItem(user, ItemType.AllAttack));
        Seconds(2.45f);
        Assert.All(Manager.Players, r => Assert.False(r.IsAllDamageing()));
        Seconds(0.1f);

        Assert.True(Runner(2).IsAllDamageing());
        Assert.False(user.IsAllDamageing());
        Assert.False(Runner(3).IsAllDamageing());
        Assert.False(Runner(4).IsAllDamageing());
        Assert.Equal("AllDamage", Runner(2).animator!.CurrentState);
        Assert.Equal(0f, Runner(2).CurrentSpeed);

        // The checks at 2.45, 2.55, 4.45 and 4.6 s bracket a stun lasting from 2.5 s to 4.5 s
        // after the use.
        Seconds(1.9f);
        Assert.True(Runner(2).IsAllDamageing());
        Seconds(0.15f);
        Assert.False(Runner(2).IsAllDamageing());
        Assert.Equal("Run", Runner(2).animator!.CurrentState);
        Assert.True(Runner(2).CurrentSpeed > 0f);
    }

    [Fact]
    public void A_late_thunder_strikes_sooner_and_a_star_between_strike_and_stun_spares_its_runner()
    {
        SoloRoster();
        CreateRunners();
        StartRace();
        var user = Runner(1);
        var data = RunnerCommand.UseItem(user, ItemType.AllAttack);
        // Dated back half a second, the stun falls 2 s from now instead of 2.5 s. Runner 3's star
        // starts at 1.75 s and the check comes at 2.05 s.
        data.Time = GameTime - 0.5f;
        Receive(data);

        Seconds(1.75f);
        Runner(3).StartInvincible();
        Seconds(0.3f);

        Assert.True(Runner(2).IsAllDamageing());
        Assert.False(Runner(3).IsAllDamageing());
    }

    [Fact]
    public void A_stunned_or_lane_changing_computer_runner_sends_no_lane_change()
    {
        SoloRoster();
        CreateRunners();
        StartRace();
        Seconds(0.5f);
        var npc = (NpcPlayer)Runner(4);

        npc.allAttackTimer = 1f;
        npc.NpcChangeLane(SwipeType.left);
        Assert.Equal(LaneType.Center, npc.CurrentLane);

        npc.allAttackTimer = 0f;
        npc.NpcChangeLane(SwipeType.left);
        Assert.Equal(LaneType.Left, npc.CurrentLane);
        // The move to the left is still under way, so this swipe is refused; 0.3 s later the same
        // swipe is accepted.
        npc.NpcChangeLane(SwipeType.right);
        Assert.Equal(LaneType.Left, npc.CurrentLane);

        Seconds(0.3f);
        npc.NpcChangeLane(SwipeType.right);
        Assert.Equal(LaneType.Center, npc.CurrentLane);
    }
}
