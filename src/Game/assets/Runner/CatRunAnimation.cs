/*
 * Turns the name of the animator's current state into a procedural pose, computed afresh every
 * frame. CatModel.Build supplies the pivot, head, tail and legs; Start finds the animator among
 * the parents. LateUpdate advances a clock, puts the parts back to rest, then lets one case pose
 * them through Run, Legs, Tail and Head.
 */
using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// Poses the cat model after its runner's animator state: a bouncing run with swinging legs, a tumble on
/// a crash, a shiver under the thunder, a breathing idle and a few goal poses.
/// </summary>
public sealed class CatRunAnimation : Behaviour
{
    public Transform? pivot;
    public Transform? head;
    public Transform? tail;
    /// <summary>
    /// The order matters: front left, front right, back left, back right, as CatModel.Build adds
    /// them. Legs pairs them by index.
    /// </summary>
    public Transform[] legs = [];

    private Animator? animator;
    /// <summary>
    /// Runs on across state changes, so the swings don't restart with a new state; only the crash
    /// tumble uses the time within the state.
    /// </summary>
    private float time;

    protected override void Start() => animator = GetComponentInParent<Animator>();

    protected override void LateUpdate()
    {
        // Run and Reset use the pivot without checking it, so this guard must stay ahead of them.
        if (pivot is null)
            return;
        time += Time.DeltaTime;
        // Each case sets only the parts it needs. Without this reset, the squash from a crash
        // would remain in the run, which never sets the scale.
        Reset();
        string state = animator?.CurrentState ?? "Idle";
        float inState = animator?.StateTime ?? time;
        switch (state)
        {
            case "Run":
                Run(14f, 0.08f, 38f);
                break;
            case "Invincible":
                Run(22f, 0.05f, 50f);
                break;
            case "Damage":
                // Progress goes from 0 to 1 over 0.6 seconds and then holds. At 0.3 seconds k is
                // 0.5: one full turn done and the height at its lowest, 0.75. At the end, two
                // whole turns bring the cat back to facing forwards.
                float k = MathF.Min(inState / 0.6f, 1f);
                pivot.LocalEulerAngles = new Vector3(0, 720f * k, 0);
                pivot.LocalScale = new Vector3(1.1f, 1f - 0.25f * MathF.Sin(MathF.PI * k), 1.1f);
                Legs(70f, 70f);
                break;
            case "AllDamage":
                pivot.LocalPosition = new Vector3(0.04f * MathF.Sin(time * 70f), 0, 0);
                pivot.LocalScale = new Vector3(1.15f, 0.75f, 1.1f);
                Legs(60f, -60f);
                Tail(0, 60f);
                break;
            case "Standby1":
                // A wave with a front paw.
                Tail(25f * MathF.Sin(time * 4f), 0);
                if (legs.Length > 0)
                    legs[0].LocalEulerAngles = new Vector3(-150f + 25f * MathF.Sin(time * 10f), 0, 0);
                break;
            case "Standby2":
                pivot.LocalEulerAngles = new Vector3(0, time * 360f, 0);
                break;
            case "Standby3":
                pivot.LocalPosition = new Vector3(0, 0.35f * MathF.Abs(MathF.Sin(time * 5f)), 0);
                Legs(-30f, -30f);
                break;
            case "Standby4":
                // Sitting up.
                pivot.LocalEulerAngles = new Vector3(-28f, 0, 0);
                Tail(30f * MathF.Sin(time * 3f), 0);
                break;
            case "Standby5":
            case "Standby":
                pivot.LocalPosition = new Vector3(0, 0.06f * MathF.Abs(MathF.Sin(time * 6f)), 0);
                Tail(35f * MathF.Sin(time * 8f), 0);
                Head(10f * MathF.Sin(time * 6f));
                break;
            default:
                // Idle: breathing and a slow tail sway.
                pivot.LocalScale = new Vector3(1f, 1f + 0.03f * MathF.Sin(time * 3f), 1f);
                Tail(20f * MathF.Sin(time * 2f), 0);
                break;
        }
    }

    private void Run(float rate, float bob, float swing)
    {
        // The absolute sine gives two bounces per leg cycle, one for each diagonal pair. At rate
        // 14 a cycle lasts 2π / 14, about 0.45 seconds.
        float phase = time * rate;
        pivot!.LocalPosition = new Vector3(0, bob * MathF.Abs(MathF.Sin(phase)), 0);
        pivot.LocalEulerAngles = new Vector3(4f * MathF.Sin(phase * 2f), 0, 0);
        float s = swing * MathF.Sin(phase);
        Legs(s, -s);
        Tail(10f * MathF.Sin(phase), 20f * MathF.Cos(phase));
        Head(4f * MathF.Sin(phase * 2f));
    }

    /// <summary>Front-left and back-right swing together against the other pair.</summary>
    private void Legs(float pairA, float pairB)
    {
        // Indices 0 and 3 are one diagonal and take pairA; 1 and 2 take pairB. Opposite values
        // make a trot, equal ones move the legs together.
        for (int i = 0; i < legs.Length; i++)
            legs[i].LocalEulerAngles = new Vector3(i is 0 or 3 ? pairA : pairB, 0, 0);
    }

    /// <summary>
    /// Both angles are in degrees; lift is negated so that a positive value turns the tail the
    /// other way about x.
    /// </summary>
    private void Tail(float sway, float lift)
    {
        if (tail is not null)
            tail.LocalEulerAngles = new Vector3(-lift, 0, sway);
    }

    private void Head(float nod)
    {
        if (head is not null)
            head.LocalEulerAngles = new Vector3(nod, 0, 0);
    }

    /// <summary>
    /// Also clears the tail and head, which may be missing; their helpers then do nothing.
    /// </summary>
    private void Reset()
    {
        pivot!.LocalPosition = Vector3.Zero;
        pivot.LocalRotation = Quaternion.Identity;
        pivot.LocalScale = Vector3.One;
        foreach (var leg in legs)
            leg.LocalRotation = Quaternion.Identity;
        Tail(0, 0);
        Head(0);
    }
}
