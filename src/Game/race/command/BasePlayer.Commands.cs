using System.Collections;
using System.Numerics;
using App;
using CatRace.Engine;
using Session;

namespace GameScene;

// The handlers of the runner's commands. Every client applies a command to its own copy of the runner;
// the command's race-clock stamp tells how late it is, and each handler makes up for that lateness.
public partial class BasePlayer
{
    public const string PUNCH_PATH = "Prefabs/Punch";

    private const float PUNCH_DELAY = 1.0f;
    private const float PUNCH_HOLD_DISTANCE = 1.5f;
    private const float THUNDER_DELAY = 2.0f;
    private const float THUNDER_STRIKE_PAUSE = 0.5f;
    private const float THUNDER_STUN_TIME = 2.0f;
    public const int ITEM_MAX = ItemHolder.ITEM_MAX;

    public IEnumerator ChangeLane(ChangeLaneData data)
    {
        yield return AlignTime(data);
        StartCoroutine(CalculateComplement(data));
        if (ChangeLaneOnSwipe(data.SwipeType))
            laneAnimationTime = Math.Clamp(laneChangeSpeed * (GameTime - data.Time), 0f, MAX_LATE_LANE_PROGRESS);
    }

    public IEnumerator Crash(CommandData data)
    {
        yield return AlignTime(data);
        // A copy that guessed the crash shows it already: only its clock becomes the owner's.
        if (prediction.Confirm(CommandType.Crash) && crashTimer > 0f)
        {
            crashTimer = CRASH_TIME;
        }
        else
        {
            CrashEffect();
            LearntLate();
        }
        StartCoroutine(CalculateComplement(data));
        crashTimer -= Math.Clamp(Lateness(data), 0f, CRASH_TIME);
    }

    public IEnumerator SpeedUpPanel(CommandData data)
    {
        yield return AlignTime(data);
        if (!prediction.Confirm(CommandType.SpeedUpPanel))
            LearntLate();
        SpeedUpPanel();
        StartCoroutine(CalculateComplement(data));
        speedUpTimer -= Math.Clamp(Lateness(data), 0f, 1f);
    }

    public IEnumerator Goal(CommandData data)
    {
        yield return AlignTime(data);
        MovingGoalLineIfNeeded(data.Position);
        isGoal = true;
        StartStandby();
    }

    /// <summary>An item box was picked up: the oldest of two held items makes room.</summary>
    public virtual IEnumerator UpdateItem(ItemData data) => ApplyGetItem(data);

    public virtual IEnumerator UseItem(ItemData data) => ApplyUseItem(data);

    /// <summary>The punch: held in front of its user until the launch delay has run out, then sent after the target.</summary>
    public virtual IEnumerator ShotAttack(ItemData data)
    {
        float delay = PUNCH_DELAY - MathF.Max(Lateness(data), 0f);
        var punch = ResourceUtil.Instantiate<AttackObject>(PUNCH_PATH, Transform.Parent);
        if (punch is null)
            yield break;
        while (delay >= 0f)
        {
            delay -= Time.DeltaTime;
            if (!IsAlive(punch))
                yield break;
            var p = Transform.LocalPosition;
            punch.Transform.LocalPosition = new Vector3(p.X, 0f, p.Z - PUNCH_HOLD_DISTANCE);
            yield return null;
        }

        if (!IsAlive(punch))
            yield break;
        RaceSound.PlaySE(RaceSound.SE.RocketPunch);
        punch.SetTarget(PlayerManager.Instance?.GetPlayerByNo(data.TargetNo)?.GameObject);
        punch.StartAttackAnimation();
        RaceSound.PlaySE(RaceSound.SE.PreRocketPunch);
    }

    /// <summary>The thunder: every other runner is struck after the delay, less the command's lateness.</summary>
    public virtual void ShotAllAttack(ItemData data)
    {
        float late = MathF.Max(Lateness(data), 0f);
        if (PlayerManager.Instance is not { } manager)
            return;
        foreach (var other in manager.GetOtherPlayers(PlayerNo))
            StartCoroutine(other.PlayAllDamageAnimation(THUNDER_DELAY - late));
    }

