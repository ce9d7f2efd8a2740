/*
 * Builds two scene-object templates in code: a rocket body with its hull, nose and trail, and the
 * blast it leaves. RocketTemplate calls BlastTemplate and hands the result to the Projectile, so
 * one call yields both. Nothing is cached here, so each call makes new templates and materials.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The rocket the cars' launchers fire and the blast it leaves.</summary>
public static class WeaponContent
{
    public static SceneObject RocketTemplate()
    {
        var rocket = SceneObject.CreateTemplate("Rocket");
        var body = rocket.AddComponent<Rigidbody>();
        body.Mass = 8f;
        body.UseGravity = false;
        // Sweeps the body between physics steps; otherwise a small, fast rocket could pass through
        // a thin collider without a hit.
        body.ContinuousCollision = true;
        rocket.AddComponent<SphereCollider>().Radius = 0.28f;

        var shell = new Material("Rocket Shell", Palette.Cloud) { Gloss = 0.7f };
        var glow = new Material("Rocket Glow", Palette.Orange) { Emission = Color.FromHex("#FF9A3A"), Unlit = true };
        var hull = SceneKit.Part(rocket.Transform, "Hull", Mesh.Cylinder, shell, Vector3.Zero, new Vector3(0.26f, 0.7f, 0.26f));
        // The cylinder's long side is Y, so a quarter turn about X lays it along Z, in line with
        // the nose at +0.35, half the 0.7 length scale.
        hull.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        SceneKit.Part(rocket.Transform, "Nose", Mesh.Sphere, glow, new Vector3(0f, 0f, 0.35f), new Vector3(0.26f, 0.26f, 0.3f));

        var trail = rocket.AddComponent<Trail>();
        trail.Lifetime = 0.45f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0.05f;
        trail.StartColor = new Color(1f, 0.75f, 0.35f, 0.9f);
        // Alpha falls from 0.9 to 0, so the tail fades out instead of ending in a hard edge.
        trail.EndColor = new Color(0.6f, 0.6f, 0.65f, 0f);
        trail.Glow = true;

        var projectile = rocket.AddComponent<Projectile>();
        projectile.ExplosionTemplate = BlastTemplate();
        return rocket;
    }

    public static SceneObject BlastTemplate()
    {
        var blast = SceneObject.CreateTemplate("RocketBlast");
        var fire = blast.AddComponent<ParticleEffect>().Configure(ParticleLook.Explosion);
        fire.Burst = 70;
        fire.StartSize = 0.7f;
        fire.EndSize = 1.8f;
        fire.DestroyWhenDone = true;
        SceneKit.Effect(blast.Transform, "Sparks", ParticleLook.Sparks, 9);
        // Shares the fire's object and is not dimmed here, so it lasts as long as that object.
        var flash = blast.AddComponent<Light>();
        flash.Kind = LightKind.Point;
        flash.Color = Color.FromHex("#FFB347");
        flash.Intensity = 2.5f;
        flash.Range = 12f;
        return blast;
    }
}
