/*
 * Sits between input, incoming commands and the visible parts of the race. OnEnable subscribes to
 * the swipe, command and rank events, and OnDisable removes the same handlers. GameStart relies on
 * Start having stored the camera's position, then resets runners, minimap, camera and rank
 * judging. Swipes and item taps leave as commands through RunnerCommand, while cautions, minimap
 * effects and the goal sequence begin in the CommandEvent handlers. Caution and star times are
 * shortened by the command's age.
 */
using System.Collections;
using System.Numerics;
using AppPlayerView;
using CatRace.Engine;
using Session;

namespace GameScene;

/// <summary>
/// The race scene's view: turns the local player's swipes and item taps into commands, shows the
/// warnings, flash and minimap animations that commands call for, sets the race up at the start
/// moment and plays the local runner's goal sequence.
/// </summary>
public sealed class GameView : Behaviour
{
    public const float PUNCH_CAUTION_TIME = 1f;
    public const float LIGHTNING_CAUTION_TIME = 2f;
    public const float LIGHTNING_FLASH_DELAY = 0.5f;
    public const float FLASH_TIME = 0.5f;
    public const float STAR_TIME = 5f;
    public const float GOAL_CAMERA_PULL = 0.2f;

    public GameObject? mainCamera;
    public GameObject? numberUI;
    public Minimap? minimap;
    public Flush? flushUI;
    public Starter? starter;
    public GameObject? goalUI;
    public LightningShot? lightningShot;
    public GameObject? punchCautionIcon;
    public GameObject? lightningCautionIcon;
    public RunnerNameTags? nameTags;
    /// <summary>The HUD's pause button; gone once the local race is over.</summary>
    public GameObject? pauseButton;
    /// <summary>
    /// The camera's place as the scene was laid out, taken in Start and restored by GameStart,
    /// since tracking and the goal pull both move the camera.
    /// </summary>
    private Vector3 cameraPos;
    public Vector3 playerPos;
    private RankJudger? rankJudger;
    private bool isDecidedRank;

    /// <summary>
    /// Read from the goal screen itself, which GoalAnimation turns on; false when no goalUI is
    /// assigned.
    /// </summary>
    public bool IsGoal => goalUI is { ActiveSelf: true };

    public bool IsDecidedRank => isDecidedRank;

    private static PlayerManager? Players => PlayerManager.Instance;

    /// <summary>A menu (the pause menu) is over the race: keys and drags meant for it must not steer the runner.</summary>
    private static bool IsCovered => AppPlayerView.Binder.MenuSystem is { IsShowMenu: true };

    private static float GameTime => Binder.GameStateData?.gameTime ?? 0f;

    protected override void OnEnable()
    {
        SwipeManager.OnSwiped += OnSwiped;
        SwipeManager.OnItemSlotKey += OnClickedItem;
        CommandEvent.OnCrash += OnCrash;
        CommandEvent.OnUseItem += OnUseItem;
        CommandEvent.OnGoal += OnGoal;
        RankJudger.OnDecidedRank += OnDecidedRank;
    }

    /// <summary>
    /// Mirrors OnEnable handler for handler: one left subscribed would still be called on a
    /// disabled view, and would run twice after the next enable.
    /// </summary>
    protected override void OnDisable()
    {
        SwipeManager.OnSwiped -= OnSwiped;
        SwipeManager.OnItemSlotKey -= OnClickedItem;
        CommandEvent.OnCrash -= OnCrash;
        CommandEvent.OnUseItem -= OnUseItem;
        CommandEvent.OnGoal -= OnGoal;
        RankJudger.OnDecidedRank -= OnDecidedRank;
        rankJudger?.Dispose();
        rankJudger = null;
    }

    protected override void Start()
    {
        if (mainCamera is not null)
            cameraPos = mainCamera.Transform.LocalPosition;
    }

    public void GameStart()
    {
        isDecidedRank = false;
        // Drops the standings of the race before; OnDecidedRank fills them again.
        RaceStandings.Current = null;
        var players = Players;
        players?.PlayerInitialize();
        // Player numbers run from 1 to PlayerCount, unlike the zero-based indexes Minimap uses.
        for (int no = 1; no <= (players?.PlayerCount ?? 0); no++)
        {
            if (players!.GetPlayerByNo(no) is not { } runner)
                continue;
            runner.Transform.LocalPosition = playerPos;
            runner.Initialize();
        }
        nameTags?.Build();
        minimap?.Initialize();
        minimap?.SetMapSize(Binder.GameStateData?.goalLength ?? 0f);
        if (mainCamera is not null)
        {
            // The camera goes back before SetTarget, and after the runners were placed:
            // TrackingObject records both positions at that call and measures later movement from
            // them.
            mainCamera.Transform.LocalPosition = cameraPos;
            mainCamera.GetComponent<TrackingObject>()?.SetTarget(players?.GetOwnPlayer()?.GameObject);
        }
        numberUI?.SetActive(false);
        // A restart can come without OnDisable in between, so the previous judger is disposed here
        // too.
        rankJudger?.Dispose();
        rankJudger = new RankJudger(players?.GetOwnPlayer());
        punchCautionIcon?.SetActive(false);
        lightningCautionIcon?.SetActive(false);
        lightningShot?.Initialize();
        // Started on the starter, so the coroutine belongs to that object and not to this view.
        if (starter is not null)
            starter.StartCoroutine(starter.Play());
        Binder.SoundEvent?.PlayBGM(SoundResource.BGM.MainBgm);
    }

