/*
 * Checks two pure calculations behind the drawing: the change from engine space to raylib space,
 * and the choice of shadow casters. The first compares two routes to the same point, transforming
 * and then mirroring against mirroring and then transforming with the converted matrix. The second
 * builds one renderer in a headless run and asks RenderSnapshot about it directly, so nothing is
 * drawn.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Desktop.Tests;

[Collection("ClassWideState")]
public sealed class SpaceAndShadowTests
{
    [Fact]
    public void WorldMatricesActOnMirroredVerticesAsTheEngineMatrixDoesOnTheOriginals()
    {
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // rotate, then move. The uneven scale and three angles make a wrong order or sign show up.
        var world = Matrix4x4.CreateScale(1.5f, 0.5f, 2f)
                    * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(20f, 35f, -10f))
                    * Matrix4x4.CreateTranslation(3f, 1f, -7f);
        var ray = Space.ToRayMatrix(world);
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -0.5f, 0.5f) })
        {
            var expected = Space.ToRay(Vector3.Transform(p, world));
            // raylib's layout is the transpose: it multiplies column vectors.
            var got = Vector3.Transform(Space.ToRay(p), Matrix4x4.Transpose(ray));
            Assert.Equal(expected.X, got.X, 4);
            Assert.Equal(expected.Y, got.Y, 4);
            Assert.Equal(expected.Z, got.Z, 4);
        }
        // Engine +X stays on the right, +Z forward becomes raylib's -Z.
        Assert.Equal(new Vector3(1, 2, -3), Space.ToRay(new Vector3(1, 2, 3)));
    }

    /// <summary>
    /// The vertical extent is y plus or minus half of sy for a box: the lane marking tops out at
    /// 0.02, while the car body reaches from 0.35 to 0.95.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, 0f, -0.5f, 0f, 140f, 1f, 140f, false)]   // the floor slab, top at 0
    [InlineData(PrimitiveShape.Box, 0f, 0.01f, 0f, 0.4f, 0.02f, 100f, false)] // a lane marking
    [InlineData(PrimitiveShape.Plane, 0f, 1f, 0f, 10f, 1f, 10f, false)]      // planes never cast
    [InlineData(PrimitiveShape.Box, 0f, 0.65f, 0f, 1.9f, 0.6f, 3.8f, true)]  // a car body
    [InlineData(PrimitiveShape.Box, 0f, 1.25f, 70f, 10f, 2.5f, 1f, true)]    // a wall block
    [InlineData(PrimitiveShape.Sphere, 0f, 80f, 0f, 2f, 2f, 2f, false)]      // far up in the sky
    public void OnlyThingsStandingAboveTheGroundCastShadows(PrimitiveShape shape, float x, float y, float z, float sx, float sy, float sz, bool casts)
    {
        using var run = HeadlessRun.Start();
        run.Register("S", _ => { }).Load("S");
        var o = new SceneObject("Thing");
        o.Transform.Position = new Vector3(x, y, z);
        o.Transform.LocalScale = new Vector3(sx, sy, sz);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(shape);
        // The middle of the mesh's own bounds, in local space; the matrix beside it carries the
        // position and scale.
        var center = (r.Mesh.BoundsMin + r.Mesh.BoundsMax) * 0.5f;
        Assert.Equal(casts, RenderSnapshot.IsShadowCaster(r, o.Transform.LocalToWorld, center));
    }
}
