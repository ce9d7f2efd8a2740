/*
 * Runs the garage's car showroom against stored preferences and checks which car is shown, what it
 * costs and which buttons appear. Most tests open the garage through Garage.Start, passing
 * callbacks that fill the store or edit the roster first, and then step or buy through the menu or
 * its named buttons. Results are read back from three places that must agree: the menu's fields,
 * the labels on screen and the stored keys. The last test needs no garage and places the car kit's
 * vehicle list in a small scene of its own.
 */
using Wreckfield.Engine;
using Wreckfield.Template;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

public sealed class GarageShowroomTests
{
    [Fact]
    public void A_fresh_start_shows_the_free_first_car_owned_with_one_hidden_copy_of_every_roster_car()
    {
        using var g = Garage.Start().ToGarage();
        var m = g.Menu;
        Assert.Equal(10, m.createdCars.Count);
        Assert.Equal(10, m.createdCars.Select(c => c!.Name).Distinct().Count());
        Assert.Single(m.createdCars, c => c!.ActiveSelf);
        Assert.True(m.createdCars[0]!.ActiveSelf);
        Assert.Same(m.currentCarControllers[0], m.currentCar);
        // The copies are for display, so none may react to controls, and all hang under the one
        // spawn location.
        Assert.All(m.currentCarControllers, c => Assert.False(c!.Controllable));
        Assert.All(m.currentCarControllers, c => Assert.Same(m.carSpawnLocation, c!.Transform.Parent));
        Assert.All(m.currentModAppliers, Assert.NotNull);
        // The shown car is the vehicle package's player vehicle (what the paint items work on), but never driven.
        Assert.Same(m.currentCar, VehicleController.Player);
        // Stepping must hand the player role on together with the display, or later paint work
        // would land on a hidden car.
        m.PositiveCarIndex();
        Assert.Same(m.currentCarControllers[1], VehicleController.Player);

        // The price, button and panel checks below concern the car on show, so the first car has
        // to be brought back before them.
        m.NegativeCarIndex();
        // Ownership is stored under the created copy's own name plus "Owned", so renaming a car or
        // its copy would lose the purchase.
        Assert.Equal(1, Prefs.GetInt(m.createdCars[0]!.Name + "Owned", 0));
        Assert.Equal("Owned", m.Price!.Text);
        Assert.True(m.selectCarButton!.ActiveSelf);
        Assert.True(m.modCarPanel!.ActiveSelf);
        Assert.False(m.buyCarButton!.ActiveSelf);
        Assert.False(m.CarPrice!.ActiveSelf);
    }

    [Fact]
    public void The_shown_car_settles_on_the_stand_on_its_wheels()
    {
        using var g = Garage.Start().ToGarage();
        // Two simulated seconds let the car drop and its springs calm down before the pose is
        // measured.
        g.Run.StepSeconds(2f);
        var car = g.Menu.currentCar!;
        Assert.InRange(car.Transform.Position.Y, 0.2f, 0.8f);
        // An upward component above 0.99 allows a lean of about eight degrees at most, which rules
        // out a car lying on its side or roof.
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.True(car.Body!.Velocity.Length() < 0.05f);
    }

    /// <summary>The first car that costs coins.</summary>
    private static readonly int Third = PlayerCarRoster.Prices[2];

