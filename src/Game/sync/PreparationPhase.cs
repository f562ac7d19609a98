using System.Collections;
using App;
using CatRace.Engine;
using Matching;

namespace GameScene;

/// <summary>
/// What both preparation phases share: the phase's state, the sender and receiver of its messages, the
/// clock since <see cref="Initialize"/> and the host's wait for every human client's report.
/// </summary>
public abstract class PreparationPhase : IDisposable
{
    protected readonly PreparationState preparationState = new();
    protected readonly PreparationSender sender = new();
    private readonly PreparationReceiver receiver = new();
    private float startTime;
    private bool disposed;

    protected static MatchingUserData Users => Binder.MatchingUserData ?? throw new InvalidOperationException("No race roster to prepare.");

    protected static bool IsHost => Users.GetOwnUser() is { IsHost: true };

    protected float Elapsed => Time.TotalTime - startTime;

    /// <summary>Stops listening; a watcher still running ends without a result.</summary>
    public void Dispose()
    {
        disposed = true;
        receiver.Dispose();
        GC.SuppressFinalize(this);
    }

    public virtual void Initialize()
    {
        Users.SetProgressAll(SyncProgress.None);
        startTime = Time.TotalTime;
    }

    /// <summary>
    /// The host waits until every human client has reported, then announces the start; past
    /// <paramref name="limit"/> it logs, records <paramref name="timeOutError"/> and announces anyway.
    /// Between checks it asks again through <paramref name="ask"/> every <paramref name="askInterval"/>
    /// seconds, or checks every frame when there is nothing to ask. A guest goes on at once.
    /// </summary>
    protected IEnumerator WaitForAllUsersCompleted(float limit, string timeOutLog, PreparationErrorType timeOutError,
        Action? ask = null, float askInterval = 0f)
    {
        if (!IsHost)
            yield break;
        while (true)
        {
            if (Users.IsAllUserCompletedSync())
            {
                sender.SendReady();
                yield break;
            }
            if (Elapsed > limit)
            {
                TamselDebug.LogWarning(timeOutLog);
                preparationState.AddErrorTypeList(timeOutError);
                sender.SendReady();
                yield break;
            }
            if (ask is null)
            {
                yield return null;
                continue;
            }
            ask();
            yield return new WaitForSeconds(askInterval);
        }
    }

    /// <summary>Delivers the phase's result once: when the start is announced here, or at <paramref name="limit"/>.</summary>
    protected IEnumerator WatchReady(float limit, string timeOutLog, Action<PreparationState> deliver) =>
        StartWatcher.Watch(() => disposed, () => Elapsed, limit, timeOutLog, preparationState, deliver);
}
