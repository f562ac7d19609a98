using System.Collections;
using App;
using CatRace.Engine;
using Matching;

namespace GameScene;

public delegate void FinishGamePreparationDataSyncEvent(PreparationState state);

/// <summary>
/// The play-data phase, before the race scene: the host makes the course and the computer runners'
/// specs, every client collects the course and every runner's spec and reports it has them, and the
/// host announces the start. The result arrives once through <see cref="OnFinishGamePreparationDataSync"/>.
/// </summary>
public sealed class SyncPlayData : PreparationPhase
{
    /// <summary>Limit for collecting the play data and for the host's wait for every client's report.</summary>
    public const float READY_TIMEOUT = 20.0f;

    /// <summary>Limit for the start announcement.</summary>
    public const float FINISH_TIMEOUT = 23.0f;

    private const float SendInterval = 0.5f;
    private const float RequestInterval = 0.3f;
    private const int NpcSpeedTypeMin = 1;
    private const int NpcSpeedTypeMax = 3;
    private const int SkinNoMin = 1;
    private const int SkinNoMax = 9;

    public SyncPlayData() => SetOwnPlayerType();

    public static event FinishGamePreparationDataSyncEvent? OnFinishGamePreparationDataSync;

    /// <summary>The whole phase; run it on a component. Its result comes from the start watcher.</summary>
    public IEnumerator Sync()
    {
        Initialize();
        if (IsHost)
            CreateSyncData();
        RoutineHandler.StartStaticRoutine(WatchingReady());
        yield return SyncData();
        sender.SendFinishSyncData();
        yield return WatchingAllUserCompletedSync();
    }

    public override void Initialize()
    {
        if (Binder.GameStateData is { } state)
            state.stageData = new();
        base.Initialize();
    }

    public void CreateSyncData()
    {
        CreateStageData();
        DecideNpcSpec();
    }

    public void CreateStageData()
    {
        if (Resources.Load<StageDataCreator>(StageDataCreator.ResourcePath) is not { } creator)
        {
            TamselDebug.LogError($"The stage generator \"{StageDataCreator.ResourcePath}\" is missing; no course was made.");
            return;
        }
        if (creator.Create() is { } stage && Binder.GameStateData is { } state)
            state.stageData = stage;
    }

    public void DecideNpcSpec()
    {
        foreach (var user in Users.Users.Where(u => u.IsHostNpc))
        {
            user.SpeedType = (SpeedType)Random.Shared.Next(NpcSpeedTypeMin, NpcSpeedTypeMax + 1);
            user.SkinNo = DrawSkinNo();
        }
    }

    /// <summary>A skin drawn uniformly from the nine.</summary>
    internal static int DrawSkinNo() => Random.Shared.Next(SkinNoMin, SkinNoMax + 1);

    /// <summary>Sends what this client has and asks for what it lacks until it has the course and every spec.</summary>
    public IEnumerator SyncData()
    {
        sender.SendSyncData();
        yield return new WaitForSeconds(SendInterval);
        while (true)
        {
            if (UpdatePreparationState())
                yield break;
            if (Elapsed > READY_TIMEOUT)
            {
                TamselDebug.LogWarning("同期情報が揃わない");
                if (!preparationState.HaveStageData)
                    preparationState.AddErrorTypeList(PreparationErrorType.NotStage);
                if (!preparationState.IsSyncPlayerSpec)
                    preparationState.AddErrorTypeList(PreparationErrorType.NotCollectSpec);
                yield break;
            }
            sender.RequestStage();
            sender.RequestPlayerSpec();
            yield return new WaitForSeconds(RequestInterval);
        }
    }

    /// <summary>Records whether the course and every runner's speed class are here; true when both are.</summary>
    public bool UpdatePreparationState()
    {
        preparationState.HaveStageData = Binder.GameStateData.HasStage();
        preparationState.IsSyncPlayerSpec = Users.IsAllUserSpeedTypeNotNone();
        return IsFinishSyncData();
    }

    public bool IsFinishSyncData() => preparationState.HaveStageData && preparationState.IsSyncPlayerSpec;

    /// <summary>The host waits for every human client's report, then announces the start; a guest goes on at once.</summary>
    public IEnumerator WatchingAllUserCompletedSync() =>
        WaitForAllUsersCompleted(READY_TIMEOUT, "全員が同期完了にならない.", PreparationErrorType.NotCompletedSync);

    /// <summary>Delivers the phase's result once: when the start is announced here, or at the time-out.</summary>
    public IEnumerator WatchingReady() =>
        WatchReady(FINISH_TIMEOUT, "準備完了にならない", state => OnFinishGamePreparationDataSync?.Invoke(state));

    private void SetOwnPlayerType()
    {
        if (Users.GetOwnUser() is not { } own)
            return;
        own.SpeedType = AppPlayerView.CharacterSelectWindow.SelectSpeedType;
        own.SkinNo = AppPlayerView.CharacterSelectWindow.SelectCharacterSkinNo;
    }
}
