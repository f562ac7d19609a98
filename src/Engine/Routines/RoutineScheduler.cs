/*
 * Drives routines by calling MoveNext on their enumerators by hand. Start and RunFrame both go
 * through Step, which runs the top of a routine's stack until it yields something to wait on;
 * SetWait records that wait and IsWaiting tests it in later frames. Finished, failed and cancelled
 * routines all leave through Stop, which only marks the list entry as ended; RunFrame removes such
 * entries after its loop, so indices stay valid while game code starts and stops routines.
 */
using System.Collections;

namespace CatRace.Engine;

/// <summary>
/// Steps routines once per frame in the routine phase. A new routine runs at once up to its first yield;
/// a nested enumerator runs inside its parent, which resumes in the same step when the child ends.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly GameEngine engine;
    private readonly List<Coroutine> running = new(256);
    /// <summary>
    /// Set when the list holds ended routines that RunFrame has yet to remove.
    /// </summary>
    private bool dirty;
    private bool inRoutinePhase;

    public RoutineScheduler(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>
    /// Includes routines that have ended but are not yet swept out by RunFrame.
    /// </summary>
    public int Count => running.Count;

    /// <summary>
    /// The returned handle may already have ended, if the routine finished or threw before its
    /// first wait.
    /// </summary>
    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        (owner.Routines ??= new List<Coroutine>(2)).Add(coroutine);
        running.Add(coroutine);
        // Stamped before the first step, so a routine started earlier in this frame, or by another
        // routine, is not stepped again in the same frame.
        coroutine.LastStepFrame = engine.FrameCount;
        Step(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine)
    {
        if (!coroutine.IsRunning)
        {
            return;
        }

        // Cleared before anything else: a second Stop returns early, and a Step in progress sees
        // the flag when MoveNext returns.
        coroutine.IsRunning = false;
        coroutine.Stack.Clear();
        coroutine.Owner.Routines?.Remove(coroutine);
        dirty = true;
        ResumeWaiters(coroutine);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.Routines is not { Count: > 0 } list)
        {
            return;
        }

        // Iterates over a copy because Stop removes each routine from the owner's list.
        foreach (var coroutine in list.ToArray())
        {
            Stop(coroutine);
        }
    }

    public void RunFrame()
    {
        var frame = engine.FrameCount;
        // Routines started during the loop are appended past this count; Start has already given
        // them their step for the frame.
        var count = running.Count;
        inRoutinePhase = true;
        for (var i = 0; i < count; i++)
        {
            var coroutine = running[i];
            // IsWaiting comes last since it may run game code through KeepWaiting, which ended or
            // already stepped routines must not trigger.
            if (!coroutine.IsRunning || coroutine.LastStepFrame == frame || IsWaiting(coroutine))
            {
                continue;
            }

            coroutine.LastStepFrame = frame;
            Step(coroutine);
        }

        inRoutinePhase = false;

        if (dirty)
        {
            running.RemoveAll(static c => !c.IsRunning);
            dirty = false;
        }
    }

    /// <summary>
    /// A deadline is over once the time equals it. An awaited routine counts as ended however it
    /// ended, stopped or failed included, and a task counts as completed when faulted or cancelled
    /// too.
    /// </summary>
    private bool IsWaiting(Coroutine c) => c.Wait switch
    {
        Coroutine.WaitKind.NextFrame => false,
        Coroutine.WaitKind.ScaledDeadline => engine.Time.TotalTime < c.Deadline,
        Coroutine.WaitKind.RealtimeDeadline => engine.Time.RealtimeSinceStartup < c.Deadline,
        Coroutine.WaitKind.Instruction => ((CustomYieldInstruction)c.WaitTarget!).KeepWaiting,
        Coroutine.WaitKind.Routine => ((Coroutine)c.WaitTarget!).IsRunning,
        Coroutine.WaitKind.Task => !((Task)c.WaitTarget!).IsCompleted,
        _ => false,
    };

    /// <summary>
    /// Loops so that entering or leaving a nested enumerator costs no frame. If a parent yields a
    /// child that yields null, the child is pushed and advanced now; next frame the child ends, is
    /// popped, and the parent continues in that same call.
    /// </summary>
    private void Step(Coroutine c)
    {
        while (c.IsRunning && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool advanced;
            try
            {
                advanced = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception at any depth ends the whole routine, enclosing enumerators
                // included, while the other routines keep running.
                engine.ReportHookFailure(c.Owner, e);
                Stop(c);
                return;
            }

            // MoveNext may have stopped this very routine. Its stack is then empty, and the Pop
            // below would throw.
            if (!c.IsRunning)
            {
                return;
            }

            if (!advanced)
            {
                c.Stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                c.Stack.Push(nested);
                continue;
            }

            SetWait(c, top.Current);
            return;
        }

        // The stack ran empty, so the routine ended by itself; Stop unlists it and wakes its
        // waiters.
        if (c.IsRunning)
        {
            Stop(c);
        }
    }

    /// <summary>
    /// In the routine phase, a routine waiting on one that just ended resumes at once, so it does not matter
    /// which of the two runs first in the list. Outside it, waiters resume in the next routine phase.
    /// </summary>
    private void ResumeWaiters(Coroutine ended)
    {
        if (ended.Waiters is not { } waiters)
        {
            return;
        }

        ended.Waiters = null;
        // Dropping the list loses no wake-up: IsWaiting sees that the awaited routine has ended in
        // the next phase.
        if (!inRoutinePhase)
        {
            return;
        }

        var frame = engine.FrameCount;
        foreach (var waiter in waiters)
        {
            // A waiter may have been stopped since it registered, or have had its step this frame.
            // With the waiter at index 0 and the awaited routine at 1, the loop skips the waiter,
            // the awaited one ends, and the waiter steps here. In the reverse order it also steps
            // here, and the stamp makes the loop pass over it.
            if (waiter.IsRunning && waiter.Wait == Coroutine.WaitKind.Routine && ReferenceEquals(waiter.WaitTarget, ended) && waiter.LastStepFrame != frame)
            {
                waiter.LastStepFrame = frame;
                Step(waiter);
            }
        }
    }

    private void SetWait(Coroutine c, object? yielded)
    {
        c.WaitTarget = yielded;
        switch (yielded)
        {
            case null:
                c.Wait = Coroutine.WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                c.Wait = Coroutine.WaitKind.ScaledDeadline;
                // Fixed at the moment of the yield: at a total time of 10, a wait of 0.5 ends in
                // the first frame whose total is at least 10.5. Zero seconds still waits for the
                // next frame.
                c.Deadline = engine.Time.TotalTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                c.Wait = Coroutine.WaitKind.RealtimeDeadline;
                c.Deadline = engine.Time.RealtimeSinceStartup + w.Seconds;
                break;
            case CustomYieldInstruction:
                c.Wait = Coroutine.WaitKind.Instruction;
                break;
            case Coroutine awaited:
                c.Wait = Coroutine.WaitKind.Routine;
                // A routine that has already ended needs no registration; the yielding one simply
                // goes on in the next frame.
                if (awaited.IsRunning)
                {
                    (awaited.Waiters ??= new List<Coroutine>(1)).Add(c);
                }

                break;
            case Task:
                c.Wait = Coroutine.WaitKind.Task;
                break;
            default:
                // Anything else (a number, a string) waits one frame, as game code expects.
                c.Wait = Coroutine.WaitKind.NextFrame;
                break;
        }
    }
}
