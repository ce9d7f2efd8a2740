namespace Wreckfield.Game;

/// <summary>
/// The game's two pieces, written out bar by bar. The garage tune is a relaxed, warm D major
/// groove; the arena tune a driving A minor track. Each is sixteen bars in four sections, and
/// the last section leads back into the first so the loop never seems to restart.
/// </summary>
internal static class Themes
{
    // ----- the garage: 100 bpm, D major, 38.4 s -----

    /// <summary>Sections: intro (pads, keys, a bell hook), theme (groove and melody), theme again (answer phrase), bridge (ii–IV–iii–vi–IV–V, arpeggios, a tom fill).</summary>
    public static Song Menu()
    {
        var song = new Song("MenuMusic", 100f, 16) { RoomSize = 0.82f, ReverbReturn = 1.0f, EchoBeats = 0.75f, EchoFeedback = 0.38f };
        // One chord per bar; bar 15 and 16 change halfway.
        (string Root, string Quality, float Beat, float Beats)[] chords =
        [
            ("D4", "maj7", 0, 4), ("B3", "min7", 4, 4), ("G3", "maj7", 8, 4), ("A3", "sus4", 12, 2), ("A3", "dom7", 14, 2),
            ("D4", "maj7", 16, 4), ("F#3", "min7", 20, 4), ("G3", "maj7", 24, 4), ("A3", "dom7", 28, 4),
            ("B3", "min7", 32, 4), ("G3", "maj7", 36, 4), ("D4", "maj7", 40, 4), ("A3", "dom7", 44, 4),
            ("E3", "min7", 48, 4), ("G3", "maj7", 52, 4), ("F#3", "min7", 56, 2), ("B3", "min7", 58, 2), ("G3", "maj7", 60, 2), ("A3", "sus4", 62, 1), ("A3", "dom7", 63, 1),
        ];

        var pad = song.Track(Instrument.Pad, 0.55f, 0f, reverb: 0.45f, duck: 0.25f);
        var keys = song.Track(Instrument.Keys, 0.6f, -0.15f, reverb: 0.3f, echo: 0.1f);
        var bass = song.Track(Instrument.Bass, 0.85f, 0f, reverb: 0.05f);
        var bell = song.Track(Instrument.Bell, 1.0f, 0.15f, reverb: 0.4f, echo: 0.3f);
        var pluck = song.Track(Instrument.Pluck, 0.55f, 0.25f, reverb: 0.3f, echo: 0.45f);
        var kick = song.Track(Instrument.Kick, 0.8f);
        var snare = song.Track(Instrument.Snare, 0.5f, 0.05f, reverb: 0.25f);
        var hat = song.Track(Instrument.HatClosed, 0.75f, 0.3f, reverb: 0.05f);
        var openHat = song.Track(Instrument.HatOpen, 0.4f, 0.3f, reverb: 0.1f);
        var shaker = song.Track(Instrument.Shaker, 0.7f, -0.35f, reverb: 0.1f);
        var tom = song.Track(Instrument.Tom, 0.7f, 0f, reverb: 0.2f);
        var crash = song.Track(Instrument.Crash, 0.45f, 0f, reverb: 0.3f);

        foreach (var (root, quality, beat, beats) in chords)
        {
            var tones = Music.Chord(root, quality);
            foreach (var p in Voicing(tones, 52)) pad.Add(beat, beats, p, 0.7f);
            var bar = (int)(beat / 4);
            var section = bar / 4;
            var comp = Voicing(tones, 59);
            if (section == 0)
            {
                foreach (var p in comp) keys.Add(beat, MathF.Min(beats, 2f), p, 0.5f);
                if (beats >= 4) foreach (var p in comp) keys.Add(beat + 2.5f, 1.5f, p, 0.42f);
            }
            else if (beats >= 4)
            {
                foreach (var p in comp)
                {
                    keys.Add(beat, 1.4f, p, 0.62f);
                    keys.Add(beat + 1.5f, 0.9f, p, 0.45f);
                    keys.Add(beat + 3f, 0.9f, p, 0.5f);
                }
            }
            else foreach (var p in comp) keys.Add(beat, beats * 0.9f, p, 0.55f);

            // Bass: the root in the second octave, with fifths and octaves once the groove is in.
            var pc = tones[0] % 12;
            var r = 36 + pc - (pc > 7 ? 12 : 0);
            if (section == 0 || beats < 4)
            {
                bass.Add(beat, beats * 0.62f, r, 0.75f);
                bass.Add(beat + beats * 0.625f, beats * 0.3f, r + 7, 0.6f);
            }
            else
            {
                bass.Add(beat, 1.4f, r, 0.85f);
                bass.Add(beat + 1.5f, 0.45f, r, 0.6f);
                bass.Add(beat + 2f, 0.9f, r + 7, 0.7f);
                bass.Add(beat + 3f, 0.45f, r + 12, 0.65f);
                bass.Add(beat + 3.5f, 0.45f, r + 7, 0.6f);
            }
        }

        // The bell's hook in the intro, then the melody and its answer.
        bell.Line(8, "D6:0.5 B5:0.5 A5:1 F#5:2");
        bell.Line(12, "E5:1 F#5:0.5 E5:0.5 C#5:2", 0.7f);
        var b = bell.Line(16, "F#5:1 A5:0.5 B5:0.5 A5:1 F#5:1");
        b = bell.Line(b, "E5:1.5 F#5:0.5 C#5:1 A4:1");
        b = bell.Line(b, "B4:0.5 D5:0.5 E5:0.5 F#5:0.5 G5:1 F#5:0.5 E5:0.5");
        b = bell.Line(b, "E5:3 r:0.5 A4:0.5");
        b = bell.Line(b, "D5:1 F#5:0.5 A5:0.5 B5:1.5 A5:0.5");
        b = bell.Line(b, "G5:1 F#5:0.5 E5:0.5 D5:1 B4:1");
        b = bell.Line(b, "A4:0.5 D5:0.5 F#5:1 E5:0.5 D5:0.5 E5:1");
        bell.Line(b, "C#5:2 E5:1 A5:1!");

        // Bridge: eighth-note arpeggios over the chords, an octave up, with echoes.
        for (var bar = 12; bar < 16; bar++)
        {
            foreach (var (root, quality, beat, beats) in chords)
            {
                if ((int)(beat / 4) != bar) continue;
                var tones = Voicing(Music.Chord(root, quality), 74);
                for (var k = 0; k < beats * 2; k++)
                {
                    var idx = k % (tones.Length * 2 - 2);
                    if (idx >= tones.Length) idx = tones.Length * 2 - 2 - idx;
                    pluck.Add(beat + k * 0.5f, 0.45f, tones[idx], k % 2 == 0 ? 0.75f : 0.55f);
                }
            }
        }

        // Drums: a soft intro, the groove, a breakdown, a fill back to the top.
        for (var bar = 0; bar < 16; bar++)
        {
            var at = bar * 4f;
            var section = bar / 4;
            if (section == 0)
            {
                hat.Pattern(at, "x.x.x.x.", 0.5f, velocity: 0.45f);
                if (bar % 2 == 0) Kick(song, kick, at, "x.......", 0.5f, 0.6f);
                continue;
            }
            var breakdown = bar is 12 or 13;
            if (!breakdown) Kick(song, kick, at, "x.......x.x.....", 0.25f, 0.85f);
            if (bar != 15) snare.Pattern(at, "....x.......x...", 0.25f, velocity: breakdown ? 0.4f : 0.6f);
            hat.Pattern(at, "x.X.x.X.x.X.x.X.", 0.25f, velocity: 0.5f);
            shaker.Pattern(at, "..x...x...x...x.", 0.25f, velocity: 0.55f);
            if (section == 2) openHat.Pattern(at, "..............x.", 0.25f, velocity: 0.6f);
        }
        tom.Line(62, "A3:0.25 A3:0.25 F3:0.25 F3:0.25 D3:0.5 D3:0.5", 0.75f);
        snare.Pattern(60, "....x...x.x.x.xx", 0.25f, velocity: 0.55f);
        crash.Add(0, 2, 60, 0.75f);
        crash.Add(16, 2, 60, 0.55f);
        crash.Add(56, 2, 60, 0.5f);
        return song;
    }

