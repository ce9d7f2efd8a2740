/*
 * Checks the garage shop that sells upgrade levels and the UpgradeLoader that turns stored levels
 * into a car's engine, turbo, brake, speed, suspension and nitro values. The shop tests open the
 * garage on an owned car, call an upgrade method and read the coins, labels and stored level. The
 * loader tests build or spawn a car in a small scene, run some frames and read its
 * VehicleController. Both sides meet in Prefs, where a key such as Engine20 joins the upgrade
 * name, the car index and a car id. Starting levels must be stored before the garage or scene
 * loads.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Template;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

public sealed class GarageUpgradeTests
{
    /// <summary>The garage showing an owned car (the shop is only shown for owned cars).</summary>
    private static Garage ShowCar(int carIndex, int coins, Action? store = null) => Garage.Start(() =>
    {
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, carIndex);
        Prefs.SetInt(OwnedKey(carIndex), 1);
        Prefs.SetInt(PrefKeys.Currency, coins);
        // Runs after the values above are set, so a test can add levels or overwrite any of them.
        store?.Invoke();
    }).ToGarage();

    /// <summary>
    /// These three arrays share one order: engine, turbo, brake, transmission, suspension, nitro.
    /// Tests pair them by index, so a change of order in one must be made in all.
    /// </summary>
    private static Label[] LevelLabels(UpgradeSystem s) => new[] { s.EngineTXT!, s.TurboTXT!, s.BrakeTXT!, s.TransmissionTXT!, s.SuspensionTXT!, s.NitroTXT! };
    private static Label[] PriceLabels(UpgradeSystem s) => new[] { s.enginePriceText!, s.turboPriceText!, s.brakePriceText!, s.transmissionPriceText!, s.suspensionPriceText!, s.nitroPriceText! };
    private static int[][] Prices(UpgradeSystem s) => new[] { s.enginePrice, s.turboPrice, s.brakePrice, s.transmissionPrice, s.suspansionPrice, s.NitroPrice };

    [Fact]
    public void A_fresh_car_shows_level_zero_and_the_first_price_of_every_upgrade()
    {
        using var g = ShowCar(0, 0);
        var s = g.Shop;
        Assert.All(LevelLabels(s), l => Assert.Equal("0 LVL", l.Text));
        var prices = Prices(s);
        var labels = PriceLabels(s);
        for (var i = 0; i < 6; i++)
        {
            // The price of the next level sits at the index of the current one, so a car that can
            // reach level 10 needs entries 0 to 9.
            Assert.True(prices[i].Length >= 10);
            Assert.Equal(prices[i][0] + " Coin", labels[i].Text);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_balance_equal_to_the_next_price_is_refused_with_the_toast_and_one_more_coin_buys(int extra)
    {
        // The balance must be greater than the price, not just equal to it. With extra 0 the
        // purchase is refused and the coins stay; with extra 1 it goes through and leaves one
        // coin.
        var price = GarageScreenUI.EnginePrices[0];
        using var g = ShowCar(0, price + extra);
        // The expected price was taken from this table before the garage opened, so the shop must
        // be charging from the same array.
        Assert.Same(GarageScreenUI.EnginePrices, g.Shop.enginePrice);
        g.Shop.EngineUpgrade();
        if (extra == 0)
        {
            Assert.Equal(["Insufficient coins play game or watch rewarded video to earn more coins or go to shop to buy coins."], g.Toasts);
            Assert.Equal(price, Garage.Coins);
            // Asks for the key itself, because a read with default 0 could not tell a level never
            // written from a stored zero.
            Assert.False(Prefs.HasKey("Engine00"));
        }
        else
        {
            Assert.Empty(g.Toasts);
            Assert.Equal(1, Garage.Coins);
            Assert.Equal(1, Prefs.GetInt("Engine00", 0));
            Assert.Equal("1", g.Menu.currency!.Text);
        }
    }

    [Fact]
    public void Engine_level_eight_to_nine_on_car_two_charges_entry_eight_stores_nine_and_shows_full_from_the_next_frame()
    {
        // Car 2 is full at level 9. Level 8 is therefore the last that can still buy, and it pays
        // entry 8.
        using var g = ShowCar(2, 10000, () => Prefs.SetInt("Engine20", 8));
        var s = g.Shop;
        // The sound is counted before and after, so the check holds even if the garage was already
        // playing it.
        var wheelsBefore = Garage.Playing(GameAudio.WheelApplied);
        Assert.Equal("8 LVL", s.EngineTXT!.Text);
        Assert.True(s.engineBtn!.Interactable);
        s.EngineUpgrade();
        Assert.Equal(10000 - s.enginePrice[8], Garage.Coins);
        Assert.Equal(9, Prefs.GetInt("Engine20", 0));
        Assert.Equal(wheelsBefore + 1, Garage.Playing(GameAudio.WheelApplied));
        Assert.Equal("9 LVL", s.EngineTXT.Text);
        // The level label changes during the purchase, but the price text and the button are
        // checked only after a frame has run.
        g.Run.Step();
        Assert.Equal("FILL", s.enginePriceText!.Text);
        Assert.False(s.engineBtn.Interactable);

        // At the car's full level nothing more is sold, even when the button is bypassed.
        s.EngineUpgrade();
        Assert.Equal(9, Prefs.GetInt("Engine20", 0));
        Assert.Equal(10000 - s.enginePrice[8], Garage.Coins);
    }

    [Fact]
    public void Nitro_level_nine_to_ten_on_car_seven_charges_entry_nine_shows_full_and_plays_no_sound()
    {
        // Car 7 goes up to level 10, so a ninth level can still buy and pays entry 9. Nitro
        // differs from the engine in two ways: its price text and button change within the call,
        // and the wheel sound is not played.
        using var g = ShowCar(7, 10000, () => Prefs.SetInt("Nitro70", 9));
        var s = g.Shop;
        var wheelsBefore = Garage.Playing(GameAudio.WheelApplied);
        s.NitroUpgrade();
        Assert.Equal(10000 - s.NitroPrice[9], Garage.Coins);
        Assert.Equal(10, Prefs.GetInt("Nitro70", 0));
        Assert.Equal("FILL", s.nitroPriceText!.Text);
        Assert.False(s.nitroBtn!.Interactable);
        Assert.Equal(wheelsBefore, Garage.Playing(GameAudio.WheelApplied));
        g.Run.Step();
        Assert.Equal("FILL", s.nitroPriceText.Text);
        Assert.Equal("10 LVL", s.NitroTXT!.Text);
    }

    /// <summary>
    /// Ownership is stored under the name of the copied car object, hence the (Copy) between the
    /// design's name and the suffix.
    /// </summary>
    private static string OwnedKey(int carIndex) => PlayerCarRoster.Designs()[carIndex].Name + "(Copy)Owned";

    [Fact]
    public void Stepping_from_car_three_to_four_raises_the_full_level_from_nine_to_ten_at_the_next_frame()
    {
        using var g = ShowCar(3, 0, () =>
        {
            // Car 4 must be owned as well, or the shop would not be shown after the step.
            Prefs.SetInt(OwnedKey(4), 1);
            // Both cars stand at turbo level 9. That is full for car 3, while car 4 still has
            // entry 9 to sell, so the label turns from FILL to a price.
            Prefs.SetInt("Turbo30", 9);
            Prefs.SetInt("Turbo40", 9);
        });
        Assert.Equal("FILL", g.Shop.turboPriceText!.Text);
        g.Menu.PositiveCarIndex();
        g.Run.Step();
        Assert.Equal(g.Shop.turboPrice[9] + " Coin", g.Shop.turboPriceText.Text);
        Assert.True(g.Shop.turboBtn!.Interactable);
    }

    [Fact]
    public void The_level_keys_end_in_the_car_id_read_afresh_from_the_store()
    {
        using var g = ShowCar(3, 5000);
        Assert.Equal("Engine30", PrefKeys.Level("Engine", 3));
        // Changed while the garage is open: the purchase below must land in Engine37, which it
        // could not do if the id had been remembered from the start.
        Prefs.SetInt("CarID3", 7);
        Assert.Equal("Engine37", PrefKeys.Level("Engine", 3));
        g.Shop.EngineUpgrade();
        Assert.Equal(1, Prefs.GetInt("Engine37", 0));
        Assert.False(Prefs.HasKey("Engine30"));
    }

    // ----- the loader -----

    /// <summary>A car on a floor with a loader whose entry 0 differs from the template's own values.</summary>
    private static (HeadlessRun Run, VehicleController Car, UpgradeLoader Loader) LoaderCar(int selected, Action? store = null)
    {
        // The run starts first, then the store is filled, and only then is the scene loaded, so
        // the loader finds the levels on its first frames. The caller owns the returned run and
        // must dispose it.
        var run = HeadlessRun.Start();
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, selected);
        store?.Invoke();
        VehicleController? car = null;
        run.Register("Yard", _ =>
        {
            var floor = new SceneObject("Floor");
            // Half a unit down with a height of one, the floor has its top at zero, and the car is
            // placed just above it.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Transform.LocalScale = new Vector3(200, 1, 200);
            floor.AddComponent<BoxCollider>();
            var design = new CarDesign { EngineTorque = 3000f, BrakeTorque = 3000f, MaxSpeed = 150f, NitroAmount = 2f };
            design.Suspension = new SuspensionSpring(30000f, 4100f, 0.4f);
            car = CarFactory.BuildInScene(design, new Vector3(0, 0.7f, 0), Quaternion.Identity);
            // The rear axle gets another damper and target than the front, so a loader that copied
            // one axle's spring to the other would be noticed.
            car.RearLeft!.Suspension = new SuspensionSpring(30000f, 3900f, 0.6f);
            car.RearRight!.Suspension = new SuspensionSpring(30000f, 3900f, 0.6f);
            var loader = car.SceneObject.AddComponent<UpgradeLoader>();
            loader.enginePower = Table(1000f, 100f);
            loader.maxTurbo = Table(2f, 0.1f);
            loader.brakeUpgrade = Table(2000f, 100f);
            loader.maxtransmission = Table(100f, 10f);
            loader.maxSuspension = Table(20000f, 1000f);
            loader.maxNitro = Table(1f, 0.25f);
        }).Load("Yard");
        // Gives the loader frames in which to write its values before a test reads them.
        run.Step(2);
        return (run, car!, car!.GetComponent<UpgradeLoader>()!);

        // Eleven entries serve levels 0 to 10. Table(1000, 100) runs from 1000 at level 0 to 2000
        // at level 10.
        static float[] Table(float first, float step) => Enumerable.Range(0, 11).Select(i => first + step * i).ToArray();
    }

    [Fact]
    public void With_no_level_stored_every_value_is_entry_zero_of_its_table_not_the_templates()
    {
        var (run, car, _) = LoaderCar(2);
        using (run)
        {
            // The design itself asked for 3000 torque, 3000 braking, a speed of 150 and 2 of
            // nitro, so these numbers can only come from the tables.
            Assert.Equal((1000f, 2f, 2000f, 100f, 1f), (car.EngineTorque, car.TurboBoost, car.BrakeTorque, car.MaxSpeed, car.NitroCapacity));
            Assert.Equal(20000f, car.FrontLeft!.Suspension.Spring);
        }
    }

    [Fact]
    public void Stored_levels_pick_their_entries_and_suspension_keeps_each_axles_damper_and_target()
    {
        var (run, car, _) = LoaderCar(4, () =>
        {
            Prefs.SetInt("Engine40", 10);
            Prefs.SetInt("Turbo40", 1);
            Prefs.SetInt("Brake40", 2);
            Prefs.SetInt("Transmission40", 4);
            Prefs.SetInt("Suspension40", 3);
            Prefs.SetInt("Nitro40", 8);
        });
        using (run)
        {
            // Each value is first plus step times level: 1000 + 100 × 10 = 2000, 2 + 0.1 × 1 =
            // 2.1, 2000 + 100 × 2 = 2200, 100 + 10 × 4 = 140 and 1 + 0.25 × 8 = 3. The comparer
            // absorbs float rounding.
            Assert.Equal((2000f, 2.1f, 2200f, 140f, 3f), (car.EngineTorque, car.TurboBoost, car.BrakeTorque, car.MaxSpeed, car.NitroCapacity), new ApproxTuple());
            // Only the spring comes from the table, 20000 + 1000 × 3 = 23000; damper and target
            // stay as each axle had them.
            Assert.Equal(new SuspensionSpring(23000f, 4100f, 0.4f), car.FrontLeft!.Suspension);
            Assert.Equal(new SuspensionSpring(23000f, 4100f, 0.4f), car.FrontRight!.Suspension);
            Assert.Equal(new SuspensionSpring(23000f, 3900f, 0.6f), car.RearLeft!.Suspension);
            Assert.Equal(new SuspensionSpring(23000f, 3900f, 0.6f), car.RearRight!.Suspension);

            // A level bought while the car stands there takes effect at the next frame.
            Prefs.SetInt("Engine40", 3);
            run.Step();
            Assert.Equal(1300f, car.EngineTorque);
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(-1)]
    public void Car_indices_without_upgrades_leave_the_car_as_its_template_made_it(int selected)
    {
        // Engine100 is the key of car index 10 with id 0. Level 5 would give 1500 torque, so the
        // expected 3000 shows that the stored level is not used for that index.
        var (run, car, _) = LoaderCar(selected, () => Prefs.SetInt("Engine100", 5));
        using (run)
        {
            Assert.Equal((3000f, 3000f, 150f), (car.EngineTorque, car.BrakeTorque, car.MaxSpeed));
            Assert.Equal(30000f, car.FrontLeft!.Suspension.Spring);
        }
    }

    [Fact]
    public void The_nitro_tank_is_sized_by_its_level_drains_while_boosting_and_fills_up_when_the_level_rises()
    {
        // Level 4 gives 1 + 0.25 × 4 = 2, and the tank starts full.
        var (run, car, _) = LoaderCar(0, () => Prefs.SetInt("Nitro00", 4));
        using (run)
        {
            Assert.Equal(2f, car.NitroAmount);
            car.SetInputs(1f, 0f, 0f, nitro: true);
            car.Driver = HeldWishes.Instance;
            run.StepSeconds(1f);
            // One second of boost uses about one unit, which leaves roughly 1 of the 2.
            Assert.InRange(car.NitroAmount, 0.9f, 1.1f);
            Prefs.SetInt("Nitro00", 8);
            run.Step();
            // Level 8 gives a tank of 3. The amount jumps to the full 3 and not merely by the unit
            // gained, which would have left about 2.
            Assert.Equal(3f, car.NitroAmount);
            Assert.Equal(3f, car.NitroCapacity);
        }
    }

    [Fact]
    public void A_car_spawned_from_a_template_at_nitro_level_zero_fills_its_tank_to_entry_zero_not_its_own_amount()
    {
        using var run = HeadlessRun.Start();
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 3);
        VehicleController? car = null;
        run.Register("Yard", _ =>
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Transform.LocalScale = new Vector3(200, 1, 200);
            floor.AddComponent<BoxCollider>();
            // The template's own tank is smaller than what level 0 of its table gives.
            var template = CarFactory.BuildTemplate(new CarDesign { NitroAmount = 0.5f });
            // Only the nitro table is filled, since the test reads nothing else.
            template.SceneObject.AddComponent<UpgradeLoader>().maxNitro = [1.5f, 2f, 2.5f];
            car = VehicleController.Spawn(template, new Vector3(0, 0.7f, 0), Quaternion.Identity, registerAsPlayer: true, controllable: false, engineRunning: true);
        }).Load("Yard");
        run.Step(2);

        // Capacity and content are both checked, as a larger tank that still held the template's
        // 0.5 would be wrong.
        Assert.Equal((1.5f, 1.5f), (car!.NitroCapacity, car.NitroAmount));
    }

    [Fact]
    public void A_damaged_level_past_the_end_of_a_table_reads_its_last_entry()
    {
        var (run, car, _) = LoaderCar(1, () => Prefs.SetInt("Engine10", 99));
        // Level 99 is held to index 10, the last of the eleven entries: 1000 + 100 × 10 = 2000.
        using (run) Assert.Equal(2000f, car.EngineTorque);
    }

    [Fact]
    public void Every_roster_car_carries_a_loader_with_an_entry_for_every_level_the_shop_sells_and_rising_values()
    {
        using var run = HeadlessRun.Start();
        var roster = PlayerCarRoster.Register();
        for (var i = 0; i < roster.cars.Length; i++)
        {
            var car = roster.cars[i].playerCar!;
            var loader = car.GetComponent<UpgradeLoader>()!;
            var c = car.GetComponent<VehicleController>()!;
            // One entry more than the full level, because entry 0 stands for no upgrade: a full
            // level of 9 needs ten entries.
            var n = UpgradeSystem.FullLevel(i) + 1;
            foreach (var table in new[] { loader.enginePower, loader.maxTurbo, loader.brakeUpgrade, loader.maxtransmission, loader.maxSuspension, loader.maxNitro })
            {
                Assert.Equal(n, table.Length);
                for (var k = 1; k < n; k++) Assert.True(table[k] > table[k - 1], $"car {i}: a level must add something");
            }
            // Entry 0 equals the car's own value, so a car without upgrades drives the same with
            // or without the loader.
            Assert.Equal(c.EngineTorque, loader.enginePower[0]);
            Assert.Equal(c.MaxSpeed, loader.maxtransmission[0]);
            // The garage's bars have full-scale values; a fully upgraded car stays inside them.
            Assert.InRange(loader.enginePower[^1], 0, 10000);
            Assert.InRange(loader.maxTurbo[^1], 0, 5.1f);
            Assert.InRange(loader.brakeUpgrade[^1], 0, 15000);
            Assert.InRange(loader.maxtransmission[^1], 0, 280);
            Assert.InRange(loader.maxSuspension[^1], 0, 44500);
            Assert.InRange(loader.maxNitro[^1], 0, 4.1f);
            Assert.NotNull(car.GetComponent<VX_ModApplier>()!.bodyRenderer);
        }
    }

    /// <summary>
    /// The same car on a long straight, once as bought and once with full engine and gearbox:
    /// the upgraded one must reach a clearly higher top speed and 100 km/h clearly sooner.
    /// </summary>
    [Fact]
    public void Full_engine_and_gearbox_upgrades_give_a_clearly_higher_top_speed_and_a_shorter_run_to_100()
    {
        var stock = Straight(engine: 0, gearbox: 0);
        var tuned = Straight(engine: 9, gearbox: 9);
        // The margins are wide on purpose of the word clearly: a stock car at 150 km/h would need
        // a tuned one above 168, and a stock time of 10 s a tuned one below 8.
        Assert.True(tuned.Top > stock.Top * 1.12f, $"top speed {stock.Top:F1} -> {tuned.Top:F1} km/h");
        Assert.True(tuned.To100 < stock.To100 * 0.8f, $"0-100 {stock.To100:F2} -> {tuned.To100:F2} s");
    }

    private static (float Top, float To100) Straight(int engine, int gearbox)
    {
        using var run = HeadlessRun.Start();
        var roster = PlayerCarRoster.Register();
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 0);
        // Stored before the scene loads, so the spawned car's loader picks up these levels.
        Prefs.SetInt("Engine00", engine);
        Prefs.SetInt("Transmission00", gearbox);
        VehicleController? car = null;
        run.Register("Straight", _ =>
        {
            var floor = new SceneObject("Floor");
            // The strip is 1400 long and centred at 600, so it runs from -100 to 1300 and the car,
            // starting at 0, has most of it ahead.
            floor.Transform.Position = new Vector3(0, -0.5f, 600);
            floor.Transform.LocalScale = new Vector3(40, 1, 1400);
            floor.AddComponent<BoxCollider>();
            car = VehicleController.Spawn(roster.cars[0].playerCar!, new Vector3(0, 0.8f, 0), Quaternion.Identity,
                registerAsPlayer: false, controllable: false, engineRunning: true);
        }).Load("Straight");
        // Lets the car drop from 0.8 and settle on its wheels before the throttle opens, so the
        // fall is not part of the timing.
        run.StepSeconds(1.5f);
        car!.Driver = HeldWishes.Instance;
        car.SetInputs(1f, 0f, 0f);
        // Infinity means 100 km/h was never reached. A tuned car that stays below it then fails
        // the comparison, which a zero would have passed.
        float top = 0f, to100 = float.PositiveInfinity, t = 0f;
        // Runs 1800 frames, and t adds up the length of each, so the times are simulated seconds
        // and not real ones.
        for (var i = 0; i < 60 * 30; i++)
        {
            run.Step();
            t += HeadlessRun.DefaultFrame;
            top = MathF.Max(top, car.Speed);
            // The infinity check keeps the first crossing; later frames above 100 do not overwrite
            // it.
            if (car.Speed >= 100f && float.IsPositiveInfinity(to100)) to100 = t;
        }
        return (top, to100);
    }

    private sealed class ApproxTuple : IEqualityComparer<(float, float, float, float, float)>
    {
        public bool Equals((float, float, float, float, float) a, (float, float, float, float, float) b) =>
            Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3) && Near(a.Item4, b.Item4) && Near(a.Item5, b.Item5);

        /// <summary>
        /// Tuples that are only nearly equal must still share a hash code, and a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float, float, float, float) v) => 0;

        /// <summary>
        /// An absolute tolerance of 0.001 is far below the smallest table step, 0.1, so a
        /// neighbouring level is never taken for the right one.
        /// </summary>
        private static bool Near(float x, float y) => MathF.Abs(x - y) < 1e-3f;
    }
}
