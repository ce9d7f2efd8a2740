namespace Wreckfield.Game;

/// <summary>Small building blocks of the game's synthesiser: pitch, oscillators and noise.</summary>
internal static class Dsp
{
    public const float TwoPi = MathF.PI * 2f;

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Softens the jump of a saw or square wave at phase <paramref name="t"/> (0..1) so it does not alias.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>A band-limited saw at phase 0..1 with phase step <paramref name="dt"/>.</summary>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>A band-limited pulse of the given width at phase 0..1.</summary>
    public static float Pulse(float phase, float dt, float width = 0.5f)
    {
        var v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, dt);
        var shifted = phase - width;
        if (shifted < 0f) shifted += 1f;
        v -= PolyBlep(shifted, dt);
        return v;
    }

    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    /// <summary>Gentle saturation for warmth: about linear near zero, never beyond ±1.</summary>
    public static float Soft(float x) => x / (1f + MathF.Abs(x));

    /// <summary>Equal-power pan: -1 left, 0 centre, 1 right.</summary>
    public static (float L, float R) Pan(float pan)
    {
        var a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI * 0.25f;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    public static float Wrap(float phase) => phase >= 1f ? phase - MathF.Floor(phase) : phase;
}

/// <summary>Repeatable white noise, so every run makes the same sounds.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>-1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state * (2f / uint.MaxValue) - 1f;
    }

    /// <summary>0..1.</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>
/// A state-variable filter (trapezoidal, stable at any cutoff) giving low, band and high pass
/// from one state; the cutoff may move every sample.
/// </summary>
internal struct Svf
{
    private float ic1;
    private float ic2;
    private float fc;
    private float q;
    private float k;
    private float a1;
    private float a2;
    private float a3;
    public float Low;
    public float Band;
    public float High;

    /// <summary>Filters one sample; <paramref name="quality"/> about 0.5 (soft) to 10 (ringing).</summary>
    public void Process(float x, float cutoffHz, float quality, float sampleRate)
    {
        // The coefficients cost a tangent: they are worked out again only when the cutoff has
        // moved by more than a fraction of a semitone, which no ear can tell from every sample.
        if (MathF.Abs(cutoffHz - fc) > fc * 0.004f || quality != q) Tune(cutoffHz, quality, sampleRate);
        var v3 = x - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }

    private void Tune(float cutoffHz, float quality, float sampleRate)
    {
        fc = cutoffHz;
        q = quality;
        var f = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        var g = MathF.Tan(MathF.PI * f / sampleRate);
        k = 1f / MathF.Max(0.05f, quality);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }
}

/// <summary>One-pole smoothing filter: a cheap low pass, and a high pass as what it removes.</summary>
internal struct OnePole
{
    private float z;

    public float LowPass(float x, float cutoffHz, float sampleRate)
    {
        var a = 1f - MathF.Exp(-Dsp.TwoPi * cutoffHz / sampleRate);
        z += a * (x - z);
        return z;
    }
}

/// <summary>Attack, decay, sustain, release; the level at a time into a note held for a given length.</summary>
internal readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public float Level(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t < held) return Held(t);
        var r = t - held;
        if (r >= Release) return 0f;
        var from = Held(held);
        return from * (1f - r / Release) * (1f - r / Release);
    }

    private float Held(float t)
    {
        if (t < Attack) return Attack <= 0f ? 1f : t / Attack;
        var d = t - Attack;
        if (Decay <= 0f) return Sustain;
        return Sustain + (1f - Sustain) * MathF.Exp(-d * 4.6f / Decay);
    }

    public float Length(float held) => held + Release;
}
