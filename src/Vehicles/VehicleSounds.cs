using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>
/// A car's three voices: the engine hum, the tyre skid and the impact thud, on audio sources
/// of a "Sounds" child. Clips are synthesised once and shared by every car.
/// </summary>
internal sealed class VehicleSounds
{
    private const string ChildName = "Sounds";

    private static AudioClip? engineClip;
    private static AudioClip? skidClip;
    private static AudioClip? impactClip;

    private readonly AudioSource engine;
    private readonly AudioSource skid;
    private readonly AudioSource impact;

    private VehicleSounds(AudioSource engine, AudioSource skid, AudioSource impact)
    {
        this.engine = engine;
        this.skid = skid;
        this.impact = impact;
    }

    public static VehicleSounds Create(VehicleController car)
    {
        var t = car.Transform.Find(ChildName);
        SceneObject holder;
        if (t != null) holder = t.SceneObject;
        else
        {
            holder = new SceneObject(ChildName);
            holder.Transform.SetParent(car.Transform, keepWorldPose: false);
        }
        var sources = holder.GetComponents<AudioSource>();
        AudioSource Source(int i) => i < sources.Length ? sources[i] : holder.AddComponent<AudioSource>();

        var output = VehicleSettings.Instance.SoundOutput;

        var engine = Source(0);
        engine.Clip = engineClip ??= MakeEngine();
        engine.Loop = true;
        engine.Volume = IdleVolume;
        engine.SpatialBlend = 1f;
        engine.Rolloff = AudioRolloff.Inverse;
        engine.MinDistance = 10f;
        engine.MaxDistance = 150f;

        var skid = Source(1);
        skid.Clip = skidClip ??= MakeSkid();
        skid.Loop = true;
        skid.Volume = 0f;
        skid.SpatialBlend = 1f;
        skid.Rolloff = AudioRolloff.Inverse;
        skid.MinDistance = 10f;
        skid.MaxDistance = 100f;

        var impact = Source(2);
        impact.Clip = impactClip ??= MakeImpact();
        // Looped and paused after each thud, so a crash reuses the voice instead of making one.
        impact.Loop = true;
        impact.SpatialBlend = 1f;
        impact.Rolloff = AudioRolloff.Inverse;
        impact.MinDistance = 10f;
        impact.MaxDistance = 150f;
        engine.Output = skid.Output = impact.Output = output;
        return new VehicleSounds(engine, skid, impact);
    }

    /// <summary>
    /// Per frame: engine pitch follows the revs, the skid follows the sliding. Loops are paused
    /// rather than stopped, so they pick up again without new voices.
    /// </summary>
    public void Update(VehicleController car)
    {
        if (!engine.IsActiveAndEnabled) return;
        if (car.EngineRunning)
        {
            Resume(engine);
            engine.Pitch = 0.6f + car.EngineRevs * 1.4f;
            engine.Volume = IdleVolume + (FullVolume - IdleVolume) * car.ThrottleInput;
        }
        else if (engine.IsPlaying) engine.Pause();

        var slip = MathUtil.InverseLerp(2f, 8f, car.SkidAmount);
        skid.Volume = slip * 0.45f;
        if (slip > 0.01f) Resume(skid);
        else if (skid.IsPlaying) skid.Pause();

        if (impact.IsPlaying && impact.Time >= ImpactLength) impact.Pause();
    }

    private static void Resume(AudioSource s)
    {
        if (s.IsPaused) s.Resume();
        else if (!s.IsPlaying) s.Play();
    }

    /// <summary>Per physics step: the engine note eases toward the revs so gear changes do not click.</summary>
    public void Step(VehicleController car)
    {
        if (!car.EngineRunning || !engine.IsActiveAndEnabled) return;
        var target = 0.6f + car.EngineRevs * 1.4f;
        engine.Pitch = MathUtil.Lerp(engine.Pitch, target, 0.3f);
    }

    public void Impact(float speed)
    {
        if (!impact.IsActiveAndEnabled || speed < 3f) return;
        // Restarting the one voice (rather than layering one-shots) keeps crashes allocation free.
        impact.Volume = Math.Clamp(speed / 20f, 0.2f, 1f);
        impact.Play();
    }

    // ----- synthesis -----

    /// <summary>
    /// The engine loop's volume at idle and at full throttle. The arena's music plays at 0.4, so
    /// the player's own engine, heard from just behind the car, sits under it rather than over it.
    /// </summary>
    private const float IdleVolume = 0.1f, FullVolume = 0.18f;

    private static AudioClip MakeEngine()
    {
        // A 1 s loop of harmonics of 55 Hz whose phases close at the loop point, with an 11 Hz
        // lope. The fundamental is kept low and the upper harmonics carry the engine: a growl
        // that reads as a motor at a modest level instead of a sub-bass rumble that covers the
        // music's bass line.
        return AudioClip.Generate("CarEngine", 1f, t =>
        {
            var p = 2f * MathF.PI * 55f * t;
            var lope = 0.85f + 0.15f * MathF.Sin(p * 0.2f);
            return lope * (0.22f * MathF.Sin(p) + 0.3f * MathF.Sin(2f * p + 0.3f) + 0.22f * MathF.Sin(3f * p + 1.1f)
                   + 0.14f * MathF.Sin(4f * p + 2.0f) + 0.07f * MathF.Sin(6f * p + 0.7f));
        }, 22050);
    }

    private static AudioClip MakeSkid()
    {
        var noise = new GameNoise(7);
        return AudioClip.Generate("CarSkid", 0.5f, t =>
        {
            var squeal = MathF.Sin(2f * MathF.PI * 880f * t) * 0.25f;
            return squeal + noise.Next() * 0.35f;
        }, 22050);
    }

    private const float ImpactLength = 0.35f;

    private static AudioClip MakeImpact()
    {
        var noise = new GameNoise(11);
        // The thud, then silence the source is paused in long before it would loop.
        return AudioClip.Generate("CarImpact", 1f, t =>
        {
            if (t > ImpactLength) return 0f;
            var env = MathF.Exp(-t * 14f);
            return env * (0.6f * MathF.Sin(2f * MathF.PI * 70f * t) + 0.5f * noise.Next());
        }, 22050);
    }

    /// <summary>Repeatable white noise, so the clips are the same every run.</summary>
    private sealed class GameNoise(uint seed)
    {
        private uint state = seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
