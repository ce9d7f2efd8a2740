/*
 * Builds the arena's interface and wires it to the match controller: the builder methods create
 * widgets under a canvas, store those the controller drives in its fields and pass its methods to
 * the buttons as click actions. The HUD and driving controls share a canvas at sort order 10,
 * while the panels and loading screen sit on a second one at 40. The panels start inactive and are
 * shown later through the references left on the controller. Order matters in Build: keyboard
 * focus is set up from those same references, so it has to follow the panel builders.
 */
using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>
/// The arena's screens on one canvas, in drawing order: the HUD (clock, score, destroyed count,
/// health bar, coins, pause), the driving controls with the nitro and fire buttons, the
/// objective, pause, result, level-failed and extra-time panels, and the loading screen on top.
/// Every widget the match controller drives is handed to it here.
/// </summary>
public static class MatchHud
{
    public static SceneObject Build(gameHandler h)
    {
        // InterfaceGrowth is applied to this canvas alone; the panels' canvas is used as UIFactory
        // makes it.
        var canvas = InterfaceGrowth.Grow(UIFactory.Canvas("MatchCanvas", sortOrder: 10), InterfaceGrowth.Hud);
        var root = canvas.Transform;
        Hud(root, h);
        Controls(root, h);
        WreckedBanner();

        // The panels cover everything else drawn in the arena, boards included.
        var panels = UIFactory.Canvas("MatchPanels", sortOrder: 40);
        // From here root means the panels' canvas, so the builders below, and the helper
        // components Result adds to root, land there and not on the HUD's.
        root = panels.Transform;
        Objective(root, h);
        // The argument runs first: PausePanel builds the pause card and returns its transform,
        // which the settings are then attached to. The PauseRestart lookup on the next line also
        // relies on this order, because PausePanel is what calls PauseRestart.AddTo.
        var settings = MatchSettings.AddTo(root, PausePanel(root, h), h);
        if (h.GetComponent<PauseRestart>() is { } restart) restart.Settings = settings;
        Result(root, h);
        LevelFailed(root, h);
        ExtraTime(root, h);
        // Has to come after the builders above, since it reads h.PausePanel, h.LevelComplete,
        // h.LevelFail and h.WatchVideoTimePanel, and quietly skips any that is still null.
        KeyboardPanels(h, settings);

        // Added to the panels' canvas after the panels, so it comes later in drawing order and
        // covers them.
        var loading = LoadingScreenUI.Build(root, withLoadButton: true);
        loading.Panel.SetActive(false);
        // Over every panel: the keyboard must not reach the result's buttons under it.
        KeyboardFocus.Scope(loading.Panel, 100, loading.LoadButton);
        h.LoadingScreen = loading.Panel;
        // The caller gets the HUD's canvas only; the panels are reached through the fields of h.
        return canvas.SceneObject;
    }

    // ----- HUD -----

