using System.Text.Json;
using App;
using Matching;
using Session;

namespace GameScene;

/// <summary>
/// Applies the preparation actions from the session to the roster and the race, and answers the
/// requests of the other clients. Listens from construction to <see cref="Dispose"/>.
/// </summary>
public sealed class PreparationReceiver : IDisposable
{
    /// <summary>Seconds from the host's announced time to the start.</summary>
    public const int GAMESTART_ADJUSTMENT_TIME = 4;

    private readonly PreparationSender sender = new();
    private bool disposed;

    public PreparationReceiver() => GrpcConnector.OnReceiveAction += OnReceiveAction;

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        GrpcConnector.OnReceiveAction -= OnReceiveAction;
    }

    public void OnReceiveAction(ActionData action)
    {
        if (Binder.MatchingUserData is not { } users)
            return;

        SetProgress(action);
        bool fromOther = action.PlayNo != (users.GetOwnUser()?.PlayerNo ?? 0);
        switch (action.DataType)
        {
            case ActionDataType.PlayerSpecRequest when fromOther:
                sender.SendPlayerSpec();
                break;
            case ActionDataType.PlayerSpec:
                SetPlayerSpec(action);
                break;
            case ActionDataType.StageRequest when fromOther:
                sender.SendStageData();
                break;
            case ActionDataType.Stage:
                SetStageData(action);
                break;
            case ActionDataType.CreatedStageRequest when fromOther:
                sender.SendFinishSyncData();
                break;
        }
    }

    /// <summary>
    /// A start announcement sets everybody to ready and fixes the start 4 s after the announced time;
    /// any other report raises its sender's progress, never lowers it.
    /// </summary>
    public void SetProgress(ActionData action)
    {
        var users = Binder.MatchingUserData!;
        if (action.SyncProgress != SyncProgress.Ready)
        {
            users.SetProgress(action.PlayNo, action.SyncProgress);
            return;
        }

        users.SetProgressAll(SyncProgress.Ready);
        if (ReadyTime.TryParse(action.Data, out var announced))
            users.GameStartTime = announced.AddSeconds(GAMESTART_ADJUSTMENT_TIME);
        else
            TamselDebug.LogError($"The start announcement carries no readable time: \"{action.Data}\"");
    }

    /// <summary>Every listed runner known here takes its speed class and skin.</summary>
    public void SetPlayerSpec(ActionData action)
    {
        var users = Binder.MatchingUserData!;
        List<PlayerSpecData> specs;
        try
        {
            specs = JsonUtils.DeserializeList<PlayerSpecData>(action.Data);
        }
        catch (JsonException e)
        {
            TamselDebug.LogError($"Player {action.PlayNo} sent unreadable runner specs: {e.Message}");
            return;
        }

        foreach (var spec in specs)
        {
            if (spec is null || users.FindUserForPlayerNo(spec.PlayNo) is null)
                continue;
            users.SetSpeedType(spec.PlayNo, spec.SpeedType);
            users.SetSkinNo(spec.PlayNo, spec.SkinNo);
        }
    }

    /// <summary>The first course received wins; one already held stays.</summary>
    public void SetStageData(ActionData action)
    {
        var state = Binder.GameStateData;
        if (state is null || state.HasStage())
            return;
        try
        {
            if (JsonUtils.Deserialize<StageData>(action.Data) is { } stage)
                state.stageData = stage;
        }
        catch (JsonException e)
        {
            TamselDebug.LogError($"Player {action.PlayNo} sent an unreadable course: {e.Message}");
        }
    }
}
