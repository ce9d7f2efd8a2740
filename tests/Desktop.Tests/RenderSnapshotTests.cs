/*
 * Checks the path from scene objects to what is drawn: RenderSnapshot.Extract turns visible
 * renderers into DrawItems with a batch key, packed instance data and a bounding sphere, and the
 * passes then work on those. Three tests build a scene, step the HeadlessRun and only then
 * extract; the others feed lamp lists, matrices or hand-made items straight to Lighting,
 * ShadowPass and MeshBatches. Expected matrices and points go through Space.ToRay or ToRayMatrix
 * first, because the instance data is in that space. The scene is shared state, so the class sits
 * in the same collection as the other tests that need it.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Desktop.Tests;

/// <summary>What the renderer takes from the world each frame, and the per-instance sums the passes make of it.</summary>
[Collection("ClassWideState")]
public sealed class RenderSnapshotTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();

    /// <summary>
    /// The field initialiser has started the run by now. Loading a scene with an empty setup means
    /// the item counts below see only what a test creates itself.
    /// </summary>
    public RenderSnapshotTests() => run.Register("S", _ => { }).Load("S");

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Returns the renderer so that a test can switch it off or take its mesh away before the next
    /// step and extract.
    /// </summary>
    private static MeshRenderer Thing(string name, Mesh mesh, Material? material, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Red is in the lowest byte and alpha in the highest, so opaque pure red is 0xFF0000FF. The
    /// casts to uint keep the shift of alpha by 24 out of the sign bit of an int.
    /// </summary>
    private static uint Packed(Color c)
    {
        var r = SceneRenderer.ToRay(c);
        return r.R | (uint)r.G << 8 | (uint)r.B << 16 | (uint)r.A << 24;
    }

    [Fact]
    public void Cars_of_different_paints_share_one_batch_per_mesh_and_carry_their_colours_per_instance()
    {
        var red = Color.FromHex("#E8433A");
        var blue = Color.FromHex("#2F8CF0");
        CarFactory.BuildInScene(new CarDesign { Name = "Red", BodyColor = red }, new Vector3(-6, 1, 0), Quaternion.Identity);
        CarFactory.BuildInScene(new CarDesign { Name = "Blue", BodyColor = blue, Spoiler = true, RoofLight = true }, new Vector3(6, 1, 0), Quaternion.Identity);
        run.Step(2);

        var s = new RenderSnapshot();
        s.Extract(1f);
        var items = s.Items.AsSpan(0, s.Count).ToArray();
        // Guards the checks that follow: with few or no items, DoesNotContain would pass without
        // proving anything.
        Assert.True(items.Length > 40, $"two cars of twenty-odd parts each, got {items.Length}");
        // Boxes and cylinders: two batches for both cars, whatever their materials.
        var keys = items.Select(i => i.Batch).Distinct().ToArray();
        Assert.Equal(2, keys.Length);
        Assert.Equal(new[] { Mesh.Box, Mesh.Cylinder }.OrderBy(m => m.Name), keys.Select(k => s.Batches.Mesh(k)).OrderBy(m => m.Name));
        var boxColours = items.Where(i => s.Batches.Mesh(i.Batch) == Mesh.Box).Select(i => i.Instance.Color).ToHashSet();
        Assert.Contains(Packed(red), boxColours);
        Assert.Contains(Packed(blue), boxColours);
        // The lamps are unlit and glow; the tyres are matte; all of it opaque.
        Assert.Contains(items, i => i.Instance.EmissionGloss.W < 0 && i.Instance.EmissionGloss.X > 0.5f);
        Assert.Contains(items, i => MathF.Abs(i.Instance.EmissionGloss.W - 0.1f) < 1e-6f);
        Assert.DoesNotContain(items, i => i.Transparent);

        // A frame later the same pairs keep their keys.
        run.Step(1);
        // The same snapshot is used again on purpose, since the keys belong to its Batches. Other
        // keys for the same mesh and material would fail here.
        s.Extract(1f);
        Assert.Equal(keys.OrderBy(k => k), s.Items.AsSpan(0, s.Count).ToArray().Select(i => i.Batch).Distinct().OrderBy(k => k));
    }

    [Fact]
    public void Hidden_and_fully_clear_renderers_are_left_out_and_see_through_ones_are_marked()
    {
        // Nine things are made and three must survive: Shown, Glass and Default. Each of the other
        // six has a single reason to be left out, so a wrong count points to one rule.
        Thing("Shown", Mesh.Box, new Material("Solid", Color.White), Vector3.Zero);
        Thing("Hidden", Mesh.Box, null, Vector3.One).Visible = false;
        Thing("Off", Mesh.Box, null, Vector3.One).Enabled = false;
        Thing("Clear", Mesh.Box, new Material("Clear", new Color(1f, 1f, 1f, 0f)), Vector3.One);
        Thing("Inactive", Mesh.Box, null, Vector3.One).SceneObject.SetActive(false);
        Thing("Empty", new Mesh("Nothing"), null, Vector3.One);
        Thing("No mesh", Mesh.Box, null, Vector3.One).Mesh = null;
        var glass = Thing("Glass", Mesh.Sphere, new Material("Glass", new Color(0.6f, 0.8f, 1f, 0.5f)), new Vector3(0, 3, 0));
        Thing("Default", Mesh.Cylinder, null, new Vector3(0, 6, 0));
        run.Step(1);

        var s = new RenderSnapshot();
        s.Extract(1f);
        var items = s.Items.AsSpan(0, s.Count).ToArray();
        Assert.Equal(3, items.Length);
        var see = Assert.Single(items, i => i.Transparent);
        Assert.Equal(Mesh.Sphere, s.Batches.Mesh(see.Batch));
        Assert.Equal(Packed(glass.Material!.Color), see.Instance.Color);
        // No material: the default grey, lit with the default gloss.
        var plain = Assert.Single(items, i => s.Batches.Mesh(i.Batch) == Mesh.Cylinder);
        Assert.Equal(Packed(new Color(0.75f, 0.75f, 0.78f)), plain.Instance.Color);
        Assert.Equal(0.3f, plain.Instance.EmissionGloss.W, 5);
    }

    [Fact]
    public void A_part_of_a_moving_body_is_taken_at_the_in_between_pose_with_its_bounds()
    {
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 20, 0);
        body.AddComponent<BoxCollider>();
        var rb = body.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(30, 0, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        var part = new SceneObject("Part");
        part.Transform.SetParent(body.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = new Vector3(2, 0, 0);
        // The uneven scale makes the radius check below tell something: the largest axis scale
        // counts for the whole sphere, 0.866 * 3 = 2.598, though the stretched box itself reaches
        // only about 1.66 from its centre.
        part.Transform.LocalScale = new Vector3(1, 3, 1);
        part.AddComponent<MeshRenderer>().Mesh = Mesh.Box;
        run.Step(7);
        var blend = run.Runtime.PhysicsBlend;
        // The blend must lie clearly between two physics steps; near either end the in-between
        // pose could hardly be told from a stepped one.
        Assert.InRange(blend, 0.05f, 0.95f);

        var s = new RenderSnapshot();
        s.Extract(blend);
        var item = Assert.Single(s.Items.AsSpan(0, s.Count).ToArray());
        Assert.True(rb.DrawCorrection(blend, out var correction));
        // System.Numerics multiplies row vectors, so the left matrix applies first: the part goes
        // to the world, then the body's correction moves it there. Swapping the factors would
        // apply the correction in the part's local space.
        var drawn = part.Transform.LocalToWorld * correction;
        InstanceData.Rows(Space.ToRayMatrix(drawn), out var r0, out var r1, out var r2);
        AssertNear(r0, item.Instance.Row0);
        AssertNear(r1, item.Instance.Row1);
        AssertNear(r2, item.Instance.Row2);
        // The uncorrected pose has to differ visibly from the extracted one, otherwise the
        // comparisons above would also pass if the blend were ignored.
        InstanceData.Rows(Space.ToRayMatrix(part.Transform.LocalToWorld), out var still, out _, out _);
        Assert.True(Vector4.Distance(still, item.Instance.Row0) > 0.05f, "the body moved within the step");
        Assert.True(Vector3.Distance(Space.ToRay(Vector3.Transform(Vector3.Zero, drawn)), item.Center) < 1e-4f);
        // The unit box stretched three times: half its diagonal, three times over.
        Assert.Equal(new Vector3(0.5f).Length() * 3f, item.Radius, 4);
    }

    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("", 0xFFFFFFFFu, 0xFFFFFFFFu)]
    [InlineData("x.x", 0xFFFF0200u, 0xFFFFFFFFu)]
    [InlineData("....xxx", 0xFF060504u, 0xFFFFFFFFu)]
    [InlineData("xxxxxxxx", 0x03020100u, 0x07060504u)]
    [InlineData(".....x.x", 0xFFFF0705u, 0xFFFFFFFFu)]
    public void Only_the_lamps_whose_lit_ball_meets_an_instance_are_listed_for_it(string reach, uint low, uint high)
    {
        // Lamp i sits on the instance when reach[i] is 'x', far away when '.'; the view has as
        // many lamps as the pattern is long.
        var view = new ViewState { LampCount = reach.Length };
        // A lamp at 1.2 has its centre outside the instance's radius of 0.5, so it counts only
        // through its own reach; one at 40 is too far away.
        for (var i = 0; i < reach.Length; i++)
            view.Lamps[i] = reach[i] == 'x' ? new Vector4(1.2f, 0f, 0f, 1f) : new Vector4(40f, 0f, 0f, 1f);
        var count = Lighting.LampsReaching(view, Vector3.Zero, 0.5f, out var gotLow, out var gotHigh);
        Assert.Equal(reach.Count(c => c == 'x'), count);
        // The two words hold eight one-byte slots filled from the lowest byte, with FF for an
        // empty one. For x.x, lamps 0 and 2 give the bytes 00, 02, FF, FF, which read as FFFF0200.
        // Comparing as hex keeps the slots readable in a failure.
        Assert.Equal(low.ToString("X8"), gotLow.ToString("X8"));
        Assert.Equal(high.ToString("X8"), gotHigh.ToString("X8"));
    }

    [Theory]
    [InlineData(0.3f, -1f, 0.4f)]
    [InlineData(-0.8f, -0.5f, 0.1f)]
    [InlineData(0f, -1f, 0f)]
    public void A_flattened_caster_lies_on_the_shadow_plane_where_the_sun_carries_each_point(float x, float y, float z)
    {
        var sun = Vector3.Normalize(new Vector3(x, y, z));
        // Scale, turn and shift are all uneven, so a mixed-up row or a dropped term in the
        // flattening cannot cancel out.
        var world = Matrix4x4.CreateScale(1.5f, 2f, 0.7f)
                    * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(25f, -40f, 10f))
                    * Matrix4x4.CreateTranslation(3f, 1.5f, -6f);
        var w = new InstanceData();
        InstanceData.Rows(Space.ToRayMatrix(world), out w.Row0, out w.Row1, out w.Row2);
        ShadowPass.Flatten(w, sun, out var f0, out var f1, out var f2);
        foreach (var local in new[] { Vector3.Zero, new Vector3(0.5f), new Vector3(-0.5f, 0.5f, 0.2f) })
        {
            var p = Space.ToRay(Vector3.Transform(local, world));
            var v = new Vector4(Space.ToRay(local), 1f);
            // Each row dotted with the local point and a 1 yields one coordinate; the 1 brings in
            // the translation kept in the row's last component.
            var shadow = new Vector3(Vector4.Dot(f0, v), Vector4.Dot(f1, v), Vector4.Dot(f2, v));
            Assert.Equal(ShadowPass.Height, shadow.Y, 5);
            // From the point down along the sun.
            var along = shadow - p;
            // The cross product is near zero for parallel vectors in either direction, so the dot
            // product below must rule out a point carried back towards the sun. The tolerance
            // grows with the distance because the cross product does too.
            Assert.True(Vector3.Cross(along, sun).Length() < 1e-3f * MathF.Max(1f, along.Length()), $"{along} is not along the sun {sun}");
            Assert.True(Vector3.Dot(along, sun) >= -1e-4f);
        }
    }

    [Fact]
    public void Transparent_things_in_view_are_drawn_farthest_first()
    {
        var s = new RenderSnapshot();
        // The view volume is the cube from -1 to 1; the viewer stands back along -z.
        s.View = new ViewState { Position = new Vector3(0, 0, -5), Frustum = Frustum.FromViewProjection(Matrix4x4.Identity, Matrix4x4.Identity) };
        // Writes straight into the snapshot's array without growing it, so a new snapshot must
        // have room for these five items. The index given in each comment is what the expected
        // order refers to.
        void Add(float z, bool transparent, float x = 0f)
        {
            ref var item = ref s.Items[s.Count++];
            item = new DrawItem { Center = new Vector3(x, 0, z), Radius = 0.1f, Transparent = transparent };
        }
        Add(-0.9f, true);  // 0: nearest
        Add(0.9f, true);   // 1: farthest
        Add(0.5f, false);  // 2: opaque
        Add(0f, true);     // 3
        Add(0f, true, 5f); // 4: out of view
        // The buffers start too small for three results and go in by ref, so the call has to
        // replace the order array with a larger one.
        var order = new int[1];
        var depth = new float[1];
        var n = MeshBatches.BackToFront(s, ref order, ref depth);
        // Only the first n entries count. From the viewer at z = -5 the depths are 5.9 for item 1,
        // 5 for item 3 and 4.1 for item 0; the opaque item 2 and the out-of-view item 4 are
        // missing.
        Assert.Equal(new[] { 1, 3, 0 }, order.Take(n));
    }
}
