using System.Numerics;
using Session;

namespace GameScene;

/// <summary>
/// Keeps the copy of a runner driven elsewhere where its owner is now. A command tells where the owner's
/// runner was and how fast it ran when the command was made; by the time it is applied here the owner has
/// run on. The copy is aimed at where the owner is now and brought there over <see cref="CONVERGE_TIME"/>,
/// at a steady speed that arrives with the owner instead of overshooting; a copy too far ahead runs at a
/// third of the owner's speed until the owner comes level. A panel, a crash or a stun while a correction
/// runs changes the copy's speed as it changes the owner's: the correction rides on the speed rule.
/// </summary>
public sealed class LatenessCompensation
{
    /// <summary>
    /// How long a copy takes to come back in step: six frames, well within the owner's 0.3 s heartbeat, so
    /// that a star or a crash learnt late is made good before the next heartbeat measures it.
    /// </summary>
    public const float CONVERGE_TIME = 0.1f;

    /// <summary>The owner's speed the running correction was aimed with.</summary>
    private float aimSpeed;

    /// <summary>The correction under way (speed instead of the speed rule, for its timer).</summary>
    public ComplementData Complement { get; set; } = new(0f, 0f);

    /// <summary>How far corrections have moved the copy beyond its speed rule since the race began, forward positive.</summary>
    public float Offset { get; private set; }

    public bool IsCorrecting => Complement.Timer > 0f;

    /// <summary>
    /// Aims the copy at where its owner is now: the reported position advanced along the runner's forward
    /// axis by the reported speed for the lateness.
    /// </summary>
    /// <param name="position">The copy's local position.</param>
    /// <param name="forward">The runner's forward axis (unit length).</param>
    /// <param name="data">The command.</param>
    /// <param name="lateness">Our race clock minus the command's, not negative.</param>
    /// <param name="speedSince">
    /// The owner's speed since the command: the reported one, or, for a command that changes the speed
    /// (a crash, a panel, the star), the speed the runner has with its effect.
    /// </param>
    /// <returns>How far the copy was behind its owner along the course (negative when ahead).</returns>
    public float Aim(Vector3 position, Vector3 forward, CommandData data, float lateness, float? speedSince = null)
    {
        float speed = speedSince ?? data.Speed;
        var owner = data.Position + forward * (speed * MathF.Max(lateness, 0f));
        float behind = Vector3.Dot(owner - position, forward);
        Aim(behind, speed);
        return behind;
    }

    /// <summary>Aims the copy <paramref name="behind"/> units further along (back when negative), its owner running at <paramref name="speed"/>.</summary>
    public void Aim(float behind, float speed)
    {
        aimSpeed = speed;
        float correction = speed + behind / CONVERGE_TIME;
        if (speed > 0f && correction < speed / 3f)
        {
            // Slowing down more would look like a stop: run at a third until the owner comes level.
            Complement = new ComplementData(speed / 3f, -behind / (speed - speed / 3f));
        }
        else
        {
            // A standing owner: a copy ahead of it stands too.
            Complement = new ComplementData(MathF.Max(correction, 0f), CONVERGE_TIME);
        }
    }

    /// <summary>
    /// The distance the copy runs in this frame at the speed rule's <paramref name="rule"/>, with what is
    /// left of the correction: never more of it than remains, and never backwards.
    /// </summary>
    public float Move(float dt, float rule)
    {
        if (Complement.Timer <= 0f)
            return rule * dt;
        float used = MathF.Min(dt, Complement.Timer);
        Complement.Timer -= used;
        float during = MathF.Max(Complement.Speed + rule - aimSpeed, 0f) * used;
        Offset += during - rule * used;
        return during + rule * (dt - used);
    }

    public void Clear()
    {
        Complement = new ComplementData(0f, 0f);
        aimSpeed = 0f;
        Offset = 0f;
    }
}
