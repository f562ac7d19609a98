using System.Collections;
using App;
using AppPlayerView;
using CatRace.Engine;
using Matching;
using Session;

namespace GameScene;

/// <summary>
/// Drives the viewer's race scene: every runner a copy moved by the commands of a source (a live race or a
/// recording) at the race time they were made, the race clock run by <see cref="ViewerClock"/>, the camera
/// on the leader or on the runner the viewer picks (1 to 4, Left and Right; Space back to the leader), and
/// the standings once every goal time is in. Esc leaves for the title.
/// </summary>
public sealed class RaceViewer : Behaviour
{
    public const string SCENE_NAME = "ViewerScene";

    /// <summary>Real seconds the source may take to say which race it is.</summary>
    public const float RACE_WAIT_TIME = 20f;

    /// <summary>Real seconds after the source's last command before the race counts as over without every goal time.</summary>
    public const float END_WAIT_TIME = 2f;

    /// <summary>The countdown before race time 0: three digits of a second each.</summary>
    public const float COUNTDOWN_TIME = 3f * Starter.COUNT_INTERVAL;

    public static readonly Words NotKnownMessage = new("The race could not be watched: it did not say what it is.", "レース情報が届かず、観戦できませんでした。");
    public static readonly Words FollowingLeader = new("Leader", "トップ");
    public static readonly Words KeysHint = new("1-4 / Left, Right: switch runner · Space: leader · Esc: leave", "1〜4・←→：切替　Space：トップ　Esc：戻る");

    private static IRaceCommandSource? pendingSource;

    public GameView? gameView;
    public StageManager? stageManager;
    public FollowCamera? followCamera;
    public ItemManager? itemSlots;
    /// <summary>Who is followed, over the race.</summary>
    public Text? followLabel;
    /// <summary>The standings when the race is over, on their card.</summary>
    public ResultStandingsPanel? standingsPanel;
    public GameObject? standingsCard;

    private readonly CommandTimeline timeline = new();
    private readonly List<CommandData> incoming = new();
    private readonly List<CommandData> due = new();
    private readonly List<int> runnerNumbers = new();
    private IRaceCommandSource? source;
    private ViewerJudge? judge;
    private MatchingUserData? roster;
    private bool isViewStarted;
    private bool isStart;
    private float position = -COUNTDOWN_TIME;
    private float sinceLastCommand;
    private int followed;
    private List<ItemType> shownItems = new();
    private (int, int, bool, Language.LanguageType) shownLabel;

    /// <summary>A watched race is over (its standings decided); headless watchers report it.</summary>
    public static event Action<ViewerRace, RaceStandings>? OnFinished;

    /// <summary>A race could not be watched (the message the player sees); headless watchers report it.</summary>
    public static event Action<string>? OnFailed;

    /// <summary>The clock: its rate is the playback speed (0 pauses).</summary>
    public ViewerClock Clock { get; } = new();

    public FollowedRunner Follow { get; } = new();

    public IRaceCommandSource? Source => source;

    /// <summary>Where the shown race is: race time, negative during the countdown.</summary>
    public float Position => position;

    /// <summary>The followed runner's player number; 0 before the race is shown.</summary>
    public int Followed => followed;

    public RaceStandings? Standings => judge?.Standings;

    /// <summary>Shows the race of <paramref name="raceSource"/> in the viewer's scene (which then owns and disposes the source).</summary>
    public static void Watch(IRaceCommandSource raceSource)
    {
        pendingSource?.Dispose();
        pendingSource = raceSource;
        SceneManager.LoadSceneAsync(SCENE_NAME);
    }

    protected override void OnEnable()
    {
        RaceSoundHub.Open();
        Starter.OnStart += OnStart;
    }

    protected override void Start() => StartCoroutine(SceneStart());

    private IEnumerator SceneStart()
    {
        source = pendingSource;
        pendingSource = null;
        if (source is null)
        {
            SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
            yield break;
        }
        AppPlayerView.Binder.ConnectingViewSystem?.ForceShowUI(true);
        float waited = 0f;
        while (source.Race is null && source.Failure is null && waited < RACE_WAIT_TIME)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (source.Failure is { } failure || source.Race is null)
        {
            ShowError(source.Failure ?? NotKnownMessage.Current);
            yield break;
        }

        var race = source.Race;
        roster = race.ToRoster();
        Binder.MatchingUserData = roster;
        Binder.GameStateData = new GameStateData { stageData = race.Stage };
        stageManager?.CreateStage(race.Stage);
        judge = new ViewerJudge(roster);
        judge.Decided += OnDecided;
        // A race still in its preparation: the countdown starts with the racers'.
        while (source.Failure is null && source.Horizon <= -COUNTDOWN_TIME)
            yield return null;
        AppPlayerView.Binder.ConnectingViewSystem?.ForceShowUI(false);
        if (source.Failure is { } late)
        {
            ShowError(late);
            yield break;
        }
        gameView?.GameStart();
        runnerNumbers.Clear();
        runnerNumbers.AddRange(roster.Users.Select(u => u.PlayerNo).Order());
        isViewStarted = true;
        UpdateFollowed();
    }

    /// <summary>The countdown is over: the race clock starts at 0 here, as the racers' did, whatever the countdown's frames summed to.</summary>
    public void OnStart()
    {
        isStart = true;
        position = 0f;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Leave();
            return;
        }
        if (source is null || !isViewStarted)
            return;
        if (source.Failure is { } failure && judge is { IsDecided: false })
        {
            ShowError(failure);
            isViewStarted = false;
            return;
        }

