using System.Numerics;
using System.Globalization;
using App;
using CatRace.Engine;
using Matching;
using Session;

namespace GameScene;

/// <summary>
/// One runner of the race, whoever drives it: it runs forward by the speed rule, changes lane, is slowed
/// by crashes, sped up by panels and the star, stunned by the thunder, hops while invincible and stops
/// at the goal. Its commands arrive through the handlers in BasePlayer.Commands.
/// </summary>
public partial class BasePlayer : Behaviour
{
    public const float WAIT_ALIVE_EVENT_TIME = 5.0f;
    public const float LANE_LEFT = 1.0f;
    public const float LANE_CENTER = 0.0f;
    public const float LANE_RIGHT = -1.0f;
    public const float INVINCIBLE_TIME = 5.0f;
    public const float SPEED_UP_TIME = 1.5f;
    public const float SPEED_UP = 10.0f;
    public const float SPEED_DOWN = 15.0f;

    public const string ANIM_INDEX = "AnimIndex";
    public const string ANIM_NEXT = "Next";
    public const string SKIN_PATH_FORMAT = "Materials/Player/Cat{0}";
    public const string STAR_CAT_PATH = "Prefabs/StarCat";
    public const string CROWN_PATH = "Prefabs/Crown";

    private const float CRASH_TIME = 1.0f;
    private const float MAX_SPEED_MULTIPLIER = 2f;
    private const float MAX_LATE_LANE_PROGRESS = 0.99f;

    /// <summary>After the goal a running star ends within this many seconds.</summary>
    private const float STAR_RUN_OUT_AFTER_GOAL = 0.5f;

    // Template values.
    public float speed = 1f;
    public SpeedType speedType = SpeedType.Normal;
    public float laneChangeSpeed = 1f;
    public CatBody? playerSkin;
    public GameObject? normalShadow;
    public GameObject? starEffectObj;
    public GameObject? smokeEffectObj;
    public ParticleSystem[] hitEffectList = [];
    public ParticleSystem? lightningEffect;

    protected internal float currentSpeed;
    protected internal User? userData;
    protected internal readonly Dictionary<SpeedType, float[]> speedDic = new(RunnerEffects.Multipliers);
    protected internal Vector3 startPosition;
    protected internal int playerNo;
    protected internal int skinNo;
    protected internal Animator? animator;
    protected internal float aliveTimer;
    protected internal GoalJudger? goalJudger;
    protected internal bool isGoal;
    protected internal bool isStart;
    protected internal GameObject? starCatObject;
    protected internal GameObject? crownObject;

    // The runner's parts: sideways motion, the timed effects with the speed rule, the items held, and the
    // correction of a copy. The fields below are their names on the runner.
    private readonly LaneMotion lane = new();
    private readonly RunnerEffects effects = new();
    private readonly ItemHolder items = new();
    private readonly LatenessCompensation compensation = new();
    private readonly CopyTrail trail = new();
    private readonly TouchPrediction prediction = new();

    /// <summary>The race time from which this copy's own path is its owner's (see LearntLate).</summary>
    private float pathKnownFrom;

    protected internal LaneType currentLane { get => lane.CurrentLane; set => lane.CurrentLane = value; }
    protected internal float laneAnimationTime { get => lane.AnimationTime; set => lane.AnimationTime = value; }
    protected internal float startPos { get => lane.StartPos; set => lane.StartPos = value; }
    protected internal float targetPos { get => lane.TargetPos; set => lane.TargetPos = value; }
    protected internal float invincibleTimer { get => effects.Invincible; set => effects.Invincible = value; }
    protected internal float crashTimer { get => effects.Crash; set => effects.Crash = value; }
    protected internal float speedUpTimer { get => effects.SpeedUp; set => effects.SpeedUp = value; }
    protected internal float allAttackTimer { get => effects.AllAttack; set => effects.AllAttack = value; }
    protected internal ComplementData complementData { get => compensation.Complement; set => compensation.Complement = value; }
    protected internal List<ItemType> possessionItems { get => items.Items; set => items.Items = value; }

    public bool IsGoal => isGoal;

    public bool IsOwn => userData?.IsOwn ?? false;

    public bool IsHost => userData?.IsHost ?? false;

    public bool IsNpc => userData?.IsNpc ?? false;

    public bool IsHostNpc => userData?.IsHostNpc ?? false;

    /// <summary>Driven on this client (the local runner, or a computer runner on the host); every other runner is a copy.</summary>
    public bool IsSimulatedHere => IsOwn || IsHostNpc;

    public int PlayerNo => userData?.PlayerNo ?? playerNo;

