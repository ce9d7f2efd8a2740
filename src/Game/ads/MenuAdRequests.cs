using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The menu's banner: at the bottom of the screen while the menu is up.</summary>
public sealed class MenuAdRequests : Component
{
    protected override void BeforeFirstFrame() => AdsLoader.instance?.ShowBanner_Bottom();
}
