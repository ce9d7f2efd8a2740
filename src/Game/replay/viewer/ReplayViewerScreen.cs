using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>
/// The replay viewer's own interface, laid over the match it shows: the bar along the bottom
/// (time, state, the seek bar with the progress of a seek, the buttons), the legend of every
/// control's key and pad button, and the card that says why a replay cannot be shown. It is
/// built into the run that shows the match and only ever drawn there: the viewer fills it in
/// and works out the pointer's hits itself, since nothing of the devices reaches that run.
/// </summary>
public sealed class ReplayViewerScreen : Component
{
    public const string CanvasName = "ReplayViewer";
    public const int SortOrder = 900;
    // Narrow enough to sit between the HUD's bottom corners (radar, speed and nitro) on a 16:9 window.
    private const float BarWidth = 780f;

    /// <summary>The buttons along the bar, each with what it does.</summary>
    public enum Command { SeekBack, PlayPause, Step, SeekForward, Speed, Camera, PreviousCar, NextCar, Hud, Leave }

    public Canvas? Canvas;
    public UIRect? Bar;
    public Label? TimeText;
    public Label? StateText;
    public Label? CameraText;
    public Image? Track;
    public Image? Played;
    public Image? SeekFill;
    public Image? Marker;
    public UIRect? Legend;
    public readonly List<(Command Command, Button Button)> Buttons = new();
    public Image? MessageBackdrop;
    public Label? MessageTitle;
    public Label? MessageText;
    public Button? MessageBack;

    private static Vector2 UI(float x, float y) => FrontEndLook.V(x, y);

    /// <summary>What each command's button says, and the action whose keys do the same.</summary>
    private static readonly (Command Command, string Caption, InputAction Action)[] Commands =
    {
        (Command.SeekBack, "-5 S", InputAction.ReplaySeekBack),
        (Command.PlayPause, "PAUSE", InputAction.ReplayPlayPause),
        (Command.Step, "STEP", InputAction.ReplayStep),
        (Command.SeekForward, "+5 S", InputAction.ReplaySeekForward),
        (Command.Speed, "1×", InputAction.ReplayFaster),
        (Command.Camera, "CAMERA", InputAction.ReplayCamera),
        (Command.PreviousCar, "< CAR", InputAction.ReplayPreviousCar),
        (Command.NextCar, "CAR >", InputAction.ReplayNextCar),
        (Command.Hud, "HUD", InputAction.ReplayHud),
        (Command.Leave, "BACK", InputAction.ReplayLeave),
    };

    /// <summary>The legend's lines: what a row does and the actions whose keys it names.</summary>
    private static readonly (string Name, InputAction[] Actions, string Mouse)[] LegendRows =
    {
        ("PLAY / PAUSE", new[] { InputAction.ReplayPlayPause }, ""),
        ("STEP ONE TICK", new[] { InputAction.ReplayStep }, ""),
        ("SEEK -5 / +5 S", new[] { InputAction.ReplaySeekBack, InputAction.ReplaySeekForward }, " BAR"),
        ("SLOWER / FASTER", new[] { InputAction.ReplaySlower, InputAction.ReplayFaster }, ""),
        ("CAMERA", new[] { InputAction.ReplayCamera }, ""),
        ("CAR BEFORE / NEXT", new[] { InputAction.ReplayPreviousCar, InputAction.ReplayNextCar }, ""),
        ("ORBIT", new[] { InputAction.ReplayOrbitUp, InputAction.ReplayOrbitLeft, InputAction.ReplayOrbitDown, InputAction.ReplayOrbitRight }, " DRAG"),
        ("ZOOM IN / OUT", new[] { InputAction.ReplayZoomIn, InputAction.ReplayZoomOut }, " WHEEL"),
        ("HUD ON / OFF", new[] { InputAction.ReplayHud }, ""),
        ("LEAVE", new[] { InputAction.ReplayLeave }, ""),
    };

