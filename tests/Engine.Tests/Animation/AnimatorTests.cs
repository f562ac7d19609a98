/*
 * Tests the animator's state machine against one small controller that is built anew for each
 * test. Most tests call the animator's own Step with a chosen time, so each transition can be
 * checked alone; the last one lets engine frames advance it. Hook calls go to a list shared with
 * the probe that the controller creates.
 */
namespace CatRace.Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    private readonly Animator animator;
    private readonly List<string> hookCalls = new();

    public AnimatorTests()
    {
        // Run and Sprint share the group "Move", which is what the hook is bound to. Idle and Hit
        // have no group, so going to either of them leaves it. The transition with a null source
        // can start from any state, and Hit returns to Idle by exit time alone.
        var controller = new AnimatorController("Idle")
            .AddState(new AnimatorState("Idle"))
            .AddState(new AnimatorState("Run", Group: "Move"))
            .AddState(new AnimatorState("Sprint", Group: "Move"))
            .AddState(new AnimatorState("Hit", Length: 0.5f, Loop: false))
            .AddTransition(new AnimatorTransition("Idle", "Run", Conditions: [new IntCondition("Speed", 1)]))
            .AddTransition(new AnimatorTransition("Run", "Sprint", Conditions: [new IntCondition("Speed", 2)]))
            .AddTransition(new AnimatorTransition("Sprint", "Idle", Trigger: "Stop", Conditions: [new IntCondition("Speed", 0)]))
            .AddTransition(new AnimatorTransition(null, "Hit", Trigger: "Hit"))
            .AddTransition(new AnimatorTransition("Hit", "Idle", HasExitTime: true))
            .AddHook("Move", () => new HookProbe(hookCalls));
        animator = new GameObject("Cat").AddComponent<Animator>();
        animator.Controller = controller;
    }

    [Fact]
    public void Integer_conditions_drive_transitions_and_the_group_hook_runs_once_on_entering_it()
    {
        animator.Step(0.1f);
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetInteger("Speed", 1);
        animator.Step(0.1f);
        Assert.Equal("Run", animator.CurrentState);

        animator.SetInteger("Speed", 2);
        animator.Step(0.1f);
        Assert.Equal("Sprint", animator.CurrentState);
        // Going from Run to Sprint stays inside the group, so the only entry is the state through
        // which the group was entered.
        Assert.Equal(["Run"], hookCalls);
    }

    [Fact]
    public void A_trigger_needs_its_conditions_and_is_used_up_by_the_transition()
    {
        animator.SetInteger("Speed", 1);
        animator.Step(0.1f);
        animator.SetInteger("Speed", 2);
        animator.Step(0.1f);

        // Speed is still 2, so the transition's condition on 0 fails and the trigger stays set.
        // Once Speed is 0, the next step takes the transition without the trigger being set again.
        animator.SetTrigger("Stop");
        animator.Step(0.1f);
        Assert.Equal("Sprint", animator.CurrentState);
        Assert.True(animator.IsTriggerSet("Stop"));

        animator.SetInteger("Speed", 0);
        animator.Step(0.1f);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("Stop"));
    }

    [Fact]
    public void An_any_state_transition_fires_from_every_state_and_exit_time_waits_for_the_state_to_play_through()
    {
        animator.SetInteger("Speed", 1);
        animator.Step(0.1f);
        animator.SetTrigger("Hit");
        animator.Step(0.1f);
        Assert.Equal("Hit", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("Hit"));

        // Speed goes back to 0 so that Idle, once reached, does not lead straight on to Run.
        animator.SetInteger("Speed", 0);
        // Hit lasts 0.5 s: after 0.4 s it still plays, and the next 0.1 s completes it. The step
        // that entered Hit does not count towards its time.
        animator.Step(0.4f);
        Assert.Equal("Hit", animator.CurrentState);
        animator.Step(0.1f);
        Assert.Equal("Idle", animator.CurrentState);

        // Back into the group: its hook runs again.
        animator.SetInteger("Speed", 1);
        animator.Step(0.1f);
        Assert.Equal(["Run", "Run"], hookCalls);
    }

    [Fact]
    public void The_animator_advances_with_the_frames()
    {
        animator.SetInteger("Speed", 1);
        Step(2);
        Assert.Equal("Run", animator.CurrentState);
        // Two frames give one step of state time, because the first frame enters Run and only the
        // second adds to it.
        Assert.Equal(StepSeconds, animator.StateTime, 5);
    }

    private sealed class HookProbe(List<string> calls) : IStateMachineHook
    {
        public void OnStateMachineEnter(Animator animator, string stateName) => calls.Add(stateName);
    }
}
