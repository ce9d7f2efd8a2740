/*
 * Buys and fits paints, patterns, decals and bumpers in the real garage menu and checks coins,
 * stored keys, materials and stat bars. A test starts at Customising, opens a tab with OpenTab,
 * fetches a tile with Item and presses it, then reads the car through Shown. Tiles refresh their
 * ownership as frames pass, so a step usually stands between a purchase and the next press or
 * check. Other tests start a match to see which bumpers a new car wears, or read the livery
 * textures pixel by pixel.
 */
using Wreckfield.Engine;
using Wreckfield.Template;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

public sealed class GarageCustomiseTests
{
    /// <summary>
    /// The store callback runs last, so a test can add to or override the coins and first-run value
    /// set here. All of it is written before the menu loads, and the returned garage already shows
    /// the car selection.
    /// </summary>
    private static Garage Customising(int coins, Action? store = null) => Garage.Start(() =>
    {
        Prefs.SetInt(PrefKeys.FirstRun, 0);
        Prefs.SetInt(PrefKeys.Currency, coins);
        store?.Invoke();
    }).ToGarage();

    /// <summary>
    /// Tries the object of that name first, then searches inactive objects too, so a tile on a
    /// closed tab is still found. Throws if no component of type T sits on an object with that
    /// name.
    /// </summary>
    private static T Item<T>(string tile) where T : Component =>
        World.FindNamed(tile)?.GetComponent<T>() ?? World.FindAll<T>(includeInactive: true).First(c => c.SceneObject.Name == tile);

    /// <summary>
    /// The appliers are indexed like the cars, so this follows the menu's carIndex. Call it again
    /// after changing car, as an applier kept from before belongs to the previous one.
    /// </summary>
    private static VX_ModApplier Shown(Garage g) => g.Menu.currentModAppliers[g.Menu.carIndex]!;

    /// <summary>
    /// Steps once after opening so that the tiles have had a frame to update before a test reads or
    /// presses them.
    /// </summary>
    private static void OpenTab(Garage g, int tab)
    {
        World.FindFirst<TuningTabs>()!.Open(tab);
        g.Run.Step();
    }

    [Fact]
    public void A_balance_equal_to_the_price_buys_the_paint_and_the_next_press_puts_it_on_with_a_white_body()
    {
        var price = CustomiseUI.PaintPrices[6];
        using var g = Customising(price);
        OpenTab(g, 1);
        var chrome = Item<VX_ModificationColorSpecial>("Paint6");
        var applier = Shown(g);
        Assert.Same(applier, VehicleController.Player!.GetComponent<VX_ModApplier>());
        Assert.False(chrome.unlocked);
        Assert.True(chrome.priceImage!.SceneObject.ActiveSelf);
        Assert.Equal(price.ToString(), chrome.priceLabel!.Text);

        // The first press only buys: the balance falls to exactly 0 and the body stays bare. The
        // stored key counts from one, so Paint6 is kept as OwnedTextureSpecial7.
        chrome.OnClick(6);
        Assert.Equal(0, Garage.Coins);
        Assert.True(Prefs.HasKey(g.Menu.CurrentCarName + "OwnedTextureSpecial7"));
        Assert.Null(applier.BodyMaterial!.MainTexture);
        // The unlocked flag and the price tag are checked only after a frame, and the second press
        // relies on that flag to apply the paint instead of buying it.
        g.Run.Step();
        Assert.True(chrome.unlocked);
        Assert.False(chrome.priceImage.SceneObject.ActiveSelf);

        // Counted beforehand because the same clip may still be sounding; only the difference of
        // one belongs to this press.
        var paints = Garage.Playing(GameAudio.PaintApplied);
        chrome.OnClick(6);
        Assert.Same(LiveryArt.PaintTexture(6), applier.BodyMaterial!.MainTexture);
        // White leaves the texture's own colours untinted.
        Assert.Equal(Color.White, applier.BodyMaterial.Color);
        Assert.Equal(paints + 1, Garage.Playing(GameAudio.PaintApplied));
        Assert.Equal("Selected", chrome.SelectorText[6].Text);
        Assert.All(chrome.SelectorText.Where((_, i) => i != 6), l => Assert.Equal("Owned", l.Text));
        // The accents follow the body, a shade darker, with its paint.
        var arch = applier.accentRenderers[0]!.Material!;
        Assert.Same(applier.BodyMaterial.MainTexture, arch.MainTexture);
        Assert.Equal(Color.White * applier.accentShade, arch.Color);
    }

