using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The DISPLAY page of the full settings panel (on the desktop): window mode, resolution, vsync,
/// frame cap, anti-aliasing, interface scale and how two players share the window, each a row with
/// arrows on either side of its value.
/// </summary>
public static class DisplayPageUI
{
    public const string PageName = "DisplayPage";

    private static readonly string[] Captions = ["WINDOW", "RESOLUTION", "VSYNC", "FRAME CAP", "ANTI-ALIASING", "INTERFACE SCALE", "SPLIT SCREEN"];

    // Rows from the top of the card, the note under the last, all above the card's buttons.
    private const float FirstRow = 140f;
    private const float RowPitch = 88f;

    /// <summary>Fills <paramref name="page"/>, a page of the full settings panel as large as its card.</summary>
    public static DisplayPage Build(Transform page)
    {
        var c = page;
        var display = page.SceneObject.AddComponent<DisplayPage>();
        for (var i = 0; i < Captions.Length; i++)
        {
            var row = (DisplayPage.Row)i;
            var y = FirstRow + i * RowPitch;
            Text(c, Captions[i].Replace(' ', '_'), Captions[i], V(0, 0), V(80, y + 6), V(440, 80), 36, Sun, HorizontalAlign.Left, shadow: false).Wrap = false;
            var lower = Big(c, row + "Lower", "", V(0, 0), V(568, y + 6), V(78, 78), Slate, () => display.Step(row, -1), 40);
            SettingsPanelUI.ArrowFace(lower, 270f);
            var well = UIFactory.Image(c, row + "Well", V(0, 0), V(662, y + 9), V(472, 72), PanelKit.Well, 20);
            well.BlocksPointer = false;
            var value = UIFactory.Label(well.Transform, row + "Value", "", V(0.5f, 0.5f), V(0, 0), V(450, 66), 38, Cloud);
            value.Wrap = false;
            display.values[i] = value;
            var raise = Big(c, row + "Raise", "", V(0, 0), V(1150, y + 6), V(78, 78), Slate, () => display.Step(row, +1), 40);
            SettingsPanelUI.ArrowFace(raise, 90f);
        }
        display.note = Text(c, "Note", "", V(0.5f, 0), V(0, FirstRow + Captions.Length * RowPitch + 6), V(1300, 40), 26, Muted, HorizontalAlign.Center, shadow: false);
        return display;
    }
}
