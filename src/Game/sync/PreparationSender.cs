using App;
using Matching;
using Session;

namespace GameScene;

/// <summary>Builds the preparation actions and sends each one alone, as the own player.</summary>
public sealed class PreparationSender
{
    private static MatchingUserData Users => Binder.MatchingUserData
        ?? throw new InvalidOperationException("No race roster to prepare.");

    private static int OwnPlayerNo => Users.GetOwnUser()?.PlayerNo ?? 0;

    public void SendPlayerSpec() =>
        SendAction(SyncProgress.Sync, ActionDataType.PlayerSpec, JsonUtils.SerializeList(GetPlayerSpecDataList()));

    /// <summary>Sends the course; only the host that holds one does.</summary>
    public void SendStageData()
    {
        var state = Binder.GameStateData;
        if (state.HasStage() && Users.GetOwnUser() is { IsHost: true })
            SendAction(SyncProgress.None, ActionDataType.Stage, JsonUtils.Serialize(state!.stageData));
    }

    public void SendSyncData()
    {
        SendStageData();
        SendPlayerSpec();
    }

    public void SendFinishSyncData() => SendAction(SyncProgress.CompletedSync, ActionDataType.None, "");

    /// <summary>The host's start reference: the UTC time now, to the whole second.</summary>
    public void SendReady() => SendAction(SyncProgress.Ready, ActionDataType.None, ReadyTime.ToText(CatRace.Engine.Time.UtcNow));

    public void RequestStage()
    {
        if (!Binder.GameStateData.HasStage())
            SendAction(SyncProgress.Sync, ActionDataType.StageRequest, "");
    }

    public void RequestPlayerSpec()
    {
        if (!Users.IsAllUserSpeedTypeNotNone())
            SendAction(SyncProgress.Sync, ActionDataType.PlayerSpecRequest, "");
    }

    public void RequestCreatedStage() => SendAction(SyncProgress.CompletedSync, ActionDataType.CreatedStageRequest, "");

    /// <summary>The specs of the runners this client drives: its own and, on the host, the computer runners.</summary>
    public List<PlayerSpecData> GetPlayerSpecDataList() =>
        Users.Users
            .Where(u => u.IsOwn || u.IsHostNpc)
            .Select(u => new PlayerSpecData { PlayNo = u.PlayerNo, SpeedType = u.SpeedType, SkinNo = u.SkinNo })
            .ToList();

    public void SendAction(int playNo, ActionData data)
    {
        if (Binder.grpcConnector is not { } connector)
        {
            TamselDebug.LogWarning("No session connection; a preparation action was not sent.");
            return;
        }
        connector.UserActionAsync(Users.MatchingId, playNo, [data]);
    }

    public void SendAction(SyncProgress progress, ActionDataType type, string data)
    {
        int own = OwnPlayerNo;
        SendAction(own, new ActionData { SyncProgress = progress, DataType = type, PlayNo = own, Data = data });
    }
}
