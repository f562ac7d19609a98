using Api;
using App;
using CatRace.Engine;
using Grpc.Core;
using Session;

namespace GameScene;

/// <summary>
/// A race running now, watched through the race session as a spectator: the relay streams the session from its
/// first action, so a spectator who comes in late reads the whole race (<see cref="RaceFeed"/>). The viewer is let
/// run up to a little behind the newest command heard, so that every runner's commands of a moment are in when it
/// is shown.
/// </summary>
public sealed class LiveRaceSource : IRaceCommandSource
{
    /// <summary>How far behind the live race the view runs: more than a runner's 0.3 s heartbeat and the network.</summary>
    public const float LIVE_DELAY = 0.6f;

    /// <summary>Never further than this past the newest command heard, however the clocks disagree.</summary>
    public const float MAX_AHEAD_OF_HEARD = 1f;

    public static readonly Words NotRunning = new("This race is over or not running now.", "このレースは終わったか、いま行われていません。");
    public static readonly Words NoSpectators = new("This platform does not let anyone watch its races.", "このプラットフォームでは観戦できません。");
    public static readonly Words Crowded = new("This race has as many spectators as it takes.", "このレースは観戦者がいっぱいです。");
    public static readonly Words SignInAgain = new("Sign in again to watch races.", "観戦するにはもう一度サインインしてください。");
    public static readonly Words Lost = new("The connection to the race was lost.", "レースとの接続が切れました。");

    private readonly RaceFeed feed;
    private GrpcConnector? connector;
    private StatusCode? ended;
    private string? failure;
    private bool disposed;

    /// <summary>Joins the race's session as a spectator at once; must be made on the main thread.</summary>
    public LiveRaceSource(LiveRaceEntry entry)
    {
        feed = new RaceFeed(entry);
        GrpcConnector.OnReceiveAction += feed.OnReceiveAction;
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

    public ViewerRace? Race => feed.Race;

    public string? Failure => failure;

    public float Horizon => Limit(feed, Time.UtcNow);

    public bool IsComplete => ended is not null;

    /// <summary>The latest race time a view of <paramref name="race"/> may show at <paramref name="utcNow"/>.</summary>
    public static float Limit(RaceFeed race, DateTime utcNow) =>
        race.RaceZero is { } zero
            ? MathF.Min((float)(utcNow - zero).TotalSeconds - LIVE_DELAY, race.NewestHeard + MAX_AHEAD_OF_HEARD)
            : float.NegativeInfinity;

    public void TakeCommands(List<CommandData> into) =>
        feed.TakeCommands(into, feed.RaceTimeAt(Time.UtcNow), Binder.GameStateData?.goalLength ?? 0f);

    public void OnStreamLost(StatusCode status)
    {
        ended = status;
        if (feed.Race is not null)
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
        GrpcConnector.OnReceiveAction -= feed.OnReceiveAction;
        GrpcConnector.OnStreamLost -= OnStreamLost;
        connector?.Dispose();
        connector = null;
    }
}
