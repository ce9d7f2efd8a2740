/*
 * Binds each promotion handler to its own cache: every static class here pairs a descriptor file
 * name with a media prefix in one PromoFiles, and its methods forward to that object or to
 * PromoImages. Paths are computed from an app's index in the descriptor list, so the code that
 * writes a file and the code that reads it agree only while both go through the same PromoFiles.
 * All the caches share the persistent folder, so file names and prefixes must stay distinct
 * between classes.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Cache paths and image helpers of <see cref="SelfCrossPromotionHandler"/>.</summary>
public static class SelfCrossPromoUtils
{
    public const string MORE_APPS_FILENAME = "Pelmora_SelfCrossPromo.json";
    /// <summary>
    /// App 0's picture is SelfCrossPromo_0.png; the replacement marker takes the descriptor's name
    /// plus ".replacing", so renaming the descriptor moves the marker too.
    /// </summary>
    internal static readonly PromoFiles Files = new(MORE_APPS_FILENAME, "SelfCrossPromo_");

    public static string GetSettingsFilePath() => Files.DescriptorPath;
    /// <summary>
    /// Looks at the disk on each call and tells only that the file is there, not that it parses.
    /// </summary>
    public static bool ConfigFileExists() => Files.DescriptorExists;
    public static string GetImagePath(int index) => Files.ImagePath(index);
    public static Pending<Texture> LoadPNG(string filePath) => PromoImages.LoadPNG(filePath);
    public static Sprite SpriteFromTex2d(Texture tex) => PromoImages.SpriteFromTex2d(tex);
    /// <summary>
    /// The pending result is null when the read yields no bytes, while an image that cannot be
    /// decoded raises an error inside the background work.
    /// </summary>
    public static Pending<Sprite> GetSprite(int index) => PromoImages.GetSprite(GetImagePath(index));
}

/// <summary>Cache paths and image helpers of <see cref="FullscreenCrossPromotionHandler"/>.</summary>
public static class FullscreenCrossPromoUtils
{
    public const string MORE_APPS_FILENAME = "FullscreenCrossPromo.json";
    /// <summary>
    /// This prefix has no separator, so index 3 gives FullscreenCrossPromotion3.png.
    /// </summary>
    internal static readonly PromoFiles Files = new(MORE_APPS_FILENAME, "FullscreenCrossPromotion");

    public static string GetSettingsFilePath() => Files.DescriptorPath;
    public static bool ConfigFileExists() => Files.DescriptorExists;
    public static string GetImagePath(int index) => Files.ImagePath(index);
    public static Pending<Texture> LoadPNG(string filePath) => PromoImages.LoadPNG(filePath);
    public static Sprite SpriteFromTex2d(Texture tex) => PromoImages.SpriteFromTex2d(tex);
    public static Pending<Sprite> GetSprite(int index) => PromoImages.GetSprite(GetImagePath(index));
}

/// <summary>Cache paths and image helpers of <see cref="NativeAdsHandler"/>.</summary>
public static class NativeAdsUtils
{
    public const string MORE_APPS_FILENAME = "Pelmora_NativeAds.json";
    internal static readonly PromoFiles Files = new(MORE_APPS_FILENAME, "NativeAds_");

    public static string GetSettingsFilePath() => Files.DescriptorPath;
    public static bool ConfigFileExists() => Files.DescriptorExists;
    public static string GetImagePath(int index) => Files.ImagePath(index);
    public static Pending<Texture> LoadPNG(string filePath) => PromoImages.LoadPNG(filePath);
    /// <summary>
    /// Copies all the pixels, so later changes to the source texture do not show in the sprite.
    /// </summary>
    public static Sprite SpriteFromTex2d(Texture tex) => PromoImages.SpriteFromTex2d(tex);
    public static Pending<Sprite> GetSprite(int index) => PromoImages.GetSprite(GetImagePath(index));
}

/// <summary>The more-apps page's helpers.</summary>
public static class MoreAppsPage
{
    /// <summary>Cache paths and image helpers of <see cref="MoreAppsHandler"/>.</summary>
    public static class Utils
    {
        public const string MORE_APPS_FILENAME = "Pelmora_MoreApps.json";
        /// <summary>
        /// Icons go by list position, not app id: when a newer descriptor shrinks from 5 apps to 3,
        /// PromoSync deletes icons 3 and 4.
        /// </summary>
        internal static readonly PromoFiles Files = new(MORE_APPS_FILENAME, "MoreAppIcon_");

        public static string GetSettingsFilePath() => Files.DescriptorPath;
        public static bool ConfigFileExists() => Files.DescriptorExists;
        public static string GetImagePath(int index) => Files.ImagePath(index);
        public static Pending<Texture> LoadPNG(string filePath) => PromoImages.LoadPNG(filePath);
        public static Sprite SpriteFromTex2d(Texture tex) => PromoImages.SpriteFromTex2d(tex);
        public static Pending<Sprite> GetSprite(int index) => PromoImages.GetSprite(GetImagePath(index));
    }
}

/// <summary>Cache paths of <see cref="VideoCrossPromotionHandler"/>.</summary>
public static class VideoCrossPromoUtils
{
    public const string MORE_APPS_FILENAME = "VideoCrossPromotion.json";
    /// <summary>
    /// The third argument turns HasVideos on, which makes PromoSync delete surplus videos along
    /// with images; without it VideoPath throws.
    /// </summary>
    internal static readonly PromoFiles Files = new(MORE_APPS_FILENAME, "ImageCrossPromo_", "VideoCrossPromo_");

    public static string GetSettingsFilePath() => Files.DescriptorPath;
    public static bool ConfigFileExists() => Files.DescriptorExists;
    public static string GetImagePath(int index) => Files.ImagePath(index);
    public static string GetVideoPath(int index) => Files.VideoPath(index);
    public static Pending<Texture> LoadPNG(string filePath) => PromoImages.LoadPNG(filePath);
    /// <summary>
    /// Gives the decoded texture itself, with no sprite or pixel copy made.
    /// </summary>
    public static Pending<Texture> GetTexture(int index) => LoadPNG(GetImagePath(index));
}
