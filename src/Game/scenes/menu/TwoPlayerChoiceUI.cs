using Wreckfield.Engine;
using Wreckfield.Template;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The mode screen's two-player choice, either side of the difficulty row: TWO PLAYERS on the
/// right turns a second player on or off (on: the second player picks a car in the showroom
/// straight away), and while on, the button on the left names the car the second player drives
/// and takes the second player back to the showroom to pick another. Both show while two
/// players have something to drive with: on a computer the keyboard splits in two; on a phone
/// only two pads do.
/// </summary>
public static class TwoPlayerChoiceUI
{
    public const float ButtonWidth = 300f;
    public const float ButtonHeight = 80f;

    // Beside the difficulty row (its half width and a gap), on its line.
    private const float Side = 446f + 14f + ButtonWidth * 0.5f;

    public static TwoPlayerChoiceRow Build(Transform screen)
    {
        var row = UIFactory.Element(screen, "TwoPlayerChoice", V(0.5f, 0), V(0, 150), V(1, 1));
        var choice = row.SceneObject.AddComponent<TwoPlayerChoiceRow>();
        choice.Toggle = Big(screen, "TwoPlayers", TwoPlayerChoiceRow.OffText, V(0.5f, 0), V(Side, 150), V(ButtonWidth, ButtonHeight), PanelKit.Glass, choice.Flip, 30);
        choice.Car = Big(screen, "SecondPlayerCar", "", V(0.5f, 0), V(-Side, 150), V(ButtonWidth, ButtonHeight), PanelKit.Glass, choice.ChangeCar, 30);
        return choice;
    }
}

/// <summary>Keeps the two-player buttons with the stored choice and the devices there are.</summary>
public sealed class TwoPlayerChoiceRow : Component
{
    public const string OnText = "TWO PLAYERS: ON";
    public const string OffText = "TWO PLAYERS: OFF";

    public Button? Toggle;
    public Button? Car;

    /// <summary>Two players have something each to drive with: the keyboard's halves on a computer, two pads on a phone.</summary>
    public static bool DevicesForTwo => !Platform.IsPhone || Input.PadConnected(0) && Input.PadConnected(1);

    public void Flip()
    {
        Prefs.SetInt(TwoPlayerChoice.PlayersKey, TwoPlayerChoice.Chosen ? 1 : 2);
        Show();
        // The first player has picked already: the second one picks next.
        if (TwoPlayerChoice.Chosen) ChangeCar();
    }

    /// <summary>The second player picks a car in the showroom (any the profile owns) and comes back here.</summary>
    public void ChangeCar() => SecondCarPick.Find()?.Open(fromModeScreen: true);

    protected override void WhenEnabled() => Show();

    protected override void EveryFrame()
    {
        // A pad plugged in or pulled out on a phone shows or hides the choice.
        var shown = DevicesForTwo;
        if (Toggle != null && Toggle.SceneObject.ActiveSelf != shown) Show();
    }

    private void Show()
    {
        var shown = DevicesForTwo;
        var on = shown && TwoPlayerChoice.Chosen;
        if (Toggle != null)
        {
            if (Toggle.SceneObject.ActiveSelf != shown) Toggle.SceneObject.SetActive(shown);
            SetCaption(Toggle, on ? OnText : OffText, on);
        }
        if (Car != null)
        {
            if (Car.SceneObject.ActiveSelf != on) Car.SceneObject.SetActive(on);
            if (on) SetCaption(Car, "P2: " + CarTitle(TwoPlayerChoice.SecondCar), false);
        }
    }

    private static string CarTitle(int index)
    {
        // The roster's own name (the showroom's cars are copies named after it).
        var cars = VX_PlayerCars.Load()?.cars;
        var name = cars != null && index >= 0 && index < cars.Length ? cars[index].playerCar?.Name : null;
        return string.IsNullOrEmpty(name) ? "CAR " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : name.ToUpperInvariant();
    }

    private static void SetCaption(Button b, string text, bool marked)
    {
        var label = b.Transform.Find("Text")?.SceneObject.GetComponent<Label>();
        if (label != null && label.Text != text) label.Text = text;
        if (label != null) label.Color = marked ? Ink : Cloud;
        var img = b.GetComponent<Image>();
        if (img != null) img.Color = marked ? Sun : PanelKit.Glass;
    }
}