    public int SkinNo => userData?.SkinNo ?? skinNo;

    public SpeedType SpeedType => speedType;

    public float CurrentSpeed => currentSpeed;

    public List<ItemType> PossessionItems => possessionItems;

    public bool IsPlaying => isStart && !isGoal;

    public bool IsStart
    {
        get => isStart;
        set => isStart = value;
    }

    public User? UserData => userData;

    public LaneType CurrentLane => currentLane;

    internal static GameStateData? State => Binder.GameStateData;

    internal static float GameTime => State?.gameTime ?? 0f;

    internal static float GoalLength => State?.goalLength ?? 0f;

    /// <summary>The lane's x offset; <see cref="LaneType.None"/> has none.</summary>
    public static float? LaneX(LaneType lane) => LaneMotion.LaneX(lane);

    /// <summary>The first lane of a player number: 3 on the right, 2 on the left, the others in the centre.</summary>
    public static LaneType FirstLane(int playerNo) => playerNo switch
    {
        3 => LaneType.Right,
        2 => LaneType.Left,
        _ => LaneType.Center,
    };

    /// <summary>The fastest a runner of this base speed goes: its best third of the course with the star and a panel at once.</summary>
    public static float TopSpeedFor(float baseSpeed) => baseSpeed * MAX_SPEED_MULTIPLIER + 2f * SPEED_UP;

    /// <summary>The fastest this runner can go.</summary>
    public float TopSpeed => TopSpeedFor(speed);

    /// <summary>Height of the star's hop after <paramref name="elapsed"/> seconds of invincibility.</summary>
    public static float HopHeight(float elapsed)
    {
        float t = MathF.Min(elapsed, INVINCIBLE_TIME);
        if (t < 0.5f)
            return 4f * t;
        if (t < 4.5f)
            return MathF.Sin(5f * t) / 3f + 2f;
        return 2f * (INVINCIBLE_TIME - t);
    }

    public void SetUserData(User user)
    {
        userData = user;
        skinNo = user.SkinNo;
        playerNo = user.PlayerNo;
        speedType = user.SpeedType;
    }

    public virtual void Initialize()
    {
        isGoal = false;
        isStart = false;
        goalJudger?.Dispose();
        goalJudger = new GoalJudger(this);

        SetPlayerLane(FirstLane(PlayerNo), false);
        startPosition = Transform.LocalPosition;

        if (playerSkin is not null)
        {
            string path = string.Format(CultureInfo.InvariantCulture, SKIN_PATH_FORMAT, SkinNo);
            if (ResourceUtil.LoadSafe<CatSkin>(path) is { } skin)
                playerSkin.Skin = skin;
        }

        items.Clear();
        currentSpeed = 0f;
        effects.Clear();
        compensation.Clear();
        trail.Clear();
        prediction.Clear();
        pathKnownFrom = 0f;

        Destroy(starCatObject);
        Destroy(crownObject);
        starCatObject = CloneInactive(STAR_CAT_PATH);
        crownObject = CloneInactive(CROWN_PATH);
    }

    public void OnStart()
    {
        if (animator is null)
            return;
        SetAnimation(AnimationIndex.Run);
        smokeEffectObj?.SetActive(true);
        starEffectObj?.SetActive(false);
    }

    public void StartStandby()
    {
        crashTimer = 0f;
        allAttackTimer = 0f;
        SetAnimation(AnimationIndex.Standby);
        smokeEffectObj?.SetActive(false);
    }

    public virtual void SetFirstCrownEnable(bool enable) => crownObject?.SetActive(enable);

    public void SetUserSpeedType(SpeedType type) => speedType = type;

    /// <summary>An alive signal of a remote runner: it keeps running, and its copy is pulled towards the reported position.</summary>
    public void OnAlive(CommandData data)
    {
        KeepAlive();
        StartCoroutine(CalculateComplement(data));
    }

    /// <summary>Resets the liveness timer and restores a speed class lost to silence.</summary>
    public void KeepAlive()
    {
        aliveTimer = 0f;
        if (speedType == SpeedType.None && userData is not null)
            speedType = userData.SpeedType;
    }

    public bool IsAllDamageing() => allAttackTimer > 0f;

    public bool IsInvincible => invincibleTimer > 0f;

    public void OnCrossedGoalLine(int crossedPlayerNo)
    {
        if (crossedPlayerNo != PlayerNo)
            return;
        isGoal = true;
        StartStandby();
    }

