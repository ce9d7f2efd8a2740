using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

/// <summary>
/// The driving camera swept round every solid of every arena: the player's car is put down
/// beside each face of each ramp, back block, wall, pillar and stack, near and a little further
/// off, turned so the camera's boom points into the face, slants across it or runs along it,
/// and the camera is let settle. No frame may leave the lens inside a solid.
/// </summary>
public sealed class MatchCameraSweepTests
{
    public static TheoryData<string> Arenas()
    {
        var data = new TheoryData<string>();
        foreach (var a in ArenaPlan.All) data.Add(a.Key);
        return data;
    }

    /// <summary>The lens's own size: the camera's near plane must stay out of every solid too.</summary>
    private const float Lens = 0.1f;

    // How far the car's back stands off the face, metres.
    private static readonly float[] Gaps = { 0.3f, 2.5f };

    // The car's heading relative to "straight away from the face" (the boom then points into it).
    private static readonly float[] Turns = { 0f, 45f, -45f, 90f, -90f };

    private readonly record struct Solid(Collider Collider, string Name, Vector3 Min, Vector3 Max);

    [Theory]
    [MemberData(nameof(Arenas))]
    public void The_camera_never_puts_its_lens_inside_a_solid_of_the_arena(string arenaKey)
    {
        using var arena = new RealArena(payload: new MatchSetup { Arena = arenaKey, Seed = 1 });
        arena.StartMatch();
        // Only the arena and the player's car: nothing else drives into the camera.
        arena.Pool.Enabled = false;
        foreach (var o in World.FindAllWithTag(Tags.Enemy)) o.SetActive(false);
        var car = World.FindNamed(SpawnCar.PlayerName)!;
        var body = car.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        foreach (var c in new Component?[] { car.GetComponent<CarRecovery>(), car.GetComponent<PlayerHealth>() })
            if (c != null) c.Enabled = false;
        var camera = World.FindFirst<VehicleFollowCamera>()!;
        var bounds = ArenaBounds.Current!;
        // The car as it rests on its wheels, and the points of its own solid boxes.
        arena.Run.Step(60);
        var rideHeight = car.Transform.Position.Y;
        var carPoints = new List<Vector3>();
        foreach (var box in car.GetComponents<BoxCollider>())
            for (var i = 0; i < 27; i++)
                carPoints.Add(box.Center + new Vector3(i % 3 - 1, i / 3 % 3 - 1, i / 9 - 1) * box.Size * 0.5f);
        Assert.NotEmpty(carPoints);

        var solids = StaticSolids();
        Assert.NotEmpty(solids);
        var problems = new List<string>();
        var tried = 0;
        foreach (var (at, heading, near) in Places(solids))
        {
            var rotation = MathUtil.Euler(0f, heading, 0f);
            var pose = at + new Vector3(0f, rideHeight, 0f);
            // The car may be pressed a little into a slab or against a wall, as a shove leaves
            // it, but no deeper than its springs and panels give.
            // Its middle, and the focus over it, keep clear by what the body round them takes up.
            if (bounds.IsOutside(at) || InAny(solids, pose, 0.4f) || InAny(solids, pose + new Vector3(0f, camera.LookHeight, 0f), 0.3f)
                || CarOverlaps(solids, carPoints, pose, rotation)) continue;
            body.Teleport(pose, rotation);
            body.Velocity = Vector3.Zero;
            camera.Snap();
            arena.Run.Step();
            tried++;
            var lens = camera.Transform.Position;
            foreach (var other in solids)
            {
                if (lens.X < other.Min.X - 1f || lens.X > other.Max.X + 1f || lens.Z < other.Min.Z - 1f || lens.Z > other.Max.Z + 1f) continue;
                if (!Inside(other.Collider, lens, Lens)) continue;
                problems.Add($"lens at {lens} inside {other.Name} with the car at {at} heading {heading:0} (by {near})");
                break;
            }
        }
        Assert.True(tried > 2000, $"only {tried} places tried");
        Assert.True(problems.Count == 0, $"{problems.Count} of {tried}:\n" + string.Join("\n", problems.Take(12)));
    }

