using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Template;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The ten cars of the garage, from the free starter to the priciest brute: each with its own
/// shape, paint and tuning, and everything the arena needs on the player's car (the tag, the
/// nitro with its flame, the flag mount at child 3, the rocket launcher, health and ram).
/// </summary>
public static class PlayerCarRoster
{
    /// <summary>Index of the flag mount among a car's children; the flag rules look there.</summary>
    public const int FlagMountIndex = 3;


    /// <summary>
    /// Prices in car-index order: the first two cars are free and every next one costs more, so
    /// the cheapest one to buy is about one good match away and the dearest a long season.
    /// </summary>
    public static readonly int[] Prices = { 0, 0, 400, 1200, 2400, 4000, 6500, 9500, 13500, 19000 };

    /// <summary>
    /// How far each car grows when fully upgraded: a cheap car gains little, a dear one a lot,
    /// and each has its own strong side (the brute's brakes and springs, the racer's top speed).
    /// </summary>
    public static readonly UpgradeGains[] Gains =
    {
        new(Engine: 0.50f, Turbo: 3.4f, Brake: 0.60f, Speed: 30f, Spring: 41000f, Nitro: 3.0f),
        new(Engine: 0.52f, Turbo: 3.6f, Brake: 0.55f, Speed: 34f, Spring: 40500f, Nitro: 3.2f),
        new(Engine: 0.55f, Turbo: 3.5f, Brake: 0.70f, Speed: 32f, Spring: 42500f, Nitro: 3.3f),
        new(Engine: 0.55f, Turbo: 4.0f, Brake: 0.65f, Speed: 40f, Spring: 41500f, Nitro: 3.4f),
        new(Engine: 0.60f, Turbo: 3.8f, Brake: 0.90f, Speed: 35f, Spring: 44000f, Nitro: 3.6f),
        new(Engine: 0.62f, Turbo: 4.4f, Brake: 0.75f, Speed: 45f, Spring: 42000f, Nitro: 3.7f),
        new(Engine: 0.62f, Turbo: 4.2f, Brake: 0.80f, Speed: 42f, Spring: 43000f, Nitro: 3.8f),
        new(Engine: 0.65f, Turbo: 4.5f, Brake: 0.85f, Speed: 40f, Spring: 44000f, Nitro: 3.9f),
        new(Engine: 0.68f, Turbo: 5.0f, Brake: 0.80f, Speed: 50f, Spring: 42500f, Nitro: 4.0f),
        new(Engine: 0.66f, Turbo: 4.8f, Brake: 0.95f, Speed: 45f, Spring: 44500f, Nitro: 4.1f),
    };

    /// <summary>Builds the roster and registers it where the garage and the match look it up.</summary>
    public static VX_PlayerCars Register()
    {
        var rocket = WeaponContent.RocketTemplate();
        var designs = Designs();
        var roster = new VX_PlayerCars { cars = new VX_PlayerCars.PlayerCar[designs.Length] };
        for (var i = 0; i < designs.Length; i++)
        {
            var template = BuildTemplate(designs[i], rocket);
            UpgradeTables.Fill(template.AddComponent<UpgradeLoader>(), designs[i], Gains[i], UpgradeTables.FullLevel(i));
            roster.cars[i] = new VX_PlayerCars.PlayerCar
            {
                playerCar = template,
                price = Prices[i],
                unlocked = Prices[i] <= 0,
            };
        }
        Assets.Register(VX_PlayerCars.AssetPath, roster);
        return roster;
    }

