using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Where one handler class keeps its cache in the persistent folder: the descriptor file, its
/// media files by app index, and a marker that is present while a newer descriptor's media are
/// being fetched (so a crash in between is never mistaken for a finished cache).
/// </summary>
public sealed class PromoFiles(string descriptorFile, string imagePrefix, string? videoPrefix = null)
{
    public const string ReplacingSuffix = ".replacing";

    public string DescriptorFile { get; } = descriptorFile;

    public string DescriptorPath => PersistentData.Combine(DescriptorFile);

    public bool DescriptorExists => PersistentData.Exists(DescriptorPath);

    public string ImagePath(int index) => PersistentData.Combine(imagePrefix + index.ToString(CultureInfo.InvariantCulture) + ".png");

    public string VideoPath(int index) =>
        PersistentData.Combine((videoPrefix ?? throw new InvalidOperationException("This handler keeps no videos.")) + index.ToString(CultureInfo.InvariantCulture) + ".mp4");

    public bool HasVideos => videoPrefix != null;

    /// <summary>Present from the moment a newer descriptor is accepted until all its media have arrived.</summary>
    public string ReplacingMarkerPath => PersistentData.Combine(DescriptorFile + ReplacingSuffix);
}

/// <summary>Image helpers shared by the handlers' utilities: decoding happens off the main thread.</summary>
public static class PromoImages
{
    /// <summary>A missing file yields no texture; a broken one yields none and an error.</summary>
    public static Pending<Texture> LoadPNG(string filePath) => ImageDecoder.LoadFileAsync(filePath, Path.GetFileName(filePath));

    /// <summary>A copy of the texture, wrapped as a sprite covering all of it.</summary>
    public static Sprite SpriteFromTex2d(Texture tex)
    {
        var copy = new Texture(tex.Width, tex.Height, tex.Name);
        Buffer.BlockCopy(tex.Pixels, 0, copy.Pixels, 0, copy.Pixels.Length);
        copy.MarkChanged();
        return new Sprite(copy);
    }

    /// <summary>The image file as a sprite, read and decoded off the main thread.</summary>
    public static Pending<Sprite> GetSprite(string filePath) =>
        Background.Run(() =>
        {
            var bytes = PersistentData.ReadCapped(filePath, PromoLimits.MaxImageBytes);
            if (bytes == null) return null;
            var t = ImageDecoder.Decode(bytes, Path.GetFileName(filePath), out var error) ?? throw new InvalidDataException(error);
            return SpriteFromTex2d(t);
        });
}

/// <summary>Caps on what a promotion server can make the game download and keep.</summary>
public static class PromoLimits
{
    public const long MaxDescriptorBytes = 1024 * 1024;
    public const long MaxImageBytes = 8L * 1024 * 1024;
    public const long MaxVideoBytes = 64L * 1024 * 1024;

    /// <summary>All the videos together, on disk.</summary>
    public const long MaxVideoDiskBytes = 256L * 1024 * 1024;
    public static readonly TimeSpan DescriptorTimeout = TimeSpan.FromSeconds(20);
    public static readonly TimeSpan MediaTimeout = TimeSpan.FromSeconds(60);
}

/// <summary>
/// Whether the promotion caches have a folder this run. When something else stands where the
/// persistent folder should be, every handler stays idle (no request, no file) and the log gets
/// one line for all of them.
/// </summary>
public static class PromoFolder
{
    public const string OffLine = "Cross-promotion is off: ";

    private static readonly RunLocal<bool> reportedRun = new();
    private static ref bool reported => ref reportedRun.Value;

    static PromoFolder() => ClassWideState.Register(() => reported = false);

    public static bool Usable()
    {
        if (PersistentData.Available) return true;
        if (!reported)
        {
            reported = true;
            Log.Error(OffLine + PersistentData.Problem + ".");
        }
        return false;
    }
}
