using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// Simple particles: bursts and a steady rate of small billboards that fly out, fall, shrink and fade.
/// Simulated by the engine every frame (headless too); the window draws them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private readonly List<Particle> particles = new();
    private readonly Random random = new();
    private float emitCarry;
    private float age;

    public bool PlayOnEnable { get; set; } = true;

    public bool Loop { get; set; } = true;

    /// <summary>Seconds the system emits for when not looping.</summary>
    public float Duration { get; set; } = 1f;

    public float RatePerSecond { get; set; } = 10f;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get; set; }

    public float Lifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 2f;

    /// <summary>Main direction in local space; particles spread around it by <see cref="SpreadDegrees"/>.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    public float SpreadDegrees { get; set; } = 30f;

    public Vector3 Gravity { get; set; } = new(0, -4f, 0);

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.05f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Emit in world space (trails stay behind a moving object) or move with the object.</summary>
    public bool WorldSpace { get; set; } = true;

    public int MaxParticles { get; set; } = 200;

    public bool IsPlaying { get; private set; }

    public IReadOnlyList<Particle> Particles => particles;

    public void Play()
    {
        IsPlaying = true;
        age = 0;
        Emit(Burst);
    }

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            particles.Clear();
        }
    }

    public void Emit(int count)
    {
        for (var i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            particles.Add(NewParticle());
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        IsPlaying = false;
        particles.Clear();
    }

    protected internal override void Update() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        if (IsPlaying)
        {
            age += dt;
            if (!Loop && age >= Duration)
            {
                IsPlaying = false;
            }
            else
            {
                emitCarry += RatePerSecond * dt;
                var whole = (int)emitCarry;
                emitCarry -= whole;
                Emit(whole);
            }
        }

        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: the last particle was already stepped (the loop runs backwards), so order is free.
                var last = particles.Count - 1;
                particles[i] = particles[last];
                particles.RemoveAt(last);
                continue;
            }

            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            p.Size = MathUtil.LerpUnclamped(StartSize, EndSize, t);
            p.Color = Color.Lerp(StartColor, EndColor, t);
            particles[i] = p;
        }
    }

    private Particle NewParticle()
    {
        var dir = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY;
        var spread = SpreadDegrees * MathUtil.Deg2Rad;
        var yaw = (float)(random.NextDouble() * 2 * Math.PI);
        var tilt = (float)random.NextDouble() * spread;

        // A random direction inside a cone around dir.
        var any = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var side = Vector3.Normalize(Vector3.Cross(dir, any));
        var up = Vector3.Cross(side, dir);
        var local = dir * MathF.Cos(tilt) + (side * MathF.Cos(yaw) + up * MathF.Sin(yaw)) * MathF.Sin(tilt);
        var velocity = local * StartSpeed * (0.7f + 0.6f * (float)random.NextDouble());
        if (WorldSpace)
        {
            velocity = Vector3.TransformNormal(velocity, Transform.LocalToWorldMatrix);
        }

        return new Particle
        {
            Position = WorldSpace ? Transform.Position : Vector3.Zero,
            Velocity = velocity,
            Lifetime = Lifetime * (0.8f + 0.4f * (float)random.NextDouble()),
            Size = StartSize,
            Color = StartColor,
        };
    }

    /// <summary>One particle; positions are world space, or local to the system when not <see cref="WorldSpace"/>.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }
}
