/*
 * Synthesises single notes and drum hits into the left and right buffers that the caller supplies.
 * A caller sizes those buffers from Length, then calls Render, which works out the same length
 * again, turns pitch into hertz, limits the velocity and hands over to the instrument's own
 * private method. That method overwrites the frames from index 0, and Render returns how many
 * there are so the caller knows how much to mix. The class has no fields: phases, filters,
 * envelopes and noise are locals that start afresh with each note, and variation between hits
 * comes in through the seed. Lengths and decay rates belong together, since a voice must be quiet
 * by the time its length runs out.
 */
namespace Wreckfield.Game;

/// <summary>
/// How each instrument of the synthesiser sounds: one note rendered into a stereo scratch
/// buffer. Exponential decays run as per-sample multipliers, so a note costs a handful of
/// multiplies and one or two sines per sample.
/// </summary>
internal static class Voices
{
    /// <summary>Seconds a note of the instrument sounds when held for <paramref name="held"/> seconds.</summary>
    public static float Length(Instrument instrument, float held) => instrument switch
    {
        Instrument.Pad => held + 1.4f,
        Instrument.Keys => held + 0.35f,
        Instrument.Bell => MathF.Max(held, 0.3f) + 1.8f,
        Instrument.Pluck => 1.1f,
        Instrument.Lead => held + 0.18f,
        Instrument.Stab => MathF.Min(held, 0.25f) + 0.08f,
        Instrument.Bass => held + 0.12f,
        Instrument.DriveBass => held + 0.06f,
        Instrument.Kick => 0.55f,
        Instrument.Snare => 0.4f,
        Instrument.Clap => 0.35f,
        Instrument.HatClosed => 0.09f,
        Instrument.HatOpen => MathF.Min(held, 0.45f) + 0.06f,
        Instrument.Shaker => 0.12f,
        Instrument.Crash => 2.8f,
        Instrument.Tom => 0.55f,
        _ => held,
    };

    /// <summary>Renders one note into <paramref name="l"/>, <paramref name="r"/> from index 0; returns the frames written.</summary>
    public static int Render(Instrument instrument, float pitch, float velocity, float held, int rate, float[] l, float[] r, uint seed)
    {
        // A buffer shorter than the note cuts the note off. Only l is measured, so r must be at
        // least as long.
        var frames = Math.Min(l.Length, (int)(Length(instrument, held) * rate));
        // The voices assign every frame, so this matters for an instrument without a case below:
        // it yields silence instead of the samples an earlier note left in a reused buffer.
        Array.Clear(l, 0, frames);
        Array.Clear(r, 0, frames);
        var f = Dsp.MidiToHz(pitch);
        // The voices' gain and brightness formulas count on 0 to 1; a louder request plays as 1.
        var v = Math.Clamp(velocity, 0f, 1f);
        switch (instrument)
        {
            case Instrument.Pad: Pad(f, v, held, rate, l, r, frames, seed); break;
            case Instrument.Keys: Keys(f, v, held, rate, l, r, frames); break;
            case Instrument.Bell: Bell(f, v, rate, l, r, frames); break;
            case Instrument.Pluck: Pluck(f, v, rate, l, r, frames); break;
            case Instrument.Lead: Lead(f, v, held, rate, l, r, frames); break;
            case Instrument.Stab: Stab(f, v, held, rate, l, r, frames); break;
            case Instrument.Bass: Bass(f, v, held, rate, l, r, frames); break;
            case Instrument.DriveBass: DriveBass(f, v, held, rate, l, r, frames); break;
            case Instrument.Kick: Kick(v, rate, l, r, frames, seed); break;
            case Instrument.Snare: Snare(v, rate, l, r, frames, seed); break;
            case Instrument.Clap: Clap(v, rate, l, r, frames, seed); break;
            // Both hats share one voice. The closed one dies at 55 per second, the open one at 7,
            // with its velocity scaled down to 0.8.
            case Instrument.HatClosed: Hat(v, 55f, rate, l, r, frames, seed); break;
            case Instrument.HatOpen: Hat(v * 0.8f, 7f, rate, l, r, frames, seed); break;
            case Instrument.Shaker: Shaker(v, rate, l, r, frames, seed); break;
            case Instrument.Crash: Crash(v, rate, l, r, frames, seed); break;
            case Instrument.Tom: Tom(f, v, rate, l, r, frames); break;
        }
        return frames;
    }

