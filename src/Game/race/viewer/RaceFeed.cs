using System.Text.Json;
using Api;
using App;
using Session;

namespace GameScene;

/// <summary>
/// What a watched race's session says, read as a watcher reads it: the runners' choices (skin and speed type), the course, the host's
/// start announcement and every command, from the session's first action on. Nothing read here is trusted: choices
/// out of range, unreadable texts and commands that cannot be true of the race are counted and dropped.
/// </summary>
public sealed class RaceFeed(LiveRaceEntry entry)
{
    /// <summary>The race clock starts this long after the host's announced time: the start wait and the countdown.</summary>
    public const float START_AFTER_ANNOUNCEMENT = PreparationReceiver.GAMESTART_ADJUSTMENT_TIME + 3f * Starter.COUNT_INTERVAL;

    private const int SKIN_MAX = 9;

    private readonly Dictionary<int, PlayerSpecData> choices = new();
    private readonly List<(CommandData Command, int PlayNo)> heard = new();
    private readonly RefusalLog refusals = new();
    private StageData? stage;
    private ViewerRace? race;

    /// <summary>The UTC moment of race time 0, once the host announced the start.</summary>
    public DateTime? RaceZero { get; private set; }

    /// <summary>The newest race time of a command heard (goal times aside); 0 before the first.</summary>
    public float NewestHeard { get; private set; }

    /// <summary>Texts and commands not taken, for diagnostics.</summary>
    public int RefusedCount => refusals.Total;

    /// <summary>The race, once its course and start are known: the listed players by number, computer runners after them.</summary>
    public ViewerRace? Race => race ??= stage is not null && RaceZero is not null ? MakeRace(stage) : null;

    /// <summary>The live race's clock at <paramref name="utcNow"/>; 0 before the start.</summary>
    public float RaceTimeAt(DateTime utcNow) => RaceZero is { } zero ? MathF.Max(0f, (float)(utcNow - zero).TotalSeconds) : 0f;

    public void OnReceiveAction(ActionData action)
    {
        // Only the host announces the start; the relay lets nobody else speak as player 1.
        if (action.SyncProgress == SyncProgress.Ready && action.PlayNo == 1 && ReadyTime.TryParse(action.Data, out var announced))
            RaceZero = announced.AddSeconds(START_AFTER_ANNOUNCEMENT);
        switch (action.DataType)
        {
            case ActionDataType.PlayerSpec:
                TakeChoices(action);
                break;
            case ActionDataType.Stage when stage is null:
                TakeStage(action);
                break;
            case ActionDataType.Command:
                TakeCommand(action);
                break;
        }
    }

    /// <summary>
    /// Moves the commands heard since the last call into <paramref name="into"/>, each checked as the racers check
    /// theirs (against the live race clock <paramref name="gameTime"/> and the course length).
    /// </summary>
    public void TakeCommands(List<CommandData> into, float gameTime, float goalLength)
    {
        foreach (var (command, playNo) in heard)
        {
            if (CommandCheck.Refusal(command, playNo, gameTime, goalLength) is { } reason)
                refusals.Count(command.PlayerNo, reason);
            else
                into.Add(command);
        }
        heard.Clear();
    }

    private ViewerRace MakeRace(StageData course)
    {
        int humans = Math.Clamp(entry.players.Count, 1, PlayerManager.PLAYER_MAX);
        var runners = new List<ViewerRunner>();
        for (int no = 1; no <= PlayerManager.PLAYER_MAX; no++)
        {
            string name = entry.players.Find(p => p.player_no == no)?.nickname ?? "";
            choices.TryGetValue(no, out var choice);
            runners.Add(new ViewerRunner(no, name, no > humans, choice?.SpeedType ?? SpeedType.None, choice?.SkinNo ?? 0));
        }
        return new ViewerRace(entry.matching_id, runners, course);
    }

    private void TakeChoices(ActionData action)
    {
        List<PlayerSpecData> sent;
        try
        {
            sent = JsonUtils.DeserializeList<PlayerSpecData>(action.Data);
        }
        catch (JsonException e)
        {
            refusals.Count(action.PlayNo, "unreadable runner choices: " + e.Message);
            return;
        }
        foreach (var choice in sent)
        {
            if (choice is { PlayNo: >= 1 and <= PlayerManager.PLAYER_MAX, SkinNo: >= 1 and <= SKIN_MAX } && Enum.IsDefined(choice.SpeedType) && choice.SpeedType != SpeedType.None)
                choices[choice.PlayNo] = choice;
            else
                refusals.Count(action.PlayNo, "a runner's choices out of range");
        }
    }

    private void TakeStage(ActionData action)
    {
        try
        {
            stage = JsonUtils.Deserialize<StageData>(action.Data);
        }
        catch (JsonException e)
        {
            refusals.Count(action.PlayNo, "an unreadable course: " + e.Message);
        }
    }

    private void TakeCommand(ActionData action)
    {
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
        if (float.IsFinite(command.Time) && command.Type != CommandType.SendGoalTime)
            NewestHeard = MathF.Max(NewestHeard, command.Time);
        heard.Add((command, action.PlayNo));
    }
}
