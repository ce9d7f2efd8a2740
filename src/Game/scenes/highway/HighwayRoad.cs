using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Engine.SceneKit;

namespace Wreckfield.Game;

/// <summary>
/// The endless divided highway along the world's z axis: two lanes coming the other way on the
/// left, three going the player's way on the right and a hard shoulder beyond them, a painted
/// median, crash barriers and a grass verge with trees and lamps. The long pieces follow the
/// player's car in big steps; the repeating ones are segments of a treadmill.
/// </summary>
public static class HighwayRoad
{
    public const float LaneWidth = 3.5f;

    /// <summary>
    /// The traffic lanes in the spawner's order, and each one's cruise speed (km/h) and heading
    /// (+1 the player's way, -1 oncoming). The spawner never uses the last one: the hard shoulder.
    /// </summary>
    public static readonly (float X, float Speed, int Heading)[] Lanes =
    {
        (-5.5f, 90f, -1),
        (2.0f, 95f, 1),
        (-9.0f, 70f, -1),
        (5.5f, 80f, 1),
        (9.0f, 65f, 1),
        (12.5f, 0f, 1),
    };

    public static float ShoulderX => Lanes[^1].X;

    /// <summary>Where the player's car starts: the middle lane of its carriageway.</summary>
    public static readonly Vector3 Start = new(5.5f, 0.8f, 0f);

    // Across the road (x): the asphalt, the median's painted edges, the lane lines and the barriers.
    public const float AsphaltLeft = -11.6f, AsphaltRight = 14.6f;
    private const float MedianLeft = -3.65f, MedianRight = 0.15f;
    private static readonly float[] Dashes = { -7.25f, 3.75f, 7.25f };
    private static readonly float[] EdgeLines = { -10.85f, 10.85f };
    public const float BarrierLeft = -12.4f, BarrierRight = 15.4f;

    public const float SegmentLength = 40f;
    public const int SegmentCount = 16;

    /// <summary>Length of the ground and barrier pieces, and the step in which they follow the car.</summary>
    public const float LongPiece = 3200f;
    public const float LongStep = 400f;

    public static SceneObject Build(HighwayLook look)
    {
        var root = new SceneObject("Highway");
        root.AddComponent<Main>();
        var asphalt = new Material("Road Asphalt", Color.FromHex("#4E5563")) { Gloss = 0.12f };
        var shoulder = new Material("Road Shoulder", Color.FromHex("#5E6573")) { Gloss = 0.1f };
        var median = new Material("Road Median", Color.FromHex("#3F4552")) { Gloss = 0.1f };
        var grass = new Material("Verge", look.Grass) { Gloss = 0.05f };

        // The ground: one long solid slab under the whole road, and the verge beside it.
        var ground = Empty("Ground", null, new Vector3(0f, 0f, 0f));
        ground.AddComponent<RoadFollower>().Step = LongStep;
        var g = ground.Transform;
        var width = AsphaltRight - AsphaltLeft;
        Solid(g, "Asphalt", Mesh.Box, asphalt, new Vector3((AsphaltLeft + AsphaltRight) * 0.5f, -0.5f, 0f), new Vector3(width, 1f, LongPiece)).Friction = 0.9f;
        Part(g, "Shoulder", Mesh.Box, shoulder, new Vector3((EdgeLines[1] + AsphaltRight) * 0.5f, 0.004f, 0f), new Vector3(AsphaltRight - EdgeLines[1], 0.01f, LongPiece));
        Part(g, "Median", Mesh.Box, median, new Vector3((MedianLeft + MedianRight) * 0.5f, 0.004f, 0f), new Vector3(MedianRight - MedianLeft, 0.01f, LongPiece));
        Solid(g, "VergeLeft", Mesh.Box, grass, new Vector3(AsphaltLeft - 150f, -0.52f, 0f), new Vector3(300f, 1f, LongPiece));
        Solid(g, "VergeRight", Mesh.Box, grass, new Vector3(AsphaltRight + 150f, -0.52f, 0f), new Vector3(300f, 1f, LongPiece));

        // Crash barriers: solid and long, so no car leaves the road; their posts are drawn by the segments.
        var rail = new Material("Barrier", Palette.Trim) { Gloss = 0.6f };
        foreach (var x in new[] { BarrierLeft, BarrierRight })
            Solid(g, "Barrier", Mesh.Box, rail, new Vector3(x, 0.62f, 0f), new Vector3(0.25f, 0.34f, LongPiece));
        Blocker(g, "BarrierLeftWall", new Vector3(BarrierLeft - 0.4f, 1.2f, 0f), new Vector3(0.6f, 2.4f, LongPiece));
        Blocker(g, "BarrierRightWall", new Vector3(BarrierRight + 0.4f, 1.2f, 0f), new Vector3(0.6f, 2.4f, LongPiece));

        Segments(root, look);
        Horizon(look);
        return root;
    }