    [Theory]
    // coins against the price, expect buy button, expect price badge
    [InlineData(-300, false, true)]
    [InlineData(-1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(5000, true, false)]
    public void A_car_not_owned_offers_only_the_purchase_with_a_badge_when_the_coins_fall_short(int coins, bool buy, bool badge)
    {
        // The coins argument is an offset from the price, not a balance: -1 stores one coin too
        // few and shows the badge, while 0 stores exactly the price and already offers the
        // purchase.
        using var g = Garage.Start(() => Prefs.SetInt(PrefKeys.Currency, Third + coins)).ToGarage();
        var m = g.Menu;
        // The showroom starts at index 0 when nothing is stored, so two steps reach the priced car
        // at index 2.
        m.PositiveCarIndex();
        m.PositiveCarIndex();
        Assert.Equal(2, m.carIndex);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, -1));
        Assert.True(Third > 0);
        Assert.Equal(Third, m.PriceOf(2));
        Assert.Equal(Third.ToString(), m.Price!.Text);
        Assert.False(m.selectCarButton!.ActiveSelf);
        Assert.False(m.modCarPanel!.ActiveSelf);
        Assert.False(m.footerUpgrades!.ActiveSelf);
        Assert.False(m._ModHandler!.upgradesClass!.ActiveSelf);
        Assert.Equal(buy, m.buyCarButton!.ActiveSelf);
        Assert.Equal(badge, m.CarPrice!.ActiveSelf);
        // The badge's text matters only while the badge is up, hence the condition.
        if (badge) Assert.Equal(Third.ToString(), m.CarPrice.GetComponentInChildren<Label>()!.Text);
        Assert.True(m.createdCars[2]!.ActiveSelf);
        Assert.Single(m.createdCars, c => c!.ActiveSelf);
    }

    [Fact]
    public void Buying_with_too_few_coins_shows_the_popup_and_stores_nothing()
    {
        // One coin short is the closest refusal, so a comparison that is off by one would show
        // here.
        using var g = Garage.Start(() => Prefs.SetInt(PrefKeys.Currency, Third - 1)).ToGarage();
        var m = g.Menu;
        m.PositiveCarIndex();
        m.PositiveCarIndex();
        m.BuyCar();
        var popup = Popup.instance!;
        Assert.True(popup.PopupObject!.ActiveSelf);
        Assert.Equal("Insufficient coins", popup.Title!.Text);
        Assert.Equal("Insufficient coins; play game or watch rewarded video to earn more coins or go to shop to buy coins.", popup.Description!.Text);
        Assert.True(popup.ShopButton!.ActiveSelf);
        Assert.Equal(Third - 1, Garage.Coins);
        // Testing for the key itself proves that nothing was written; reading it with a default of
        // 0 could not tell a missing key from a stored zero.
        Assert.False(Prefs.HasKey(m.CarName(2) + "Owned"));

        m.ClosePopup();
        Assert.False(popup.PopupObject.ActiveSelf);
        Assert.False(popup.ShopButton.ActiveSelf);

        // On the desktop, with no videos, the popup's coins button leads to the daily reward.
        m.BuyCar();
        popup.ShopButton.GetComponent<Button>()!.Click();
        Assert.False(popup.PopupObject.ActiveSelf);
        // The panel starts out possibly inactive, so the search includes inactive objects, and
        // ActiveInHierarchy also demands that its parents are switched on.
        Assert.True(World.FindFirst<DailyRewardsScreen>(includeInactive: true)!.Panel!.ActiveInHierarchy);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_no_coins_and_the_car_owned_and_ready_to_drive()
    {
        using var g = Garage.Start(() => Prefs.SetInt(PrefKeys.Currency, Third)).ToGarage();
        var m = g.Menu;
        m.PositiveCarIndex();
        m.PositiveCarIndex();
        // Goes through the button by name, which covers its wiring as well as the purchase itself.
        g.Click("BuyCar");
        Assert.Equal(0, Garage.Coins);
        Assert.Equal(1, Prefs.GetInt(m.CarName(2) + "Owned", 0));
        Assert.Equal("Owned", m.Price!.Text);
        Assert.True(m.selectCarButton!.ActiveSelf);
        Assert.True(m.modCarPanel!.ActiveSelf);
        Assert.True(m.footerUpgrades!.ActiveSelf);
        Assert.False(m.buyCarButton!.ActiveSelf);
        // All the coin displays must follow the payment at once, the cash texts as well as the
        // menu's own currency label.
        Assert.All(m.CashTexts.Append(m.currency!), l => Assert.Equal("0", l.Text));
        Assert.False(Popup.instance!.PopupObject!.ActiveSelf);
    }

    [Fact]
    public void The_roster_wraps_forward_only_and_every_step_stores_the_index()
    {
        // Index 9 is the last of the ten cars, so one step forward must land on 0.
        using var g = Garage.Start(() => Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 9)).ToGarage();
        var m = g.Menu;
        Assert.Equal(9, m.carIndex);
        m.PositiveCarIndex();
        Assert.Equal((0, 0), (m.carIndex, Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, -1)));
        // Stepping back from 0 stays at 0 instead of jumping to 9, and the stored index must agree
        // with the menu's after each step.
        m.NegativeCarIndex();
        Assert.Equal((0, 0), (m.carIndex, Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, -1)));
        m.PositiveCarIndex();
        m.NegativeCarIndex();
        Assert.Equal(0, m.carIndex);
        Assert.True(m.createdCars[0]!.ActiveSelf);
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(10)]
    [InlineData(250)]
    public void A_stored_index_outside_the_roster_starts_the_showroom_at_the_first_car(int stored)
    {
        // The cases lie on both sides of the valid range 0 to 9; 10 is the first index past its
        // end.
        using var g = Garage.Start(() => Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, stored));
        Assert.Equal(0, g.Menu.carIndex);
        Assert.True(g.Menu.createdCars[0]!.ActiveSelf);
    }

    [Fact]
    public void A_car_the_roster_marks_unlocked_is_owned_without_payment_even_with_a_price()
    {
        // The second callback edits the roster itself, giving car 3 the unlocked mark while its
        // price stays as it was.
        using var g = Garage.Start(() => Prefs.SetInt(PrefKeys.Currency, 0), () =>
        {
            var roster = VX_PlayerCars.Load()!;
            roster.cars[3].unlocked = true;
        }).ToGarage();
        var m = g.Menu;
        // With a balance of 0 and no call to buy, the ownership found after these three steps can
        // come only from the unlocked mark.
        for (var i = 0; i < 3; i++) m.PositiveCarIndex();
        Assert.Equal(1, Prefs.GetInt(m.CarName(3) + "Owned", 0));
        Assert.Equal("Owned", m.Price!.Text);
        Assert.Equal(0, Garage.Coins);
    }

    [Fact]
    public void The_drive_button_stores_the_shown_car_and_opens_the_modes()
    {
        using var g = Garage.Start(() => Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 1)).ToGarage();
        // The store is changed to 5 behind the menu's back while car 1 is on show. Reading 1 after
        // the click therefore proves that the button wrote the shown car, not that an old value
        // survived.
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 5);
        g.Click("SelectCar");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, -1));
        Assert.Equal("ModeSelection", g.Menu.ScreenName);
    }

    [Fact]
    public void The_car_kits_vehicle_list_is_placed_hidden_at_the_origin()
    {
        using var run = HeadlessRun.Start();
        // An asset of the wrong type under the settings path must read as null. The same property
        // has to find the real settings registered later, so that null must not stick.
        Assets.Register(RGPSettings.AssetPath, "not settings");
        Assert.Null(RGPSettings.Instance);
        var template = SceneObject.CreateTemplate("Kart");
        var settings = new RGPSettings { PlayerVehicles = { template } };
        Assets.Register(RGPSettings.AssetPath, settings);
        VehicleSelection? selection = null;
        // The scene's build callback hands the component out through the captured variable, which
        // is why it is filled only once the scene has loaded.
        run.Register("Garage", _ => selection = new SceneObject("Selection").AddComponent<VehicleSelection>()).Load("Garage");
        run.Step();
        Assert.Same(settings, RGPSettings.Instance);
        var placed = Assert.Single(selection!.placed);
        Assert.False(placed.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, placed.Transform.Position);
    }
}