    /// <summary>
    /// A seeded autopilot match, watched frame by frame: its car squeezes past a ramp's slab after
    /// a minute and a half, where the camera used to stop its boom inside the slab.
    /// </summary>
    [Fact]
    public void No_frame_of_a_played_match_has_the_lens_inside_a_solid()
    {
        using var run = HeadlessRun.Start(seed: 3);
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        Prefs.SetInt(PrefKeys.Mode, 0);
        run.Load(DeathMatchScene.Name);
        run.Step(5);
        var solids = StaticSolids();
        var camera = World.FindFirst<VehicleFollowCamera>()!;
        var problems = new List<string>();
        for (var frame = 0; frame < 60 * 100; frame++)
        {
            run.Step();
            var lens = camera.Transform.Position;
            foreach (var s in solids)
            {
                if (lens.X < s.Min.X - 1f || lens.X > s.Max.X + 1f || lens.Z < s.Min.Z - 1f || lens.Z > s.Max.Z + 1f) continue;
                if (!Inside(s.Collider, lens, 0f)) continue;
                problems.Add($"frame {frame}: lens at {lens} inside {s.Name}, the car at {VehicleController.Player?.Transform.Position}");
                break;
            }
        }
        Assert.True(problems.Count == 0, $"{problems.Count} frames:\n" + string.Join("\n", problems.Take(8)));
    }

    // The reach of the first car (the one the sweep drives), for standing it off a face.
    private static readonly Vector3 CarHalf = new(0.95f, 0.6f, 1.9f);

    /// <summary>
    /// Where the car is put, on the floor, and its heading: beside every face of every solid it
    /// can drive up to (its back or its flank that far off the face, the boom pointing into the
    /// face, slanting across it or running along it), and on a grid over and round every solid
    /// of a car's size or a ramp's, which takes in the room under a ramp's slab.
    /// </summary>
    private static IEnumerable<(Vector3 At, float Heading, string Near)> Places(List<Solid> solids)
    {
        foreach (var solid in solids)
        {
            if (!Approachable(solid.Collider)) continue;
            var (f, r, centre, minF, maxF, minR, maxR) = Footprint(solid.Collider);
            foreach (var (point, outward) in Faces(f, r, centre, minF, maxF, minR, maxR))
            {
                var away = MathF.Atan2(outward.X, outward.Z) * MathUtil.Rad2Deg;
                foreach (var gap in Gaps)
                    foreach (var turn in Turns)
                    {
                        var heading = away + turn;
                        var rad = heading * MathUtil.Deg2Rad;
                        var forward = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
                        var side = new Vector3(forward.Z, 0f, -forward.X);
                        // The car's nearest point is `gap` off the face.
                        var reach = MathF.Abs(Vector3.Dot(forward, outward)) * CarHalf.Z + MathF.Abs(Vector3.Dot(side, outward)) * CarHalf.X;
                        yield return (point + outward * (gap + reach), heading, $"{solid.Name}, gap {gap}");
                    }
            }
            if (maxF - minF > GridLargest || maxR - minR > GridLargest) continue;
            var yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            for (var a = minF - GridMargin; a <= maxF + GridMargin; a += GridStep)
                for (var b = minR - GridMargin; b <= maxR + GridMargin; b += GridStep)
                    foreach (var turn in GridTurns)
                        yield return (centre + f * a + r * b, yaw + turn, $"{solid.Name}, grid");
        }
    }

    private const float GridLargest = 30f;
    private const float GridMargin = 5f;
    private const float GridStep = 3f;
    private static readonly float[] GridTurns = { 0f, 90f, 180f, 270f };

    private static List<Solid> StaticSolids()
    {
        var list = new List<Solid>();
        foreach (var c in World.FindAll<Collider>())
        {
            if (c.IsTrigger || !c.Enabled || c.GetComponentInParent<Rigidbody>() != null) continue;
            if (c is not BoxCollider and not SphereCollider) continue;
            var (min, max) = WorldBox(c);
            list.Add(new Solid(c, c.SceneObject.Name, min, max));
        }
        return list;
    }

    // A car on the floor can stand beside it: it reaches down to the floor and up past a bumper.
    private static bool Approachable(Collider c)
    {
        var (min, max) = WorldBox(c);
        return min.Y < 1f && max.Y > 0.4f && max.X - min.X < 150f + 20f;
    }

