/*
 * Checks how the race view answers commands and frames: name tags, minimap icons, warnings, the
 * goal screen and the camera. The base class provides the view, the runners and helpers to start a
 * race and let time pass. A test starts the view with GameStart, or a running race with StartRace,
 * then hands the view a command or moves a runner and steps the engine before reading the result.
 * Commands carry their time on the game clock, so a thunder or star that arrives late has less
 * time left to run.
 */
using System.Numerics;
using CatRace.Engine;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Race;

public class GameViewTests : RaceViewTestBase
{
    /// <summary>
    /// Lane changes raised since the constructor subscribed. The event is static, so Dispose has to
    /// unsubscribe or later tests would still feed this list.
    /// </summary>
    private readonly List<CommandData> lanes = new();

    public GameViewTests() => CommandEvent.OnChangeLane += lanes.Add;

    public override void Dispose()
    {
        // A second lanes.Add delegate equals the first, having the same target and method, so this
        // removes the subscription made in the constructor.
        CommandEvent.OnChangeLane -= lanes.Add;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_race_view_start_places_the_runners_and_sets_up_minimap_camera_and_warnings()
    {
        View.GameStart();

        Assert.Equal(4, Manager.PlayerCount);
        Assert.Equal([0f, 0f, 0f, 0f], Manager.Players.Select(p => p.Transform.LocalPosition.Z));
        var minimap = View.minimap!;
        Assert.Equal(810f, minimap.MapSize);
        Assert.Equal(4, minimap.iconList.Count);
        Assert.Equal([1, 2, 3, 4], minimap.iconList.Select(i => i.PlayerNo));
        Assert.Equal([true, false, false, false], minimap.iconList.Select(i => i.localPlayerArrow!.ActiveSelf));
        Assert.Equal(Own.GameObject, View.mainCamera!.GetComponent<TrackingObject>()!.target);
        Assert.False(View.punchCautionIcon!.ActiveSelf);
        Assert.False(View.lightningCautionIcon!.ActiveSelf);
        Assert.False(View.IsGoal);
    }

    [Fact]
    public void The_other_runners_carry_their_names_over_their_cats_and_the_own_cat_none()
    {
        // Player 2 is made human before GameStart, so that its tag can take the nickname; the
        // others are expected to read Computer.
        var other = Binder.MatchingUserData!.Users[1];
        other.IsNpc = false;
        other.IsHostNpc = false;
        other.Nickname = "Tabby";
        View.GameStart();
        Run(0.1f);

        var tags = View.nameTags!.Tags;
        Assert.Equal([(2, "Tabby"), (3, "Computer"), (4, "Computer")], tags.Select(t => (t.Target.GetComponent<BasePlayer>()!.PlayerNo, t.Tag.Content)));
        // Only players 2 and 3 are checked: player 4 starts on the own cat and its name is hidden,
        // as the next test shows.
        Assert.All(tags.Take(2), t => Assert.True(t.Tag.GameObject.ActiveSelf, $"{t.Tag.Content}'s tag is hidden though the cat is in view"));
    }

    [Fact]
    public void The_name_of_a_cat_standing_on_the_own_cat_hides_until_the_two_part()
    {
        View.GameStart();
        Run(0.1f);
        var (fourth, tag) = View.nameTags!.Tags.Single(t => t.Target.GetComponent<BasePlayer>()!.PlayerNo == 4);
        Assert.Equal(Own.Transform.LocalPosition, fourth.LocalPosition);
        Assert.False(tag.GameObject.ActiveSelf, "player 4 starts on the own cat, yet its name floats over the player's head");

        fourth.LocalPosition = Own.Transform.LocalPosition + new System.Numerics.Vector3(0, 0, -2f);
        Run(Frame);

        Assert.True(tag.GameObject.ActiveSelf, "the name stayed hidden after the cats parted");
    }

    [Fact]
    public void Cats_side_by_side_far_ahead_show_one_small_name_instead_of_three_run_together()
    {
        View.GameStart();
        Run(0.1f);
        var others = Manager.Players.Where(p => !p.IsOwn).ToList();
        var own = Own.Transform.LocalPosition;
        // At 40 units ahead the names of three neighbouring lanes would run together, so one tag
        // stays visible, shrunk below full size but not below MIN_SCALE.
        float[] laneXs = [BasePlayer.LANE_LEFT, BasePlayer.LANE_CENTER, BasePlayer.LANE_RIGHT];
        for (var i = 0; i < others.Count; i++)
            others[i].Transform.LocalPosition = new Vector3(laneXs[i], own.Y, own.Z - 40f);
        Run(Frame);

        var far = Assert.Single(View.nameTags!.Tags, t => t.Tag.GameObject.ActiveSelf);
        Assert.InRange(far.Tag.Transform.LocalScale.X, RunnerNameTags.MIN_SCALE, 0.99f);

        // One of them drops back beside the player: its name is the nearest, full size, and shown.
        var near = others[0];
        near.Transform.LocalPosition = new Vector3(laneXs[0], own.Y, own.Z - 1f);
        Run(Frame);
        var nearTag = View.nameTags.Tags.Single(t => t.Target == near.Transform).Tag;
        Assert.True(nearTag.GameObject.ActiveSelf);
        Assert.Equal(1f, nearTag.Transform.LocalScale.X);
    }

    [Fact]
    public void The_own_icon_on_the_minimap_is_drawn_above_the_others()
    {
        View.GameStart();

        var icons = View.minimap!.iconList;
        var own = icons.Single(i => i.localPlayerArrow!.ActiveSelf);
        Assert.Equal(icons.Max(i => i.Transform.GetSiblingIndex()), own.Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_swipe_sends_a_lane_change_and_none_while_the_local_runner_is_stunned()
    {
        StartRace();
        View.OnSwiped(SwipeType.left);
        Assert.Equal((SwipeType.left, 1), lanes.Cast<ChangeLaneData>().Select(l => (l.SwipeType, l.PlayerNo)).Single());

        // A running timer counts as stunned: the second swipe raises no command and the list stays
        // at one.
        Own.allAttackTimer = 1f;
        View.OnSwiped(SwipeType.right);
        Assert.Single(lanes);
    }

    [Fact]
    public void Tapping_the_second_slot_with_one_item_does_nothing_and_the_first_uses_it()
    {
        var used = new List<ItemData>();
        CommandEvent.OnUseItem += used.Add;
        // The event is static, so the handler is removed even when an assertion fails.
        try
        {
            StartRace();
            Own.PossessionItems.Add(ItemType.Invincible);

            View.OnClickedItem(1);
            Assert.Empty(used);

            View.OnClickedItem(0);
            var command = Assert.Single(used);
            Assert.Equal((ItemType.Invincible, 1, 0), (command.ItemType, command.PlayerNo, command.TargetNo));
        }
        finally
        {
            CommandEvent.OnUseItem -= used.Add;
        }
    }

    private static ItemData Use(ItemType type, int user, float time, int target = 0) =>
        new() { Type = CommandType.UseItem, ItemType = type, PlayerNo = user, Time = time, TargetNo = target };

    [Fact]
    public void A_punch_of_another_runner_warns_for_a_second_whoever_the_target_and_the_attackers_own_client_shows_none()
    {
        StartRace();
        View.StartPunchAttack(Use(ItemType.Attack, user: 2, time: GameTime, target: 3));
        Assert.True(View.punchCautionIcon!.ActiveSelf);
        // Checks at 0.95 s and 1.05 s bracket the one-second warning, with room for the frame
        // steps.
        Run(0.95f);
        Assert.True(View.punchCautionIcon.ActiveSelf);
        Run(0.1f);
        Assert.False(View.punchCautionIcon.ActiveSelf);

        View.StartPunchAttack(Use(ItemType.Attack, user: 1, time: GameTime, target: 2));
        Run(Frame);
        Assert.False(View.punchCautionIcon.ActiveSelf);
    }

    [Fact]
    public void A_thunder_arriving_late_shortens_the_warning_then_flashes_and_spins_every_other_icon()
    {
        StartRace();
        var flashes = new List<float>();
        var icons = View.minimap!.iconList;
        var image = View.flushUI!.flushImage!;
        // Unshortened, the warning lasts 2 s and the flash runs from 2.5 to 3 s. Arriving 0.3 s
        // late moves these to 1.7, 2.2 and 2.7.
        View.StartAllAttack(Use(ItemType.AllAttack, user: 2, time: GameTime - 0.3f));
        float start = Time.TotalTime;
        float? warningEnd = null;
        // Icons are sampled every frame because a spin ends at zero rotation, so a look at the end
        // would miss it.
        var spun = new HashSet<int>();
        while (Time.TotalTime - start < 3f)
        {
            Engine.Step();
            if (warningEnd is null && !View.lightningCautionIcon!.ActiveSelf)
                warningEnd = Time.TotalTime - start;
            if (image.Enabled)
                flashes.Add(Time.TotalTime - start);
            foreach (var icon in icons.Where(i => i.Transform.LocalEulerAngles != Vector3.Zero))
                spun.Add(icon.PlayerNo);
        }

        Assert.InRange(warningEnd!.Value, 1.7f - 2 * Frame, 1.7f + 2 * Frame);
        Assert.NotEmpty(flashes);
        Assert.InRange(flashes[0], 2.2f - 2 * Frame, 2.2f + 0.1f);
        Assert.InRange(flashes[^1], 2.2f, 2.7f + 2 * Frame);
        // Player 2 used the thunder, so its icon stays still; the local player's spins too.
        Assert.Equal([1, 3, 4], spun.Order());
    }

    [Fact]
    public void A_star_that_began_a_second_early_shows_for_four_seconds_and_blocks_the_crash_spin_meanwhile()
    {
        StartRace();
        var icon = View.minimap!.iconList.Single(i => i.PlayerNo == 3);
        // A star lasts 5 s in full; begun 1 s ago, it has 4 s left. The checks at 3.9 and 4.1 s
        // bracket that end.
        View.OnUseItem(Use(ItemType.Invincible, user: 3, time: GameTime - 1f));
        Run(3.9f);
        Assert.True(icon.starEffect!.ActiveSelf);
        // This crash comes while the star still runs, so no spin may start, not even after the
        // star ends.
        View.OnCrash(new CommandData { Type = CommandType.Crash, PlayerNo = 3, Time = GameTime });
        Run(0.2f);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalEulerAngles);
        Assert.False(icon.starEffect.ActiveSelf);

        View.OnCrash(new CommandData { Type = CommandType.Crash, PlayerNo = 3, Time = GameTime });
        // After the star the same command does spin the icon: it is turned at 0.25 s and upright
        // again at 0.55 s.
        Run(0.25f);
        Assert.NotEqual(0f, icon.Transform.LocalEulerAngles.Z);
        Run(0.3f);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalEulerAngles);
    }

    [Fact]
    public void A_command_for_a_runner_without_an_icon_animates_nothing()
    {
        StartRace();
        // No icon belongs to runner 7, so both calls must pass without a throw and leave the
        // others alone.
        View.OnCrash(new CommandData { Type = CommandType.Crash, PlayerNo = 7 });
        View.minimap!.OnStar(7, 5f);
        Run(0.2f);
        Assert.All(View.minimap.iconList, i => Assert.Equal(Vector3.Zero, i.Transform.LocalEulerAngles));
    }

    [Fact]
    public void The_local_goal_shows_the_goal_screen_and_pulls_the_camera_back_faster_and_faster_for_a_second()
    {
        StartRace();
        var camera = View.mainCamera!.Transform;
        View.OnGoal(new CommandData { Type = CommandType.Goal, PlayerNo = 2 });
        Assert.False(View.IsGoal);

        View.OnGoal(new CommandData { Type = CommandType.Goal, PlayerNo = 1 });
        Assert.True(View.IsGoal);
        // With the target cleared, tracking no longer moves the camera, so the pull is the only
        // movement measured below.
        Assert.Null(View.mainCamera.GetComponent<TrackingObject>()!.target);
        float z0 = camera.LocalPosition.Z;
        // Two seconds is longer than the pull, so a camera that kept moving after the first would
        // fail.
        Run(2f);

        // t grows by a frame each frame to 1: the pull is 0.2 × the sum of t over those frames.
        float expected = 0f;
        // With 60 frames a second, for example, t would add up to about 30.5 and the pull to about
        // 6.1 units.
        for (float t = 0f; t < 1f;)
        {
            t += Frame;
            expected += 0.2f * t;
        }
        Assert.InRange(z0 - camera.LocalPosition.Z, expected - 0.05f, expected + 0.05f);
    }
}

public class MinimapTests : RaceViewTestBase
{
    /// <summary>
    /// Height is the distance from the start over the map size, times the bar height: from -2 to
    /// -52 on a map of 100 with a bar of 400 gives 50 / 100 × 400 = 200. A map size of 0 gives 0
    /// rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f, 600f, -150f, 300f)]
    [InlineData(0f, 810f, 560f, 0f, 0f)]
    [InlineData(0f, 810f, 560f, -810f, 560f)]
    [InlineData(-2f, 100f, 400f, -52f, 200f)]
    [InlineData(0f, 0f, 400f, -52f, 0f)]
    public void A_runner_climbs_the_bar_in_proportion_to_its_progress(float start, float mapSize, float barHeight, float depth, float expected) =>
        Assert.Equal(expected, Minimap.IconHeight(depth, start, mapSize, barHeight), 3);

