/*
 * Builds the particle systems that runners, punches and pick-ups carry. Every builder funnels into
 * Emitter, which creates a child object through CatModel.Child and copies two small records onto
 * its ParticleSystem: Emission for timing, Spray for flight and fade. Streams start playing when
 * enabled, while one-shot bursts wait for a Play call unless they ask otherwise. What a builder
 * returns follows from that: a GameObject for effects switched on and off, a ParticleSystem for
 * those triggered on a hit, nothing for those that run unattended.
 */
using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>The runners' particle effects: dust at the heels, star sparkles, hit bursts, the thunder strike and the punch's glow.</summary>
internal static class Effects
{
    /// <summary>
    /// Emits from behind the heels, up and backwards along local -z; the runner's front is local
    /// +z. At 14 a second living 0.5 s, about seven puffs exist at once.
    /// </summary>
    public static GameObject Dust(Transform parent) =>
        Emitter(parent, "Dust", new Vector3(0, 0.05f, -0.35f), Emission.Stream(14f, 0.5f),
            new Spray(1.2f, 35f, new Vector3(0, 0.5f, 0), 0.14f, 0.32f,
                Color.FromHex("#E8D7B8").WithAlpha(0.8f), Color.FromHex("#E8D7B8").WithAlpha(0f), Direction: new Vector3(0, 0.6f, -1f)))
            .GameObject;

    public static GameObject StarSparkles(Transform parent)
    {
        var go = Emitter(parent, "StarEffect", new Vector3(0, 0.6f, 0), Emission.Stream(30f, 0.6f),
            new Spray(1.8f, 80f, Vector3.Zero, 0.16f, 0.02f, Color.FromHex("#FFF27A"), Color.FromHex("#FF9DE2").WithAlpha(0f)))
            .GameObject;
        // Comes back inactive, so a caller that wants it at once must activate it, as BuildStarCat
        // does.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Gravity of -6 against a speed of 3.5 over 0.6 s takes a star thrown straight up just to the
    /// top of its arc, about one unit up, as it fades.
    /// </summary>
    public static ParticleSystem HitStars(Transform parent) =>
        Emitter(parent, "HitStars", new Vector3(0, 1f, 0), Emission.Once(16),
            new Spray(3.5f, 75f, new Vector3(0, -6f, 0), 0.18f, 0.06f, Color.FromHex("#FFE14D"), Color.FromHex("#FF7A3D").WithAlpha(0f)));

    public static ParticleSystem HitPuff(Transform parent) =>
        Emitter(parent, "HitPuff", new Vector3(0, 0.5f, 0), Emission.Once(10, 0.45f),
            new Spray(1.5f, 90f, Vector3.Zero, 0.3f, 0.5f, Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0f)));

    /// <summary>
    /// Starts 3.2 units up and shoots down: 9 units a second for 0.35 s covers about 3.15, so the
    /// bolt ends just above the ground. Change height, speed and lifetime together.
    /// </summary>
    public static ParticleSystem Lightning(Transform parent) =>
        Emitter(parent, "Lightning", new Vector3(0, 3.2f, 0), Emission.Once(40, 0.35f),
            new Spray(9f, 6f, Vector3.Zero, 0.16f, 0.1f, Color.FromHex("#FFFDE0"), Color.FromHex("#7FD8FF").WithAlpha(0f), Direction: -Vector3.UnitY));

    /// <summary>The glow while a punch charges; it follows the runner rather than trailing in the world.</summary>
    public static GameObject PunchCharge(Transform parent) =>
        Emitter(parent, "WaitEffect", new Vector3(0, 0.5f, 0), Emission.Stream(24f, 0.4f),
            new Spray(1f, 180f, Vector3.Zero, 0.1f, 0.02f, Color.FromHex("#FFB347"), Color.FromHex("#FF4D4D").WithAlpha(0f), WorldSpace: false))
            .GameObject;

    /// <summary>
    /// Points along +z because the glove flies towards -z; the emitter sits just behind the cuff.
    /// </summary>
    public static void PunchTrail(Transform parent) =>
        Emitter(parent, "Trail", new Vector3(0, 0.5f, 0.35f), Emission.Stream(40f, 0.3f),
            new Spray(0.5f, 30f, Vector3.Zero, 0.2f, 0.04f, Color.FromHex("#FFD23F"), Color.FromHex("#FF5A36").WithAlpha(0f), Direction: Vector3.UnitZ));

    /// <summary>The pick-up burst in the item's colour.</summary>
    public static void Burst(Transform parent, ItemType item) =>
        Emitter(parent, "Burst", new Vector3(0, 0.8f, 0), Emission.Once(24, playOnEnable: true),
            new Spray(3f, 90f, new Vector3(0, -2f, 0), 0.15f, 0.03f, item switch
            {
                ItemType.Attack => Color.FromHex("#FF5A5A"),
                ItemType.AllAttack => Color.FromHex("#FFE14D"),
                _ => Color.FromHex("#FFF6A8"),
            }, Color.White.WithAlpha(0f)));

    /// <summary>How a system emits: a steady stream, or one short burst (by default played only when asked).</summary>
    private readonly record struct Emission(float Rate, int Burst, float Lifetime, bool PlayOnEnable)
    {
        public static Emission Stream(float rate, float lifetime) => new(rate, 0, lifetime, PlayOnEnable: true);

        /// <summary>
        /// The zero rate leaves the burst as the only source of particles.
        /// </summary>
        public static Emission Once(int burst, float lifetime = 0.6f, bool playOnEnable = false) => new(0f, burst, lifetime, playOnEnable);
    }

    /// <summary>How the particles fly and fade; a direction left out keeps the system's upward default.</summary>
    private readonly record struct Spray(float Speed, float SpreadDegrees, Vector3 Gravity, float StartSize, float EndSize,
        Color StartColor, Color EndColor, Vector3? Direction = null, bool WorldSpace = true);

    private static ParticleSystem Emitter(Transform parent, string name, Vector3 position, Emission emission, Spray spray)
    {
        var ps = CatModel.Child(parent, name, position).AddComponent<ParticleSystem>();
        ps.PlayOnEnable = emission.PlayOnEnable;
        // The burst count tells the two kinds apart. A one-shot must not loop, or the burst would
        // repeat; a stream leaves Loop, Duration and Burst at the system's defaults.
        if (emission.Burst > 0)
        {
            ps.Loop = false;
            ps.Duration = 0.05f;
            ps.Burst = emission.Burst;
        }
        ps.RatePerSecond = emission.Rate;
        ps.Lifetime = emission.Lifetime;
        ps.StartSpeed = spray.Speed;
        // Only a given direction is copied. Assigning a zero vector for a missing one would wipe
        // out the default.
        if (spray.Direction is { } direction)
            ps.Direction = direction;
        ps.SpreadDegrees = spray.SpreadDegrees;
        ps.Gravity = spray.Gravity;
        ps.WorldSpace = spray.WorldSpace;
        ps.StartSize = spray.StartSize;
        ps.EndSize = spray.EndSize;
        ps.StartColor = spray.StartColor;
        ps.EndColor = spray.EndColor;
        return ps;
    }
}
