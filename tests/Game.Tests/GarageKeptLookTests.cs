/*
 * Checks that the look a player gives a car in the garage comes back after a restart and appears
 * on the car driven in the match. The garage tests open a garage with a prepared store, press
 * tiles through the tuning tabs and compare the five values Look reads from a car's VX_ModApplier.
 * Choices are kept under keys built from the car's name, so the expected values differ from car to
 * car. The last two theories call CarLooks directly and pin down which kept strings count as a
 * choice or a colour.
 */
using Wreckfield.Engine;
using Wreckfield.Template;

namespace Wreckfield.Game.Tests;

public sealed class GarageKeptLookTests
{
    /// <summary>
    /// The callback fills the store as the garage starts. Giving two successive calls the same
    /// folder lets the second garage read what the first one kept.
    /// </summary>
    private static Garage Customising(int coins, string? folder = null) => Garage.Start(() =>
    {
        Prefs.SetInt(PrefKeys.FirstRun, 0);
        Prefs.SetInt(PrefKeys.Currency, coins);
    }, dataFolder: folder).ToGarage();

    /// <summary>
    /// Inactive objects are searched too, so a tile is found whether or not its tab is open. First
    /// throws when no tile has the name, which stops a test at a misspelt one.
    /// </summary>
    private static T Item<T>(string tile) where T : Component =>
        World.FindAll<T>(includeInactive: true).First(c => c.SceneObject.Name == tile);

    /// <summary>
    /// Follows carIndex, so the result is another applier once the showroom has stepped to another
    /// car.
    /// </summary>
    private static VX_ModApplier Shown(Garage g) => g.Menu.currentModAppliers[g.Menu.carIndex]!;

    private static void OpenTab(Garage g, int tab)
    {
        World.FindFirst<TuningTabs>()!.Open(tab);
        g.Run.Step();
    }

    // Buys the item if it is not owned yet, then applies it, as two presses do.
    private static void Press<T>(Garage g, string tile, int no) where T : Component
    {
        var item = Item<T>(tile);
        // Both bumper types land in the BumperModItem arm. A new kind of tile needs its own arm
        // here, or the press ends in the ArgumentException.
        Action<int> click = item switch
        {
            VX_ModificationColorSpecial p => p.OnClick,
            VX_ModificationPattern p => p.OnClick,
            VX_ModificationdECAL d => d.OnClick,
            BumperModItem b => b.OnClick,
            _ => throw new ArgumentException(tile),
        };
        // The tile name only finds the component; the number says which item is bought. Callers
        // must pass a matching pair, such as Decal7 with 7.
        click(no);
        g.Run.Step();
        click(no);
        g.Run.Step();
    }

    /// <summary>
    /// Tuple equality compares all five parts at once, so an assertion on a look also catches a
    /// part that should not have changed.
    /// </summary>
    private static (Color Colour, Texture? Paint, Texture? Livery, int Front, int Back) Look(VX_ModApplier a) =>
        (a.chassisRenderers[0]!.Material!.Color, a.BodyMaterial!.MainTexture, a.bodyRenderer1!.Material!.MainTexture, a.FrontBumper, a.BackBumper);

    /// <summary>
    /// Returns the positions of all labels that read as selected, so an assertion on [7] fails both
    /// when nothing is marked and when a second tile is marked as well.
    /// </summary>
    private static int[] Selected(List<Label> row) =>
        row.Select((l, i) => (l, i)).Where(x => x.l.Text == ModItem.SelectedText).Select(x => x.i).ToArray();

