using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Where the customisation camera looks from: the start of its orbit and its three view points,
/// each aimed so that what it shows sits in the part of the screen the tuning panel leaves free.
/// </summary>
public static class GarageViews
{
    /// <summary>Horizontal place of the subject on the screen, -1 left edge .. 1 right edge: left of the panel.</summary>
    public const float Shift = -0.42f;

    /// <summary>Half the horizontal view at 60° vertical on a 16:9 screen, as a tangent.</summary>
    private const float TanHalfWidth = 1.0264f;

    public static readonly (Vector3 Eye, Quaternion Look) Orbit = Aim(new Vector3(-5.6f, 4.1f, 11.2f), new Vector3(0f, 0.2f, 0f));
    public static readonly (Vector3 Eye, Quaternion Look) FrontBumper = Aim(new Vector3(3.2f, 1.7f, 8.4f), new Vector3(0f, 0.2f, 2f));
    public static readonly (Vector3 Eye, Quaternion Look) BackBumper = Aim(new Vector3(-3.4f, 1.9f, -8.4f), new Vector3(0f, 0.25f, -2f));
    public static readonly (Vector3 Eye, Quaternion Look) Wheels = Aim(new Vector3(7.4f, 1.9f, 6.2f), new Vector3(0.9f, 0.25f, 1.25f), -0.3f);

    /// <summary>A camera at <paramref name="eye"/> turned so that <paramref name="subject"/> appears at <see cref="Shift"/>.</summary>
    public static (Vector3 Eye, Quaternion Look) Aim(Vector3 eye, Vector3 subject, float shift = Shift)
    {
        var f = subject - eye;
        var d = f.Length();
        var right = Vector3.Normalize(new Vector3(f.Z, 0f, -f.X));
        var look = subject - right * (shift * d * TanHalfWidth);
        return (eye, MathUtil.LookRotation(look - eye, MathUtil.Up));
    }
}
