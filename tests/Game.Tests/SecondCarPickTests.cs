/*
 * Tests the second player's turn at choosing a car in the garage's showroom. FirstPicked starts a
 * two-player garage and makes the first player's choice, which opens that turn; Step and Choose
 * then carry it out with one of four inputs that must all lead to the same result. The checks
 * compare the menu's screen and car on show with the stored choices, since browsing for the second
 * player must not alter the first player's car.
 */
using Wreckfield.Engine;
using Wreckfield.Template;

namespace Wreckfield.Game.Tests;

public sealed class SecondCarPickTests
{
    /// <summary>
    /// The choices are stored as the garage starts. For one player the players key is left unset,
    /// so that test runs on the default.
    /// </summary>
    private static Garage Showroom(bool twoPlayers) => Garage.Start(store: () =>
    {
        Prefs.SetInt(PrefKeys.FirstRun, 0);
        if (twoPlayers) Prefs.SetInt(TwoPlayerChoice.PlayersKey, 2);
    }).ToGarage();

    /// <summary>
    /// Marks cars as bought straight in the store. The keys are made from the menu's car names, so
    /// the garage must already be running.
    /// </summary>
    private static void Own(Garage g, params int[] cars)
    {
        foreach (var i in cars) Prefs.SetInt(PrefKeys.Owned(g.Menu.CarName(i)), 1);
    }

    private static SecondCarPick Pick => SecondCarPick.Find()!;

    /// <summary>
    /// Hidden objects are searched too and then judged by their whole chain of parents, so an
    /// object under a closed panel counts as not shown. A name that is not there gives false as
    /// well.
    /// </summary>
    private static bool Shown(string name) => World.FindAll<UIRect>(includeInactive: true).Any(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy);

    // A press and a release, each in a frame of its own, as the front end writes them.
    private static void Key(Garage g, Key key)
    {
        Input.BeginFrame();
        Input.SetKey(key, true);
        g.Run.Step();
        Input.BeginFrame();
        Input.SetKey(key, false);
        g.Run.Step();
    }

    private static void Pad(Garage g, PadButton button)
    {
        Input.BeginFrame();
        // Pads are counted from zero, so 1 is the second player's.
        Input.SetButton(1, button, true);
        g.Run.Step();
        Input.BeginFrame();
        Input.SetButton(1, button, false);
        g.Run.Step();
    }

    // The first player's pick, on car 2, with cars 2 and 5 bought (0 and 1 are free).
    private static Garage FirstPicked()
    {
        var g = Showroom(twoPlayers: true);
        Own(g, 2, 5);
        // Two steps from car 0 lead to car 2, and the assertion below makes sure of it before the
        // choice is made.
        g.Menu.PositiveCarIndex();
        g.Menu.PositiveCarIndex();
        g.Run.StepSeconds(0.5f);
        Assert.Equal(2, g.Menu.carIndex);
        g.Click("SelectCar");
        g.Run.StepSeconds(0.5f);
        return g;
    }

    public static TheoryData<string> Inputs => new() { "mouse", "keyboard", "second half", "second pad" };

    private static void Step(Garage g, string input, int direction)
    {
        switch (input)
        {
            case "mouse": g.Click(direction > 0 ? "SecondNext" : "SecondPrevious"); g.Run.Step(); break;
            case "keyboard": Key(g, direction > 0 ? Engine.Key.E : Engine.Key.Q); break;
            // The key is looked up from the steering action, so the test follows the keyboard
            // halves' own layout.
            case "second half": Key(g, KeyboardHalves.KeyOf(direction > 0 ? InputAction.SteerRight : InputAction.SteerLeft)); break;
            default: Pad(g, direction > 0 ? PadButton.DpadRight : PadButton.DpadLeft); break;
        }
    }

