using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Bumpers the garage sells, built to fit each car: the factory bar and three more at the
/// front (push bar, ram plough, splitter) and at the back (tow bar, diffuser, crash pad), all
/// under the car's body and hidden but the chosen one. Index 0 is the factory's own bar.
/// </summary>
public static class BumperKit
{
    public static readonly string[] FrontNames = { "Stock", "Push Bar", "Ram Plough", "Splitter" };
    public static readonly string[] BackNames = { "Stock", "Tow Bar", "Diffuser", "Crash Pad" };

    /// <summary>Prices by bumper index; the factory bar comes with the car.</summary>
    public static readonly int[] Prices = { 0, 250, 450, 700 };

    private static readonly Quaternion Across = MathUtil.Euler(0f, 0f, 90f);

    /// <summary>Builds the variants into the car's body and returns them, front and back, in index order.</summary>
    public static (List<SceneObject?> Front, List<SceneObject?> Back) Build(SceneObject car, CarDesign d)
    {
        var body = car.Transform.Find("Body")!;
        var steel = new Material(d.Name + " Bumper Steel", Color.FromHex("#3A3F4C")) { Gloss = 0.75f };
        var rubber = new Material(d.Name + " Bumper Rubber", Color.FromHex("#1B1E27")) { Gloss = 0.15f };
        var accent = new Material(d.Name + " Bumper Accent", d.AccentColor) { Gloss = 0.6f };
        var hazard = new Material(d.Name + " Bumper Hazard", Palette.Gold) { Gloss = 0.4f };
        var trim = new Material(d.Name + " Bumper Trim", d.TrimColor) { Gloss = 0.5f };

        var w = d.BodySize.X;
        var half = d.BodySize.Z * 0.5f;
        var y = d.BodyLift - d.BodySize.Y * 0.3f;

        var front = new List<SceneObject?> { body.Find("FrontBumper")?.SceneObject };
        var back = new List<SceneObject?> { body.Find("RearBumper")?.SceneObject };

        // Push bar: a tube frame in front of a slim bar.
        var push = Group(body, "FrontBumper1", new Vector3(0, y, half + 0.12f));
        SceneKit.Part(push, "Bar", Mesh.Box, trim, new Vector3(0, 0, -0.02f), new Vector3(w * 0.9f, 0.16f, 0.16f));
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            SceneKit.Part(push, "Post", Mesh.Cylinder, steel, new Vector3(x * w, 0.22f, 0.12f), new Vector3(0.09f, 0.55f, 0.09f));
            SceneKit.Part(push, "Tab", Mesh.Box, steel, new Vector3(x * w, 0.02f, 0.04f), new Vector3(0.07f, 0.07f, 0.22f));
        }
        SceneKit.Part(push, "TopTube", Mesh.Cylinder, steel, new Vector3(0, 0.48f, 0.12f), new Vector3(0.09f, w * 0.62f, 0.09f), Across);
        SceneKit.Part(push, "MidTube", Mesh.Cylinder, steel, new Vector3(0, 0.2f, 0.14f), new Vector3(0.08f, w * 0.72f, 0.08f), Across);
        front.Add(push.SceneObject);

        // Ram plough: a wide steel wedge with a hazard edge.
        var plough = Group(body, "FrontBumper2", new Vector3(0, y, half + 0.2f));
        SceneKit.Part(plough, "Blade", Mesh.Box, steel, new Vector3(0, 0.08f, 0.05f), new Vector3(w * 1.06f, 0.42f, 0.1f), MathUtil.Euler(-28f, 0f, 0f));
        SceneKit.Part(plough, "Edge", Mesh.Box, hazard, new Vector3(0, -0.1f, 0.16f), new Vector3(w * 1.08f, 0.07f, 0.12f));
        foreach (var x in new[] { -0.36f, 0f, 0.36f })
            SceneKit.Part(plough, "Rib", Mesh.Box, steel, new Vector3(x * w, 0.08f, -0.06f), new Vector3(0.06f, 0.32f, 0.22f));
        front.Add(plough.SceneObject);

        // Splitter: a low, wide lip with two canards, in the car's accent colour.
        var splitter = Group(body, "FrontBumper3", new Vector3(0, y, half + 0.08f));
        SceneKit.Part(splitter, "Bar", Mesh.Box, accent, new Vector3(0, 0.04f, 0), new Vector3(w * 0.98f, 0.2f, 0.18f));
        SceneKit.Part(splitter, "Lip", Mesh.Box, rubber, new Vector3(0, -0.09f, 0.12f), new Vector3(w * 1.04f, 0.04f, 0.3f));
        foreach (var x in new[] { -1f, 1f })
            SceneKit.Part(splitter, "Canard", Mesh.Box, accent, new Vector3(x * w * 0.44f, 0.1f, 0.12f), new Vector3(0.22f, 0.03f, 0.16f), MathUtil.Euler(0f, 0f, x * 14f));
        front.Add(splitter.SceneObject);

        // Tow bar: the bar with a hitch ball.
        var tow = Group(body, "BackBumper1", new Vector3(0, y, -half - 0.1f));
        SceneKit.Part(tow, "Bar", Mesh.Box, trim, new Vector3(0, 0, 0), new Vector3(w * 0.92f, 0.2f, 0.2f));
        SceneKit.Part(tow, "Arm", Mesh.Box, steel, new Vector3(0, -0.06f, -0.18f), new Vector3(0.12f, 0.08f, 0.3f));
        SceneKit.Part(tow, "Ball", Mesh.Sphere, steel, new Vector3(0, 0.0f, -0.33f), new Vector3(0.12f, 0.12f, 0.12f));
        back.Add(tow.SceneObject);

        // Diffuser: a low tray with fins.
        var diffuser = Group(body, "BackBumper2", new Vector3(0, y, -half - 0.08f));
        SceneKit.Part(diffuser, "Bar", Mesh.Box, rubber, new Vector3(0, 0.02f, 0), new Vector3(w * 0.96f, 0.2f, 0.18f));
        SceneKit.Part(diffuser, "Tray", Mesh.Box, steel, new Vector3(0, -0.1f, -0.08f), new Vector3(w * 0.9f, 0.04f, 0.3f));
        for (var k = -2; k <= 2; k++)
            SceneKit.Part(diffuser, "Fin", Mesh.Box, accent, new Vector3(k * w * 0.17f, -0.03f, -0.1f), new Vector3(0.03f, 0.16f, 0.28f));
        back.Add(diffuser.SceneObject);

        // Crash pad: a fat rubber roll across the tail.
        var pad = Group(body, "BackBumper3", new Vector3(0, y + 0.02f, -half - 0.16f));
        SceneKit.Part(pad, "Roll", Mesh.Cylinder, rubber, Vector3.Zero, new Vector3(0.34f, w * 0.98f, 0.34f), Across);
        foreach (var x in new[] { -0.5f, 0.5f })
            SceneKit.Part(pad, "Cap", Mesh.Cylinder, hazard, new Vector3(x * w * 0.98f, 0, 0), new Vector3(0.3f, 0.05f, 0.3f), Across);
        back.Add(pad.SceneObject);

        for (var i = 1; i < front.Count; i++) front[i]?.SetActive(false);
        for (var i = 1; i < back.Count; i++) back[i]?.SetActive(false);
        return (front, back);
    }

    private static Transform Group(Transform body, string name, Vector3 at) => SceneKit.Empty(name, body, at).Transform;
}
