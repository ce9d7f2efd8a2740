/*
 * Plays the highway runs without a window, from loading the scene to the wreck, the way home or a
 * minute on the autopilot. Start prepares the store, registers the game and loads a scene, and
 * RunOf then fetches the HighwayRun that the tests steer and question. Changes to the screens and
 * scenes are checked after stepping frames, because panels, the condition bar and scene changes
 * follow the run's state with a delay.
 */
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

public sealed class HighwayTests
{
    private static HeadlessRun Start(string scene, bool autopilot = false, Action? store = null)
    {
        var run = HeadlessRun.Start();
        // The store is filled before the game is registered and the scene loaded, so the run
        // starts with the car the test chose.
        store?.Invoke();
        GameSetup.RegisterAll(new GameOptions { Autopilot = autopilot });
        // Drops the autopilot's messages, which would otherwise clutter the test output; it must
        // be set before the scene loads.
        HighwayAutopilot.Output = _ => { };
        run.Load(scene);
        run.Step(2);
        return run;
    }

    private static HighwayRun RunOf() => World.FindFirst<HighwayRun>()!;

    /// <summary>
    /// The scene names mislead: "Pause" is the day run and "Game Over" is the night run, not a menu
    /// or an end screen.
    /// </summary>
    [Theory]
    [InlineData("Pause", "DAY RUN")]
    [InlineData("Game Over", "NIGHT RUN")]
    public void Both_runs_put_the_chosen_car_on_the_road_with_traffic_and_the_match_flags_up(string scene, string title)
    {
        using var run = Start(scene, store: () => Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 3));
        var car = VehicleController.Player!;
        Assert.Equal(SpawnCar.PlayerName, car.Name);
        // Car 3 of the roster, the fast one.
        Assert.Equal(PlayerCarRoster.Designs()[3].MaxSpeed, car.MaxSpeed);
        Assert.Equal(title, World.FindNamed("RunTitle")!.GetComponent<Label>()!.Text);
        Assert.True(GameManager.Instance.isGameStarted);
        // The headlights are expected on for the night run and off by day.
        Assert.Equal(scene == "Game Over", car.LowBeamHeadlights);
        Assert.NotEmpty(World.FindAllWithTag(Tags.Traffic));
        // The chosen car is heard too: its engine was set up with the run already on.
        run.StepSeconds(0.5f);
        Assert.Contains(car.Transform.Find("Sounds")!.SceneObject.GetComponents<AudioSource>(), s => s.IsPlaying);
    }

    [Fact]
    public void Hard_crashes_wear_the_car_down_and_the_wreck_brings_the_game_over_screen()
    {
        using var run = Start("Pause");
        var h = RunOf();
        var car = h.Car!;

        // An impact half a metre per second under the threshold must cost nothing.
        h.Crash(h.CrashThreshold - 0.5f);
        Assert.Equal(HighwayRun.FullCondition, h.Condition);
        h.Crash(h.CrashThreshold + 10f);
        // Only the speed above the threshold does damage: ten over it costs ten times
        // DamagePerMetrePerSecond. The car's own health component has to carry the same figure.
        Assert.Equal(HighwayRun.FullCondition - 10f * h.DamagePerMetrePerSecond, h.Condition, 3);
        Assert.Equal(h.Condition, car.GetComponent<PlayerHealth>()!.Playerhealth, 3);
        // The bar is drawn from the condition once per frame, so it needs a step to catch up.
        run.Step();
        Assert.Equal(h.Condition / HighwayRun.FullCondition, h.ConditionFill!.FillAmount, 3);

        // Gives the car a forward speed of 20 m/s, so the later standstill shows real braking and
        // not a car that never moved.
        car.Body!.Velocity = new System.Numerics.Vector3(0f, 0f, 20f);
        h.Crash(60f);
        Assert.True(h.IsOver);
        Assert.True(GameManager.Instance.IsPlayerDie);
        Assert.False(car.Controllable);
        Assert.False(h.GameOverPanel!.ActiveSelf);
        // The panel waits out GameOverDelay after the wreck; the extra tenth of a second keeps the
        // check clear of the edge.
        run.StepSeconds(h.GameOverDelay + 0.1f);
        Assert.True(h.GameOverPanel.ActiveSelf);
        // The wreck has braked to a stop rather than coasting on.
        run.StepSeconds(3f);
        Assert.True(car.Speed < 1f, $"still rolling at {car.Speed} km/h");
        Assert.Contains("DISTANCE", h.GameOverStats!.Text);

        // The game-over screen's restart on the day run is the night run.
        h.GameOverPanel.GetComponent<GameOverScript>()!.GO_RestartPlay();
        Assert.True(run.StepUntil(() => Scenes.ActiveSceneName == "Game Over", 60));
    }

    [Fact]
    public void The_pause_screen_stops_the_road_opens_the_settings_and_leads_home_to_the_garage()
    {
        using var run = Start("Pause");
        var h = RunOf();
        Input.SetKey(Key.Escape, true);
        run.Step();
        Input.SetKey(Key.Escape, false);
        Assert.True(h.IsPaused);
        // Pausing works by setting the global time scale and listener volume to zero, so every way
        // out has to restore both.
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(0f, AudioListener.Volume);

        h.OpenSettings();
        Assert.True(h.SettingsPanel!.ActiveSelf);
        // Escape closes the settings first, then the pause screen.
        Input.BeginFrame();
        Input.SetKey(Key.Escape, true);
        run.Step();
        Input.SetKey(Key.Escape, false);
        Assert.False(h.SettingsPanel.ActiveSelf);
        Assert.True(h.IsPaused);

        h.PausePanel!.GetComponent<PauseMenuScript>()!.PauseMenu_HomePlay();
        // "Main Menu" and "MainMenu" are two different scenes: the one with the space comes first
        // and passes on to the garage by itself.
        Assert.True(run.StepUntil(() => Scenes.ActiveSceneName == "Main Menu", 60));
        // The way home wakes the game up and hands over to the garage.
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(GameManager.Instance.isGameStarted);
        Assert.True(run.StepUntil(() => Scenes.ActiveSceneName == "MainMenu", 120));
    }

    [Fact]
    public void A_minute_on_the_autopilot_brings_and_clears_traffic_and_never_holds_more_than_eleven_cars()
    {
        using var run = Start("Pause", autopilot: true);
        var h = RunOf();
        var parts = World.FindAll<DestroyByDistance>();
        run.StepSeconds(60f);

        Assert.Equal(0, run.Runtime.ComponentErrors);
        // The peak may exceed maxVehicles by one, and at least six cars must have been on the road
        // together, so an empty road fails too.
        Assert.InRange(h.MostTraffic, 6, h.Traffic!.maxVehicles + 1);
        Assert.True(h.Traffic.Spawned >= 10, $"spawned {h.Traffic.Spawned}");
        Assert.True(parts.Sum(p => p.Removed) >= 5, $"removed {parts.Sum(p => p.Removed)}");
        // 1500 m in 60 s is an average of 25 m/s or 90 km/h, so the autopilot cannot pass by
        // crawling along.
        Assert.True(h.Distance > 1500f, $"drove {h.Distance} m");
        Assert.False(h.IsOver);
    }
}