    /// <summary>
    /// The factor to multiply by once per sample so that a level falls by e to the power of
    /// -perSecond in one second, whatever the sample rate. With 7 per second, a level is down to
    /// about 37 % after 1/7 s.
    /// </summary>
    private static float Decay(float perSecond, int rate) => MathF.Exp(-perSecond / rate);

    // ----- tonal -----

    private static void Pad(float f, float v, float held, int rate, float[] l, float[] r, int frames, uint seed)
    {
        var env = new Envelope(0.45f, 1.6f, 0.75f, 1.3f);
        // Detuning in hundredths of a semitone, matched by index with the pans below, so the flat
        // saws lean to one side and the sharp ones to the other. At 440 Hz the outer two run at
        // about 437.0 and 442.8 Hz and beat slowly against each other.
        ReadOnlySpan<float> cents = [-12f, -4f, 5f, 11f];
        ReadOnlySpan<float> pans = [-0.8f, -0.3f, 0.3f, 0.8f];
        Span<float> phase = stackalloc float[4];
        Span<float> step = stackalloc float[4];
        Span<float> gl = stackalloc float[4];
        Span<float> gr = stackalloc float[4];
        var noise = new Noise(seed);
        for (var k = 0; k < 4; k++)
        {
            // Seeded start phases keep the four saws from starting in step, and let notes with
            // different seeds start differently.
            phase[k] = noise.Unit();
            step[k] = f * MathF.Pow(2f, cents[k] / 1200f) / rate;
            (gl[k], gr[k]) = Dsp.Pan(pans[k]);
        }
        var fl = new Svf();
        var fr = new Svf();
        var dt = 1f / rate;
        // Velocity moves the level only between half and full, so a soft pad note still carries.
        var amp = 0.16f * (0.5f + 0.5f * v);
        for (var i = 0; i < frames; i++)
        {
            var t = i * dt;
            var e = env.Level(t, held);
            float sl = 0f, sr = 0f;
            for (var k = 0; k < 4; k++)
            {
                var s = Dsp.Saw(phase[k], step[k]);
                phase[k] += step[k];
                // One subtraction is enough because a step is far below one cycle: 440 Hz at 48000
                // frames per second advances about 0.009.
                if (phase[k] >= 1f) phase[k] -= 1f;
                sl += s * gl[k];
                sr += s * gr[k];
            }
            // The filter breathes open with the swell and a slow wobble.
            var cutoff = f * 1.5f + 700f + 1300f * e + 250f * MathF.Sin(t * 1.3f);
            // Each channel needs its own filter, as the filter carries state from sample to
            // sample. The envelope acts twice, on the cutoff here and on the level below, so the
            // pad dulls as it fades.
            fl.Process(sl, cutoff, 0.6f, rate);
            fr.Process(sr, cutoff, 0.6f, rate);
            l[i] = fl.Low * e * amp;
            r[i] = fr.Low * e * amp;
        }
    }

