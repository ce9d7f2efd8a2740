using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The full settings panel opened on its CONTROLS page, with a player's presses and clicks.</summary>
internal sealed class ControlsRoom : IDisposable
{
    public readonly SettingsRoom Room = new();
    public readonly ControlsPage View;
    public readonly BindingCapture Capture;
    public readonly SettingsPages Pages;

    public ControlsRoom()
    {
        Room.OpenPanel();
        Pages = Room.PanelParts.Screen.GetComponent<SettingsPages>()!;
        Pages.Show(Pages.Pages.FindIndex(p => p.Page.Name == "ControlsPage"));
        Room.Run.Step();
        View = World.FindFirst<ControlsPage>()!;
        Capture = View.Capture!;
    }

    public void Press(Key k)
    {
        Input.BeginFrame();
        Input.SetKey(k, true);
        Room.Run.Step();
        Input.BeginFrame();
        Input.SetKey(k, false);
        Room.Run.Step();
    }

    public void Click(Button b)
    {
        b.Click();
        Room.Run.Step();
    }

    public string Caption(Button b) => b.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    public (InputAction Action, Button Key, Button Pad) Row(InputAction a) => View.Rows.Find(r => r.Action == a);

    /// <summary>The second player's key button of a driving action.</summary>
    public Button Second(InputAction a) => View.SecondRows.Find(r => r.Action == a).Key;

    /// <summary>The first player's table and the second player's keys as bindings.json holds them once written.</summary>
    public (List<Binding>[] Table, Key[] Second) Stored()
    {
        PlayerControls.WaitWritten();
        Assert.True(BindingsFile.TryParse(File.ReadAllBytes(BindingsFile.PathIn(Room.Run.DataFolder)), out var table, out var second, out var problem), problem);
        return (table, second);
    }

    public void Dispose() => Room.Dispose();
}
