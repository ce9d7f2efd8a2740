using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The highway's traffic: plain road cars in soft colours, each a distinct shape you can read at
/// a glance (a saloon, a hatchback, a van and a box lorry), tagged "Traffic" and driven along
/// their lane by a <see cref="LaneDriver"/>. The templates are built once per run.
/// </summary>
public static class TrafficCars
{
    public const string AssetPath = "Traffic/Cars";

    private sealed class Set(SceneObject[] templates)
    {
        public readonly SceneObject[] Templates = templates;
    }

    /// <summary>The run's traffic templates, built on first use.</summary>
    public static SceneObject[] Templates()
    {
        if (Assets.Contains(AssetPath) && Assets.Load<Set>(AssetPath) is { } set) return set.Templates;
        var made = new[] { Saloon(), Hatchback(), Van(), Lorry() };
        Assets.Register(AssetPath, new Set(made));
        return made;
    }

    private static SceneObject Saloon() => Build(new CarDesign
    {
        Name = "Saloon", BodyColor = Color.FromHex("#9CC5E8"), AccentColor = Color.FromHex("#26324A"),
        BodySize = new Vector3(1.85f, 0.55f, 4.4f), CabinSize = new Vector3(1.6f, 0.5f, 2.2f), CabinOffset = -0.2f,
        WheelRadius = 0.38f, WheelBase = 2.75f, Track = 1.72f, Mass = 1350f,
        EngineTorque = 3000f, BrakeTorque = 4000f, MaxSpeed = 120f,
    });

    private static SceneObject Hatchback() => Build(new CarDesign
    {
        Name = "Hatchback", BodyColor = Color.FromHex("#B9E3B0"), AccentColor = Color.FromHex("#23352A"),
        BodySize = new Vector3(1.75f, 0.6f, 3.6f), CabinSize = new Vector3(1.55f, 0.6f, 2.0f), CabinOffset = -0.45f,
        WheelRadius = 0.36f, WheelBase = 2.35f, Track = 1.62f, Mass = 1100f,
        EngineTorque = 2600f, BrakeTorque = 3600f, MaxSpeed = 115f,
    });

    private static SceneObject Van() => Build(new CarDesign
    {
        Name = "Van", BodyColor = Color.FromHex("#F3E6C8"), AccentColor = Color.FromHex("#33302A"),
        BodySize = new Vector3(2.0f, 0.9f, 4.9f), CabinSize = new Vector3(1.9f, 0.9f, 3.9f), CabinOffset = -0.45f,
        WheelRadius = 0.42f, WheelBase = 3.1f, Track = 1.8f, Mass = 2000f,
        EngineTorque = 4200f, BrakeTorque = 5200f, MaxSpeed = 110f,
    });

    private static SceneObject Lorry()
    {
        var design = new CarDesign
        {
            Name = "Lorry", BodyColor = Color.FromHex("#F4F1EA"), AccentColor = Color.FromHex("#2A3140"),
            BodySize = new Vector3(2.4f, 0.7f, 7.6f), CabinSize = new Vector3(2.3f, 1.2f, 1.9f), CabinOffset = 2.7f,
            WheelRadius = 0.5f, WheelBase = 5.0f, Track = 2.1f, Mass = 4500f,
            EngineTorque = 9000f, BrakeTorque = 11000f, MaxSpeed = 100f,
            Suspension = new SuspensionSpring(90000f, 9000f, 0.5f),
        };
        var car = Build(design);
        // The cargo box behind the cab: solid, so a ram into the back of a lorry stops a car.
        var top = design.BodyLift + design.BodySize.Y * 0.5f;
        var box = new Material("Lorry Box", Color.FromHex("#F0A35E")) { Gloss = 0.3f };
        var stripe = new Material("Lorry Stripe", Palette.Cloud) { Gloss = 0.3f };
        var cargo = SceneKit.Part(car.Transform.Find("Body")!, "Cargo", Mesh.Box, box, new Vector3(0f, top + 1.1f, -0.95f), new Vector3(2.45f, 2.2f, 5.4f));
        SceneKit.Part(cargo.Transform, "Stripe", Mesh.Box, stripe, new Vector3(0f, -0.2f, 0f), new Vector3(1.01f, 0.08f, 1.01f));
        var hold = car.AddComponent<BoxCollider>();
        hold.Center = new Vector3(0f, top + 1.1f, -0.95f);
        hold.Size = new Vector3(2.45f, 2.2f, 5.4f);
        return car;
    }

    private static SceneObject Build(CarDesign design)
    {
        design.Tag = Tags.Traffic;
        var car = CarFactory.BuildTemplate(design).SceneObject;
        car.AddComponent<LaneDriver>();
        return car;
    }
}