    [Fact]
    public void Each_cars_look_survives_a_restart_in_the_garage_and_is_on_the_match_car()
    {
        // Declared before either garage, so it is disposed after both and the folder outlives the
        // restart.
        using var folder = new SharedFolder();
        string first, second;
        using (var g = Customising(20000, folder.Path))
        {
            // Car 0: a special paint and a pattern. Car 1: a plain colour, a decal, both bumpers.
            first = g.Menu.CurrentCarName;
            OpenTab(g, 1);
            Press<VX_ModificationColorSpecial>(g, "Paint6", 6);
            OpenTab(g, 2);
            Press<VX_ModificationPattern>(g, "Pattern3", 3);

            g.Menu.PositiveCarIndex();
            g.Run.Step();
            second = g.Menu.CurrentCarName;
            OpenTab(g, 1);
            g.Click("Colour3");
            OpenTab(g, 3);
            Press<VX_ModificationdECAL>(g, "Decal7", 7);
            OpenTab(g, 4);
            Press<VX_ModificationFrontBumper>(g, "FrontBumper2", 2);
            Press<VX_ModificationBackBumper>(g, "BackBumper3", 3);
            // The shared bumper choice ends on another index, which car 1 must not take.
            Prefs.SetInt(PrefKeys.CurrentFrontBumper, 1);
            Prefs.SetInt(PrefKeys.CurrentBackBumper, 1);
            // Flushed while the first garage still runs, so that the second one finds these
            // choices in the folder.
            Prefs.Flush();
        }

        // A special paint is a texture on a white body, while a plain colour has no paint texture.
        // No bumper was chosen for car 0, and its expected 1 and 1 equal the shared choice stored
        // above; car 1 must show its own 2 and 3.
        var painted = (Color.White, LiveryArt.PaintTexture(6), LiveryArt.PatternTexture(3), 1, 1);
        var decaled = (CustomiseUI.PlainColours[3], (Texture?)null, LiveryArt.DecalTexture(7), 2, 3);
        // With no coins nothing can be bought in this session, so the looks must come from the
        // store.
        using (var g = Customising(0, folder.Path))
        {
            var cars = g.Menu.currentModAppliers;
            Assert.Equal(first, g.Menu.CarName(0));
            Assert.Equal(painted, Look(cars[0]!));
            Assert.Equal(decaled, Look(cars[1]!));
            // A car nobody customised stays as it was built.
            var plain = PlayerCarRoster.Designs()[2];
            Assert.Equal((plain.BodyColor, (Texture?)null, (Texture?)null, 1, 1), Look(cars[2]!));

            // The tiles say where each car's look came from, and follow the showroom (which
            // opens on car 1, the last one stepped to).
            Assert.Equal(1, g.Menu.carIndex);
            OpenTab(g, 3);
            // The same label list is read again after the showroom moves, which shows that the
            // marks change in place.
            var decals = Item<VX_ModificationdECAL>("Decal0").SelectorText;
            Assert.Equal([7], Selected(decals));
            // Back on car 0 no decal may be marked, because its livery is a pattern.
            g.Menu.NegativeCarIndex();
            g.Run.Step();
            Assert.Empty(Selected(decals));
            OpenTab(g, 1);
            Assert.Equal([6], Selected(Item<VX_ModificationColorSpecial>("Paint0").SelectorText));
            OpenTab(g, 2);
            Assert.Equal([3], Selected(Item<VX_ModificationPattern>("Pattern0").SelectorText));

            // The showroom now stands on car 0, so car 1 is selected in the store before the match
            // loads.
            Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 1);
            g.Run.Load(DeathMatchScene.Name);
            g.Run.Step();
            gameHandler.Instance!.CloseObjectivePannel();
            g.Run.Step();
            var car = World.FindNamed(SpawnCar.PlayerName)!.GetComponent<VX_ModApplier>()!;
            Assert.Equal(decaled, Look(car));
            Assert.True(car.bodyRenderer1!.Visible);
        }
        // Two equal names would share one set of keys, and the test could not tell the cars apart.
        Assert.NotEqual(first, second);
    }

    /// <summary>
    /// A special of -1 means a plain colour, which is clicked once as a tile and not bought with
    /// two presses.
    /// </summary>
    [Theory]
    [InlineData("Paint6", 1, 6)]
    [InlineData("Colour3", 1, -1)]
    public void A_decal_or_a_pattern_over_a_paint_keeps_the_paint(string paintTile, int tab, int special)
    {
        using var g = Customising(20000);
        OpenTab(g, tab);
        if (special >= 0) Press<VX_ModificationColorSpecial>(g, paintTile, special);
        else g.Click(paintTile);
        var applier = Shown(g);
        var before = Look(applier);
        // Makes sure the paint really changed the body; otherwise keeping it would prove nothing.
        Assert.NotEqual(PlayerCarRoster.Designs()[g.Menu.carIndex].BodyColor, before.Colour);

        OpenTab(g, 3);
        Press<VX_ModificationdECAL>(g, "Decal4", 4);
        // Only the livery is replaced in the expected look, so colour, paint and both bumpers must
        // stay equal.
        Assert.Equal(before with { Livery = LiveryArt.DecalTexture(4) }, Look(applier));
        OpenTab(g, 2);
        // Index 8 is kept as PatternSpecial9, because kept names count from one.
        Press<VX_ModificationPattern>(g, "Pattern8", 8);
        Assert.Equal(before with { Livery = LiveryArt.PatternTexture(8) }, Look(applier));
        // The layer holds one picture: the last of pattern and decal is the one kept.
        Assert.Equal("PatternSpecial9", Prefs.GetString(CarLooks.LiveryKey(g.Menu.CurrentCarName)));
    }

    [Fact]
    public void A_kept_look_that_names_no_real_choice_leaves_the_car_as_built()
    {
        // The keys use the name of the copied car, not the design's own; the check on CarName(0)
        // below confirms that both agree.
        var car = SceneObject.CopyNameOf(PlayerCarRoster.Designs()[0].Name);
        using var g = Garage.Start(() =>
        {
            Prefs.SetInt(PrefKeys.FirstRun, 0);
            // Each value fails in its own way: a number past the last paint, a number with a
            // leading zero, and bumper indices above and below the range.
            Prefs.SetString(CarLooks.PaintKey(car), "TextureSpecial14");
            Prefs.SetString(CarLooks.LiveryKey(car), "DecalSpecial031");
            Prefs.SetInt(CarLooks.FrontBumperKey(car), 17);
            Prefs.SetInt(CarLooks.BackBumperKey(car), -3);
        }).ToGarage();
        Assert.Equal(car, g.Menu.CarName(0));
        Assert.Equal((PlayerCarRoster.Designs()[0].BodyColor, (Texture?)null, (Texture?)null, 0, 0), Look(g.Menu.currentModAppliers[0]!));
    }

    /// <summary>
    /// A valid choice is the prefix, then Special, then a plain number from 1 to count, and the
    /// result is that number less one: TextureSpecial13 of 13 gives 12. Zero, a sign, a leading
    /// zero, a missing number, another prefix and a number too large for an int all give null.
    /// </summary>
    [Theory]
    [InlineData("TextureSpecial1", "Texture", 13, 0)]
    [InlineData("TextureSpecial13", "Texture", 13, 12)]
    [InlineData("TextureSpecial14", "Texture", 13, null)]
    [InlineData("TextureSpecial0", "Texture", 13, null)]
    [InlineData("TextureSpecial07", "Texture", 13, null)]
    [InlineData("TextureSpecial-1", "Texture", 13, null)]
    [InlineData("TextureSpecial", "Texture", 13, null)]
    [InlineData("PatternSpecial30", "Pattern", 30, 29)]
    [InlineData("PatternSpecial30", "Decal", 30, null)]
    [InlineData("DecalSpecial99999999999", "Decal", 30, null)]
    [InlineData("", "Decal", 30, null)]
    public void Kept_choices_are_read_only_when_they_name_one(string value, string prefix, int count, int? expected) =>
        Assert.Equal(expected, CarLooks.Choice(value, prefix, count));

    /// <summary>
    /// Exactly eight hex digits must follow the prefix, in either case. The value with plus signs
    /// has the right length, and its pairs could pass as signed numbers, so each character has to
    /// be a hex digit.
    /// </summary>
    [Theory]
    [InlineData("Colour#E63946FF", true)]
    [InlineData("Colour#e63946ff", true)]
    [InlineData("Colour#E63946", false)]
    [InlineData("Colour#E63946FFAA", false)]
    [InlineData("Colour#G63946FF", false)]
    [InlineData("Colour#+1+2+3+4", false)]
    [InlineData("#E63946FF", false)]
    public void Kept_colours_round_trip_and_anything_else_is_refused(string value, bool read)
    {
        var c = CarLooks.Colour(value);
        Assert.Equal(read, c.HasValue);
        if (c is { } colour)
        {
            Assert.Equal(Color.FromHex("#E63946"), colour);
            // Hex writes capitals, so the input is raised to capitals first; that also changes the
            // prefix, which Replace then restores.
            Assert.Equal(value.ToUpperInvariant().Replace("COLOUR", "Colour"), CarLooks.ColourPrefix + CarLooks.Hex(colour));
        }
    }
}