    private static void Keys(float f, float v, float held, int rate, float[] l, float[] r, int frames)
    {
        // Two-operator FM: the modulator's depth falls away, so each note starts bright and mellows.
        var w = Dsp.TwoPi * f / rate;
        // A harder note is brighter as well as louder: the modulation depth starts between 0.6 and
        // 2.8.
        var index = 0.6f + 2.2f * v;
        var indexDecay = Decay(2.8f, rate);
        var body = 1f;
        var bodyDecay = Decay(0.9f, rate);
        // The tine is a short glint at four times the pitch. After 0.1 s it is down to about 25 %,
        // while the body still has about 91 %.
        var tine = 0.14f * v;
        var tineDecay = Decay(14f, rate);
        var releaseStart = (int)(held * rate);
        // The straight-line release takes 0.3 s, inside the 0.35 s that Length adds after the held
        // time, so the note reaches zero before its frames run out. A longer release here needs a
        // longer Length.
        var releaseLen = 0.3f * rate;
        var amp = 0.26f * (0.35f + 0.65f * v);
        var attack = 0.003f * rate;
        for (var i = 0; i < frames; i++)
        {
            var p = w * i;
            var s = MathF.Sin(p + index * MathF.Sin(p)) * body + tine * MathF.Sin(p * 4.0f + 0.5f * MathF.Sin(p * 14f));
            index *= indexDecay;
            body *= bodyDecay;
            tine *= tineDecay;
            var g = i < attack ? i / attack : 1f;
            if (i > releaseStart) g *= MathF.Max(0f, 1f - (i - releaseStart) / releaseLen);
            // A slow stereo sway, like a rotating speaker at rest.
            var sway = 0.22f * MathF.Sin(i * (Dsp.TwoPi * 3.2f / rate));
            // The sway is added to one side and taken from the other, so the sum of both channels
            // stays the same and only the position moves, by up to 22 %.
            var o = s * g * amp;
            l[i] = o * (1f - sway);
            r[i] = o * (1f + sway);
        }
    }

    /// <summary>
    /// Takes no held time: the bell rings freely, and holding it only makes Length keep more of the
    /// tail. At the shortest length, 2.1 s, the level has fallen to about 2 %.
    /// </summary>
    private static void Bell(float f, float v, int rate, float[] l, float[] r, int frames)
    {
        var w = Dsp.TwoPi * f / rate;
        var w2 = w * 1.0017f; // a hair sharp in the right ear: shimmer
        var index = 1.2f + 2.5f * v;
        var indexDecay = Decay(3.5f, rate);
        var amp = 0.2f * (0.4f + 0.6f * v);
        var ampDecay = Decay(1.9f, rate);
        var attack = 0.002f * rate;
        for (var i = 0; i < frames; i++)
        {
            // The modulator runs at 3.5 times the pitch, which puts partials between the harmonics
            // and gives the metallic tone. For a 400 Hz note the first pair falls at 1000 and 1800
            // Hz. Both ears share it and differ only in their carrier.
            var m = index * MathF.Sin(w * 3.5f * i);
            var g = amp * (i < attack ? i / attack : 1f);
            l[i] = MathF.Sin(w * i + m) * g;
            r[i] = MathF.Sin(w2 * i + m) * g;
            index *= indexDecay;
            amp *= ampDecay;
        }
    }

    /// <summary>
    /// Ignores the held time, like the bell. The level falls at 4.5 per second and is under 1 %
    /// when the fixed 1.1 s end.
    /// </summary>
    private static void Pluck(float f, float v, int rate, float[] l, float[] r, int frames)
    {
        var step = f / rate;
        float pSaw = 0f, pSq = 0.25f;
        var filter = new Svf();
        var env = 1f;
        var envDecay = Decay(4.5f, rate);
        var bright = 1f;
        var brightDecay = Decay(16f, rate);
        var amp = 0.22f * (0.4f + 0.6f * v);
        for (var i = 0; i < frames; i++)
        {
            var s = 0.6f * Dsp.Saw(pSaw, step) + 0.4f * Dsp.Pulse(pSq, step, 0.3f);
            pSaw = Dsp.Wrap(pSaw + step);
            pSq = Dsp.Wrap(pSq + step);
            // The filter closes much faster than the level falls, which makes the plucked attack.
            // At 440 Hz and velocity 0.75 the cutoff starts near 3680 Hz, is near 1160 Hz after
            // 0.1 s and settles towards 528 Hz.
            filter.Process(s, f * 1.2f + 4200f * bright * v, 1.3f, rate);
            // The ramp over 40 frames, about a millisecond, avoids a click at the start.
            var o = filter.Low * env * amp * (i < 40 ? i / 40f : 1f);
            l[i] = o;
            r[i] = o;
            env *= envDecay;
            bright *= brightDecay;
        }
    }

