using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The opponents of the arena: eight cars, each with its own name, colours and build, driven by
/// the computer. Built straight into the scene with their health, chase switch, track marker,
/// health bar and flag mount.
/// </summary>
public static class OpponentCars
{
    /// <summary>Name, body colour, accent colour and build of each opponent.</summary>
    public static readonly (string Name, string Body, string Accent, Shape Shape)[] Roster =
    {
        ("Blaze", "#FF6B35", "#2B2D42", Shape.Coupe),
        ("Rhino", "#6C757D", "#F8F9FA", Shape.Brute),
        ("Viper", "#2EC4B6", "#1B1B3A", Shape.Racer),
        ("Brick", "#C1121F", "#FDF0D5", Shape.Brute),
        // The fifth car of the field patrols round the player's start: a quick one.
        ("Hornet", "#FFD23F", "#1A1A1A", Shape.Racer),
        ("Comet", "#7B2CBF", "#E0AAFF", Shape.Coupe),
        ("Jolt", "#3A86FF", "#FFBE0B", Shape.Coupe),
        ("Moss", "#52B788", "#081C15", Shape.Brute),
    };

    public enum Shape { Coupe, Racer, Brute }

    /// <summary>How the computer drives: fast enough to catch the player, not so hard that it can't be outfought.</summary>
    public static void Tune(ComputerDriver driver, Shape build) => Tune(driver, build, MatchDifficulty.Normal);

    /// <summary>How the computer drives at a difficulty.</summary>
    public static void Tune(ComputerDriver driver, Shape build, MatchDifficulty difficulty)
    {
        driver.TargetTag = Tags.Player;
        driver.DetectionRange = difficulty.DetectionRange;
        driver.CruiseSpeed = build == Shape.Racer ? difficulty.RacerCruiseSpeed : difficulty.CruiseSpeed;
        driver.NitroDistance = difficulty.NitroDistance;
        driver.StuckTime = difficulty.StuckTime;
        driver.BackOutTime = difficulty.BackOutTime;
        driver.SearchInterval = difficulty.ReactionTime;
        driver.RamLead = difficulty.RamLead;
    }

    public static CarDesign Design(int index)
    {
        var (name, body, accent, build) = Roster[index];
        var design = new CarDesign
        {
            Name = name,
            Tag = Tags.Enemy,
            BodyColor = Color.FromHex(body),
            AccentColor = Color.FromHex(accent),
        };
        switch (build)
        {
            case Shape.Racer:
                design.BodySize = new Vector3(1.85f, 0.45f, 4.3f);
                design.CabinSize = new Vector3(1.45f, 0.42f, 1.7f);
                design.CabinOffset = -0.45f;
                design.Spoiler = true;
                design.Mass = 1050f;
                design.EngineTorque = 2300f;
                design.MaxSpeed = 125f;
                break;
            case Shape.Brute:
                design.BodySize = new Vector3(2.1f, 0.7f, 4.3f);
                design.CabinSize = new Vector3(1.8f, 0.6f, 2.1f);
                design.CabinOffset = -0.1f;
                design.WheelRadius = 0.45f;
                design.RoofLight = true;
                design.Mass = 1500f;
                design.EngineTorque = 2600f;
                design.MaxSpeed = 105f;
                break;
            default:
                design.Mass = 1200f;
                design.EngineTorque = 2300f;
                design.MaxSpeed = 115f;
                break;
        }
        return design;
    }

    /// <summary>One opponent, in the scene being built, at its spawn pose.</summary>
    /// <summary>The board's keys of the opponents start here, clear of the player slots' ids.</summary>
    public const int RankIdBase = 100;

    public static EnemyHealth Build(int index, Transform spawn, SceneObject explosion, IWaypointRoute? route, Transform? labels) =>
        Build(index, spawn, explosion, route, labels, MatchDifficulty.Normal);

    public static EnemyHealth Build(int index, Transform spawn, SceneObject explosion, IWaypointRoute? route, Transform? labels,
        MatchDifficulty difficulty)
    {
        var look = CombatLook.Shared;
        var design = Design(index);
        var controller = CarFactory.BuildInScene(design, spawn.Position, spawn.Rotation);
        var car = controller.SceneObject;

        // The flag mount sits at child index 3, where the flag rules look for it.
        var mount = SceneKit.Empty("FlagPoint", car.Transform,
            new Vector3(0f, design.BodyLift + design.BodySize.Y + design.CabinSize.Y + 0.35f, design.CabinOffset - 0.6f));
        mount.Transform.SetSiblingIndex(PlayerCarCombat.FlagPointIndex);

        var driver = car.AddComponent<ComputerDriver>();
        Tune(driver, Roster[index].Shape, difficulty);
        driver.Route = route;

        var health = car.AddComponent<EnemyHealth>();
        health.ExplosionEffect = explosion;
        health.EnemyFlagPoint = mount.Transform;
        health.CurrerntRank = index;
        health.RankId = RankIdBase + index;
        health.HitDamage = difficulty.HitDamage;

        var chase = car.AddComponent<chaseChange>();
        chase.AIChange = driver;
        chase.Reach = difficulty.ChaseReach;
        car.AddComponent<FlagHunt>().Driver = driver;
        car.AddComponent<HoldUntilStart>().Driver = driver;
        car.AddComponent<TrackPoint>();
        if (difficulty.WeaponRate > 0f) RivalGunner.Arm(car, design, driver, difficulty);
        car.AddComponent<CarRecovery>().Fallback = spawn;

        var barHeight = design.BodyLift + design.BodySize.Y + design.CabinSize.Y + 1.1f;
        var bar = CarHealthBar.AddTo(car, barHeight, look);
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.SetValueWithoutNotify(100f);
        health.HealthSlider = slider;

        if (labels != null) health.Score = Tag(labels, car, design.Name, barHeight + 0.5f);
        return health;
    }

    // A name and score tag over the car, drawn flat on the screen.
    internal static Label Tag(Transform labels, SceneObject car, string name, float height)
    {
        var tag = UIFactory.Element(labels, name + "Tag", Vector2.Zero, Vector2.Zero, new Vector2(220f, 64f));
        tag.Pivot = new Vector2(0.5f, 1f);
        var follower = tag.SceneObject.AddComponent<ScreenFollower>();
        follower.Target = car.Transform;
        follower.Offset = new Vector3(0f, height, 0f);
        labels.SceneObject.GetComponent<TagSpacer>()?.Add(follower);
        var title = UIFactory.Label(tag.Transform, "Name", name, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(220f, 32f), 28f);
        title.Outline = true;
        var score = UIFactory.Label(tag.Transform, "Score", "Score :0", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(220f, 30f), 24f,
            Palette.PaleGold);
        score.Outline = true;
        return score;
    }
}
