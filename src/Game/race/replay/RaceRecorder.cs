using App;
using CatRace.Engine;
using Session;

namespace GameScene;

/// <summary>
/// Records the race of the race scene it lives in: from the end of the countdown the time step of every
/// frame the race clock runs and every command applied here (the own runner's, the computer runners' and
/// the remote ones'), and once the ranks are decided the runners' results; then saves it all as a replay
/// in the profile's folder.
/// </summary>
public sealed class RaceRecorder : Behaviour
{
    /// <summary>Frames recorded at most: hours of racing. A race that runs longer is not saved.</summary>
    public const int MAX_STEPS = 1_000_000;

    private RaceReplay? replay;
    private float lastGameTime;
    private int lastUpdateFrame = -1;

    /// <summary>The replay of the race run last, once saved (the result menu plays it); none while a race runs.</summary>
    public static string? LastSaved { get; internal set; }

    /// <summary>A replay was saved, with its path.</summary>
    public static event Action<string>? Saved;

    /// <summary>Adds a recorder to the race scene being built.</summary>
    public static RaceRecorder AddTo(Scene scene)
    {
        _ = scene;
        return new GameObject(nameof(RaceRecorder)).AddComponent<RaceRecorder>();
    }

    /// <summary>Forgets the last saved replay (tests, a new profile).</summary>
    public static void Reset()
    {
        LastSaved = null;
        Saved = null;
    }

    /// <summary>The race recorded so far; none before the start and after it was saved.</summary>
    public RaceReplay? Recording => replay;

    protected override void OnEnable()
    {
        Starter.OnStart += OnRaceStart;
        CommandManager.OnReceiveCommand += OnCommand;
        RankJudger.OnDecidedRank += OnDecidedRank;
    }

    protected override void OnDisable()
    {
        Starter.OnStart -= OnRaceStart;
        CommandManager.OnReceiveCommand -= OnCommand;
        RankJudger.OnDecidedRank -= OnDecidedRank;
    }

    private void OnRaceStart()
    {
        // The replay of an earlier race is not this one's.
        LastSaved = null;
        if (Binder.MatchingUserData is not { } users || Binder.GameStateData is not { } state)
            return;
        replay = new RaceReplay
        {
            RecordedAtUtc = Time.UtcNow,
            MatchingId = users.MatchingId,
            Stage = state.stageData,
            Runners = users.Users.Select(u => new ReplayRunner
            {
                PlayerNo = u.PlayerNo,
                SkinNo = u.SkinNo,
                SpeedType = u.SpeedType,
                Name = u.Nickname,
                IsHost = u.IsHost,
                IsNpc = u.IsNpc,
                IsOwn = u.IsOwn,
            }).ToList(),
        };
        // The start comes after this frame's updates: the race clock first moves in the next frame.
        lastGameTime = state.gameTime;
    }

    // Made with the race scene, right after its driver: the race clock has moved when this runs.
    protected override void Update() => lastUpdateFrame = Time.FrameCount;

    // After the race scene's update has moved the race clock: the step it took is this frame's.
    protected override void LateUpdate() => RecordFrame();

    private void RecordFrame()
    {
        if (replay is null || Binder.GameStateData is not { } state || state.gameTime == lastGameTime)
            return;
        lastGameTime = state.gameTime;
        replay.Steps.Add(Time.DeltaTime);
        if (replay.Steps.Count > MAX_STEPS)
        {
            TamselDebug.LogWarning("The race ran too long to keep as a replay.");
            replay = null;
        }
    }

    private void OnCommand(string json)
    {
        if (replay is null)
            return;
        try
        {
            var command = SessionMessageDecoder.DecodeCommand(json);
            // A command of a runner driven here that comes before this recorder's update (which runs right after the
            // race scene's, which moves the race clock) was made before this frame moved anything (a swipe, a button).
            bool drivenHere = Binder.MatchingUserData?.FindUserForPlayerNo(command.PlayerNo) is { } user && (user.IsOwn || user.IsHostNpc);
            bool beforeClock = drivenHere && lastUpdateFrame != Time.FrameCount;
            replay.Commands.Add(new ReplayCommand(command, beforeClock));
        }
        catch (FormatException)
        {
            // The command manager drops what it cannot read; there is nothing to keep.
        }
    }

    private void OnDecidedRank()
    {
        if (replay is null || Binder.MatchingUserData is not { } users)
            return;
        // The ranks come in the frame of the last goal, before this frame's step is taken: that frame belongs to the race.
        RecordFrame();
        if (replay is not { } race)
            return;
        replay = null;
        foreach (var runner in race.Runners)
        {
            if (users.FindUserForPlayerNo(runner.PlayerNo) is { } user)
                (runner.GoalTime, runner.Rank) = (user.GoalTime, user.Rank);
        }

        try
        {
            if (ReplayLibrary.ForProfile() is not { } library)
                return;
            string path = library.Save(race);
            LastSaved = path;
            TamselDebug.Log("Replay saved: " + path);
            Callbacks.Raise(Saved, static (h, p) => h(p), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TamselDebug.LogWarning("The race could not be saved as a replay: " + e.Message);
        }
    }
}
