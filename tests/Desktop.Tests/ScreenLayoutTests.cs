/*
 * Opens a long list of game screens one after another and measures each of them at every pairing
 * of window size and interface scale. Screens() describes how each screen is reached; the test
 * method starts a fresh headless run for it, loads its scene, runs its Open step and then calls
 * Check once per pairing. Check reads the canvas draw order, uses ControlOf to turn visuals into
 * buttons and sliders, and adds a line to a shared problem list for each misfit, so one run can
 * report many screens before the single assertion at the end. The window size, interface scale and
 * platform are static engine state, set before the frame that is measured.
 */
using Raylib_cs;
using Wreckfield.Engine;
using Wreckfield.Game;
using ERect = Wreckfield.Engine.Rect;

namespace Wreckfield.Desktop.Tests;

/// <summary>
/// Every screen and panel laid out at a table of window shapes (4:3 to 32:9, 1024×600 to
/// 3840×2160) and interface scales: no two buttons or sliders the pointer can reach overlap,
/// none is cut by the window's edge, and no text runs out of its box, measured with the font
/// and the line breaking the interface draws with.
/// </summary>
[Collection("ClassWideState")]
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Sizes in pixels. Width over height runs from 1.25 (1000x800) to about 3.56 (3840x1080).
    /// Every size is paired with every scale below, so ten sizes and three scales give 30 layouts
    /// per screen.
    /// </summary>
    private static readonly (int W, int H)[] Windows =
        [(1024, 600), (1280, 800), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080), (3440, 1440), (3840, 2160), (1000, 800), (3840, 1080)];

    /// <summary>
    /// Factors, not percentages: 1 is normal size, and the problem texts multiply by 100 to show
    /// 80%, 100% or 150%.
    /// </summary>
    private static readonly float[] InterfaceScales = [0.8f, 1f, 1.5f];

    /// <summary>A screen to look at: how to start the run that shows it, and what to press to open it.</summary>
    private sealed record Screen(string Name, string Scene, string? Shows, Action<HeadlessRun> Open, PlatformKind Platform = PlatformKind.Desktop, int Mode = 0);

    /// <summary>
    /// Presses the button directly, with no pointer position, so an opening step works even where a
    /// layout would cover the button. A missing button throws and ends the whole test instead of
    /// joining the problem list.
    /// </summary>
    private static void Click(string name)
    {
        var b = World.FindNamed(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button named \"{name}\" is showing.");
        b.Click();
    }

    /// <summary>
    /// Not null only while a main menu is loaded, so the screens that use it must name
    /// MainMenuScene as their scene.
    /// </summary>
    private static VX_MainMenuHandler Menu => VX_MainMenuHandler.Instance!;

    /// <summary>
    /// Takes a run it does not use so that it can be passed as a Screen's Open action. The privacy
    /// notice stands in front at the start, as the first entry of Screens() shows.
    /// </summary>
    private static void Hall(HeadlessRun run) => Menu.PrivacyScreen(false);

    /// <summary>
    /// Returns the action instead of doing the work. Taking the tab as a parameter gives each
    /// action its own copy; a lambda written in the loop of Screens() would share the one loop
    /// variable.
    /// </summary>
    private static Action<HeadlessRun> Tab(int tab) => run =>
    {
        Menu.PrivacyScreen(false);
        Menu.OpenCarSelection();
        run.StepSeconds(0.5f);
        World.FindFirst<TuningTabs>()!.Open(tab);
    };

    /// <summary>
    /// Leaves time after the last click, so that callers can press a page's tab at once.
    /// </summary>
    private static void AllSettings(HeadlessRun run)
    {
        Hall(run);
        Menu.OpenOptions();
        run.StepSeconds(0.5f);
        Click("AllSettings");
        run.StepSeconds(0.5f);
    }

    /// <summary>The CONTROLS page waiting for THROTTLE's new key; with <paramref name="swap"/>, given BRAKE's key, so it asks.</summary>
    private static void Capture(HeadlessRun run, bool swap)
    {
        AllSettings(run);
        Click("ControlsPageTab");
        run.Step();
        Click(InputAction.Throttle + "Key");
        run.Step();
        var capture = World.FindFirst<BindingCapture>()!;
        if (swap) capture.Choose(InputBindings.Main(InputAction.Brake, pad: false)!.Value);
        // The binding prompt's entry has no control to look for, so this state check is what
        // proves that the prompt opened. Choosing a key that another action holds must move the
        // capture from Waiting to Asking.
        var want = swap ? BindingCapture.CaptureState.Asking : BindingCapture.CaptureState.Waiting;
        if (capture.State != want) throw new InvalidOperationException($"The capture is {capture.State}, not {want}.");
    }

    /// <summary>The REPLAYS page once its folder is read: with a kept, a damaged and another build's replay, or none.</summary>
    private static void Replays(HeadlessRun run, bool withReplays, bool askDelete = false)
    {
        if (withReplays)
        {
            var at = new DateTime(2027, 1, 3, 9, 0, 0, DateTimeKind.Utc);
            // Returns the saved file's path, which Keep needs. The minute offset gives each replay
            // its own time; apart from that only mode, arena, difficulty and build differ.
            string Save(int minute, int mode, string arena, string difficulty, string build) => ReplayFolder.Save(run.DataFolder, ReplayFile.Encode(new Replay
            {
                Build = build,
                RecordedAtUnixMs = new DateTimeOffset(at.AddMinutes(minute)).ToUnixTimeMilliseconds(),
                Mode = mode,
                Arena = arena,
                Difficulty = difficulty,
                Place = 10,
                Score = 12345.67f,
                ResultLine = "result: board=Player:1,Viper:2,Hornet:3,Brick:4,Blaze:5,Jolt:6,Rhino:7,Comet:8,Moss:9,Wasp:10",
            }), at.AddMinutes(minute), mode)!;
            ReplayFolder.Keep(Save(0, 1, "square", "NORMAL", BuildIdentity.Current));
            ReplayFolder.Save(run.DataFolder, new byte[] { 1, 2, 3 }, at.AddMinutes(1), 0);
            Save(2, 0, "yard", "HARD", "0123456789abcdef01234567");
            // Minutes 3 to 8 add six more files with alternating modes, which brings the folder to
            // nine.
            for (var i = 3; i < 9; i++) Save(i, i % 2, "bowl", "EASY", BuildIdentity.Current);
        }
        Hall(run);
        Click(ReplaysPageUI.ButtonName);
        var page = World.FindFirst<ReplaysPage>()!;
        // The folder is read by a task that stepping frames does not wait for, so this blocks on
        // the task and then steps a frame for the page to take up the result. A read that lasts
        // over 30 seconds throws.
        for (var i = 0; i < 10 && page.Busy; i++)
        {
            if (!page.Pending!.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("The replays folder was not read.");
            run.Step();
        }
        // Needs at least one row, so askDelete goes together with withReplays.
        if (askDelete) page.Rows[0].Delete.Click();
    }

    /// <summary>
    /// Indexed by tab number: the control that must be pressable on that tab, so tab 4 is proved
    /// open by BackBumper3. The loop in Screens() counts to five and must match this length.
    /// </summary>
    private static readonly string[] TabShows = ["Buy", "Paint12", "Pattern24", "Decal24", "BackBumper3"];

    private static IEnumerable<Screen> Screens()
    {
        yield return new("privacy notice", MainMenuScene.Name, "Accept", _ => { });
        yield return new("garage hall", MainMenuScene.Name, "PlayButton", Hall);
        yield return new("garage hall on a phone", MainMenuScene.Name, "FreeCash", Hall, PlatformKind.Android);
        yield return new("options", MainMenuScene.Name, "Done", run => { Hall(run); Menu.OpenOptions(); });
        yield return new("all settings", MainMenuScene.Name, "SaveButton", run => { Hall(run); Menu.OpenOptions(); run.StepSeconds(0.5f); Click("AllSettings"); });
        yield return new("display page", MainMenuScene.Name, "InterfaceScaleRaise", run => { AllSettings(run); Click(DisplayPageUI.PageName + "Tab"); });
        // Its note then names what the scale does in the window.
        yield return new("display page at a stored 150 %", MainMenuScene.Name, "InterfaceScaleLower", run =>
        {
            // Stored before the page is opened, so the page shows 150 %. The scale used for
            // measuring is still the one the test sets before each check.
            DisplaySettings.SetInterfaceScale(150);
            AllSettings(run);
            Click(DisplayPageUI.PageName + "Tab");
        });
        yield return new("controls page", MainMenuScene.Name, "ResetControls", run => { AllSettings(run); Click("ControlsPageTab"); });
        yield return new("replay controls page", MainMenuScene.Name, "ResetReplayControls", run => { AllSettings(run); Click("ReplayControlsPageTab"); });
        // While it waits, nothing on the prompt is pressed: a click anywhere or the back key cancels.
        yield return new("binding prompt", MainMenuScene.Name, null, run => Capture(run, swap: false));
        yield return new("swap question", MainMenuScene.Name, "Swap", run => Capture(run, swap: true));
        // Does not call Hall first, because ReadPolicy is pressed on the notice that Hall would
        // dismiss.
        yield return new("policy from the notice", MainMenuScene.Name, "Back", _ => Click("ReadPolicy"));
        yield return new("policy from the options", MainMenuScene.Name, "Back", run => { Hall(run); Menu.OpenOptions(); run.StepSeconds(0.5f); Click("PrivacyPolicy"); });
        yield return new("how to drive", MainMenuScene.Name, "Done", run => { Hall(run); Menu.OpenOptions(); run.StepSeconds(0.5f); Click("HowToDrive"); });
        yield return new("quit question", MainMenuScene.Name, "Stay", run => { Hall(run); Menu.ShowQuitPopup(true); });
        yield return new("more games", MainMenuScene.Name, "Install", run => { Hall(run); Menu.OpenMoreGames(true); });
        yield return new("replays", MainMenuScene.Name, "Watch", run => Replays(run, withReplays: true));
        yield return new("no replays", MainMenuScene.Name, "Done", run => Replays(run, withReplays: false));
        yield return new("delete a replay", MainMenuScene.Name, "DeleteIt", run => Replays(run, withReplays: true, askDelete: true));
        yield return new("showroom", MainMenuScene.Name, "NextCar", run => { Hall(run); Menu.OpenCarSelection(); });
        for (var tab = 0; tab < 5; tab++) yield return new($"tuning tab {tab}", MainMenuScene.Name, TabShows[tab], Tab(tab));
        // The way a player goes: PLAY, DRIVE, then a mode.
        yield return new("modes", MainMenuScene.Name, "FlagModeCard", run => { Hall(run); Menu.OpenCarSelection(); Menu.OpenModeSelection(); });
        yield return new("arenas", MainMenuScene.Name, "YardArena", run => { Hall(run); Menu.OpenCarSelection(); Menu.OpenModeSelection(); Menu.OpenSceneSelection(); });
        yield return new("objective", DeathMatchScene.Name, "CloseObjective", _ => { });
        // A match begins with the objective panel up, so it is closed first here and in the match
        // entries that follow.
        yield return new("match", DeathMatchScene.Name, "PauseButton", run => gameHandler.Instance!.CloseObjectivePannel());
        yield return new("match on a phone", DeathMatchScene.Name, "Handbrake", run => gameHandler.Instance!.CloseObjectivePannel(), PlatformKind.Android);
        yield return new("flag match", DeathMatchScene.Name, "PauseButton", run => gameHandler.Instance!.CloseObjectivePannel(), Mode: 1);
        yield return new("pause", DeathMatchScene.Name, "ResumeButton", run => { gameHandler.Instance!.CloseObjectivePannel(); run.Step(); gameHandler.Instance.Pause(); });
        yield return new("match settings", DeathMatchScene.Name, "SaveButton", run =>
        {
            gameHandler.Instance!.CloseObjectivePannel();
            run.Step();
            gameHandler.Instance.Pause();
            run.StepSeconds(0.5f);
            Click("SettingsButton");
        });
        yield return new("result", DeathMatchScene.Name, "NextBtn", run => { gameHandler.Instance!.CloseObjectivePannel(); run.Step(); gameHandler.Instance.ShowLevelComplete(); });
        yield return new("wrecked", DeathMatchScene.Name, "Retry", run => { gameHandler.Instance!.CloseObjectivePannel(); run.Step(); gameHandler.Instance.SHowLevelFail(); });
        yield return new("highway", PauseMenuScript.RestartScene, "PauseButton", _ => { });
        yield return new("highway at night", GameOverScript.RestartScene, "PauseButton", _ => { });
        yield return new("highway paused", PauseMenuScript.RestartScene, "ResumeButton", _ => Click("PauseButton"));
        // The game-over object is inactive until the car is wrecked, so the search must include
        // inactive objects. Switching it on shows the panel without playing a crash.
        yield return new("highway wrecked", PauseMenuScript.RestartScene, "RestartButton",
            _ => World.FindFirst<GameOverScript>(includeInactive: true)!.SceneObject.SetActive(true));
        yield return new("settings scene", SettingsScene.Name, "MoreSettings", _ => { });
    }

    [DisplayFact]
    public void Every_screen_and_panel_fits_every_window_shape_at_every_interface_scale()
    {
        // The flag must be set before InitWindow to take effect. The window's own 320x200 does not
        // matter to the layouts, which read the size set on Engine.Screen.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "layout");
        var problems = new List<string>();
        try
        {
            // Made after the window because font textures need its graphics context. Being
            // declared inside the try, it is disposed before the finally block closes the window.
            using var font = new UiFont();
            var lines = new TextLines();
            foreach (var screen in Screens())
            {
                // A new run for each screen keeps one screen's scene from reaching the next.
                // Platform, registration and mode are set before Load so that the scene is built
                // with them.
                using var run = HeadlessRun.Start();
                Platform.Kind = screen.Platform;
                GameSetup.RegisterAll();
                Prefs.SetInt(PrefKeys.Mode, screen.Mode);
                run.Load(screen.Scene);
                run.StepSeconds(0.2f);
                screen.Open(run);
                // Past every panel's entrance.
                run.StepSeconds(1.5f);
                // The opened screen is resized in place, not reloaded, so each layout follows on
                // from the one before it.
                foreach (var (w, h) in Windows)
                    foreach (var scale in InterfaceScales)
                    {
                        Engine.Screen.Width = w;
                        Engine.Screen.Height = h;
                        Canvas.InterfaceScale = scale;
                        // What follows the window's shape (the focus ring, the tags, the flag's marker) moves at a frame.
                        run.Step();
                        var at = $"{screen.Name} at {w}x{h}, {scale * 100:0}%";
                        var live = Check(at, w, h, font, lines, problems);
                        // The screen is really open: its own control is there to press.
                        if (screen.Shows != null && !live.Exists(l => l.Control.Name == screen.Shows)) problems.Add($"{at}: {screen.Shows} cannot be pressed");
                    }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        // The count includes repeats, while the list drops them and stops at 80 lines.
        Assert.True(problems.Count == 0, $"{problems.Count} problems:\n" + string.Join("\n", problems.Distinct().Take(80)));
    }

    /// <summary>
    /// Works in three passes: finds the reachable controls, tests them against the window's edge
    /// and each other, then measures every visible label. Returns the reachable controls so the
    /// caller can look for the screen's own.
    /// </summary>
    private static List<(Component Control, ERect Rect)> Check(string at, int w, int h, UiFont font, TextLines lines, List<string> problems)
    {
        var drawn = new List<UIVisual>();
        Canvas.CollectDrawOrder(drawn);

        // The buttons and sliders the pointer reaches: on top at their own middle.
        var live = new List<(Component Control, ERect Rect)>();
        foreach (var v in drawn)
        {
            var control = ControlOf(v);
            // A button's background and its label both lead to the same control, which is recorded
            // once.
            if (control == null || live.Exists(l => l.Control == control)) continue;
            var r = control.SceneObject.GetComponent<UIRect>()!;
            if (r.EffectiveAlpha < 0.05f) continue;
            var rect = r.ScreenRectFor(w, h);
            // Only the part inside the clip counts, so a row half scrolled out of a list is not
            // reported for its hidden half.
            if (r.ClipRectFor(w, h) is { } clip) rect = Intersect(rect, clip);
            if (rect.Width < 1f || rect.Height < 1f) continue;
            // A control behind a popup gets the popup's visual here and is dropped, so it cannot
            // count as an overlap. A hit on the control's own label still counts, because
            // ControlOf climbs from it.
            var hit = UIPointer.HitTest(rect.Center);
            if (hit == null || ControlOf(hit) != control) continue;
            live.Add((control, rect));
        }
        // Half a pixel is allowed for rounding: at a width of 1024, a right edge of 1024.4 passes
        // and 1024.6 is reported.
        foreach (var (c, r) in live)
            if (r.X < -0.5f || r.Y < -0.5f || r.Right > w + 0.5f || r.Bottom > h + 0.5f)
                problems.Add($"{at}: {Path(c)} {Show(r)} is cut by the window's edge");
        for (var i = 0; i < live.Count; i++)
            for (var j = i + 1; j < live.Count; j++)
            {
                // Must exceed one pixel both ways, so neighbours sharing a strip 200 wide and 0.8
                // high pass. A control inside another is exempt.
                var o = Intersect(live[i].Rect, live[j].Rect);
                if (o.Width > 1f && o.Height > 1f && !Nested(live[i].Control, live[j].Control))
                    problems.Add($"{at}: {Path(live[i].Control)} {Show(live[i].Rect)} overlaps {Path(live[j].Control)} {Show(live[j].Rect)}");
            }

        foreach (var v in drawn)
        {
            if (v is not Label label || string.IsNullOrEmpty(label.Text) || label.DrawColor.A <= 0.002f) continue;
            var r = label.Rect.ScreenRectFor(w, h);
            if (r.Width <= 0.5f || r.Height <= 0.5f) continue;
            // A partly clipped label is still measured against its whole box.
            if (label.Rect.ClipRectFor(w, h) is { } clip && Intersect(r, clip).Width < 1f) continue;
            // Font size in window pixels, never under 4: size 20 at a pixel scale of 1.5 gives 30,
            // and size 10 at 0.3 gives 4, not 3.
            var size = MathF.Max(4f, label.FontSize * label.Rect.PixelScale.Y);
            lines.Fit(font, label.Text, size, r.Width, label.Wrap);
            // A pixel of slack for rounding; the font's own line height is the box's business.
            if (lines.Widest > r.Width + 1f || lines.Height > r.Height + 1f)
                problems.Add($"{at}: \"{label.Text.Replace("\n", "|")}\" in {Path(label)} needs {lines.Widest:0}x{lines.Height:0} of its {r.Width:0}x{r.Height:0} box");
        }
        return live;
    }

    /// <summary>
    /// Climbs from the visual to the nearest enabled button or slider. A disabled one is passed
    /// over, so the climb may end at an enabled parent. The canvas ends the search, but only after
    /// its own object has been checked.
    /// </summary>
    private static Component? ControlOf(UIVisual v)
    {
        for (var t = v.IsAlive ? v.Transform : null; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<Button>() is { } b && b.IsActiveAndEnabled) return b;
            if (o.GetComponent<Slider>() is { } s && s.IsActiveAndEnabled) return s;
            if (o.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    private static bool Nested(Component a, Component b) => a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform);

    /// <summary>
    /// Rectangles that do not meet give zero size, never a negative one: spans 0 to 10 and 15 to 20
    /// give 10 - 15 = -5, raised to 0. Callers therefore need only compare width and height.
    /// </summary>
    private static ERect Intersect(ERect a, ERect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.Right, b.Right);
        var y1 = MathF.Min(a.Bottom, b.Bottom);
        return new ERect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static string Show(ERect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";

    /// <summary>
    /// Gives the object's name after up to two of its parents' names, outermost first, to tell
    /// apart controls with the same name. Within this class, Path means this method and not
    /// System.IO.Path.
    /// </summary>
    private static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t != null && names.Count < 3; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join("/", names);
    }
}
