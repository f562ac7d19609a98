using System.Globalization;
using App;
using CatRace.Engine;
using GameScene.Assets;
using Session;

namespace GameScene;

/// <summary>
/// Plays a replay in the viewer's race mode: every runner a copy driven by the recorded commands, through the
/// recorded frames (<see cref="ReplayStepper"/>), at 1x, 2x or 4x, paused, or moved to another place (a place
/// behind rebuilds the race from its start and runs there unseen). Keys: K or P pause, Up and Down the speed,
/// J and L five seconds back and on, Home the start. It notes when each runner gets over the line.
/// </summary>
public sealed class ReplayPlayback : Behaviour
{
    public const float SEEK_STEP = 5f;

    /// <summary>The setting that names a replay file to play at start-up ("--replay FILE").</summary>
    public const string SettingName = "Game:Replay";

    public static readonly float[] Speeds = [1f, 2f, 4f];

    public static readonly Words PausedText = new("PAUSED", "一時停止");
    public static readonly Words EndText = new("END", "おわり");
    public static readonly Words ReplayBadge = new("REPLAY", "リプレイ");
    public static readonly Words KeysHint = new("K: pause · Up/Down: speed · J/L: -5/+5 s · Home: start", "K：一時停止　↑↓：速度　J/L：-5/+5秒　Home：最初から");

    private static (RaceReplay Replay, float? SeekTo, float Rate)? pending;

    private readonly Dictionary<int, float> crossedAt = new();
    private List<CommandData> afterClock = new();
    private int nextAfterClock;
    private RaceReplay replay = new();
    private ReplayStepper stepper = new([]);
    private bool finished;

    /// <summary>Runs every replay through unseen at once, to its end (a headless game has nothing to show).</summary>
    public static bool FullSpeed { get; set; }

    /// <summary>A replay file could not be played, with the message the player was shown.</summary>
    public static event Action<string>? Failed;

    /// <summary>A replay played to its last frame, with the race time at which each runner got over the line.</summary>
    public static event Action<RaceReplay, IReadOnlyDictionary<int, float>>? Finished;

    /// <summary>The controls on the screen; none headless.</summary>
    public ReplayControls? controls;

    public RaceReplay Replay => replay;

    public ReplayStepper Stepper => stepper;

    /// <summary>Race time at which each runner crossed the goal line in this playback.</summary>
    public IReadOnlyDictionary<int, float> CrossedAt => crossedAt;

    /// <summary>Where the playback is: the race clock, 0 before the start.</summary>
    public float Position => stepper.Position;

    public float Duration { get; private set; }

    /// <summary>Plays the replay from its start, or from <paramref name="seekTo"/> (reached unseen).</summary>
    public static void Play(RaceReplay replay, float? seekTo = null, float rate = 1f)
    {
        pending = (replay, seekTo, rate);
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        RaceViewer.Watch(new ReplaySource(replay));
    }


