using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// What the menu's builders share while "MainMenu" is built: the handler, the canvas, each
/// screen's root and the slots where later features put their buttons. A feature adds itself
/// with a small builder of its own that takes this context (see <see cref="MainMenuScene.Extras"/>).
/// </summary>
public sealed class MenuContext
{
    public required VX_MainMenuHandler Handler { get; init; }
    public required Transform Canvas { get; init; }

    /// <summary>The canvas over every screen: modal panels, the popup, the loading screen.</summary>
    public required Transform Overlay { get; init; }

    /// <summary>The garage's camera switch: cinematic camera, customisation glide and orbit.</summary>
    public required changeCam Cameras { get; init; }

    public Transform MainScreen { get; set; } = null!;
    public Transform GarageScreen { get; set; } = null!;
    public Transform ModeScreen { get; set; } = null!;
    public Transform ArenaScreen { get; set; } = null!;

    /// <summary>The main screen's column of side buttons (options, quit); add more below them with <see cref="MainScreenUI.SideButton"/>.</summary>
    public Transform MainSideButtons { get; set; } = null!;

    /// <summary>Free space on the main screen's top bar, left of the coin balance.</summary>
    public Transform MainTopBar { get; set; } = null!;

    /// <summary>Free space on the garage's top bar, left of the coin balance.</summary>
    public Transform GarageTopBar { get; set; } = null!;

    /// <summary>The options panel's content area, empty for the settings screens to fill.</summary>
    public Transform OptionsContent { get; set; } = null!;

    /// <summary>Panels that later features open over the others (the settings panel): the back key closes them first.</summary>
    public List<SceneObject> OverPanels { get; } = new();

    /// <summary>The message popup's panel, for the back key.</summary>
    public SceneObject? PopupPanel { get; set; }

    /// <summary>The side buttons' next free slot, in canvas units from the column's top.</summary>
    public float NextSideButtonY { get; set; }
}