    private static void Hud(Transform root, gameHandler h)
    {
        var hud = UIFactory.Element(root, "HUD", V(0, 0), V(0, 0), V(0, 0)).Stretch();
        var t = hud.Transform;

        // Positions are offsets from the anchor with y running downwards, so this panel sits 36 in
        // and 30 down from the top left corner. Widgets anchored to the right or bottom edge
        // therefore take negative offsets.
        var stats = Glassy(t, "StatsPanel", V(0, 0), V(36, 30), V(600, 214));
        Caption(stats.Transform, "ScoreCaption", "SCORE", V(0, 0), V(34, 18), V(260, 40), Sun);
        h.PlayerScore = Number(stats.Transform, "PlayerScore", "0", V(0, 0), V(34, 54), V(260, 84), 76, Cloud);
        Caption(stats.Transform, "DestroyedCaption", "DESTROYED", V(0, 0), V(320, 18), V(260, 40), Sun);
        h.CarsDestroyed = Number(stats.Transform, "CarsDestroyed", "0", V(0, 0), V(320, 54), V(260, 84), 76, Cloud);

        Caption(stats.Transform, "HealthCaption", "HEALTH", V(0, 0), V(34, 150), V(140, 40), Palette.Health);
        // The car's health writes the slider tagged for it; the slider itself stays unseen and a
        // plain rounded bar shows its value.
        var track = UIFactory.Image(stats.Transform, "HealthTrack", V(0, 0), V(176, 150), V(390, 38), Ink.WithAlpha(0.8f), 19);
        track.BlocksPointer = false;
        var fill = UIFactory.Image(track.Transform, "HealthFill", V(0, 0), V(0, 0), V(0, 0), Palette.Health, 19);
        // The fill is created with no size of its own and takes it from the track, so resizing the
        // track resizes the bar. The track's radius of 19 is half its height of 38, which makes
        // the ends fully round.
        fill.Rect.Stretch(4f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.BlocksPointer = false;
        // The range of 0 to 100 sets what the colours mean, as HealthBarView works on the
        // normalized value: 51 is still green, exactly 50 is already amber, and exactly 25 is red.
        var bar = UIFactory.Slider(stats.Transform, "HealthBar", V(0, 0), V(176, 150), V(390, 38), 0f, 100f, 100f);
        bar.SceneObject.Tag = Tags.PlayerSlider;
        bar.Interactable = false;
        bar.BlocksPointer = false;
        // Alpha hides the slider but leaves its object active, which matters because HealthBarView
        // sits on this same object and copies the value to the visible fill each frame.
        bar.Rect.Alpha = 0f;
        var view = bar.SceneObject.AddComponent<HealthBarView>();
        view.Source = bar;
        view.Fill = fill;

        var clock = Glassy(t, "ClockPanel", V(0.5f, 0), V(0, 30), V(340, 150));
        Caption(clock.Transform, "TimeCaption", "TIME LEFT", V(0.5f, 0), V(0, 14), V(300, 36), Sun, 30f, HorizontalAlign.Center);
        h.TimeText = Number(clock.Transform, "TimeText", "00:00", V(0.5f, 0), V(0, 46), V(320, 96), 88, Cloud, HorizontalAlign.Center);
        h.LevelInfo1Text = Number(t, "LevelInfo", "", V(0.5f, 0), V(0, 190), V(900, 50), 34, Cloud, HorizontalAlign.Center);

        // The pause button is 104 wide and ends 40 from the right edge, so it reaches 144 in; the
        // pill ends at 176, leaving a gap of 32. Move the two together.
        h.shopText = CoinPill(t, V(1, 0), V(-176, 44));
        Button(t, "PauseButton", "II", V(1, 0), V(-40, 40), V(104, 104), Glass, h.Pause, 52);
    }

    // ----- wreck banner -----

    private static void WreckedBanner() => WreckBanner.Build("WreckCanvas");

    // ----- driving controls -----

    private static void Controls(Transform root, gameHandler h)
    {
        // The callback adds the fire button to the same controls; its anchor and offset go through
        // side rather than being used raw. The returned group is what h receives below as its
        // one-element array of controls.
        var (group, _) = DrivingControlsUI.Build(root, V(-686, -56), V(170, 120), h.NosDown, h.NosUp, (t, side) =>
        {
            // The pedal gets null for its own press and release actions; both ends of the press go
            // to the buttonPressed component instead, through the two action lists below. The
            // object returned must carry a Button, since the lookup is not checked for null.
            var fire = DrivingControlsUI.Pedal(t, "FireButton", "FIRE", side.Anchor(1, 1), side.At(-486, -246), V(180, 150), Orange, null, null);
            var trigger = fire.AddComponent<buttonPressed>();
            var fireButton = fire.GetComponent<Button>()!;
            fireButton.PointerDownActions.Add(trigger.OnPointerDown);
            fireButton.PointerUpActions.Add(trigger.OnPointerUp);
        });
        h.GamePLayControles = new[] { group };
    }

    // ----- panels -----

    private static void Objective(Transform root, gameHandler h)
    {
        var backdrop = Backdrop(root, "ObjectivePannel");
        var screen = backdrop.SceneObject;
        // A phone shows no key row (its controls are on screen), so its card closes up under the hint.
        var panel = ModalCard(backdrop, "ObjectiveCard", V(1180, Platform.IsPhone ? 680 : 820));
        Title(panel.Transform, "OBJECTIVE", 40, Sun);
        var text = UIFactory.Label(panel.Transform, "objectiveText", "", V(0.5f, 0), V(0, 150), V(960, 240), 52, Cloud);
        text.Wrap = true;
        h.objectiveText = text;
        var hint = UIFactory.Label(panel.Transform, "Hint", "Ram rivals to score. A wreck costs 50 coins.", V(0.5f, 0), V(0, 392), V(960, 50), 32, Cloud.WithAlpha(0.75f));
        hint.Shadow = false;
        // Each key set has six entries, so the width of 1080 gives cells of 180 and chips of 162.
        // Another entry narrows every chip in its row.
        KeysPanel.Build(panel.Transform, V(0, 456), 1080);
        Button(panel.Transform, "CloseObjective", "START", V(0.5f, 1), V(0, -44), V(360, 110), Orange, h.CloseObjectivePannel, 60);
        h.ObjectivePannel = screen;
        screen.SetActive(false);
    }

    /// <summary>
    /// Returns the card's transform, not the screen's, so that Build can hang the settings on the
    /// card.
    /// </summary>
    private static Transform PausePanel(Transform root, gameHandler h)
    {
        var backdrop = Backdrop(root, "PausePanel");
        var screen = backdrop.SceneObject;
        var panel = ModalCard(backdrop, "PauseCard", V(760, 640));
        Title(panel.Transform, "PAUSED", 40, Cloud);
        Button(panel.Transform, "ResumeButton", "RESUME", V(0.5f, 0), V(0, 150), V(480, 110), Mint, h.Resume, 56);
        PauseRestart.AddTo(panel.Transform, h);
        Button(panel.Transform, "HomeButton", "HOME", V(0.5f, 0), V(0, 390), V(480, 110), Orange, h.Home, 56);
        h.PausePanel = screen;
        screen.SetActive(false);
        return panel.Transform;
    }

    /// <summary>
    /// Fills h with empty or zero labels to be written at the end of a match; only the captions,
    /// ranks and colours are fixed here.
    /// </summary>
    private static void Result(Transform root, gameHandler h)
    {
        var backdrop = Backdrop(root, "LevelComplete");
        var screen = backdrop.SceneObject;
        var panel = ModalCard(backdrop, "ResultCard", V(1260, 880));
        h.LabelText = UIFactory.Label(panel.Transform, "LabelText", "", V(0.5f, 0), V(0, 36), V(1100, 120), 104, Cloud);
        h.LabelText.Outline = true;
        h.LabelText.OutlineColor = Ink.WithAlpha(0.7f);
        h.LabelText.OutlineWidth = 4;
        h.LabelText.Wrap = false;
        h.LevelCompleteStatusText = UIFactory.Label(panel.Transform, "LevelCompleteStatusText", "", V(0.5f, 0), V(0, 160), V(1100, 60), 38, Cloud);
        var setup = UIFactory.Label(panel.Transform, "ResultSetup", "", V(0.5f, 0), V(0, 212), V(1100, 36), 28, Sun.WithAlpha(0.9f));
        setup.Wrap = false;
        setup.Shadow = false;
        // This component and ResultPlace below go on the canvas object, which is not switched off
        // with the result screen, and get their label and h by reference.
        var setupLine = root.SceneObject.AddComponent<ResultSetupLine>();
        setupLine.Handler = h;
        setupLine.Text = setup;

        // The podium: the first three names as the board left them.
        var podium = UIFactory.Image(panel.Transform, "Podium", V(0, 0), V(60, 250), V(560, 400), Ink.WithAlpha(0.45f), 24);
        Caption(podium.Transform, "PodiumCaption", "RANKING", V(0.5f, 0), V(0, 18), V(500, 44), Sun, 30f, HorizontalAlign.Center);
        var rankColors = new[] { Sun, Cloud, Orange };
        var names = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            // Rows start at 84, 184 and 284, and the last medal ends at 368 within the podium's
            // 400. A fourth row would not fit. Names sit 6 lower than their medals because 72 is
            // centred against 84.
            var y = 84 + i * 100;
            var medal = UIFactory.Image(podium.Transform, "Medal" + (i + 1), V(0, 0), V(28, y), V(84, 84), rankColors[i], 42);
            medal.BlocksPointer = false;
            var n = UIFactory.Label(medal.Transform, "Rank", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), V(0.5f, 0.5f), V(0, 0), V(84, 84), 50, Ink);
            n.Shadow = false;
            names[i] = Number(podium.Transform, "position" + (i + 1), "", V(0, 0), V(136, y + 6), V(400, 72), 52, Cloud, HorizontalAlign.Left);
        }
        h.position1 = names[0];
        h.position2 = names[1];
        h.position3 = names[2];

