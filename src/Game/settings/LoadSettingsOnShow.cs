using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Loads the stored settings into the panel every time its screen is shown.</summary>
public sealed class LoadSettingsOnShow : Component
{
    public settingScript? Panel;

    protected override void WhenEnabled() => Panel?.defaultSettings();
}
