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

    internal void Complete()
    {
        IsDone = true;
        completed?.Invoke(this);
        completed = null;
    }
}
