namespace CatRace.Engine;

public enum AnimatorUpdateMode
{
    Normal,
    UnscaledTime,
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/>: integer parameters and triggers drive its
/// transitions; visuals read <see cref="CurrentState"/> and <see cref="NormalizedTime"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, int> integers = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private Dictionary<string, List<IStateMachineHook>> hooks = new();
    private AnimatorController? controller;

    /// <summary>Raised with the state's name whenever a state is entered.</summary>
    public event Action<string>? StateEntered;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            hooks = value?.CreateHooks() ?? new();
            if (value is not null)
            {
                Enter(value.DefaultState);
            }
        }
    }

    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    public float NormalizedTime
    {
        get
        {
            var length = controller?.GetState(CurrentState)?.Length ?? 1f;
            return length <= 0 ? 1f : StateTime / length;
        }
    }

    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public void SetInteger(string name, int value) => integers[name] = value;

    public int GetInteger(string name) => integers.GetValueOrDefault(name);

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps straight to a state.</summary>
    public void Play(string state)
    {
        if (controller?.GetState(state) is null)
        {
            Log.Warning($"Animator on '{Name}' has no state '{state}'.");
            return;
        }

        Enter(state);
    }

    /// <summary>Advances the animator by a time step; called every frame, and by tests.</summary>
    public void Step(float deltaTime)
    {
        if (controller is null)
        {
            return;
        }

        StateTime += deltaTime * Speed;

        // A few transitions may chain in one frame (e.g. any-state then exit-time); bound it.
        for (var guard = 0; guard < 4 && TryTransition(); guard++)
        {
        }
    }

    protected internal override void Update() =>
        Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    private bool TryTransition()
    {
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var transitions = controller!.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From is not null && t.From != CurrentState)
            {
                continue;
            }

            if (t.From is null && t.To == CurrentState && t.Trigger is null)
            {
                continue;
            }

            if (t.Trigger is not null && !triggers.Contains(t.Trigger))
            {
                continue;
            }

            if (!ConditionsHold(t.Conditions))
            {
                continue;
            }

            if (t.HasExitTime && NormalizedTime < 1f)
            {
                continue;
            }

            if (t.Trigger is not null)
            {
                triggers.Remove(t.Trigger);
            }

            Enter(t.To);
            return true;
        }

        return false;
    }

    // A plain loop: this runs for every transition of every animator each frame.
    private bool ConditionsHold(IReadOnlyList<IntCondition>? conditions)
    {
        if (conditions is null)
        {
            return true;
        }

        for (var i = 0; i < conditions.Count; i++)
        {
            if (GetInteger(conditions[i].Parameter) != conditions[i].Value)
            {
                return false;
            }
        }

        return true;
    }

    private void Enter(string state)
    {
        var previousGroup = controller?.GetState(CurrentState)?.Group;
        CurrentState = state;
        StateTime = 0;
        var group = controller?.GetState(state)?.Group;
        if (group is not null && group != previousGroup && hooks.TryGetValue(group, out var list))
        {
            foreach (var hook in list)
            {
                hook.OnStateMachineEnter(this, state);
            }
        }

        StateEntered?.Invoke(state);
    }
}
