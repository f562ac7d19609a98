using System.Text.Json;
using App;
using Session;

namespace GameScene;

public delegate void CommandReceive(string data);

/// <summary>
/// The in-race commands: a command made for a runner driven here takes effect at once and is sent with
/// the one or two before it; a received command is executed once, however often it arrives.
/// </summary>
public sealed class CommandManager : SingletonComponent<CommandManager>
{
    /// <summary>Commands per send: the newest and the ones before it, so a lost send is made good by the next.</summary>
    public const int SEND_WINDOW = 3;

    private readonly List<ActionData> sendList = new();
    private readonly List<CommandData> receiveList = new();

    /// <summary>Every command to execute, as its JSON text.</summary>
    public static event CommandReceive? OnReceiveCommand;

    /// <summary>The last commands sent, oldest first.</summary>
    public IReadOnlyList<ActionData> SendList => sendList;

    /// <summary>Every distinct command received in this race.</summary>
    public IReadOnlyList<CommandData> ReceiveList => receiveList;

    /// <summary>Executes the command here if this client drives the runner, then sends it unless the race is solo.</summary>
    public void SendCommand(int playerNo, CommandData command)
    {
        string text = JsonUtils.Serialize(command);
        if (SyncHooks.HasRunner(playerNo) && IsDrivenHere(playerNo))
            ParseCommand(text);

        if (Binder.MatchingUserData is not { IsSinglePlay: false } users)
            return;

        AddSendData(new ActionData { SyncProgress = SyncProgress.None, DataType = ActionDataType.Command, PlayNo = playerNo, Data = text });
        if (Binder.grpcConnector is { } connector)
            connector.UserActionAsync(users.MatchingId, playerNo, sendList);
    }

    public void OnReceiveAction(ActionData action)
    {
        if (action.DataType != ActionDataType.Command)
            return;

        CommandData? command;
        try
        {
            command = JsonUtils.Deserialize<CommandData>(action.Data);
        }
        catch (JsonException e)
        {
            TamselDebug.LogError($"Dropped a command of player {action.PlayNo} that cannot be read: {e.Message}");
            return;
        }

        if (command is null || command.PlayerNo == 0 || !SyncHooks.HasRunner(command.PlayerNo) || IsReceived(command))
            return;
        AddReceivedData(command);
        // This client's own commands come back too; they took effect when they were made.
        if (!IsDrivenHere(command.PlayerNo))
            ParseCommand(action.Data);
    }

    public void ParseCommand(string json) => OnReceiveCommand?.Invoke(json);

    /// <summary>Appends the action and keeps only the newest three.</summary>
    public void AddSendData(ActionData data)
    {
        sendList.Add(data);
        if (sendList.Count > SEND_WINDOW)
            sendList.RemoveAt(0);
    }

    /// <summary>A resend: the same runner, the same race time (exactly) and the same type.</summary>
    public bool IsReceived(CommandData data) =>
        receiveList.Exists(r => r.PlayerNo == data.PlayerNo && r.Time == data.Time && r.Type == data.Type);

    public void AddReceivedData(CommandData data) => receiveList.Add(data);

    protected override void OnInitialize()
    {
        OnReceiveCommand += CommandEvent.OnReceiveCommand;
        GrpcConnector.OnReceiveAction += OnReceiveAction;
        sendList.Clear();
        receiveList.Clear();
    }

    protected override void OnFinalize()
    {
        OnReceiveCommand -= CommandEvent.OnReceiveCommand;
        GrpcConnector.OnReceiveAction -= OnReceiveAction;
        sendList.Clear();
        receiveList.Clear();
    }

    private static bool IsDrivenHere(int playerNo) =>
        Binder.MatchingUserData?.FindUserForPlayerNo(playerNo) is { } user && (user.IsOwn || user.IsHostNpc);
}