    /// <summary>Moves into the lane: at once, or by the per-frame lane change.</summary>
    public void SetPlayerLane(LaneType lane, bool animate)
    {
        this.lane.Aim(lane, Transform.LocalPosition.X, animate);
        if (!animate)
            SetLocalX(this.lane.EndX);
    }

    /// <summary>One lane step towards the swipe; true only when a lane change started.</summary>
    public bool ChangeLaneOnSwipe(SwipeType swipe)
    {
        if (lane.Next(swipe) is not { } next)
            return false;
        SetPlayerLane(next, true);
        return true;
    }

    /// <summary>Snaps a copy into the lane its owner reported, unless it is changing lane.</summary>
    public void AdjustNowLane(CommandData data)
    {
        if (LaneMotion.LaneAt(data.Position.X) is { } reported && reported != currentLane && laneAnimationTime == -1f)
            SetPlayerLane(reported, false);
    }

    /// <summary>The speed for the distance run: the speed class's third of the course, then crash, star, panel and stun, cut to two decimals.</summary>
    public float GetNowSpeed(float distance) => effects.Speed(speed, speedDic, speedType, distance, GoalLength);

    /// <summary>Puts a copy that is still short of the goal line at its owner's finish position.</summary>
    public void MovingGoalLineIfNeeded(Vector3 position)
    {
        if (MathF.Abs(Transform.Position.Z) < GoalLength)
            Transform.LocalPosition = position;
    }

    public virtual void StartInvincible()
    {
        invincibleTimer = INVINCIBLE_TIME;
        crashTimer = 0f;
        allAttackTimer = 0f;
        SetAnimation(AnimationIndex.Invincible);
        smokeEffectObj?.SetActive(false);
        starEffectObj?.SetActive(true);
        starCatObject?.SetActive(true);
        normalShadow?.SetActive(false);
        if (playerSkin is not null)
            playerSkin.Visible = false;
    }

    public virtual void EndInvincible()
    {
        SetAnimation(AnimationIndex.Run);
        starEffectObj?.SetActive(false);
        smokeEffectObj?.SetActive(true);
        starCatObject?.SetActive(false);
        normalShadow?.SetActive(true);
        if (playerSkin is not null)
            playerSkin.Visible = true;
    }

    public void CrashEffect()
    {
        if (invincibleTimer > 0f)
            return;
        crashTimer = CRASH_TIME;
        SetAnimation(AnimationIndex.Damage);
        PlayHitEffect();
    }

    public virtual void SpeedUpPanel() => speedUpTimer = SPEED_UP_TIME;

    public virtual void PlayHitEffect()
    {
        foreach (var effect in hitEffectList)
            effect.Play();
    }

    public void PlayLightningEffect() => lightningEffect?.Play();

    /// <summary>Silence from a remote runner's owner for over 5 s stops its copy until the next alive signal.</summary>
    public virtual void AliveCheck()
    {
        if (IsSimulatedHere || speedType == SpeedType.None)
            return;
        aliveTimer += Time.DeltaTime;
        if (aliveTimer > WAIT_ALIVE_EVENT_TIME)
            speedType = SpeedType.None;
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        SetAnimation(AnimationIndex.Idle);
        if (smokeEffectObj is null)
            return;
        smokeEffectObj.SetActive(true);
        starEffectObj?.SetActive(false);
        foreach (var effect in hitEffectList)
            effect.Stop(clear: true);
        lightningEffect?.Stop(clear: true);
    }

    protected override void OnEnable() => GoalJudger.OnCrossedGoalLine += OnCrossedGoalLine;

    protected override void OnDisable()
    {
        GoalJudger.OnCrossedGoalLine -= OnCrossedGoalLine;
        goalJudger?.Dispose();
        goalJudger = null;
    }

