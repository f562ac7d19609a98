using System.Collections;
using App;
using CatRace.Engine;
using Matching;

namespace GameScene;

public delegate void FinishedSyncGameStartEvent(PreparationState state);

/// <summary>
/// The created-stage phase, inside the race scene once the course is built: every client reports again,
/// the host waits for all of them (asking every 0.5 s) and announces the start a second time. The
/// result arrives once through <see cref="OnFinishedSyncGameStart"/>.
/// </summary>
public sealed class SyncGameStart : IDisposable
{
    /// <summary>Limit for the host's wait for every client's report and for the start announcement.</summary>
    public const float SYNC_TIMEOUT = 10.0f;

    private const float RequestInterval = 0.5f;

    private readonly PreparationState preparationState = new();
    private readonly PreparationSender sender = new();
    private readonly PreparationReceiver receiver = new();
    private float startTime;
    private bool disposed;

    public static event FinishedSyncGameStartEvent? OnFinishedSyncGameStart;

    private static MatchingUserData Users => Binder.MatchingUserData ?? throw new InvalidOperationException("No race roster to prepare.");

    private float Elapsed => Time.TotalTime - startTime;

    /// <summary>The whole phase; run it on a component. Its result comes from the start watcher.</summary>
    public IEnumerator Sync()
    {
        Initialize();
        RoutineHandler.StartStaticRoutine(WatchingReady());
        sender.SendFinishSyncData();
        yield return WatchingAllUserCompletedSync();
    }

    /// <summary>Stops listening; a watcher still running ends without a result.</summary>
    public void Dispose()
    {
        disposed = true;
        receiver.Dispose();
    }

    public void Initialize()
    {
        Users.SetProgressAll(SyncProgress.None);
        startTime = Time.TotalTime;
    }

    /// <summary>The host asks until every human client has built the course, then announces the start; a guest goes on at once.</summary>
    public IEnumerator WatchingAllUserCompletedSync()
    {
        if (Users.GetOwnUser() is not { IsHost: true })
            yield break;
        while (true)
        {
            if (Users.IsAllUserCompletedSync())
            {
                sender.SendReady();
                yield break;
            }
            if (Elapsed > SYNC_TIMEOUT)
            {
                TamselDebug.LogWarning("ステージ完了にならない");
                preparationState.AddErrorTypeList(PreparationErrorType.NotStageMaking);
                sender.SendReady();
                yield break;
            }
            sender.RequestCreatedStage();
            yield return new WaitForSeconds(RequestInterval);
        }
    }

    /// <summary>Delivers the phase's result once: when the start is announced here, or at the time-out.</summary>
    public IEnumerator WatchingReady() =>
        StartWatcher.Watch(() => disposed, () => Elapsed, SYNC_TIMEOUT, "ゲーム完了にならない", preparationState, state => OnFinishedSyncGameStart?.Invoke(state));
}
