using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The radar's picture: a round map centred on the driver's car and turned with the driver's
/// view, so what is ahead on the screen is up and what is to its right is right; the car's own
/// arrow shows which way the car faces within that. It is painted into one
/// texture that is kept and repainted every frame: the walls as bright lines, the ground
/// outside them darker, the rivals as dots, the driver's own car as an arrow in the middle,
/// and the flag (free, or as a ring round its holder) in gold; a flag out of range sits on the
/// rim in its direction.
/// </summary>
public sealed class RadarPicture
{
    public const int Size = 160;

    /// <summary>Metres from the middle to the rim.</summary>
    public float Range = 70f;

    /// <summary>Half the width of a wall's line, metres.</summary>
    public float WallHalfWidth = 0.9f;

    public readonly Texture Texture = new(Size, Size, "Radar") { Streaming = true };

    private static readonly Rgba Floor = new(20, 26, 44, 200);
    private static readonly Rgba Outside = new(6, 8, 16, 215);
    private static readonly Rgba Wall = new(236, 240, 255, 255);
    private static readonly Rgba Rim = new(255, 255, 255, 150);
    private static readonly Rgba Rival = new(255, 75, 62, 255);
    private static readonly Rgba OtherPlayer = new(63, 195, 255, 255);
    private static readonly Rgba Own = new(61, 220, 106, 255);
    private static readonly Rgba Outline = new(255, 255, 255, 255);
    private static readonly Rgba Gold = new(255, 200, 61, 255);

    private Vector2 ahead = new(0f, 1f);
    private Vector2 right = new(1f, 0f);
    private Vector2 middle;

    /// <summary>Starts a picture around <paramref name="at"/> with <paramref name="forward"/> (the view's way ahead) up, with the arena's walls.</summary>
    public void Begin(Vector3 at, Vector3 forward, float wallHalfSize)
    {
        var f = new Vector2(forward.X, forward.Z);
        ahead = f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : new Vector2(0f, 1f);
        // Right of the way ahead, seen from above with +Y up.
        right = new Vector2(ahead.Y, -ahead.X);
        middle = new Vector2(at.X, at.Z);

        var px = Texture.Pixels.AsSpan();
        var c = (Size - 1) * 0.5f;
        var metres = Range / (Size * 0.5f);
        var rimOut = Size * 0.5f;
        var rimIn2 = (rimOut - 2.5f) * (rimOut - 2.5f);
        var band = WallHalfWidth + metres * 0.5f;
        var walls = wallHalfSize > 0f;
        var stepX = right.X * metres;
        var stepZ = right.Y * metres;
        for (var y = 0; y < Size; y++)
        {
            var dy = c - y;
            // Only the disc's span of the row: the corners stay clear as the texture began.
            var reach = rimOut * rimOut - dy * dy;
            if (reach <= 0f) continue;
            var half = MathF.Sqrt(reach);
            var x0 = Math.Max(0, (int)MathF.Ceiling(c - half));
            var x1 = Math.Min(Size - 1, (int)MathF.Floor(c + half));
            var dx = x0 - c;
            var wx = middle.X + (right.X * dx + ahead.X * dy) * metres;
            var wz = middle.Y + (right.Y * dx + ahead.Y * dy) * metres;
            var row = px.Slice(y * Size * 4, Size * 4);
            for (var x = x0; x <= x1; x++, dx += 1f, wx += stepX, wz += stepZ)
            {
                Rgba colour;
                if (dx * dx + dy * dy > rimIn2) colour = Rim;
                else if (!walls) colour = Floor;
                else
                {
                    var edge = MathF.Max(MathF.Abs(wx), MathF.Abs(wz));
                    colour = MathF.Abs(edge - wallHalfSize) <= band ? Wall : edge > wallHalfSize ? Outside : Floor;
                }
                var i = x * 4;
                row[i] = colour.R;
                row[i + 1] = colour.G;
                row[i + 2] = colour.B;
                row[i + 3] = colour.A;
            }
        }
    }

    /// <summary>Where a world point falls on the picture, in pixels from its top-left corner.</summary>
    public Vector2 Place(Vector3 world)
    {
        var d = new Vector2(world.X, world.Z) - middle;
        var k = Size * 0.5f / Range;
        var c = (Size - 1) * 0.5f;
        return new Vector2(c + Vector2.Dot(d, right) * k, c - Vector2.Dot(d, ahead) * k);
    }

    /// <summary>Whether a world point is inside the picture's circle.</summary>
    public bool InRange(Vector3 world)
    {
        var d = new Vector2(world.X, world.Z) - middle;
        return d.LengthSquared() <= Range * Range * 0.92f;
    }

    public void Rivals(Vector3 at) => Dot(Place(at), 4.2f, Rival, 1.2f);

    public void OtherDriver(Vector3 at) => Dot(Place(at), 4.6f, OtherPlayer, 1.2f);

