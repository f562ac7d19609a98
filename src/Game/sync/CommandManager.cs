using App;
using CatRace.Engine;
using Session;

namespace GameScene;

public delegate void CommandReceive(string data);

/// <summary>
/// The in-race commands: a command made for a runner driven here takes effect at once and is sent with
/// the one or two before it; a received command is read once, checked, and executed once, however often
/// it arrives.
/// </summary>
public sealed class CommandManager : SingletonComponent<CommandManager>
{
    /// <summary>Commands per send: the newest and the ones before it, so a lost send is made good by the next.</summary>
    public const int SEND_WINDOW = 3;

    /// <summary>
    /// Distinct commands remembered per runner. A resend comes within the sender's next two sends, so a
    /// handful is enough; a runner's flood cannot push another runner's commands out.
    /// </summary>
    public const int RECEIVE_WINDOW = 16;

    /// <summary>Distinct commands per runner per second taken at most; an honest client sends a few.</summary>
    public const int COMMANDS_PER_SECOND = 40;

    private readonly List<ActionData> sendList = new();
    private readonly List<CommandData> receiveList = new();
    private readonly CommandBudget budget = new(COMMANDS_PER_SECOND);
    private readonly RefusalLog refusals = new();

    /// <summary>Every command to execute, as its JSON text.</summary>
    public static event CommandReceive? OnReceiveCommand;

    /// <summary>The last commands sent, oldest first.</summary>
    public IReadOnlyList<ActionData> SendList => sendList;

    /// <summary>The distinct commands received lately, the newest <see cref="RECEIVE_WINDOW"/> of each runner, in arrival order.</summary>
    public IReadOnlyList<CommandData> ReceiveList => receiveList;

    /// <summary>Received commands not taken since the race began (unreadable, impossible or over a runner's budget).</summary>
    public int RefusedCount => refusals.Total;

    /// <summary>Executes the command here if this client drives the runner, then sends it unless the race is solo.</summary>
    public void SendCommand(int playerNo, CommandData command)
    {
        string text = JsonUtils.Serialize(command);
        // The record in hand is the command: executing it needs no reading back of its text.
        if (SyncHooks.HasRunner(playerNo) && IsDrivenHere(playerNo))
            Execute(command, text);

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

        CommandData command;
        try
        {
            command = SessionMessageDecoder.DecodeCommand(action.Data);
        }
        catch (FormatException e)
        {
            refusals.Count(action.PlayNo, e.Message);
            return;
        }

        // Player number 0 and runners this race does not have are dropped without a word.
        if (command.PlayerNo == 0 || !SyncHooks.HasRunner(command.PlayerNo) || IsReceived(command))
            return;
        var state = Binder.GameStateData;
        if (CommandCheck.Refusal(command, action.PlayNo, state?.gameTime ?? 0f, state?.goalLength ?? 0f) is { } reason)
        {
            refusals.Count(command.PlayerNo, reason);
            return;
        }
        if (!budget.TryTake(command.PlayerNo, Time.UnscaledTotalTime))
        {
            refusals.Count(command.PlayerNo, "more commands than a runner makes");
            return;
        }

        AddReceivedData(command);
        // This client's own commands come back too; they took effect when they were made.
        if (!IsDrivenHere(command.PlayerNo))
            Execute(command, action.Data);
    }

    /// <summary>Reads a command's text once and executes it.</summary>
    public void ParseCommand(string json)
    {
        CommandData command;
        try
        {
            command = SessionMessageDecoder.DecodeCommand(json);
        }
        catch (FormatException e)
        {
            TamselDebug.LogError("Dropped a command that cannot be read: " + e.Message);
            return;
        }
        Execute(command, json);
    }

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

    /// <summary>Records the command; the runner's oldest record goes once it has more than the window.</summary>
    public void AddReceivedData(CommandData data)
    {
        receiveList.Add(data);
        if (receiveList.Count(r => r.PlayerNo == data.PlayerNo) > RECEIVE_WINDOW)
            receiveList.RemoveAt(receiveList.FindIndex(r => r.PlayerNo == data.PlayerNo));
    }

    protected override void OnInitialize()
    {
        GrpcConnector.OnReceiveAction += OnReceiveAction;
        sendList.Clear();
        receiveList.Clear();
        budget.Clear();
        refusals.Clear();
    }

    protected override void OnFinalize()
    {
        GrpcConnector.OnReceiveAction -= OnReceiveAction;
        sendList.Clear();
        receiveList.Clear();
        budget.Clear();
        if (refusals.Total > 0)
            TamselDebug.LogWarning($"{refusals.Total} received commands were not taken in this race.");
        refusals.Clear();
    }

    // The decoded record goes to the command lists; the text, unread again, to the text subscribers.
    private static void Execute(CommandData command, string json)
    {
        CommandEvent.Dispatch(command);
        Callbacks.Raise(OnReceiveCommand, static (h, text) => h(text), json);
    }

    private static bool IsDrivenHere(int playerNo) =>
        Binder.MatchingUserData?.FindUserForPlayerNo(playerNo) is { } user && (user.IsOwn || user.IsHostNpc);
}
