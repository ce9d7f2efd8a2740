using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// Short-hands for scene builders composing 3D content in code, the counterpart of
/// <see cref="UIFactory"/>. Poses are local to the parent (the world when there is none), and
/// a child of a template is made a template too, so one call builds scene content and template
/// parts alike. Sizes are the unit meshes' scale: a box of size (2, 1, 4) is 2 by 1 by 4 metres.
/// </summary>
public static class SceneKit
{
    /// <summary>An empty object: a group, a mount, an anchor for effects.</summary>
    public static SceneObject Empty(string name, Transform? parent = null)
    {
        var o = parent is { SceneObject.IsTemplate: true } ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    /// <summary>An empty object placed at a local pose.</summary>
    public static SceneObject Empty(string name, Transform? parent, Vector3 position, Quaternion? rotation = null)
    {
        var o = Empty(name, parent);
        o.Transform.LocalPosition = position;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        return o;
    }

    /// <summary>A drawn part: a mesh in a material, placed and sized, that nothing collides with.</summary>
    public static MeshRenderer Part(Transform? parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var o = Empty(name, parent, position, rotation);
        o.Transform.LocalScale = size;
        return Draw(o, mesh, material);
    }

    /// <summary>A drawn part that bodies hit: the part with a box collider filling its mesh's unit box.</summary>
    public static BoxCollider Solid(Transform? parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var part = Part(parent, name, mesh, material, position, size, rotation);
        return part.SceneObject.AddComponent<BoxCollider>();
    }

    /// <summary>An undrawn solid box: a blocker whose looks are drawn by its children.</summary>
    public static BoxCollider Blocker(Transform? parent, string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var o = Empty(name, parent, position, rotation);
        o.Transform.LocalScale = size;
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>A loose prop that flies when hit: a solid part with a rigid body of the given mass.</summary>
    public static Rigidbody Body(Transform? parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 size, float mass, float friction = 0.6f)
    {
        var part = Part(parent, name, mesh, material, position, size);
        var rb = part.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Friction = friction;
        part.SceneObject.AddComponent<BoxCollider>();
        return rb;
    }

    /// <summary>Gives an object a mesh renderer with the mesh and material.</summary>
    public static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// A particle effect on its own child, thrown upwards (effects throw along their forward
    /// axis), with a fixed seed so every copy plays the same.
    /// </summary>
    public static ParticleEffect Effect(Transform parent, string name, ParticleLook look, int seed, Vector3 position = default)
    {
        var o = Empty(name, parent, position, ThrowUp);
        var fx = o.AddComponent<ParticleEffect>().Configure(look);
        fx.Seed = seed;
        return fx;
    }

    /// <summary>The turn that points an effect's forward axis up.</summary>
    public static readonly Quaternion ThrowUp = MathUtil.Euler(-90f, 0f, 0f);
}