    /// <summary>A player-car template from a look and a tuning.</summary>
    public static SceneObject BuildTemplate(CarDesign design, SceneObject rocket)
    {
        design.Tag = Tags.Player;
        var controller = CarFactory.BuildTemplate(design);
        var car = controller.SceneObject;
        var t = car.Transform;
        var roofY = design.BodyLift + design.BodySize.Y * 0.5f + design.CabinSize.Y;

        var accents = ToyDetails(car, design);

        // The flag mount sits above the roof and must be child 3, whatever the factory made.
        var mount = SceneKit.Empty("FlagPoint", t, new Vector3(0f, roofY + 0.9f, design.CabinOffset - 0.2f));
        mount.Transform.SetSiblingIndex(FlagMountIndex);

        // The nitro flame: two exhaust jets under the rear bumper, lit only while boosting.
        var burner = SceneKit.Empty("AfterBurner", t, new Vector3(0f, design.BodyLift - design.BodySize.Y * 0.2f, -design.BodySize.Z * 0.5f - 0.25f),
            MathUtil.Euler(0f, 180f, 0f));
        foreach (var x in new[] { -0.45f, 0.45f })
        {
            var jet = SceneKit.Empty("Jet", burner.Transform, new Vector3(x * design.BodySize.X * 0.5f, 0f, 0f));
            var flame = jet.AddComponent<ParticleEffect>().Configure(ParticleLook.ExhaustFlame);
            flame.StartSize = 0.5f;
            flame.EndSize = 0.12f;
            flame.Lifetime = 0.3f;
            flame.Speed = 7f;
            flame.Rate = 90f;
            flame.Seed = x < 0 ? 3 : 7;
        }
        burner.SetActive(false);
        var nitro = car.AddComponent<VehicleNitro>();
        nitro.AfterBurner = burner;
        nitro.minFOV = 60f;
        nitro.MaxFOV = 78f;

        // The rocket pod on the roof.
        var launcherObject = SceneKit.Empty("Launcher", t, new Vector3(0f, roofY + 0.2f, design.CabinOffset + 0.1f));
        var pod = new Material(design.Name + " Pod", Palette.Graphite) { Gloss = 0.6f };
        var tip = new Material(design.Name + " Pod Tip", Palette.Gold) { Emission = Color.FromHex("#7A5A10") };
        SceneKit.Part(launcherObject.Transform, "Pod", Mesh.Box, pod, Vector3.Zero, new Vector3(0.5f, 0.26f, 1.0f));
        foreach (var x in new[] { -0.12f, 0.12f })
        {
            var tube = SceneKit.Part(launcherObject.Transform, "Tube", Mesh.Cylinder, tip, new Vector3(x, 0.02f, 0.45f), new Vector3(0.16f, 0.2f, 0.16f));
            tube.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        }
        var launcher = launcherObject.AddComponent<WeaponLauncher>();
        launcher.ProjectileTemplate = rocket;
        // The rockets leave a metre ahead of the nose at the middle of a chassis, as the rivals'
        // do: from the pod's own height they fly level over every roof in the arena.
        launcher.MuzzleOffset = new Vector3(0f, RivalGunner.MuzzleHeight(design) - (roofY + 0.2f), design.BodySize.Z * 0.5f - design.CabinOffset + 0.9f);
        launcher.Ammunition = 40;

        PlayerCarCombat.Equip(car);

        // What the garage changes: the paint on the body, the livery layer over it, the bumpers.
        var applier = car.AddComponent<VX_ModApplier>();
        var bodyParts = car.Transform.Find("Body")!;
        applier.bodyRenderer = bodyParts.Find("Chassis")?.SceneObject.GetComponent<MeshRenderer>();
        applier.materialIndex = 0;
        applier.chassisRenderers = new List<MeshRenderer?>
        {
            applier.bodyRenderer, bodyParts.Find("Roof")?.SceneObject.GetComponent<MeshRenderer>(),
        };
        var livery = new Material(design.Name + " Livery", new Color(1f, 1f, 1f, 0.996f)) { Gloss = 0.7f };
        var layer = SceneKit.Part(bodyParts, "Livery", LiveryMesh.Build(design), livery, Vector3.Zero, Vector3.One);
        // Drawn in the same pass as the body (after it, as its child comes later), so its clear
        // parts never hide the paint underneath; its shadow is the body's own.
        layer.Visible = false;
        applier.bodyRenderer1 = layer;
        applier.accentRenderers = accents;
        var (front, back) = BumperKit.Build(car, design);
        applier.frontBumpers = front;
        applier.backBumpers = back;
        // After the applier, so the car's own kept bumpers win over the shared choice.
        car.AddComponent<KeptLook>().CarName = SceneObject.CopyNameOf(car.Name);
        return car;
    }