    /// <summary>The thunder striking this runner: announced, struck, stunned; a star or the goal at either check spares it.</summary>
    public IEnumerator PlayAllDamageAnimation(float delay)
    {
        RaceSound.PlaySE(RaceSound.SE.PreAllAttack);
        yield return new WaitForSeconds(delay);
        if (IsInvincible || isGoal)
            yield break;
        RaceSound.PlaySE(RaceSound.SE.AllAttack);
        PlayLightningEffect();
        yield return new WaitForSeconds(THUNDER_STRIKE_PAUSE);
        if (IsInvincible || isGoal)
            yield break;
        allAttackTimer = THUNDER_STUN_TIME;
        SetAnimation(AnimationIndex.AllDamage);
        smokeEffectObj?.SetActive(false);
        PlayHitEffect();

        // A star or the goal resets the timer to exactly 0: then the stun is over without this routine.
        while (allAttackTimer >= 0f)
            yield return null;
        SetAnimation(AnimationIndex.Run);
        smokeEffectObj?.SetActive(true);
    }

    /// <summary>
    /// Pulls a copy back in step with its owner: aimed at where the owner's runner is now (the reported
    /// position advanced by the reported speed for the command's lateness), reached over a short time.
    /// </summary>
    public IEnumerator CalculateComplement(CommandData data)
    {
        if (IsSimulatedHere)
            yield break;
        float lateness = Lateness(data);
        if (lateness < 0f)
        {
            yield return new WaitForSeconds(-lateness);
            lateness = MathF.Max(Lateness(data), 0f);
        }

        AdjustNowLane(data);
        UndoWrongGuesses(data);
        // Where the copy was at the command's race-clock time, when its path reaches back that far.
        bool reachesBack = trail.TryAt(data.Time, out float runThen, out float offsetThen);
        if (IsPlaying && reachesBack)
            RemoteCopyError.Record(MathF.Abs(Vector3.Dot(data.Position, Forward) - runThen), Time.TotalTime, ErrorCause(data));
        AimCorrection(data, lateness, reachesBack && data.Time >= pathKnownFrom, runThen, offsetThen);
    }

    /// <summary>
    /// This copy has just learnt of a change of its owner's speed that it neither guessed nor ran with (a
    /// late crash, panel or star, or a wrong guess undone): up to now its own path is not its owner's, and
    /// a command made before now is aimed by the speed it reports.
    /// </summary>
    private void LearntLate()
    {
        if (!IsSimulatedHere)
            pathKnownFrom = GameTime;
    }

    /// <summary>Ends the effects of touches the owner's command shows this copy guessed wrong.</summary>
    private void UndoWrongGuesses(CommandData data)
    {
        var (panel, crash) = prediction.Refute(data.Type, data.Time);
        if (panel)
            speedUpTimer = 0f;
        if (crash)
        {
            crashTimer = 0f;
            if (!IsInvincible && !IsAllDamageing())
                SetAnimation(AnimationIndex.Run);
        }
        if (panel || crash)
            LearntLate();
    }

    protected IEnumerator ApplyGetItem(ItemData data)
    {
        yield return AlignTime(data);
        StartCoroutine(CalculateComplement(data));
        AddItem(data.ItemType);
    }

    protected IEnumerator ApplyUseItem(ItemData data)
    {
        yield return AlignTime(data);
        switch (data.ItemType)
        {
            case ItemType.Invincible:
                StartInvincible();
                LearntLate();
                invincibleTimer -= Math.Clamp(Lateness(data), 0f, INVINCIBLE_TIME);
                break;
            case ItemType.Attack:
                StartCoroutine(ShotAttack(data));
                break;
            case ItemType.AllAttack:
                ShotAllAttack(data);
                break;
        }
        // After the item's effect, so that a star's speed is part of the correction.
        StartCoroutine(CalculateComplement(data));
        RemoveItem(data.ItemType);
    }

    /// <summary>Race clock minus the command's stamp: positive when the command is late.</summary>
    protected static float Lateness(CommandData data) => GameTime - data.Time;

    /// <summary>A command stamped ahead of the local race clock waits until the clock gets there.</summary>
    private static IEnumerator AlignTime(CommandData data)
    {
        float lateness = Lateness(data);
        if (lateness < 0f)
            yield return new WaitForSeconds(-lateness);
    }
}
