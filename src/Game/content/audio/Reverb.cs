namespace Wreckfield.Game;

/// <summary>
/// A small room reverb: eight damped feedback combs in parallel and four all-passes in series
/// per channel, the right channel's delays a little longer for width. Delay lengths are tuned
/// at 44.1 kHz and scaled to the sample rate.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTunings = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    private readonly Channel left;
    private readonly Channel right;

    /// <param name="roomSize">0..1: how long the tail rings.</param>
    /// <param name="damping">0..1: how quickly the highs die in the tail.</param>
    public Reverb(int sampleRate, float roomSize = 0.8f, float damping = 0.4f)
    {
        var k = sampleRate / 44100f;
        var feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        left = new Channel(k, 0, feedback, damping);
        right = new Channel(k, StereoSpread, feedback, damping);
    }

    /// <summary>Turns the stereo send in <paramref name="l"/>, <paramref name="r"/> into the wet signal, in place.</summary>
    public void Process(float[] l, float[] r, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Both channels are fed the same mono sum; the spread makes them differ.
            var x = (l[i] + r[i]) * 0.015f;
            l[i] = left.Step(x);
            r[i] = right.Step(x);
        }
    }

    private sealed class Channel
    {
        private readonly float[][] combs;
        private readonly int[] combAt;
        private readonly float[] combStore;
        private readonly float[][] allPasses;
        private readonly int[] allPassAt;
        private readonly float feedback;
        private readonly float damp;

        public Channel(float k, int spread, float feedback, float damping)
        {
            combs = new float[CombTunings.Length][];
            for (var i = 0; i < combs.Length; i++) combs[i] = new float[Math.Max(1, (int)((CombTunings[i] + spread) * k))];
            combAt = new int[combs.Length];
            combStore = new float[combs.Length];
            allPasses = new float[AllPassTunings.Length][];
            for (var i = 0; i < allPasses.Length; i++) allPasses[i] = new float[Math.Max(1, (int)((AllPassTunings[i] + spread) * k))];
            allPassAt = new int[allPasses.Length];
            this.feedback = feedback;
            damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        }

        public float Step(float x)
        {
            var sum = 0f;
            for (var c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                var at = combAt[c];
                var y = buf[at];
                combStore[c] = y * (1f - damp) + combStore[c] * damp;
                buf[at] = x + combStore[c] * feedback;
                combAt[c] = at + 1 == buf.Length ? 0 : at + 1;
                sum += y;
            }
            for (var a = 0; a < allPasses.Length; a++)
            {
                var buf = allPasses[a];
                var at = allPassAt[a];
                var stored = buf[at];
                var y = stored - sum;
                buf[at] = sum + stored * 0.5f;
                allPassAt[a] = at + 1 == buf.Length ? 0 : at + 1;
                sum = y;
            }
            return sum;
        }
    }
}

/// <summary>A stereo echo whose repeats bounce between the channels, for leads and plucks.</summary>
internal sealed class PingPongDelay(int delayFrames, float feedback, float tone, int sampleRate)
{
    private readonly float[] bufL = new float[Math.Max(1, delayFrames)];
    private readonly float[] bufR = new float[Math.Max(1, delayFrames)];
    private int at;
    private OnePole toneL;
    private OnePole toneR;

    /// <summary>Turns the stereo send into its echoes, in place.</summary>
    public void Process(float[] l, float[] r, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var dl = bufL[at];
            var dr = bufR[at];
            var inMono = (l[i] + r[i]) * 0.5f;
            bufL[at] = inMono + toneR.LowPass(dr, tone, sampleRate) * feedback;
            bufR[at] = toneL.LowPass(dl, tone, sampleRate) * feedback;
            at = at + 1 == bufL.Length ? 0 : at + 1;
            l[i] = dl;
            r[i] = dr;
        }
    }
}