    private static void Choose(Garage g, string input)
    {
        switch (input)
        {
            case "mouse": g.Click("SecondPickCar"); g.Run.Step(); break;
            // Enter presses whatever has the focus, so this relies on the turn opening with the
            // focus on the pick button.
            case "keyboard": Key(g, Engine.Key.Enter); break;
            case "second half": Key(g, KeyboardHalves.KeyOf(InputAction.Fire)); break;
            default: Pad(g, PadButton.South); break;
        }
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void After_the_first_player_picks_the_second_steps_through_the_owned_cars_and_picks_one(string input)
    {
        // Connected before the garage starts, and for all four inputs, so the mouse and keyboard
        // cases also run with a second pad present.
        Input.SetPadConnected(1, true);
        using var g = FirstPicked();
        var m = g.Menu;

        // The showroom says whose turn it is and offers only the pick: no shop, no parts, no drive.
        Assert.True(Pick.Active);
        Assert.Equal(VX_MainMenuHandler.CarSelectionName, m.ScreenName);
        Assert.True(Shown("SecondPlayerBanner"));
        Assert.Equal(SecondCarPick.TitleText, World.FindNamed("SecondPlayerBanner")!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.False(Shown("FirstPlayerBanner"));
        foreach (var hidden in new[] { "SelectCar", "BuyCar", "TuningPanel", "PreviousCar", "NextCar" }) Assert.False(Shown(hidden), hidden);
        Assert.Same(World.FindNamed("SecondPickCar")!.GetComponent<Button>(), World.FindFirst<FocusNavigator>()!.Focused);
        // The second player starts on the stored car (car 0, free) and steps through the owned
        // ones, the first player's car among them, round and back.
        Assert.Equal(0, m.carIndex);
        // Owned are 0, 1, 2 and 5. Stepping on from 2 skips 3 and 4 to reach 5, the next step
        // wraps round to 0, and one step back from 0 returns to 5.
        foreach (var (direction, expected) in new[] { (1, 1), (1, 2), (1, 5), (1, 0), (-1, 5) })
        {
            Step(g, input, direction);
            Assert.Equal(expected, m.carIndex);
        }
        // Car 5 is on show, but the first player's stored choice is still 2. The fallback of -1
        // makes a missing value fail instead of passing for a car.
        Assert.Equal(2, Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, -1));

        Choose(g, input);
        Assert.False(Pick.Active);
        Assert.Equal(5, TwoPlayerChoice.SecondCar);
        Assert.Equal(VX_MainMenuHandler.ModeSelectionName, m.ScreenName);
        // The first player's car is on the stand again and still the first player's.
        Assert.Equal(2, m.carIndex);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, -1));
        // The match is set up from the store alone, so this shows that both choices were saved,
        // first player first.
        Assert.Equal(new[] { 2, 5 }, MatchSetup.FromStore().Participants.Select(p => p.CarIndex));
    }

    public static TheoryData<string> Backs => new() { "escape", "backspace", "second pad", "back button" };

    [Theory]
    [MemberData(nameof(Backs))]
    public void Back_ends_the_second_turn_without_a_change_where_it_began(string back)
    {
        Input.SetPadConnected(1, true);
        using var g = FirstPicked();
        var m = g.Menu;
        void Back()
        {
            switch (back)
            {
                case "escape": Key(g, Engine.Key.Escape); break;
                case "backspace": Key(g, KeyboardHalves.KeyOf(InputAction.Pause)); break;
                case "second pad": Pad(g, PadButton.East); break;
                default: g.Click("SecondBack"); g.Run.Step(); break;
            }
        }

        // Moves off car 0 first, so that going back has a change to drop: the second player's
        // stored car must still be 0.
        g.Click("SecondNext");
        Back();
        // Begun after the first player's pick: back in the first player's showroom, car 2 and its DRIVE.
        Assert.False(Pick.Active);
        Assert.Equal(0, TwoPlayerChoice.SecondCar);
        Assert.Equal(VX_MainMenuHandler.CarSelectionName, m.ScreenName);
        Assert.Equal(2, m.carIndex);
        foreach (var shown in new[] { "SelectCar", "TuningPanel", "PreviousCar", "NextCar", "FirstPlayerBanner" }) Assert.True(Shown(shown), shown);
        Assert.False(Shown("SecondPlayerBanner"));

        // Begun on the mode screen: back there.
        g.Click("SelectCar");
        g.Run.Step();
        // Picks a car to end the turn on the mode screen, from where SecondPlayerCar opens it
        // again. Back must then return to that screen, not to the showroom.
        g.Click("SecondPickCar");
        g.Run.Step();
        Assert.Equal(VX_MainMenuHandler.ModeSelectionName, m.ScreenName);
        g.Click("SecondPlayerCar");
        g.Run.StepSeconds(0.5f);
        Assert.True(Pick.Active);
        Back();
        Assert.False(Pick.Active);
        Assert.Equal(VX_MainMenuHandler.ModeSelectionName, m.ScreenName);
        // The first player's car is back on the stand, although the second player's turn had put
        // another in its place.
        Assert.Equal(2, m.carIndex);
    }

    [Fact]
    public void One_player_drives_on_to_the_mode_screen_as_ever()
    {
        // The same SelectCar click that opens the second turn for two players must lead straight
        // to the mode screen here.
        using var g = Showroom(twoPlayers: false);
        Assert.False(Shown("FirstPlayerBanner"));
        g.Click("SelectCar");
        g.Run.Step();
        Assert.False(Pick.Active);
        Assert.Equal(VX_MainMenuHandler.ModeSelectionName, g.Menu.ScreenName);
    }
}