    private static void Lead(float f, float v, float held, int rate, float[] l, float[] r, int frames)
    {
        var env = new Envelope(0.008f, 0.25f, 0.8f, 0.14f);
        var filterEnv = new Envelope(0.01f, 0.35f, 0.35f, 0.14f);
        float p1 = 0f, p2 = 0.37f, p3 = 0.6f;
        // The two detuned saws lean to opposite sides: a wide lead with a solid middle.
        var filterL = new Svf();
        var filterR = new Svf();
        var dt = 1f / rate;
        var amp = 0.17f * (0.5f + 0.5f * v);
        for (var i = 0; i < frames; i++)
        {
            var t = i * dt;
            // Vibrato creeps in on held notes.
            var vib = 1f + 0.006f * MathF.Sin(Dsp.TwoPi * 5.6f * t) * Math.Clamp((t - 0.18f) * 4f, 0f, 1f);
            // The steps are worked out anew for each sample because the vibrato bends them. It is
            // absent until 0.18 s and reaches its full 0.6 % at 0.43 s. For a 440 Hz note the saws
            // sit near 441.5 and 438.5 Hz, and the third oscillator an octave below.
            var s1 = f * 1.0035f * vib / rate;
            var s2 = f * 0.9965f * vib / rate;
            var s3 = f * 0.5f * vib / rate;
            var a = Dsp.Saw(p1, s1);
            var b = Dsp.Saw(p2, s2);
            var sub = 0.25f * Dsp.Pulse(p3, s3, 0.5f);
            p1 = Dsp.Wrap(p1 + s1);
            p2 = Dsp.Wrap(p2 + s2);
            p3 = Dsp.Wrap(p3 + s3);
            var cutoff = 700f + f * 1.5f + 2800f * filterEnv.Level(t, held);
            // The weights are mirrored between the channels, so each saw leans to one side while
            // both sides carry the same total and the same sub.
            filterL.Process(0.65f * a + 0.25f * b + sub, cutoff, 1.5f, rate);
            filterR.Process(0.25f * a + 0.65f * b + sub, cutoff, 1.5f, rate);
            var e = env.Level(t, held) * amp;
            // Saturation comes before the envelope and velocity, so the drive stays the same while
            // the note fades and only its loudness changes.
            l[i] = Dsp.Soft(filterL.Low * 1.4f) * e;
            r[i] = Dsp.Soft(filterR.Low * 1.4f) * e;
        }
    }

    private static void Stab(float f, float v, float held, int rate, float[] l, float[] r, int frames)
    {
        var step = f / rate;
        float p1 = 0f, p2 = 0.5f, p3 = 0.25f;
        var filterL = new Svf();
        var filterR = new Svf();
        var bright = 1f;
        var brightDecay = Decay(15f, rate);
        // Length applies the same 0.25 s cap and adds the 0.08 s release used below; change them
        // together. Holding a stab longer changes nothing.
        var hold = Math.Min(held, 0.25f) * rate;
        var amp = 0.14f * (0.4f + 0.6f * v);
        for (var i = 0; i < frames; i++)
        {
            var pulse = 0.5f * Dsp.Pulse(p1, step, 0.35f);
            var sawL = 0.5f * Dsp.Saw(p2, step * 1.006f);
            var sawR = 0.5f * Dsp.Saw(p3, step * 0.994f);
            // Each phase must advance by the very step its oscillator was given, detuning
            // included.
            p1 = Dsp.Wrap(p1 + step);
            p2 = Dsp.Wrap(p2 + step * 1.006f);
            p3 = Dsp.Wrap(p3 + step * 0.994f);
            var cutoff = 500f + 3200f * bright;
            filterL.Process(pulse + sawL, cutoff, 1.2f, rate);
            filterR.Process(pulse + sawR, cutoff, 1.2f, rate);
            bright *= brightDecay;
            var g = (i < 60 ? i / 60f : i < hold ? 1f : MathF.Max(0f, 1f - (i - hold) / (0.08f * rate))) * amp;
            l[i] = filterL.Low * g;
            r[i] = filterR.Low * g;
        }
    }