    /// <summary>
    /// The driver's own car: an arrow in the middle, pointing the way the car faces, in
    /// <paramref name="degrees"/> clockwise from straight up (up being the way the view looks).
    /// </summary>
    public void OwnCar(float degrees = 0f)
    {
        var c = (Size - 1) * 0.5f;
        var rad = degrees * MathUtil.Deg2Rad;
        var (sin, cos) = (MathF.Sin(rad), MathF.Cos(rad));
        Arrow(c, c, 9f, sin, cos, Outline);
        Arrow(c, c, 6.5f, sin, cos, Own);
    }

    /// <summary>The clockwise turn, degrees, from the view's way ahead to <paramref name="forward"/>, as the radar shows it.</summary>
    public float TurnOf(Vector3 forward)
    {
        var f = new Vector2(forward.X, forward.Z);
        return f.LengthSquared() > 1e-6f ? MathF.Atan2(Vector2.Dot(f, right), Vector2.Dot(f, ahead)) * MathUtil.Rad2Deg : 0f;
    }

    /// <summary>The flag: a ring round its holder, or a diamond where it lies; out of range, on the rim toward it.</summary>
    public void Flag(Vector3 at, bool held)
    {
        var p = Place(at);
        var c = (Size - 1) * 0.5f;
        var d = p - new Vector2(c);
        var rim = Size * 0.5f - 8f;
        if (d.LengthSquared() > rim * rim) p = new Vector2(c) + Vector2.Normalize(d) * rim;
        if (held) Ring(p, 7.5f, 2f, Gold);
        else Diamond(p, 6.5f, Gold);
    }

    /// <summary>Hands the finished picture to the renderer.</summary>
    public void End() => Texture.MarkChanged();

    private void Dot(Vector2 p, float radius, Rgba fill, float outline)
    {
        Disc(p, radius + outline, Outline);
        Disc(p, radius, fill);
    }

    private void Disc(Vector2 p, float radius, Rgba colour)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(p.X - radius));
        var x1 = Math.Min(Size - 1, (int)MathF.Ceiling(p.X + radius));
        var y0 = Math.Max(0, (int)MathF.Floor(p.Y - radius));
        var y1 = Math.Min(Size - 1, (int)MathF.Ceiling(p.Y + radius));
        var r2 = radius * radius;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var dx = x - p.X;
                var dy = y - p.Y;
                if (dx * dx + dy * dy <= r2) Put(x, y, colour);
            }
    }

    private void Ring(Vector2 p, float radius, float width, Rgba colour)
    {
        var outer = radius + width;
        var x0 = Math.Max(0, (int)MathF.Floor(p.X - outer));
        var x1 = Math.Min(Size - 1, (int)MathF.Ceiling(p.X + outer));
        var y0 = Math.Max(0, (int)MathF.Floor(p.Y - outer));
        var y1 = Math.Min(Size - 1, (int)MathF.Ceiling(p.Y + outer));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var dx = x - p.X;
                var dy = y - p.Y;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                if (r >= radius && r <= outer) Put(x, y, colour);
            }
    }

    private void Diamond(Vector2 p, float radius, Rgba colour)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(p.X - radius));
        var x1 = Math.Min(Size - 1, (int)MathF.Ceiling(p.X + radius));
        var y0 = Math.Max(0, (int)MathF.Floor(p.Y - radius));
        var y1 = Math.Min(Size - 1, (int)MathF.Ceiling(p.Y + radius));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var m = MathF.Abs(x - p.X) + MathF.Abs(y - p.Y);
                if (m <= radius) Put(x, y, m > radius - 1.6f ? Outline : colour);
            }
    }

    // An arrowhead with a notched base, its tip `size` from the middle, turned clockwise by
    // the angle whose sine and cosine are given (0: pointing up).
    private void Arrow(float cx, float cy, float size, float sin, float cos, Rgba colour)
    {
        var reach = size * 1.3f;
        var x0 = Math.Max(0, (int)MathF.Floor(cx - reach));
        var x1 = Math.Min(Size - 1, (int)MathF.Ceiling(cx + reach));
        var y0 = Math.Max(0, (int)MathF.Floor(cy - reach));
        var y1 = Math.Min(Size - 1, (int)MathF.Ceiling(cy + reach));
        var tip = new Vector2(0f, -size);
        var left = new Vector2(-size * 0.75f, size * 0.8f);
        var rightCorner = new Vector2(size * 0.75f, size * 0.8f);
        var notch = new Vector2(0f, size * 0.35f);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var dx = x - cx;
                var dy = y - cy;
                // Back into the arrow's own frame, where it points up.
                var local = new Vector2(dx * cos + dy * sin, -dx * sin + dy * cos);
                if (InTriangle(local, tip, rightCorner, notch) || InTriangle(local, tip, notch, left)) Put(x, y, colour);
            }
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(p, a, b);
        var d2 = Cross(p, b, c);
        var d3 = Cross(p, c, a);
        var negative = d1 < 0f || d2 < 0f || d3 < 0f;
        var positive = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(negative && positive);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private void Put(int x, int y, Rgba c)
    {
        var i = (y * Size + x) * 4;
        var px = Texture.Pixels;
        // Only inside the disc: nothing is drawn past the rim.
        if (px[i + 3] == 0) return;
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
        px[i + 3] = c.A;
    }

    private readonly record struct Rgba(byte R, byte G, byte B, byte A);
}
