/*
 * Holds a set of white icons, each painted on its own transparent square texture the first time
 * its property is read and cached from then on. Make ties a name to a drawing method and wraps
 * both in a Lazy; the drawing methods add shapes to the painter and cut holes out of them. Order
 * matters within a drawing: a cut removes only what is already there, and a later shape can cover
 * it again.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The menu's pictograms, drawn white on clear once per process so an image's colour tints
/// them: options, sound and music on and off, more games, quit, arrows, a lock, a wrench, a
/// spray can, a bumper, a flag, a crown and a shield.
/// </summary>
public static class IconArt
{
    /// <summary>
    /// Side of the square canvas. The drawings use literal coordinates made for 128, so changing
    /// this alone would not scale them.
    /// </summary>
    private const int S = 128;
    private static readonly Color W = Color.White;

    /// <summary>
    /// These initialisers paint nothing; they only store the delegate that Make wraps.
    /// </summary>
    private static readonly Lazy<Sprite> gear = Make("Gear", Gear);
    private static readonly Lazy<Sprite> soundOn = Make("SoundOn", p => Speaker(p, on: true));
    private static readonly Lazy<Sprite> soundOff = Make("SoundOff", p => Speaker(p, on: false));
    private static readonly Lazy<Sprite> musicOn = Make("MusicOn", p => Note(p, on: true));
    private static readonly Lazy<Sprite> musicOff = Make("MusicOff", p => Note(p, on: false));
    private static readonly Lazy<Sprite> grid = Make("Grid", Grid);
    private static readonly Lazy<Sprite> power = Make("Power", Power);
    private static readonly Lazy<Sprite> left = Make("Left", p => Chevron(p, -1));
    private static readonly Lazy<Sprite> right = Make("Right", p => Chevron(p, 1));
    private static readonly Lazy<Sprite> lockIcon = Make("Lock", Lock);
    private static readonly Lazy<Sprite> wrench = Make("Wrench", Wrench);
    private static readonly Lazy<Sprite> spray = Make("Spray", Spray);
    private static readonly Lazy<Sprite> bumper = Make("Bumper", Bumper);
    private static readonly Lazy<Sprite> flag = Make("Flag", Flag);
    private static readonly Lazy<Sprite> crown = Make("Crown", Crown);
    private static readonly Lazy<Sprite> shield = Make("Shield", Shield);
    private static readonly Lazy<Sprite> check = Make("Check", Check);
    private static readonly Lazy<Sprite> stripes = Make("Stripes", Stripes);
    private static readonly Lazy<Sprite> star = Make("Star", p => p.Star(64, 68, 54, 23, 5, W));
    private static readonly Lazy<Sprite> bars = Make("Bars", Bars);

    public static Sprite Options => gear.Value;
    public static Sprite SoundOn => soundOn.Value;
    public static Sprite SoundOff => soundOff.Value;
    public static Sprite MusicOn => musicOn.Value;
    public static Sprite MusicOff => musicOff.Value;
    public static Sprite MoreGames => grid.Value;
    public static Sprite Quit => power.Value;
    public static Sprite ArrowLeft => left.Value;
    public static Sprite ArrowRight => right.Value;
    public static Sprite Locked => lockIcon.Value;
    public static Sprite Upgrade => wrench.Value;
    public static Sprite Paint => spray.Value;
    public static Sprite Parts => bumper.Value;
    public static Sprite FlagMode => flag.Value;
    public static Sprite RankMode => crown.Value;
    public static Sprite Privacy => shield.Value;
    public static Sprite Tick => check.Value;
    public static Sprite Pattern => stripes.Value;
    public static Sprite Decal => star.Value;
    public static Sprite Stats => bars.Value;

    /// <summary>
    /// Done is called after the drawing delegate has run, as its result becomes the sprite's
    /// texture.
    /// </summary>
    private static Lazy<Sprite> Make(string name, Action<Painter> draw) => new(() =>
    {
        var t = Painter.New(S, S, "Icon " + name);
        var p = new Painter(t);
        draw(p);
        return new Sprite(p.Done(), null, name);
    });

    private static void Gear(Painter p)
    {
        const float c = S / 2f;
        p.Disc(c, c, 38, W);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var center = new Vector2(c, c);
            // Each tooth starts at radius 30, inside the disc of 38, so no seam shows, and narrows
            // from 22 to 16 pixels at radius 54. For i = 0 the corners are (94,53), (118,56),
            // (118,72) and (94,75).
            Span<Vector2> tooth =
            [
                center + dir * 30 - side * 11, center + dir * 54 - side * 8,
                center + dir * 54 + side * 8, center + dir * 30 + side * 11,
            ];
            p.Polygon(tooth, W);
        }
        // Cut after the disc, which would otherwise fill the hole.
        p.CutDisc(c, c, 16);
    }

    private static void Speaker(Painter p, bool on)
    {
        p.Box(18, 46, 22, 36, 4, W);
        Span<Vector2> cone = [new(34, 48), new(64, 22), new(64, 106), new(34, 80)];
        p.Polygon(cone, W);
        if (on)
        {
            // Both waves are centred on the cone's mouth at x = 64 and open 50 degrees either side
            // of straight right.
            Arc(p, 64, 64, 20, 8, -50, 50);
            Arc(p, 64, 64, 38, 8, -50, 50);
        }
        else
        {
            p.Line(80, 46, 112, 82, 10, W);
            p.Line(80, 82, 112, 46, 10, W);
        }
    }

    private static void Note(Painter p, bool on)
    {
        p.Disc(38, 92, 15, W);
        p.Disc(88, 82, 15, W);
        // Each stem stands 11 pixels right of its head's centre, within the radius of 15, so the
        // two join.
        p.Line(49, 92, 49, 30, 9, W);
        p.Line(99, 82, 99, 20, 9, W);
        Span<Vector2> beam = [new(45, 26), new(103, 14), new(103, 32), new(45, 44)];
        p.Polygon(beam, W);
        if (!on)
        {
            // A gap around the slash keeps it readable over the note.
            p.Cut(0, 0, S, S, (x, y) => Painter.Segment(new(x, y), new(18, 18), new(112, 112)) - 11);
            p.Line(18, 18, 112, 112, 9, W);
        }
    }

    private static void Grid(Painter p)
    {
        // Squares of 38 at 20 and 70 leave a 12-pixel gap and an equal margin of 20 on all sides.
        foreach (var x in new[] { 20f, 70f })
            foreach (var y in new[] { 20f, 70f })
                p.Box(x, y, 38, 38, 10, W);
    }

    private static void Power(Painter p)
    {
        // The ring covers 280 degrees centred on straight down, leaving an 80-degree gap at the
        // top for the vertical stroke.
        Arc(p, 64, 68, 38, 11, -50, 230);
        p.Line(64, 16, 64, 62, 11, W);
    }

    private static void Chevron(Painter p, int dir)
    {
        // The two directions mirror each other about x = 64: tip 40 against 88, back 82 against
        // 46.
        var tip = dir < 0 ? 40f : 88f;
        var back = dir < 0 ? 82f : 46f;
        p.Line(back, 24, tip, 64, 16, W);
        p.Line(tip, 64, back, 104, 16, W);
    }

    private static void Lock(Painter p)
    {
        // The upper half circle ends at x = 40 and 88, where the two short lines carry it down
        // into the body, whose top is at y = 60.
        Arc(p, 64, 56, 24, 11, -180, 0);
        p.Line(40, 56, 40, 64, 11, W);
        p.Line(88, 56, 88, 64, 11, W);
        p.Box(26, 60, 76, 56, 12, W);
        p.CutDisc(64, 84, 8);
        // Cut takes the corners of the area it works on, unlike Box, which takes a size. The
        // function is a signed distance, negative where paint is removed; here a slot of 7 by 20
        // centred on (64,94) extends the round keyhole.
        p.Cut(60, 84, 68, 104, (x, y) => Painter.RoundBox(x - 64, y - 94, 3.5f, 10, 2));
    }

    private static void Wrench(Painter p)
    {
        p.Line(36, 92, 84, 44, 18, W);
        p.Disc(90, 38, 24, W);
        // Bites the jaw out of the head, so it has to follow the head's disc: the notch spans x 91
        // to 109 and y 14 to 42.
        p.Cut(80, 8, 124, 48, (x, y) => Painter.RoundBox(x - 100, y - 28, 9, 14, 3));
        p.Disc(30, 98, 16, W);
        p.CutDisc(30, 98, 6);
    }

    private static void Spray(Painter p)
    {
        p.Box(34, 46, 46, 70, 12, W);
        p.Box(44, 30, 26, 18, 4, W);
        p.Box(50, 20, 14, 12, 3, W);
        // A 6-pixel gap across the can's full width, x 34 to 80, splitting it into two parts.
        p.Cut(34, 60, 80, 72, (x, y) => Painter.RoundBox(x - 57, y - 66, 23, 3, 1));
        foreach (var (x, y, r) in new[] { (86f, 22f, 5f), (98f, 32f, 4f), (96f, 14f, 4f), (108f, 22f, 3.5f), (110f, 40f, 3f) })
            p.Disc(x, y, r, W);
    }

    private static void Bumper(Painter p)
    {
        Span<Vector2> bar = [new(10, 56), new(118, 56), new(110, 84), new(18, 84)];
        p.Polygon(bar, W);
        p.Box(26, 40, 20, 18, 4, W);
        p.Box(82, 40, 20, 18, 4, W);
        // A slot from x 26 to 102 and y 67 to 73, wholly inside the bar.
        p.Cut(0, 60, S, 80, (x, y) => Painter.RoundBox(x - 64, y - 70, 38, 3, 1));
    }

    private static void Flag(Painter p)
    {
        p.Line(30, 16, 30, 114, 9, W);
        // The middle point at x = 96 lies 12 pixels in from the two corners at 108, giving the
        // swallowtail.
        Span<Vector2> cloth = [new(34, 18), new(108, 30), new(96, 52), new(108, 74), new(34, 66)];
        p.Polygon(cloth, W);
    }

    private static void Crown(Painter p)
    {
        Span<Vector2> crown = [new(16, 98), new(14, 38), new(42, 64), new(64, 24), new(86, 64), new(114, 38), new(112, 98)];
        p.Polygon(crown, W);
        p.Box(16, 104, 96, 12, 4, W);
        // Each ball sits 2 pixels above its crown point. The exact comparison with 64f holds
        // because x is one of the literals in the array.
        foreach (var x in new[] { 14f, 64f, 114f }) p.Disc(x, x == 64f ? 22f : 36f, 8, W);
    }

    private static void Shield(Painter p)
    {
        Span<Vector2> shield = [new(64, 12), new(106, 28), new(100, 76), new(64, 116), new(28, 76), new(22, 28)];
        p.Polygon(shield, W);
        // The smaller of the two segment distances joins both strokes into one tick; subtracting 6
        // makes it 12 pixels wide.
        p.Cut(0, 0, S, S, (x, y) => MathF.Min(Painter.Segment(new(x, y), new(44, 64), new(58, 80)), Painter.Segment(new(x, y), new(58, 80), new(86, 46))) - 6);
    }

    private static void Stripes(Painter p)
    {
        p.Box(14, 14, 100, 100, 20, W);
        // The bands follow x + y = 128 + 44k. Dividing by 1.414, about the square root of 2, turns
        // that offset into a true distance, so each band is 14 pixels wide and their centres lie
        // about 31 apart.
        for (var k = -1; k <= 1; k++)
            p.Cut(0, 0, S, S, (x, y) => MathF.Abs((x - 64) + (y - 64) - k * 44) / 1.414f - 7);
    }

    private static void Bars(Painter p)
    {
        p.Box(16, 20, 96, 18, 9, W);
        p.Box(16, 55, 66, 18, 9, W);
        p.Box(16, 90, 84, 18, 9, W);
    }

    private static void Check(Painter p)
    {
        // Both strokes share the point (52,96), which closes the corner.
        p.Line(22, 66, 52, 96, 16, W);
        p.Line(52, 96, 106, 34, 16, W);
    }

    /// <summary>A ring segment between two angles in degrees (0 points right, growing clockwise on screen).</summary>
    private static void Arc(Painter p, float cx, float cy, float r, float width, float fromDeg, float toDeg)
    {
        // The arc is kept as a middle direction and a half-angle: -50 to 230 becomes 90 and 140.
        // Comparing against the middle avoids trouble where angles wrap round.
        var mid = (fromDeg + toDeg) * 0.5f * MathF.PI / 180f;
        var half = MathF.Abs(toDeg - fromDeg) * 0.5f * MathF.PI / 180f;
        var axis = new Vector2(MathF.Cos(mid), MathF.Sin(mid));
        var a = new Vector2(cx + MathF.Cos(mid - half) * r, cy + MathF.Sin(mid - half) * r);
        var b = new Vector2(cx + MathF.Cos(mid + half) * r, cy + MathF.Sin(mid + half) * r);
        var hw = width * 0.5f;
        // The bounds reach a full width past the radius, while the stroke needs only half, so its
        // edge is not clipped.
        p.Shape(cx - r - width, cy - r - width, cx + r + width, cy + r + width, (x, y) =>
        {
            var d = new Vector2(x - cx, y - cy);
            var len = d.Length();
            // The centre has no direction, so it counts as angle 0 instead of dividing by zero.
            // Clamping keeps a dot product rounded just past 1 from making Acos return NaN.
            var ang = len > 0 ? MathF.Acos(Math.Clamp(Vector2.Dot(d / len, axis), -1f, 1f)) : 0f;
            // Within the angle, the distance to the circle less half the width is negative inside
            // the stroke.
            if (ang <= half) return MathF.Abs(len - r) - hw;
            // Beyond the ends: round caps.
            return MathF.Min(Vector2.Distance(new(x, y), a), Vector2.Distance(new(x, y), b)) - hw;
        }, W);
    }
}
