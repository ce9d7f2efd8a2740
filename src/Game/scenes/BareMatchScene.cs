/*
 * Builds the smallest set of objects the match controller can be wired to, all in code and in one
 * pass. Build first lays out the world (light, floor, camera, spawn point, spawner, flag,
 * controls), then a canvas, and last the controller, whose fields are filled from those objects.
 * Three local functions make the labels, panels and buttons; the first two share one row counter,
 * so the order of the calls is the order on screen. The caller gets the main pieces back in a
 * Parts object and need not search the scene for them.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A bare match for looking at the match flow alone: a floor, the spawn point, a camera, and the
/// match controller with every label and panel it drives, listed on a plain canvas, with no
/// opponents. The match tests play in it under the arena's name (the rules that act only in the
/// arena then act); the desktop opens it as "Bare Match".
/// </summary>
public static class BareMatchScene
{
    public const string Name = "Bare Match";

    /// <summary>The pieces a test (or a look) reaches for.</summary>
    public sealed class Parts
    {
        public required gameHandler Handler { get; init; }
        public required SpawnCar Spawner { get; init; }
        public required SceneObject Controls { get; init; }
        public required SceneObject Flag { get; init; }
        public required Camera Camera { get; init; }
    }

    public static Parts Build()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Color = Palette.Sunlight;

        var floor = new SceneObject("Floor");
        // The box is 1 thick and centred at -0.5, so its top face lies at y = 0 and the spawn
        // point stands 0.8 above it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(400, 1, 400);
        floor.AddComponent<BoxCollider>();
        SceneKit.Draw(floor, Mesh.Box, new Material("Floor", Palette.Asphalt) { Gloss = 0.15f });

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0f, 6f, -13f);
        // Aims at the same point as the spawn position below; move one and the other must follow
        // to keep the car in the middle of the view.
        cam.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;

        var spawn = new SceneObject("SpawnPoint");
        spawn.Transform.Position = new Vector3(0, 0.8f, 0);

        var spawner = new SceneObject("PlayerSpawner").AddComponent<SpawnCar>();
        spawner.spawnLocation = spawn.Transform;

        // Only a tagged object: unlike the arena's flag it has no body, collider or checkFlag, so
        // nothing can touch it.
        var flag = new SceneObject("Flag") { Tag = Tags.Flag };
        var controls = new SceneObject("DrivingControls");

        var screen = UIFactory.Canvas("MatchLabels").Transform;
        var row = 0;
        // Each label the controller writes, captioned with its field's name.
        Label Label(string name)
        {
            // The counter rises after use: the first label sits at 20, the second at 58, and the
            // fourteenth at 20 + 38 × 13 = 514.
            var y = 20f + 38f * row++;
            var caption = UIFactory.Label(screen, name + " Caption", name, Vector2.Zero, new Vector2(24f, y), new Vector2(300f, 36f), 22f,
                Palette.PaleGold, HorizontalAlign.Left);
            caption.Shadow = false;
            var value = UIFactory.Label(screen, name, "", Vector2.Zero, new Vector2(330f, y), new Vector2(1500f, 36f), 26f, Palette.Cloud, HorizontalAlign.Left);
            // Rows are 38 apart and a label is 36 high, so a wrapped second line would run into
            // the row below.
            value.Wrap = false;
            return value;
        }
        SceneObject Panel(string name)
        {
            var o = UIFactory.Panel(screen, name, new Vector2(1f, 0f), new Vector2(-24f, 20f + 60f * row++), new Vector2(360f, 50f)).SceneObject;
            UIFactory.Label(o.Transform, "Caption", name, Vector2.Zero, Vector2.Zero, Vector2.Zero, 26f).Rect.Stretch();
            // Panels start hidden, so one that shows has been switched on since the build.
            o.SetActive(false);
            return o;
        }
        SceneObject PulsingButton(string name)
        {
            var o = UIFactory.Element(screen, name, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(200f, 60f)).SceneObject;
            // The pulse is attached but off, so the button rests until something enables it.
            o.AddComponent<BubbleFast>().Enabled = false;
            return o;
        }

        var h = new SceneObject("GameHandler").AddComponent<gameHandler>();
        h.SC = spawner;
        h.Flag = flag;
        h.GamePLayControles = new[] { controls };
        h.GameFailDelay = 2f;
        h.TimeText = Label("TimeText");
        // The object and its caption are named "LevelInfo", without the field's "1Text"; a search
        // by name must use the shorter form.
        h.LevelInfo1Text = Label("LevelInfo");
        h.PlayerScore = Label("PlayerScore");
        h.CarsDestroyed = Label("CarsDestroyed");
        h.objectiveText = Label("objectiveText");
        h.LevelCompleteStatusText = Label("LevelCompleteStatusText");
        h.LabelText = Label("LabelText");
        h.PlayerWreak1 = Label("PlayerWreak1");
        h.Earnig = Label("Earnig");
        h.NetEarnig = Label("NetEarnig");
        h.shopText = Label("shopText");
        h.position1 = Label("position1");
        h.position2 = Label("position2");
        h.position3 = Label("position3");
        // Panels count from zero again; without this the first would start at 20 + 60 × 14 = 860
        // instead of 20.
        row = 0;
        h.ObjectivePannel = Panel("ObjectivePannel");
        h.PausePanel = Panel("PausePanel");
        h.LevelComplete = Panel("LevelComplete");
        h.LevelFail = Panel("LevelFail");
        h.LoadingScreen = Panel("LoadingScreen");
        h.HomeBtn = PulsingButton("HomeBtn");
        h.RestartBtn = PulsingButton("RestartBtn");
        return new Parts { Handler = h, Spawner = spawner, Controls = controls, Flag = flag, Camera = camera };
    }
}
