using System.Collections;
using App;

namespace GameScene;

public delegate void FinishedSyncGameStartEvent(PreparationState state);

/// <summary>
/// The created-stage phase, inside the race scene once the course is built: every client reports again,
/// the host waits for all of them (asking every 0.5 s) and announces the start a second time. The
/// result arrives once through <see cref="OnFinishedSyncGameStart"/>.
/// </summary>
public sealed class SyncGameStart : PreparationPhase
{
    /// <summary>Limit for the host's wait for every client's report and for the start announcement.</summary>
    public const float SYNC_TIMEOUT = 10.0f;

    private const float RequestInterval = 0.5f;

    public static event FinishedSyncGameStartEvent? OnFinishedSyncGameStart;

    /// <summary>The whole phase; run it on a component. Its result comes from the start watcher.</summary>
    public IEnumerator Sync()
    {
        Initialize();
        RoutineHandler.StartStaticRoutine(WatchingReady());
        sender.SendFinishSyncData();
        yield return WatchingAllUserCompletedSync();
    }

    /// <summary>The host asks until every human client has built the course, then announces the start; a guest goes on at once.</summary>
    public IEnumerator WatchingAllUserCompletedSync() =>
        WaitForAllUsersCompleted(SYNC_TIMEOUT, "ステージ完了にならない", PreparationErrorType.NotStageMaking, sender.RequestCreatedStage, RequestInterval);

    /// <summary>Delivers the phase's result once: when the start is announced here, or at the time-out.</summary>
    public IEnumerator WatchingReady() =>
        WatchReady(SYNC_TIMEOUT, "ゲーム完了にならない", state => OnFinishedSyncGameStart?.Invoke(state));
}
