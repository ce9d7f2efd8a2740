using System.Globalization;

namespace Wreckfield.Game;

/// <summary>A part of a recorded match asked for by seconds it was refused for, in words for the player.</summary>
public sealed class ReplayClipException(string message) : Exception(message);

/// <summary>
/// The part of a recorded match a video shows, in match ticks: from the state after
/// <see cref="FromTick"/> ticks to the one after <see cref="ToTick"/>, a picture every
/// <see cref="TicksPerFrame"/> ticks. Both ends sit on whole pictures, so the picture and the
/// sound (one tick's worth for every tick) last exactly as long.
/// </summary>
public readonly record struct ReplayClip(long FromTick, long ToTick, int TicksPerFrame)
{
    public const int TicksPerSecond = 60;

    /// <summary>The picture rates a clip can have: each a whole number of ticks a picture.</summary>
    public static readonly int[] Rates = [30, 60];

    public int FramesPerSecond => TicksPerSecond / TicksPerFrame;
    public int Frames => (int)((ToTick - FromTick) / TicksPerFrame);
    public double Seconds => (ToTick - FromTick) / (double)TicksPerSecond;
    public double FromSeconds => FromTick / (double)TicksPerSecond;
    public double ToSeconds => ToTick / (double)TicksPerSecond;

    /// <summary>How long the recorded match lasts, to its result.</summary>
    public static double LengthOf(Replay r) => r.Ticks / (double)TicksPerSecond;

    /// <summary>
    /// The clip from <paramref name="from"/> to <paramref name="to"/> seconds of match time
    /// (null: the start, the result) at <paramref name="fps"/> pictures a second; throws
    /// <see cref="ReplayClipException"/> when the range is not a part of this match.
    /// </summary>
    public static ReplayClip Plan(Replay r, double? from, double? to, int fps)
    {
        if (Array.IndexOf(Rates, fps) < 0)
            throw new ReplayClipException($"A video is made at {string.Join(" or ", Rates)} frames a second, not {fps}.");
        var step = TicksPerSecond / fps;
        var inv = CultureInfo.InvariantCulture;
        var length = LengthOf(r);
        var last = r.Ticks / step * step;
        foreach (var (name, v) in new[] { ("--from", from), ("--to", to) })
        {
            if (v is not { } s) continue;
            if (!double.IsFinite(s) || s < 0)
                throw new ReplayClipException(string.Create(inv, $"{name} is a time in seconds of at least 0, not {s}."));
            if (s > length)
                throw new ReplayClipException(string.Create(inv, $"{name} {s} is past the end of the match, which lasts {length:0.##} s."));
        }
        if (from is { } f && to is { } t && t <= f)
            throw new ReplayClipException(string.Create(inv, $"--to ({t}) must come after --from ({f})."));
        var fromTick = from is { } a ? Math.Min(last, (long)Math.Round(a * fps) * step) : 0;
        var toTick = to is { } b ? Math.Min(last, (long)Math.Round(b * fps) * step) : last;
        if (toTick <= fromTick)
            throw new ReplayClipException(string.Create(inv, $"The part from {from ?? 0} to {to ?? length} s is shorter than one frame of the video (1/{fps} s)."));
        return new ReplayClip(fromTick, toTick, step);
    }
}
