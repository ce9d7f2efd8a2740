using System.Numerics;
using Raylib_cs;

namespace Wreckfield.Desktop;

/// <summary>
/// Which of the view's lamps can reach each patch of the ground: a square of cells over the
/// lamps' lit balls seen from above, each cell a byte with a bit per lamp slot whose ball reaches
/// some point of the cell's column. The lighting shader looks its pixel's cell up and lights it
/// with only the lamps that are in both that cell's and its instance's list. A big instance (the
/// floor) reaches every lamp, and without the cells each of its pixels went through all of them;
/// a lamp dropped this way would have added nothing there, so the picture is the same.
/// </summary>
internal sealed unsafe class LampGrid : IDisposable
{
    /// <summary>Cells along each side; the shader has the same number.</summary>
    public const int Side = 128;

    private readonly byte[] cells = new byte[Side * Side];
    private readonly byte[] uploaded = new byte[Side * Side];
    private Texture2D texture;
    private bool everUploaded;

    /// <summary>Where the square lies: its low x and z corner and cells per unit along x and z.</summary>
    public Vector4 Rect { get; private set; }

    public uint TextureId => texture.Id;

    /// <summary>A cell's lamp bits, row by z then column by x.</summary>
    public byte Cell(int x, int z) => cells[z * Side + x];