    [Fact]
    public void Every_frame_each_icon_sits_at_its_runners_progress_on_the_bar()
    {
        StartRace();
        var minimap = View.minimap!;
        Run(2f);

        foreach (var icon in minimap.iconList)
        {
            float expected = MathF.Abs(icon.target!.Transform.LocalPosition.Z) / 810f * minimap.MiniMapSize;
            // A runner that never moved would match a height of 0 by itself, so the test first
            // demands progress.
            Assert.True(expected > 0f, $"runner {icon.PlayerNo} at {icon.target.Transform.LocalPosition}, started {icon.target.IsStart}");
            // The icons may be drawn from the runners' places of the frame before: a runner moves under 0.3 a frame.
            Assert.Equal(expected, icon.RectTransform.AnchoredPosition.Y, 0.3f);
        }
        Assert.Equal(560f, minimap.MiniMapSize);
    }

    [Fact]
    public void Each_icon_shows_its_runners_skin()
    {
        View.GameStart();
        // Same() compares instances, so loading a path twice has to give the same sprite object.
        foreach (var icon in View.minimap!.iconList)
            Assert.Same(Resources.Load<Sprite>("Images/MiniMap/Icon" + icon.target!.SkinNo), icon.icon!.Sprite);
    }
}

public class TrackingObjectTests : RaceViewTestBase
{
    [Fact]
    public void The_camera_follows_the_runner_on_the_free_axes_only()
    {
        var target = new GameObject("Target");
        target.Transform.LocalPosition = new Vector3(1, 0, 0);
        var follower = new GameObject("Follower");
        follower.Transform.LocalPosition = new Vector3(0, 3, 5);
        var tracking = follower.AddComponent<TrackingObject>();
        tracking.fixX = true;
        tracking.SetTarget(target);
        Engine.Step();

        target.Transform.LocalPosition = new Vector3(-1, 2, -40);
        Engine.Step();
        // The target moved by (-2, 2, -40). X is fixed, so the follower goes from (0, 3, 5) to (0,
        // 5, -35).
        Assert.Equal(new Vector3(0, 5, -35), follower.Transform.LocalPosition);

        // Without a target the follower stays where it is, even as the old target moves on.
        tracking.SetTarget(null);
        target.Transform.LocalPosition = new Vector3(0, 0, -80);
        Engine.Step();
        Assert.Equal(new Vector3(0, 5, -35), follower.Transform.LocalPosition);
    }

    [Fact]
    public void The_pause_button_goes_with_the_local_goal()
    {
        StartRace();
        Assert.True(View.pauseButton!.ActiveSelf);
        // Another runner's goal leaves the button in place; the goal of player 1, the local one,
        // takes it away.
        View.OnGoal(new CommandData { Type = CommandType.Goal, PlayerNo = 2 });
        Assert.True(View.pauseButton.ActiveSelf);

        View.OnGoal(new CommandData { Type = CommandType.Goal, PlayerNo = 1 });
        Assert.False(View.pauseButton.ActiveSelf);
    }
}
