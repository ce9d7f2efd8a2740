/*
 * Supplies the colours and drawn pieces that screens in this namespace bring in with a static
 * using. The colours are read from the shared palette, apart from one translucent panel shade
 * defined here. The three builders add their widgets under a parent the caller passes and keep no
 * reference to them, so a caller that wants to move or update a piece must hold on to what is
 * returned. The logo and the car scale from a single size argument, while the coin pill has fixed
 * measurements.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The palette and the few drawn shapes the splash, the menu and the loading screens share, so
/// every front-end screen looks like one game: deep blue night, warm orange action, toy shapes.
/// </summary>
public static class FrontEndLook
{
    // The front end's names for the house colours.
    public static readonly Color Night = Palette.Night;
    public static readonly Color NightLight = Palette.NightLight;
    public static readonly Color Orange = Palette.Orange;
    public static readonly Color OrangeDeep = Palette.OrangeDeep;
    /// <summary>
    /// The one alias whose name differs from its palette entry, Gold.
    /// </summary>
    public static readonly Color Sun = Palette.Gold;
    public static readonly Color Sky = Palette.Sky;
    public static readonly Color Mint = Palette.Mint;
    public static readonly Color Ink = Palette.Ink;
    public static readonly Color Cloud = Palette.Cloud;
    public static readonly Color Panel = new(0.07f, 0.09f, 0.18f, 0.78f);

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The game's name set large, with its strapline under it.</summary>
    public static void Logo(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        // Everything scales from the title's font size: at 150 the group is 1080 by 285. Title and
        // strapline take 1.25 and 0.55 of the size in height, which leaves 0.1 spare within the
        // group's 1.9.
        var group = UIFactory.Element(parent, "Logo", anchor, position, V(size * 7.2f, size * 1.9f));
        var title = UIFactory.Label(group.Transform, "Title", "WRECKFIELD", V(0.5f, 0f), V(0, 0), V(size * 7.2f, size * 1.25f), size, Cloud);
        title.Outline = true;
        title.OutlineColor = Ink.WithAlpha(0.9f);
        title.OutlineWidth = size * 0.05f;
        title.ShadowColor = OrangeDeep;
        title.ShadowOffset = V(0, size * 0.08f);
        title.Wrap = false;
        var strap = UIFactory.Label(group.Transform, "Strapline", "ARENA CAR COMBAT", V(0.5f, 1f), V(0, 0), V(size * 7f, size * 0.55f), size * 0.32f, Sun);
        strap.Wrap = false;
        strap.Outline = true;
        strap.OutlineColor = Ink.WithAlpha(0.85f);
        strap.OutlineWidth = size * 0.025f;
    }

    /// <summary>A chunky toy car seen from the side, drawn with rounded rectangles.</summary>
    public static UIRect CarSilhouette(Transform parent, Vector2 anchor, Vector2 position, float width, Color body)
    {
        // The car is laid out on a 600 by 260 grid and k converts grid units to the wanted width:
        // a width of 300 gives k = 0.5 and a height of 130.
        var k = width / 600f;
        var car = UIFactory.Element(parent, "CarSilhouette", anchor, position, V(600 * k, 260 * k));
        var t = car.Transform;
        var dark = Ink.WithAlpha(0.95f);
        // Speed streaks trail behind the car.
        for (var i = 0; i < 3; i++)
        {
            // Going down, the streaks start further left and get shorter and fainter: grid x -150,
            // -190, -230, widths 170, 140, 110, alpha 0.55, 0.43, 0.31. They lie mostly outside
            // the car's own rectangle, so leave room on its left.
            var streak = UIFactory.Image(t, "Streak" + i, V(0, 0), V(-150 * k - i * 40 * k, (80 + i * 45) * k), V((170 - i * 30) * k, 16 * k), Cloud.WithAlpha(0.55f - i * 0.12f), 8 * k);
            streak.BlocksPointer = false;
        }
        Shape(t, "Spoiler", V(10, 70), V(110, 22), dark, 8);
        Shape(t, "SpoilerStand", V(50, 88), V(20, 40), dark, 4);
        // Order matters from here, as later shapes cover earlier ones. The cabin reaches down to
        // 160 and the body starts at 112, so the body hides the cabin's lower 48 units, exactly
        // its corner radius.
        Shape(t, "Cabin", V(150, 40), V(290, 120), body * 0.86f, 48);
        Shape(t, "WindowBack", V(180, 62), V(110, 70), Sky.WithAlpha(0.9f), 22);
        Shape(t, "WindowFront", V(305, 62), V(110, 70), Sky.WithAlpha(0.9f), 22);
        Shape(t, "Body", V(0, 112), V(600, 110), body, 44);
        Shape(t, "Stripe", V(40, 150), V(520, 18), Cloud.WithAlpha(0.85f), 9);
        Shape(t, "Bumper", V(540, 168), V(70, 44), dark, 18);
        Shape(t, "Light", V(560, 128), V(36, 22), Sun, 10);
        Shape(t, "Tail", V(-6, 132), V(22, 26), new Color(1f, 0.25f, 0.2f), 8);
        foreach (var x in new[] { 95f, 405f })
        {
            // A radius of half the side makes a circle, and the hub's offset of 30 centres it:
            // (110 - 50) / 2. The wheels end at 270, 10 units below the car's rectangle.
            Shape(t, "Wheel", V(x, 160), V(110, 110), dark, 55);
            Shape(t, "Hub", V(x + 30, 190), V(50, 50), Cloud.WithAlpha(0.9f), 25);
        }
        return car;

        void Shape(Transform p, string name, Vector2 at, Vector2 size, Color color, float radius)
        {
            // Callers pass grid units; only here are they multiplied by k, so scaling them
            // beforehand would apply it twice.
            var img = UIFactory.Image(p, name, V(0, 0), V(at.X * k, at.Y * k), V(size.X * k, size.Y * k), color, radius * k);
            img.BlocksPointer = false;
        }
    }

    /// <summary>A rounded pill with a coin and a number, for the coin balance.</summary>
    public static Label CoinPill(Transform parent, Vector2 anchor, Vector2 position)
    {
        var pill = UIFactory.Image(parent, "CoinPill", anchor, position, V(330, 96), Panel, 48);
        pill.BorderWidth = 3;
        pill.BorderColor = Sun.WithAlpha(0.7f);
        var coin = UIFactory.Image(pill.Transform, "Coin", V(0, 0.5f), V(18, 0), V(64, 64), Sun, 32);
        coin.BorderWidth = 6;
        coin.BorderColor = Orange;
        // Shows "0" until the caller writes the balance into the returned label. It starts at 100,
        // clear of the coin's edge at 82, and ends at 310 inside the 330 wide pill.
        var label = UIFactory.Label(pill.Transform, "Coins", "0", V(0, 0.5f), V(100, 0), V(210, 80), 52, Cloud, HorizontalAlign.Left);
        label.Wrap = false;
        return label;
    }
}