    /// <summary>Wheel arches and side skirts with softened edges: the chunky toy look. Returns the parts that follow the paint.</summary>
    private static List<MeshRenderer?> ToyDetails(SceneObject car, CarDesign design)
    {
        var accents = new List<MeshRenderer?>();
        var body = car.Transform.Find("Body")?.SceneObject;
        if (body == null) return accents;
        var paint = new Material(design.Name + " Arch", design.BodyColor * 0.82f) { Gloss = 0.6f };
        var trim = new Material(design.Name + " Skirt", design.TrimColor) { Gloss = 0.4f };
        var hx = design.Track * 0.5f;
        var hz = design.WheelBase * 0.5f;
        var archY = design.BodyLift + design.BodySize.Y * 0.15f;
        foreach (var x in new[] { -1f, 1f })
        {
            foreach (var z in new[] { -1f, 1f })
            {
                // A flattened cylinder just behind the tyre's outer face: the tyre stays in sight
                // in front of it and the part above the tyre reads as a rounded arch. (Standing
                // proud of the tyre, it read as a huge painted wheel.)
                var arch = SceneKit.Part(body.Transform, "Arch", Mesh.Cylinder, paint, new Vector3(x * (hx - 0.04f), archY, z * hz),
                    new Vector3(design.WheelRadius * 2.25f, design.WheelWidth, design.WheelRadius * 2.25f));
                arch.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
                accents.Add(arch);
            }
            SceneKit.Part(body.Transform, "Skirt", Mesh.Box, trim, new Vector3(x * (design.BodySize.X * 0.5f + 0.03f), design.BodyLift - design.BodySize.Y * 0.32f, 0f),
                new Vector3(0.08f, 0.16f, design.WheelBase - design.WheelRadius * 2.4f));
        }
        // Bevels: the body's top edges drawn as slim rounded rails.
        foreach (var x in new[] { -1f, 1f })
        {
            var rail = SceneKit.Part(body.Transform, "Bevel", Mesh.Cylinder, paint, new Vector3(x * design.BodySize.X * 0.47f, design.BodyLift + design.BodySize.Y * 0.45f, 0f),
                new Vector3(0.16f, design.BodySize.Z * 0.49f, 0.16f));
            rail.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
            accents.Add(rail);
        }
        return accents;
    }