        // Commands up to the race time the runners stand at run before this frame moves them, as a racer's
        // client runs those it receives: a command's place is where its runner was at its time, before the next step.
        Pump();
        position += Time.DeltaTime;
        if (isStart && Binder.GameStateData is { } state)
            state.gameTime = MathF.Max(0f, position);
        HandleKeys();
        PlayerManager.Instance?.UpdateFirstCrown();
        UpdateFollowed();
        Time.TimeScale = Clock.ScaleFor(position, source.Horizon, Time.UnscaledDeltaTime);
        // Eight crashes a second of a catch-up are noise, not the race.
        RaceSoundHub.MuteEffects = Time.TimeScale > 1f;
        JudgeEnd();
    }

    /// <summary>Takes the source's new commands and runs every command whose time has come, in time order.</summary>
    private void Pump()
    {
        incoming.Clear();
        source!.TakeCommands(incoming);
        foreach (var command in incoming)
            timeline.Add(command);
        if (!isStart)
            return;
        due.Clear();
        timeline.TakeDue(Binder.GameStateData?.gameTime ?? 0f, due);
        sinceLastCommand = due.Count > 0 ? 0f : sinceLastCommand + Time.UnscaledDeltaTime;
        foreach (var command in due)
            CommandEvent.Dispatch(command);
    }

    private void HandleKeys()
    {
        var leader = Leader();
        for (int no = 1; no <= PlayerManager.PLAYER_MAX; no++)
            if (Input.GetKeyDown(Key.Digit0 + no))
                Follow.Pick(runnerNumbers, no);
        if (Input.GetKeyDown(Key.Right))
            Follow.Step(runnerNumbers, leader, 1);
        if (Input.GetKeyDown(Key.Left))
            Follow.Step(runnerNumbers, leader, -1);
        if (Input.GetKeyDown(Key.Space))
            Follow.FollowLeader();
    }

    private static int Leader() => PlayerManager.Instance?.GetFirstPlayer()?.PlayerNo ?? 0;

    /// <summary>A runner's place now: one more than the runners further along the course.</summary>
    public static int PlaceOf(BasePlayer runner)
    {
        int place = 1;
        foreach (var other in PlayerManager.Instance?.Players ?? [])
            if (other.Transform.LocalPosition.Z < runner.Transform.LocalPosition.Z)
                place++;
        return place;
    }

    /// <summary>A place as the label shows it: "2nd", "2位".</summary>
    public static string Place(int place)
    {
        if (Language.CurrentLanguage == Language.LanguageType.JA)
            return place.ToString(System.Globalization.CultureInfo.InvariantCulture) + "位";
        string suffix = place switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return place.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>Camera, minimap arrow, item slots and label on the runner followed now.</summary>
    private void UpdateFollowed()
    {
        int now = Follow.Current(runnerNumbers, Leader());
        var runner = PlayerManager.Instance?.GetPlayerByNo(now);
        if (runner is null)
            return;
        if (now != followed)
        {
            followed = now;
            followCamera?.Follow(runner.Transform);
            foreach (var icon in gameView?.minimap?.iconList ?? [])
            {
                icon.SetLocalPlayerIconEnable(icon.PlayerNo == now);
                if (icon.PlayerNo == now)
                    icon.Transform.SetAsLastSibling();
            }
        }
        var shown = (now, PlaceOf(runner), Follow.IsFollowingLeader, Language.CurrentLanguage);
        if (followLabel is not null && shown != shownLabel)
        {
            shownLabel = shown;
            string name = ResultStandingsPanel.DisplayName(roster?.FindUserForPlayerNo(now), now);
            string mode = Follow.IsFollowingLeader ? $" ({FollowingLeader.Current})" : "";
            followLabel.Content = $"{Place(shown.Item2)}  {name}{mode}\n{KeysHint.Current}";
        }
        if (!shownItems.SequenceEqual(runner.PossessionItems))
        {
            shownItems = runner.PossessionItems.ToList();
            itemSlots?.UpdateInventory(shownItems);
        }
    }

    /// <summary>A race whose source has nothing more ends with the goal times heard, once its last command has run.</summary>
    private void JudgeEnd()
    {
        if (judge is { IsDecided: false } && source!.IsComplete && timeline.Count == 0 && sinceLastCommand > END_WAIT_TIME)
            judge.Decide();
    }

    private void OnDecided()
    {
        if (judge?.Standings is not { } standings || source?.Race is not { } race)
            return;
        RaceStandings.Current = standings;
        standingsCard?.SetActive(true);
        standingsPanel?.Show(standings, roster);
        Callbacks.Raise(OnFinished, static (h, args) => h(args.race, args.standings), (race, standings));
    }

    private static void ShowError(string message) => ReportFailure(message);

    /// <summary>The race cannot be watched: the message dialog, which leads back to the title.</summary>
    public static void ReportFailure(string message)
    {
        ErrorDialog.Show(ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.Error), message);
        Callbacks.Raise(OnFailed, static (h, text) => h(text), message);
    }

    /// <summary>Back to the title; the race goes on without the viewer.</summary>
    public void Leave()
    {
        if (AppPlayerView.Binder.ModalMenuSystem?.CurrentModalMenu is not null)
            return;
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
    }

    protected override void OnDisable()
    {
        Starter.OnStart -= OnStart;
        RaceSoundHub.Close();
        Time.TimeScale = 1f;
        if (judge is not null)
        {
            judge.Decided -= OnDecided;
            judge.Dispose();
            judge = null;
        }
        source?.Dispose();
        source = null;
        timeline.Clear();
        Binder.GameStateData = null;
        AppPlayerView.Binder.ConnectingViewSystem?.ForceShowUI(false);
    }
}
