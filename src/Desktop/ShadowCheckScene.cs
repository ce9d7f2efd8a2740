using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// "Shadow Check": two tall posts on a plain floor under a low sun, seen from steeply above, so
/// their long shadows cross. Where they cross the floor should be exactly as dark as under one.
/// Fog, lamps and highlights are off so the floor reads as one colour lit and one in shadow.
/// Smoke rises in the left part of the view, away from the shadows, to show blended effects.
/// </summary>
internal static class ShadowCheckScene
{
    public const string Name = "Shadow Check";

    public static void Build(Scene scene)
    {
        var look = new SceneObject("Scene Look").AddComponent<SceneLook>();
        look.Fog = false;
        look.SkyColor = Color.FromHex("#7EC3F0");
        look.HorizonColor = Color.FromHex("#DCEBF5");
        look.AmbientColor = new Color(0.45f, 0.45f, 0.45f);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1f, -1.2f, 0.3f)), MathUtil.Up);
        sun.AddComponent<Light>().Intensity = 0.8f;

        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), new Material("Floor", Color.FromHex("#D8D8D8")) { Gloss = 0f });
        var post = new Material("Post", Color.FromHex("#D83A3A")) { Gloss = 0f };
        Box("Post", new Vector3(-3f, 3f, 0f), new Vector3(1.5f, 6f, 1.5f), post);
        Box("Post", new Vector3(0f, 3f, 1f), new Vector3(1.5f, 6f, 1.5f), post);

        var smoke = new SceneObject("Smoke");
        smoke.Transform.Position = new Vector3(-14f, 0.5f, -6f);
        smoke.Transform.Rotation = MathUtil.Euler(-90f, 0, 0);
        smoke.AddComponent<ParticleEffect>().Configure(ParticleLook.Smoke).Seed = 3;

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // Steeply down, not straight: particles are upright billboards.
        cam.Transform.Position = new Vector3(0f, 28f, -14f);
        cam.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0f, -28f, 14f)), MathUtil.Up);
        cam.AddComponent<Engine.Camera>().FieldOfView = 40f;
    }

    private static void Box(string name, Vector3 at, Vector3 size, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = material;
    }
}
