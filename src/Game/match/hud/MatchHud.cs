using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The arena's screens on one canvas, in drawing order: the HUD (clock, score, destroyed count,
/// health bar, coins, pause), the driving controls with the nitro and fire buttons, the
/// objective, pause, result, level-failed and extra-time panels, and the loading screen on top.
/// Every widget the match controller drives is handed to it here.
/// </summary>
public static class MatchHud
{
    public const string PlayerSliderTag = Tags.PlayerSlider;

    public static readonly Color Glass = new(0.07f, 0.09f, 0.18f, 0.66f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.72f);
    public static readonly Color Card = new(0.07f, 0.09f, 0.18f, 0.93f);
    public static readonly Color Health = Palette.Health;

    public static SceneObject Build(gameHandler h)
    {
        var canvas = UIFactory.Canvas("MatchCanvas", sortOrder: 10);
        var root = canvas.Transform;
        Hud(root, h);
        Controls(root, h);
        WreckedBanner();

        // The panels cover everything else drawn in the arena, boards included.
        var panels = UIFactory.Canvas("MatchPanels", sortOrder: 40);
        root = panels.Transform;
        Objective(root, h);
        var settings = MatchSettings.AddTo(root, PausePanel(root, h), h);
        Result(root, h);
        LevelFailed(root, h);
        ExtraTime(root, h);
        KeyboardPanels(h, settings);

        var loading = LoadingScreenUI.Build(root, withLoadButton: true);
        loading.Panel.SetActive(false);
        h.LoadingScreen = loading.Panel;
        return canvas.SceneObject;
    }

    // ----- HUD -----

