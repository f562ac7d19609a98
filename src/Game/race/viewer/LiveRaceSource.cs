using System.Text.Json;
using Api;
using App;
using CatRace.Engine;
using Grpc.Core;
using Session;

namespace GameScene;

/// <summary>
/// A race running now, watched through the race session as a spectator: the relay streams the session from its
/// first action, so the runners' specs, the course and the host's start announcement come first and then every
/// command, also to a spectator who comes in late. Commands are checked as the racers check them; the viewer is
/// let run up to a little behind the newest one heard, so that every runner's commands of a moment are in when it
/// is shown.
/// </summary>
public sealed class LiveRaceSource : IRaceCommandSource
{
    /// <summary>How far behind the live race the view runs: more than a runner's 0.3 s heartbeat and the network.</summary>
    public const float LIVE_DELAY = 0.6f;

    /// <summary>Never further than this past the newest command heard, however the clocks disagree.</summary>
    public const float MAX_AHEAD_OF_HEARD = 1f;

    /// <summary>The race clock starts this long after the host's announced time: the start wait and the countdown.</summary>
    public const float START_AFTER_ANNOUNCEMENT = PreparationReceiver.GAMESTART_ADJUSTMENT_TIME + 3f * Starter.COUNT_INTERVAL;

    private const int SKIN_MAX = 9;

    public static readonly Words NotRunning = new("This race is over or not running now.", "このレースは終わったか、いま行われていません。");
    public static readonly Words NoSpectators = new("This platform does not let anyone watch its races.", "このプラットフォームでは観戦できません。");
    public static readonly Words Crowded = new("This race has as many spectators as it takes.", "このレースは観戦者がいっぱいです。");
    public static readonly Words SignInAgain = new("Sign in again to watch races.", "観戦するにはもう一度サインインしてください。");
    public static readonly Words Lost = new("The connection to the race was lost.", "レースとの接続が切れました。");

    private readonly LiveRaceEntry entry;
    private readonly Dictionary<int, PlayerSpecData> specs = new();
    private readonly List<(CommandData Command, int PlayNo)> heard = new();
    private readonly RefusalLog refusals = new();
    private GrpcConnector? connector;
    private StageData? stage;
    private DateTime? raceZero;
    private ViewerRace? race;
    private float newestHeard;
    private StatusCode? ended;
    private string? failure;
    private bool disposed;

    /// <summary>Joins the race's session as a spectator at once; must be made on the main thread.</summary>
    public LiveRaceSource(LiveRaceEntry entry)
    {
        this.entry = entry;
        GrpcConnector.OnReceiveAction += OnReceiveAction;
        GrpcConnector.OnStreamLost += OnStreamLost;
        try
        {
            connector = new GrpcConnector(isSpectator: true);
            connector.JoinSession(entry.matching_id, 0);
        }
        catch (InvalidOperationException e)
        {
            TamselDebug.LogError(e.Message);
            failure = Lost.Current;
        }
    }

    public string MatchingId => entry.matching_id;

    public ViewerRace? Race => race ??= stage is not null && raceZero is not null ? MakeRace(stage) : null;

    public string? Failure => failure;

    /// <summary>Commands not taken (unreadable or impossible), for diagnostics.</summary>
    public int RefusedCount => refusals.Total;

    public float Horizon
    {
        get
        {
            if (raceZero is not { } zero)
                return float.NegativeInfinity;
            float live = (float)(Time.UtcNow - zero).TotalSeconds;
            return MathF.Min(live - LIVE_DELAY, newestHeard + MAX_AHEAD_OF_HEARD);
        }
    }

    public bool IsComplete => ended is not null;

    public void TakeCommands(List<CommandData> into)
    {
        float gameTime = raceZero is { } zero ? MathF.Max(0f, (float)(Time.UtcNow - zero).TotalSeconds) : 0f;
        float goalLength = Binder.GameStateData?.goalLength ?? 0f;
        foreach (var (command, playNo) in heard)
        {
            if (CommandCheck.Refusal(command, playNo, gameTime, goalLength) is { } reason)
                refusals.Count(command.PlayerNo, reason);
            else
                into.Add(command);
        }
        heard.Clear();
    }

    public void OnReceiveAction(ActionData action)
    {
        if (action.SyncProgress == SyncProgress.Ready && action.PlayNo == 1 && ReadyTime.TryParse(action.Data, out var announced))
            raceZero = announced.AddSeconds(START_AFTER_ANNOUNCEMENT);
        switch (action.DataType)
        {
            case ActionDataType.PlayerSpec:
                TakeSpecs(action);
                break;
            case ActionDataType.Stage when stage is null:
                TakeStage(action);
                break;
            case ActionDataType.Command:
                TakeCommand(action);
                break;
        }
    }

    public void OnStreamLost(StatusCode status)
    {
        ended = status;
        if (race is not null || Race is not null)
            return;
        failure = status switch
        {
            StatusCode.NotFound or StatusCode.OK => NotRunning.Current,
            StatusCode.PermissionDenied => NoSpectators.Current,
            StatusCode.ResourceExhausted => Crowded.Current,
            StatusCode.Unauthenticated => SignInAgain.Current,
            _ => Lost.Current,
        };
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        GrpcConnector.OnReceiveAction -= OnReceiveAction;
        GrpcConnector.OnStreamLost -= OnStreamLost;
        connector?.Dispose();
        connector = null;
    }

    /// <summary>The listed players by their numbers, the computer runners after them, each with the spec it sent.</summary>
    private ViewerRace MakeRace(StageData course)
    {
        int humans = Math.Clamp(entry.players.Count, 1, PlayerManager.PLAYER_MAX);
        var runners = new List<ViewerRunner>();
        for (int no = 1; no <= PlayerManager.PLAYER_MAX; no++)
        {
            string name = entry.players.Find(p => p.player_no == no)?.nickname ?? "";
            specs.TryGetValue(no, out var spec);
            runners.Add(new ViewerRunner(no, name, no > humans, spec?.SpeedType ?? SpeedType.None, spec?.SkinNo ?? 0));
        }
        return new ViewerRace(entry.matching_id, runners, course);
    }

    private void TakeSpecs(ActionData action)
    {
        List<PlayerSpecData> sent;
        try
        {
            sent = JsonUtils.DeserializeList<PlayerSpecData>(action.Data);
        }
        catch (JsonException e)
        {
            refusals.Count(action.PlayNo, "unreadable runner specs: " + e.Message);
            return;
        }
        foreach (var spec in sent)
        {
            if (spec is { PlayNo: >= 1 and <= PlayerManager.PLAYER_MAX, SkinNo: >= 1 and <= SKIN_MAX } && Enum.IsDefined(spec.SpeedType) && spec.SpeedType != SpeedType.None)
                specs[spec.PlayNo] = spec;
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
            newestHeard = MathF.Max(newestHeard, command.Time);
        heard.Add((command, action.PlayNo));
    }
}