    // The repeating pieces, one segment each 40 m: dashes, solid lines, posts, lamps and trees.
    private static void Segments(SceneObject root, HighwayLook look)
    {
        var white = new Material("Lane Paint", Palette.Chalk) { Gloss = 0.2f };
        var yellow = new Material("Median Paint", Palette.Gold) { Gloss = 0.2f };
        var post = new Material("Barrier Post", Color.FromHex("#9AA1AD")) { Gloss = 0.4f };
        var pole = new Material("Lamp Pole", Color.FromHex("#6B7280")) { Gloss = 0.5f };
        var lamp = new Material("Lamp Head", Color.FromHex("#FFF0C2")) { Emission = look.Lit ? Color.FromHex("#FFD98A") : Color.FromHex("#3A3528"), Unlit = look.Lit };
        var trunk = new Material("Tree Trunk", Palette.Wood * 0.8f) { Gloss = 0.1f };
        var leaves = new Material("Tree Leaves", look.IsDay ? Color.FromHex("#4FA65A") : Color.FromHex("#24492E")) { Gloss = 0.1f };

        var row = new SceneObject("RoadSegments");
        row.Transform.SetParent(root.Transform, keepWorldPose: false);
        var treadmill = row.AddComponent<RoadTreadmill>();
        row.AddComponent<MoveIterate>();
        treadmill.SegmentLength = SegmentLength;
        treadmill.Behind = 60f;
        var segments = new Transform[SegmentCount];
        var rng = new Random(11);
        for (var i = 0; i < SegmentCount; i++)
        {
            var seg = Empty("Segment", row.Transform, new Vector3(0f, 0f, -treadmill.Behind + i * SegmentLength));
            var s = seg.Transform;
            const float mid = SegmentLength * 0.5f;
            foreach (var x in Dashes)
                for (var k = 0; k < 2; k++)
                    Part(s, "Dash", Mesh.Box, white, new Vector3(x, 0.012f, 4f + k * 20f), new Vector3(0.16f, 0.01f, 7f)).CastsShadow = false;
            foreach (var x in EdgeLines)
                Part(s, "EdgeLine", Mesh.Box, white, new Vector3(x, 0.012f, mid), new Vector3(0.2f, 0.01f, SegmentLength)).CastsShadow = false;
            foreach (var x in new[] { MedianLeft + 0.12f, MedianRight - 0.12f })
                Part(s, "MedianLine", Mesh.Box, yellow, new Vector3(x, 0.012f, mid), new Vector3(0.16f, 0.01f, SegmentLength)).CastsShadow = false;
            // Chevrons across the median.
            for (var k = 0; k < 2; k++)
            {
                var c = Part(s, "Chevron", Mesh.Box, yellow, new Vector3((MedianLeft + MedianRight) * 0.5f, 0.012f, 10f + k * 20f), new Vector3(0.18f, 0.01f, 4.2f));
                c.Transform.LocalRotation = MathUtil.Euler(0f, 62f, 0f);
                c.CastsShadow = false;
            }
            foreach (var x in new[] { BarrierLeft, BarrierRight })
                for (var k = 0; k < 2; k++)
                    Part(s, "Post", Mesh.Box, post, new Vector3(x + (x < 0 ? -0.18f : 0.18f), 0.4f, k * 20f), new Vector3(0.14f, 0.8f, 0.14f));

            // A lamp on alternate sides; at night each one lights the road under it.
            var left = i % 2 == 0;
            var px = left ? BarrierLeft - 1.2f : BarrierRight + 1.2f;
            Part(s, "LampPole", Mesh.Cylinder, pole, new Vector3(px, 4.5f, mid), new Vector3(0.22f, 9f, 0.22f));
            var arm = Part(s, "LampArm", Mesh.Box, pole, new Vector3(px + (left ? 1.3f : -1.3f), 8.9f, mid), new Vector3(2.8f, 0.14f, 0.14f));
            arm.CastsShadow = false;
            var head = Part(s, "LampHead", Mesh.Box, lamp, new Vector3(px + (left ? 2.6f : -2.6f), 8.75f, mid), new Vector3(0.9f, 0.2f, 0.45f));
            head.CastsShadow = false;
            if (look.Lit)
            {
                var bulb = Empty("LampLight", s, new Vector3(px + (left ? 2.6f : -2.6f), 8.3f, mid));
                var l = bulb.AddComponent<Light>();
                l.Kind = LightKind.Point;
                l.Color = Color.FromHex("#FFD58A");
                l.Intensity = 1.3f;
                l.Range = 22f;
            }

            // Trees on the verge, a little way back from the barriers.
            foreach (var side in new[] { -1f, 1f })
            {
                var tx = side < 0 ? BarrierLeft - 8f - (float)rng.NextDouble() * 14f : BarrierRight + 8f + (float)rng.NextDouble() * 14f;
                var tz = (float)rng.NextDouble() * SegmentLength;
                var h = 4f + (float)rng.NextDouble() * 3f;
                Part(s, "Trunk", Mesh.Cylinder, trunk, new Vector3(tx, h * 0.3f, tz), new Vector3(0.5f, h * 0.6f, 0.5f));
                Part(s, "Crown", Mesh.Sphere, leaves, new Vector3(tx, h * 0.75f, tz), new Vector3(h * 0.75f, h * 0.8f, h * 0.75f));
                Part(s, "box", Mesh.Box, trunk, new Vector3(tx + 2.2f, 0.4f, tz + 1.5f), new Vector3(0.8f, 0.8f, 0.8f)).SceneObject.AddComponent<box>();
            }
            segments[i] = s;
        }
        treadmill.Segments = segments;
    }

    // Far hills on both sides that keep their distance: they travel with the car.
    private static void Horizon(HighwayLook look)
    {
        var hills = new Material("Hills", look.Hills) { Gloss = 0.02f };
        var horizon = new SceneObject("Horizon");
        horizon.AddComponent<RoadFollower>();
        var rng = new Random(5);
        for (var i = 0; i < 14; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * (260f + (float)rng.NextDouble() * 220f);
            var z = -200f + i * 90f;
            var w = 160f + (float)rng.NextDouble() * 160f;
            var h = 30f + (float)rng.NextDouble() * 50f;
            var hill = Part(horizon.Transform, "Hill", Mesh.Sphere, hills, new Vector3(x, -h * 0.15f, z), new Vector3(w, h, w * 0.8f));
            hill.CastsShadow = false;
        }
    }
}
