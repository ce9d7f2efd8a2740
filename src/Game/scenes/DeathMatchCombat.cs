using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>Fills the arena with what makes it a fight: opponents and their respawner, waypoints, the board.</summary>
public static class DeathMatchCombat
{
    public const int PoolSize = 8;
    /// <summary>Opponents on the field at once at the NORMAL difficulty.</summary>
    public const int MaxCars = 5;

    /// <summary>How far the patrolling opponent looks for someone to ram at the NORMAL difficulty.</summary>
    public const float PatrolDetectionRange = 35f;

    public static void AddTo(DeathMatchContext context)
    {
        var hud = context.Hud ?? UIFactory.Canvas("MatchHud", sortOrder: 10).SceneObject;

        // The layout is drawn for the full arena; a smaller one (a test's) gets it scaled down.
        var plan = context.Plan;
        var difficulty = context.Difficulty;
        var scale = context.ArenaHalfSize / plan.Half;

        var board = RankBoard.Build(hud.Transform, new Vector2(-24f, 150f));
        EnsurePlayerSlider(hud);

        var path = BuildPath("Waypoints", plan.Route, scale, manager: true);
        var patrol = BuildPath("PatrolWaypoints", plan.PatrolRoute, scale, manager: false);
        var explosion = CombatEffects.ExplosionTemplate();
        // The HUD's top row: the points keep off it, the rivals' tags fade under it, the flag marker shows through it.
        var panels = new List<UIRect> { board.GetComponent<UIRect>()! };
        foreach (var name in new[] { "HUD/StatsPanel", "HUD/ClockPanel", "HUD/CoinPill", "HUD/PauseButton" })
            if (hud.Transform.Find(name)?.SceneObject.GetComponent<UIRect>() is { } panel) panels.Add(panel);
        var hitPanels = panels.ToArray();
        // The driver's gauges and radar sit low: tags fade under them and the flag's marker and
        // arrow keep off them, but the hit points, which keep below a panel, need not.
        panels.AddRange(context.DriverPanels);
        var labels = UIFactory.Canvas("CarTags", sortOrder: 5).Transform;
        labels.SceneObject.AddComponent<TagSpacer>().Panels = panels.ToArray();

        var respawner = new SceneObject("EnemySpawner").AddComponent<spawnEnemyCars>();
        var field = difficulty.FieldSize;
        respawner.MaxCars = field;
        respawner.EnemyCarsPrefabs = new SceneObject[PoolSize];
        respawner.CarSpawnPoint = new Transform[PoolSize];
        for (var i = 0; i < PoolSize; i++)
        {
            var point = SpawnPoint(plan, i, scale);
            respawner.CarSpawnPoint[i] = point;
            // The last car of the starting field decides, by its distance to the player, whether
            // the field hunts the player: it patrols round the player's start.
            var decider = i == field - 1;
            var car = OpponentCars.Build(i, point, explosion, decider ? patrol : path, labels, difficulty).SceneObject;
            // It keeps to its beat rather than wander off after every rival it glimpses.
            if (decider) car.GetComponent<ComputerDriver>()!.DetectionRange = difficulty.PatrolDetectionRange;
            // The pool is larger than the field: the last cars wait switched off for a wreck.
            if (i >= field) car.SetActive(false);
            respawner.EnemyCarsPrefabs[i] = car;
        }

        HitFeedback.Build().KeepOff = hitPanels;

        if (context.Flag != null)
        {
            PrepareFlag(context.Flag);
            var marker = FlagMarker.Build(context.Flag, new[] { board.GetComponent<UIRect>()! }.Concat(context.DriverPanels).ToArray());
            marker.SeeThrough = panels.ToArray();
        }
        if (context.Options.ShowcaseWreckFrame is { } frame) new SceneObject("WreckShowcase").AddComponent<WreckShowcase>().Frame = frame;
    }

    // Each opponent's start, facing the middle.
    private static Transform SpawnPoint(ArenaPlan plan, int i, float scale)
    {
        var spot = plan.OpponentSpawns[i % plan.OpponentSpawns.Count];
        var at = spot with { X = spot.X * scale, Z = spot.Z * scale };
        var point = new SceneObject("EnemySpawn" + (i + 1));
        point.Transform.SetPositionAndRotation(at, ArenaLayout.FacingMiddle(at));
        return point.Transform;
    }

    // A route the computer drivers cruise when nobody is in range; the main one carries the scene's waypoint manager.
    private static WaypointRoute BuildPath(string name, IReadOnlyList<Vector3> points, float scale, bool manager)
    {
        var root = new SceneObject(name);
        if (manager) root.AddComponent<WaypointsManager>();
        var route = root.AddComponent<WaypointRoute>();
        var marker = new Material("WaypointMarker", new Color(1f, 0.4f, 0.8f, 0.6f)) { Unlit = true };
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var w = SceneKit.Empty("Waypoint" + (i + 1), root.Transform, p with { X = p.X * scale, Z = p.Z * scale });
            SceneKit.Draw(w, Mesh.Sphere, marker);
            w.AddComponent<Waypoint>();
        }
        return route;
    }

    private static void EnsurePlayerSlider(SceneObject hud)
    {
        var found = new List<Slider>();
        hud.CollectInChildren(found, includeInactive: true);
        if (found.Exists(s => s.CompareTag(Tags.PlayerSlider))) return;

        var frame = UIFactory.Panel(hud.Transform, "PlayerHealthFrame", new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(440f, 86f));
        var caption = UIFactory.Label(frame.Transform, "Caption", "HEALTH", new Vector2(0f, 0f), new Vector2(22f, 6f), new Vector2(200f, 34f),
            26f, Color.FromHex("#A8F0BC"), HorizontalAlign.Left);
        caption.Shadow = false;
        var slider = UIFactory.Slider(frame.Transform, "PlayerSlider", new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(396f, 30f), 0f, 100f, 100f);
        slider.Tag = Tags.PlayerSlider;
        slider.Interactable = false;
        slider.FillColor = Palette.Health;
        slider.HandleColor = new Color(1f, 1f, 1f, 0f);
    }

    private static void PrepareFlag(SceneObject flag)
    {
        flag.Tag = Tags.Flag;
        if (flag.GetComponent<Rigidbody>() == null) flag.AddComponent<Rigidbody>();
        if (flag.GetComponent<BoxCollider>() == null) flag.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 2.4f, 1.2f);
        if (flag.GetComponent<checkFlag>() == null) flag.AddComponent<checkFlag>();
    }
}
