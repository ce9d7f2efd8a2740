using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A rocket in flight: on its first contact it shoves whatever it hit away from the blast,
/// leaves an explosion and is gone. It also goes after a few seconds in the air.
/// </summary>
public sealed class Projectile : Component, IReusable
{
    /// <summary>Velocity change given to a hit body, m/s, along the rocket's flight (with some lift).</summary>
    public float Knockback = 9f;

    public float Lifetime = 4f;

    /// <summary>Shown where it explodes; a template that removes itself.</summary>
    public SceneObject? ExplosionTemplate;

    /// <summary>The car that fired it; contacts with it are ignored.</summary>
    [NotCopied] public SceneObject? Shooter;

    /// <summary>Told of the car (root object) a rocket hits; cleared when the rocket is reused.</summary>
    [NotCopied] public Action<SceneObject>? Struck;

    [NotCopied] private bool spent;
    [NotCopied] private float age;

    public bool Spent => spent;

    protected override void EveryFrame()
    {
        age += Time.Delta;
        if (age >= Lifetime && !spent) Explode(Transform.Position);
    }

    protected override void WhenContactBegins(Contact contact)
    {
        if (spent) return;
        var other = contact.Other;
        if (Shooter != null && other.Transform.Root.SceneObject == Shooter) return;

        var hitBody = other.GetComponentInParent<Rigidbody>();
        if (hitBody != null && !hitBody.IsKinematic)
        {
            var dir = GetComponent<Rigidbody>()?.Velocity ?? Transform.Forward;
            dir.Y = 0f;
            dir = dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : Transform.Forward;
            hitBody.AddForceAtPosition((dir + new Vector3(0f, 0.35f, 0f)) * (Knockback * hitBody.Mass), contact.Point, ForceKind.Impulse);
            Struck?.Invoke(hitBody.SceneObject);
        }
        Explode(contact.Point);
    }

    private void Explode(Vector3 at)
    {
        spent = true;
        if (ExplosionTemplate != null) Pools.Take(ExplosionTemplate, at, Quaternion.Identity);
        Pools.Release(SceneObject);
    }

    public void Reuse()
    {
        spent = false;
        age = 0f;
        Shooter = null;
        Struck = null;
    }
}
