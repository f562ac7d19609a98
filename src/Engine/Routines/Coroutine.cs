using System.Collections;

namespace CatRace.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;

    internal Behaviour Owner { get; }

    internal Stack<IEnumerator> Stack { get; } = new(2);

    /// <summary>What the routine waits on: null for the next frame, else a deadline or a condition.</summary>
    internal WaitKind Wait { get; set; }

    internal double Deadline { get; set; }

    internal object? WaitTarget { get; set; }

    /// <summary>Routines waiting for this one to end.</summary>
    internal List<Coroutine>? Waiters { get; set; }

    /// <summary>The frame in which the routine last stepped; it steps at most once per frame.</summary>
    internal int LastStepFrame { get; set; } = -1;

    internal enum WaitKind
    {
        NextFrame,
        ScaledDeadline,
        RealtimeDeadline,
        Instruction,
        Routine,
        Task,
    }
}
