using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Paints antialiased shapes into a texture: discs, rings, rounded boxes, thick lines and
/// polygons, each as a signed distance (negative inside) turned into coverage over about one
/// pixel, blended over what is there. Icons, paints, patterns and decals are drawn with it once
/// when the game starts using them, never per frame.
/// </summary>
public sealed class Painter
{
    private readonly Texture texture;
    private readonly byte[] px;

    public Painter(Texture texture)
    {
        this.texture = texture;
        px = texture.Pixels;
    }

    public int Width => texture.Width;
    public int Height => texture.Height;
    public Texture Texture => texture;

    /// <summary>Distance from a point to the shape's edge in pixels, negative inside.</summary>
    public delegate float Distance(float x, float y);

    public static Texture New(int width, int height, string name, Color? fill = null)
    {
        var t = new Texture(width, height, name);
        if (fill is { } c) new Painter(t).Fill(c);
        return t;
    }

    public Painter Fill(Color c)
    {
        var r = B(c.R); var g = B(c.G); var b = B(c.B); var a = B(c.A);
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        return this;
    }

    /// <summary>A colour per pixel from a function of the pixel's centre in 0..1 texture space (gradients, noise).</summary>
    public Painter Shade(Func<float, float, Color> colorAt)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Blend(x, y, colorAt((x + 0.5f) / Width, (y + 0.5f) / Height), 1f);
        return this;
    }

    /// <summary>Any shape given by its distance, limited to its bounding box (pixels) for speed.</summary>
    public Painter Shape(float minX, float minY, float maxX, float maxY, Distance d, Color c, float soft = 1f)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(minX - 2));
        var y0 = Math.Max(0, (int)MathF.Floor(minY - 2));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX + 2));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + 2));
        var s = MathF.Max(0.01f, soft);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var dist = d(x + 0.5f, y + 0.5f);
                var cover = Math.Clamp(0.5f - dist / s, 0f, 1f);
                if (cover > 0f) Blend(x, y, c, cover);
            }
        return this;
    }

    public Painter Disc(float cx, float cy, float r, Color c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => Vector2.Distance(new(x, y), new(cx, cy)) - r, c);

    public Painter Ring(float cx, float cy, float r, float width, Color c) =>
        Shape(cx - r - width, cy - r - width, cx + r + width, cy + r + width,
            (x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r) - width * 0.5f, c);

    /// <summary>A box from its top-left corner and size, corners rounded by <paramref name="radius"/>.</summary>
    public Painter Box(float x, float y, float w, float h, float radius, Color c)
    {
        var cx = x + w * 0.5f;
        var cy = y + h * 0.5f;
        var hx = w * 0.5f;
        var hy = h * 0.5f;
        var r = MathF.Min(radius, MathF.Min(hx, hy));
        return Shape(x, y, x + w, y + h, (px0, py0) => RoundBox(px0 - cx, py0 - cy, hx, hy, r), c);
    }

    /// <summary>A line with round ends.</summary>
    public Painter Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var h = width * 0.5f;
        return Shape(MathF.Min(x0, x1) - h, MathF.Min(y0, y1) - h, MathF.Max(x0, x1) + h, MathF.Max(y0, y1) + h,
            (x, y) => Segment(new Vector2(x, y), a, b) - h, c);
    }

    /// <summary>A filled polygon (any winding; crossing edges use the even-odd rule).</summary>
    public Painter Polygon(ReadOnlySpan<Vector2> points, Color c)
    {
        var pts = points.ToArray();
        if (pts.Length < 3) return this;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        return Shape(minX, minY, maxX, maxY, (x, y) => PolygonDistance(pts, new Vector2(x, y)), c);
    }

    /// <summary>A regular star (or, with inner = outer, a polygon) with its first point straight up.</summary>
    public Painter Star(float cx, float cy, float outer, float inner, int points, Color c, float turnDegrees = 0f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = (-90f + turnDegrees + i * 180f / points) * MathF.PI / 180f;
            var r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(pts, c);
    }

    /// <summary>Cuts a shape out of what is painted: alpha falls by the shape's coverage.</summary>
    public Painter Cut(float minX, float minY, float maxX, float maxY, Distance d)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(minX - 2));
        var y0 = Math.Max(0, (int)MathF.Floor(minY - 2));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX + 2));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + 2));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var cover = Math.Clamp(0.5f - d(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover <= 0f) continue;
                var i = (y * Width + x) * 4 + 3;
                px[i] = B(px[i] / 255f * (1f - cover));
            }
        return this;
    }

    public Painter CutDisc(float cx, float cy, float r) =>
        Cut(cx - r, cy - r, cx + r, cy + r, (x, y) => Vector2.Distance(new(x, y), new(cx, cy)) - r);

    /// <summary>Blends one colour over a pixel with a coverage of 0..1 (straight alpha).</summary>
    public void Blend(int x, int y, Color c, float cover)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        var sa = Math.Clamp(c.A * cover, 0f, 1f);
        if (sa <= 0f) return;
        var da = px[i + 3] / 255f;
        var oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        var k = da * (1f - sa);
        px[i] = B((c.R * sa + px[i] / 255f * k) / oa);
        px[i + 1] = B((c.G * sa + px[i + 1] / 255f * k) / oa);
        px[i + 2] = B((c.B * sa + px[i + 2] / 255f * k) / oa);
        px[i + 3] = B(oa);
    }

    /// <summary>Makes a rectangle fully clear (what spilled over from a neighbour).</summary>
    public Painter Clear(Rect r)
    {
        for (var y = Math.Max(0, (int)r.Y); y < Math.Min(Height, (int)MathF.Ceiling(r.Bottom)); y++)
            for (var x = Math.Max(0, (int)r.X); x < Math.Min(Width, (int)MathF.Ceiling(r.Right)); x++)
                px[(y * Width + x) * 4 + 3] = 0;
        return this;
    }

    /// <summary>Tells the renderer the pixels changed.</summary>
    public Texture Done()
    {
        texture.MarkChanged();
        return texture;
    }

    // ----- distances -----

    public static float RoundBox(float x, float y, float hx, float hy, float r)
    {
        var qx = MathF.Abs(x) - hx + r;
        var qy = MathF.Abs(y) - hy + r;
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    public static float PolygonDistance(Vector2[] v, Vector2 p)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-9f), 0f, 1f);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        var dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
