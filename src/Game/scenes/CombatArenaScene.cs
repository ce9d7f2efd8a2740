using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A bare arena for the combat rules alone: the board, and cars made of a box with the four
/// children a car has (the fourth is the flag mount). The combat tests build it under the arena's
/// name, where the car healths act, add their cars and deliver contacts and triggers by hand at
/// exact speeds; the desktop opens it as "Combat Arena", with a line-up to look at.
/// </summary>
public static class CombatArenaScene
{
    public const string Name = "Combat Arena";

    private static readonly Material CarPaint = new("Combat Car", Palette.Orange) { Gloss = 0.5f };
    private static readonly Material RivalPaint = new("Combat Rival", Palette.Sky) { Gloss = 0.5f };
    private static readonly Material FlagCloth = new("Combat Flag", Palette.Danger) { Gloss = 0.2f };

    /// <summary>The board and its labels; returns the board.</summary>
    public static RankManager Build()
    {
        var screen = UIFactory.Canvas("Board").Transform;
        var rank = new SceneObject("Board").AddComponent<RankManager>();
        rank.txtRanks = Labels(screen, "Name", 9, 24f);
        rank.txtRanks1 = Labels(screen, "Score", 9, 300f);
        rank.Pos = Labels(screen, "Pos", 9, 1640f);
        rank.Pannel = new SceneObject("Panel").AddComponent<Image>();
        rank.Halves = new SceneObject[8];
        for (var i = 0; i < 8; i++)
        {
            rank.Halves[i] = new SceneObject("Half" + i);
            rank.Halves[i].SetActive(false);
        }
        return rank;
    }

    /// <summary>What the desktop shows: the board over a floor with the player, three opponents and the free flag.</summary>
    public static void BuildLineUp()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Color = Palette.Sunlight;
        SceneKit.Solid(null, "Floor", Mesh.Box, new Material("Floor", Palette.Asphalt) { Gloss = 0.15f }, new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120));
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0f, 9f, -16f);
        cam.Transform.LookAt(new Vector3(0f, 0.5f, 3f));
        cam.AddComponent<Camera>().FieldOfView = 55f;

        Build();
        PlayerCar(new Vector3(0, 0.5f, -4));
        for (var i = 0; i < 3; i++) Opponent("Rival" + (i + 1), new Vector3(-6f + 6f * i, 0.5f, 6f));
        Flag(new Vector3(0, 1.2f, 1.5f));
    }

    private static Label[] Labels(Transform screen, string name, int n, float x)
    {
        var labels = new Label[n];
        for (var i = 0; i < n; i++)
            labels[i] = UIFactory.Label(screen, name + i, "", Vector2.Zero, new Vector2(x, 24f + 40f * i), new Vector2(240f, 38f), 28f,
                Palette.Cloud, HorizontalAlign.Left);
        return labels;
    }

    /// <summary>A car body: a box collider and the three children before the flag mount, then the mount.</summary>
    public static SceneObject Car(string name, string tag, Vector3 at)
    {
        var car = new SceneObject(name) { Tag = tag };
        car.Transform.Position = at;
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        for (var i = 0; i < 3; i++)
        {
            var part = SceneKit.Empty("Part" + i, car.Transform);
            // The first part shows the body's box, so the car can be seen.
            if (i == 0)
            {
                part.Transform.LocalScale = new Vector3(2f, 1f, 4f);
                SceneKit.Draw(part, Mesh.Box, tag == Tags.Player ? CarPaint : RivalPaint);
            }
        }
        SceneKit.Empty("FlagPoint", car.Transform, new Vector3(0, 2, 0));
        return car;
    }

    public static EnemyHealth Opponent(string name, Vector3 at = default)
    {
        var car = Car(name, Tags.Enemy, at);
        var health = car.AddComponent<EnemyHealth>();
        health.EnemyFlagPoint = car.Transform.GetChild(3);
        health.ExplosionEffect = CombatEffects.ExplosionTemplate();
        return health;
    }

    public static PlayerHealth PlayerCar(Vector3 at = default)
    {
        var car = Car("Player", Tags.Player, at);
        var health = car.AddComponent<PlayerHealth>();
        health.PlayerFlagPoint = car.Transform.GetChild(3).SceneObject;
        return health;
    }

    /// <summary>The free flag: a body with a solid box, as the arena puts it.</summary>
    public static SceneObject Flag(Vector3 at)
    {
        var flag = new SceneObject("Flag") { Tag = Tags.Flag };
        flag.Transform.Position = at;
        flag.AddComponent<Rigidbody>().UseGravity = false;
        flag.AddComponent<BoxCollider>();
        flag.AddComponent<checkFlag>();
        SceneKit.Part(flag.Transform, "Cloth", Mesh.Box, FlagCloth, Vector3.Zero, new Vector3(0.3f, 1f, 0.8f));
        return flag;
    }
}
