/*
 * Checks the helpers that build scene parts from a mesh, a material and a pose. Whether a part
 * belongs to a template or to the live scene follows from the parent it is given, so the test
 * builds under both kinds and looks each part up in the world. It then copies the template and
 * checks that the built parts keep their pose, material and effect settings.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

public sealed class SceneKitTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Parts_under_a_template_are_template_parts_and_copy_with_it_while_parts_under_a_scene_object_are_in_the_scene()
    {
        var paint = new Material("Paint", Palette.Orange);
        var template = SceneObject.CreateTemplate("Rocket");
        var hull = SceneKit.Part(template.Transform, "Hull", Mesh.Cylinder, paint, new Vector3(0, 0, 0.3f), new Vector3(0.2f, 0.7f, 0.2f), MathUtil.Euler(90f, 0, 0));
        SceneKit.Effect(hull.Transform, "Smoke", ParticleLook.Smoke, 11);
        Assert.True(hull.SceneObject.IsTemplate);
        // Template parts are not in the world, so a search by name must miss them.
        Assert.Null(World.FindNamed("Hull"));

        SceneObject? crate = null;
        run.Register("Yard", _ =>
        {
            var root = new SceneObject("Yard");
            crate = SceneKit.Body(root.Transform, "Crate", Mesh.Box, paint, new Vector3(2, 0.8f, 0), new Vector3(1.6f), mass: 60f).SceneObject;
            // The helper returns the collider, so its size can be changed afterwards without
            // touching the visible scale of the wall.
            SceneKit.Solid(root.Transform, "Wall", Mesh.Box, paint, new Vector3(0, 1.5f, 10), new Vector3(10, 3, 1.5f)).Size = new Vector3(1, 1, 0.5f);
        }).Load("Yard");

        Assert.False(crate!.IsTemplate);
        Assert.Same(crate, World.FindNamed("Crate"));
        Assert.Equal(60f, crate.GetComponent<Rigidbody>()!.Mass);
        Assert.NotNull(crate.GetComponent<BoxCollider>());
        Assert.Equal(new Vector3(1, 1, 0.5f), World.FindNamed("Wall")!.GetComponent<BoxCollider>()!.Size);

        // A copy of the template carries its kit-built parts along, pose and all.
        var copy = SceneObject.Copy(template, new Vector3(5, 1, 0), Quaternion.Identity);
        var copiedHull = copy.Transform.Find("Hull")!;
        // The copy stands at (5, 1, 0), but the hull's pose is relative to its parent and so stays
        // the same.
        Assert.Equal(new Vector3(0, 0, 0.3f), copiedHull.LocalPosition);
        Assert.Equal(new Vector3(0.2f, 0.7f, 0.2f), copiedHull.LocalScale);
        // The material is shared with the template and not duplicated, so changing it affects
        // both.
        Assert.Same(paint, copiedHull.SceneObject.GetComponent<MeshRenderer>()!.Material);
        // The effect is given this rotation by the helper. The constant is normalized here to
        // match the unit rotation read back.
        Assert.Equal(Quaternion.Normalize(SceneKit.ThrowUp), copiedHull.GetChild(0).LocalRotation);
        Assert.Equal(11, copiedHull.GetChild(0).SceneObject.GetComponent<ParticleEffect>()!.Seed);
    }
}
