using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Engine.SceneKit;

namespace Wreckfield.Game;

/// <summary>
/// What an arena's plan adds inside the walls beyond the standard props: banked edges, a dome
/// in the middle and container stacks. Each is a plain static solid, so the cars, the camera's
/// rays and the recovery's free-floor check meet them as they meet the walls.
/// </summary>
public static class ArenaFeatures
{
    private const float SlabThickness = 0.6f;

    private static readonly Color[] ContainerColours =
    {
        Color.FromHex("#C8423B"), Color.FromHex("#2F6FB2"), Color.FromHex("#3E9B5C"), Color.FromHex("#E08A2E"), Color.FromHex("#7E5AA6"),
    };

    public static void Build(Transform root, ArenaPlan plan)
    {
        if (plan.BankWidth > 0f && plan.BankRise > 0f) Banks(root, plan);
        if (plan.Mound is { } dome) Dome(root, dome);
        if (plan.Containers.Count > 0) Containers(root, plan.Containers);
    }

    // A slope along each wall, rising toward it; the walls close the wedge under it at its ends
    // and the slopes of the next walls overlap it in the corners, so nothing gets underneath.
    private static void Banks(Transform root, ArenaPlan plan)
    {
        var bank = new Material("Bank", Color.FromHex("#8A7F70")) { Gloss = 0.15f };
        var kerb = new Material("Bank Kerb", Palette.KerbRed) { Gloss = 0.3f };
        var foot = plan.Half - plan.BankWidth;
        foreach (var yaw in new[] { 0f, 90f, 180f, 270f })
        {
            var flat = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));
            var slab = Slope(root, "Bank", bank, flat * foot, yaw, plan.BankWidth, plan.BankRise, plan.Size);
            // A painted kerb along the foot, so the start of the slope reads from a distance.
            Part(slab.Transform, "BankKerb", Mesh.Box, kerb, new Vector3(0f, 0.51f, -0.5f + 1.2f / slab.Transform.LocalScale.Z), new Vector3(1f, 0.02f, 2f / slab.Transform.LocalScale.Z));
        }
    }

    /// <summary>A tilted slab whose top face rises from <paramref name="foot"/> on the floor by <paramref name="rise"/> over a flat <paramref name="run"/>.</summary>
    public static BoxCollider Slope(Transform root, string name, Material material, Vector3 foot, float yaw, float run, float rise, float width)
    {
        var pitch = MathF.Atan2(rise, run) * MathUtil.Rad2Deg;
        var length = MathF.Sqrt(run * run + rise * rise);
        var rot = MathUtil.Euler(-pitch, yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(MathUtil.Up, rot);
        var centre = foot + forward * (length * 0.5f) - up * (SlabThickness * 0.5f) + new Vector3(0f, 0.02f, 0f);
        return Solid(root, name, Mesh.Box, material, centre, new Vector3(width, SlabThickness, length), rot);
    }

    // The dome is held by a sphere under the floor whose cap shows above it, drawn as that cap.
    private static void Dome(Transform root, ArenaDome dome)
    {
        var turf = new Material("Mound", Color.FromHex("#8FBF6A")) { Gloss = 0.08f };
        var centre = dome.Centre + new Vector3(0f, dome.Height - dome.Radius, 0f);
        var part = Part(root, "Mound", CapMesh(dome.Radius, dome.Height, 12, 48), turf, centre, Vector3.One);
        part.SceneObject.AddComponent<SphereCollider>().Radius = dome.Radius;
        var ring = new Material("Mound Ring", Palette.Chalk) { Gloss = 0.2f };
        // A chalk ring where the dome meets the floor.
        var foot = dome.FootRadius;
        Part(root, "MoundRing", Mesh.Cylinder, ring, dome.Centre + new Vector3(0f, 0.012f, 0f), new Vector3(foot * 2f + 1.2f, 0.02f, foot * 2f + 1.2f));
    }

    /// <summary>The cap of a sphere of <paramref name="radius"/> standing <paramref name="height"/> tall, around its sphere's centre.</summary>
    public static Mesh CapMesh(float radius, float height, int rings, int segments)
    {
        var top = MathF.Acos((radius - height) / radius);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Color>();
        vertices.Add(new Vector3(0f, radius, 0f));
        normals.Add(MathUtil.Up);
        colours.Add(Color.White);
        for (var r = 1; r <= rings; r++)
        {
            var phi = top * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                vertices.Add(n * radius);
                normals.Add(n);
                // Rings of a lighter and a darker shade, blended between: a low dome shows its
                // shape by them, where the light alone hardly changes over it.
                var shade = r % 2 == 0 ? 1f : 0.8f;
                colours.Add(new Color(shade, shade, shade, 1f));
            }
        }
        var triangles = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            // Wound so the face's normal points out of the sphere.
            var a = 1 + s;
            var b = 1 + (s + 1) % segments;
            triangles.AddRange(new[] { 0, a, b });
        }
        for (var r = 1; r < rings; r++)
        {
            var inner = 1 + (r - 1) * segments;
            var outer = 1 + r * segments;
            for (var s = 0; s < segments; s++)
            {
                var s1 = (s + 1) % segments;
                triangles.AddRange(new[] { inner + s, outer + s, outer + s1 });
                triangles.AddRange(new[] { inner + s, outer + s1, inner + s1 });
            }
        }
        var mesh = new Mesh("Dome Cap");
        mesh.Set(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), colors: colours.ToArray());
        return mesh;
    }

    private static void Containers(Transform root, IReadOnlyList<ContainerStack> stacks)
    {
        var materials = new Material[ContainerColours.Length];
        for (var i = 0; i < materials.Length; i++) materials[i] = new Material("Container " + i, ContainerColours[i]) { Gloss = 0.35f };
        var rib = new Material("Container Rib", Color.FromHex("#2B2F3A")) { Gloss = 0.3f };
        for (var i = 0; i < stacks.Count; i++)
        {
            var c = stacks[i];
            var rot = MathUtil.Euler(0f, c.Yaw, 0f);
            // One solid for the stack; each level drawn in a colour of its own, with a dark band
            // at the seam between two levels.
            var stack = Blocker(root, "Container", c.Foot + new Vector3(0f, c.Height * 0.5f, 0f),
                new Vector3(ContainerStack.Width, c.Height, ContainerStack.Length), rot);
            for (var level = 0; level < c.Levels; level++)
            {
                var y = (level + 0.5f) / c.Levels - 0.5f;
                var h = 1f / c.Levels;
                Part(stack.Transform, "Box", Mesh.Box, materials[(i * 3 + level) % materials.Length], new Vector3(0f, y, 0f), new Vector3(1f, h * 0.98f, 1f));
                if (level < c.Levels - 1)
                    Part(stack.Transform, "Seam", Mesh.Box, rib, new Vector3(0f, y + h * 0.5f, 0f), new Vector3(1.02f, 0.03f / c.Height, 1.01f));
            }
            foreach (var end in new[] { -0.5f, 0.5f })
                Part(stack.Transform, "Doors", Mesh.Box, rib, new Vector3(0f, 0f, end), new Vector3(0.9f, 0.9f, 0.01f));
        }
    }
}