    private static void Bass(float f, float v, float held, int rate, float[] l, float[] r, int frames)
    {
        var env = new Envelope(0.006f, 0.5f, 0.55f, 0.1f);
        var w = Dsp.TwoPi * f / rate;
        var step = f / rate;
        var phase = 0f;
        var lp = new OnePole();
        var dt = 1f / rate;
        var amp = 0.42f * (0.5f + 0.5f * v);
        for (var i = 0; i < frames; i++)
        {
            // Only the saw is filtered, which gives the bass some edge while the sines below keep
            // their full weight.
            var saw = lp.LowPass(Dsp.Saw(phase, step), 520f, rate);
            phase = Dsp.Wrap(phase + step);
            var s = MathF.Sin(w * i) + 0.3f * MathF.Sin(2f * w * i) + 0.35f * saw;
            var o = Dsp.Soft(s * 0.9f) * env.Level(i * dt, held) * amp;
            l[i] = o;
            r[i] = o;
        }
    }

    private static void DriveBass(float f, float v, float held, int rate, float[] l, float[] r, int frames)
    {
        var step = f / rate;
        var w = Dsp.TwoPi * f / rate;
        float p1 = 0f, p2 = 0.5f;
        var filter = new Svf();
        var bright = 1f;
        var brightDecay = Decay(9f, rate);
        var hold = held * rate;
        var amp = 0.34f * (0.5f + 0.5f * v);
        for (var i = 0; i < frames; i++)
        {
            var s = 0.55f * Dsp.Saw(p1, step) + 0.45f * Dsp.Pulse(p2, step, 0.5f);
            p1 = Dsp.Wrap(p1 + step);
            p2 = Dsp.Wrap(p2 + step);
            // The cutoff falls from a bright start to just above the note: at 55 Hz from 1770
            // towards 270 Hz.
            filter.Process(s, 160f + f * 2f + 1500f * bright, 1.1f, rate);
            bright *= brightDecay;
            // The 0.05 s release fits inside the 0.06 s that Length adds after the held time.
            var g = i < 100 ? i / 100f : i < hold ? 1f : MathF.Max(0f, 1f - (i - hold) / (0.05f * rate));
            // The sine joins after the filter and the saturation, so the fundamental stays firm
            // however the upper part is shaped.
            var o = (Dsp.Soft(filter.Low * 1.8f) + 0.55f * MathF.Sin(w * i)) * g * amp;
            l[i] = o;
            r[i] = o;
        }
    }

    // ----- drums -----

