using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>Puts on a player-car template what it needs to fight: its health, its damage trigger and its recovery.</summary>
public static class PlayerCarCombat
{
    /// <summary>Index of the flag mount among the car's children; the flag rules find it there.</summary>
    public const int FlagPointIndex = 3;

    public static void Equip(SceneObject carTemplate)
    {
        var look = CombatLook.Shared;
        var t = carTemplate.Transform;
        var body = carTemplate.GetComponent<BoxCollider>();
        var size = body?.Size ?? new Vector3(2f, 1.2f, 4.2f);
        var center = body?.Center ?? new Vector3(0f, 0.6f, 0f);

        // The wreck is modelled on the car as it looks before the combat parts are added.
        var wreck = CombatEffects.WreckTemplate(carTemplate, look);

        var health = carTemplate.GetComponent<PlayerHealth>() ?? carTemplate.AddComponent<PlayerHealth>();
        health.PlayerFlagPoint = FlagPoint(carTemplate);
        health.DestroyedPrefab = wreck;
        health.DestroyEffect = CombatEffects.AddDestroyEffect(carTemplate);

        // The ram: a box just ahead of the bumper, as wide as the car.
        var ram = SceneKit.Empty("DamageTrigger", t, new Vector3(center.X, center.Y, center.Z + size.Z * 0.5f + 0.45f));
        var box = ram.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size.X * 0.95f, MathF.Max(size.Y, 1f), 1.1f);
        var damage = ram.AddComponent<DamageEnemyCar>();
        damage.carController = carTemplate.GetComponent<VehicleController>();

        CarHealthBar.AddTo(carTemplate, center.Y + size.Y * 0.5f + 1.5f, look);

        if (carTemplate.GetComponent<CarRecovery>() == null) carTemplate.AddComponent<CarRecovery>();
    }

    /// <summary>The car's flag mount at child index 3, made there when the car has none.</summary>
    public static SceneObject FlagPoint(SceneObject car)
    {
        var t = car.Transform;
        if (t.ChildCount > FlagPointIndex) return t.GetChild(FlagPointIndex).SceneObject;
        Log.Warning($"{car.Name} has no flag mount at child {FlagPointIndex}; adding one last.");
        return SceneKit.Empty("FlagPoint", t, new Vector3(0f, 2f, -0.8f));
    }
}
