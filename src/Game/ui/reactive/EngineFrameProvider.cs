using CatRace.Engine;
using R3;

namespace AppPlayerView;

/// <summary>R3's frame loop over the engine's: work items advance once per engine frame, on the main thread.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly object gate = new();
    private readonly List<IFrameRunnerWorkItem> items = new();
    private readonly List<IFrameRunnerWorkItem> added = new();

    public override long GetFrameCount() => GameEngine.HasCurrent ? GameEngine.Current.FrameCount : 0;

    /// <summary>Items registered from any thread join from the next frame on.</summary>
    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (gate)
            added.Add(callback);
    }

    /// <summary>Work items waiting or running.</summary>
    public int RegisteredCount
    {
        get
        {
            lock (gate)
                return items.Count + added.Count;
        }
    }

    /// <summary>Advances every work item by one frame; items that are done or fail leave the loop.</summary>
    internal void RunFrame(long frameCount)
    {
        lock (gate)
        {
            items.AddRange(added);
            added.Clear();
        }

        items.RemoveAll(item =>
        {
            try
            {
                return !item.MoveNext(frameCount);
            }
            catch (Exception e)
            {
                ObservableSystem.GetUnhandledExceptionHandler()(e);
                return true;
            }
        });
    }
}
