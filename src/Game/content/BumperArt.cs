/*
 * Paints small pictures of a car's end with one of four bumpers on it, front or rear, for use as
 * sprites. Each picture is drawn when first asked for and then kept. Draw paints the same body,
 * cabin and wheel each time, then adds the bumper's shapes over the body's right edge.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Side-view pictures of the bumpers for their garage tiles: the end of a toy car wearing each one.</summary>
public static class BumperArt
{
    private const int W = 128;
    private const int H = 80;

    /// <summary>
    /// The index is the lambda's own parameter, so each Lazy keeps its own number.
    /// </summary>
    private static readonly Lazy<Sprite>[] front = Enumerable.Range(0, 4).Select(i => new Lazy<Sprite>(() => Draw(i, rear: false))).ToArray();
    private static readonly Lazy<Sprite>[] back = Enumerable.Range(0, 4).Select(i => new Lazy<Sprite>(() => Draw(i, rear: true))).ToArray();

    /// <summary>
    /// Out-of-range indexes are clamped, not refused: -1 gives bumper 0 and 9 gives bumper 3.
    /// </summary>
    public static Sprite Front(int i) => front[Math.Clamp(i, 0, front.Length - 1)].Value;
    public static Sprite Back(int i) => back[Math.Clamp(i, 0, back.Length - 1)].Value;

    private static Sprite Draw(int kind, bool rear)
    {
        var t = Painter.New(W, H, (rear ? "Rear" : "Front") + " Bumper " + kind, Color.Clear);
        var p = new Painter(t);
        var body = Color.FromHex("#8894BE");
        var glass = Color.FromHex("#2C3A66");
        var tyre = Color.FromHex("#141821");
        var steel = Color.FromHex("#C9D1E6");
        var gold = Palette.Gold;
        var accent = Palette.Orange;

        // The car's end seen from the side, facing right: body, cabin, wheel.
        p.Box(0, 28, 86, 28, 8, body);
        p.Box(0, 12, 48, 20, 8, glass);
        p.Disc(58, 58, 14, tyre);
        p.Disc(58, 58, 6, steel);
        // The body's right edge, from which the bumpers are placed; 42 of the 128 pixels remain
        // beyond it. Most parts start a few pixels inside the body so that no gap shows.
        var x = 86f;
        // The guarded front cases must stay ahead of the plain ones, which then receive only the
        // rear. Kind 0 looks the same at both ends, and the default is left with the rear of kind
        // 3.
        switch (kind)
        {
            case 0:
                p.Box(x - 4, 44, 14, 12, 4, Color.FromHex("#E8E3D9"));
                break;
            case 1 when !rear:
                p.Box(x - 4, 46, 12, 9, 3, Color.FromHex("#E8E3D9"));
                p.Line(x + 14, 20, x + 14, 54, 5, steel);
                p.Line(x + 2, 22, x + 14, 22, 5, steel);
                p.Line(x + 2, 36, x + 16, 36, 5, steel);
                break;
            case 2 when !rear:
                Span<Vector2> blade = [new(x - 2, 30), new(x + 10, 30), new(x + 26, 58), new(x - 2, 58)];
                p.Polygon(blade, steel);
                p.Line(x + 2, 58, x + 28, 58, 5, gold);
                break;
            case 3 when !rear:
                p.Box(x - 4, 42, 14, 12, 4, accent);
                p.Box(x - 6, 55, 30, 4, 2, tyre);
                p.Line(x + 6, 40, x + 18, 36, 4, accent);
                break;
            case 1:
                p.Box(x - 4, 44, 14, 12, 4, Color.FromHex("#E8E3D9"));
                p.Box(x + 8, 50, 14, 5, 2, steel);
                p.Disc(x + 24, 50, 5, steel);
                break;
            case 2:
                p.Box(x - 4, 42, 12, 12, 3, tyre);
                // Three parallel slanted strokes 7 pixels apart, starting at x = 88, 95 and 102.
                for (var k = 0; k < 3; k++) p.Line(x + 2 + k * 7, 52, x + 8 + k * 7, 60, 3, accent);
                p.Box(x - 4, 56, 28, 3, 1, steel);
                break;
            default:
                p.Disc(x + 8, 48, 12, tyre);
                p.Ring(x + 8, 48, 12, 3, gold);
                break;
        }
        var sprite = new Sprite(p.Done(), null, t.Name);
        return sprite;
    }
}
