using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Where an export has got to: its stage, and how far through that stage (0..1).</summary>
public readonly record struct ExportProgress(ExportStage Stage, double Done);

public enum ExportStage
{
    /// <summary>The match up to the clip, played without pictures or sound.</summary>
    Approach,

    /// <summary>The clip itself: a picture every few ticks, the sound of every tick.</summary>
    Clip,

    /// <summary>The rest of the match, played to its result to see that it is the one recorded.</summary>
    Rest,
}

/// <summary>
/// A recorded match played again, tick by tick, for a video of a part of it. Before the clip
/// the match runs as fast as it can; inside it every tick hands the sound of one tick to
/// <see cref="MixTick"/> and every picture's tick asks <see cref="DrawFrame"/> for the picture,
/// both at the state the tick left; after it the match plays on to its result, so the video
/// is known to show the match recorded and not another one. The run must be fresh and set up
/// as the headless replay's is (a throwaway store, the recording's autopilot and seed); the
/// host draws and mixes, this only steps.
/// </summary>
public sealed class ReplayExport(Runtime runtime, Replay replay, ReplayClip clip, string camera = ReplayExportCameras.Default)
{
    private const float Tick = 1f / ReplayClip.TicksPerSecond;

    /// <summary>Draw picture number N of the clip (0 first) of the world as it stands.</summary>
    public Action<int>? DrawFrame;

    /// <summary>Mix one tick of sound of the world as it stands.</summary>
    public Action? MixTick;

    /// <summary>Heard after every frame of the run.</summary>
    public Action<ExportProgress>? Progress;

    public int FramesDrawn { get; private set; }
    public long TicksMixed { get; private set; }

    private ReplayOutcome? outcome;
    private long frames;

    /// <summary>
    /// Plays the match through; returns how it ended against the recording, or null when it did
    /// not reach its result (it never ended, the run quit, or <paramref name="stop"/> said so).
    /// </summary>
    public ReplayOutcome? Run(Func<bool>? stop = null)
    {
        // The match's own line is the caller's to print, beside the recorded one; nothing is saved.
        Autopilot.Output = _ => { };
        ReplayRecorder.SavesToDisk = false;
        ReplayRun.Load(replay).Finished += x => outcome = x;
        // However it goes, a replay ends: the recorded match's ticks and a minute more.
        var limit = replay.Ticks + 3600;
        bool Step()
        {
            if (frames >= limit || runtime.HasQuit || stop?.Invoke() == true) return false;
            Input.BeginFrame();
            runtime.Frame(Tick);
            frames++;
            return true;
        }

        var cameraSet = false;
        Action<float>? place = null;
        while (MatchTick < clip.FromTick)
        {
            if (!Step()) return null;
            Progress?.Invoke(new ExportProgress(ExportStage.Approach, Math.Max(0, MatchTick) / (double)Math.Max(1, clip.FromTick)));
        }

        var handled = -1L;
        while (outcome == null)
        {
            var t = MatchTick;
            if (t >= clip.ToTick) break;
            if (t != handled)
            {
                handled = t;
                if (!cameraSet)
                {
                    // Chosen at the clip's first picture: a camera of the replay's own is put
                    // where the match has got to, not where it stood at the start.
                    place = ReplayExportCameras.Apply(camera);
                    cameraSet = true;
                }
                var k = t - clip.FromTick;
                if (k % clip.TicksPerFrame == 0 && FramesDrawn < clip.Frames)
                {
                    // A camera of the replay's own is placed for each picture, as the viewer places it for each drawn frame.
                    place?.Invoke(FramesDrawn == 0 ? 0f : clip.TicksPerFrame * Tick);
                    DrawFrame?.Invoke(FramesDrawn);
                    FramesDrawn++;
                }
                MixTick?.Invoke();
                TicksMixed++;
            }
            if (!Step()) return null;
            Progress?.Invoke(new ExportProgress(ExportStage.Clip, (MatchTick - clip.FromTick) / (double)(clip.ToTick - clip.FromTick)));
        }

        var restFrom = MatchTick;
        while (outcome == null)
        {
            if (!Step()) return null;
            Progress?.Invoke(new ExportProgress(ExportStage.Rest, (MatchTick - restFrom) / (double)Math.Max(1, replay.Ticks - restFrom)));
        }
        return outcome;
    }

    private static long MatchTick => gameHandler.Instance?.Session?.Ticks ?? -1;
}
