using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The free drive on the highway: brings the player's chosen car onto the road, keeps the speed,
/// distance and car-condition readouts current, wears the car down with every hard crash into
/// traffic, and shows the game-over screen when it is worn out. It also pauses and resumes the
/// drive, opens the settings over the pause screen, and puts a car that left the road or landed
/// on its roof back on the hard shoulder. Traffic gets its lane's speed as it appears.
/// </summary>
public sealed class HighwayRun : Component, IVehicleDriver
{
    public const float FullCondition = 100f;

    public SpawnCar? Spawner;
    public VehicleSpawner? Traffic;

    /// <summary>Cruise speed of the traffic on each of the spawner's lanes, km/h.</summary>
    public float[] LaneSpeeds = Array.Empty<float>();

    /// <summary>The hard shoulder's line (x), where a car that left the road is put back.</summary>
    public float ShoulderX = 12.5f;

    /// <summary>A car beyond these lines across the road (x) has left it.</summary>
    public float RoadLeft = -14f;
    public float RoadRight = 17f;

    public bool Headlights;

    /// <summary>Crashes slower than this (m/s) do no harm; above it each m/s costs <see cref="DamagePerMetrePerSecond"/>.</summary>
    public float CrashThreshold = 6f;
    public float DamagePerMetrePerSecond = 2.5f;

    public float GameOverDelay = 1.5f;
    public float UpsideDownDelay = 2.5f;

    public Label? SpeedText;
    public Label? DistanceText;
    public Image? ConditionFill;
    public SceneObject? PausePanel;
    public SceneObject? GameOverPanel;
    public Label? GameOverStats;
    public SceneObject? SettingsPanel;
    public PauseMenuScript? PauseMenu;

    [NotCopied] private VehicleController? car;
    [NotCopied] private float startZ;
    [NotCopied] private float upsideDown;
    [NotCopied] private int shownSpeed = -1;
    [NotCopied] private int shownTenths = -1;
    [NotCopied] private float shownCondition = float.NaN;

    public float Condition { get; private set; } = FullCondition;
    public float TopSpeed { get; private set; }
    public int Crashes { get; private set; }
    public bool IsOver { get; private set; }

    /// <summary>Metres driven along the road since the start.</summary>
    public float Distance => car != null && car.IsAlive ? MathF.Max(0f, car.Transform.Position.Z - startZ) : 0f;

    /// <summary>The most traffic cars counted at once.</summary>
    public int MostTraffic { get; private set; }

    public VehicleController? Car => car is { IsAlive: true } ? car : null;

    public bool IsPaused => PausePanel is { ActiveSelf: true };

    protected override void WhenCreated()
    {
        // A scene left from a pause screen must not start paused or silent.
        Time.Scale = 1f;
        AudioListener.Volume = 1f;
        var gm = GameManager.Instance;
        gm.isGameStarted = false;
        gm.GameStoped = false;
        gm.IsPlayerDie = false;
        gm.GameCompletedd = false;
        if (Traffic != null) Traffic.VehicleSpawned += GiveLaneSpeed;
    }

    protected override void BeforeFirstFrame()
    {
        // Started before the car is made, as the arena does: a car sets its sounds up only in a run that is on.
        GameManager.Instance.isGameStarted = true;
        Spawner?.SpawnCar1();
        car = VehicleController.Player;
        if (car != null)
        {
            // The arena's recovery steers cars toward the arena's middle; on the road this run puts cars back itself.
            var recovery = car.GetComponent<CarRecovery>();
            if (recovery != null) recovery.DestroyComponent();
            car.SelfRightAfter = 0f;
            car.LowBeamHeadlights = Headlights;
            car.SceneObject.AddComponent<HighwayCrashes>().Run = this;
            startZ = car.Transform.Position.Z;
        }
        if (Traffic != null) Traffic.isActive = true;
        Refresh();
    }

    // The car asks first; the wreck's brake is set once, when it is wrecked.
    void IVehicleDriver.Drive(VehicleController car) { }

    protected override void WhenDestroyed()
    {
        if (Traffic != null) Traffic.VehicleSpawned -= GiveLaneSpeed;
        // Leaving the road ends the drive: the garage's cars must not think a match is on.
        var gm = GameManager.Instance;
        gm.isGameStarted = false;
        gm.GameStoped = false;
        gm.IsPlayerDie = false;
    }

    private void GiveLaneSpeed(SceneObject copy)
    {
        var driver = copy.GetComponent<LaneDriver>();
        if (driver == null || Traffic == null) return;
        var lane = Traffic.LineNumber;
        if (lane >= 0 && lane < LaneSpeeds.Length) driver.CruiseSpeed = LaneSpeeds[lane];
        if (Headlights && copy.GetComponent<VehicleController>() is { } c) c.LowBeamHeadlights = true;
    }

