using System.Runtime;
using CatRace.Engine;

namespace CatRace.Hosting;

/// <summary>
/// Once a scene has loaded (its first frame drawn), gives back what the scene before it left behind: a full,
/// compacting collection (large buffers only go in one) and the native heap's free pages, so a long session
/// holds what one scene needs rather than what every race so far has touched.
/// </summary>
public sealed class SceneHousekeeping : IDisposable
{
    private readonly GameEngine engine;

    public SceneHousekeeping(GameEngine engine)
    {
        this.engine = engine;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    public void Dispose() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene) => engine.Dispatcher.Post(Collect);

    private static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