    /// <summary>Makes the GPU copy (a context must be current).</summary>
    public void Load()
    {
        texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, Side, Side, PixelFormat.UncompressedGrayscale, 1),
            Width = Side,
            Height = Side,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayscale,
        };
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
    }

    /// <summary>
    /// Fills the cells from the lamps' lit balls (raylib space, radius in w). Only x and z count:
    /// a ball reaches a cell when its circle seen from above meets the cell, widened by half a
    /// cell so that a pixel on a cell's edge, rounded into its neighbour, finds its lamps there too.
    /// </summary>
    public void Fill(ReadOnlySpan<Vector4> balls) => Fill(balls, default);

    /// <summary>
    /// As <see cref="Fill(ReadOnlySpan{Vector4})"/>, and a spot lamp (one with a cone) is kept
    /// out of the cells its cone cannot reach even where its ball does: a headlight lights a
    /// wedge in front of the car, while the ball around it reaches as far behind and to the sides.
    /// </summary>
    public void Fill(ReadOnlySpan<Vector4> balls, ReadOnlySpan<LampCone> cones)
    {
        Array.Clear(cells);
        if (balls.Length == 0)
        {
            Rect = new Vector4(0f, 0f, 0f, 0f);
            return;
        }
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (var i = 0; i < balls.Length; i++)
        {
            Bounds(balls[i], i < cones.Length ? cones[i] : default, out var lo, out var hi);
            x0 = MathF.Min(x0, lo.X); x1 = MathF.Max(x1, hi.X);
            z0 = MathF.Min(z0, lo.Y); z1 = MathF.Max(z1, hi.Y);
        }
        float sx = MathF.Max(x1 - x0, 1e-3f) / Side, sz = MathF.Max(z1 - z0, 1e-3f) / Side;
        Rect = new Vector4(x0, z0, 1f / sx, 1f / sz);
        var margin = 0.5f * MathF.Max(sx, sz);
        // Every point of a cell lies within half its diagonal of the cell's middle.
        var halfDiagonal = 0.5f * MathF.Sqrt(sx * sx + sz * sz);
        for (var i = 0; i < balls.Length; i++)
        {
            var b = balls[i];
            var r = b.W + margin;
            var bit = (byte)(1 << i);
            var wedge = i < cones.Length && cones[i].IsSpot ? Wedge.Of(cones[i]) : default;
            // The cells the lamp's square covers, then the circle within it.
            Bounds(b, i < cones.Length ? cones[i] : default, out var blo, out var bhi);
            int cx0 = Math.Max(0, (int)MathF.Floor((blo.X - margin - x0) / sx)), cx1 = Math.Min(Side - 1, (int)MathF.Floor((bhi.X + margin - x0) / sx));
            int cz0 = Math.Max(0, (int)MathF.Floor((blo.Y - margin - z0) / sz)), cz1 = Math.Min(Side - 1, (int)MathF.Floor((bhi.Y + margin - z0) / sz));
            for (var z = cz0; z <= cz1; z++)
            {
                float lo = z0 + z * sz, hi = lo + sz;
                var dz = b.Z < lo ? lo - b.Z : b.Z > hi ? b.Z - hi : 0f;
                for (var x = cx0; x <= cx1; x++)
                {
                    float left = x0 + x * sx, right = left + sx;
                    var dx = b.X < left ? left - b.X : b.X > right ? b.X - right : 0f;
                    if (dx * dx + dz * dz > r * r) continue;
                    if (wedge.Used && !wedge.Near(left + 0.5f * sx, lo + 0.5f * sz, halfDiagonal + margin)) continue;
                    cells[z * Side + x] |= bit;
                }
            }
        }
    }

    /// <summary>
    /// The square seen from above that holds what a lamp lights: its ball's, and for a spot no
    /// more than its wedge's (x and z in the vector's x and y).
    /// </summary>
    private static void Bounds(Vector4 ball, in LampCone cone, out Vector2 lo, out Vector2 hi)
    {
        lo = new Vector2(ball.X - ball.W, ball.Z - ball.W);
        hi = new Vector2(ball.X + ball.W, ball.Z + ball.W);
        if (!cone.IsSpot) return;
        Wedge.Of(cone).Bounds(out var wlo, out var whi);
        lo = Vector2.Max(lo, wlo);
        hi = Vector2.Min(hi, whi);
        // A wedge and a ball that share no square would be a lamp lighting nothing: keep the ball's.
        if (lo.X > hi.X || lo.Y > hi.Y)
        {
            lo = new Vector2(ball.X - ball.W, ball.Z - ball.W);
            hi = new Vector2(ball.X + ball.W, ball.Z + ball.W);
        }
    }

    /// <summary>
    /// What a spot's cone covers seen from above, or a shape holding it: the lit points lie
    /// within the range of the apex and within the cone, so no farther along the axis than the
    /// range, which puts them inside the hull of the apex and the disc that closes the cone
    /// there. From above, that disc lies within a circle of its radius around its projected
    /// middle, so the hull of the apex and that circle (a wedge with a round end) holds them all.
    /// </summary>
    private readonly struct Wedge
    {
        private readonly float ax, az, ex, ez, length, slope, reach, bx, bz, endRadius;
        private readonly bool round;
        public readonly bool Used;

        private Wedge(float ax, float az, float ex, float ez, float length, float endRadius)
        {
            this.ax = ax; this.az = az; this.ex = ex; this.ez = ez;
            this.length = length; this.endRadius = endRadius;
            bx = ax + ex * length; bz = az + ez * length;
            // Where the end circle holds the apex, the hull is that circle.
            round = endRadius >= length;
            slope = round ? 0f : endRadius / length;
            reach = round ? 0f : slope / MathF.Sqrt(1f - slope * slope);
            Used = true;
        }

        public static Wedge Of(in LampCone c)
        {
            var cos = Math.Clamp(c.CosHalfAngle, 1e-4f, 1f);
            var endRadius = c.Range * MathF.Sqrt(1f - cos * cos) / cos;
            var axis = Vector3.Normalize(c.Axis);
            var ex = axis.X * c.Range;
            var ez = axis.Z * c.Range;
            var length = MathF.Sqrt(ex * ex + ez * ez);
            if (length < 1e-6f) return new Wedge(c.Apex.X, c.Apex.Z, 1f, 0f, 0f, endRadius);
            return new Wedge(c.Apex.X, c.Apex.Z, ex / length, ez / length, length, endRadius);
        }

        /// <summary>The square holding the shape: the apex's point and the end circle's square.</summary>
        public void Bounds(out Vector2 lo, out Vector2 hi)
        {
            lo = new Vector2(MathF.Min(ax, bx - endRadius), MathF.Min(az, bz - endRadius));
            hi = new Vector2(MathF.Max(ax, bx + endRadius), MathF.Max(az, bz + endRadius));
        }

        /// <summary>Whether the point (x, z) lies within <paramref name="distance"/> of the shape.</summary>
        public bool Near(float x, float z, float distance)
        {
            if (round)
            {
                float dx = x - bx, dz = z - bz;
                var r = endRadius + distance;
                return dx * dx + dz * dz <= r * r;
            }
            // Along the axis and across it, from the apex.
            float qx = x - ax, qz = z - az;
            var u = qx * ex + qz * ez;
            var h = MathF.Abs(qx * ez - qz * ex);
            // The circles along the axis, growing from none at the apex to the end's, make up
            // the shape; the one nearest the point sits a little past the point's foot.
            var s = Math.Clamp(u + reach * h, 0f, length);
            var du = u - s;
            return MathF.Sqrt(du * du + h * h) - slope * s <= distance;
        }
    }

    /// <summary>Sends the cells to the GPU when they changed since the last time.</summary>
    public void Upload()
    {
        if (texture.Id == 0) return;
        if (everUploaded && cells.AsSpan().SequenceEqual(uploaded)) return;
        fixed (byte* p = cells) Rlgl.UpdateTexture(texture.Id, 0, 0, Side, Side, PixelFormat.UncompressedGrayscale, p);
        cells.CopyTo(uploaded, 0);
        everUploaded = true;
    }

    public void Dispose()
    {
        if (texture.Id != 0) Rlgl.UnloadTexture(texture.Id);
        texture = default;
    }
}

/// <summary>A spot lamp's cone (raylib space): apex, axis, the cosine of half its angle (below zero for a point lamp, which has none) and its range.</summary>
internal readonly record struct LampCone(Vector3 Apex, Vector3 Axis, float CosHalfAngle, float Range)
{
    public bool IsSpot => CosHalfAngle > 0f && CosHalfAngle <= 1f && Axis.LengthSquared() > 1e-12f;
}