    private static void Kick(float v, int rate, float[] l, float[] r, int frames, uint seed)
    {
        var noise = new Noise(seed);
        var phase = 0f;
        var amp = 1f;
        var ampDecay = Decay(7.5f, rate);
        var sweep = 1f;
        var sweepDecay = Decay(30f, rate);
        // The noise click is gone within a few milliseconds and only marks the beater's hit.
        var click = 0.35f;
        var clickDecay = Decay(350f, rate);
        var g = 0.78f * (0.4f + 0.6f * v);
        for (var i = 0; i < frames; i++)
        {
            // The pitch is fixed, not taken from the note: it drops from 171 Hz towards 46 Hz and
            // is near 52 Hz after 0.1 s.
            var freq = 46f + 125f * sweep;
            // The frequency changes with each sample, so the phase has to be summed; multiplying
            // the current frequency by the time would bend the pitch wrongly.
            phase += Dsp.TwoPi * freq / rate;
            var s = MathF.Sin(phase) * amp + click * noise.Next();
            var o = Dsp.Soft(s * 1.6f) * g * (i < 20 ? i / 20f : 1f);
            l[i] = o;
            r[i] = o;
            amp *= ampDecay;
            sweep *= sweepDecay;
            click *= clickDecay;
        }
    }

    private static void Snare(float v, int rate, float[] l, float[] r, int frames, uint seed)
    {
        var noise = new Noise(seed);
        var band = new Svf();
        var w1 = Dsp.TwoPi * 190f / rate;
        var w2 = Dsp.TwoPi * 330f / rate;
        var tone = 0.55f;
        var toneDecay = Decay(24f, rate);
        var hiss = 0.9f;
        var hissDecay = Decay(13f, rate);
        var g = 0.42f * (0.35f + 0.65f * v);
        for (var i = 0; i < frames; i++)
        {
            band.Process(noise.Next(), 3200f, 0.7f, rate);
            // The drum tone dies faster than the noise. After 0.1 s the tone's level is about 0.05
            // and the hiss still about 0.25, so the hit ends as a rattle.
            var s = tone * (MathF.Sin(w1 * i) + 0.5f * MathF.Sin(w2 * i)) + hiss * (band.Band + 0.35f * band.High);
            var o = s * g * (i < 10 ? i / 10f : 1f);
            l[i] = o;
            r[i] = o;
            tone *= toneDecay;
            hiss *= hissDecay;
        }
    }

    private static void Clap(float v, int rate, float[] l, float[] r, int frames, uint seed)
    {
        var noise = new Noise(seed);
        var band = new Svf();
        var g = 0.5f * (0.35f + 0.65f * v);
        var burst = 0.011f * rate;
        for (var i = 0; i < frames; i++)
        {
            band.Process(noise.Next(), 1150f, 1.4f, rate);
            var t = (float)i / rate;
            float e;
            // Three bursts of 11 ms imitate several hands, and one longer tail follows from 33 ms
            // on. The remainder restarts the decay at each burst: at 12 ms, into is 1 ms and the
            // level is back at about 0.85, after falling to about 0.17 at the end of the first
            // burst.
            if (i < burst * 3)
            {
                var into = i % burst / rate;
                e = MathF.Exp(-into * 160f);
            }
            else e = 0.85f * MathF.Exp(-(t - 0.033f) * 11f);
            var o = band.Band * e * g * 2.2f;
            l[i] = o;
            r[i] = o;
        }
    }

    private static void Hat(float v, float decayPerSecond, int rate, float[] l, float[] r, int frames, uint seed)
    {
        // Six square waves at clashing pitches plus noise: the metal of a cymbal.
        ReadOnlySpan<float> ratios = [205.3f, 304.4f, 369.6f, 522.7f, 540f, 800f];
        Span<float> phase = stackalloc float[6];
        var noise = new Noise(seed);
        var high = new Svf();
        var amp = 1f;
        var ampDecay = Decay(decayPerSecond, rate);
        var g = 0.26f * (0.3f + 0.7f * v);
        var fade = 0.04f * rate;
        for (var i = 0; i < frames; i++)
        {
            var metal = 0f;
            for (var k = 0; k < 6; k++)
            {
                // The table holds frequencies in hertz, scaled here to about 370 to 1440 Hz
                // whatever the note's pitch. The high-pass below leaves mainly their upper
                // harmonics.
                phase[k] = Dsp.Wrap(phase[k] + ratios[k] * 1.8f / rate);
                metal += phase[k] < 0.5f ? 1f : -1f;
            }
            high.Process(metal * 0.12f + noise.Next() * 0.6f, 7500f, 0.9f, rate);
            // The last 40 ms fade to zero because an open hat can be cut while still loud: with
            // 0.1 s held, its decay alone leaves about a third of the level at the end.
            var tail = i > frames - fade ? (frames - i) / fade : 1f;
            var o = high.High * amp * g * tail;
            l[i] = o * 0.85f;
            r[i] = o;
            amp *= ampDecay;
        }
    }