    [Theory]
    [InlineData("Paint3", 1, false)]
    [InlineData("Pattern5", 2, false)]
    [InlineData("Decal7", 3, true)]
    [InlineData("FrontBumper2", 4, false)]
    public void Too_few_coins_charge_nothing_and_say_so_with_the_toast_or_for_a_decal_the_popup(string tile, int tab, bool popup)
    {
        using var g = Customising(40);
        OpenTab(g, tab);
        var button = World.FindNamed(tile)!.GetComponent<Button>()!;
        // With the coins, the number of stored keys shows that nothing was bought: a purchase
        // would add an ownership key.
        var keys = Prefs.Store.Count;
        button.Click();
        Assert.Equal(40, Garage.Coins);
        Assert.Equal(keys, Prefs.Store.Count);
        if (popup)
        {
            Assert.True(Popup.instance!.PopupObject!.ActiveSelf);
            Assert.Equal("Insufficient coins", Popup.instance.Title!.Text);
            Assert.Empty(g.Toasts);
        }
        else Assert.Equal([UpgradeSystem.NotEnoughCoins], g.Toasts);
    }

    [Fact]
    public void The_inert_pattern_applies_nothing_and_the_inert_decal_no_texture_and_the_body_keeps_its_colour()
    {
        using var g = Customising(0);
        var applier = Shown(g);
        var livery = applier.bodyRenderer1!.Material!;
        OpenTab(g, 2);
        var flames = Item<VX_ModificationPattern>("Pattern0");
        flames.OnClick(0);
        // There are no coins here, so Pattern0 goes on at the first press only because it is free
        // and already owned. It then serves as the marker that the inert items must leave in
        // place.
        Assert.Same(LiveryArt.PatternTexture(0), livery.MainTexture);
        var inert = Item<VX_ModificationPattern>("Pattern24");
        Assert.Equal(VX_ModificationPattern.pickedColor.Special25, inert._pickedColor);
        Assert.Equal(0, inert.colorPrice);
        // Gives the free item a frame to become owned, so that the press selects it.
        g.Run.Step();
        inert.OnClick(24);
        Assert.Same(LiveryArt.PatternTexture(0), livery.MainTexture);
        // The inert item still becomes the selected one, although the texture stays as it was.
        Assert.Equal("Selected", inert.SelectorText[24].Text);
        var body = applier.BodyMaterial!;
        // The body must not be white already, or the colour check after the decal would prove
        // nothing.
        Assert.NotEqual(Color.White, body.Color);

        OpenTab(g, 3);
        var decal = Item<VX_ModificationdECAL>("Decal24");
        g.Run.Step();
        var colour = body.Color;
        decal.OnClick(24);
        Assert.Same(LiveryArt.PatternTexture(0), livery.MainTexture);
        // A decal never wipes the body's colour (it did turn it white, paid paint and all).
        Assert.Equal(colour, body.Color);
    }

    [Fact]
    public void A_paint_on_a_car_without_a_body_renderer_logs_it_and_still_turns_the_chassis_white()
    {
        using var g = Customising(0);
        var applier = Shown(g);
        var chassis = applier.chassisRenderers[0]!.Material!;
        // Only the body renderer is taken away; the chassis has its own renderers, and its
        // material is the one checked below.
        applier.bodyRenderer = null;
        OpenTab(g, 1);
        var ruby = Item<VX_ModificationColorSpecial>("Paint0");
        Assert.Equal(0, ruby.colorPrice);
        ruby.OnClick(0);
        // The whole log line is compared, so this text must match the logged one letter for
        // letter.
        Assert.Contains("Missing Body Renderer On ModApllier Component", g.Lines);
        Assert.Equal(Color.White, chassis.Color);
        Assert.Null(chassis.MainTexture);

        // The pattern item has nothing to log when its layer is missing.
        applier.bodyRenderer1 = null;
        OpenTab(g, 2);
        // The paint above has already logged this message, so the count before the press is
        // compared with the count after it.
        var lines = g.Lines.Count(l => l.Contains("Missing Body Renderer", StringComparison.Ordinal));
        Item<VX_ModificationPattern>("Pattern0").OnClick(0);
        Assert.Equal(lines, g.Lines.Count(l => l.Contains("Missing Body Renderer", StringComparison.Ordinal)));
    }

