using Wreckfield.Engine;
using Wreckfield.Template;

namespace Wreckfield.Game;

/// <summary>
/// "MainMenu", the garage: the hall with the showroom stand, the handler that runs it, and its
/// screens (main, garage, mode, arena) with their panels (options, privacy notice, quit prompt,
/// more games, the message popup, the loading screen). Each screen and panel has a builder of
/// its own; later features add theirs to <see cref="Extras"/>, each taking the shared context.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>
    /// Builders run after the garage's own, in order, for features that put their buttons on the
    /// garage's screens (free coins, leaderboards, the more-games page). Registered at start-up.
    /// </summary>
    public static readonly List<Action<MenuContext>> Extras = new();

    static MainMenuScene() => ClassWideState.Register(Extras.Clear);

    public static void Build(Scene scene)
    {
        AdsKit.Build();
        var stand = GarageSet.Build();

        var handlerObject = new SceneObject("MainMenuHandler");
        var handler = handlerObject.AddComponent<VX_MainMenuHandler>();
        handler.carSpawnLocation = stand;
        handler._ModHandler = new SceneObject("ModHandler").AddComponent<VX_ModHandler>();
        GameAudio.AddSoundManager(isMainMenu: true);

        var cam = new SceneObject("Main Camera") { Tag = VehicleNitro.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.FarClip = 200f;
        cam.AddComponent<ShowroomCamera>().handler = handler;

        var canvas = UIFactory.Canvas("MenuCanvas");
        var overlay = UIFactory.Canvas("MenuOverlay", sortOrder: 20);
        var ctx = new MenuContext { Handler = handler, Canvas = canvas.Transform, Overlay = overlay.Transform };

        MainScreenUI.Build(ctx);
        GarageScreenUI.Build(ctx);
        ModeScreenUI.Build(ctx);
        ArenaScreenUI.Build(ctx);
        MenuPanelsUI.Build(ctx);
        MenuPromotions.Place(ctx);
        foreach (var extra in Extras) extra(ctx);
        MenuPanelsUI.BuildLoading(ctx);
        KeyboardAndPad(ctx);
    }

    /// <summary>The focus ring on its own canvas above everything, the navigator and the garage's keys.</summary>
    private static void KeyboardAndPad(MenuContext ctx)
    {
        var top = UIFactory.Canvas("FocusCanvas", sortOrder: 90);
        var ring = UIFactory.Element(top.Transform, "FocusRing", FrontEndLook.V(0, 0), FrontEndLook.V(0, 0), FrontEndLook.V(10, 10));
        MenuWidgets.Frame(ring.Transform, "Edges", 7, FrontEndLook.Sun);
        ring.SceneObject.SetActive(false);

        var o = new SceneObject("MenuKeys");
        var nav = o.AddComponent<FocusNavigator>();
        nav.Ring = ring;
        var keys = o.AddComponent<GarageKeys>();
        keys.handler = ctx.Handler;
        keys.popupPanel = ctx.PopupPanel;
        keys.overPanels = ctx.OverPanels;
        nav.BackActions.Add(keys.Back);
    }
}
