using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The garage's short interface sounds: a button click, the clunk-and-chime of a fitted wheel
/// or part, the spray-and-sparkle of a new paint, and the fanfare of a match about to start.
/// Each is rendered once, mono, and peaks a little under full scale.
/// </summary>
internal static class UiSounds
{
    public const int Rate = AudioClip.DefaultSampleRate;

    public const float ClickSeconds = 0.06f;
    public const float WheelSeconds = 0.75f;
    public const float PaintSeconds = 0.9f;
    public const float StartSeconds = 1.7f;

    public static int Frames(float seconds) => (int)(seconds * Rate);

    /// <summary>A crisp, woody tick: a falling high blip over a tiny noise transient, 60 ms.</summary>
    public static AudioClip Click()
    {
        var n = Frames(ClickSeconds);
        var data = new float[n];
        var noise = new Noise(3);
        var high = new Svf();
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var freq = 1250f + 900f * MathF.Exp(-t * 120f);
            phase += Dsp.TwoPi * freq / Rate;
            high.Process(noise.Next(), 5000f, 0.7f, Rate);
            var body = MathF.Sin(phase) * MathF.Exp(-t * 85f);
            var knock = 0.5f * MathF.Sin(Dsp.TwoPi * 420f * t) * MathF.Exp(-t * 140f);
            var tick = high.High * MathF.Exp(-t * 600f) * 1.6f;
            data[i] = (body + knock + tick) * (i < 12 ? i / 12f : 1f);
        }
        return Finish("ClickSound", data, 0.7f);
    }

    /// <summary>A ratchet's two clicks and a metal clunk, then a rising two-note chime, about 0.7 s.</summary>
    public static AudioClip WheelApplied()
    {
        var n = Frames(WheelSeconds);
        var data = new float[n];
        var noise = new Noise(5);
        var band = new Svf();
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            band.Process(noise.Next(), 2600f, 2.5f, Rate);
            // Two ratchet clicks 55 ms apart.
            var ratchet = 0f;
            foreach (var at in (ReadOnlySpan<float>)[0f, 0.055f])
                if (t >= at) ratchet += MathF.Exp(-(t - at) * 160f);
            var s = band.Band * ratchet * 1.4f;
            // The clunk: inharmonic partials of a struck steel part.
            if (t >= 0.1f)
            {
                var u = t - 0.1f;
                var e = MathF.Exp(-u * 16f);
                s += e * (0.7f * MathF.Sin(Dsp.TwoPi * 150f * u) + 0.35f * MathF.Sin(Dsp.TwoPi * 211f * u) + 0.2f * MathF.Sin(Dsp.TwoPi * 367f * u));
            }
            data[i] = s;
        }
        AddBell(data, 0.16f, Music.Pitch("E6"), 0.7f);
        AddBell(data, 0.27f, Music.Pitch("B6"), 0.8f);
        return Finish("WheelSelectSound", data, 0.75f);
    }

    /// <summary>A short aerosol hiss that sweeps up, and a sparkle of three bell notes, about 0.9 s.</summary>
    public static AudioClip PaintApplied()
    {
        var n = Frames(PaintSeconds);
        var data = new float[n];
        var noise = new Noise(9);
        var band = new Svf();
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var cutoff = 2500f + 5500f * Math.Clamp(t / 0.35f, 0f, 1f);
            band.Process(noise.Next(), cutoff, 1.2f, Rate);
            var e = t < 0.03f ? t / 0.03f : MathF.Exp(-(t - 0.03f) * 7f);
            data[i] = (band.Band * 0.8f + band.High * 0.25f) * e;
        }
        AddBell(data, 0.12f, Music.Pitch("C6"), 0.55f);
        AddBell(data, 0.2f, Music.Pitch("E6"), 0.65f);
        AddBell(data, 0.28f, Music.Pitch("G6"), 0.8f);
        AddBell(data, 0.36f, Music.Pitch("C7"), 0.6f);
        return Finish("PaintSelectSound", data, 0.75f);
    }

    /// <summary>An engine revving up under a bright major arpeggio that lands on a chord and a thump, about 1.6 s.</summary>
    public static AudioClip GameStart()
    {
        var n = Frames(StartSeconds);
        var data = new float[n];
        var filter = new Svf();
        var phase = 0f;
        var noise = new Noise(13);
        var air = new Svf();
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            // The rev: a saw gliding up with a throaty filter, fading as the chord lands.
            var freq = 70f + 160f * (1f - MathF.Exp(-t * 2.2f)) + 8f * MathF.Sin(Dsp.TwoPi * 23f * t);
            var step = freq / Rate;
            var saw = Dsp.Saw(phase, step);
            phase = Dsp.Wrap(phase + step);
            filter.Process(saw, 300f + 2200f * Math.Clamp(t / 0.6f, 0f, 1f), 2f, Rate);
            var revEnv = Math.Clamp(t / 0.05f, 0f, 1f) * (t < 0.6f ? 1f : MathF.Exp(-(t - 0.6f) * 6f));
            air.Process(noise.Next(), 1200f + 6000f * Math.Clamp(t / 0.6f, 0f, 1f), 0.8f, Rate);
            var whoosh = air.Band * 0.25f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.65f, 0f, 1f));
            var thumpT = t - 0.62f;
            var thump = thumpT >= 0f ? MathF.Sin(Dsp.TwoPi * (50f + 90f * MathF.Exp(-thumpT * 25f)) * thumpT) * MathF.Exp(-thumpT * 8f) : 0f;
            data[i] = Dsp.Soft(filter.Low * 1.5f) * 0.35f * revEnv + whoosh + 0.8f * thump;
        }
        var beat = 0.1f;
        foreach (var (name, at) in new[] { ("C5", 0f), ("E5", beat), ("G5", 2 * beat), ("C6", 3 * beat) })
            AddVoice(data, Instrument.Pluck, 0.22f + at, Music.Pitch(name), 0.85f, 0.1f, 0.9f);
        foreach (var name in new[] { "C5", "E5", "G5", "C6" })
            AddVoice(data, Instrument.Lead, 0.62f, Music.Pitch(name), 0.8f, 0.55f, 0.5f);
        AddBell(data, 0.62f, Music.Pitch("G6"), 0.7f);
        return Finish("GameStartSound", data, 0.8f);
    }

    private static void AddBell(float[] data, float at, int pitch, float velocity) =>
        AddVoice(data, Instrument.Bell, at, pitch, velocity, 0.2f, 0.6f);

    private static void AddVoice(float[] data, Instrument instrument, float at, int pitch, float velocity, float held, float gain)
    {
        var frames = (int)(Voices.Length(instrument, held) * Rate) + 1;
        var l = new float[frames];
        var r = new float[frames];
        var n = Voices.Render(instrument, pitch, velocity, held, Rate, l, r, (uint)pitch * 31u + 7u);
        var start = (int)(at * Rate);
        for (var i = 0; i < n && start + i < data.Length; i++) data[start + i] += (l[i] + r[i]) * 0.5f * gain;
    }

    /// <summary>Scales to <paramref name="peak"/>, rises over half a millisecond and fades over the last few, so no sound starts or ends on a click of its own.</summary>
    private static AudioClip Finish(string name, float[] data, float peak)
    {
        var max = 1e-6f;
        foreach (var x in data) max = MathF.Max(max, MathF.Abs(x));
        var k = peak / max;
        var fade = Math.Min(data.Length, (int)(0.004f * Rate));
        var rise = (int)(0.0005f * Rate);
        for (var i = 0; i < data.Length; i++)
        {
            var g = i < rise ? k * i / rise : k;
            var fromEnd = data.Length - 1 - i;
            if (fromEnd < fade) g *= (float)fromEnd / fade;
            data[i] *= g;
        }
        return new AudioClip(name, data, 1, Rate);
    }
}
