namespace CatRace.Engine;

/// <summary>One state of an animator: a name, a length, and the state machine (group) it belongs to.</summary>
public sealed record AnimatorState(string Name, float Length = 1f, bool Loop = true, string? Group = null);

/// <summary>A condition on an integer parameter.</summary>
public sealed record IntCondition(string Parameter, int Value);

/// <summary>
/// A transition to <see cref="To"/>, from <see cref="From"/> (null: from any state). It fires when every integer
/// condition holds, its trigger (if any) is set, and, with an exit time, when the current state has played through.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, string? Trigger = null, IReadOnlyList<IntCondition>? Conditions = null, bool HasExitTime = false);

/// <summary>Called when the animator enters a state of the state machine the hook is attached to.</summary>
public interface IStateMachineHook
{
    void OnStateMachineEnter(Animator animator, string stateName);
}

/// <summary>The states, transitions and hooks shared by every animator of one kind of object.</summary>
public sealed class AnimatorController(string defaultState)
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = new();
    private readonly Dictionary<string, List<Func<IStateMachineHook>>> hookFactories = new(StringComparer.Ordinal);

    public string DefaultState { get; } = defaultState;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorController AddState(AnimatorState state)
    {
        states[state.Name] = state;
        return this;
    }

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        transitions.Add(transition);
        return this;
    }

    /// <summary>Attaches a hook to a state machine (group); each animator gets its own hook instance.</summary>
    public AnimatorController AddHook(string group, Func<IStateMachineHook> create)
    {
        if (!hookFactories.TryGetValue(group, out var list))
        {
            hookFactories[group] = list = new List<Func<IStateMachineHook>>();
        }

        list.Add(create);
        return this;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    internal Dictionary<string, List<IStateMachineHook>> CreateHooks() =>
        hookFactories.ToDictionary(kv => kv.Key, kv => kv.Value.Select(f => f()).ToList(), StringComparer.Ordinal);
}