    [Fact]
    public void Paints_show_each_cars_own_ownership_at_once_and_free_items_are_owned_for_every_car_shown()
    {
        using var g = Customising(5000);
        OpenTab(g, 1);
        var gold = Item<VX_ModificationColorSpecial>("Paint5");
        var free = Item<VX_ModificationColorSpecial>("Paint0");
        gold.OnClick(5);
        g.Run.Step();
        Assert.True(gold.unlocked);
        var carA = g.Menu.CurrentCarName;
        // Paint0 was never pressed: a free item writes its own ownership key for the car on show.
        Assert.True(Prefs.HasKey(carA + "OwnedTextureSpecial1"));

        g.Menu.PositiveCarIndex();
        g.Run.Step();
        var carB = g.Menu.CurrentCarName;
        Assert.NotEqual(carA, carB);
        // One frame after the change of car, gold has dropped the first car's ownership and shows
        // its price again.
        Assert.False(gold.unlocked);
        Assert.True(gold.priceImage!.SceneObject.ActiveSelf);
        // A free item still counted as owned from the last car skips its claim for one frame,
        // reads "not owned" for the new car, and claims it on the next.
        g.Run.Step();
        Assert.True(free.unlocked);
        Assert.True(Prefs.HasKey(carB + "OwnedTextureSpecial1"));

        g.Menu.NegativeCarIndex();
        g.Run.Step();
        // The purchase is stored under the first car's name, so returning to that car brings it
        // back.
        Assert.True(gold.unlocked);
    }