    private static void Hud(Transform root, gameHandler h)
    {
        var hud = UIFactory.Element(root, "HUD", V(0, 0), V(0, 0), V(0, 0)).Stretch();
        var t = hud.Transform;

        var stats = Glassy(t, "StatsPanel", V(0, 0), V(36, 30), V(600, 214));
        Caption(stats.Transform, "ScoreCaption", "SCORE", V(0, 0), V(34, 18), V(260, 40), Sun);
        h.PlayerScore = Number(stats.Transform, "PlayerScore", "0", V(0, 0), V(34, 54), V(260, 84), 76, Cloud);
        Caption(stats.Transform, "DestroyedCaption", "DESTROYED", V(0, 0), V(320, 18), V(260, 40), Sun);
        h.CarsDestroyed = Number(stats.Transform, "CarsDestroyed", "0", V(0, 0), V(320, 54), V(260, 84), 76, Cloud);

        Caption(stats.Transform, "HealthCaption", "HEALTH", V(0, 0), V(34, 150), V(140, 40), Health);
        // The car's health writes the slider tagged for it; the slider itself stays unseen and a
        // plain rounded bar shows its value.
        var track = UIFactory.Image(stats.Transform, "HealthTrack", V(0, 0), V(176, 150), V(390, 38), Ink.WithAlpha(0.8f), 19);
        track.BlocksPointer = false;
        var fill = UIFactory.Image(track.Transform, "HealthFill", V(0, 0), V(0, 0), V(0, 0), Health, 19);
        fill.Rect.Stretch(4f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.BlocksPointer = false;
        var bar = UIFactory.Slider(stats.Transform, "HealthBar", V(0, 0), V(176, 150), V(390, 38), 0f, 100f, 100f);
        bar.SceneObject.Tag = PlayerSliderTag;
        bar.Interactable = false;
        bar.BlocksPointer = false;
        bar.Rect.Alpha = 0f;
        var view = bar.SceneObject.AddComponent<HealthBarView>();
        view.Source = bar;
        view.Fill = fill;

        var clock = Glassy(t, "ClockPanel", V(0.5f, 0), V(0, 30), V(340, 150));
        Caption(clock.Transform, "TimeCaption", "TIME LEFT", V(0.5f, 0), V(0, 14), V(300, 36), Sun);
        h.TimeText = Number(clock.Transform, "TimeText", "00:00", V(0.5f, 0), V(0, 46), V(320, 96), 88, Cloud, HorizontalAlign.Center);
        h.LevelInfo1Text = Number(t, "LevelInfo", "", V(0.5f, 0), V(0, 190), V(900, 50), 34, Cloud, HorizontalAlign.Center);

        h.shopText = CoinPill(t, V(1, 0), V(-176, 44));
        var pause = UIFactory.Button(t, "PauseButton", "II", V(1, 0), V(-40, 40), V(104, 104), Glass, h.Pause, 52);
        Rim(pause.GetComponent<Image>()!);
    }

    // ----- wreck banner -----

    private static void WreckedBanner()
    {
        var canvas = UIFactory.Canvas("WreckCanvas", sortOrder: 30);
        var banner = UIFactory.Image(canvas.Transform, "WreckBanner", V(0.5f, 0), V(0, 300), V(1920, 230), new Color(0.08f, 0.02f, 0.04f, 0.72f));
        banner.BlocksPointer = false;
        var title = UIFactory.Label(banner.Transform, "Title", WreckBanner.Title, V(0.5f, 0), V(0, 14), V(1400, 140), 132, Color.FromHex("#FF4B3E"));
        title.Outline = true;
        title.OutlineColor = Ink.WithAlpha(0.8f);
        title.OutlineWidth = 5;
        title.Wrap = false;
        var countdown = UIFactory.Label(banner.Transform, "Countdown", "", V(0.5f, 0), V(0, 150), V(900, 60), 50, Cloud);
        countdown.Wrap = false;
        var rule = canvas.SceneObject.AddComponent<WreckBanner>();
        rule.Banner = banner.SceneObject;
        rule.Countdown = countdown;
        banner.SceneObject.SetActive(false);
    }

    // ----- driving controls -----

    private static void Controls(Transform root, gameHandler h)
    {
        var group = UIFactory.Element(root, "DrivingControls", V(0, 0), V(0, 0), V(0, 0)).Stretch();
        var touch = group.SceneObject.AddComponent<TouchControls>();
        group.SceneObject.AddComponent<OnScreenControls>();
        touch.RightHandSet = ControlSet(group.Transform, "RightHand", touch, h, mirrored: false);
        touch.LeftHandSet = ControlSet(group.Transform, "LeftHand", touch, h, mirrored: true);
        h.GamePLayControles = new[] { group.SceneObject };
    }

    /// <summary>Pedals and action buttons on one side, steering on the other; the left-hand set is the mirror.</summary>
    private static TouchControlSet ControlSet(Transform parent, string name, TouchControls touch, gameHandler h, bool mirrored)
    {
        var set = UIFactory.Element(parent, name, V(0, 0), V(0, 0), V(0, 0)).Stretch();
        var t = set.Transform;
        Vector2 Side(float x, float y) => mirrored ? V(1f - x, y) : V(x, y);
        Vector2 At(float x, float y) => mirrored ? V(-x, y) : V(x, y);

        // Everything on the pedal side stays low, clear of the ranking board above it.
        var gas = Pedal(t, "Gas", "GAS", Side(1, 1), At(-56, -56), V(200, 230), Mint, touch.GasDown, touch.GasUp);
        var brake = Pedal(t, "Brake", "BRAKE", Side(1, 1), At(-276, -56), V(190, 170), Palette.Danger, touch.BrakeDown, touch.BrakeUp);
        Pedal(t, "NitroButton", "NITRO", Side(1, 1), At(-486, -56), V(180, 170), Sky, h.NosDown, h.NosUp);
        var fire = Pedal(t, "FireButton", "FIRE", Side(1, 1), At(-486, -246), V(180, 150), Orange, null, null);
        var trigger = fire.AddComponent<buttonPressed>();
        var fireButton = fire.GetComponent<Button>()!;
        fireButton.PointerDownActions.Add(trigger.OnPointerDown);
        fireButton.PointerUpActions.Add(trigger.OnPointerUp);
        var handbrake = Pedal(t, "Handbrake", "DRIFT", Side(1, 1), At(-686, -56), V(170, 120), Glass, touch.HandbrakeDown, touch.HandbrakeUp);

        // Mirrored, the steer buttons swap places too: left still sits left of right. Their arrows
        // are pictures (the interface font has no arrowheads).
        var left = Pedal(t, "Left", "", Side(0, 1), At(mirrored ? 270 : 56, -56), V(190, 190), Glass, touch.LeftDown, touch.LeftUp);
        var right = Pedal(t, "Right", "", Side(0, 1), At(mirrored ? 56 : 270, -56), V(190, 190), Glass, touch.RightDown, touch.RightUp);
        SettingsPanelUI.ArrowFace(left.GetComponent<Button>()!, 270f);
        SettingsPanelUI.ArrowFace(right.GetComponent<Button>()!, 90f);

        // The steering wheel: a ring with a knob that slides with the turn.
        var wheel = UIFactory.Image(t, "SteeringWheel", Side(0, 1), At(56, -56), V(330, 330), Glass, 165);
        wheel.BorderWidth = 22;
        wheel.BorderColor = Cloud.WithAlpha(0.55f);
        var hub = UIFactory.Image(wheel.Transform, "Hub", V(0.5f, 0.5f), V(0, 0), V(120, 120), Cloud.WithAlpha(0.35f), 60);
        hub.BlocksPointer = false;
        var knob = UIFactory.Image(wheel.Transform, "Knob", V(0.5f, 0.5f), V(0, -118), V(60, 60), Sun, 30);
        knob.BlocksPointer = false;
        var control = wheel.SceneObject.AddComponent<SteeringWheelControl>();
        control.Controls = touch;
        control.Knob = knob.Rect;

        var anchor = UIFactory.Element(t, "BrakeAnchor", Side(1, 1), At(-276, -56), V(10, 10));
        return new TouchControlSet
        {
            Root = set.SceneObject,
            Gas = gas,
            Brake = brake,
            Handbrake = handbrake,
            Left = left,
            Right = right,
            SteeringWheel = wheel.SceneObject,
            BrakeAnchorRight = mirrored ? null : anchor.Transform,
            BrakeAnchorLeft = mirrored ? anchor.Transform : null,
        };
    }

    private static SceneObject Pedal(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? down, Action? up)
    {
        var button = UIFactory.Button(parent, name, caption, anchor, position, size, color.WithAlpha(MathF.Min(color.A, 0.82f)), null, 40);
        Rim(button.GetComponent<Image>()!);
        if (down != null) button.PointerDownActions.Add(down);
        if (up != null) button.PointerUpActions.Add(up);
        return button.SceneObject;
    }

    // ----- panels -----

    private static void Objective(Transform root, gameHandler h)
    {
        var screen = Backdrop(root, "ObjectivePannel");
        var panel = CardPanel(screen.Transform, "ObjectiveCard", V(0.5f, 0.5f), V(0, 0), V(1180, 820));
        Title(panel.Transform, "OBJECTIVE", 40, Sun);
        var text = UIFactory.Label(panel.Transform, "objectiveText", "", V(0.5f, 0), V(0, 150), V(960, 240), 52, Cloud);
        text.Wrap = true;
        h.objectiveText = text;
        var hint = UIFactory.Label(panel.Transform, "Hint", "Ram rivals to score. A wreck costs 50 coins.", V(0.5f, 0), V(0, 392), V(960, 50), 32, Cloud.WithAlpha(0.75f));
        hint.Shadow = false;
        KeysPanel.Build(panel.Transform, V(0, 456), 1080);
        var close = UIFactory.Button(panel.Transform, "CloseObjective", "START", V(0.5f, 1), V(0, -44), V(360, 110), Orange, h.CloseObjectivePannel, 60);
        Rim(close.GetComponent<Image>()!);
        h.ObjectivePannel = screen;
        screen.SetActive(false);
    }

    private static Transform PausePanel(Transform root, gameHandler h)
    {
        var screen = Backdrop(root, "PausePanel");
        var panel = CardPanel(screen.Transform, "PauseCard", V(0.5f, 0.5f), V(0, 0), V(760, 520));
        Title(panel.Transform, "PAUSED", 40, Cloud);
        var resume = UIFactory.Button(panel.Transform, "ResumeButton", "RESUME", V(0.5f, 0), V(0, 150), V(480, 110), Mint, h.Resume, 56);
        Rim(resume.GetComponent<Image>()!);
        var home = UIFactory.Button(panel.Transform, "HomeButton", "HOME", V(0.5f, 0), V(0, 270), V(480, 110), Orange, h.Home, 56);
        Rim(home.GetComponent<Image>()!);
        h.PausePanel = screen;
        screen.SetActive(false);
        return panel.Transform;
    }

    private static void Result(Transform root, gameHandler h)
    {
        var screen = Backdrop(root, "LevelComplete");
        var panel = CardPanel(screen.Transform, "ResultCard", V(0.5f, 0.5f), V(0, 0), V(1260, 880));
        h.LabelText = UIFactory.Label(panel.Transform, "LabelText", "", V(0.5f, 0), V(0, 36), V(1100, 120), 104, Cloud);
        h.LabelText.Outline = true;
        h.LabelText.OutlineColor = Ink.WithAlpha(0.7f);
        h.LabelText.OutlineWidth = 4;
        h.LabelText.Wrap = false;
        h.LevelCompleteStatusText = UIFactory.Label(panel.Transform, "LevelCompleteStatusText", "", V(0.5f, 0), V(0, 160), V(1100, 60), 38, Cloud);

        // The podium: the first three names as the board left them.
        var podium = UIFactory.Image(panel.Transform, "Podium", V(0, 0), V(60, 250), V(560, 400), Ink.WithAlpha(0.45f), 24);
        Caption(podium.Transform, "PodiumCaption", "RANKING", V(0.5f, 0), V(0, 18), V(500, 44), Sun);
        var rankColors = new[] { Sun, Cloud, Orange };
        var names = new Label[3];
        for (var i = 0; i < 3; i++)
        {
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
        var note = UIFactory.Label(sheet.Transform, "Deduction", "50 coins less per wreck", V(0.5f, 1), V(0, -16), V(520, 40), 26, Cloud.WithAlpha(0.6f));
        note.Shadow = false;

        // The player's own place on the board, under the podium and the numbers.
        var place = UIFactory.Label(panel.Transform, "ResultPlace", "", V(0.5f, 0), V(0, 664), V(1100, 52), 42, Sun);
        place.Wrap = false;
        var placer = root.SceneObject.AddComponent<ResultPlace>();
        placer.Handler = h;
        placer.Text = place;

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
        var b = UIFactory.Button(parent, name, caption, anchor, position, V(340, 110), color, click, 54);
        Rim(b.GetComponent<Image>()!);
        b.SceneObject.AddComponent<BubbleFast>().Enabled = false;
        return b.SceneObject;
    }

    private static Label Row(Transform parent, string name, string caption, float y)
    {
        Caption(parent, name + "Caption", caption, V(0, 0), V(36, y + 26), V(280, 50), Cloud.WithAlpha(0.8f));
        return Number(parent, name, "0", V(1, 0), V(-36, y), V(220, 96), 72, Cloud, HorizontalAlign.Right);
    }

    private static void LevelFailed(Transform root, gameHandler h)
    {
        var screen = Backdrop(root, "LevelFail");
        var panel = CardPanel(screen.Transform, "FailCard", V(0.5f, 0.5f), V(0, 0), V(820, 560));
        Title(panel.Transform, "WRECKED!", 40, Palette.Danger);
        var more = UIFactory.Button(panel.Transform, "WatchVideo", "WATCH VIDEO  +100", V(0.5f, 0), V(0, 170), V(600, 100), Sky, h.WatchVideo, 44);
        Rim(more.GetComponent<Image>()!);
        var retry = UIFactory.Button(panel.Transform, "Retry", "RESTART", V(0.5f, 0), V(-160, 310), V(300, 100), Orange, h.Replay, 48);
        Rim(retry.GetComponent<Image>()!);
        var home = UIFactory.Button(panel.Transform, "FailHome", "HOME", V(0.5f, 0), V(160, 310), V(300, 100), Glass, h.Home, 48);
        Rim(home.GetComponent<Image>()!);
        var games = UIFactory.Button(panel.Transform, "MoreGames", "MORE GAMES", V(0.5f, 1), V(0, -30), V(360, 70), Glass, h.moreGame, 32);
        Rim(games.GetComponent<Image>()!);
        h.LevelFail = screen;
        screen.SetActive(false);
    }

    private static void ExtraTime(Transform root, gameHandler h)
    {
        var screen = Backdrop(root, "WatchVideoTimePanel");
        var panel = CardPanel(screen.Transform, "ExtraTimeCard", V(0.5f, 0.5f), V(0, 0), V(820, 420));
        Title(panel.Transform, "NEED MORE TIME?", 40, Sun);
        var get = UIFactory.Button(panel.Transform, "GetTime", "+120 SECONDS", V(0.5f, 0), V(0, 160), V(520, 100), Mint, h.watchVideoGetTime, 48);
        Rim(get.GetComponent<Image>()!);
        var track = UIFactory.Image(panel.Transform, "TimeBarTrack", V(0.5f, 1), V(0, -60), V(620, 30), Ink.WithAlpha(0.8f), 15);
        var fill = UIFactory.Image(track.Transform, "watchTimeBar", V(0, 0), V(0, 0), V(0, 0), Sun, 15);
        fill.Rect.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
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
        if (h.PausePanel is { } pause) KeyboardFocus.Scope(pause, 10, KeyboardFocus.Find(pause.Transform, "PauseCard/ResumeButton"));
        if (h.LevelComplete is { } result) KeyboardFocus.Scope(result, 10, h.RestartBtn?.GetComponent<Button>());
        if (h.LevelFail is { } fail) KeyboardFocus.Scope(fail, 10, KeyboardFocus.Find(fail.Transform, "FailCard/Retry"));
        if (h.WatchVideoTimePanel is { } extra) KeyboardFocus.Scope(extra, 10, KeyboardFocus.Find(extra.Transform, "ExtraTimeCard/GetTime"));
        KeyboardFocus.Scope(settings, 30, KeyboardFocus.Find(settings.Transform, "SettingsCard/SaveButton"));
    }

    // ----- look -----

    private static SceneObject Backdrop(Transform root, string name)
    {
        var dim = UIFactory.Image(root, name, V(0, 0), V(0, 0), V(0, 0), Dim);
        dim.Rect.Stretch();
        return dim.SceneObject;
    }

    private static Image Glassy(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = UIFactory.Image(parent, name, anchor, position, size, Glass, 28);
        Rim(img);
        return img;
    }

    private static Image CardPanel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = Glassy(parent, name, anchor, position, size);
        img.Color = Card;
        // Each time the panel is shown its backdrop fades in and the card rises into place.
        PanelEntrance.Add(parent.SceneObject.GetComponent<Image>(), img.Rect);
        return img;
    }

    private static void Rim(Image img)
    {
        img.BorderWidth = 3;
        img.BorderColor = Cloud.WithAlpha(0.28f);
    }

    private static void Title(Transform panel, string text, float y, Color color)
    {
        var title = UIFactory.Label(panel, "Title", text, V(0.5f, 0), V(0, y), V(900, 90), 76, color);
        title.Outline = true;
        title.OutlineColor = Ink.WithAlpha(0.7f);
        title.OutlineWidth = 3;
        title.Wrap = false;
    }

    private static void Caption(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var l = UIFactory.Label(parent, name, text, anchor, position, size, 30, color, anchor.X >= 0.5f && anchor.X < 1f ? HorizontalAlign.Center : HorizontalAlign.Left);
        l.Shadow = false;
        l.Wrap = false;
    }

    private static Label Number(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color,
        HorizontalAlign align = HorizontalAlign.Left)
    {
        var l = UIFactory.Label(parent, name, text, anchor, position, size, fontSize, color, align);
        l.Wrap = false;
        return l;
    }
}