    public void OnSwiped(SwipeType type)
    {
        // The swipe is dropped, not queued, while a menu is open, without an own runner, or while
        // IsAllDamageing holds.
        if (IsCovered || Players?.GetOwnPlayer() is not { } own || own.IsAllDamageing())
            return;
        RunnerCommand.Send(own, RunnerCommand.ChangeLane(own, type));
    }

    public void OnClickedItem(int id)
    {
        // The id is a zero-based slot. With one item held, id 0 passes (1 < 1 is false) and id 1
        // returns (1 < 2), which keeps the index below in range.
        if (IsCovered || Players?.GetOwnPlayer() is not { } own || own.PossessionItems.Count < id + 1)
            return;
        var item = own.PossessionItems[id];
        RunnerCommand.Send(own, RunnerCommand.UseItem(own, item));
        // Only the tapping player's view starts this animation; the caution and flash come through
        // OnUseItem.
        if (item == ItemType.AllAttack)
            lightningShot?.StartLightningAnimation();
    }

    public void OnCrash(CommandData data)
    {
        Binder.SoundEvent?.PlaySE(SoundResource.SE.Crash);
        minimap?.OnClash(data.PlayerNo);
    }

    public void OnUseItem(ItemData data)
    {
        switch (data.ItemType)
        {
            case ItemType.Attack:
                StartPunchAttack(data);
                break;
            case ItemType.AllAttack:
                StartAllAttack(data);
                break;
            case ItemType.Invincible:
                // The ring ends by race time: a command heard 0.5 s after its stamp shows it for
                // 4.5 s.
                minimap?.OnStar(data.PlayerNo, STAR_TIME - Elapsed(data));
                break;
        }
    }

    public void OnGoal(CommandData data)
    {
        // Other runners' goals are ignored here; only the own runner's number starts the sequence.
        if (Players?.GetOwnPlayer() is { } own && data.PlayerNo == own.PlayerNo)
            StartCoroutine(GoalAnimation());
    }

    public void OnDecidedRank()
    {
        // Set even when there is no matching data, in which case the standings stay as they were.
        isDecidedRank = true;
        if (Binder.MatchingUserData is { } users)
            RaceStandings.Current = RaceStandings.FromRoster(users);
    }

    public void StartPunchAttack(ItemData data)
    {
        // The runner who threw the punch needs no warning of it.
        if (IsLocal(data.PlayerNo))
            return;
        StartCoroutine(ShowFor(punchCautionIcon, PUNCH_CAUTION_TIME - Elapsed(data)));
    }

    public void StartAllAttack(ItemData data) => StartCoroutine(AllAttack(data));

    private IEnumerator AllAttack(ItemData data)
    {
        // Shown to everyone but the attacker, for whom the icon is switched off.
        lightningCautionIcon?.SetActive(!IsLocal(data.PlayerNo));
        // Counts from the command's stamp: one 0.3 s old waits 1.7 s, so the flash falls about 2.5
        // s after the stamp.
        yield return new WaitForSeconds(LIGHTNING_CAUTION_TIME - Elapsed(data));
        lightningCautionIcon?.SetActive(false);
        yield return new WaitForSeconds(LIGHTNING_FLASH_DELAY);
        if (flushUI is not null)
            flushUI.StartCoroutine(flushUI.Play(FLASH_TIME));
        foreach (var other in Players?.GetOtherPlayers(data.PlayerNo) ?? [])
            minimap?.OnClash(other.PlayerNo);
    }

    /// <summary>The goal screen, then the camera pulls back faster and faster for one second.</summary>
    public IEnumerator GoalAnimation()
    {
        goalUI?.SetActive(true);
        pauseButton?.SetActive(false);
        if (mainCamera is null)
            yield break;
        // Tracking must let go first, or its LateUpdate would put the camera back beside the
        // runner and undo the pull.
        mainCamera.GetComponent<TrackingObject>()?.SetTarget(null);
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime;
            var p = mainCamera.Transform.LocalPosition;
            // The step grows with t: 0.1 at t = 0.5, 0.2 at t = 1.
            mainCamera.Transform.LocalPosition = p with { Z = p.Z - GOAL_CAMERA_PULL * t };
            yield return null;
        }
    }

    private static IEnumerator ShowFor(GameObject? icon, float seconds)
    {
        icon?.SetActive(true);
        yield return new WaitForSeconds(seconds);
        icon?.SetActive(false);
    }

    /// <summary>
    /// A stamp ahead of the local game time counts as age 0, so it can't lengthen an effect.
    /// </summary>
    private static float Elapsed(CommandData data) => MathF.Max(GameTime - data.Time, 0f);

    private static bool IsLocal(int playerNo) => Players?.GetOwnPlayer() is { } own && own.PlayerNo == playerNo;
}