    [Fact]
    public void A_bumper_bought_for_one_car_shows_owned_for_the_next_until_the_garage_is_left()
    {
        using var g = Customising(5000);
        OpenTab(g, 4);
        var plough = Item<VX_ModificationFrontBumper>("FrontBumper2");
        plough.OnClick(2);
        // The price is taken once, on the press that buys.
        Assert.Equal(5000 - BumperKit.Prices[2], Garage.Coins);
        g.Run.Step();
        Assert.True(plough.unlocked);

        g.Menu.PositiveCarIndex();
        g.Run.Step();
        // Unlike the paints, the bumper tile keeps its unlocked flag when the car changes,
        // although no key exists under the new car's name. The next press therefore fits the
        // bumper.
        Assert.True(plough.unlocked);
        Assert.False(Prefs.HasKey(g.Menu.CurrentCarName + "OwnedFrontBumper2"));
        plough.OnClick(2);
        Assert.True(Shown(g).frontBumpers[2]!.ActiveSelf);
        Assert.False(Shown(g).frontBumpers[0]!.ActiveSelf);
        // The chosen index is stored under one key without a car name, which is why it carries
        // over to other cars.
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentFrontBumper, -1));

        g.Run.Load(MainMenuScene.Name);
        g.Run.Step();
        // Loading the menu again creates a new handler and new tiles, so both must be fetched
        // afresh; the flag held by the old tile is gone with it.
        var again = VX_MainMenuHandler.Instance!;
        again.PrivacyScreen(false);
        again.OpenCarSelection();
        World.FindFirst<TuningTabs>()!.Open(4);
        g.Run.Step(2);
        Assert.False(Item<VX_ModificationFrontBumper>("FrontBumper2").unlocked);
    }

    [Fact]
    public void The_bumpers_chosen_in_the_garage_are_on_a_car_created_later_whatever_the_car()
    {
        using (var g = Customising(5000))
        {
            OpenTab(g, 4);
            var front = Item<VX_ModificationFrontBumper>("FrontBumper3");
            var back = Item<VX_ModificationBackBumper>("BackBumper1");
            // The first pair of presses buys the bumpers and the second pair, a frame later, fits
            // them. Only fitting is expected to store the chosen index.
            front.OnClick(3);
            back.OnClick(1);
            g.Run.Step();
            front.OnClick(3);
            back.OnClick(1);
            Assert.Equal((3, 1), (Prefs.GetInt(PrefKeys.CurrentFrontBumper, 0), Prefs.GetInt(PrefKeys.CurrentBackBumper, 0)));
        }

        // The garage run is closed before this one starts, because both use the same static World
        // and Prefs. The choice is written again here, so this half does not depend on what the
        // first run left behind.
        using var arena = MatchArena.Start(() =>
        {
            Prefs.SetInt(PrefKeys.CurrentFrontBumper, 3);
            Prefs.SetInt(PrefKeys.CurrentBackBumper, 1);
            Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 6);
        });
        arena.StartMatch();
        var applier = arena.PlayerCar!.GetComponent<VX_ModApplier>()!;
        Assert.Equal((3, 1), (applier.FrontBumper, applier.BackBumper));
        // Comparing the full list also shows that the default bumper went off when number 3 went
        // on.
        Assert.Equal([false, false, false, true], applier.frontBumpers.Select(b => b!.ActiveSelf));
        Assert.Equal([false, true, false, false], applier.backBumpers.Select(b => b!.ActiveSelf));
        // The parts belong to the copy, not to the roster's template.
        Assert.All(applier.frontBumpers, b => Assert.Same(arena.PlayerCar, b!.Transform.Parent!.Parent!.SceneObject));
    }

    [Fact]
    public void A_bumper_index_a_car_lacks_leaves_its_bumpers_as_they_are()
    {
        // Index 9 lies past the bumpers a car carries, so the car must keep number 0 on instead of
        // failing.
        using var arena = MatchArena.Start(() => Prefs.SetInt(PrefKeys.CurrentFrontBumper, 9));
        arena.StartMatch();
        var applier = arena.PlayerCar!.GetComponent<VX_ModApplier>()!;
        Assert.Equal(0, applier.FrontBumper);
        Assert.True(applier.frontBumpers[0]!.ActiveSelf);
    }

    [Fact]
    public void The_textures_are_made_once_and_shared_and_a_painted_body_stays_painted_for_the_cars_made_later()
    {
        // Compares references, not contents. The Assert.Same checks on MainTexture elsewhere in
        // this class hold only because repeated calls return one shared texture.
        Assert.Same(LiveryArt.PatternTexture(3), LiveryArt.PatternTexture(3));
        Assert.Same(LiveryArt.DecalTexture(6), LiveryArt.DecalPreview(6).Texture);
        using var g = Customising(0);
        OpenTab(g, 1);
        Item<VX_ModificationColorSpecial>("Paint0").OnClick(0);
        var body = Shown(g).BodyMaterial!;
        // The shared material: the roster's template and every copy of it wear the paint for the rest of the run.
        var template = Wreckfield.Template.VX_PlayerCars.Load()!.cars[0].playerCar!.GetComponent<VX_ModApplier>()!;
        Assert.Same(body, template.BodyMaterial);
        Assert.Same(LiveryArt.PaintTexture(0), template.BodyMaterial!.MainTexture);
    }

    [Fact]
    public void Every_texture_has_paint_where_its_kind_draws_and_the_decals_leave_the_bands_clear()
    {
        // The inert index is skipped because it has no drawing to measure. Patterns must leave the
        // badge area empty and decals must leave the top and sides empty, so neither draws where
        // the other does.
        for (var i = 0; i < LiveryArt.PatternCount; i++)
        {
            if (i == LiveryArt.Inert) continue;
            var t = LiveryArt.PatternTexture(i);
            Assert.True(Covered(t, LiveryLayout.Top) + Covered(t, LiveryLayout.Left) > 0.05f, $"pattern {i} is bare");
            Assert.Equal(0f, Covered(t, LiveryLayout.Badge));
        }
        for (var i = 0; i < LiveryArt.DecalCount; i++)
        {
            if (i == LiveryArt.Inert) continue;
            var t = LiveryArt.DecalTexture(i);
            Assert.True(Covered(t, LiveryLayout.Badge) > 0.4f, $"decal {i} is bare");
            Assert.Equal(0f, Covered(t, LiveryLayout.Top) + Covered(t, LiveryLayout.Left) + Covered(t, LiveryLayout.Right));
        }
        for (var i = 0; i < LiveryArt.PaintCount; i++)
            Assert.Equal(1f, Covered(LiveryArt.PaintTexture(i), new Rect(0, 0, LiveryArt.PaintSize, LiveryArt.PaintSize)));
    }

    /// <summary>
    /// Returns the share of pixels in the rectangle whose fourth byte is above 8, from 0 to 1. Left
    /// and top edges are included, right and bottom are not. Pixels lie row by row, four bytes
    /// each: in a texture 64 wide, pixel (2, 1) has its fourth byte at (64 + 2) * 4 + 3 = 267. The
    /// rectangle must hold at least one pixel, as 0 / 0 gives NaN.
    /// </summary>
    private static float Covered(Texture t, Rect r)
    {
        int n = 0, all = 0;
        for (var y = (int)r.Y; y < (int)r.Bottom; y++)
            for (var x = (int)r.X; x < (int)r.Right; x++, all++)
                if (t.Pixels[(y * t.Width + x) * 4 + 3] > 8) n++;
        return n / (float)all;
    }

    // ----- stat bars -----

    [Fact]
    public void The_bars_glide_toward_the_shown_cars_values_at_five_a_second_and_follow_a_bought_level()
    {
        using var g = Customising(10000);
        var m = ModItem.Handler!;
        var car = g.Menu.currentCar!;
        var engine = car.EngineTorque / 10000f;
        // Some frames have passed since the menu loaded, so the bar may be anywhere between empty
        // and its goal.
        Assert.InRange(m.EnginePower!.FillAmount, 0f, engine);
        var before = m.EnginePower.FillAmount;
        g.Run.Step();
        // Each frame closes frame time * 5 of the remaining gap, so the bar slows as it nears the
        // value. After 3 s less than a millionth of the gap is left, which is why two decimals are
        // enough below.
        Assert.Equal(MathUtil.Lerp(before, engine, HeadlessRun.DefaultFrame * 5f), m.EnginePower.FillAmount, 4);
        g.Run.StepSeconds(3f);
        Assert.Equal(engine, m.EnginePower.FillAmount, 2);
        Assert.Equal(engine, m.EnginePower1!.FillAmount, 2);
        Assert.Equal(engine, m.EnginePower2!.FillAmount, 2);
        Assert.Equal(car.MaxSpeed / 280f, m.Transmission!.FillAmount, 2);
        Assert.Equal(car.FrontLeft!.Suspension.Spring / 44500f, m.Suspension!.FillAmount, 2);
        Assert.Equal(1f, m.MaxTransmission!.FillAmount);

        var speed = m.Transmission.FillAmount;
        g.Shop.TransmissionUpgrade();
        g.Run.Step(2);
        var raised = car.MaxSpeed / 280f;
        Assert.True(raised > speed);
        // Two frames after the upgrade the bar must lie strictly between the old and new values,
        // which shows that it glides and does not jump.
        Assert.True(m.Transmission.FillAmount > speed && m.Transmission.FillAmount < raised);
        g.Run.StepSeconds(3f);
        Assert.Equal(raised, m.Transmission.FillAmount, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void Each_car_fills_the_bars_with_its_own_values(int carIndex)
    {
        using var g = Customising(0, () =>
        {
            Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, carIndex);
            // The ownership key uses the name with "(Copy)" added, not the bare name from the
            // design table. The cases cover the first, a middle and the last of the ten cars.
            Prefs.SetInt(PlayerCarRoster.Designs()[carIndex].Name + "(Copy)Owned", 1);
        });
        g.Run.StepSeconds(3f);
        var d = PlayerCarRoster.Designs()[carIndex];
        var m = ModItem.Handler!;
        Assert.Equal(d.EngineTorque / 10000f, m.EnginePower!.FillAmount, 2);
        Assert.Equal(d.TurboBoost / 5.1f, m.Turbo!.FillAmount, 2);
        Assert.Equal(d.BrakeTorque / 15000f, m.Break!.FillAmount, 2);
        Assert.Equal(d.MaxSpeed / 280f, m.Transmission!.FillAmount, 2);
        Assert.Equal(d.Suspension.Spring / 44500f, m.Suspension!.FillAmount, 2);
        Assert.Equal(d.NitroAmount / 4.1f, m.Nitro!.FillAmount, 2);
    }

    [Fact]
    public void A_torque_of_5000_fills_half_the_bar_and_a_missing_bar_stops_no_other()
    {
        using var g = Customising(0);
        var m = ModItem.Handler!;
        g.Run.Step();
        // No car has index 77. The bars must go by the menu's current car, not the stored
        // selection, so this must not disturb them.
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 77);
        var car = g.Menu.currentCar!;
        car.EngineTorque = 5000f;
        // One bar is removed from each of two groups; the engine's third bar and the brake's
        // second must still fill.
        m.Turbo = null;
        m.EnginePower1 = null;
        g.Run.StepSeconds(3f);
        Assert.Equal(0.5f, m.EnginePower!.FillAmount, 2);
        Assert.Equal(car.BrakeTorque / 15000f, m.Break1!.FillAmount, 2);
        Assert.Equal(0.5f, m.EnginePower2!.FillAmount, 2);
    }
}
