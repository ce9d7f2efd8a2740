using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A health bar floating above a car: a dark back and a coloured fill, flat boxes turned to the
/// screen by <see cref="rotatetowardCamera"/>. It shows the car's health (the player's or the
/// opponent's, whichever the car carries) and goes from green through yellow to red.
/// </summary>
public sealed class CarHealthBar : Component
{
    public const float Width = 2.2f;
    public const float Height = 0.26f;

    public Transform? Fill;
    public MeshRenderer? FillRenderer;
    public Material? Healthy;
    public Material? Hurt;
    public Material? Critical;

    /// <summary>Closer to the camera than this the bar is hidden: a bar by the lens would cover the view.</summary>
    public float HideNearCamera = 5f;

    [NotCopied] private PlayerHealth? player;
    [NotCopied] private MeshRenderer? backRenderer;
    [NotCopied] private bool nearCamera;
    [NotCopied] private Camera? cam;
    [NotCopied] private EnemyHealth? enemy;
    [NotCopied] private float shown = float.NaN;

    /// <summary>Builds the bar as a child of <paramref name="car"/>, <paramref name="height"/> above its origin.</summary>
    public static CarHealthBar AddTo(SceneObject car, float height, CombatLook look)
    {
        var root = SceneKit.Empty("HealthBar", car.Transform, new Vector3(0f, height, 0f));
        root.AddComponent<rotatetowardCamera>();

        var back = SceneKit.Empty("Back", root.Transform);
        back.Transform.LocalScale = new Vector3(Width + 0.12f, Height + 0.12f, 0.04f);
        Paint(back, look.BarBack);

        var fill = SceneKit.Empty("Fill", root.Transform, new Vector3(0f, 0f, -0.04f));
        fill.Transform.LocalScale = new Vector3(Width, Height, 0.04f);
        var fillRenderer = Paint(fill, look.BarHealthy);

        var bar = root.AddComponent<CarHealthBar>();
        bar.Fill = fill.Transform;
        bar.FillRenderer = fillRenderer;
        bar.Healthy = look.BarHealthy;
        bar.Hurt = look.BarHurt;
        bar.Critical = look.BarCritical;
        return bar;
    }

    private static MeshRenderer Paint(SceneObject o, Material material)
    {
        var r = SceneKit.Draw(o, Mesh.Box, material);
        r.CastsShadow = false;
        return r;
    }

    protected override void BeforeFirstFrame()
    {
        player = GetComponentInParent<PlayerHealth>();
        enemy = GetComponentInParent<EnemyHealth>();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var r = Transform.GetChild(i).SceneObject.GetComponent<MeshRenderer>();
            if (r != null && r != FillRenderer) backRenderer = r;
        }
    }

    protected override void AfterEveryFrame()
    {
        if (cam is not { IsAlive: true, Enabled: true } || !cam.SceneObject.ActiveInHierarchy) cam = Camera.Main;
        var near = cam != null && Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) < HideNearCamera * HideNearCamera;
        if (near != nearCamera)
        {
            nearCamera = near;
            if (backRenderer != null) backRenderer.Visible = !near;
            shown = float.NaN;
        }

        var health = enemy != null ? enemy.Health : player != null ? player.Playerhealth : 100f;
        var f = Math.Clamp(health / 100f, 0f, 1f);
        if (f == shown || Fill == null) return;
        shown = f;
        // Shrinks toward the left end, which stays put.
        Fill.LocalScale = new Vector3(MathF.Max(Width * f, 0.001f), Height, 0.04f);
        Fill.LocalPosition = new Vector3(-Width * (1f - f) * 0.5f, 0f, -0.04f);
        if (FillRenderer != null)
        {
            FillRenderer.Visible = f > 0f && !nearCamera;
            FillRenderer.Material = f > 0.6f ? Healthy : f > 0.3f ? Hurt : Critical;
        }
    }
}
