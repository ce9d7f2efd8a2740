using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>One row of the more-apps list: icon, name and the button that opens the store page.</summary>
public sealed class ItemView : Component
{
    public Image? icon;
    public Label? appName;
    public Button? btn;
}

/// <summary>An entry built into the scene, shown until the descriptor's apps are ready.</summary>
public sealed class StaticApp
{
    public Sprite? AppIcon;
    public string AppName = "";
    public string AppId = "";
}

/// <summary>The more-apps list's built-in entries; removed shortly after they were added.</summary>
public sealed class ItemLoader : Component
{
    public StaticApp[] AndroidApps = [];

    /// <summary>The other mobile platform's entries; this game does not read them.</summary>
    public StaticApp[] IosApps = [];
}