    // ----- the arena: 132 bpm, A minor, 29.1 s -----

    /// <summary>Sections: drive (riff and stabs), verse (lead melody), chorus (the lead up high over pads), break and build (arpeggios, a snare roll into the top).</summary>
    public static Song Arena()
    {
        var song = new Song("GameMusic", 132f, 16) { RoomSize = 0.7f, ReverbReturn = 0.7f, EchoBeats = 0.75f, EchoFeedback = 0.3f };
        (string Root, string Quality)[] bars =
        [
            ("A3", "min"), ("F3", "maj"), ("C4", "maj"), ("G3", "maj"),
            ("A3", "min"), ("F3", "maj"), ("C4", "maj"), ("G3", "maj"),
            ("F3", "maj"), ("G3", "maj"), ("A3", "min"), ("A3", "min"),
            ("D4", "min"), ("A3", "min"), ("F3", "maj"), ("E3", "maj"),
        ];

        var bass = song.Track(Instrument.DriveBass, 0.6f, 0f, reverb: 0.03f, duck: 0.35f);
        var stab = song.Track(Instrument.Stab, 0.9f, 0f, reverb: 0.25f, echo: 0.2f, duck: 0.4f);
        var pad = song.Track(Instrument.Pad, 0.6f, 0f, reverb: 0.4f, duck: 0.5f);
        var lead = song.Track(Instrument.Lead, 1.05f, 0f, reverb: 0.3f, echo: 0.3f);
        var pluck = song.Track(Instrument.Pluck, 0.8f, 0.3f, reverb: 0.3f, echo: 0.4f, duck: 0.3f);
        var kick = song.Track(Instrument.Kick, 0.7f);
        var clap = song.Track(Instrument.Clap, 0.75f, 0f, reverb: 0.3f);
        var snare = song.Track(Instrument.Snare, 0.5f, 0f, reverb: 0.2f);
        var hat = song.Track(Instrument.HatClosed, 0.9f, 0.35f, reverb: 0.05f);
        var openHat = song.Track(Instrument.HatOpen, 0.7f, -0.3f, reverb: 0.1f);
        var crash = song.Track(Instrument.Crash, 0.5f, 0f, reverb: 0.3f);

        for (var bar = 0; bar < 16; bar++)
        {
            var at = bar * 4f;
            var section = bar / 4;
            var (root, quality) = bars[bar];
            var tones = Music.Chord(root, quality);
            var pc = tones[0] % 12;
            var r = 36 + pc - (pc > 6 ? 12 : 0);
            var breakdown = bar is 12 or 13;

            // Bass: eighths with octave jumps; only long roots in the breakdown.
            if (breakdown) bass.Add(at, 3.8f, r, 0.7f);
            else
            {
                int[] steps = [0, 12, 0, 0, 12, 0, 12, 0];
                for (var k = 0; k < 8; k++) bass.Add(at + k * 0.5f, 0.42f, r + steps[k], k % 2 == 0 ? 0.9f : 0.7f);
            }

            var voicing = Voicing(tones, 60);
            if (section is 0 or 1)
                foreach (var p in voicing) stab.Pattern(at, ".x.x.x.x", 0.5f, p, 0.6f);
            if (section >= 2) foreach (var p in Voicing(tones, 55)) pad.Add(at, 4f, p, 0.65f);
            if (section == 3)
            {
                var arp = Voicing(tones, 69);
                for (var k = 0; k < 16; k++)
                {
                    int[] order = [0, 1, 2, 1];
                    var pitch = arp[order[k % 4] % arp.Length] + (k >= 8 ? 12 : 0);
                    pluck.Add(at + k * 0.25f, 0.22f, pitch, k % 4 == 0 ? 0.8f : 0.55f);
                }
            }

            // Drums.
            if (!breakdown)
            {
                Kick(song, kick, at, bar == 14 ? "x.......x......." : "x...x...x...x...", 0.25f, 0.9f);
                if (bar != 15) clap.Pattern(at, "....x.......x...", 0.25f, velocity: 0.7f);
                hat.Pattern(at, section == 0 ? "..x...x...x...x." : "x.X.x.X.x.X.x.X.", 0.25f, velocity: 0.5f);
                if (section != 0) openHat.Pattern(at, "..x...x...x...x.", 0.25f, velocity: 0.45f);
            }
            else hat.Pattern(at, "x.x.x.x.x.x.x.x.", 0.25f, velocity: 0.35f);
        }

        // The verse melody, then the chorus an octave up.
        var b = lead.Line(16, "A4:0.5 C5:0.5 E5:1 D5:0.5 C5:0.5 D5:1");
        b = lead.Line(b, "C5:0.5 A4:0.5 F4:1 A4:0.5 C5:0.5 F5:1");
        b = lead.Line(b, "E5:0.75 D5:0.75 C5:0.5 G4:1 C5:1");
        b = lead.Line(b, "B4:1.5 D5:0.5 G5:1 F5:0.5 D5:0.5");
        b = lead.Line(b, "A5:1.5 G5:0.5 F5:1 C6:1!");
        b = lead.Line(b, "B5:1.5 A5:0.5 G5:1 D5:1");
        b = lead.Line(b, "E5:0.5 A5:0.5 B5:0.5 C6:1.5! B5:0.5 A5:0.5");
        lead.Line(b, "A5:2.5 G5:0.5 E5:0.5 G5:0.5");
        // The build: a snare roll rising into the top of the loop, and the leading note G#.
        snare.Pattern(60, "x.x.x.x.xxxxxxxx", 0.25f, velocity: 0.6f);
        lead.Line(62, "G#5:1 B5:1", 0.75f);
        crash.Add(0, 2, 60, 0.8f);
        crash.Add(32, 2, 60, 0.7f);
        crash.Add(56, 2, 60, 0.5f);
        return song;
    }

    private static void Kick(Song song, Track kick, float at, string steps, float step, float velocity)
    {
        kick.Pattern(at, steps, step, velocity: velocity);
        for (var i = 0; i < steps.Length; i++)
            if (steps[i] is 'x' or 'X') song.KickBeats.Add(at + i * step);
    }

    /// <summary>The chord's tones folded into the octave from <paramref name="low"/>, lowest first: close voicing that moves little from chord to chord.</summary>
    private static int[] Voicing(int[] tones, int low)
    {
        var v = new int[tones.Length];
        for (var i = 0; i < tones.Length; i++)
        {
            var p = tones[i];
            while (p < low) p += 12;
            while (p >= low + 12) p -= 12;
            v[i] = p;
        }
        Array.Sort(v);
        return v;
    }
}
