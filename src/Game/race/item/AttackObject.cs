using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// The flying punch. Carried inert in front of its user until launched, then it flies down the course,
/// keeps to its target's lane and knocks the target down, if this client drives the target; a copy it
/// hits takes the crash its owner will report.
/// </summary>
public sealed class AttackObject : Behaviour
{
    public const string SHOT_STATE = "shot";

    public float speed = 35f;
    public GameObject? target;
    public BoxCollider? objCollider;
    public Animator? animator;
    public GameObject? waitEffect;

    public bool IsFlying => objCollider is { Enabled: true };

    public void SetTarget(GameObject? newTarget) => target = newTarget;

    public void StartAttackAnimation()
    {
        if (objCollider is not null)
            objCollider.Enabled = true;
        animator?.Play(SHOT_STATE);
        waitEffect?.SetActive(false);
    }

    protected override void Awake()
    {
        if (objCollider is not null)
            objCollider.Enabled = false;
    }

    protected override void Update()
    {
        if (!IsFlying)
            return;

        var p = Transform.LocalPosition;
        p.Z -= speed * Time.DeltaTime;
        Transform.LocalPosition = p;
        if (MathF.Abs(p.Z) >= BasePlayer.GoalLength)
        {
            Destroy(GameObject);
            return;
        }

        if (target is null || target.IsDestroyed)
            return;
        var targetPosition = target.Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(targetPosition.X, p.Y, p.Z);
        if (targetPosition.Z > p.Z)
            Destroy(GameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsFlying)
            return;
        if (other.CompareTag("Obstacle"))
        {
            Destroy(GameObject);
            return;
        }

        if (!other.CompareTag("Player") || target is null || other.GetComponentInParent<BasePlayer>() is not { } runner || runner.GameObject != target)
            return;
        if (!runner.IsGoal && runner.IsSimulatedHere)
            RunnerCommand.Send(runner, CommandType.Crash);
        else if (!runner.IsGoal)
            runner.GuessCrash();
        Destroy(GameObject);
    }
}