    /// <summary>Plays a replay file; a file that cannot be played gets the error dialog (closing it opens the title).</summary>
    public static bool PlayFile(string path)
    {
        try
        {
            Play(ReplayFormat.ReadFile(path));
            return true;
        }
        catch (ReplayFileException e)
        {
            TamselDebug.LogWarning($"Replay '{path}' cannot be played: {e.Message}");
            ErrorDialog.Show(ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.Error), e.PlayerMessage);
            Callbacks.Raise(Failed, static (h, m) => h(m), e.PlayerMessage);
            return false;
        }
    }

    /// <summary>The replay file named on the command line, if any.</summary>
    public static string? CommandLineFile() =>
        GameConfiguration.Configuration[SettingName] is { Length: > 0 } path ? path : null;

    /// <summary>Forgets a replay asked for and every listener (tests).</summary>
    public static void Reset()
    {
        pending = null;
        Finished = null;
        Failed = null;
        FullSpeed = false;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (scene.Name != RaceViewer.SCENE_NAME || pending is not { } asked)
            return;
        pending = null;
        var playback = new GameObject(nameof(ReplayPlayback)).AddComponent<ReplayPlayback>();
        playback.Begin(asked.Replay, asked.SeekTo, asked.Rate);
    }

    private void Begin(RaceReplay race, float? seekTo, float rate)
    {
        replay = race;
        Duration = race.Duration;
        afterClock = new ReplaySource(race).AfterClock();
        stepper = new ReplayStepper(race.Steps) { Rate = rate, Target = FullSpeed ? float.PositiveInfinity : seekTo };
        GameEngine.Current.FrameStepper = stepper;
        if (!FullSpeed && FindObjectOfType<RaceViewer>()?.gameView is { } view)
            controls = ReplayControlsLayout.Build(view.Transform, this);
    }

    protected override void OnEnable()
    {
        Starter.OnStart += OnRaceStart;
        GoalJudger.OnCrossedGoalLine += OnCrossedGoalLine;
    }

    protected override void OnDisable()
    {
        Starter.OnStart -= OnRaceStart;
        GoalJudger.OnCrossedGoalLine -= OnCrossedGoalLine;
        if (GameEngine.HasCurrent && GameEngine.Current.FrameStepper == stepper)
            GameEngine.Current.FrameStepper = null;
    }

    /// <summary>
    /// The race starts: from the next frame on, the recorded steps. Every runner is driven here by its recorded
    /// commands alone, never pulled towards the place a command reports: the playback runs the race's own frames,
    /// so there is nothing to correct, and a correction would only bend the course the runner took. (The roster
    /// says so with the flag of the computer runners a client drives; nothing here sends a command.)
    /// </summary>
    private void OnRaceStart()
    {
        stepper.IsRacing = true;
        foreach (var user in Binder.MatchingUserData?.Users ?? [])
            user.IsHostNpc = true;
    }

    private void OnCrossedGoalLine(int playerNo) => crossedAt.TryAdd(playerNo, Binder.GameStateData?.gameTime ?? 0f);

    public void TogglePause() => stepper.Rate = stepper.Rate > 0f ? 0f : 1f;

    public void SetSpeed(float rate) => stepper.Rate = rate;

    /// <summary>One speed up or down among 1x, 2x and 4x (from a pause, up is 1x).</summary>
    public void ChangeSpeed(int by)
    {
        int now = Array.IndexOf(Speeds, stepper.Rate);
        stepper.Rate = Speeds[now < 0 ? 0 : Math.Clamp(now + by, 0, Speeds.Length - 1)];
    }

    /// <summary>Moves to a race time: ahead by running there unseen, behind by rebuilding the race and running there.</summary>
    public void SeekTo(float raceTime)
    {
        float target = Math.Clamp(raceTime, 0f, Duration);
        if (target >= stepper.Position && stepper.IsRacing)
            stepper.Target = target;
        else
            Play(replay, target, stepper.Rate > 0f ? stepper.Rate : 0f);
    }

    public void SeekBy(float seconds) => SeekTo(stepper.Position + seconds);

    public void Restart() => Play(replay, null, 1f);

    /// <summary>After the runners moved: the commands the race ran at this point of its frame, by then due.</summary>
    protected override void LateUpdate()
    {
        if (!stepper.IsRacing || Binder.GameStateData is not { } state)
            return;
        while (nextAfterClock < afterClock.Count && afterClock[nextAfterClock].Time <= state.gameTime)
            CommandEvent.Dispatch(afterClock[nextAfterClock++]);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.K) || Input.GetKeyDown(Key.P))
            TogglePause();
        if (Input.GetKeyDown(Key.Up))
            ChangeSpeed(1);
        if (Input.GetKeyDown(Key.Down))
            ChangeSpeed(-1);
        if (Input.GetKeyDown(Key.J))
            SeekBy(-SEEK_STEP);
        if (Input.GetKeyDown(Key.L))
            SeekBy(SEEK_STEP);
        if (Input.GetKeyDown(Key.Home))
            Restart();

        // The countdown follows the chosen speed too.
        if (FindObjectOfType<RaceViewer>() is { } viewer)
            viewer.Clock.Rate = stepper.Target is null ? stepper.Rate : 1f;
        controls?.Show(this);

        if (!finished && stepper.IsAtEnd)
        {
            finished = true;
            TamselDebug.Log(string.Join(", ", crossedAt.OrderBy(c => c.Key).Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Key}: {c.Value:0.00} s"))));
            Callbacks.Raise(Finished, static (h, a) => h(a.replay, a.crossedAt), (replay, crossedAt: (IReadOnlyDictionary<int, float>)crossedAt));
        }
    }
}
