using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>What a car looks like and how it is tuned; <see cref="CarFactory"/> builds it.</summary>
public sealed class CarDesign
{
    public string Name = "Car";
    public string Tag = Tags.Untagged;

    // Shape, metres. The car's origin is at the wheel mounts' height, centred between the axles.
    public Vector3 BodySize = new(1.9f, 0.55f, 4.1f);
    public float BodyLift = 0.2f;
    public Vector3 CabinSize = new(1.6f, 0.5f, 2.0f);
    public float CabinOffset = -0.25f;
    public float WheelRadius = 0.4f;
    public float WheelWidth = 0.36f;
    public float WheelBase = 2.6f;
    public float Track = 1.92f;
    public bool Spoiler;
    public bool RoofLight;

    // Look.
    public Color BodyColor = Color.FromHex("#F25C3C");
    public Color AccentColor = Color.FromHex("#2E3A59");
    public Color WheelColor = Color.FromHex("#23252B");
    public Color TrimColor = Palette.Trim;

    // Weight and tuning.
    public float Mass = 1200f;
    /// <summary>Low (about the axles' height or below) so rams push cars about rather than roll them.</summary>
    public Vector3 CenterOfMass = new(0f, -0.3f, 0.05f);

    /// <summary>Above 1 the car is harder to tip and spin than its boxes alone would make it.</summary>
    public float InertiaScale = 1.6f;
    public float EngineTorque = 3000f;
    public float TurboBoost = 1f;
    public float BrakeTorque = 3000f;
    public float MaxSpeed = 160f;
    public float NitroAmount = 2f;
    public float Grip = 1.5f;
    public float AntiRoll = 9000f;
    public DriveWheels Drive = DriveWheels.All;
    public SuspensionSpring Suspension = new(35000f, 4000f, 0.5f);
    public float SuspensionDistance = 0.25f;
}

/// <summary>
/// Builds drivable cars from primitives: a chassis and cabin with their colliders, four raycast
/// wheels with spinning visuals, headlights (spots, off until switched on), bumpers and trim.
/// <see cref="BuildTemplate"/> makes a template for <see cref="VehicleController.Spawn(VehicleController, Vector3, Quaternion, bool, bool, bool)"/>.
/// </summary>
public static class CarFactory
{
    /// <summary>A template car (in no scene) to spawn copies of.</summary>
    public static VehicleController BuildTemplate(CarDesign design) => Build(design, template: true, Vector3.Zero, Quaternion.Identity);

    /// <summary>A car straight in the scene being built (or the active one) at a pose.</summary>
    public static VehicleController BuildInScene(CarDesign design, Vector3 position, Quaternion rotation) =>
        Build(design, template: false, position, rotation);

