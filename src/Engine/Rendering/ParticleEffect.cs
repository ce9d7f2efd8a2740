using System.Numerics;

namespace Wreckfield.Engine;

public enum ParticleLook { Custom, Explosion, Smoke, ExhaustFlame, Sparks }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float SizeScale;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A small particle system simulated by the engine (so explosions, smoke and flames behave the
/// same headless and on screen): particles are born at the object, fly in a cone around its
/// forward axis, fall with gravity, grow and fade from the start to the end colour. The random
/// stream is seeded per effect, so a run replays the same. The quality level thins the particles.
/// </summary>
public sealed class ParticleEffect : Component, IReusable
{
    [NotCopied] private Particle[]? particles;
    [NotCopied] private int count;
    [NotCopied] private float emitDebt;
    [NotCopied] private float elapsed;
    [NotCopied] private bool playing;
    [NotCopied] private uint rng;
    [NotCopied] private bool startPending;

    public ParticleLook Look { get; private set; }

    public int MaxParticles { get; set; } = 200;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Particles emitted at once when it starts playing.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds it emits for; ignored while <see cref="Looping"/>.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayWhenEnabled { get; set; } = true;

    /// <summary>Removes the object once a non-looping effect has emitted everything and the last particle died.</summary>
    public bool DestroyWhenDone { get; set; }

    public float Lifetime { get; set; } = 1f;
    public float LifetimeJitter { get; set; } = 0.3f;
    public float Speed { get; set; } = 2f;
    public float SpeedJitter { get; set; } = 0.5f;

    /// <summary>Full cone angle around the object's forward axis, degrees; 360 throws in every direction.</summary>
    public float SpreadAngle { get; set; } = 30f;

    public Vector3 Gravity { get; set; } = Vector3.Zero;

    /// <summary>Velocity kept per second (1 = none lost).</summary>
    public float Drag { get; set; } = 1f;

    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.6f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Drawn bright and additive (fire) instead of blended (smoke).</summary>
    public bool Glow { get; set; }

    public int Seed { get; set; } = 1;

    public bool IsPlaying => playing;
    public int AliveCount => count;
    public ReadOnlySpan<Particle> Particles => particles == null ? ReadOnlySpan<Particle>.Empty : particles.AsSpan(0, count);

    /// <summary>Share of particles kept at each quality level (Low, Medium, High).</summary>
    public static float DensityFor(int qualityLevel) => qualityLevel switch { 0 => 0.35f, 1 => 0.7f, _ => 1f };

    /// <summary>Sets every field to one of the game's looks.</summary>
    public ParticleEffect Configure(ParticleLook look)
    {
        Look = look;
        switch (look)
        {
            case ParticleLook.Explosion:
                MaxParticles = 160; Rate = 0; Burst = 120; Duration = 0.1f; Looping = false;
                Lifetime = 0.9f; LifetimeJitter = 0.4f; Speed = 9f; SpeedJitter = 0.6f; SpreadAngle = 360f;
                Gravity = new Vector3(0, -2f, 0); Drag = 0.12f; StartSize = 1.4f; EndSize = 3.4f;
                StartColor = new Color(1f, 0.7f, 0.2f, 1f); EndColor = new Color(0.7f, 0.12f, 0.02f, 0f); Glow = true;
                break;
            case ParticleLook.Smoke:
                MaxParticles = 120; Rate = 14; Burst = 0; Looping = true;
                Lifetime = 2.6f; LifetimeJitter = 0.3f; Speed = 1.4f; SpeedJitter = 0.4f; SpreadAngle = 40f;
                Gravity = new Vector3(0, 0.6f, 0); Drag = 0.5f; StartSize = 0.6f; EndSize = 2.2f;
                StartColor = new Color(0.3f, 0.3f, 0.32f, 0.55f); EndColor = new Color(0.55f, 0.55f, 0.58f, 0f); Glow = false;
                break;
            case ParticleLook.ExhaustFlame:
                MaxParticles = 60; Rate = 60; Burst = 0; Looping = true;
                Lifetime = 0.18f; LifetimeJitter = 0.3f; Speed = 5f; SpeedJitter = 0.3f; SpreadAngle = 12f;
                Gravity = Vector3.Zero; Drag = 1f; StartSize = 0.22f; EndSize = 0.05f;
                StartColor = new Color(0.45f, 0.75f, 1f, 0.95f); EndColor = new Color(1f, 0.45f, 0.1f, 0f); Glow = true;
                break;
            case ParticleLook.Sparks:
                MaxParticles = 80; Rate = 0; Burst = 40; Duration = 0.05f; Looping = false;
                Lifetime = 0.45f; LifetimeJitter = 0.5f; Speed = 7f; SpeedJitter = 0.5f; SpreadAngle = 120f;
                Gravity = new Vector3(0, -12f, 0); Drag = 0.6f; StartSize = 0.09f; EndSize = 0.02f;
                StartColor = new Color(1f, 0.9f, 0.5f, 1f); EndColor = new Color(1f, 0.4f, 0.1f, 0f); Glow = true;
                break;
        }
        return this;
    }

    public void Play()
    {
        startPending = false;
        EnsureBuffer();
        if (rng == 0) rng = (uint)(Seed * 2654435761u) | 1u;
        playing = true;
        elapsed = 0f;
        emitDebt = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => playing = startPending = false;

    public void Clear() => count = 0;

    /// <summary>Emits up to n particles now (thinned by the quality level).</summary>
    public void Emit(int n) => EmitExact((int)MathF.Ceiling(n * DensityFor(Quality.Level)));

    private void EmitExact(int kept)
    {
        EnsureBuffer();
        if (rng == 0) rng = (uint)(Seed * 2654435761u) | 1u;
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (var i = 0; i < kept && count < particles!.Length; i++)
        {
            ref var p = ref particles[count++];
            p.Position = origin;
            p.Velocity = Vector3.Transform(RandomDirection(), rot) * (Speed * (1f + SpeedJitter * Signed()));
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Lifetime * (1f + LifetimeJitter * Signed()));
            p.SizeScale = 1f + 0.25f * Signed();
        }
    }

    /// <summary>Size and colour of a particle now.</summary>
    public float SizeOf(in Particle p) => (StartSize + (EndSize - StartSize) * p.Progress) * p.SizeScale;
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    // Starting waits for the next step, so an effect added to a running scene and configured
    // right after (the usual way of setting one off) plays with its configured look.
    protected override void WhenEnabled()
    {
        if (PlayWhenEnabled) startPending = true;
    }

    protected override void EveryFrame() => Simulate(Engine.Time.Delta);

    /// <summary>Advances the effect by seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (startPending)
        {
            startPending = false;
            Play();
        }
        if (playing)
        {
            elapsed += dt;
            var rate = Rate * DensityFor(Quality.Level);
            emitDebt += rate * dt;
            var n = (int)emitDebt;
            if (n > 0)
            {
                emitDebt -= n;
                EmitExact(n);
            }
            if (!Looping && elapsed >= Duration) playing = false;
        }

        if (particles == null) return;
        var keep = MathF.Pow(Math.Clamp(Drag, 0f, 1f), dt);
        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
        }

        if (!playing && count == 0 && DestroyWhenDone && !Looping && IsAlive) Pools.Release(SceneObject);
    }

    /// <summary>Out of a pool again: it plays as a fresh copy would, with the same particles.</summary>
    public void Reuse()
    {
        count = 0;
        rng = 0;
        elapsed = 0f;
        emitDebt = 0f;
        playing = startPending = false;
    }

    private void EnsureBuffer()
    {
        var max = Math.Max(1, MaxParticles);
        if (particles == null || particles.Length != max)
        {
            particles = new Particle[max];
            count = 0;
        }
    }

    private Vector3 RandomDirection()
    {
        // A direction in the cone around +Z with the configured full angle.
        var half = Math.Clamp(SpreadAngle, 0f, 360f) * 0.5f * MathF.PI / 180f;
        var cosMax = MathF.Cos(MathF.Min(half, MathF.PI));
        var z = 1f - Unit() * (1f - cosMax);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var a = Unit() * MathF.Tau;
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Unit()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng & 0xFFFFFF) / 16777216f;
    }

    private float Signed() => Unit() * 2f - 1f;
}
