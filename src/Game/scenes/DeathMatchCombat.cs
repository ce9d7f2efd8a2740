using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>Fills the arena with what makes it a fight: opponents and their respawner, waypoints, the board.</summary>
public static class DeathMatchCombat
{
    public const int PoolSize = 8;
    public const int MaxCars = 5;

    public static void AddTo(DeathMatchContext context)
    {
        var half = context.ArenaHalfSize;
        var hud = context.Hud ?? UIFactory.Canvas("MatchHud", sortOrder: 10).SceneObject;

        RankBoard.Build(hud.Transform, new Vector2(-24f, 150f));
        EnsurePlayerSlider(hud);

        var path = BuildPath(half);
        var explosion = CombatEffects.ExplosionTemplate();
        var labels = UIFactory.Canvas("CarTags", sortOrder: 5).Transform;

        var respawner = new SceneObject("EnemySpawner").AddComponent<spawnEnemyCars>();
        respawner.MaxCars = MaxCars;
        respawner.EnemyCarsPrefabs = new SceneObject[PoolSize];
        respawner.CarSpawnPoint = new Transform[PoolSize];
        for (var i = 0; i < PoolSize; i++)
        {
            var point = SpawnPoint(i, half);
            respawner.CarSpawnPoint[i] = point;
            var car = OpponentCars.Build(i, point, explosion, path, labels).SceneObject;
            // The pool is larger than the field: the last cars wait switched off for a wreck.
            if (i >= MaxCars) car.SetActive(false);
            respawner.EnemyCarsPrefabs[i] = car;
        }

        HitFeedback.Build();

        if (context.Flag != null)
        {
            PrepareFlag(context.Flag);
            FlagMarker.Build(context.Flag);
        }
        if (context.Options.ShowcaseWreckFrame is { } frame) new SceneObject("WreckShowcase").AddComponent<WreckShowcase>().Frame = frame;
    }

    // Spawn points on a ring inside the walls, every car facing the centre.
    private static Transform SpawnPoint(int i, float half)
    {
        var angle = (i + 0.5f) / PoolSize * MathF.Tau;
        var r = half * 0.72f;
        var at = new Vector3(MathF.Sin(angle) * r, 0.9f, MathF.Cos(angle) * r);
        var point = new SceneObject("EnemySpawn" + (i + 1));
        point.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(-at with { Y = 0f }, MathUtil.Up));
        return point.Transform;
    }

    // A loop round the arena; the computer drivers cruise along it when nobody is in range.
    private static WaypointRoute BuildPath(float half)
    {
        var root = new SceneObject("Waypoints");
        root.AddComponent<WaypointsManager>();
        var route = root.AddComponent<WaypointRoute>();
        var marker = new Material("WaypointMarker", new Color(1f, 0.4f, 0.8f, 0.6f)) { Unlit = true };
        const int points = 12;
        var r = half * 0.55f;
        for (var i = 0; i < points; i++)
        {
            var angle = i / (float)points * MathF.Tau;
            // A rounded square: the cars swing wide in the corners.
            var s = MathF.Sin(angle);
            var c = MathF.Cos(angle);
            var k = 1f / MathF.Max(MathF.Abs(s), MathF.Abs(c));
            var blend = 0.6f + 0.4f * k;
            var w = SceneKit.Empty("Waypoint" + (i + 1), root.Transform, new Vector3(s * r * blend, 0.5f, c * r * blend));
            SceneKit.Draw(w, Mesh.Sphere, marker);
            w.AddComponent<Waypoint>();
        }
        return route;
    }

    private static void EnsurePlayerSlider(SceneObject hud)
    {
        var found = new List<Slider>();
        hud.CollectInChildren(found, includeInactive: true);
        if (found.Exists(s => s.CompareTag(PlayerHealth.PlayerSliderTag))) return;

        var frame = UIFactory.Panel(hud.Transform, "PlayerHealthFrame", new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(440f, 86f));
        var caption = UIFactory.Label(frame.Transform, "Caption", "HEALTH", new Vector2(0f, 0f), new Vector2(22f, 6f), new Vector2(200f, 34f),
            26f, Color.FromHex("#A8F0BC"), HorizontalAlign.Left);
        caption.Shadow = false;
        var slider = UIFactory.Slider(frame.Transform, "PlayerSlider", new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(396f, 30f), 0f, 100f, 100f);
        slider.Tag = PlayerHealth.PlayerSliderTag;
        slider.Interactable = false;
        slider.FillColor = Palette.Health;
        slider.HandleColor = new Color(1f, 1f, 1f, 0f);
    }

    private static void PrepareFlag(SceneObject flag)
    {
        flag.Tag = FlagRules.FlagTag;
        if (flag.GetComponent<Rigidbody>() == null) flag.AddComponent<Rigidbody>();
        if (flag.GetComponent<BoxCollider>() == null) flag.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 2.4f, 1.2f);
        if (flag.GetComponent<checkFlag>() == null) flag.AddComponent<checkFlag>();
    }
}