    private static VehicleController Build(CarDesign design, bool template, Vector3 position, Quaternion rotation)
    {

        var body = new Material(design.Name + " Paint", design.BodyColor) { Gloss = 0.7f };
        var accent = new Material(design.Name + " Glass", design.AccentColor) { Gloss = 0.9f };
        var tyre = new Material(design.Name + " Tyre", design.WheelColor) { Gloss = 0.1f };
        var trim = new Material(design.Name + " Trim", design.TrimColor) { Gloss = 0.5f };
        var lamp = new Material(design.Name + " Lamp", Color.FromHex("#FFF4C2")) { Emission = Color.FromHex("#FFE9A0"), Unlit = true };
        var tail = new Material(design.Name + " Tail", Color.FromHex("#C8102E")) { Emission = Color.FromHex("#7A0A1C") };

        // The root carries the body, the colliders and the controller; built inactive so the
        // parts exist before any moment runs, and switched on at the end.
        var root = template ? SceneObject.CreateTemplate(design.Name) : new SceneObject(design.Name);
        root.Tag = design.Tag;
        if (!template) root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = design.Mass;
        rb.CenterOfMass = design.CenterOfMass;
        rb.InertiaScale = design.InertiaScale;
        rb.AngularDrag = 0.6f;
        rb.Friction = 0.35f;
        rb.ContinuousCollision = true;

        var chassis = root.AddComponent<BoxCollider>();
        chassis.Size = design.BodySize;
        chassis.Center = new Vector3(0, design.BodyLift, 0);
        var cabinY = design.BodyLift + design.BodySize.Y * 0.5f + design.CabinSize.Y * 0.5f;
        var cabin = root.AddComponent<BoxCollider>();
        cabin.Size = design.CabinSize;
        cabin.Center = new Vector3(0, cabinY, design.CabinOffset);

        var visuals = SceneKit.Empty("Body", root.Transform);
        SceneKit.Part(visuals.Transform, "Chassis", Mesh.Box, body, new Vector3(0, design.BodyLift, 0), design.BodySize);
        SceneKit.Part(visuals.Transform, "Cabin", Mesh.Box, accent, new Vector3(0, cabinY, design.CabinOffset), design.CabinSize);
        SceneKit.Part(visuals.Transform, "Roof", Mesh.Box, body, new Vector3(0, cabinY + design.CabinSize.Y * 0.5f, design.CabinOffset),
            new Vector3(design.CabinSize.X * 0.92f, 0.08f, design.CabinSize.Z * 0.85f));
        var halfLen = design.BodySize.Z * 0.5f;
        var bumperY = design.BodyLift - design.BodySize.Y * 0.3f;
        SceneKit.Part(visuals.Transform, "FrontBumper", Mesh.Box, trim, new Vector3(0, bumperY, halfLen + 0.08f), new Vector3(design.BodySize.X * 0.96f, 0.22f, 0.2f));
        SceneKit.Part(visuals.Transform, "RearBumper", Mesh.Box, trim, new Vector3(0, bumperY, -halfLen - 0.08f), new Vector3(design.BodySize.X * 0.96f, 0.22f, 0.2f));
        SceneKit.Part(visuals.Transform, "Stripe", Mesh.Box, trim, new Vector3(0, design.BodyLift + design.BodySize.Y * 0.5f + 0.005f, halfLen * 0.55f),
            new Vector3(0.35f, 0.02f, halfLen * 0.8f));
        if (design.Spoiler)
        {
            SceneKit.Part(visuals.Transform, "Spoiler", Mesh.Box, accent, new Vector3(0, design.BodyLift + design.BodySize.Y * 0.5f + 0.3f, -halfLen + 0.2f),
                new Vector3(design.BodySize.X * 0.9f, 0.06f, 0.35f));
            foreach (var x in new[] { -0.55f, 0.55f })
                SceneKit.Part(visuals.Transform, "SpoilerPost", Mesh.Box, accent, new Vector3(x * design.BodySize.X * 0.8f, design.BodyLift + design.BodySize.Y * 0.5f + 0.14f, -halfLen + 0.2f),
                    new Vector3(0.06f, 0.28f, 0.1f));
        }
        if (design.RoofLight)
            SceneKit.Part(visuals.Transform, "RoofLight", Mesh.Box, tail, new Vector3(0, cabinY + design.CabinSize.Y * 0.5f + 0.1f, design.CabinOffset), new Vector3(0.6f, 0.12f, 0.25f));

        // Headlights: lamps on the nose, and a spot each for the low beam.
        foreach (var x in new[] { -1f, 1f })
        {
            var side = x * (design.BodySize.X * 0.5f - 0.3f);
            SceneKit.Part(visuals.Transform, "Lamp", Mesh.Box, lamp, new Vector3(side, design.BodyLift + 0.05f, halfLen + 0.01f), new Vector3(0.38f, 0.16f, 0.05f));
            SceneKit.Part(visuals.Transform, "TailLamp", Mesh.Box, tail, new Vector3(side, design.BodyLift + 0.05f, -halfLen - 0.01f), new Vector3(0.38f, 0.14f, 0.05f));
            var beam = SceneKit.Empty(x < 0 ? "HeadlightLeft" : "HeadlightRight", root.Transform);
            beam.Transform.LocalPosition = new Vector3(side, design.BodyLift + 0.05f, halfLen + 0.1f);
            beam.Transform.LocalRotation = MathUtil.Euler(9f, 0, 0);
            var light = beam.AddComponent<Light>();
            light.Kind = LightKind.Spot;
            light.Color = Color.FromHex("#FFF2CC");
            light.Intensity = 1.4f;
            light.Range = 32f;
            light.SpotAngle = 55f;
            light.Enabled = false;
        }

        var controller = root.AddComponent<VehicleController>();
        controller.EngineTorque = design.EngineTorque;
        controller.TurboBoost = design.TurboBoost;
        controller.BrakeTorque = design.BrakeTorque;
        controller.MaxSpeed = design.MaxSpeed;
        controller.NitroAmount = design.NitroAmount;
        controller.NitroCapacity = MathF.Max(design.NitroAmount, 1f);
        controller.Grip = design.Grip;
        controller.AntiRoll = design.AntiRoll;
        controller.Drive = design.Drive;

        // Wheels: mounts at the origin's height; the visual hangs below by the suspension's extension.
        var wheelsRoot = SceneKit.Empty("Wheels", root.Transform);
        VehicleWheel Wheel(string name, float x, float z, bool front)
        {
            var mount = SceneKit.Empty(name, wheelsRoot.Transform);
            mount.Transform.LocalPosition = new Vector3(x, 0, z);
            var w = mount.AddComponent<VehicleWheel>();
            w.Radius = design.WheelRadius;
            w.SuspensionDistance = design.SuspensionDistance;
            w.Suspension = design.Suspension;
            w.Steers = front;
            w.Handbraked = !front;
            var spin = SceneKit.Empty("Spin", mount.Transform);
            spin.Transform.LocalPosition = new Vector3(0, -design.SuspensionDistance * 0.5f, 0);
            w.Visual = spin.Transform;
            var tyreMesh = SceneKit.Part(spin.Transform, "Tyre", Mesh.Cylinder, tyre, Vector3.Zero,
                new Vector3(design.WheelRadius * 2f, design.WheelWidth, design.WheelRadius * 2f));
            tyreMesh.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
            var hub = SceneKit.Part(spin.Transform, "Hub", Mesh.Cylinder, trim, new Vector3(x < 0 ? -design.WheelWidth * 0.5f : design.WheelWidth * 0.5f, 0, 0),
                new Vector3(design.WheelRadius * 1.1f, 0.02f, design.WheelRadius * 1.1f));
            hub.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
            // A spoke so the spin shows.
            SceneKit.Part(spin.Transform, "Spoke", Mesh.Box, trim, new Vector3(x < 0 ? -design.WheelWidth * 0.5f - 0.01f : design.WheelWidth * 0.5f + 0.01f, 0, 0),
                new Vector3(0.02f, design.WheelRadius * 1.2f, 0.08f));
            return w;
        }
        var hx = design.Track * 0.5f;
        var hz = design.WheelBase * 0.5f;
        controller.FrontLeft = Wheel("WheelFL", -hx, hz, true);
        controller.FrontRight = Wheel("WheelFR", hx, hz, true);
        controller.RearLeft = Wheel("WheelRL", -hx, -hz, false);
        controller.RearRight = Wheel("WheelRR", hx, -hz, false);

        if (!template) root.SetActive(true);
        return controller;
    }
}
