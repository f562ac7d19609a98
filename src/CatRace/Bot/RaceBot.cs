using App;
using CatRace.Engine;
using GameScene;
using Microsoft.Extensions.Logging;

namespace CatRace.Bot;

/// <summary>
/// Plays the local runner through the race view's own input (swipes and item taps) and prints one JSON
/// line per race when the ranks are decided; <see cref="MenuPilot"/> does the taps around the race.
/// </summary>
public sealed class RaceBot : Behaviour
{
    private const float SwipeCooldown = 0.35f;
    private const float ItemDelay = 0.6f;

    private TextWriter output = Console.Out;
    private LaneScan? scan;
    private GameView? view;
    private float swipeCooldown;
    private float itemTimer;
    private bool decided;

    /// <summary>
    /// Puts the bot on a persistent object; it drives every race that follows. With <paramref name="firstRaceDone"/>
    /// the profile counts its first race as played (a seeded profile), so the bot goes straight to online races.
    /// </summary>
    public static RaceBot Attach(int? races, string nickname, bool firstRaceDone, TextWriter output, ILogger log)
    {
        if (firstRaceDone)
            EncryptedPlayerPrefs.SetBool(PreferenceKeys.IsFinishFirstTimePlay, true);
        var go = new GameObject(nameof(RaceBot));
        DontDestroyOnLoad(go);
        var bot = go.AddComponent<RaceBot>();
        bot.output = output;
        var pilot = go.AddComponent<MenuPilot>();
        pilot.Configure(output, log, nickname);
        pilot.RacesToRun = races;
        return bot;
    }

    protected override void OnEnable()
    {
        RankJudger.OnDecidedRank += OnDecidedRank;
        SceneManager.SceneLoaded += OnSceneLoaded;
        Starter.OnStart += OnRaceStart;
    }

    protected override void OnDisable()
    {
        RankJudger.OnDecidedRank -= OnDecidedRank;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Starter.OnStart -= OnRaceStart;
    }

    private void OnRaceStart()
    {
        if (GameScene.Binder.MatchingUserData is not { } users)
            return;
        output.WriteLine(BotEventLine.Start(users.MatchingId, users.GetOwnUser()?.PlayerNo ?? 0, users.Users.Count(u => !u.IsNpc)));
        output.Flush();
    }

    private void OnSceneLoaded(Scene scene)
    {
        scan = null;
        view = null;
        decided = false;
    }

    protected override void Update()
    {
        if (PlayerManager.Instance?.GetOwnPlayer() is not { IsPlaying: true } own)
            return;
        view ??= FindObjectsOfType<GameView>() is [var found, ..] ? found : null;
        scan ??= LaneScan.Read();
        if (view is null)
            return;

        UseItem(own);
        swipeCooldown -= Time.DeltaTime;
        if (swipeCooldown > 0f)
            return;
        var p = own.Transform.Position;
        var swipe = BotPilot.Decide(scan, p.X, p.Z, own.CurrentSpeed, own.IsInvincible);
        if (swipe == SwipeType.none)
            return;
        view.OnSwiped(swipe);
        swipeCooldown = SwipeCooldown;
    }

    /// <summary>Holds an item a moment, as a player would; a punch waits for a runner ahead.</summary>
    private void UseItem(BasePlayer own)
    {
        if (own.PossessionItems.Count == 0)
        {
            itemTimer = 0f;
            return;
        }
        itemTimer += Time.DeltaTime;
        if (itemTimer < ItemDelay)
            return;
        if (own.PossessionItems[0] == ItemType.Attack && PlayerManager.Instance?.GetPrecedingPlayer(own.PlayerNo) is null)
            return;
        view!.OnClickedItem(0);
        itemTimer = 0f;
    }

    private void OnDecidedRank()
    {
        if (decided || GameScene.Binder.MatchingUserData is not { } users)
            return;
        decided = true;
        output.WriteLine(RaceResultLine.Write(users));
        output.Flush();
    }
}
