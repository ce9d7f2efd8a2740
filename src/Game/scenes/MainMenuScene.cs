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
    private static readonly RunLocal<List<Action<MenuContext>>> ExtrasRun = new(() => new());
    public static List<Action<MenuContext>> Extras => ExtrasRun.Value;

    // A lambda, not the method group: the group would bind the list of the run that first touched
    // this class, and every later run's start would empty that run's builders, however alive.
    static MainMenuScene() => ClassWideState.Register(() => Extras.Clear());

    public static void Build(Scene scene)
    {
        AdsKit.Build();
        var stand = GarageSet.Build();

        var handlerObject = new SceneObject("MainMenuHandler");
        var handler = handlerObject.AddComponent<VX_MainMenuHandler>();
        handler.carSpawnLocation = stand;
        handler._ModHandler = new SceneObject("ModHandler").AddComponent<VX_ModHandler>();
        GameAudio.AddSoundManager(isMainMenu: true);

        var cams = Cameras(handler, stand);

        var canvas = UIFactory.Canvas("MenuCanvas");
        var overlay = UIFactory.Canvas("MenuOverlay", sortOrder: 20);
        var ctx = new MenuContext { Handler = handler, Canvas = canvas.Transform, Overlay = overlay.Transform, Cameras = cams };

        MainScreenUI.Build(ctx);
        GarageScreenUI.Build(ctx);
        SecondCarPickUI.Build(ctx);
        ModeScreenUI.Build(ctx);
        ArenaScreenUI.Build(ctx);
        MenuPanelsUI.Build(ctx);
        MenuPromotions.Place(ctx);
        foreach (var extra in Extras) extra(ctx);
        MenuPanelsUI.BuildLoading(ctx);
        KeyboardAndPad(ctx);

        var director = cams.SceneObject.AddComponent<GarageCameraDirector>();
        director.handler = handler;
        director.cams = cams;
        director.tabs = ctx.GarageScreen.SceneObject.GetComponentInChildren<TuningTabs>(includeInactive: true);
    }

    /// <summary>Time the customisation camera takes to glide to a view point.</summary>
    public const float GlideSeconds = 1.6f;

    /// <summary>
    /// The cinematic camera that frames the hall for each screen, and the customisation camera
    /// with its three view points (front bumper, back bumper, wheels) and its orbit about the stand.
    /// </summary>
    private static changeCam Cameras(VX_MainMenuHandler handler, Transform stand)
    {
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.FarClip = 200f;
        cam.AddComponent<ShowroomCamera>().handler = handler;

        var second = new SceneObject("CustomisationCamera");
        var secondCamera = second.AddComponent<Camera>();
        secondCamera.FieldOfView = 60f;
        secondCamera.FarClip = 200f;
        var (eye, look) = GarageViews.Orbit;
        second.Transform.SetPositionAndRotation(eye, look);
        var lerp = second.AddComponent<CamLerp>();
        lerp.time2reach = GlideSeconds;
        var points = new SceneObject("ViewPoints").Transform;
        lerp.parent = new[] { GarageViews.FrontBumper, GarageViews.BackBumper, GarageViews.Wheels }
            .Select((v, i) =>
            {
                var p = new SceneObject("ViewPoint" + i);
                p.Transform.SetParent(points, keepWorldPose: false);
                p.Transform.SetPositionAndRotation(v.Eye, v.Look);
                return p.Transform;
            }).ToArray();
        var orbit = second.AddComponent<CamRotate>();
        orbit.vehicleRoot = stand;
        orbit.MinDistance = 8f;
        orbit.MaxDistance = 16f;
        orbit.Enabled = false;
        second.SetActive(false);

        var cams = new SceneObject("Cameras").AddComponent<changeCam>();
        cams.CenamaticCamera = cam;
        cams.SecondCam = second;
        cams.CL = lerp;
        return cams;
    }

    /// <summary>The focus ring on its own canvas above everything, the navigator and the garage's keys.</summary>
    private static void KeyboardAndPad(MenuContext ctx)
    {
        var nav = KeyboardFocus.Add(onlyInPanels: false);
        var keys = new SceneObject("MenuKeys").AddComponent<GarageKeys>();
        keys.handler = ctx.Handler;
        keys.popupPanel = ctx.PopupPanel;
        keys.overPanels = ctx.OverPanels;
        nav.BackActions.Add(keys.Back);
    }
}