    // The solid's footprint in its own turn about the vertical: its axes, middle and extents.
    private static (Vector3 F, Vector3 R, Vector3 Centre, float MinF, float MaxF, float MinR, float MaxR) Footprint(Collider c)
    {
        var t = c.Transform;
        var f = t.Forward with { Y = 0f };
        if (f.LengthSquared() < 1e-4f) f = Vector3.UnitZ;
        f = Vector3.Normalize(f);
        var r = new Vector3(f.Z, 0f, -f.X);
        var centre = t.TransformPoint(c.Center) with { Y = 0f };
        float minF = float.MaxValue, maxF = float.MinValue, minR = float.MaxValue, maxR = float.MinValue;
        foreach (var p in Corners(c))
        {
            var d = p with { Y = 0f } - centre;
            minF = MathF.Min(minF, Vector3.Dot(d, f));
            maxF = MathF.Max(maxF, Vector3.Dot(d, f));
            minR = MathF.Min(minR, Vector3.Dot(d, r));
            maxR = MathF.Max(maxR, Vector3.Dot(d, r));
        }
        return (f, r, centre, minF, maxF, minR, maxR);
    }

    // Points along each face of the footprint, every ten metres or so, with the way out of the face.
    private static IEnumerable<(Vector3 Point, Vector3 Outward)> Faces(Vector3 f, Vector3 r, Vector3 centre, float minF, float maxF, float minR, float maxR)
    {
        foreach (var (along, across, lo, hi, at) in new[] { (r, f, minR, maxR, maxF), (r, -f, minR, maxR, -minF), (f, r, minF, maxF, maxR), (f, -r, minF, maxF, -minR) })
        {
            var n = Math.Clamp((int)MathF.Ceiling((hi - lo) / 10f), 1, 24);
            for (var i = 0; i <= n; i++)
            {
                var s = lo + (hi - lo) * i / n;
                yield return (centre + along * s + across * at, across);
            }
        }
    }

    /// <summary>How deep a shove may press the car's boxes into a solid.</summary>
    private const float Pressed = 0.35f;

    private static bool InAny(List<Solid> solids, Vector3 p, float clearance)
    {
        foreach (var s in solids)
            if (p.X >= s.Min.X - 1f && p.X <= s.Max.X + 1f && p.Z >= s.Min.Z - 1f && p.Z <= s.Max.Z + 1f && Inside(s.Collider, p, clearance)) return true;
        return false;
    }

    // Whether the car's own boxes, put down at that pose, would reach into a solid.
    private static bool CarOverlaps(List<Solid> solids, List<Vector3> carPoints, Vector3 pose, Quaternion rotation)
    {
        foreach (var s in solids)
        {
            // Nothing of the car reaches further than this from its middle.
            if (pose.X < s.Min.X - 3f || pose.X > s.Max.X + 3f || pose.Z < s.Min.Z - 3f || pose.Z > s.Max.Z + 3f) continue;
            foreach (var p in carPoints)
                if (Inside(s.Collider, pose + Vector3.Transform(p, rotation), -Pressed)) return true;
        }
        return false;
    }

    private static IEnumerable<Vector3> Corners(Collider c)
    {
        var t = c.Transform;
        var half = c is BoxCollider b ? b.Size * 0.5f : new Vector3(((SphereCollider)c).Radius);
        for (var i = 0; i < 8; i++)
        {
            var k = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            yield return t.TransformPoint(c.Center + k * half);
        }
    }

    private static (Vector3 Min, Vector3 Max) WorldBox(Collider c)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Corners(c))
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Whether a ball of <paramref name="radius"/> round <paramref name="p"/> reaches into the collider.</summary>
    private static bool Inside(Collider c, Vector3 p, float radius)
    {
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        if (c is SphereCollider s)
        {
            var r = s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            return Vector3.Distance(p, t.TransformPoint(c.Center)) < r + radius;
        }
        var box = (BoxCollider)c;
        var local = t.InverseTransformPoint(p) - c.Center;
        var half = box.Size * 0.5f;
        // The ball's radius in the box's own units, axis by axis.
        return MathF.Abs(local.X) < half.X + radius / MathF.Max(scale.X, 1e-4f)
            && MathF.Abs(local.Y) < half.Y + radius / MathF.Max(scale.Y, 1e-4f)
            && MathF.Abs(local.Z) < half.Z + radius / MathF.Max(scale.Z, 1e-4f);
    }
}