    protected override void EveryFrame()
    {
        if (Traffic != null && Traffic.IsAlive) MostTraffic = Math.Max(MostTraffic, Traffic.Vehicles.Count);
        Keys();
        if (car is not { IsAlive: true }) return;
        TopSpeed = MathF.Max(TopSpeed, car.Speed);
        if (!IsOver) KeepOnTheRoad();
        // The wreck brakes while it rolls; near a standstill the brake would ask for reverse, so
        // it lets go and the car's own hold keeps it still.
        else if (car.Driver == this) car.SetInputs(0f, car.ForwardSpeed > 1f ? 1f : 0f, 0f);
        Refresh();
    }

    private void Keys()
    {
        // The controls page is waiting for a key: whatever is pressed is its answer.
        if (BindingCapture.Listening) return;
        ref readonly var input = ref PlayerInputs.Slot(0);
        var pauseKey = input.Pause;
        if (!pauseKey && !input.Back) return;
        // The panel in front closes first; back alone never pauses the drive.
        if (FocusScope.BackOnTop()) { }
        else if (SettingsPanel is { ActiveSelf: true }) CloseSettings();
        else if (IsPaused) ResumeFromMenu();
        else if (pauseKey && !IsOver) Pause();
    }

    // ----- screens -----

    public void Pause()
    {
        if (IsOver) return;
        PausePanel?.SetActive(true);
        Time.Scale = 0f;
        AudioListener.Volume = 0f;
    }

    public void Resume()
    {
        SettingsPanel?.SetActive(false);
        PausePanel?.SetActive(false);
        Time.Scale = 1f;
        AudioListener.Volume = 1f;
    }

    /// <summary>The pause screen's play button: its ad request, then back to the road.</summary>
    public void ResumeFromMenu()
    {
        PauseMenu?.PauseMenuPlay();
        Resume();
    }

    public void OpenSettings() => SettingsPanel?.SetActive(true);

    public void CloseSettings() => SettingsPanel?.SetActive(false);

    // ----- crashes -----

    /// <summary>A hit at <paramref name="impactSpeed"/> m/s: above the threshold it wears the car down.</summary>
    public void Crash(float impactSpeed)
    {
        if (IsOver) return;
        var loss = (impactSpeed - CrashThreshold) * DamagePerMetrePerSecond;
        if (loss <= 0f) return;
        Crashes++;
        Condition = MathF.Max(0f, Condition - loss);
        if (car?.GetComponent<PlayerHealth>() is { } health) health.Playerhealth = Condition;
        if (Condition <= 0f) Wrecked();
    }

    private void Wrecked()
    {
        IsOver = true;
        var gm = GameManager.Instance;
        gm.IsPlayerDie = true;
        gm.GameStoped = true;
        if (car != null)
        {
            car.Controllable = false;
            car.EngineRunning = false;
            if (car.GetComponent<LaneDriver>() is { } driver) driver.Enabled = false;
            // The wreck brakes to a stop instead of coasting on: this run holds its pedals now, and
            // drag settles the last crawl, where the brake pedal would ask for reverse instead.
            car.Driver = this;
            car.SetInputs(0f, 1f, 0f);
            if (car.Body != null) car.Body.Drag = MathF.Max(car.Body.Drag, 2f);
        }
        Call(nameof(ShowGameOver), GameOverDelay);
    }

    public void ShowGameOver()
    {
        if (GameOverStats != null)
        {
            var inv = CultureInfo.InvariantCulture;
            // The distance as the readout shows it: whole tenths of a kilometre, not rounded up.
            GameOverStats.Text = string.Create(inv, $"DISTANCE  {Numbers.Tenths((int)(Distance / 100f))} km\nTOP SPEED  {TopSpeed:0} km/h\nCRASHES  {Crashes}");
        }
        GameOverPanel?.SetActive(true);
    }

    // ----- recovery -----

    private void KeepOnTheRoad()
    {
        var body = car!.Body;
        if (body == null || !body.IsInWorld) return;
        var p = car.Transform.Position;
        upsideDown = Vector3.Dot(car.Transform.Up, MathUtil.Up) < 0.35f && body.Velocity.Length() < 3f ? upsideDown + Time.Delta : 0f;
        var off = p.X < RoadLeft || p.X > RoadRight || p.Y < -5f;
        if (!off && upsideDown < UpsideDownDelay) return;
        body.Teleport(new Vector3(ShoulderX, 1f, p.Z), Quaternion.Identity);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        upsideDown = 0f;
        Log.Info("Highway: the car was put back on the hard shoulder.");
    }

    // ----- readouts -----

    private void Refresh()
    {
        var speed = car is { IsAlive: true } ? (int)MathF.Round(car.Speed) : 0;
        if (SpeedText != null && speed != shownSpeed)
        {
            shownSpeed = speed;
            SpeedText.Text = Numbers.Of(speed);
        }
        var tenths = (int)(Distance / 100f);
        if (DistanceText != null && tenths != shownTenths)
        {
            shownTenths = tenths;
            DistanceText.Text = Numbers.Tenths(tenths);
        }
        if (ConditionFill != null && Condition != shownCondition)
        {
            shownCondition = Condition;
            var f = Condition / FullCondition;
            ConditionFill.FillAmount = f;
            ConditionFill.Color = f > 0.6f ? Palette.Health : f > 0.3f ? Palette.Gold : Palette.Danger;
        }
    }
}