    private static void Shaker(float v, int rate, float[] l, float[] r, int frames, uint seed)
    {
        var noise = new Noise(seed);
        var band = new Svf();
        var g = 0.16f * (0.3f + 0.7f * v);
        var attack = 0.012f * rate;
        var amp = 1f;
        var ampDecay = Decay(38f, rate);
        for (var i = 0; i < frames; i++)
        {
            band.Process(noise.Next(), 5800f, 1.1f, rate);
            // The grains swell for 12 ms before they decay. The decaying level stays at 1 until
            // then, so the two parts meet without a jump.
            var e = i < attack ? i / attack : amp;
            if (i >= attack) amp *= ampDecay;
            var o = band.Band * e * g;
            l[i] = o;
            r[i] = o * 0.8f;
        }
    }

    private static void Crash(float v, int rate, float[] l, float[] r, int frames, uint seed)
    {
        var nl = new Noise(seed);
        // The right side gets its own noise from a scrambled seed, which makes the crash wide,
        // while the metal part is common to both. The unsigned product wraps around by default,
        // which is harmless for a seed.
        var nr = new Noise(seed * 2654435761u + 1);
        var hl = new Svf();
        var hr = new Svf();
        ReadOnlySpan<float> ratios = [205.3f, 304.4f, 369.6f, 522.7f, 540f, 800f];
        Span<float> phase = stackalloc float[6];
        var amp = 1f;
        var ampDecay = Decay(1.4f, rate);
        var g = 0.2f * (0.3f + 0.7f * v);
        var fade = 0.3f * rate;
        for (var i = 0; i < frames; i++)
        {
            var metal = 0f;
            for (var k = 0; k < 6; k++)
            {
                phase[k] = Dsp.Wrap(phase[k] + ratios[k] * 1.3f / rate);
                metal += phase[k] < 0.5f ? 1f : -1f;
            }
            hl.Process(nl.Next() * 0.7f + metal * 0.08f, 3600f, 0.7f, rate);
            hr.Process(nr.Next() * 0.7f + metal * 0.08f, 3900f, 0.7f, rate);
            // After 2.5 s the decay has only reached about 3 %, so the last 0.3 s are faded to
            // zero to end without a click.
            var tail = i > frames - fade ? (frames - i) / fade : 1f;
            var e = amp * g * tail * (i < 30 ? i / 30f : 1f);
            l[i] = hl.High * e;
            r[i] = hr.High * e;
            amp *= ampDecay;
        }
    }

    private static void Tom(float f, float v, int rate, float[] l, float[] r, int frames)
    {
        var phase = 0f;
        var amp = 1f;
        var ampDecay = Decay(7f, rate);
        var sweep = 1f;
        var sweepDecay = Decay(18f, rate);
        var g = 0.5f * (0.4f + 0.6f * v);
        for (var i = 0; i < frames; i++)
        {
            // The pitch starts half as high again and settles on the note: A3 begins at 330 Hz, is
            // near 238 Hz after 0.1 s and approaches 220 Hz.
            phase += Dsp.TwoPi * f * (1f + 0.5f * sweep) / rate;
            var o = Dsp.Soft(MathF.Sin(phase) * amp * 1.3f) * g * (i < 20 ? i / 20f : 1f);
            l[i] = o;
            r[i] = o;
            amp *= ampDecay;
            sweep *= sweepDecay;
        }
    }
}
