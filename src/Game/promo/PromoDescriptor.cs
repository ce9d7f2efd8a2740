using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>One promoted app as the single-app views and the more-apps list read it. A missing key is null.</summary>
public sealed class AppItem
{
    public string? AppTitle;
    public string? IconUrl;
    public string? Id;
}

/// <summary>The promotion descriptor in memory: its version and its apps in display order.</summary>
public abstract class PromoDescriptor<TItem>
{
    /// <summary>Number of entries in the list.</summary>
    public int AppsCount;
    public int Version;
    public List<TItem> Items = new();
}

/// <summary>The descriptor of the single-app views (self, full-screen, in-layout).</summary>
public sealed class CrossPromoDescriptor : PromoDescriptor<AppItem>;

/// <summary>The descriptor of the more-apps list.</summary>
public sealed class MoreAppsDescriptor : PromoDescriptor<AppItem>;

/// <summary>The descriptor of the video promotion.</summary>
public sealed class VideoCrossPromoDescriptor : PromoDescriptor<VideoCrossPromotionHandler.AppItem>;

/// <summary>The data handed to one row of the more-apps list.</summary>
public sealed class ItemContainer
{
    public Sprite? sprite;
    public string? appName;
    public Action? btnAction;
}
