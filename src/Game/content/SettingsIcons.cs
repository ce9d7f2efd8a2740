using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The sound and music toggles' pictures, drawn once into one texture: a loudspeaker with its
/// waves and a pair of notes, each "on" in full white and "off" dimmed and struck through.
/// Index 0 of each pair is off, 1 is on, as the toggles expect.
/// </summary>
public static class SettingsIcons
{
    private const int Cell = 128;

    private static Sprite[]? sprites;

    static SettingsIcons() => ClassWideState.Register(() => sprites = null);

    public static Sprite[] Sound => [All[0], All[1]];
    public static Sprite[] Music => [All[2], All[3]];

    private static Sprite[] All => sprites ??= Draw();

    private static Sprite[] Draw()
    {
        var texture = new Texture(Cell * 4, Cell, "SettingsIcons");
        Paint(texture, 0, p => Speaker(p), strike: true);
        Paint(texture, 1, p => Speaker(p) || SpeakerWaves(p), strike: false);
        Paint(texture, 2, Notes, strike: true);
        Paint(texture, 3, Notes, strike: false);
        texture.MarkChanged();
        var names = new[] { "SoundOff", "SoundOn", "MusicOff", "MusicOn" };
        var result = new Sprite[4];
        for (var i = 0; i < 4; i++) result[i] = new Sprite(texture, new Rect(i * Cell, 0, Cell, Cell), names[i]);
        return result;
    }

    // Sixteen samples a pixel for soft edges; "off" pictures are dimmed and carry a slash.
    private static void Paint(Texture t, int cell, Func<Vector2, bool> shape, bool strike)
    {
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                int inside = 0, slash = 0;
                for (var s = 0; s < 16; s++)
                {
                    var p = new Vector2(x + (s % 4 + 0.5f) / 4f, y + (s / 4 + 0.5f) / 4f);
                    if (strike && Slash(p)) slash++;
                    else if (shape(p)) inside++;
                }
                if (inside == 0 && slash == 0) continue;
                var a = (inside * (strike ? 0.55f : 1f) + slash) / 16f;
                var c = slash > inside ? Palette.Danger : Palette.Cloud;
                t.SetPixel(cell * Cell + x, y, c.WithAlpha(a));
            }
        }
    }

    private static bool Speaker(Vector2 p) =>
        InRect(p, 20, 50, 46, 78) || InQuad(p, new(44, 50), new(74, 24), new(74, 104), new(44, 78));

    private static bool SpeakerWaves(Vector2 p)
    {
        var d = p - new Vector2(72, 64);
        var r = d.Length();
        var angle = MathF.Abs(MathF.Atan2(d.Y, d.X));
        return angle < 0.85f && d.X > 0 && ((r > 18 && r < 27) || (r > 36 && r < 45));
    }

    private static bool Notes(Vector2 p) =>
        InEllipse(p, new(40, 92), 15, 12) || InEllipse(p, new(88, 82), 15, 12)
        || InRect(p, 48, 30, 55, 92) || InRect(p, 96, 20, 103, 82)
        || InQuad(p, new(48, 30), new(103, 18), new(103, 32), new(48, 44));

    private static bool Slash(Vector2 p)
    {
        // A thick stroke from top left to bottom right.
        var a = new Vector2(18, 18);
        var b = new Vector2(110, 110);
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) < 7f;
    }

    private static bool InRect(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    private static bool InEllipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        var d = (p - c) / new Vector2(rx, ry);
        return d.LengthSquared() <= 1f;
    }

    // A convex quad given clockwise or anticlockwise.
    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float s1 = Side(a, b, p), s2 = Side(b, c, p), s3 = Side(c, d, p), s4 = Side(d, a, p);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0 && s4 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0 && s4 <= 0);
    }
}
