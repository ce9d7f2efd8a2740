using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The garage's cinematic camera: it frames the stand for the screen that is open (wide with
/// the car right of the menu on the main screen, closer with the car left of the shop in the
/// garage) and glides between those shots, swaying a little so the hall feels alive.
/// </summary>
public sealed class ShowroomCamera : Component
{
    /// <summary>One framing: where the eye is (about the stand) and the point it looks at.</summary>
    public readonly record struct Shot(Vector3 Eye, Vector3 Look);

    public static readonly Shot MainShot = new(new Vector3(6.6f, 2.6f, 8.4f), new Vector3(1.45f, 0.8f, -1.35f));
    public static readonly Shot GarageShot = new(new Vector3(-4.6f, 3.7f, 10.8f), new Vector3(-2.6f, -0.1f, -1.3f));
    public static readonly Shot MenuShot = new(new Vector3(0.5f, 3.6f, 11.5f), new Vector3(0f, 1.2f, -2f));

    public VX_MainMenuHandler? handler;

    /// <summary>Share of the remaining way covered per second.</summary>
    public float Glide = 2.2f;

    /// <summary>Degrees the eye sways about the stand, and the sway's period in seconds.</summary>
    public float SwayDegrees = 6f;
    public float SwayPeriod = 14f;

    [NotCopied] private Vector3 eye;
    [NotCopied] private Vector3 look;
    [NotCopied] private bool placed;
    [NotCopied] private float clock;

    public Shot Target => handler?.ScreenName switch
    {
        VX_MainMenuHandler.CarSelectionName => GarageShot,
        VX_MainMenuHandler.ModeSelectionName or VX_MainMenuHandler.SceneSelectionName => MenuShot,
        VX_MainMenuHandler.OptionsName => handler.tempname == VX_MainMenuHandler.CarSelectionName ? GarageShot : MainShot,
        _ => MainShot,
    };

    protected override void BeforeFirstFrame() => Snap();

    /// <summary>Jumps to the current screen's shot.</summary>
    public void Snap()
    {
        var t = Target;
        eye = t.Eye;
        look = t.Look;
        placed = true;
        Place();
    }

    protected override void EveryFrame()
    {
        if (!placed) Snap();
        var dt = Time.UnscaledDelta;
        clock += dt;
        var t = Target;
        var k = 1f - MathF.Exp(-Glide * dt);
        eye = Vector3.Lerp(eye, t.Eye, k);
        look = Vector3.Lerp(look, t.Look, k);
        Place();
    }

    private void Place()
    {
        var sway = SwayDegrees * MathF.Sin(clock * MathF.Tau / MathF.Max(1f, SwayPeriod)) * MathUtil.Deg2Rad;
        var swung = Vector3.Transform(eye, Quaternion.CreateFromAxisAngle(MathUtil.Up, sway));
        Transform.Position = swung;
        Transform.Rotation = MathUtil.LookRotation(look - swung, MathUtil.Up);
    }
}
