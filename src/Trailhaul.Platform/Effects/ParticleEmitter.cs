using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Effects;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Life => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Splash, dust and exhaust: particles born at the object at <see cref="Rate"/> a second or in bursts, sent
/// along the object's <see cref="Direction"/> within a cone of <see cref="Spread"/> degrees, pulled by
/// <see cref="Gravity"/>, growing from <see cref="StartSize"/> to <see cref="EndSize"/> and blending from
/// <see cref="StartColor"/> to <see cref="EndColor"/> over their life. Simulated in game time (so they
/// freeze at time scale 0) in a fixed pool: a full pool skips births instead of allocating. The rate and
/// bursts are scaled by the quality level's particle density.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] pool = new Particle[128];
    private float owed;
    private uint random;

    /// <summary>Births a second while <see cref="Emitting"/>.</summary>
    public float Rate { get; set; } = 20f;

    public bool Emitting { get; set; } = true;

    public float MinLifetime { get; set; } = 0.8f;

    public float MaxLifetime { get; set; } = 1.2f;

    public float MinSpeed { get; set; } = 1f;

    public float MaxSpeed { get; set; } = 2f;

    /// <summary>Local direction particles leave in.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the cone around <see cref="Direction"/>, in degrees.</summary>
    public float Spread { get; set; } = 25f;

    /// <summary>Births are scattered this far around the object.</summary>
    public float Radius { get; set; }

    /// <summary>World acceleration, metres a second squared (dust drifts up a little, splash falls).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Slows particles each second, as air does (0 keeps their speed).</summary>
    public float Drag { get; set; }

    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 0.8f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha((byte)0);

    /// <summary>Most particles alive at once; the pool is made at this size.</summary>
    public int Capacity
    {
        get => pool.Length;
        set
        {
            var size = Math.Clamp(value, 1, 10_000);
            if (size != pool.Length)
            {
                var next = new Particle[size];
                Count = Math.Min(Count, size);
                Array.Copy(pool, next, Count);
                pool = next;
            }
        }
    }

    /// <summary>Particles alive now: the first <see cref="Count"/> of <see cref="Particles"/>.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, Count);

    /// <summary>Births skipped because the pool was full.</summary>
    public long Dropped { get; private set; }

    public float SizeAt(in Particle p) => StartSize + ((EndSize - StartSize) * p.Life);

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life);

    /// <summary>Gives birth to <paramref name="count"/> particles at once (scaled by the particle density).</summary>
    public void Burst(int count)
    {
        var scaled = (int)MathF.Round(Math.Max(0, count) * Density);
        for (var i = 0; i < scaled; i++)
        {
            Spawn();
        }
    }

    public void Clear()
    {
        Count = 0;
        owed = 0f;
    }

    protected override void OnAttached() => random = (uint)Engine.Random.Range(1, int.MaxValue);

    protected override void OnEnable() => Object.World.Renderables.Emitters.Add(this);

    protected override void OnDisable() => Object.World.Renderables.Emitters.Remove(this);

    protected override void Update() => Simulate(Time.DeltaTime);

    private float Density => Math.Clamp(Engine.Device.Quality.ParticleDensity, 0f, 1f);

    internal void Simulate(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt))
        {
            return;
        }

        var damping = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        var gravity = Gravity * dt;
        for (var i = 0; i < Count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swapping the last one in keeps the live ones packed at the front.
                p = pool[--Count];
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * damping;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (Emitting && Rate > 0f && float.IsFinite(Rate))
        {
            owed += Rate * Density * dt;
            while (owed >= 1f)
            {
                owed -= 1f;
                Spawn();
            }
        }
    }

    private void Spawn()
    {
        if (Count == pool.Length)
        {
            Dropped++;
            return;
        }

        var transform = Object.Transform;
        var axis = Vector3.Transform(Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : Vector3.UnitY, transform.Rotation);
        var direction = InCone(axis, Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        var offset = Radius > 0f ? InCone(Vector3.UnitY, MathF.PI) * (Radius * Next()) : Vector3.Zero;
        pool[Count++] = new Particle
        {
            Position = transform.Position + offset,
            Velocity = direction * Lerp(MinSpeed, MaxSpeed, Next()),
            Lifetime = MathF.Max(0.01f, Lerp(MinLifetime, MaxLifetime, Next())),
        };
    }

    /// <summary>A unit vector at most <paramref name="halfAngle"/> from <paramref name="axis"/>, even over the cap.</summary>
    private Vector3 InCone(Vector3 axis, float halfAngle)
    {
        var cosTheta = 1f - (Next() * (1f - MathF.Cos(halfAngle)));
        var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - (cosTheta * cosTheta)));
        var phi = Next() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return (axis * cosTheta) + (u * (MathF.Cos(phi) * sinTheta)) + (v * (MathF.Sin(phi) * sinTheta));
    }

    /// <summary>xorshift32, seeded from the engine's random so a seeded run repeats its particles.</summary>
    private float Next()
    {
        var x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
