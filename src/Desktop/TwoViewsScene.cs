using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// "Two Views": the window split down the middle between two cameras, the way split screen
/// will draw two players. The left camera looks at a red wall with a white cube before it, the
/// right one at a blue wall; a canvas bound to the right camera puts a yellow square in that
/// view's top-left corner. Each half must show only its own camera's picture, the cube must
/// stay square in its half-width view, and the square must sit in the right half.
/// </summary>
internal static class TwoViewsScene
{
    public const string Name = "Two Views";

    /// <summary>The yellow square's inset from its view's corner and its side, canvas units.</summary>
    public const float MarkInset = 40f;
    public const float MarkSide = 120f;

    public static void Build(Scene scene)
    {
        var look = new SceneObject("Scene Look").AddComponent<SceneLook>();
        look.Fog = false;
        look.SkyColor = Color.FromHex("#202020");
        look.HorizonColor = Color.FromHex("#202020");
        look.AmbientColor = new Color(1f, 1f, 1f);

        // Far apart, so neither camera sees the other's wall.
        var red = new Material("Red", Color.FromHex("#E02020")) { Unlit = true };
        var blue = new Material("Blue", Color.FromHex("#2040E0")) { Unlit = true };
        var white = new Material("White", Color.White) { Unlit = true };
        Box("Red Wall", new Vector3(0f, 0f, 20f), new Vector3(200f, 200f, 1f), red);
        Box("Cube", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f), white);
        Box("Blue Wall", new Vector3(1000f, 0f, 20f), new Vector3(200f, 200f, 1f), blue);

        var left = Camera("Left Camera", new Vector3(0f, 0f, 0f), new Rect(0f, 0f, 0.5f, 1f));
        left.SceneObject.Tag = Tags.MainCamera;
        var right = Camera("Right Camera", new Vector3(1000f, 0f, 0f), new Rect(0.5f, 0f, 0.5f, 1f));

        var canvas = UIFactory.Canvas("Right Canvas");
        canvas.View = right;
        UIFactory.Image(canvas.Transform, "Mark", Vector2.Zero, new Vector2(MarkInset), new Vector2(MarkSide), Color.FromHex("#FFE000"));
    }

    private static Engine.Camera Camera(string name, Vector3 at, Rect viewport)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var cam = o.AddComponent<Engine.Camera>();
        cam.FieldOfView = 40f;
        cam.Viewport = viewport;
        return cam;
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