        // The match in numbers.
        var sheet = UIFactory.Image(panel.Transform, "Earnings", V(1, 0), V(-60, 250), V(560, 400), Ink.WithAlpha(0.45f), 24);
        h.Earnig = Row(sheet.Transform, "Earnig", "SCORE", 30);
        h.PlayerWreak1 = Row(sheet.Transform, "PlayerWreak1", "WRECKS", 130);
        h.NetEarnig = Row(sheet.Transform, "NetEarnig", "COINS EARNED", 250);
        h.NetEarnig.Color = Sun;
        // Fixed text, like the hint on the objective card: neither follows the cost of a wreck if
        // that changes.
        var note = UIFactory.Label(sheet.Transform, "Deduction", "50 coins less per wreck", V(0.5f, 1), V(0, -16), V(520, 40), 26, Cloud.WithAlpha(0.6f));
        note.Shadow = false;

        // The player's own place on the board, under the podium and the numbers.
        var place = UIFactory.Label(panel.Transform, "ResultPlace", "", V(0.5f, 0), V(0, 664), V(1100, 52), 42, Sun);
        place.Wrap = false;
        var placer = root.SceneObject.AddComponent<ResultPlace>();
        placer.Handler = h;
        placer.Text = place;

        // Buttons are 340 wide with centres 380 apart, leaving gaps of 40. HOME and RESTART are
        // kept on h, and KeyboardPanels later takes RESTART from there as the result's starting
        // button.
        var home = ResultButton(panel.Transform, "HomeBtn", "HOME", V(0.5f, 1), V(-380, -50), Glass, h.Home);
        var restart = ResultButton(panel.Transform, "RestartBtn", "RESTART", V(0.5f, 1), V(0, -50), Orange, h.Replay);
        ResultButton(panel.Transform, "NextBtn", "NEXT", V(0.5f, 1), V(380, -50), Mint, h.Next);
        h.HomeBtn = home;
        h.RestartBtn = restart;
        h.LevelComplete = screen;
        screen.SetActive(false);
    }

    private static SceneObject ResultButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Color color, Action click)
    {
        var b = Button(parent, name, caption, anchor, position, V(340, 110), color, click, 54);
        // Attached but switched off, so the button appears without it until something sets
        // Enabled.
        b.SceneObject.AddComponent<BubbleFast>().Enabled = false;
        return b.SceneObject;
    }

    /// <summary>
    /// Adds a fixed caption on the left and returns just the number on the right, which the caller
    /// stores on h. The object names derive from name, so it must differ between rows of one sheet.
    /// </summary>
    private static Label Row(Transform parent, string name, string caption, float y)
    {
        Caption(parent, name + "Caption", caption, V(0, 0), V(36, y + 26), V(280, 50), Cloud.WithAlpha(0.8f));
        return Number(parent, name, "0", V(1, 0), V(-36, y), V(220, 96), 72, Cloud, HorizontalAlign.Right);
    }

    private static void LevelFailed(Transform root, gameHandler h)
    {
        var backdrop = Backdrop(root, "LevelFail");
        var screen = backdrop.SceneObject;
        var panel = ModalCard(backdrop, "FailCard", V(820, 560));
        Title(panel.Transform, "WRECKED!", 40, Palette.Danger);
        Button(panel.Transform, "WatchVideo", "WATCH VIDEO  +100", V(0.5f, 0), V(0, 170), V(600, 100), Sky, h.WatchVideo, 44);
        // Shares h.Replay and h.Home with the result screen, so a change to either handler affects
        // both panels.
        Button(panel.Transform, "Retry", "RESTART", V(0.5f, 0), V(-160, 310), V(300, 100), Orange, h.Replay, 48);
        Button(panel.Transform, "FailHome", "HOME", V(0.5f, 0), V(160, 310), V(300, 100), Glass, h.Home, 48);
        Button(panel.Transform, "MoreGames", "MORE GAMES", V(0.5f, 1), V(0, -30), V(360, 70), Glass, h.moreGame, 32);
        h.LevelFail = screen;
        screen.SetActive(false);
    }

    private static void ExtraTime(Transform root, gameHandler h)
    {
        var backdrop = Backdrop(root, "WatchVideoTimePanel");
        var screen = backdrop.SceneObject;
        var panel = ModalCard(backdrop, "ExtraTimeCard", V(820, 420));
        Title(panel.Transform, "NEED MORE TIME?", 40, Sun);
        Button(panel.Transform, "GetTime", "+120 SECONDS", V(0.5f, 0), V(0, 160), V(520, 100), Mint, h.watchVideoGetTime, 48);
        var track = UIFactory.Image(panel.Transform, "TimeBarTrack", V(0.5f, 1), V(0, -60), V(620, 30), Ink.WithAlpha(0.8f), 15);
        var fill = UIFactory.Image(track.Transform, "watchTimeBar", V(0, 0), V(0, 0), V(0, 0), Sun, 15);
        fill.Rect.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        // Starts full; h gets the fill, not the track, and changes the bar through its FillAmount.
        fill.FillAmount = 1f;
        h.watchTimeBar = fill;
        UIFactory.Button(panel.Transform, "NoThanks", "NO THANKS", V(1, 0), V(-20, 20), V(220, 60), Glass, h.HideWatchVideoTimePanel, 28);
        h.WatchVideoTimePanel = screen;
        screen.SetActive(false);
    }

    /// <summary>
    /// The panels' buttons on the keyboard and pad: each panel keeps the focus while it shows,
    /// starting on what a player most likely wants there. The objective's START is Enter's
    /// already (the match's own keys), and the back key stays the match's too.
    /// </summary>
    private static void KeyboardPanels(gameHandler h, SceneObject settings)
    {
        KeyboardFocus.Add(onlyInPanels: true);
        // The path is made of the object names given in the builders, card first and then button,
        // so renaming either there means changing it here. The same holds for the other paths
        // below.
        if (h.PausePanel is { } pause) KeyboardFocus.Scope(pause, 10, KeyboardFocus.Find(pause.Transform, "PauseCard/ResumeButton"));
        if (h.LevelComplete is { } result) KeyboardFocus.Scope(result, 10, h.RestartBtn?.GetComponent<Button>());
        if (h.LevelFail is { } fail) KeyboardFocus.Scope(fail, 10, KeyboardFocus.Find(fail.Transform, "FailCard/Retry"));
        if (h.WatchVideoTimePanel is { } extra) KeyboardFocus.Scope(extra, 10, KeyboardFocus.Find(extra.Transform, "ExtraTimeCard/GetTime"));
        // Ranks above the 10 of the pause panel it opens over, so focus goes to the settings while
        // both are showing, and below the loading screen's 100.
        KeyboardFocus.Scope(settings, 30, KeyboardFocus.Find(settings.Transform, "SettingsCard/SaveButton"));
    }
}