    /// <summary>Builds the interface into the current run's loaded scene.</summary>
    public static ReplayViewerScreen Build()
    {
        var canvas = UIFactory.Canvas(CanvasName, SortOrder);
        var screen = canvas.SceneObject.AddComponent<ReplayViewerScreen>();
        screen.Canvas = canvas;
        var root = canvas.Transform;

        // Between the HUD's bottom corners (the radar, the speed and nitro), which stay in view.
        var bar = Glassy(root, "Bar", UI(0.5f, 1), UI(0, -16), UI(BarWidth, 236));
        screen.Bar = bar.Rect;
        var b = bar.Transform;
        screen.TimeText = Number(b, "Time", "0:00.0 / 0:00.0", UI(0, 0), UI(24, 12), UI(250, 40), 26, Cloud);
        screen.StateText = Caption(b, "State", "", UI(0.5f, 0), UI(0, 12), UI(230, 40), Sun, 26, HorizontalAlign.Center);
        screen.CameraText = Caption(b, "Camera", "", UI(1, 0), UI(-24, 14), UI(250, 36), Cloud, 22, HorizontalAlign.Right);

        var track = UIFactory.Image(b, "Track", UI(0.5f, 0), UI(0, 60), UI(BarWidth - 48, 26), Well, 13);
        track.BorderWidth = 2;
        track.BorderColor = Cloud.WithAlpha(0.3f);
        screen.Track = track;
        var played = UIFactory.Image(track.Transform, "Played", UI(0, 0), UI(0, 0), UI(0, 0), Orange, 13);
        played.Rect.Stretch();
        played.FillMethod = FillMethod.Horizontal;
        played.FillAmount = 0f;
        screen.Played = played;
        // Over what was played: a seek backwards grows from the start up to where it goes.
        var seek = UIFactory.Image(track.Transform, "Seek", UI(0, 0), UI(0, 0), UI(0, 0), Sky.WithAlpha(0.8f), 13);
        seek.Rect.Stretch();
        seek.FillMethod = FillMethod.Horizontal;
        seek.FillAmount = 0f;
        screen.SeekFill = seek;
        var marker = UIFactory.Image(track.Transform, "Marker", UI(0, 0.5f), UI(0, 0), UI(8, 44), Cloud, 4);
        marker.SceneObject.SetActive(false);
        screen.Marker = marker;

        const int perRow = 5;
        const float width = 138f;
        var gap = (BarWidth - 48 - width * perRow) / (perRow - 1);
        for (var i = 0; i < Commands.Length; i++)
        {
            var (command, caption, _) = Commands[i];
            var color = command == Command.PlayPause ? Orange : command == Command.Leave ? MenuWidgets.Slate : Glass;
            // Clicks are the viewer's to route (see ReplayViewer): the button only shows.
            var at = UI(24 + i % perRow * (width + gap), 100 + i / perRow * 66);
            var button = Button(b, command.ToString(), caption, UI(0, 0), at, UI(width, 56), color, static () => { }, 23);
            screen.Buttons.Add((command, button));
        }

        screen.BuildLegend(root);
        screen.BuildMessage(root);
        return screen;
    }

    private void BuildLegend(Transform root)
    {
        const float row = 32f;
        // On the left under the score panel, clear of the HUD's corners.
        var panel = Glassy(root, "Legend", UI(0, 0), UI(36, 262), UI(540, 52 + LegendRows.Length * row));
        Legend = panel.Rect;
        Caption(panel.Transform, "Head", "REPLAY CONTROLS", UI(0, 0), UI(20, 10), UI(300, 34), Sun, 22);
        Caption(panel.Transform, "PadHead", "PAD", UI(0, 0), UI(400, 10), UI(120, 34), Sun, 22, HorizontalAlign.Right);
        for (var i = 0; i < LegendRows.Length; i++)
        {
            var y = 44 + i * row;
            Caption(panel.Transform, "Name" + i, LegendRows[i].Name, UI(0, 0), UI(20, y), UI(220, row), Cloud, 19);
            Caption(panel.Transform, "Keys" + i, "", UI(0, 0), UI(232, y), UI(170, row), Cloud, 19);
            Caption(panel.Transform, "Pad" + i, "", UI(0, 0), UI(400, y), UI(120, row), Cloud.WithAlpha(0.8f), 19, HorizontalAlign.Right);
        }
    }

