using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Keeps up to <see cref="MaxCars"/> opponents of the scene's pool on the arena. While fewer are
/// active, a car of the pool picked at random (never the one picked last) comes back at its own
/// spawn point a tenth of a second after a pick lands on a switched-off car. After the result
/// screen the active opponents are frozen where they are.
/// </summary>
public sealed class spawnEnemyCars : Component
{
    public SceneObject[] EnemyCarsPrefabs = Array.Empty<SceneObject>();
    public Transform[] CarSpawnPoint = Array.Empty<Transform>();
    public int MaxCars = 5;
    public int randomNo;
    public int No;

    /// <summary>The active opponents found in the last frame of the running match.</summary>
    public List<SceneObject> SpawnedCars = new();

    // The car the pending respawn brings back: the pick of the frame that scheduled it.
    [NotCopied] private int pendingSpawn = -1;

    protected override void EveryFrame()
    {
        var gm = GameManager.Instance;
        // A frame of no game time (paused) draws nothing: how long a pause lasts, or how many
        // frames a display drew during it, must not move the match's random stream.
        if (gm.isGameStarted && Time.Delta > 0f)
        {
            World.FindAllWithTag(Tags.Enemy, SpawnedCars);
            if (SpawnedCars.Count < MaxCars && EnemyCarsPrefabs.Length > 0)
            {
                randomNo = Pick();
                if (SpawnedCars.Count == 0 || !EnemyCarsPrefabs[randomNo].ActiveSelf) ScheduleSpawn(randomNo);
                No = randomNo;
            }
        }

        if (gm.GameCompletedd)
            foreach (var car in SpawnedCars) Freeze(car);
    }

    // A pick differs from the last one, so the same car is not tried twice running. A pool of
    // one cannot satisfy that, so its only car is the pick.
    private int Pick()
    {
        var n = EnemyCarsPrefabs.Length;
        if (n < 2) return 0;
        int pick;
        // The match's own stream: what the menus drew before the match does not change its picks.
        var random = MatchSession.Current?.Random;
        do pick = random?.Range(0, n) ?? GameRandom.Range(0, n);
        while (pick == No);
        return pick;
    }

    private void ScheduleSpawn(int index)
    {
        // Later schedules before the respawn happens are cancelled by it, so the first one decides.
        if (!IsCallPending(nameof(Spawn))) pendingSpawn = index;
        Call(nameof(Spawn), 0.1f);
    }

    /// <summary>The delayed respawn: the picked car, back at its spawn point, switched on (which heals it).</summary>
    public void Spawn()
    {
        var index = pendingSpawn >= 0 ? pendingSpawn : randomNo;
        pendingSpawn = -1;
        CancelCalls(nameof(Spawn));
        if (index < 0 || index >= EnemyCarsPrefabs.Length) return;
        var car = EnemyCarsPrefabs[index];
        if (car == null || !car.IsAlive) return;
        if (index < CarSpawnPoint.Length && CarSpawnPoint[index] != null)
        {
            var point = CarSpawnPoint[index];
            car.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        }
        var body = car.GetComponent<Rigidbody>();
        if (body != null && !body.IsKinematic)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        car.SetActive(true);
    }

    private static void Freeze(SceneObject car)
    {
        if (!car.IsAlive) return;
        var body = car.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        Disable(car.GetComponent<VehicleController>());
        Disable(car.GetComponent<ComputerDriver>());
        Disable(car.GetComponent<EnemyHealth>());
        Disable(car.GetComponent<chaseChange>());
    }

    private static void Disable(Component? c)
    {
        if (c != null) c.Enabled = false;
    }
}
