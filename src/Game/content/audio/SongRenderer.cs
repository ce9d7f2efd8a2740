namespace Wreckfield.Game;

/// <summary>
/// Renders a song into a seamless stereo loop. Notes that ring past the loop's end wrap onto
/// its start, and the echo and the reverb run over the loop twice (the first pass only fills
/// their tails), so the loop point is as smooth as any other moment of the piece.
/// </summary>
internal static class SongRenderer
{
    /// <summary>The mix's loudest sample after mastering.</summary>
    public const float Peak = 0.89f;

    public static int FramesOf(Song song, int rate) => (int)MathF.Round(song.Seconds * rate);

    /// <summary>Renders into <paramref name="clip"/> (stereo, of <see cref="FramesOf"/> frames) and publishes it.</summary>
    public static void RenderInto(Song song, Engine.AudioClip clip)
    {
        var rate = clip.SampleRate;
        var frames = clip.Frames;
        if (clip.Channels != 2 || frames != FramesOf(song, rate)) throw new ArgumentException("The clip does not fit the song.", nameof(clip));
        var dryL = new float[frames];
        var dryR = new float[frames];
        var revL = new float[frames];
        var revR = new float[frames];
        var echoL = new float[frames];
        var echoR = new float[frames];
        var duck = DuckCurve(song, rate, frames);

        var longest = 0f;
        foreach (var t in song.Tracks)
            foreach (var n in t.Notes)
                longest = MathF.Max(longest, Voices.Length(t.Instrument, n.Length * song.SecondsPerBeat));
        var scratchL = new float[(int)(longest * rate) + 1];
        var scratchR = new float[scratchL.Length];

        var spb = song.SecondsPerBeat;
        for (var ti = 0; ti < song.Tracks.Count; ti++)
        {
            var track = song.Tracks[ti];
            var (pl, pr) = Dsp.Pan(track.Pan);
            // Equal-power pan is -3 dB at the centre; bring the centre back to a gain of one.
            pl *= MathF.Sqrt(2f);
            pr *= MathF.Sqrt(2f);
            for (var ni = 0; ni < track.Notes.Count; ni++)
            {
                var note = track.Notes[ni];
                var seed = (uint)(ti * 7919 + ni * 104729 + 17);
                var n = Voices.Render(track.Instrument, note.Pitch, note.Velocity, note.Length * spb, rate, scratchL, scratchR, seed);
                var start = (int)MathF.Round(note.Beat * spb * rate) % frames;
                if (start < 0) start += frames;
                // A note that rings past the loop's end goes on at its start.
                var first = Math.Min(n, frames - start);
                Add(scratchL, scratchR, 0, first, start);
                for (var done = first; done < n; done += frames) Add(scratchL, scratchR, done, Math.Min(n - done, frames), 0);
            }

            void Add(float[] srcL, float[] srcR, int from, int count, int at)
            {
                var gl = track.Gain * pl;
                var gr = track.Gain * pr;
                var rs = track.ReverbSend;
                var es = track.EchoSend;
                var duckDepth = track.Duck;
                for (var i = 0; i < count; i++)
                {
                    var d = duckDepth > 0f ? 1f - duckDepth * duck[at + i] : 1f;
                    var l = srcL[from + i] * gl * d;
                    var r = srcR[from + i] * gr * d;
                    dryL[at + i] += l;
                    dryR[at + i] += r;
                    revL[at + i] += l * rs;
                    revR[at + i] += r * rs;
                }
                if (es <= 0f) return;
                for (var i = 0; i < count; i++)
                {
                    var d = duckDepth > 0f ? 1f - duckDepth * duck[at + i] : 1f;
                    echoL[at + i] += srcL[from + i] * gl * d * es;
                    echoR[at + i] += srcR[from + i] * gr * d * es;
                }
            }
        }

        var echo = new PingPongDelay((int)(song.EchoBeats * spb * rate), song.EchoFeedback, 3800f, rate);
        WarmThenRun(echoL, echoR, frames, (int)(WarmSeconds * rate), echo.Process);
        // The echoes go into the room too.
        for (var i = 0; i < frames; i++)
        {
            revL[i] += echoL[i] * 0.5f;
            revR[i] += echoR[i] * 0.5f;
        }
        var room = new Reverb(rate, song.RoomSize, 0.45f);
        WarmThenRun(revL, revR, frames, (int)(WarmSeconds * rate), room.Process);

        var data = clip.Samples;
        var peak = 1e-6f;
        for (var i = 0; i < frames; i++)
        {
            var l = dryL[i] + echoL[i] + revL[i] * song.ReverbReturn;
            var r = dryR[i] + echoR[i] + revR[i] * song.ReverbReturn;
            data[i * 2] = l;
            data[i * 2 + 1] = r;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
        }
        Master(data, peak);
        clip.Publish(frames);
    }

    /// <summary>Seconds of the loop's end run through an effect before the loop itself: longer than any tail rings.</summary>
    private const float WarmSeconds = 5f;

    /// <summary>
    /// Runs a stateful effect over a periodic signal, first over its last <paramref name="warm"/>
    /// frames only to fill the effect's memory, then over the whole loop, which so starts in the
    /// state the loop's end leaves.
    /// </summary>
    private static void WarmThenRun(float[] l, float[] r, int frames, int warm, Action<float[], float[], int> effect)
    {
        warm = Math.Min(warm, frames);
        var warmL = new float[warm];
        var warmR = new float[warm];
        Array.Copy(l, frames - warm, warmL, 0, warm);
        Array.Copy(r, frames - warm, warmR, 0, warm);
        effect(warmL, warmR, warm);
        effect(l, r, frames);
    }

    /// <summary>
    /// Loudness and safety: the mix is brought to a working level, rounded off by a gentle
    /// saturation that tames the odd transient, and set to <see cref="Peak"/>.
    /// </summary>
    private static void Master(float[] data, float peak)
    {
        var pre = 1.3f / peak;
        var after = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var x = data[i] * pre;
            // tanh-like curve: near linear at low level, rounding the peaks.
            var y = x * (27f + x * x) / (27f + 9f * x * x);
            y = Math.Clamp(y, -1f, 1f);
            data[i] = y;
            after = MathF.Max(after, MathF.Abs(y));
        }
        var k = Peak / MathF.Max(after, 1e-6f);
        for (var i = 0; i < data.Length; i++) data[i] *= k;
    }

    /// <summary>0 away from kicks, rising to 1 at each kick and releasing over a short time: how far ducking parts dip.</summary>
    private static float[] DuckCurve(Song song, int rate, int frames)
    {
        var curve = new float[frames];
        if (song.KickBeats.Count == 0) return curve;
        var release = (int)(0.22f * rate);
        foreach (var beat in song.KickBeats)
        {
            var start = (int)MathF.Round(beat * song.SecondsPerBeat * rate);
            for (var i = 0; i < release; i++)
            {
                var at = ((start + i) % frames + frames) % frames;
                var k = 1f - (float)i / release;
                curve[at] = MathF.Max(curve[at], k * k);
            }
        }
        return curve;
    }
}