    private void BuildMessage(Transform root)
    {
        var dim = Backdrop(root, "Message");
        var card = Glassy(dim.Transform, "Card", UI(0.5f, 0.5f), UI(0, 0), UI(1200, 480));
        card.Color = PanelKit.Card;
        MessageTitle = Title(card.Transform, "", 30, Sun, 64, 1100);
        MessageText = Caption(card.Transform, "Text", "", UI(0.5f, 0), UI(0, 150), UI(1080, 180), Cloud, 32, HorizontalAlign.Center);
        MessageText.Wrap = true;
        MessageBack = Button(card.Transform, "Back", "BACK", UI(0.5f, 1), UI(0, -40), UI(380, 100), Orange, static () => { }, 44);
        MessageBackdrop = dim;
        dim.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Every legend row's keys and pad inputs, named from the current run's bindings table (the
    /// player's, read where the devices are) for a pad of <paramref name="family"/>.
    /// </summary>
    public static (string[] Keys, string[] Pads) LegendNames(PadFamily family)
    {
        var keys = new string[LegendRows.Length];
        var pads = new string[LegendRows.Length];
        for (var i = 0; i < LegendRows.Length; i++)
        {
            keys[i] = Join(LegendRows[i].Actions, pad: false, family) + LegendRows[i].Mouse;
            pads[i] = Join(LegendRows[i].Actions, pad: true, family);
        }
        return (keys, pads);
    }

    // A row's names, one for each input; ways of one stick or pad cross share its name
    // ("D-PAD ← →", and "R STICK" alone for all four ways).
    private static string Join(InputAction[] actions, bool pad, PadFamily family)
    {
        var bases = new List<string>(actions.Length);
        var ways = new List<string>(actions.Length);
        foreach (var a in actions)
        {
            var name = BindingNames.For(a, pad, 1, family);
            if (name.Length == 0) continue;
            var arrow = name.Length > 2 && name[^2] == ' ' && name[^1] is >= '\u2190' and <= '\u2193' ? name[^1..] : "";
            var stem = arrow.Length > 0 ? name[..^2] : name;
            var at = bases.IndexOf(stem);
            if (at < 0)
            {
                bases.Add(stem);
                ways.Add(arrow);
            }
            else if (!ways[at].Contains(arrow, StringComparison.Ordinal)) ways[at] += arrow.Length > 0 ? " " + arrow : "";
        }
        var parts = new List<string>(bases.Count);
        for (var i = 0; i < bases.Count; i++)
            parts.Add(ways[i].Length == 0 || ways[i].Length >= 7 ? bases[i] : bases[i] + " " + ways[i]);
        return string.Join(" ", parts);
    }

    /// <summary>Writes the names <see cref="LegendNames"/> made into the legend.</summary>
    public void NameKeys(string[] keys, string[] pads)
    {
        if (Legend == null) return;
        for (var i = 0; i < LegendRows.Length && i < keys.Length && i < pads.Length; i++)
        {
            SetText(Legend.Transform.Find("Keys" + i), keys[i]);
            SetText(Legend.Transform.Find("Pad" + i), pads[i]);
        }
    }

    private static void SetText(Transform? t, string text)
    {
        if (t?.SceneObject.GetComponent<Label>() is { } l && l.Text != text) l.Text = text;
    }

    public static void SetCaption(Button b, string text) => SetText(b.Transform.Find("Text"), text);

    /// <summary>Shows the card with <paramref name="title"/> and <paramref name="text"/> over everything; null hides it.</summary>
    public void ShowMessage(string? title, string? text)
    {
        if (MessageBackdrop == null) return;
        var show = text != null;
        if (MessageBackdrop.SceneObject.ActiveSelf != show) MessageBackdrop.SceneObject.SetActive(show);
        if (!show) return;
        if (MessageTitle != null && MessageTitle.Text != title) MessageTitle.Text = title ?? "";
        if (MessageText != null && MessageText.Text != text) MessageText.Text = text!;
    }

    /// <summary>The command whose button is under the window point, if any.</summary>
    public Command? ButtonAt(Vector2 point)
    {
        if (MessageBackdrop is { } m && m.SceneObject.ActiveInHierarchy)
            return MessageBack != null && MessageBack.GetComponent<UIRect>()!.ContainsScreenPoint(point) ? Command.Leave : null;
        if (Bar == null || !Bar.SceneObject.ActiveInHierarchy) return null;
        foreach (var (command, button) in Buttons)
            if (button.GetComponent<UIRect>()!.ContainsScreenPoint(point)) return command;
        return null;
    }

    /// <summary>Where along the seek bar the window point is (0..1), or null when it is not on the bar.</summary>
    public float? TrackAt(Vector2 point, bool anyHeight = false)
    {
        if (Track == null || MessageBackdrop is { } m && m.SceneObject.ActiveInHierarchy) return null;
        var r = Track.Rect.ScreenRect;
        // The bar is thin: a press a little above or below it still finds it.
        var reach = r.Height;
        if (!anyHeight && (point.Y < r.Y - reach || point.Y > r.Bottom + reach || point.X < r.X - reach || point.X > r.Right + reach)) return null;
        return r.Width <= 0f ? 0f : Math.Clamp((point.X - r.X) / r.Width, 0f, 1f);
    }

    /// <summary>Whether the window point is on any part of the viewer's own interface.</summary>
    public bool Covers(Vector2 point) =>
        Bar is { } bar && bar.ContainsScreenPoint(point) || Legend is { } legend && legend.ContainsScreenPoint(point)
        || MessageBackdrop is { } m && m.SceneObject.ActiveInHierarchy;
}