    /// <summary>
    /// A copy that runs into a panel or an obstacle takes its effect now, as its owner does on its own
    /// client; the owner's command confirms or undoes it. Items come from the owner's draw: they wait for it.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (IsSimulatedHere || !IsPlaying)
            return;
        switch (other.Tag)
        {
            case "SpeedUpPanel":
                SpeedUpPanel();
                prediction.Guess(CommandType.SpeedUpPanel, GameTime);
                break;
            case "Obstacle":
                GuessCrash();
                break;
        }
    }

    /// <summary>A copy hit by an obstacle or a punch here: its owner is hit on its own client at about the same race time.</summary>
    public void GuessCrash()
    {
        if (IsSimulatedHere || !IsPlaying || IsInvincible)
            return;
        CrashEffect();
        prediction.Guess(CommandType.Crash, GameTime);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!IsPlaying)
        {
            RunOutStar(dt);
            return;
        }

        if (lane.Step(dt, laneChangeSpeed) is { } x)
            SetLocalX(x);

        // A correction rides on the speed rule for what is left of it; the speed it reports is the rule's
        // once no correction runs.
        float rule = GetNowSpeed(MathF.Abs(Transform.LocalPosition.Z - startPosition.Z));
        MoveForward(compensation.Move(dt, rule));
        if (!compensation.IsCorrecting)
            currentSpeed = rule;
        if (!IsSimulatedHere)
            trail.Add(GameTime, Run, compensation.Offset);

        AliveCheck();
        // A direct check: the same as a one-step routine started every frame, without a routine per frame.
        goalJudger?.CheckGoal();

        bool starRunning = invincibleTimer > 0f;
        bool starEnded = effects.TickInvincible(dt);
        if (starRunning)
            SetLocalY(HopHeight(INVINCIBLE_TIME - invincibleTimer));
        if (starEnded)
            EndInvincible();
        effects.TickTimers(dt);
    }

    protected void SetAnimation(AnimationIndex index)
    {
        if (animator is null)
            return;
        animator.SetInteger(ANIM_INDEX, (int)index);
        animator.SetTrigger(ANIM_NEXT);
    }

    /// <summary>Not running (before the start or after the goal): only a star runs out, quickly, and ends in standby.</summary>
    private void RunOutStar(float dt)
    {
        if (invincibleTimer <= 0f)
            return;
        bool ended = effects.RunOutInvincible(dt, STAR_RUN_OUT_AFTER_GOAL);
        SetLocalY(HopHeight(INVINCIBLE_TIME - invincibleTimer));
        if (ended)
        {
            EndInvincible();
            StartStandby();
        }
    }

    /// <summary>The runner's own forward axis in its parent's space: it faces the course.</summary>
    protected Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.LocalRotation);

    private void MoveForward(float distance) => Transform.LocalPosition += Forward * distance;

    /// <summary>How far the runner is along its forward axis.</summary>
    private float Run => Vector3.Dot(Transform.LocalPosition, Forward);

    /// <summary>
    /// Aims the correction of this copy at where its owner is now. After a command that changes the speed
    /// the owner has run at the speed with that effect, which this copy now has too; otherwise the owner has
    /// run as far as this copy's own speed rule took it since the command, when the copy's path reaches back
    /// that far and was its owner's since, and at the reported speed when not.
    /// </summary>
    private void AimCorrection(CommandData data, float lateness, bool reachesBack, float runThen, float offsetThen)
    {
        bool changesSpeed = data.Type is CommandType.Crash or CommandType.SpeedUpPanel
            || data is ItemData { Type: CommandType.UseItem, ItemType: ItemType.Invincible };
        float rule = GetNowSpeed(MathF.Abs(Transform.LocalPosition.Z - startPosition.Z));
        if (changesSpeed)
            compensation.Aim(Transform.LocalPosition, Forward, data, lateness, rule);
        else if (reachesBack)
            compensation.Aim(Vector3.Dot(data.Position, Forward) - runThen - (compensation.Offset - offsetThen), rule);
        else
            compensation.Aim(Transform.LocalPosition, Forward, data, lateness);
    }

    /// <summary>What the copy is doing as far as <paramref name="data"/> and its own state tell: the error counter's split.</summary>
    private CopyErrorCause ErrorCause(CommandData data) => data switch
    {
        { Type: CommandType.Crash } => CopyErrorCause.Crash,
        { Type: CommandType.SpeedUpPanel } => CopyErrorCause.Panel,
        { Type: CommandType.ChangeLane } => CopyErrorCause.LaneChange,
        ItemData { Type: CommandType.UseItem, ItemType: ItemType.Invincible } => CopyErrorCause.Star,
        _ when crashTimer > 0f => CopyErrorCause.Crash,
        _ when speedUpTimer > 0f => CopyErrorCause.Panel,
        _ when invincibleTimer > 0f => CopyErrorCause.Star,
        _ when allAttackTimer > 0f => CopyErrorCause.Stun,
        _ when lane.IsChanging => CopyErrorCause.LaneChange,
        _ => CopyErrorCause.Steady,
    };

    private void AddItem(ItemType item) => items.Add(item);

    private void RemoveItem(ItemType item) => items.Use(item);

    private void SetLocalX(float x)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    private void SetLocalY(float y)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    private GameObject? CloneInactive(string path)
    {
        if (ResourceUtil.LoadSafe<Prefab>(path) is not { } template)
            return null;
        var clone = ResourceUtil.Instantiate(template, Transform);
        clone.SetActive(false);
        return clone;
    }
}
