/*
 * Builds the menu's garage hall from scaled boxes, cylinders and planes, with its lights, fog and
 * colours. Build sets the scene look and main light, then calls Floor, Walls, Props and Lamps, and
 * returns the transform made by Stand. Nearly all the geometry goes through Part, which places a
 * mesh under the hall object; the hall stays at the origin, so local positions there equal world
 * positions. Heights are mostly counted from FloorY, while the stand's top stays at zero.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The garage hall the menu plays in: a round stand in the middle of a tiled floor, lit from
/// above, with a roller door, tool chests, tyre stacks and drums along the walls. The stand's
/// top is at the world origin, where the showroom cars sit.
/// </summary>
public static class GarageSet
{
    /// <summary>Height of the hall floor; the stand rises from it to the origin.</summary>
    public const float FloorY = -0.32f;

    /// <summary>
    /// The stand's discs and its collider are sized from this, but the bay lines, cones and lamps
    /// have fixed positions. A much larger radius would run into the lines at 6.2.
    /// </summary>
    public const float StandRadius = 3.3f;

    public static readonly Color FloorColor = Color.FromHex("#3B4670");
    public static readonly Color TileColor = Color.FromHex("#46527E");
    public static readonly Color WallColor = Color.FromHex("#27305A");
    public static readonly Color WallTrim = Color.FromHex("#FF7A1A");
    public static readonly Color StandColor = Color.FromHex("#DCE3F5");
    /// <summary>
    /// The same orange as WallTrim but a separate value, so changing one leaves the other as it is.
    /// </summary>
    public static readonly Color StandRim = Color.FromHex("#FF7A1A");

    /// <summary>Builds the hall into the scene being built; returns the stand (the showroom's spawn location).</summary>
    public static Transform Build()
    {
        var look = new SceneObject("SceneLook").AddComponent<SceneLook>();
        look.SkyColor = Color.FromHex("#1A2147");
        look.HorizonColor = Color.FromHex("#2F3B70");
        look.AmbientColor = new Color(0.48f, 0.5f, 0.62f);
        look.Fog = true;
        look.FogColor = Color.FromHex("#222B55");
        look.FogStart = 24f;
        look.FogEnd = 70f;

        var key = new SceneObject("GarageLight");
        // A directional light shines the same way everywhere, so only this rotation matters and no
        // position is set.
        key.Transform.Rotation = MathUtil.Euler(58f, -28f, 0f);
        var sun = key.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = new Color(1f, 0.95f, 0.88f);
        sun.Intensity = 1.05f;
        key.AddComponent<VX_DirectionalLight_RT>();

        // Parent of the floor, walls, props and stand. It must stay unmoved: the lamps are placed
        // in world space, and the cars are expected at the origin.
        var hall = new SceneObject("GarageHall").Transform;
        Floor(hall);
        Walls(hall);
        Props(hall);
        Lamps();
        return Stand(hall);
    }

    private static void Floor(Transform hall)
    {
        // The box is 1 thick and its centre lies 0.5 below FloorY, so its upper face is exactly at
        // floor height. It casts no shadow, as nothing lies beneath it to receive one.
        var floor = Part(hall, "Floor", Mesh.Box, new Vector3(0, FloorY - 0.5f, 0), Vector3.Zero, new Vector3(80, 1, 80), FloorColor, 0.35f);
        floor.SceneObject.AddComponent<BoxCollider>();
        floor.CastsShadow = false;
        var tile = new Material("Garage Tile", TileColor) { Gloss = 0.4f };
        // Lays a chessboard by placing tiles only where x + z is even; the bit test also works for
        // negative sums. The 13 by 10 grid gets 65 tiles, and the floor's own colour shows between
        // them. They lie 0.005 above the floor, because surfaces at equal height would flicker.
        for (var x = -6; x <= 6; x++)
            for (var z = -5; z <= 4; z++)
                if (((x + z) & 1) == 0)
                    Part(hall, "Tile", Mesh.Plane, new Vector3(x * 3.5f, FloorY + 0.005f, z * 3.5f), Vector3.Zero, new Vector3(3.5f, 1, 3.5f), tile);
        // Painted bay lines around the stand.
        var paint = new Material("Bay Line", Color.FromHex("#FFC83D")) { Gloss = 0.2f };
        // Raised to 0.01, above the tiles at 0.005, so the paint is not hidden by them or
        // flickering against them.
        foreach (var x in new[] { -6.2f, 6.2f })
            Part(hall, "BayLine", Mesh.Plane, new Vector3(x, FloorY + 0.01f, 0), Vector3.Zero, new Vector3(0.25f, 1, 13f), paint);
        // Closes the bay on the side towards the door. It reaches 6.3 to each side and so meets
        // the two long lines; the opposite end stays open.
        Part(hall, "BayLine", Mesh.Plane, new Vector3(0, FloorY + 0.01f, -6.4f), Vector3.Zero, new Vector3(12.6f, 1, 0.25f), paint);
    }

    private static void Walls(Transform hall)
    {
        // The materials are made once and shared by the repeated panels, slats and trims, so
        // editing one changes the look of all the parts using it.
        var wall = new Material("Garage Wall", WallColor) { Gloss = 0.2f };
        var panel = new Material("Garage Wall Panel", Color.FromHex("#303B6B")) { Gloss = 0.25f };
        var trim = new Material("Garage Trim", WallTrim) { Gloss = 0.4f, Emission = WallTrim * 0.35f };
        // Centre of the back wall, from which the depth of everything mounted on it is counted.
        // The wall is 0.6 thick, so its front face is at back + 0.3 and anything meant to be seen
        // must reach past that.
        const float back = -14f;
        Part(hall, "BackWall", Mesh.Box, new Vector3(0, 5f, back), Vector3.Zero, new Vector3(44, 11, 0.6f), wall);
        // The side walls run from z = -14 to 10, starting at the back wall's centre so the corners
        // close. There is no wall on the positive z side.
        foreach (var x in new[] { -21f, 21f })
            Part(hall, "SideWall", Mesh.Box, new Vector3(x, 5f, -2f), Vector3.Zero, new Vector3(0.6f, 11, 24), wall);
        for (var i = -3; i <= 3; i++)
        {
            // The middle panel is left out because the roller door stands there. The others are
            // 4.8 wide at a step of 5.6, and the innermost edges, at 3.2, disappear behind the
            // door frame, which reaches 3.8.
            if (i == 0) continue;
            Part(hall, "WallPanel", Mesh.Box, new Vector3(i * 5.6f, 3.6f, back + 0.35f), Vector3.Zero, new Vector3(4.8f, 5.6f, 0.1f), panel);
        }
        // The roller door behind the stand, its slats catching the light.
        var door = new Material("Roller Door", Color.FromHex("#8894BE")) { Gloss = 0.55f };
        var doorDark = new Material("Roller Door Groove", Color.FromHex("#5D6893")) { Gloss = 0.3f };
        Part(hall, "DoorFrame", Mesh.Box, new Vector3(0, 3.3f, back + 0.4f), Vector3.Zero, new Vector3(7.6f, 6.8f, 0.2f), doorDark);
        // Slats 0.48 high at a step of 0.58 leave grooves of 0.1, through which the darker frame
        // behind shows. The eleventh has its centre 6.15 above the floor.
        for (var s = 0; s < 11; s++)
            Part(hall, "DoorSlat", Mesh.Box, new Vector3(0, FloorY + 0.35f + s * 0.58f, back + 0.55f), Vector3.Zero, new Vector3(7f, 0.48f, 0.12f), door);
        // Glowing trim lines along the walls.
        Part(hall, "TrimLine", Mesh.Box, new Vector3(0, 7.2f, back + 0.4f), Vector3.Zero, new Vector3(44, 0.14f, 0.1f), trim);
        // This line spans the full wall, but the door frame comes further forward and hides the
        // part that crosses it. The upper line, at 7.2, passes over the frame's top at 6.7.
        Part(hall, "TrimLine", Mesh.Box, new Vector3(0, 0.4f, back + 0.4f), Vector3.Zero, new Vector3(44, 0.1f, 0.1f), trim);
        foreach (var x in new[] { -4.1f, 4.1f })
            Part(hall, "DoorTrim", Mesh.Box, new Vector3(x, 3.3f, back + 0.5f), Vector3.Zero, new Vector3(0.14f, 6.8f, 0.1f), trim);
    }

    private static void Props(Transform hall)
    {
        var red = new Material("Tool Chest", Color.FromHex("#E63946")) { Gloss = 0.6f };
        var steel = new Material("Steel", Color.FromHex("#C9D1E6")) { Gloss = 0.7f };
        var rubber = new Material("Tyre Rubber", Color.FromHex("#1D2030")) { Gloss = 0.1f };
        var hub = new Material("Tyre Hub", Color.FromHex("#9AA5C8")) { Gloss = 0.5f };
        var drumBlue = new Material("Drum", Color.FromHex("#3FC3FF")) { Gloss = 0.45f };
        var drumYellow = new Material("Drum Yellow", Color.FromHex("#FFC83D")) { Gloss = 0.45f };
        var bench = new Material("Bench", Color.FromHex("#F0A860")) { Gloss = 0.25f };

        // Tool chests left of the door, drawers picked out in steel.
        foreach (var (x, h) in new[] { (-10.5f, 2.2f), (-8.3f, 1.5f) })
        {
            // The centre is placed at half the chest's height so that it stands on the floor,
            // whichever height the list gives.
            Part(hall, "ToolChest", Mesh.Box, new Vector3(x, FloorY + h * 0.5f, -12.6f), Vector3.Zero, new Vector3(2f, h, 1.1f), red);
            // One strip per full 0.45 of height, rounded down: 2.2 gives 4 and 1.5 gives 3. The
            // strips lie just in front of the chest's face at z = -12.05; further back they would
            // sink into it.
            for (var d = 0; d < (int)(h / 0.45f); d++)
                Part(hall, "Drawer", Mesh.Box, new Vector3(x, FloorY + 0.3f + d * 0.45f, -12.02f), Vector3.Zero, new Vector3(1.6f, 0.06f, 0.05f), steel);
        }
        // A workbench on the right with a drum beside it.
        Part(hall, "Bench", Mesh.Box, new Vector3(9.5f, FloorY + 1.0f, -12.6f), Vector3.Zero, new Vector3(4f, 0.16f, 1.3f), bench);
        // The legs end 1.0 above the floor, inside the board that starts at 0.92, so no gap shows
        // between them.
        foreach (var x in new[] { 7.8f, 11.2f })
            Part(hall, "BenchLeg", Mesh.Box, new Vector3(x, FloorY + 0.5f, -12.6f), Vector3.Zero, new Vector3(0.14f, 1f, 1.1f), steel);
        Part(hall, "Drum", Mesh.Cylinder, new Vector3(13.2f, FloorY + 0.7f, -12.2f), Vector3.Zero, new Vector3(1.1f, 1.4f, 1.1f), drumBlue);
        Part(hall, "Drum", Mesh.Cylinder, new Vector3(14.5f, FloorY + 0.7f, -11.4f), Vector3.Zero, new Vector3(1.1f, 1.4f, 1.1f), drumYellow);

        // Tyre stacks in the corners.
        foreach (var (x, z, n) in new[] { (-14.5f, -10.5f, 4), (-13f, -11.8f, 2), (15.5f, -7.5f, 3) })
            for (var k = 0; k < n; k++)
            {
                // Tyres are stacked at a step of 0.44, the first centred 0.22 above the floor. In
                // a stack of four the last is centred at 0.22 + 3 * 0.44 = 1.54.
                var y = FloorY + 0.22f + k * 0.44f;
                Part(hall, "Tyre", Mesh.Cylinder, new Vector3(x, y, z), Vector3.Zero, new Vector3(1.3f, 0.42f, 1.3f), rubber);
                // The hub is 0.02 taller than the tyre, so it stands out at both ends and stays
                // visible; at equal height the two faces would flicker.
                Part(hall, "TyreHub", Mesh.Cylinder, new Vector3(x, y, z), Vector3.Zero, new Vector3(0.6f, 0.44f, 0.6f), hub);
            }

        // Cones by the bay lines.
        var cone = new Material("Cone", Color.FromHex("#FF7A1A")) { Gloss = 0.4f };
        var coneBand = new Material("Cone Band", Color.FromHex("#F4F7FF")) { Gloss = 0.4f };
        foreach (var x in new[] { -7.2f, 7.2f })
        {
            Part(hall, "ConeBase", Mesh.Box, new Vector3(x, FloorY + 0.04f, -5.8f), Vector3.Zero, new Vector3(0.7f, 0.08f, 0.7f), cone);
            Part(hall, "Cone", Mesh.Cylinder, new Vector3(x, FloorY + 0.42f, -5.8f), Vector3.Zero, new Vector3(0.38f, 0.7f, 0.38f), cone);
            // Slightly wider than the cone, 0.4 against 0.38, so that the band shows around it
            // instead of being buried inside.
            Part(hall, "ConeBand", Mesh.Cylinder, new Vector3(x, FloorY + 0.45f, -5.8f), Vector3.Zero, new Vector3(0.4f, 0.14f, 0.4f), coneBand);
        }
    }

    private static void Lamps()
    {
        // Two warm lamps over the stand light the car from both sides.
        foreach (var (x, z) in new[] { (-4.5f, 3.5f), (4.5f, 1.5f) })
        {
            // The lamps are not parented to the hall, so these are world positions. Both are
            // between 8 and 9 units from the origin, well within the range of 16.
            var lamp = new SceneObject("StandLamp");
            lamp.Transform.Position = new Vector3(x, 6.5f, z);
            var l = lamp.AddComponent<Light>();
            l.Kind = LightKind.Point;
            l.Color = Color.FromHex("#FFE3B8");
            l.Intensity = 1.1f;
            l.Range = 16f;
        }
    }

    private static Transform Stand(Transform hall)
    {
        // An empty object that only marks the place for the cars; it has no mesh and keeps a scale
        // of 1. The visible discs are children of the hall, so moving this transform moves the
        // spawn point but not the stand.
        var stand = new SceneObject("CarStand");
        stand.Transform.SetParent(hall, keepWorldPose: false);
        stand.Transform.LocalPosition = Vector3.Zero;

        var top = new Material("Stand Top", StandColor) { Gloss = 0.65f };
        var rim = new Material("Stand Rim", StandRim) { Gloss = 0.5f, Emission = StandRim * 0.4f };
        var skirt = new Material("Stand Skirt", Color.FromHex("#1F2650")) { Gloss = 0.4f };
        var h = -FloorY;
        // With h = 0.32 the skirt fills the height from the floor at -0.32 up to -0.04. It is the
        // widest disc, 6.9 across; the rim at 6.82 and the top at 6.6 step inwards above it.
        Part(hall, "StandSkirt", Mesh.Cylinder, new Vector3(0, FloorY + h * 0.5f - 0.02f, 0), Vector3.Zero, new Vector3(StandRadius * 2f + 0.3f, h - 0.04f, StandRadius * 2f + 0.3f), skirt);
        Part(hall, "StandRim", Mesh.Cylinder, new Vector3(0, -0.06f, 0), Vector3.Zero, new Vector3(StandRadius * 2f + 0.22f, 0.1f, StandRadius * 2f + 0.22f), rim);
        Part(hall, "StandTop", Mesh.Cylinder, new Vector3(0, -0.04f, 0), Vector3.Zero, new Vector3(StandRadius * 2f, 0.08f, StandRadius * 2f), top).CastsShadow = false;
        Part(hall, "StandRing", Mesh.Cylinder, new Vector3(0, 0.002f, 0), Vector3.Zero, new Vector3(StandRadius * 1.4f, 0.004f, StandRadius * 1.4f), new Material("Stand Ring", Color.FromHex("#B8C3E3")) { Gloss = 0.5f }).CastsShadow = false;
        // Covers the middle of the ring disc with the top's colour, leaving a band about 0.1 wide.
        // It ends at 0.006 and the ring at 0.004, so the order of the layers is kept without
        // flicker.
        Part(hall, "StandInner", Mesh.Cylinder, new Vector3(0, 0.004f, 0), Vector3.Zero, new Vector3(StandRadius * 1.34f, 0.004f, StandRadius * 1.34f), top).CastsShadow = false;

        // A square collider is enough: the cars stay in the middle.
        var solid = new SceneObject("StandCollider");
        solid.Transform.SetParent(hall, keepWorldPose: false);
        solid.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        // Half a unit high and centred at -0.25, the box has its upper face at zero, level with
        // the stand's top. Changing the height means moving the centre too, or cars would float or
        // sink.
        solid.Transform.LocalScale = new Vector3(StandRadius * 1.6f, 0.5f, StandRadius * 1.6f);
        solid.AddComponent<BoxCollider>();
        return stand.Transform;
    }

    /// <summary>
    /// Makes a new material for the one part, named after it. Repeated parts use the other overload
    /// with a shared material instead.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 euler, Vector3 scale, Color color, float gloss = 0.3f) =>
        Part(parent, name, mesh, position, euler, scale, new Material(name, color) { Gloss = gloss });

    /// <summary>
    /// Position, rotation and scale are taken relative to the parent, which is why the object is
    /// attached without keeping its world pose. The renderer is returned so that a caller can turn
    /// off shadows or add a collider to its object.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 euler, Vector3 scale, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathUtil.Euler(euler);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
