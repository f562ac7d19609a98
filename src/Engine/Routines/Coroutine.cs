using System.Collections;

namespace CatRace.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack = new RoutineStack(routine);
    }

    public bool IsRunning { get; internal set; } = true;

    internal Behaviour Owner { get; }

    /// <summary>The routine and the nested ones it is running, innermost on top.</summary>
    internal RoutineStack Stack;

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

/// <summary>
/// A stack of enumerators that holds the usual single one inline: most routines never nest, and starting one
/// should not cost a collection.
/// </summary>
internal struct RoutineStack
{
    private IEnumerator? top;
    private List<IEnumerator>? below;

    public RoutineStack(IEnumerator routine)
    {
        top = routine;
    }

    public readonly int Count => top is null ? 0 : 1 + (below?.Count ?? 0);

    public readonly IEnumerator Peek() => top ?? throw new InvalidOperationException("No routine is running.");

    public void Push(IEnumerator routine)
    {
        if (top is not null)
        {
            (below ??= new List<IEnumerator>(2)).Add(top);
        }

        top = routine;
    }

    public IEnumerator Pop()
    {
        var popped = Peek();
        if (below is { Count: > 0 })
        {
            top = below[^1];
            below.RemoveAt(below.Count - 1);
        }
        else
        {
            top = null;
        }

        return popped;
    }

    public void Clear()
    {
        top = null;
        below?.Clear();
    }
}
