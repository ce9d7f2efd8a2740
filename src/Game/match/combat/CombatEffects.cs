using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The templates of what a wreck leaves: the explosion of an opponent, the blast inside the
/// player's car and the burnt-out copy of a car that stays on the arena floor.
/// </summary>
public static class CombatEffects
{
    /// <summary>A fireball with sparks and a plume of smoke; removes itself once the smoke has cleared.</summary>
    public static SceneObject ExplosionTemplate(string name = "Explosion")
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<TimedRemoval>().Seconds = 4f;
        var smoke = SceneKit.Effect(root.Transform, "Smoke", ParticleLook.Smoke, 11, new Vector3(0f, 0.8f, 0f));
        smoke.Looping = false;
        smoke.Duration = 0.8f;
        smoke.Burst = 16;
        smoke.Rate = 30f;
        SceneKit.Effect(root.Transform, "Fireball", ParticleLook.Explosion, 23, new Vector3(0f, 0.8f, 0f));
        SceneKit.Effect(root.Transform, "Sparks", ParticleLook.Sparks, 37, new Vector3(0f, 0.8f, 0f));
        return root;
    }

    /// <summary>An inactive blast inside a car, shown by the car's wreck.</summary>
    public static SceneObject AddDestroyEffect(SceneObject car)
    {
        var effect = SceneKit.Effect(car.Transform, "DestroyEffect", ParticleLook.Explosion, 5, new Vector3(0f, 0.8f, 0f)).SceneObject;
        effect.SetActive(false);
        return effect;
    }

    /// <summary>
    /// The burnt-out wreck of a car template: its visible parts in the same places, charred,
    /// with the car's body box, a last blast and smoke rising from it.
    /// </summary>
    public static SceneObject WreckTemplate(SceneObject car, CombatLook look)
    {
        var wreck = SceneObject.CreateTemplate(car.Name + "Wreck");
        for (var i = 0; i < car.Transform.ChildCount; i++) CopyLooks(car.Transform.GetChild(i), wreck.Transform, look);
        var ownRenderer = car.GetComponent<MeshRenderer>();
        if (ownRenderer != null) Paint(wreck, ownRenderer, look);

        var body = car.GetComponent<BoxCollider>();
        var box = wreck.AddComponent<BoxCollider>();
        box.Size = body?.Size ?? new Vector3(2f, 1.2f, 4f);
        box.Center = body?.Center ?? new Vector3(0f, 0.6f, 0f);
        var rb = wreck.AddComponent<Rigidbody>();
        rb.Mass = 1400f;
        wreck.AddComponent<BurntWreck>();

        SceneKit.Effect(wreck.Transform, "Blast", ParticleLook.Explosion, 41, new Vector3(0f, 0.6f, 0f));
        SceneKit.Effect(wreck.Transform, "Smoke", ParticleLook.Smoke, 43, new Vector3(0f, 1.2f, 0f));
        return wreck;
    }

    private static void CopyLooks(Transform part, Transform into, CombatLook look)
    {
        var o = part.SceneObject;
        // Only what shows on the car itself: no bars, effects or hidden parts.
        if (!o.ActiveSelf || o.GetComponent<CarHealthBar>() != null || o.GetComponent<ParticleEffect>() != null) return;
        var copy = SceneKit.Empty(o.Name, into, part.LocalPosition, part.LocalRotation);
        copy.Transform.LocalScale = part.LocalScale;
        var r = o.GetComponent<MeshRenderer>();
        if (r != null) Paint(copy, r, look);
        for (var i = 0; i < part.ChildCount; i++) CopyLooks(part.GetChild(i), copy.Transform, look);
    }

    private static void Paint(SceneObject o, MeshRenderer source, CombatLook look)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = source.Mesh;
        r.Material = look.Charred(source.Material);
        r.Visible = source.Visible;
    }
}
