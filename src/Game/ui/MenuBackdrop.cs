/*
 * Builds a small static scene from primitive meshes and gives it one moving part, the camera.
 * Build sets the sky, fog and sun, hangs floor, props and three cars under one root, then returns
 * a camera carrying a BackdropOrbit. The shapes go through Part, which gives each its own
 * material. After that only the orbit runs: each frame it advances its angle and recomputes the
 * camera pose around the shared Focus point, keeping no other state.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The little arena corner behind the splash and the menu: a toy car on a bright floor among
/// pillars, crates and a ramp, with a camera that slowly circles it.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>
    /// Both the centre of the camera's sway and the point it aims from, so moving it shifts both.
    /// It lies inside the hero car's body, which stands at the origin.
    /// </summary>
    public static readonly Vector3 Focus = new(0f, 0.9f, 0f);

    /// <summary>Builds the diorama into the scene being built; the camera starts at <paramref name="startAngle"/> degrees.</summary>
    public static Camera Build(float startAngle, float cameraSide)
    {
        var look = new SceneObject("SceneLook").AddComponent<SceneLook>();
        look.SkyColor = Color.FromHex("#5EC8FF");
        look.HorizonColor = Color.FromHex("#CDEBFF");
        look.AmbientColor = new Color(0.44f, 0.46f, 0.56f);
        look.FogColor = Color.FromHex("#BFE3FF");
        // The camera stays about 14 units from Focus, so the hero car is clear of the fog, while
        // the ground's far edge, over 110 units away, is fully fogged.
        look.FogStart = 30f;
        look.FogEnd = 110f;

        var sun = new SceneObject("Sun");
        sun.Transform.LocalRotation = MathUtil.Euler(52f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.95f;

        var world = new SceneObject("Diorama").Transform;
        Floor(world);
        Props(world);
        ToyCar(world, new Vector3(0, 0, 0), -28f, FrontEndLook.Orange, "HeroCar");
        ToyCar(world, new Vector3(-3.5f, 0, -13f), 70f, FrontEndLook.Sky, "RivalBlue");
        ToyCar(world, new Vector3(3.5f, 0, -9.5f), -50f, FrontEndLook.Mint, "RivalGreen");

        var camObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        var orbit = camObject.AddComponent<BackdropOrbit>();
        // This is the phase of the sway, not a compass bearing: 0 puts the camera at 20 degrees,
        // 90 at 45 degrees.
        orbit.angle = startAngle;
        orbit.side = cameraSide;
        // Poses the camera before its first frame. It reads angle and side, so both must be set
        // first.
        orbit.Place();
        return cam;
    }

    private static void Floor(Transform world)
    {
        Part(world, "Ground", Mesh.Plane, new Vector3(0, 0, 0), Vector3.Zero, new Vector3(240, 1, 240), Color.FromHex("#7D8BB0"));
        // Big light tiles make the floor read as an arena, not a lawn.
        for (var x = -4; x <= 4; x++)
            for (var z = -4; z <= 2; z++)
                if (((x + z) & 1) == 0)
                    Part(world, "Tile", Mesh.Plane, new Vector3(x * 6, 0.01f, z * 6), Vector3.Zero, new Vector3(6, 1, 6), Color.FromHex("#909DC0"));
        // A kerb wall in alternating colours closes the far sides.
        for (var i = -9; i <= 9; i++)
        {
            // The parity test also holds for negative i: -9 gives Cloud, -8 red.
            var c = (i & 1) == 0 ? Color.FromHex("#FF4F5E") : FrontEndLook.Cloud;
            Part(world, "Wall", Mesh.Box, new Vector3(i * 3f, 0.9f, -27f), Vector3.Zero, new Vector3(3f, 1.8f, 1.2f), c);
            if (i < 3)
            {
                // Stopping at i = 2 ends the side walls at z = 7.5, leaving the near side open for
                // the camera, which stays beyond z = 9.
                Part(world, "WallLeft", Mesh.Box, new Vector3(-27f, 0.9f, i * 3f), Vector3.Zero, new Vector3(1.2f, 1.8f, 3f), c);
                Part(world, "WallRight", Mesh.Box, new Vector3(27f, 0.9f, i * 3f), Vector3.Zero, new Vector3(1.2f, 1.8f, 3f), c);
            }
        }
    }

    private static void Props(Transform world)
    {
        var pillars = new[] { Color.FromHex("#FF8A2A"), Color.FromHex("#8B6BFF"), Palette.Gold, Palette.Sky };
        var spots = new[] { new Vector3(-9, 0, -9), new Vector3(10, 0, -12), new Vector3(-17, 0, -19), new Vector3(18, 0, -21) };
        // Colours and spots are paired by index, so a new spot needs a colour too or the loop runs
        // past the end of pillars.
        for (var i = 0; i < spots.Length; i++)
        {
            var p = spots[i];
            Part(world, "Pillar", Mesh.Cylinder, p + new Vector3(0, 2.6f, 0), Vector3.Zero, new Vector3(1.8f, 5.2f, 1.8f), pillars[i], 0.4f);
            // Positions are centres: the pillar spans 0 to 5.2, so a cap 0.3 thick centred at 5.35
            // rests exactly on top.
            Part(world, "PillarCap", Mesh.Cylinder, p + new Vector3(0, 5.35f, 0), Vector3.Zero, new Vector3(2.4f, 0.3f, 2.4f), FrontEndLook.Cloud);
            Part(world, "PillarFoot", Mesh.Cylinder, p + new Vector3(0, 0.15f, 0), Vector3.Zero, new Vector3(2.4f, 0.3f, 2.4f), FrontEndLook.Cloud);
        }
        var wood = Color.FromHex("#F0A860");
        var woodLight = Color.FromHex("#FFC27F");
        Part(world, "Crate", Mesh.Box, new Vector3(5.5f, 0.6f, -4.5f), new Vector3(0, 18, 0), new Vector3(1.2f, 1.2f, 1.2f), wood);
        Part(world, "Crate", Mesh.Box, new Vector3(6.6f, 0.6f, -3.6f), new Vector3(0, -8, 0), new Vector3(1.2f, 1.2f, 1.2f), woodLight);
        // Centred at 1.8, one crate height above the other two, so it rests across both.
        Part(world, "Crate", Mesh.Box, new Vector3(6.0f, 1.8f, -4.1f), new Vector3(0, 32, 0), new Vector3(1.2f, 1.2f, 1.2f), wood);
        // A slab sunk halfway into the floor and tilted reads as a wedge ramp.
        Part(world, "Ramp", Mesh.Box, new Vector3(-6.5f, 0f, -6f), new Vector3(13, 35, 0), new Vector3(4f, 1.8f, 7f), Color.FromHex("#5C7CFA"));
        Part(world, "Tyre", Mesh.Cylinder, new Vector3(-10.5f, 0.25f, -2.5f), Vector3.Zero, new Vector3(1.4f, 0.5f, 1.4f), FrontEndLook.Ink);
        Part(world, "Tyre", Mesh.Cylinder, new Vector3(-10.5f, 0.75f, -2.5f), Vector3.Zero, new Vector3(1.4f, 0.5f, 1.4f), FrontEndLook.NightLight);
        Part(world, "Tyre", Mesh.Cylinder, new Vector3(-10.5f, 1.25f, -2.5f), Vector3.Zero, new Vector3(1.4f, 0.5f, 1.4f), FrontEndLook.Ink);
    }

    /// <summary>A chunky toy car from boxes and cylinders, about 2 by 4 metres.</summary>
    public static SceneObject ToyCar(Transform parent, Vector3 position, float yaw, Color paint, string name)
    {
        var car = new SceneObject(name);
        car.Transform.SetParent(parent, keepWorldPose: false);
        car.Transform.LocalPosition = position;
        // The car's nose points along its local +Z, where the headlights are; yaw turns it from
        // there.
        car.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        var t = car.Transform;
        var dark = FrontEndLook.Ink;
        var glass = Color.FromHex("#24345E");
        Part(t, "Body", Mesh.Box, new Vector3(0, 0.75f, 0), Vector3.Zero, new Vector3(2.0f, 0.7f, 4.0f), paint, 0.5f);
        Part(t, "Cabin", Mesh.Box, new Vector3(0, 1.38f, -0.25f), Vector3.Zero, new Vector3(1.6f, 0.6f, 2.0f), paint * 0.85f, 0.5f);
        // Slightly wider but shorter than the cabin, so the glass shows 0.02 proud on the sides
        // and stays hidden at front and back.
        Part(t, "Windows", Mesh.Box, new Vector3(0, 1.4f, -0.25f), Vector3.Zero, new Vector3(1.64f, 0.42f, 1.8f), glass, 0.9f);
        // Its top is 0.01 above the body's at 1.1, which keeps the two surfaces from flickering.
        Part(t, "Stripe", Mesh.Box, new Vector3(0, 1.11f, 0), Vector3.Zero, new Vector3(0.5f, 0.02f, 4.02f), FrontEndLook.Cloud);
        Part(t, "BumperFront", Mesh.Box, new Vector3(0, 0.5f, 2.05f), Vector3.Zero, new Vector3(2.1f, 0.35f, 0.3f), dark);
        Part(t, "BumperBack", Mesh.Box, new Vector3(0, 0.5f, -2.05f), Vector3.Zero, new Vector3(2.1f, 0.35f, 0.3f), dark);
        Part(t, "Spoiler", Mesh.Box, new Vector3(0, 1.45f, -1.85f), Vector3.Zero, new Vector3(1.9f, 0.1f, 0.45f), dark);
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var lamp = Part(t, "Headlight", Mesh.Box, new Vector3(x, 0.85f, 2.01f), Vector3.Zero, new Vector3(0.45f, 0.2f, 0.05f), FrontEndLook.Sun);
            // Part made this material for this lamp alone, so the glow doesn't spread to other
            // parts.
            lamp.Material!.Emission = FrontEndLook.Sun * 0.8f;
            var tail = Part(t, "Taillight", Mesh.Box, new Vector3(x, 0.85f, -2.01f), Vector3.Zero, new Vector3(0.45f, 0.16f, 0.05f), new Color(1f, 0.2f, 0.15f));
            tail.Material!.Emission = new Color(0.6f, 0.05f, 0.02f);
        }
        foreach (var x in new[] { -1.0f, 1.0f })
            foreach (var z in new[] { -1.3f, 1.3f })
            {
                // The 90 degree roll lays the cylinder's axis across the car, making 0.4 the tyre
                // width and 0.84 its diameter; a centre at 0.42 touches the floor.
                Part(t, "Wheel", Mesh.Cylinder, new Vector3(x, 0.42f, z), new Vector3(0, 0, 90), new Vector3(0.84f, 0.4f, 0.84f), dark);
                // Pushed out and a little wider than the tyre, the hub ends at 1.23 against 1.20
                // and so shows on the outer face.
                Part(t, "Hub", Mesh.Cylinder, new Vector3(x * 1.02f, 0.42f, z), new Vector3(0, 0, 90), new Vector3(0.42f, 0.42f, 0.42f), FrontEndLook.Cloud);
            }
        return car;
    }

    // Every part in a material of its own colour, named after the part.
    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 euler, Vector3 scale, Color color, float gloss = 0.25f) =>
        SceneKit.Part(parent, name, mesh, new Material(name, color) { Gloss = gloss }, position, scale, MathUtil.Euler(euler));
}

/// <summary>Swings the menu camera slowly back and forth around the hero car.</summary>
public sealed class BackdropOrbit : Component
{
    public float angle;
    public float side;
    public float radius = 13f;
    /// <summary>
    /// Measured from Focus, not the floor: the eye sits at 0.9 + 4.6 = 5.5.
    /// </summary>
    public float height = 4.6f;
    /// <summary>
    /// Degrees of phase per second, so a full sway there and back takes 360 / 6 = 60 seconds.
    /// </summary>
    public float speed = 6f;

    protected override void EveryFrame()
    {
        // Unscaled time keeps the camera moving when game time is slowed or stopped.
        angle += speed * Time.UnscaledDelta;
        Place();
    }

    public void Place()
    {
        // A gentle sway keeps the hero car in view instead of circling behind the walls.
        var a = (20f + 25f * MathF.Sin(angle * MathUtil.Deg2Rad)) * MathUtil.Deg2Rad;
        // The bearing a runs from -5 to 45 degrees, measured from +Z towards +X.
        var eye = MenuBackdrop.Focus + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        // Needs a non-zero radius: with the eye straight above Focus the cross product is zero and
        // has no direction.
        var right = Vector3.Normalize(Vector3.Cross(MathUtil.Up, MenuBackdrop.Focus - eye));
        Transform.LocalPosition = eye;
        // Only the aim shifts by side, not the eye, so the car slides off centre in the picture; a
        // side of 0 centres it.
        Transform.LocalRotation = MathUtil.LookRotation(MenuBackdrop.Focus + right * side - eye, MathUtil.Up);
    }
}
