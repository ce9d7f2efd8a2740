using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The player's ram: a trigger volume on the nose of the player's car. An opponent driving into
/// it loses 20 health and the player scores 20. The latch belongs to the trigger, not to the
/// opponent: while one opponent is inside, a second one entering is spared, and any opponent
/// leaving opens it again.
/// </summary>
public sealed class DamageEnemyCar : Component
{
    /// <summary>The car this trigger rides on; kept for the car's other parts, not used here.</summary>
    public VehicleController? carController;

    public bool isInCollision;

    protected override void WhenTriggerEntered(Collider other)
    {
        var car = CarOf(other);
        if (!car.CompareTag(Tags.Enemy) || isInCollision) return;
        isInCollision = true;
        Log.Info("ReducingHealthByPlayer");
        var enemy = car.GetComponent<EnemyHealth>();
        if (enemy == null) return;
        Log.Info("ReducingHealthByPlayer");
        enemy.ReduceHealth(20f);
        var scorer = carController != null ? carController.SceneObject : Transform.Root.SceneObject;
        // The points go to whichever player slot drives the car this trigger rides on.
        var slot = scorer.GetComponent<PlayerHealth>()?.Slot ?? 0;
        GameManager.Instance.TallyOf(slot).Score += 20f;
        CombatFeedback.RaiseScored(scorer, car, (Transform.Position + car.Transform.Position) * 0.5f, 20f);
    }

    protected override void WhenTriggerLeft(Collider other)
    {
        if (CarOf(other).CompareTag(Tags.Enemy)) isInCollision = false;
    }

    // A car's colliders may sit on its parts; the car is the object that carries the body.
    private static SceneObject CarOf(Collider other) => other.AttachedBody?.SceneObject ?? other.SceneObject;
}
