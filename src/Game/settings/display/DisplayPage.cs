using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The DISPLAY page's behaviour: each row steps its choice left or right, stores it and applies
/// it at once (<see cref="DisplaySettings"/>; the split screen's layout through
/// <see cref="SplitScreen"/>, which a two-player match follows as it changes); the labels show
/// what is in force in this run.
/// </summary>
public sealed class DisplayPage : Component
{
    public enum Row { Window, Resolution, Vsync, FrameCap, AntiAliasing, InterfaceScale, SplitLayout }

    public static readonly string[] ModeNames = ["WINDOWED", "BORDERLESS", "FULL SCREEN"];

    /// <summary>The split screen's layouts as the row names them, in <see cref="Game.SplitLayout"/> order.</summary>
    public static readonly string[] SplitNames = ["AUTO", "SIDE BY SIDE", "STACKED"];

    /// <summary>The value label of each row, in <see cref="Row"/> order.</summary>
    public Label?[] values = new Label?[7];

    /// <summary>A line under the rows: what holds only for this run, what waits for a restart.</summary>
    public Label? note;

    [NotCopied] private int shownWidth, shownHeight;

    protected override void WhenEnabled() => Refresh();

    // The note on the interface scale names what it does in this window; a resize changes that.
    protected override void EveryFrame()
    {
        if (shownWidth != Screen.Width || shownHeight != Screen.Height) Refresh();
    }

    /// <summary>One step of a row's choice: <paramref name="direction"/> is -1 or +1.</summary>
    public void Step(Row row, int direction)
    {
        var c = DisplaySettings.Current;
        switch (row)
        {
            case Row.Window:
                DisplaySettings.SetMode((WindowMode)Wrap((int)c.Mode + direction, 3));
                break;
            case Row.Resolution:
                var sizes = DisplaySettings.Sizes();
                // The list runs largest first: right is larger, as on every stepper of the game.
                var i = sizes.IndexOf(c.Size);
                // A size from the command line that is not on the list steps to its nearest neighbour there.
                var next = i >= 0 ? i - direction : Neighbour(sizes, c.Size, direction);
                DisplaySettings.SetSize(sizes[Math.Clamp(next, 0, sizes.Count - 1)]);
                break;
            case Row.Vsync:
                DisplaySettings.SetVsync(!c.Vsync);
                break;
            case Row.FrameCap:
                var caps = DisplaySettings.FrameCaps;
                DisplaySettings.SetFrameCap(caps[Math.Clamp(Array.IndexOf(caps, c.FrameCap) + direction, 0, caps.Length - 1)]);
                break;
            case Row.AntiAliasing:
                DisplaySettings.SetAntiAliasing(!c.AntiAliasing);
                break;
            case Row.InterfaceScale:
                DisplaySettings.SetInterfaceScale(Math.Clamp(c.InterfaceScale + direction * DisplaySettings.ScaleStep, DisplaySettings.MinScale, DisplaySettings.MaxScale));
                break;
            case Row.SplitLayout:
                SplitScreen.StoredLayout = (SplitLayout)Wrap((int)SplitScreen.StoredLayout + direction, SplitNames.Length);
                break;
        }
        Refresh();
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;

    /// <summary>The index of the first listed size larger (direction +1) or smaller (-1) than <paramref name="size"/> by area.</summary>
    private static int Neighbour(List<Resolution> sizes, Resolution size, int direction)
    {
        long area = (long)size.Width * size.Height;
        if (direction > 0)
        {
            for (var k = sizes.Count - 1; k >= 0; k--)
                if ((long)sizes[k].Width * sizes[k].Height > area) return k;
            return 0;
        }
        for (var k = 0; k < sizes.Count; k++)
            if ((long)sizes[k].Width * sizes[k].Height < area) return k;
        return sizes.Count - 1;
    }

    /// <summary>Shows what is in force.</summary>
    public void Refresh()
    {
        var c = DisplaySettings.Current;
        Set(Row.Window, ModeNames[(int)c.Mode]);
        Set(Row.Resolution, c.Mode == WindowMode.Borderless ? "SCREEN SIZE" : c.Size.ToString());
        Set(Row.Vsync, c.Vsync ? "ON" : "OFF");
        Set(Row.FrameCap, c.FrameCap == 0 ? "NONE" : c.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(Row.AntiAliasing, c.AntiAliasing ? DisplaySettings.Host?.AntiAliasingName ?? "MSAA 4X" : "OFF");
        Set(Row.InterfaceScale, c.InterfaceScale.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %");
        Set(Row.SplitLayout, SplitNames[(int)SplitScreen.StoredLayout]);
        shownWidth = Screen.Width;
        shownHeight = Screen.Height;
        if (note != null) note.Text = Note(c);
    }

    public const string RunOnlyNote = "Set on the command line or with F11 for this run only; the stored choice is kept.";

    private static string Note(DisplayChoice c)
    {
        if (DisplaySettings.Host?.RestartNote(c) is { } restart) return restart;
        if (DisplaySettings.RunSize != null || DisplaySettings.RunMode != null) return RunOnlyNote;
        // A player who picks 150 % is told where it shows, and why the rest doesn't move.
        if (InterfaceGrowth.Note(c.InterfaceScale, Screen.Width, Screen.Height) is { } scale) return scale;
        return c.Mode == WindowMode.Borderless ? "A borderless window covers the whole screen at its own size." : "Every choice is kept and takes effect at once.";
    }

    private void Set(Row row, string text)
    {
        if (values[(int)row] is { } l) l.Text = text;
    }
}
