using System.Numerics;
using System.Runtime.CompilerServices;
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
    protected internal readonly Dictionary<SpeedType, float[]> speedDic = new()
    {
        [SpeedType.None] = [0f, 0f, 0f],
        [SpeedType.Normal] = [1f, 1f, 1f],
        [SpeedType.InitialSpeedStar] = [2f, 1f, 2f / 3f],
        [SpeedType.LateSpeedStar] = [2f / 3f, 1f, 2f],
    };
    protected internal Vector3 startPosition;
    protected internal int playerNo;
    protected internal int skinNo;
    protected internal Animator? animator;
    protected internal LaneType currentLane;
    protected internal float laneAnimationTime;
    protected internal float startPos;
    protected internal float targetPos;
    protected internal float aliveTimer;
    protected internal float invincibleTimer;
    protected internal float crashTimer;
    protected internal float speedUpTimer;
    protected internal float allAttackTimer;
    protected internal ComplementData complementData = new(0f, 0f);
    protected internal GoalJudger? goalJudger;
    protected internal bool isGoal;
    protected internal bool isStart;
    protected internal List<ItemType> possessionItems = new();
    protected internal GameObject? starCatObject;
    protected internal GameObject? crownObject;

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
    public static float? LaneX(LaneType lane) => lane switch
    {
        LaneType.Left => LANE_LEFT,
        LaneType.Center => LANE_CENTER,
        LaneType.Right => LANE_RIGHT,
        _ => null,
    };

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
            string path = string.Format(SKIN_PATH_FORMAT, SkinNo);
            if (ResourceUtil.LoadSafe<CatSkin>(path) is { } skin)
                playerSkin.Skin = skin;
        }

        possessionItems = new List<ItemType>();
        currentSpeed = 0f;
        speedUpTimer = 0f;
        allAttackTimer = 0f;
        invincibleTimer = 0f;
        crashTimer = 0f;
        complementData = new ComplementData(0f, 0f);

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
        startPos = Transform.LocalPosition.X;
        if (LaneX(lane) is { } x)
        {
            currentLane = lane;
            targetPos = x - startPos;
        }

        if (animate)
            laneAnimationTime = 0f;
        else
            SetLocalX(startPos + targetPos);
    }

    /// <summary>One lane step towards the swipe; true only when a lane change started.</summary>
    public bool ChangeLaneOnSwipe(SwipeType swipe)
    {
        LaneType? next = (swipe, currentLane) switch
        {
            (SwipeType.right, LaneType.Center) => LaneType.Right,
            (SwipeType.right, LaneType.Left) => LaneType.Center,
            (SwipeType.left, LaneType.Center) => LaneType.Left,
            (SwipeType.left, LaneType.Right) => LaneType.Center,
            _ => null,
        };
        if (next is not { } lane)
            return false;
        SetPlayerLane(lane, true);
        return true;
    }

    /// <summary>Snaps a copy into the lane its owner reported, unless it is changing lane.</summary>
    public void AdjustNowLane(CommandData data)
    {
        LaneType? reported = data.Position.X switch
        {
            LANE_RIGHT => LaneType.Right,
            LANE_CENTER => LaneType.Center,
            LANE_LEFT => LaneType.Left,
            _ => null,
        };
        if (reported is { } lane && lane != currentLane && laneAnimationTime == -1f)
            SetPlayerLane(lane, false);
    }

    /// <summary>The speed for the distance run: the speed class's third of the course, then crash, star, panel and stun, cut to two decimals.</summary>
    public float GetNowSpeed(float distance)
    {
        float length = GoalLength;
        int section = length > 0f ? (int)MathF.Min(MathF.Floor(distance / (length / 3f)), 2f) : 0;
        float s = speed * speedDic[speedType][Math.Max(section, 0)];
        if (crashTimer > 0f)
            s = MathF.Max(s - SPEED_DOWN, 0f);
        if (invincibleTimer > 0f)
            s += SPEED_UP;
        if (speedUpTimer > 0f)
            s += SPEED_UP;
        if (allAttackTimer > 0f)
            s = 0f;
        return (float)(Math.Truncate((double)s * 100.0) / 100.0);
    }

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!IsPlaying)
        {
            RunOutStar(dt);
            return;
        }

        if (laneAnimationTime >= 0f)
        {
            laneAnimationTime += laneChangeSpeed * dt;
            if (laneAnimationTime >= 1f)
            {
                laneAnimationTime = -1f;
                SetLocalX(startPos + targetPos);
            }
            else
            {
                SetLocalX(startPos + laneAnimationTime * targetPos);
            }
        }

        if (complementData.Timer > 0f)
        {
            MoveForward(complementData.Speed * dt);
            complementData.Timer -= dt;
        }
        else
        {
            currentSpeed = GetNowSpeed(MathF.Abs(Transform.LocalPosition.Z - startPosition.Z));
            MoveForward(currentSpeed * dt);
        }

        AliveCheck();
        // A direct check: the same as a one-step routine started every frame, without a routine per frame.
        goalJudger?.CheckGoal();

        if (crashTimer > 0f)
            crashTimer -= dt;
        if (invincibleTimer > 0f)
        {
            invincibleTimer -= dt;
            SetLocalY(HopHeight(INVINCIBLE_TIME - invincibleTimer));
            if (invincibleTimer <= 0f)
                EndInvincible();
        }
        if (speedUpTimer > 0f)
            speedUpTimer -= dt;
        if (allAttackTimer > 0f)
            allAttackTimer -= dt;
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
        invincibleTimer = MathF.Min(invincibleTimer - dt, STAR_RUN_OUT_AFTER_GOAL);
        SetLocalY(HopHeight(INVINCIBLE_TIME - invincibleTimer));
        if (invincibleTimer <= 0f)
        {
            EndInvincible();
            StartStandby();
        }
    }

    private void MoveForward(float distance)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.LocalRotation);
        Transform.LocalPosition += forward * distance;
    }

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
