using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Template;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Puts the player's chosen car into the arena: at the start of the match and after every
/// wreck, always named "Player" and facing the world's forward axis. Once the result screen is
/// up it keeps whatever car the player has frozen.
/// </summary>
public sealed class SpawnCar : Component
{
    /// <summary>The object name of the player's car; the ranking and the result screen look for it.</summary>
    public const string PlayerName = "Player";

    public Transform? spawnLocation;
    public SceneObject? player;
    public int selectedCarIndex;
    public bool OnHeadLights;

    /// <summary>The player slot this spawner puts a car in for.</summary>
    public int Slot;

    /// <summary>Raised with every new car (the autopilot takes the wheel there).</summary>
    private static readonly RunLocal<Action<VehicleController>?> CarSpawnedRun = new();
    public static event Action<VehicleController>? CarSpawned { add => CarSpawnedRun.Value += value; remove => CarSpawnedRun.Value -= value; }

    static SpawnCar() => ClassWideState.Register(() => CarSpawnedRun.Value = null);

    // The car the match's setup gives this slot (the stored choice, unless the setup says otherwise).
    protected override void BeforeFirstFrame() =>
        selectedCarIndex = Participant()?.CarIndex ?? Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, 0);

    private Participant? Participant() => gameHandler.Instance?.Session?.BySlot(Slot);

    public void SpawnCar1()
    {
        var roster = VX_PlayerCars.Load();
        if (roster == null || roster.cars.Length == 0)
        {
            Log.Error("SpawnCar: there is no car roster to spawn the player's car from.");
            return;
        }

        // A stored index outside the roster (a shorter roster, a damaged store) falls back to the free car.
        var index = selectedCarIndex;
        if (index < 0 || index >= roster.cars.Length || roster.cars[index].playerCar == null)
        {
            Log.Warning($"SpawnCar: car index {index} is not in the roster of {roster.cars.Length}; spawning car 0.");
            index = 0;
        }
        var template = roster.cars[index].playerCar?.GetComponent<VehicleController>();
        if (template == null)
        {
            Log.Error($"SpawnCar: roster entry {index} carries no vehicle controller.");
            return;
        }

        var at = spawnLocation != null ? spawnLocation.Position : Transform.Position;
        var turn = spawnLocation != null ? spawnLocation.Rotation : Transform.Rotation;
        // Only the first player's car is "the player" the camera, the highway and the garage's
        // items look for; a second player's car is driven from its own slot.
        var first = Slot == 0;
        // The copy's nitro wakes before it knows its slot and lets go of the first player's
        // button: a second player's new car must not cut the first player's boost off.
        var firstNos = gameHandler.Instance?.Player.Nos ?? false;
        var car = VehicleController.Spawn(template, at, turn, registerAsPlayer: first, controllable: false, engineRunning: true);
        if (!first && gameHandler.Instance is { } handler) handler.Player.Nos = firstNos;
        if (!first) car.Driver = PlayerSlotDriver.For(Slot);
        player = car.SceneObject;
        player.Transform.Position = at;
        player.Transform.Rotation = Quaternion.Identity;
        player.Name = first ? PlayerName : Game.Participant.NameOf(Slot);
        if (player.GetComponent<PlayerHealth>() is { } health) health.Slot = Slot;
        if (Participant() is { } participant)
        {
            participant.Car = player;
            Fit(player, participant.CarChoice);
        }
        if (OnHeadLights) car.LowBeamHeadlights = true;
        var recovery = player.GetComponent<CarRecovery>();
        if (recovery != null) recovery.Fallback = spawnLocation;
        car.Controllable = true;
        CarSpawnedRun.Value?.Invoke(car);
    }

    // The car as the setup took it from the store: its own levels (not the selected car's) and
    // its own look (what the copy put on from the store is the same unless the two players'
    // cars differ, and then this is the one to wear).
    private static void Fit(SceneObject car, CarChoice choice)
    {
        if (car.GetComponent<UpgradeLoader>() is { } loader) loader.Choice = choice;
        if (choice.CarName.Length > 0 && car.GetComponent<VX_ModApplier>() is { } applier) CarLooks.PutOn(applier, choice.Look);
    }

    protected override void EveryFrame()
    {
        if (!GameManager.Instance.GameCompletedd || player == null || !player.IsAlive) return;
        var body = player.GetComponent<Rigidbody>();
        if (body != null && !body.IsKinematic) body.IsKinematic = true;
        Disable(player.GetComponent<VehicleController>());
        Disable(player.GetComponent<PlayerHealth>());
        Disable(player.GetComponent<VehicleNitro>());
    }

    private static void Disable(Component? c)
    {
        if (c != null && c.Enabled) c.Enabled = false;
    }
}
