/*
 * Runs the race headlessly and checks what reaches the outside when a runner is touched by input,
 * contacts or timers. Each test builds a solo roster and its runners, usually starts the race,
 * places objects in a lane and then advances frames or seconds. The commands raised on the way
 * come back as JSON through OnCommand, and the assertions read them from two lists together with
 * the runners' own state. Scripted random numbers fix the otherwise chance outcomes. The swipe
 * tests need no runners and work on the swipe component or its judging function directly.
 */
using System.Numerics;
using App;
using CatRace.Engine;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Race;

/// <summary>The local player's input and contacts, and the computer runners' steering.</summary>
public class ControlTests : RaceTestBase
{
    private readonly List<CommandData> commands = new();
    /// <summary>
    /// The UseItem commands again, decoded as ItemData so that a test can read the item and its
    /// target.
    /// </summary>
    private readonly List<ItemData> usedItems = new();

    public ControlTests()
    {
        // xUnit builds a new instance for each test, so the lists start empty, but the event
        // outlives the instance and needs the matching removal in Dispose.
        CommandManager.OnReceiveCommand += OnCommand;
    }

    public override void Dispose()
    {
        CommandManager.OnReceiveCommand -= OnCommand;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    private void OnCommand(string json)
    {
        // The first decoding is enough to learn the type; an item command is then decoded a second
        // time from the same text to get its extra fields.
        var command = JsonUtils.Deserialize<CommandData>(json)!;
        commands.Add(command);
        if (command.Type == CommandType.UseItem)
            usedItems.Add(JsonUtils.Deserialize<ItemData>(json)!);
    }

    private int Count(CommandType type, int playerNo) => commands.Count(c => c.Type == type && c.PlayerNo == playerNo);

    /// <summary>
    /// The threshold is inclusive: 30 up counts, 29 on both axes does not. The larger axis gives
    /// the direction, and a tie such as (40, -40) goes to the vertical one, hence down.
    /// </summary>
    [Theory]
    [InlineData(29f, 29f, SwipeType.none)]
    [InlineData(-29f, -29f, SwipeType.none)]
    [InlineData(-31f, 10f, SwipeType.left)]
    [InlineData(31f, -10f, SwipeType.right)]
    [InlineData(40f, -40f, SwipeType.down)]
    [InlineData(10f, 30f, SwipeType.up)]
    [InlineData(0f, -30f, SwipeType.down)]
    public void A_touch_is_a_swipe_once_it_travels_thirty_pixels(float dx, float dy, SwipeType swipe)
    {
        var start = new Vector2(200, 400);
        Assert.Equal(swipe, SwipeManager.JudgeSwipe(start, start + new Vector2(dx, dy)));
    }

    [Fact]
    public void The_mouse_swipes_and_the_arrow_A_D_and_number_keys_stand_in_for_swipes_and_item_taps()
    {
        new GameObject("Swipe").AddComponent<SwipeManager>();
        var swipes = new List<SwipeType>();
        var slots = new List<int>();
        void OnSwiped(SwipeType s) => swipes.Add(s);
        void OnSlot(int s) => slots.Add(s);
        SwipeManager.OnSwiped += OnSwiped;
        SwipeManager.OnItemSlotKey += OnSlot;
        try
        {
            // A frame runs after every pointer or key change so that the component sees each state
            // separately; two changes within one frame would hide the first.
            Frames(1);
            Backend.SetPointer(new Vector2(200, 400), true);
            Frames(1);
            Backend.SetPointer(new Vector2(180, 405), true);
            Frames(1);
            // Released 50 to the left of the press at 200, which is the first expected swipe. The
            // halfway point, only 20 away, adds none.
            Backend.SetPointer(new Vector2(150, 410), false);
            Frames(1);
            Backend.SetPointer(new Vector2(150, 410), true);
            Frames(1);
            // This second drag moves just 10 on each axis, so it must leave no entry in the list.
            Backend.SetPointer(new Vector2(160, 400), false);
            Frames(1);
            foreach (var key in new[] { Key.Right, Key.A, Key.Left, Key.D, Key.Digit1, Key.Digit2 })
            {
                Backend.TapKey(key);
                Frames(1);
            }
        }
        finally
        {
            SwipeManager.OnSwiped -= OnSwiped;
            SwipeManager.OnItemSlotKey -= OnSlot;
        }

        Assert.Equal([SwipeType.left, SwipeType.right, SwipeType.left, SwipeType.left, SwipeType.right], swipes);
        Assert.Equal([0, 1], slots);
    }

    [Fact]
    public void The_local_runner_sends_an_alive_signal_every_third_of_a_second_also_after_its_goal_and_computers_send_none()
    {
        SoloRoster();
        CreateRunners();
        Seconds(1f);
        // Before the start even the local runner is silent, so the later counts begin from zero.
        Assert.Equal(0, Count(CommandType.Alive, 1));

        StartRace();
        Seconds(3f);
        Assert.InRange(Count(CommandType.Alive, 1), 9, 10);

        Runner(1).OnCrossedGoalLine(1);
        Seconds(3f);
        // The list is not cleared, so this total includes the 9 or 10 signals from before the
        // goal; about ten more must have followed it.
        Assert.InRange(Count(CommandType.Alive, 1), 19, 20);
        Assert.Equal(0, commands.Count(c => c.Type == CommandType.Alive && c.PlayerNo != 1));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_hit_of_the_local_runner_vibrates_only_when_vibration_is_on(bool vibrate, int vibrations)
    {
        SoloRoster();
        CreateRunners();
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.KeyVibrateFlag, vibrate);
        int count = 0;
        void OnVibrated(long _) => count++;
        Device.Vibrated += OnVibrated;
        try
        {
            Runner(1).PlayHitEffect();
            // The computer runner is hit too, so a total of 1 shows that its hit does not vibrate.
            Runner(2).PlayHitEffect();
        }
        finally
        {
            Device.Vibrated -= OnVibrated;
        }

        Assert.Equal(vibrations, count);
    }

    [Fact]
    public void The_local_runner_turns_obstacles_boxes_and_panels_into_commands()
    {
        SoloRoster();
        CreateRunners();
        var sounds = new List<RaceSound.SE>();
        RaceSound.OnPlaySE += sounds.Add;
        // The scripted 80 makes the box yield Invincible, which is asserted below.
        ItemManager.Instance!.Random = new ScriptedRandom(80);
        StartRace();
        var own = Runner(1);

        // Runners move towards negative Z, so these are met in the order box, panel, obstacle.
        LaneObject("ItemBox", new Vector3(0, 0.5f, -5f));
        LaneObject("SpeedUpPanel", new Vector3(0, 0.1f, -12f));
        LaneObject("Obstacle", new Vector3(0, 0.5f, -25f));
        Seconds(0.5f);
        Assert.Equal([ItemType.Invincible], own.PossessionItems);
        Assert.Single(CatRace.Engine.EngineObject.FindObjectsOfType<ItemBoxGetEffect>());
        Assert.Contains(RaceSound.SE.ItemGet, sounds);

        Assert.True(Engine.RunUntil(() => own.speedUpTimer > 0f, 120));
        Assert.Contains(RaceSound.SE.SpeedUp, sounds);
        Assert.True(Engine.RunUntil(() => own.crashTimer > 0f, 120));
        // Exactly one command per contact: touching an object over several frames must not send it
        // again.
        Assert.Equal(1, Count(CommandType.Crash, 1));
        Assert.Equal(1, Count(CommandType.GetItem, 1));
        Assert.Equal(1, Count(CommandType.SpeedUpPanel, 1));
    }

    [Fact]
    public void A_computer_runners_body_crashes_picks_up_without_effects_and_speeds_up()
    {
        SoloRoster();
        CreateRunners();
        var npc = (NpcPlayer)Runner(2);
        ItemManager.Instance!.Random = new ScriptedRandom(60);
        StartRace();

        LaneObject("ItemBox", new Vector3(1f, 0.5f, -8f));
        LaneObject("SpeedUpPanel", new Vector3(1f, 0.1f, -16f));
        LaneObject("Obstacle", new Vector3(1f, 0.5f, -30f));
        // The obstacle lies furthest along, so once the crash timer runs the box and panel are
        // already behind and can be checked.
        Assert.True(Engine.RunUntil(() => npc.crashTimer > 0f, 240));

        Assert.Equal([ItemType.AllAttack], npc.PossessionItems);
        Assert.Empty(CatRace.Engine.EngineObject.FindObjectsOfType<ItemBoxGetEffect>());
        Assert.Equal(1, Count(CommandType.SpeedUpPanel, 2));
        Assert.Equal(1, Count(CommandType.Crash, 2));
    }

    [Theory]
    // Centre sensor, obstacle ahead: 30 % to swerve, an odd second draw to the right.
    [InlineData("Obstacle", 0f, new[] { 29, 3 }, LaneType.Right)]
    [InlineData("Obstacle", 0f, new[] { 29, 4 }, LaneType.Left)]
    [InlineData("Obstacle", 0f, new[] { 30 }, LaneType.Center)]
    // Side sensors: a box or panel in the lane beside draws the runner over.
    [InlineData("ItemBox", 1f, new[] { 10 }, LaneType.Left)]
    [InlineData("SpeedUpPanel", -1f, new[] { 29 }, LaneType.Right)]
    [InlineData("ItemBox", -1f, new[] { 30 }, LaneType.Center)]
    public void The_sensors_steer_a_computer_runner(string tag, float laneX, int[] draws, LaneType lane)
    {
        SoloRoster();
        CreateRunners();
        var npc = (NpcPlayer)Runner(4);
        // A draw below 30 steers, so 29 acts and 30 does not. The side cases script a single
        // number because the object's lane already gives the direction: X 1 is left, X -1 is
        // right.
        npc.Random = new ScriptedRandom(draws);
        StartRace();
        Frames(20);
        // Read after the runner has moved, so that the object lands 4.5 units ahead of where it is
        // now.
        var z = npc.Transform.LocalPosition.Z;

        LaneObject(tag, new Vector3(laneX, 0.5f, z - 4.5f));
        Frames(3);

        Assert.Equal(lane, npc.CurrentLane);
    }

    [Fact]
    public void Every_second_a_computer_runner_may_change_lane_and_use_its_oldest_item_on_the_runner_ahead()
    {
        SoloRoster();
        CreateRunners();
        var npc = (NpcPlayer)Runner(4);
        npc.Random = new ScriptedRandom(49, 49);
        StartRace();
        RunnerCommand.Send(npc, RunnerCommand.Item(CommandType.GetItem, npc, ItemType.Attack));
        // Puts runner 3 far down the course, making it the runner ahead that the item should
        // target.
        Runner(3).Transform.LocalPosition = new Vector3(-1f, 0, -200f);

        // The two waits bracket the one-second mark: nothing has changed at 0.98 s, and the lane
        // change and item use have both happened by 1.08 s.
        Seconds(0.98f);
        Assert.Equal(LaneType.Center, npc.CurrentLane);
        Seconds(0.1f);

        Assert.Equal(LaneType.Right, npc.CurrentLane);
        var use = Assert.Single(usedItems);
        Assert.Equal(4, use.PlayerNo);
        Assert.Equal(ItemType.Attack, use.ItemType);
        Assert.Equal(3, use.TargetNo);
        Assert.Empty(npc.PossessionItems);
    }
}
