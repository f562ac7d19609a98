using System.Collections;
using App;

namespace GameScene;

/// <summary>The start watcher of both preparation phases: delivers the phase's result exactly once.</summary>
internal static class StartWatcher
{
    /// <summary>
    /// Once per frame: when the own user is ready (the start was announced), delivers the state; past
    /// the limit, logs, adds <see cref="PreparationErrorType.NotReady"/> and delivers. A disposed phase
    /// ends without a result.
    /// </summary>
    public static IEnumerator Watch(Func<bool> isDisposed, Func<float> elapsed, float limit, string timeOutLog,
        PreparationState state, Action<PreparationState> deliver)
    {
        while (!isDisposed())
        {
            if (Binder.MatchingUserData?.GetOwnUser() is { SyncProgress: SyncProgress.Ready })
            {
                deliver(state);
                yield break;
            }
            if (elapsed() > limit)
            {
                TamselDebug.LogWarning(timeOutLog);
                state.AddErrorTypeList(PreparationErrorType.NotReady);
                deliver(state);
                yield break;
            }
            yield return null;
        }
    }
}
