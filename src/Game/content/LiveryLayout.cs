using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Where a car's livery layer finds its pictures in a pattern or decal texture: the top of the
/// body, each side and the badge square that the doors and the bonnet wear. Patterns fill the
/// three bands; decals paint only the badge. Both the livery mesh and the painters read these
/// rectangles, in pixels of a <see cref="Size"/>-square texture, so they always agree.
/// </summary>
public static class LiveryLayout
{
    public const int Size = 256;

    /// <summary>The body's top, front of the car at the left edge (x), left side at the top edge (y).</summary>
    public static readonly Rect Top = new(0, 0, 256, 88);

    /// <summary>The left side, front of the car at the left edge, the sill at the bottom edge.</summary>
    public static readonly Rect Left = new(0, 88, 256, 48);

    /// <summary>The right side, front of the car at the left edge, the sill at the bottom edge.</summary>
    public static readonly Rect Right = new(0, 136, 256, 48);

    /// <summary>The badge: a square shown once on each door and on the bonnet.</summary>
    public static readonly Rect Badge = new(0, 184, 72, 72);

    /// <summary>The rectangle's corners in 0..1 texture space.</summary>
    public static (float U0, float V0, float U1, float V1) Uv(Rect r) =>
        (r.X / Size, r.Y / Size, r.Right / Size, r.Bottom / Size);
}
