using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The promotion views' pictures share one budget of decoded pixels. A downloaded picture is
/// decoded no larger than the place it is shown in needs (twice its size on the reference
/// canvas, for large windows), and no larger than what the budget has left: past it, a picture
/// is decoded smaller still, or refused with a log line once too little is left to be worth
/// showing. A view gives its pixels back when it replaces or drops a picture, and when it goes.
/// So whatever a server sends (thirty pictures of 4096×4096, a thousand apps) the pictures in
/// memory stay within the budget.
/// </summary>
public static class PromoPictures
{
    /// <summary>About 48 MiB of RGBA: every view of the menu at once, with room to spare.</summary>
    public const long DefaultTotalPixels = 12L * 1024 * 1024;

    /// <summary>A picture that would come out smaller than this on its longer side is refused instead.</summary>
    public const int MinSide = 32;

    /// <summary>The largest box a view may ask for, whatever its size.</summary>
    public const int MaxBoxSide = 2048;

    private static readonly object gate = new();
    private static readonly RunLocal<long> usedRun = new();
    private static ref long used => ref usedRun.Value;
    private static readonly RunLocal<int> generationRun = new();
    private static ref int generation => ref generationRun.Value;

    static PromoPictures() => ClassWideState.Register(() =>
    {
        lock (gate)
        {
            used = 0;
            generation++;
            TotalPixels = DefaultTotalPixels;
        }
    });

    /// <summary>The budget of this run (tests make it small).</summary>
    private static readonly RunLocal<long> TotalPixelsRun = new(() => DefaultTotalPixels);
    public static long TotalPixels { get => TotalPixelsRun.Value; set => TotalPixelsRun.Value = value; }

    /// <summary>Pixels the views hold now.</summary>
    public static long Used
    {
        get { lock (gate) return used; }
    }

    /// <summary>The box a picture shown in <paramref name="rect"/> needs; <paramref name="fallback"/> when the rect has no size of its own.</summary>
    public static (int Width, int Height) BoxFor(UIRect? rect, int fallback = 1024)
    {
        var size = rect?.Size ?? default;
        if (size.X <= 0 || size.Y <= 0) return (fallback, fallback);
        return (Math.Clamp((int)MathF.Ceiling(size.X * 2), MinSide, MaxBoxSide), Math.Clamp((int)MathF.Ceiling(size.Y * 2), MinSide, MaxBoxSide));
    }

    /// <summary>
    /// Reads the picture file and decodes it to fit the box within the budget, off the main
    /// thread, charged to <paramref name="holder"/>'s <paramref name="slot"/> (which gives back what
    /// it held first). A missing file yields no texture and no error.
    /// </summary>
    public static Pending<Texture> Load(string filePath, (int Width, int Height) box, PictureHolder holder, object slot, string logPrefix)
    {
        holder.Release(slot);
        return Background.Run(() => Decode(filePath, box, holder, slot, logPrefix));
    }

    /// <summary>The same as a sprite covering the whole picture.</summary>
    public static Pending<Sprite> LoadSprite(string filePath, (int Width, int Height) box, PictureHolder holder, object slot, string logPrefix)
    {
        holder.Release(slot);
        return Background.Run(() => Decode(filePath, box, holder, slot, logPrefix) is { } t ? new Sprite(t) : null);
    }

    private static Texture? Decode(string filePath, (int Width, int Height) box, PictureHolder holder, object slot, string logPrefix)
    {
        var bytes = PersistentData.ReadCapped(filePath, PromoLimits.MaxImageBytes);
        if (bytes == null) return null;
        string name = Path.GetFileName(filePath);
        if (!ImageDecoder.TryReadSize(bytes, out int w, out int h))
            throw new InvalidDataException(ImageDecoder.LooksLikePng(bytes) || ImageDecoder.LooksLikeJpeg(bytes) ? "unreadable image header" : "not a PNG or JPEG image");
        var (fw, fh) = Fit(w, h, box.Width, box.Height);
        if (!TryReserve(ref fw, ref fh, out int gen, out bool shrunk))
        {
            Log.Error($"{logPrefix}{name} is not shown: the promotion pictures' budget of {TotalPixels} pixels is used up");
            throw new InvalidDataException("the promotion pictures' budget is used up");
        }
        if (shrunk) Log.Warning($"{logPrefix}{name} is shown at {fw}x{fh} only: the promotion pictures' budget of {TotalPixels} pixels is nearly used up");
        long reserved = (long)fw * fh;
        Texture? t = null;
        try
        {
            t = ImageDecoder.DecodeScaled(bytes, name, fw, fh, out var error);
            if (t == null) throw new InvalidDataException(error);
        }
        finally
        {
            long kept = t == null ? 0 : (long)t.Width * t.Height;
            if (kept < reserved) GiveBack(gen, reserved - kept);
        }
        // A view gone meanwhile takes nothing: its pixels go back at once.
        if (!holder.Keep(slot, gen, (long)t.Width * t.Height)) GiveBack(gen, (long)t.Width * t.Height);
        return t;
    }

    /// <summary>The largest size of the picture's aspect inside the box, never above its own.</summary>
    private static (int, int) Fit(int w, int h, int boxW, int boxH)
    {
        double scale = Math.Min(1.0, Math.Min(boxW / (double)w, boxH / (double)h));
        return (Math.Max(1, (int)Math.Round(w * scale)), Math.Max(1, (int)Math.Round(h * scale)));
    }

    private static bool TryReserve(ref int w, ref int h, out int gen, out bool shrunk)
    {
        lock (gate)
        {
            gen = generation;
            shrunk = false;
            long left = TotalPixels - used;
            long want = (long)w * h;
            if (want > left)
            {
                double scale = left <= 0 ? 0 : Math.Sqrt(left / (double)want);
                w = (int)Math.Floor(w * scale);
                h = (int)Math.Floor(h * scale);
                shrunk = true;
                if (Math.Max(w, h) < MinSide || w < 1 || h < 1) return false;
            }
            used += (long)w * h;
            return true;
        }
    }

    internal static void GiveBack(int gen, long pixels)
    {
        lock (gate)
            if (gen == generation) used = Math.Max(0, used - pixels);
    }
}

/// <summary>
/// The pictures one view holds against the promotion budget, by slot (the card's picture, a row
/// of the list, the still image). A view releases a slot when it replaces or drops its picture,
/// and closes when it goes; a picture arriving for a closed holder is given back at once.
/// </summary>
public sealed class PictureHolder
{
    private readonly Dictionary<object, (int Generation, long Pixels)> held = new();
    private bool closed;

    public long Pixels
    {
        get { lock (held) return held.Values.Sum(h => h.Pixels); }
    }

    internal bool Keep(object slot, int generation, long pixels)
    {
        (int, long)? old;
        lock (held)
        {
            if (closed) return false;
            old = held.TryGetValue(slot, out var o) ? o : null;
            held[slot] = (generation, pixels);
        }
        if (old is var (g, p)) PromoPictures.GiveBack(g, p);
        return true;
    }

    public void Release(object slot)
    {
        (int, long)? old;
        lock (held)
        {
            old = held.Remove(slot, out var o) ? o : null;
        }
        if (old is var (g, p)) PromoPictures.GiveBack(g, p);
    }

    public void ReleaseAll()
    {
        (int, long)[] all;
        lock (held)
        {
            all = held.Values.ToArray();
            held.Clear();
        }
        foreach (var (g, p) in all) PromoPictures.GiveBack(g, p);
    }

    /// <summary>The view is gone: everything it held goes back, and nothing more is kept.</summary>
    public void Close()
    {
        lock (held) closed = true;
        ReleaseAll();
    }
}
