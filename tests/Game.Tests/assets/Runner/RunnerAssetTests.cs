/*
 * Checks that the runner's assets fit the code that drives them: skins, animator controller, lane
 * sensors and body collider. Tests about runners set up a roster first and then call
 * CreateRunners, since the runners are built from that roster. The animator tests need no race;
 * they attach the controller to a bare object and step it by hand.
 */
using System.Numerics;
using CatRace.Engine;
using GameScene;
using CatRace.Game.Tests.Race;

namespace CatRace.Game.Tests.Assets;

public class RunnerAssetTests : RaceTestBase
{
    [Fact]
    public void Nine_skins_each_look_different()
    {
        // Skin files are numbered from 1, so the range runs from Cat1 up to the skin count. The
        // literal 9 in the assertions below makes a change of that constant show up here.
        var skins = Enumerable.Range(1, RunnerAssets.SKIN_COUNT).Select(n => Resources.Load<CatSkin>($"Materials/Player/Cat{n}")!).ToList();

        Assert.All(skins, Assert.NotNull);
        Assert.Equal(9, skins.Select(s => (s.Fur.Color, s.Pattern, s.Marking.Color)).Distinct().Count());
        // Fur colour by itself must tell the skins apart, without help from pattern or marking.
        Assert.Equal(9, skins.Select(s => s.Fur.Color).Distinct().Count());
    }

    [Fact]
    public void A_runner_wears_its_skin_with_the_skins_markings_and_hides_its_body_during_the_star()
    {
        SoloRoster();
        // SkinNo counts from 1 and Skins from 0, so skin 5 is Skins[4]. It is set before
        // CreateRunners so that the runner is built with it.
        Users.Users[0].SkinNo = 5;
        CreateRunners();
        var body = Runner(1).playerSkin!;

        Assert.Same(RunnerAssets.Skins[4], body.Skin);
        Assert.Contains(body.Parts, p => p.Part == CatPart.Point && p.Renderer.Enabled);
        Assert.DoesNotContain(body.Parts, p => p.Part == CatPart.Stripe && p.Renderer.Enabled);

        Runner(1).StartInvincible();
        Assert.All(body.Parts, p => Assert.False(p.Renderer.Enabled));
        Assert.True(Runner(1).starCatObject!.ActiveSelf);
        Runner(1).EndInvincible();
        // One enabled part is enough here, because parts that do not belong to the skin's pattern,
        // such as the stripes of this pointed cat, stay off after the star as well.
        Assert.Contains(body.Parts, p => p.Renderer.Enabled);
    }

    [Theory]
    [InlineData(AnimationIndex.Idle, "Idle")]
    [InlineData(AnimationIndex.Run, "Run")]
    [InlineData(AnimationIndex.Damage, "Damage")]
    [InlineData(AnimationIndex.Invincible, "Invincible")]
    [InlineData(AnimationIndex.AllDamage, "AllDamage")]
    [InlineData(AnimationIndex.Standby, "Standby")]
    public void Next_takes_the_animator_to_the_state_of_AnimIndex(AnimationIndex index, string state)
    {
        var go = new GameObject("Runner");
        var animator = go.AddComponent<Animator>();
        animator.Controller = RunnerAssets.CreateController();
        // The index is set before the trigger, since the trigger makes the animator choose a
        // transition by that index. A step of zero seconds takes the transition without playing
        // any of the new state.
        animator.SetInteger(BasePlayer.ANIM_INDEX, (int)index);
        animator.SetTrigger(BasePlayer.ANIM_NEXT);
        animator.Step(0f);

        // Only the start of the name is compared because standby ends in one of several numbered
        // states, such as Standby5.
        Assert.StartsWith(state, animator.CurrentState);
    }

    [Fact]
    public void The_crash_animation_runs_back_into_the_run()
    {
        var go = new GameObject("Runner");
        var animator = go.AddComponent<Animator>();
        animator.Controller = RunnerAssets.CreateController();
        animator.SetInteger(BasePlayer.ANIM_INDEX, (int)AnimationIndex.Damage);
        animator.SetTrigger(BasePlayer.ANIM_NEXT);
        animator.Step(0f);
        // The zero step enters the damage state; this one outlasts its animation, so the return to
        // Run must happen by itself, with no new index or trigger.
        animator.Step(1.01f);

        Assert.Equal("Run", animator.CurrentState);
    }

    [Fact]
    public void A_computer_runners_sensors_reach_ahead_into_its_own_lane_and_the_lanes_on_its_left_and_right()
    {
        SoloRoster();
        CreateRunners();
        var npc = Runner(4);
        // Runner 4 stands in the centre lane at x 0, so the world bounds of its sensors can be
        // compared directly with the lanes' x values.
        Assert.Equal(0f, npc.Transform.Position.X);

        foreach (var sensor in npc.GetComponentsInChildren<NpcSensor>())
        {
            var (min, max) = sensor.GetComponent<BoxCollider>()!.WorldBounds();
            float laneX = BasePlayer.LaneX(sensor.laneType)!.Value;
            Assert.InRange(laneX, min.X, max.X);
            Assert.True(max.Z < 0f, "a sensor reaches ahead, towards negative z");
        }
        // The order matters as well as the set: the sensors come back as centre, left, right.
        Assert.Equal([LaneType.Center, LaneType.Left, LaneType.Right], npc.GetComponentsInChildren<NpcSensor>().Select(s => s.laneType));
    }

    [Fact]
    public void Runners_face_the_course_and_carry_a_body_the_punch_recognises()
    {
        SoloRoster();
        CreateRunners();

        Assert.All(Manager.Players, runner =>
        {
            // The course runs towards negative z, so the runner's forward axis must turn from +z
            // to -z. Four decimals leave room for rounding in the rotation.
            Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, runner.Transform.Rotation).Z, 4);
            Assert.Equal("Player", runner.Tag);
            Assert.NotNull(runner.GetComponent<BoxCollider>());
            Assert.Equal(RunnerAssets.RUNNER_SPEED, runner.speed);
        });
    }
}
