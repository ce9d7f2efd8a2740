using System.Collections;
using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Keeps traffic coming: it runs <see cref="DistanceFromPlayer"/> ahead of the player's car along
/// the world's z axis and, after a random wait that shortens as the player drives faster, drops a
/// copy of the next traffic template on the next lane, as long as there are no more than
/// <see cref="maxVehicles"/> cars tagged "Traffic" about. Its lanes are its children, so they run
/// ahead with it. A stored "SelectedDriveType" of 2 or 3 removes the spawner before it spawns.
/// </summary>
public sealed class VehicleSpawner : Component
{
    public const string DriveTypeKey = PrefKeys.SelectedDriveType;

    /// <summary>The traffic lanes: where, and facing which way, a car appears. The last one is never used.</summary>
    public Transform[] Lines = Array.Empty<Transform>();

    /// <summary>The traffic car templates, used in turn.</summary>
    public SceneObject[] vehicles = Array.Empty<SceneObject>();

    public float minSpwanTime = 1f;
    public float maxSpawnTime = 3f;
    public float DistanceFromPlayer = 1000f;

    /// <summary>Spawning switched on.</summary>
    public bool isActive;

    /// <summary>Spawning holds while more cars than this are about, so at most one more can appear.</summary>
    public int maxVehicles = 10;

    [NotCopied] private int lineNumber;
    [NotCopied] private int vehicleNumber;
    [NotCopied] private Transform? player;
    [NotCopied] private VehicleController? bikeController;
    [NotCopied] private bool following;
    [NotCopied] private readonly List<SceneObject> present = new();

    /// <summary>The traffic present, as last counted (every frame while the player's car lives).</summary>
    public IReadOnlyList<SceneObject> Vehicles => present;

    /// <summary>The lane and template used last.</summary>
    public int LineNumber => lineNumber;
    public int VehicleNumber => vehicleNumber;

    /// <summary>Cars made since the scene started.</summary>
    public int Spawned { get; private set; }

    /// <summary>Raised with every new traffic car.</summary>
    public event Action<SceneObject>? VehicleSpawned;

    protected override void BeforeFirstFrame() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var driveType = Prefs.GetInt(DriveTypeKey, 0);
        if (driveType == 2 || driveType == 3) SceneObject.Destroy();
        yield return WaitEndOfFrame.Instance;

        if (Lines.Length == 0 || vehicles.Length == 0)
        {
            Log.Error("VehicleSpawner: it needs at least one lane and one traffic template; no traffic will come.");
            yield break;
        }

        // The player's car normally exists by now; a scene that brings it later is waited for.
        var car = World.FindWithTag(Tags.Player);
        while (car == null)
        {
            yield return null;
            car = World.FindWithTag(Tags.Player);
        }
        player = car.Transform;
        bikeController = car.GetComponent<VehicleController>();
        following = true;

        while (true)
        {
            var wait = SpawnWait(Alive(bikeController) ? bikeController!.Speed : 0f);
            if (wait > 0f) yield return new WaitSeconds(wait);
            else yield return null;
            if (isActive) SpawnNext();
        }
    }

    /// <summary>
    /// A random wait between <see cref="minSpwanTime"/> and <see cref="maxSpawnTime"/> less a
    /// hundredth of the player's speed, whichever bound is the lower: the faster, the denser.
    /// </summary>
    public float SpawnWait(float playerSpeed) => GameRandom.Range(minSpwanTime, maxSpawnTime - playerSpeed / 100f);

    /// <summary>One step of the spawn loop: next lane, next template, and a copy there if there is room.</summary>
    public void SpawnNext()
    {
        if (Lines.Length == 0 || vehicles.Length == 0) return;
        lineNumber++;
        if (lineNumber >= Lines.Length - 1) lineNumber = 0;
        vehicleNumber++;
        if (vehicleNumber > vehicles.Length - 1) vehicleNumber = 0;
        Log.Info("Vehivcle = " + vehicleNumber.ToString(CultureInfo.InvariantCulture));

        if (present.Count > maxVehicles) return;
        var lane = Lines[lineNumber];
        var template = vehicles[vehicleNumber];
        if (lane == null || !SceneObject.Alive(template)) return;
        var copy = SceneObject.Copy(template, lane.Position, lane.Rotation);
        // Counted at once, so a spawn in the same frame before the next count sees it.
        present.Add(copy);
        Spawned++;
        VehicleSpawned?.Invoke(copy);
    }

    protected override void EveryFrame()
    {
        if (!following) return;
        if (player == null || !player.SceneObject.IsAlive)
        {
            // The car found first is gone (a wreck): the spawner stays where it is and keeps the last count.
            following = false;
            return;
        }
        var car = World.FindWithTag(Tags.Player);
        bikeController = car?.GetComponent<VehicleController>();
        World.FindAllWithTag(Tags.Traffic, present);
        var at = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(at.X, at.Y, player.Position.Z + DistanceFromPlayer);
    }
}