    /// <summary>The ten cars, cheapest first: looks, weight and tuning rise with the price.</summary>
    public static CarDesign[] Designs() => new[]
    {
        new CarDesign
        {
            Name = "Pebble", BodyColor = Palette.Orange, AccentColor = Palette.Navy,
            BodySize = new Vector3(1.8f, 0.6f, 3.7f), CabinSize = new Vector3(1.55f, 0.6f, 1.9f), CabinOffset = -0.2f,
            WheelRadius = 0.4f, WheelBase = 2.4f, Track = 1.7f, Mass = 1100f,
            EngineTorque = 3200f, BrakeTorque = 4000f, MaxSpeed = 140f, NitroAmount = 2f,
        },
        new CarDesign
        {
            Name = "Hornet", BodyColor = Palette.Gold, AccentColor = Palette.Coal,
            BodySize = new Vector3(1.85f, 0.5f, 4.0f), CabinSize = new Vector3(1.45f, 0.45f, 1.6f), CabinOffset = -0.45f,
            WheelRadius = 0.37f, WheelBase = 2.6f, Track = 1.72f, Spoiler = true, Mass = 1050f,
            EngineTorque = 3400f, BrakeTorque = 4200f, MaxSpeed = 150f, NitroAmount = 2.2f,
        },
        new CarDesign
        {
            Name = "Pickle", BodyColor = Palette.Mint, AccentColor = Color.FromHex("#203040"),
            BodySize = new Vector3(1.95f, 0.7f, 4.4f), CabinSize = new Vector3(1.7f, 0.6f, 1.5f), CabinOffset = 0.5f,
            WheelRadius = 0.45f, WheelBase = 2.8f, Track = 1.8f, Mass = 1350f,
            EngineTorque = 3700f, BrakeTorque = 4400f, MaxSpeed = 150f, NitroAmount = 2.4f, Drive = DriveWheels.Rear,
        },
        new CarDesign
        {
            Name = "Comet", BodyColor = Palette.Sky, AccentColor = Color.FromHex("#101828"),
            BodySize = new Vector3(1.9f, 0.45f, 4.3f), CabinSize = new Vector3(1.4f, 0.42f, 1.7f), CabinOffset = -0.3f,
            WheelRadius = 0.36f, WheelBase = 2.75f, Track = 1.78f, Spoiler = true, Mass = 1150f,
            EngineTorque = 3800f, BrakeTorque = 4600f, MaxSpeed = 165f, NitroAmount = 2.5f,
        },
        new CarDesign
        {
            Name = "Rhino", BodyColor = Color.FromHex("#8D99AE"), AccentColor = Color.FromHex("#2B2D42"),
            BodySize = new Vector3(2.15f, 0.8f, 4.5f), CabinSize = new Vector3(1.85f, 0.65f, 2.2f), CabinOffset = -0.2f,
            WheelRadius = 0.5f, WheelBase = 2.85f, Track = 1.95f, RoofLight = true, Mass = 1700f,
            EngineTorque = 4600f, BrakeTorque = 5200f, MaxSpeed = 145f, NitroAmount = 2.8f,
        },
        new CarDesign
        {
            Name = "Mantis", BodyColor = Palette.Violet, AccentColor = Palette.Cloud,
            BodySize = new Vector3(1.9f, 0.48f, 4.2f), CabinSize = new Vector3(1.3f, 0.4f, 1.4f), CabinOffset = -0.7f,
            WheelRadius = 0.38f, WheelBase = 2.7f, Track = 1.8f, Spoiler = true, Mass = 1120f,
            EngineTorque = 4100f, BrakeTorque = 5000f, MaxSpeed = 175f, NitroAmount = 2.8f, Drive = DriveWheels.Rear,
        },
        new CarDesign
        {
            Name = "Cherry", BodyColor = Palette.KerbRed, AccentColor = Color.FromHex("#1D3557"),
            BodySize = new Vector3(1.95f, 0.55f, 4.1f), CabinSize = new Vector3(1.6f, 0.5f, 2.1f), CabinOffset = -0.15f,
            WheelRadius = 0.4f, WheelBase = 2.65f, Track = 1.82f, RoofLight = true, Mass = 1250f,
            EngineTorque = 4400f, BrakeTorque = 5200f, MaxSpeed = 180f, NitroAmount = 3f,
        },
        new CarDesign
        {
            Name = "Goblin", BodyColor = Color.FromHex("#B5E61D"), AccentColor = Color.FromHex("#22302A"),
            BodySize = new Vector3(2.0f, 0.75f, 3.9f), CabinSize = new Vector3(1.6f, 0.7f, 1.6f), CabinOffset = -0.55f,
            WheelRadius = 0.55f, WheelBase = 2.5f, Track = 1.95f, Spoiler = true, Mass = 1400f,
            EngineTorque = 4800f, BrakeTorque = 5400f, MaxSpeed = 170f, NitroAmount = 3.2f,
            Suspension = new SuspensionSpring(38000f, 4200f, 0.5f), SuspensionDistance = 0.32f,
        },
        new CarDesign
        {
            Name = "Viper", BodyColor = Color.FromHex("#FF5DA2"), AccentColor = Color.FromHex("#141B2D"),
            BodySize = new Vector3(1.95f, 0.44f, 4.5f), CabinSize = new Vector3(1.35f, 0.4f, 1.5f), CabinOffset = -0.4f,
            WheelRadius = 0.37f, WheelBase = 2.9f, Track = 1.85f, Spoiler = true, Mass = 1180f,
            EngineTorque = 4900f, BrakeTorque = 5600f, MaxSpeed = 195f, NitroAmount = 3.4f,
        },
        new CarDesign
        {
            Name = "Titan", BodyColor = Palette.Cloud, AccentColor = Palette.Orange,
            BodySize = new Vector3(2.25f, 0.85f, 4.7f), CabinSize = new Vector3(1.9f, 0.7f, 2.3f), CabinOffset = -0.3f,
            WheelRadius = 0.55f, WheelBase = 3.0f, Track = 2.0f, RoofLight = true, Spoiler = true, Mass = 1800f,
            EngineTorque = 5800f, BrakeTorque = 6200f, MaxSpeed = 185f, NitroAmount = 3.6f,
            Suspension = new SuspensionSpring(42000f, 4600f, 0.5f),
        },
    };
}
