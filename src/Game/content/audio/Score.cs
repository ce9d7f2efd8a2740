using System.Globalization;

namespace Wreckfield.Game;

/// <summary>The instruments of the game's synthesiser.</summary>
internal enum Instrument { Pad, Keys, Bell, Pluck, Lead, Stab, Bass, DriveBass, Kick, Snare, Clap, HatClosed, HatOpen, Shaker, Crash, Tom }

/// <summary>One note: when (in beats from the start), how long it is held (beats), its pitch (MIDI) and strength 0..1.</summary>
internal readonly record struct Note(float Beat, float Length, int Pitch, float Velocity);

/// <summary>A part of a piece played by one instrument, with its place in the mix.</summary>
internal sealed class Track(Instrument instrument, float gain, float pan = 0f, float reverb = 0.2f, float echo = 0f)
{
    public Instrument Instrument { get; } = instrument;
    public float Gain { get; } = gain;
    public float Pan { get; } = pan;
    public float ReverbSend { get; } = reverb;
    public float EchoSend { get; } = echo;

    /// <summary>How much the part ducks under the kick (0 none, 1 full), for a pumping groove.</summary>
    public float Duck { get; init; }

    public List<Note> Notes { get; } = new();

    public Track Add(float beat, float length, int pitch, float velocity = 0.8f)
    {
        Notes.Add(new Note(beat, length, pitch, velocity));
        return this;
    }

    /// <summary>
    /// Adds a melodic line written as "E5:1 F#5:0.5 r:0.5 A5:2" (pitch:beats, r a rest, a
    /// trailing ! accents a note) from <paramref name="beat"/> on; returns the beat after it.
    /// </summary>
    public float Line(float beat, string text, float velocity = 0.8f)
    {
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var accent = token.EndsWith('!');
            var t = accent ? token[..^1] : token;
            var colon = t.IndexOf(':');
            if (colon < 0) throw new FormatException($"Note \"{token}\" has no length.");
            var length = float.Parse(t[(colon + 1)..], CultureInfo.InvariantCulture);
            var name = t[..colon];
            if (name != "r") Add(beat, length * 0.95f, Music.Pitch(name), Math.Min(1f, accent ? velocity * 1.2f : velocity));
            beat += length;
        }
        return beat;
    }

    /// <summary>Adds a drum (or any repeating) pattern: "x" hit, "X" accent, "." rest, one character per step of <paramref name="step"/> beats.</summary>
    public void Pattern(float beat, string steps, float step, int pitch = 60, float velocity = 0.8f, int repeats = 1)
    {
        for (var r = 0; r < repeats; r++)
        {
            for (var i = 0; i < steps.Length; i++)
            {
                var c = steps[i];
                if (c is not ('x' or 'X')) continue;
                Add(beat + (r * steps.Length + i) * step, step, pitch, c == 'X' ? Math.Min(1f, velocity * 1.25f) : velocity);
            }
        }
    }
}

/// <summary>A looping piece: its tempo, its length in bars, its tracks and its room.</summary>
internal sealed class Song(string name, float bpm, int bars)
{
    public string Name { get; } = name;
    public float Bpm { get; } = bpm;
    public int Bars { get; } = bars;
    public int BeatsPerBar { get; init; } = 4;
    public float RoomSize { get; init; } = 0.8f;
    public float ReverbReturn { get; init; } = 0.9f;

    /// <summary>Echo time in beats (a dotted eighth is 0.75).</summary>
    public float EchoBeats { get; init; } = 0.75f;

    public float EchoFeedback { get; init; } = 0.35f;

    /// <summary>Beats at which the kick lands, for the ducking of <see cref="Track.Duck"/>.</summary>
    public List<float> KickBeats { get; } = new();

    public List<Track> Tracks { get; } = new();

    public float Beats => Bars * BeatsPerBar;
    public float SecondsPerBeat => 60f / Bpm;
    public float Seconds => Beats * SecondsPerBeat;

    public Track Track(Instrument instrument, float gain, float pan = 0f, float reverb = 0.2f, float echo = 0f, float duck = 0f)
    {
        var t = new Track(instrument, gain, pan, reverb, echo) { Duck = duck };
        Tracks.Add(t);
        return t;
    }
}

/// <summary>Pitches and chords by name.</summary>
internal static class Music
{
    private static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>"C4" is 60, "A4" 69; sharps with '#', flats with 'b'.</summary>
    public static int Pitch(string name)
    {
        if (name.Length < 2 || !Steps.TryGetValue(char.ToUpperInvariant(name[0]), out var step))
            throw new FormatException($"\"{name}\" is not a note name.");
        var i = 1;
        if (name[i] == '#') { step++; i++; }
        else if (name[i] == 'b') { step--; i++; }
        var octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + step;
    }

    /// <summary>Chord tones from a root: "maj", "min", "maj7", "min7", "dom7", "sus4", "sus2", "add9".</summary>
    public static int[] Chord(string root, string quality)
    {
        var r = Pitch(root);
        int[] steps = quality switch
        {
            "maj" => [0, 4, 7],
            "min" => [0, 3, 7],
            "maj7" => [0, 4, 7, 11],
            "min7" => [0, 3, 7, 10],
            "dom7" => [0, 4, 7, 10],
            "sus4" => [0, 5, 7],
            "sus2" => [0, 2, 7],
            "add9" => [0, 4, 7, 14],
            "madd9" => [0, 3, 7, 14],
            _ => throw new FormatException($"Unknown chord quality \"{quality}\"."),
        };
        var notes = new int[steps.Length];
        for (var k = 0; k < steps.Length; k++) notes[k] = r + steps[k];
        return notes;
    }
}
