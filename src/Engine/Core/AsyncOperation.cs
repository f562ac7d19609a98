namespace CatRace.Engine;

/// <summary>Progress of an asynchronous engine operation; a routine can yield it to wait for completion.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised when the operation completes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    /// <summary>Marks the operation done and runs every handler; one that throws is reported and the rest still run.</summary>
    internal void Complete(Action<Exception> onFailure)
    {
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)handler)(this);
            }
            catch (Exception e)
            {
                onFailure(e);
            }
        }
    }
}
