/*
 * Paints the car skins in code and hands them out as textures and preview sprites by index. Each
 * index has a Lazy slot, so a picture is built once, either by the background workers that Prepare
 * starts or by the first caller of an accessor. Paint, Pattern and Decal each create a texture,
 * choose a recipe by index and draw through a Painter; patterns go through Bands, which asks a
 * colour function about each pixel of the three livery bands. Hash supplies the randomness, so a
 * given index gives the same picture on each run. Names, counts and switch cases must stay in
 * step.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The garage's special paints, patterns and decals, drawn in code. Each texture is made the
/// first time something asks for it and then shared by every car and every run of the process
/// (textures are plain pixels): a paint covers the body, a pattern fills the livery bands, a
/// decal paints the livery badge. Previews are sprites on the same textures.
/// </summary>
public static class LiveryArt
{
    /// <summary>
    /// The counts size the Lazy arrays, while the names and the switch cases are kept by hand.
    /// Raising a count without adding a name makes the name lookup throw when that texture is
    /// built; adding a name without a case falls through to the switch's default recipe.
    /// </summary>
    public const int PaintCount = 13;
    public const int PatternCount = 30;
    public const int DecalCount = 30;
    /// <summary>
    /// Width and height of a paint in pixels. The flake code multiplies its coordinates by a
    /// literal 128 to get one random value per pixel, so a new size here needs the same change
    /// there, or flakes become blocks or get skipped.
    /// </summary>
    public const int PaintSize = 128;

    /// <summary>The choice that applies nothing (a pattern) or no texture (a decal).</summary>
    public const int Inert = 24;

    /// <summary>
    /// Only the slots are made here; the lambdas run later. That is why Paint, Pattern and Decal
    /// can read the name arrays although those are initialised further down.
    /// </summary>
    private static readonly Lazy<Texture>[] paints = Make(PaintCount, i => Paint(i));
    private static readonly Lazy<Texture>[] patterns = Make(PatternCount, i => Pattern(i));
    private static readonly Lazy<Texture>[] decals = Make(DecalCount, i => Decal(i));
    /// <summary>
    /// Static fields initialise from top to bottom, and Previews reads the length of the array it
    /// is given straight away. The three texture arrays must therefore stay above the preview
    /// arrays, or this would hit a null array while the type loads.
    /// </summary>
    private static readonly Lazy<Sprite>[] paintPreviews = Previews(paints, _ => new Rect(0, 0, PaintSize, PaintSize));
    private static readonly Lazy<Sprite>[] patternPreviews = PatternPreviews();
    private static readonly Lazy<Sprite>[] decalPreviews = Previews(decals, _ => LiveryLayout.Badge);

    /// <summary>
    /// The position is the paint's index: entry 8 names what case 8 in Paint draws. Reordering the
    /// names alone would put them on the wrong colours.
    /// </summary>
    public static readonly string[] PaintNames =
    {
        "Ruby Metal", "Ocean Metal", "Lime Metal", "Pearl White", "Pearl Berry", "Gold Rush", "Chrome",
        "Candy Tangerine", "Stealth Black", "Red & Cream", "Blue & Sun", "Night & Flame", "Galaxy Flake",
    };

    /// <summary>
    /// Same order as the cases in Pattern. "Keep" has to sit at index Inert (24), so inserting a
    /// name before it shifts it away from the case that handles it.
    /// </summary>
    public static readonly string[] PatternNames =
    {
        "Twin Stripes", "Hood Stripe", "Pinstripe", "Hot Flames", "Blue Flames", "Jungle Camo", "Desert Camo",
        "City Camo", "Checkers", "Finish Line", "Carbon", "Tiger", "Zebra", "Polka", "Starfield", "Bolts",
        "Waves", "Chevrons", "Honeycomb", "Sunset", "Rainbow", "Hazard", "Swoosh", "Pixel Camo", "Keep",
        "Leopard", "Circuit", "Splatter", "Scallops", "Neon Grid",
    };

    /// <summary>
    /// Same order as the cases in Decal. The first ten entries are the race numbers, which Decal
    /// draws as index + 1.
    /// </summary>
    public static readonly string[] DecalNames =
    {
        "No. 1", "No. 2", "No. 3", "No. 4", "No. 5", "No. 6", "No. 7", "No. 8", "No. 9", "No. 10",
        "Star", "Twin Stars", "Bolt", "Heart", "Crown", "Fireball", "Wings", "Roundel", "Shield", "Paw",
        "Smile", "Cherries", "Comet", "Wrench", "Gear", "Planet", "Sun", "Moon", "Flag", "Diamond",
    };

    /// <summary>
    /// 0 until the first Prepare call and 1 from then on; nothing sets it back.
    /// </summary>
    private static int preparing;

    /// <summary>
    /// Starts making every texture on a worker thread (once per process), so the garage usually
    /// finds them ready; whatever is not done yet is made on first use, by whoever asks first.
    /// </summary>
    public static void Prepare()
    {
        // Exchange stores 1 and returns the old value in one atomic step, so of several threads
        // calling at once exactly one sees 0 and goes on.
        if (Interlocked.Exchange(ref preparing, 1) == 1) return;
        // Spread over the cores, in the order the garage's pages ask for them while it is
        // built; a texture no helper has started yet is painted by whoever asks first (each
        // is the same pixels whichever thread paints it).
        var all = paints.Concat(patterns).Concat(decals).ToArray();
        // Shared by the workers. It starts at -1 because Increment returns the new value, so the
        // first worker to ask gets index 0.
        var next = -1;
        // Clamped to 1..8 workers: a single core still gets one, 4 cores get 3 and 16 cores get 8.
        for (var w = 0; w < PrepareWorkers; w++)
        {
            Task.Run(() =>
            {
                // Each increment hands out an index no other worker has, so the 73 textures are
                // shared out without a lock, and a worker held up by a slow one does not delay the
                // rest. Reading Value is what triggers the painting; the result stays in the Lazy.
                for (var k = Interlocked.Increment(ref next); k < all.Length; k = Interlocked.Increment(ref next)) _ = all[k].Value;
            });
        }
    }

    /// <summary>Helpers painting in the background: most of the cores, leaving one for the game's own thread.</summary>
    private static int PrepareWorkers => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>
    /// The accessors paint on the calling thread if the texture has not been started, and wait if
    /// another thread is in the middle of it. An index outside the array throws.
    /// </summary>
    public static Texture PaintTexture(int i) => paints[i].Value;
    public static Texture PatternTexture(int i) => patterns[i].Value;
    public static Texture DecalTexture(int i) => decals[i].Value;
    public static Sprite PaintPreview(int i) => paintPreviews[i].Value;
    public static Sprite PatternPreview(int i) => patternPreviews[i].Value;
    public static Sprite DecalPreview(int i) => decalPreviews[i].Value;

    private static Lazy<Texture>[] Make(int n, Func<int, Texture> build)
    {
        var a = new Lazy<Texture>[n];
        for (var i = 0; i < n; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy each slot
            // would see i after the loop had ended, and build(n) would run instead of build(k).
            var k = i;
            // ExecutionAndPublication lets one thread run the factory while others wait for its
            // result, so a worker and the game thread never paint the same texture twice. If the
            // factory throws, the Lazy keeps the exception and throws it again on later reads.
            a[i] = new Lazy<Texture>(() => build(k), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return a;
    }

    /// <summary>A pattern's preview shows the front of its top band, or of its left side when the top is (nearly) bare.</summary>
    private static Lazy<Sprite>[] PatternPreviews() => Previews(patterns, i =>
    {
        // Pattern draws the "Keep" frame at (4, 100), 128 by 32; this region is that box with a
        // margin of 4 pixels on each side. Move the two together.
        if (i == Inert) return new Rect(0, 96, 136, 40);
        // The top region is 176 by 88, or 15488 pixels, so at least 1859 must be covered to pass
        // 12%. Rainbow leaves the top band clear, scores 0 and is shown by its side band instead.
        var top = new Rect(0, 0, 176, 88);
        return Coverage(patterns[i].Value, top) > 0.12f ? top : new Rect(0, 88, 128, 48);
    });

    /// <summary>
    /// Share of the region's pixels whose alpha byte is over 24 of 255, so faint antialiased edges
    /// do not count. The rectangle must lie inside the texture, since the index is not checked.
    /// </summary>
    private static float Coverage(Texture t, Rect r)
    {
        long covered = 0, all = 0;
        // Pixels holds four bytes per pixel, row by row, with alpha fourth, hence the + 3.
        for (var y = (int)r.Y; y < (int)r.Bottom; y++)
            for (var x = (int)r.X; x < (int)r.Right; x++, all++)
                if (t.Pixels[(y * t.Width + x) * 4 + 3] > 24) covered++;
        return all > 0 ? covered / (float)all : 0f;
    }

    private static Lazy<Sprite>[] Previews(Lazy<Texture>[] from, Func<int, Rect> region)
    {
        var a = new Lazy<Sprite>[from.Length];
        for (var i = 0; i < from.Length; i++)
        {
            var k = i;
            // The texture is read before region(k) is called, so by the time PatternPreviews
            // measures coverage the pattern is already painted. Asking for a preview therefore
            // also builds its full texture.
            a[i] = new Lazy<Sprite>(() => new Sprite(from[k].Value, region(k), from[k].Value.Name), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return a;
    }

    private static Color H(string hex) => Color.FromHex(hex);

    // ----- noise, for flakes, camouflage and spots -----

    private static float Hash(int x, int y, int seed)
    {
        // The products are meant to overflow and wrap. The block keeps that true even in a build
        // with overflow checking turned on, where they would throw.
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>
    /// Smooth noise from 0 to 1: hashes the four whole-number corners around the point and blends
    /// them by its position in the cell. Neighbouring cells share corners, so there is no seam
    /// between them.
    /// </summary>
    private static float Noise(float x, float y, int seed)
    {
        // Floor rather than a plain cast, which would round negative values toward zero and make
        // the fraction negative.
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        // Smoothstep: 0.25 becomes 0.156, while 0, 0.5 and 1 stay put. The slope is zero at both
        // ends, which hides the cell edges that a straight blend would show as creases.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Hash(xi, yi, seed);
        var b = Hash(xi + 1, yi, seed);
        var c = Hash(xi, yi + 1, seed);
        var d = Hash(xi + 1, yi + 1, seed);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, fx), MathUtil.Lerp(c, d, fx), fy);
    }

    /// <summary>
    /// Adds four layers of Noise, each about twice as fine and half as strong as the one before.
    /// The seed moves by 17 per layer so that they do not repeat each other.
    /// </summary>
    private static float Fbm(float x, float y, int seed)
    {
        var v = 0f;
        var amp = 0.5f;
        for (var o = 0; o < 4; o++)
        {
            v += Noise(x, y, seed + o * 17) * amp;
            // Slightly more than 2, because doubling exactly would put each corner of one layer on
            // a corner of the next and let the grid show through.
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }
        // The four strengths add up to 0.5 + 0.25 + 0.125 + 0.0625 = 0.9375, so dividing by that
        // brings the result back to 0..1.
        return v / 0.9375f;
    }

    // ----- paints: colour down the texture's x (the height on the body's sides) -----

    private static Texture Paint(int i)
    {
        var t = Painter.New(PaintSize, PaintSize, "Paint " + PaintNames[i]);
        var p = new Painter(t);
        switch (i)
        {
            case 0: Metallic(p, H("#7A0C17"), H("#E8283B"), H("#FFD0D6"), 1); break;
            case 1: Metallic(p, H("#0B2A66"), H("#2F7BEA"), H("#CFE6FF"), 2); break;
            case 2: Metallic(p, H("#1F5A12"), H("#6BD43A"), H("#E6FFC9"), 3); break;
            case 3: Pearl(p, H("#D9DDE8"), H("#FFFFFF"), new[] { H("#FFE6F4"), H("#DDF4FF"), H("#FFF6D8") }, 4); break;
            case 4: Pearl(p, H("#6A1B5F"), H("#D9479E"), new[] { H("#9B6BFF"), H("#FF8BC7"), H("#FFC3E6") }, 5); break;
            case 5: Metallic(p, H("#6E4A0A"), H("#E0A92B"), H("#FFF2B8"), 6); break;
            case 6: Chrome(p); break;
            case 7: Candy(p, H("#8A2A00"), H("#FF7A1A"), H("#FFE0B0")); break;
            case 8: Metallic(p, H("#07080C"), H("#20232C"), H("#5A6070"), 9, flakes: 0.25f); break;
            case 9: TwoTone(p, H("#C8102E"), H("#F5EBDD"), H("#2A2A2A")); break;
            case 10: TwoTone(p, H("#1D4ED8"), H("#FFC83D"), H("#0E1530")); break;
            case 11: TwoTone(p, H("#FF6A13"), H("#15171F"), H("#FFC83D")); break;
            default: Galaxy(p); break;
        }
        return p.Done();
    }

    /// <summary>Dark at the sill to bright at the shoulder with a highlight band, and fine flakes.</summary>
    private static void Metallic(Painter p, Color deep, Color body, Color shine, int seed, float flakes = 0.6f)
    {
        p.Shade((x, y) =>
        {
            // The colour reaches body at x = 0.6, then climbs slowly toward shine and stops at 70%
            // of it at x = 1.
            var c = x < 0.6f ? Color.Lerp(deep, body, x / 0.6f) : Color.Lerp(body, shine, MathF.Pow((x - 0.6f) / 0.4f, 1.6f) * 0.7f);
            // A bell curve centred on x = 0.78 that adds up to 35% shine and has faded to about
            // 13% (0.35 / e) at 0.05 to either side.
            var band = MathF.Exp(-MathF.Pow((x - 0.78f) / 0.05f, 2)) * 0.35f;
            c = Color.Lerp(c, shine, band);
            // The cast makes one cell per pixel of a 128-pixel texture, so each flake is a single
            // pixel.
            var f = Hash((int)(x * 128), (int)(y * 128), seed);
            // About 7% of the pixels pass 0.93, and the further past it, the brighter the flake:
            // 0.965 is halfway, which gives a blend of 0.3 at the default strength of 0.6.
            if (f > 0.93f) c = Color.Lerp(c, shine, (f - 0.93f) / 0.07f * flakes);
            return c;
        });
    }

    /// <summary>
    /// Tints the base colour with soft patches taken from a list of colours. The list needs at
    /// least two: with one, the clamp below would get an upper limit of -1 and throw.
    /// </summary>
    private static void Pearl(Painter p, Color baseLow, Color baseHigh, Color[] tints, int seed)
    {
        p.Shade((x, y) =>
        {
            var c = Color.Lerp(baseLow, baseHigh, MathF.Pow(x, 0.7f));
            var n = Fbm(x * 3f, y * 3f, seed);
            // Spreads the noise over the gaps between tints. With three tints, n = 0.75 gives k =
            // 1.5, so the second and third mix half and half. At n = 1 the clamp holds i0 at 1 and
            // the fraction becomes 1, which lands on the last tint instead of reading past it.
            var k = n * (tints.Length - 1);
            var i0 = Math.Clamp((int)k, 0, tints.Length - 2);
            var tint = Color.Lerp(tints[i0], tints[i0 + 1], k - i0);
            c = Color.Lerp(c, tint, 0.35f);
            var f = Hash((int)(x * 128), (int)(y * 128), seed + 3);
            if (f > 0.95f) c = Color.Lerp(c, Color.White, 0.5f);
            return c;
        });
    }

    private static void Chrome(Painter p)
    {
        p.Shade((x, y) =>
        {
            // A horizon reflection: dark ground below, bright sky above, a hard line between.
            var c = x < 0.52f ? Color.Lerp(H("#2B2F3A"), H("#7C8496"), x / 0.52f) : Color.Lerp(H("#E8F1FF"), H("#9FB8DA"), (x - 0.52f) / 0.48f);
            // The sine peaks in size about every 0.35 of y, and only the part above 0.985 counts,
            // which leaves hard streaks about 5 pixels wide. The x term slants them.
            var streak = MathF.Abs(MathF.Sin(y * 9f + x * 2f)) > 0.985f ? 0.25f : 0f;
            return Color.Lerp(c, Color.White, streak);
        });
    }

    private static void Candy(Painter p, Color deep, Color body, Color glow)
    {
        p.Shade((x, y) =>
        {
            // The power below 1 brightens early: at x = 0.25 the mix is already 47% body rather
            // than 25%.
            var c = Color.Lerp(deep, body, MathF.Pow(x, 0.55f));
            var sheen = MathF.Exp(-MathF.Pow((x - 0.7f) / 0.12f, 2)) * 0.5f;
            return Color.Lerp(c, glow, sheen);
        });
    }

    /// <summary>Two colours split along the shoulder, with a thin pinline where they meet.</summary>
    private static void TwoTone(Painter p, Color lower, Color upper, Color line)
    {
        p.Shade((x, y) =>
        {
            var c = x < 0.5f ? Color.Lerp(lower * 0.8f, lower, x / 0.5f) : Color.Lerp(upper, upper * 0.93f, (x - 0.5f) / 0.5f);
            // Replaces the colour over x from 0.465 to 0.535, about 9 of 128 pixels, and so covers
            // the hard change between the two colours.
            if (MathF.Abs(x - 0.5f) < 0.035f) c = line;
            // Sets full opacity whatever the scaling by 0.8 and 0.93 did to alpha.
            return c with { A = 1f };
        });
    }

    private static void Galaxy(Painter p)
    {
        p.Shade((x, y) =>
        {
            var n = Fbm(x * 2.5f, y * 2.5f, 21);
            var c = Color.Lerp(H("#140A2E"), H("#4B1E8F"), n);
            // Cyan appears only where the noise goes above 0.62: at n = 0.8 the mix is 0.18 * 1.8
            // = 0.32. Below that, Max keeps the amount at zero instead of letting it go negative.
            c = Color.Lerp(c, H("#1DB5D8"), MathF.Max(0, n - 0.62f) * 1.8f);
            var f = Hash((int)(x * 128), (int)(y * 128), 23);
            if (f > 0.965f) c = Color.Lerp(c, Color.White, (f - 0.965f) / 0.035f);
            return c with { A = 1f };
        });
    }

    // ----- patterns: the three livery bands -----

    private enum Band { Top, Left, Right }

    /// <summary>A pattern colour at a point: along the car (0 nose .. 1 tail), across the band
    /// (top band: 0 left side .. 1 right side; side bands: 0 shoulder .. 1 sill), which band.</summary>
    private delegate Color Look(float along, float across, Band band);

    /// <summary>
    /// Runs one colour function over all three bands. The function gets fractions, not pixels, so
    /// one recipe fits bands of different heights as long as it scales its rows by the band it is
    /// given.
    /// </summary>
    private static void Bands(Painter p, Look look)
    {
        Fill(p, LiveryLayout.Top, Band.Top, look);
        Fill(p, LiveryLayout.Left, Band.Left, look);
        Fill(p, LiveryLayout.Right, Band.Right, look);
    }

    private static void Fill(Painter p, Rect r, Band band, Look look)
    {
        for (var y = (int)r.Y; y < (int)r.Bottom; y++)
            for (var x = (int)r.X; x < (int)r.Right; x++)
            {
                // Samples at the pixel's centre, so along and across stay strictly between 0 and
                // 1. Recipes rely on this when they turn them into cell numbers: (int)(a * 16)
                // never reaches 16.
                var a = (x + 0.5f - r.X) / r.Width;
                var b = (y + 0.5f - r.Y) / r.Height;
                var c = look(a, b, band);
                // Clear pixels are skipped, so whatever the texture already holds there stays.
                if (c.A > 0f) p.Blend(x, y, c, 1f);
            }
    }

    /// <summary>Smooth 0..1 coverage of a band between two values of a coordinate (antialiased by the pixel size).</summary>
    private static float Between(float v, float from, float to, float px) =>
        Math.Clamp((v - from) / px + 0.5f, 0f, 1f) * Math.Clamp((to - v) / px + 0.5f, 0f, 1f);

    /// <summary>
    /// Scales the colour's own alpha by k. The clamp lets callers add two coverages, such as the
    /// two stripes of pattern 0, without going over full.
    /// </summary>
    private static Color Cover(Color c, float k) => c with { A = c.A * Math.Clamp(k, 0f, 1f) };

    private static Texture Pattern(int i)
    {
        var t = Painter.New(LiveryLayout.Size, LiveryLayout.Size, "Pattern " + PatternNames[i], Color.Clear);
        var p = new Painter(t);
        var white = H("#F4F7FF");
        var ink = H("#141821");
        // One pixel along a band 256 pixels long, as a fraction. Between wants its px in the units
        // of the value it tests, hence the 1/88 and 1/48 given for across values.
        const float pxA = 1f / 256f;
        switch (i)
        {
            case 0: // twin racing stripes over the top, a stripe down each side
                Bands(p, (a, b, k) => k == Band.Top
                    ? Cover(white, Between(b, 0.30f, 0.44f, 1 / 88f) + Between(b, 0.56f, 0.70f, 1 / 88f))
                    : Cover(white, Between(b, 0.38f, 0.56f, 1 / 48f)));
                break;
            case 1: // one wide stripe with a pinline each side
                // The ink stripe wins wherever it has any alpha, and the gold lines show in the
                // rest. "is var s" matches whatever the value is and serves only to name it, so
                // Cover is not called twice.
                Bands(p, (a, b, k) => k == Band.Top
                    ? Cover(ink, Between(b, 0.36f, 0.64f, 1 / 88f)) is var s && s.A > 0 ? s : Cover(H("#FFC83D"), Between(b, 0.32f, 0.345f, 1 / 88f) + Between(b, 0.655f, 0.68f, 1 / 88f))
                    : Color.Clear);
                break;
            case 2: // a pinstripe along the shoulder that sweeps down at the back
                // Both edges move down by a * a * 0.45, so the line keeps its thickness of 0.08
                // while its upper edge goes from 0.22 at the nose to 0.67 at the tail.
                Bands(p, (a, b, k) => k == Band.Top ? Color.Clear
                    : Cover(H("#FFC83D"), Between(b, 0.22f + a * a * 0.45f, 0.30f + a * a * 0.45f, 1 / 48f)));
                break;
            case 3: Flames(p, H("#FFD23D"), H("#FF6A13"), H("#C8102E"), 31); break;
            case 4: Flames(p, H("#E8FBFF"), H("#3FC3FF"), H("#1D4ED8"), 37); break;
            case 5: Camo(p, new[] { H("#2F4A23"), H("#4F6B2E"), H("#7C8A45"), H("#2A2A1E") }, 41, 5f); break;
            case 6: Camo(p, new[] { H("#C9A66B"), H("#A57C48"), H("#E3CC98"), H("#7B5A36") }, 43, 5f); break;
            case 7: Camo(p, new[] { H("#5F6673"), H("#9AA1AE"), H("#D2D6DE"), H("#3B4049") }, 47, 5f); break;
            case 8: // checkers all over
                Bands(p, (a, b, k) => ((int)(a * 16) + (int)(b * (k == Band.Top ? 6 : 3))) % 2 == 0 ? ink : white);
                break;
            case 9: // a checkered band at the tail that breaks up toward the nose
                Bands(p, (a, b, k) =>
                {
                    var cells = (int)(a * 32) + (int)(b * (k == Band.Top ? 12 : 6));
                    // The chance of keeping a cell grows along the car: none up to a = 0.35, half
                    // at 0.6, and practically all from 0.85. The limit changes inside a cell while
                    // its hash does not, so a cell may begin partway along.
                    var keep = Hash((int)(a * 32), (int)(b * 12), 53) < (a - 0.35f) * 2f;
                    return keep ? (cells % 2 == 0 ? ink : white) : Color.Clear;
                });
                break;
            case 10: // carbon weave
                Bands(p, (a, b, k) =>
                {
                    var u = a * 96f;
                    var v = b * (k == Band.Top ? 33f : 18f);
                    // Cells alternate like a chessboard, and the parity picks the axis the shading
                    // runs along. That makes neighbouring threads seem to cross over and under.
                    var cell = ((int)MathF.Floor(u) + (int)MathF.Floor(v)) & 1;
                    var f = cell == 0 ? u - MathF.Floor(u) : v - MathF.Floor(v);
                    var shade = 0.35f + 0.45f * MathF.Sin(f * MathF.PI);
                    return Color.Lerp(H("#0C0D10"), H("#4A4F5C"), shade);
                });
                break;
            case 11: Stripes(p, H("#FF8C1A"), ink, 57, 0.5f); break;
            case 12: Stripes(p, white, ink, 59, 0.45f); break;
            case 13: // polka dots
                Bands(p, (a, b, k) =>
                {
                    var rows = k == Band.Top ? 5f : 2.7f;
                    var u = a * 14f;
                    var v = b * rows;
                    // Odd rows move by half a cell, and the distance then uses the fraction of u +
                    // off, so dots wrap cleanly at the cell edge. The dot is solid to 0.25 of a
                    // cell and fades out at 0.3.
                    var off = ((int)MathF.Floor(v) & 1) * 0.5f;
                    var d = Vector2.Distance(new(u + off - MathF.Floor(u + off), v - MathF.Floor(v)), new(0.5f, 0.5f));
                    return Cover(white, Math.Clamp((0.3f - d) * 20f, 0f, 1f));
                });
                break;
            case 14: Scatter(p, 61, 26, (q, x, y, r) => q.Star(x, y, r, r * 0.45f, 5, H("#FFC83D"), Hash((int)x, (int)y, 3) * 72f)); break;
            case 15: Scatter(p, 67, 14, (q, x, y, r) => Bolt(q, x, y, r * 1.4f, H("#FFE14D"))); break;
            case 16: // waves
                Bands(p, (a, b, k) =>
                {
                    // The middle of the wave swings between 0.32 and 0.68, three times along the
                    // car. The phase of 1.3 keeps the right side from matching the left.
                    var w = 0.5f + 0.18f * MathF.Sin(a * MathF.Tau * 3f + (k == Band.Right ? 1.3f : 0f));
                    return k == Band.Top ? Cover(H("#3FC3FF"), Between(b, w - 0.12f, w + 0.12f, 1 / 88f))
                        : Cover(H("#3FC3FF"), Math.Clamp((b - w) * 48f, 0f, 1f)) is var s && s.A > 0 ? Color.Lerp(H("#3FC3FF"), H("#1D4ED8"), b) with { A = s.A } : Color.Clear;
                });
                break;
            case 17: // chevrons pointing forward
                Bands(p, (a, b, k) =>
                {
                    var v = k == Band.Top ? MathF.Abs(b - 0.5f) * 0.9f : b * 0.4f;
                    var f = (a * 7f + v) % 1f;
                    // f runs seven times as fast as a, so one pixel is 7/256 in its units; passing
                    // pxA alone would leave the edges jagged.
                    return Cover(H("#FFC83D"), Between(f, 0.1f, 0.42f, 7f * pxA));
                });
                break;
            case 18: // honeycomb: rings on a staggered grid
                Bands(p, (a, b, k) =>
                {
                    var u = a * 22f;
                    var v = b * (k == Band.Top ? 7f : 4f);
                    var row = MathF.Floor(v);
                    var off = ((int)row & 1) * 0.5f;
                    var d = Vector2.Distance(new(u + off - MathF.Floor(u + off), v - row), new(0.5f, 0.5f));
                    // A ring of radius 0.4 cells, solid to about 0.037 either side of that line
                    // and gone at 0.07.
                    return Cover(H("#FFC83D"), Math.Clamp((0.07f - MathF.Abs(d - 0.4f)) * 30f, 0f, 1f) * 0.95f);
                });
                break;
            case 19: // sunset fade over the sides
                Bands(p, (a, b, k) => k == Band.Top ? Cover(H("#FF5D6C"), (1f - a) * 0.5f)
                    : Color.Lerp(H("#FFC83D"), H("#FF3D6E"), b) with { A = Math.Clamp(b * 1.4f - 0.2f, 0f, 1f) });
                break;
            case 20: // rainbow band down the sides
                Bands(p, (a, b, k) =>
                {
                    if (k == Band.Top) return Color.Clear;
                    var hues = new[] { H("#FF4D4D"), H("#FF9F1A"), H("#FFE14D"), H("#3DDC6A"), H("#3FC3FF"), H("#8B6BFF") };
                    var s = (b - 0.2f) / 0.6f;
                    // Keeps s inside 0..1 so that the index below fits the six hues. For example b
                    // = 0.35 gives s = 0.25, and 0.25 * 6 = 1.5 picks the second hue.
                    if (s is < 0f or >= 1f) return Color.Clear;
                    return hues[(int)(s * hues.Length)];
                });
                break;
            case 21: // hazard stripes
                // Turns both fractions back into pixels, so the stripes lean at 45 degrees on
                // bands 256 long and 88 or 48 high. The colour changes every 18 pixels along the
                // car.
                Bands(p, (a, b, k) => (((a * 256f) + b * (k == Band.Top ? 88f : 48f)) / 18f % 2f) < 1f ? H("#FFC83D") : ink);
                break;
            case 22: // a swoosh from the nose sweeping up the sides
                Bands(p, (a, b, k) =>
                {
                    if (k == Band.Top) return Cover(white, Between(b, 0.47f, 0.53f, 1 / 88f) * (1f - a));
                    // The centre line climbs quickly near the nose and levels off: 0.85 at a = 0,
                    // 0.55 at a = 0.25 and 0.25 at the tail. The stroke thins as 1 - a shrinks,
                    // and the extra 0.02 keeps a fine line at the end.
                    var y = 0.85f - 0.6f * MathF.Sqrt(a);
                    return Cover(H("#FF3D6E"), Between(b, y - 0.1f * (1f - a), y + 0.12f * (1f - a) + 0.02f, 1 / 48f));
                });
                break;
            case 23: // pixel camouflage
                Bands(p, (a, b, k) =>
                {
                    var cols = new[] { H("#2F4A23"), H("#6B7F3A"), H("#A9B26A"), H("#1F2A17") };
                    // Floor comes before the noise, so a whole block samples a single point and
                    // takes one flat colour. Dividing by 6 makes patches several blocks wide, and
                    // the band number shifts the sample so that the bands differ.
                    var n = Fbm(MathF.Floor(a * 40f) / 6f, MathF.Floor(b * (k == Band.Top ? 14f : 8f)) / 6f + (int)k * 3f, 71);
                    return cols[Math.Clamp((int)(n * cols.Length), 0, cols.Length - 1)];
                });
                break;
            case Inert: // "Keep": applies nothing, so its texture is only its preview: a dashed frame
                p.Box(4, 100, 128, 32, 6, H("#9AA1AE").WithAlpha(0.5f));
                break;
            case 25: // leopard spots
                Bands(p, (a, b, k) =>
                {
                    var u = a * 18f;
                    var v = b * (k == Band.Top ? 6f : 3.3f);
                    var cu = MathF.Floor(u);
                    var cv = MathF.Floor(v);
                    // The centre stays between 0.3 and 0.7 of the cell and the spot's radius is
                    // 0.27, so a spot never crosses its cell's edge. That matters because each
                    // pixel tests only its own cell; a larger spot would be cut off straight.
                    var jx = Hash((int)cu, (int)cv, 81) * 0.4f + 0.3f;
                    var jy = Hash((int)cu, (int)cv, 83) * 0.4f + 0.3f;
                    var d = Vector2.Distance(new(u - cu, v - cv), new(jx, jy));
                    if (d < 0.16f) return H("#3A2413");
                    if (d < 0.27f) return H("#15100B");
                    return Color.Clear;
                });
                break;
            case 26: // circuit lines
                Bands(p, (a, b, k) =>
                {
                    var u = a * 32f;
                    var v = b * (k == Band.Top ? 11f : 6f);
                    var on = Hash((int)u, (int)v, 91) > 0.55f;
                    var fu = u - MathF.Floor(u);
                    var fv = v - MathF.Floor(v);
                    // A cell holds a track along the car (about 45% of cells) or, failing that,
                    // sometimes a track across it. Tracks run through the cell's middle, so those
                    // in neighbouring cells join up.
                    var line = on ? MathF.Abs(fv - 0.5f) < 0.09f : MathF.Abs(fu - 0.5f) < 0.09f && Hash((int)u, (int)v, 93) > 0.6f;
                    var pad = Vector2.Distance(new(fu, fv), new(0.5f, 0.5f)) < 0.2f && Hash((int)u, (int)v, 97) > 0.8f;
                    return line || pad ? H("#35D49A") : Color.Clear;
                });
                break;
            // Hash can return exactly 1, so it is scaled by 3.99 and not 4; the index then stops
            // at 3, the last of the four colours.
            case 27: Scatter(p, 101, 18, (q, x, y, r) => Splat(q, x, y, r, new[] { H("#FF3D6E"), H("#3FC3FF"), H("#FFC83D"), H("#35D49A") }[(int)(Hash((int)x, (int)y, 5) * 3.99f)])); break;
            case 28: // scallops along the sides
                Bands(p, (a, b, k) =>
                {
                    if (k == Band.Top) return Color.Clear;
                    var f = a * 6f - MathF.Floor(a * 6f);
                    // Six half-ellipses along the car: the lower edge sits at 0.35 where two meet
                    // and at 0.75 in the middle of each. Max stops rounding from passing a
                    // negative number to Sqrt, which would give NaN.
                    var edge = 0.35f + 0.4f * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(f * 2f - 1f, 2)));
                    return Cover(H("#FFC83D"), Math.Clamp((edge - b) * 40f, 0f, 1f)) is var s && b > 0.25f ? s : Color.Clear;
                });
                break;
            default: // neon grid
                Bands(p, (a, b, k) =>
                {
                    var u = a * 20f;
                    var v = b * (k == Band.Top ? 7f : 4f);
                    // Distance to the nearest grid line in cells, taking the closer of the two
                    // directions. Lines lie on whole numbers, so Round finds them from either
                    // side.
                    var e = MathF.Min(MathF.Abs(u - MathF.Round(u)), MathF.Abs(v - MathF.Round(v)));
                    return Cover(H("#FF5DA2"), Math.Clamp((0.08f - e) * 22f, 0f, 1f));
                });
                break;
        }
        // Shapes near a band's edge may spill past it; the badge and the unused corner stay clear.
        p.Clear(new Rect(0, LiveryLayout.Badge.Y, LiveryLayout.Size, LiveryLayout.Size - LiveryLayout.Badge.Y));
        return p.Done();
    }

    /// <summary>Flames licking back from the nose over the top and the sides.</summary>
    private static void Flames(Painter p, Color core, Color mid, Color edge, int seed)
    {
        Bands(p, (a, b, k) =>
        {
            // On the top band this is 0 at the centre line and 1 at both edges, which mirrors the
            // flames left to right. On the sides it is 1 at the shoulder.
            var across = k == Band.Top ? MathF.Abs(b - 0.5f) * 2f : 1f - b;
            // Length of the flame at this point, from 0.16 to 0.62 of the car. It cannot reach
            // zero, so the division by lick below is sound. The band's number shifts both noise
            // and sine, giving each band its own tongues.
            var lick = 0.28f + 0.22f * Noise(across * 6f + (int)k * 4f, 0f, seed) + 0.12f * MathF.Sin(across * 17f + (int)k);
            var reach = lick - a;
            if (reach <= 0f) return Color.Clear;
            // 1 at the nose and 0 at the tip. The colour goes from edge to mid up to 0.6, then on
            // to core: heat 0.8 is halfway between mid and core.
            var heat = Math.Clamp(reach / lick, 0f, 1f);
            var c = heat > 0.6f ? Color.Lerp(mid, core, (heat - 0.6f) / 0.4f) : Color.Lerp(edge, mid, heat / 0.6f);
            return Cover(c, Math.Clamp(reach * 256f, 0f, 1f));
        });
    }

    private static void Camo(Painter p, Color[] cols, int seed, float scale)
    {
        Bands(p, (a, b, k) =>
        {
            var n = Fbm(a * scale * 2.2f, b * scale * (k == Band.Top ? 0.9f : 0.5f) + (int)k * 5f, seed);
            // Layered noise gathers around the middle, so 0.2..0.8 is stretched over the whole
            // list; otherwise the first and last colours would be rare. With four colours n = 0.55
            // gives 2.33, the third. Values outside that range clamp to the end colours.
            var i = Math.Clamp((int)((n - 0.2f) / 0.6f * cols.Length), 0, cols.Length - 1);
            return cols[i];
        });
    }

    /// <summary>Wavy stripes across the body (tiger, zebra) over a base colour.</summary>
    private static void Stripes(Painter p, Color baseColor, Color stripe, int seed, float width)
    {
        Bands(p, (a, b, k) =>
        {
            var wob = 0.08f * Noise(b * 5f + (int)k * 7f, a * 3f, seed);
            // Eleven stripes along the car, each pushed sideways by up to 0.88 of a period so that
            // they waver.
            var f = (a * 11f + wob * 11f) % 1f;
            // Stripes are widest halfway across the band and narrow to 60% at its edges. With a
            // width of 0.5 they fill 25% of a period in the middle and 15% at the edge.
            var w = width * (0.6f + 0.4f * MathF.Sin(b * MathF.PI));
            return f < w * 0.5f ? stripe : baseColor;
        });
    }

    /// <summary>Shapes sprinkled over the three bands at random spots.</summary>
    private static void Scatter(Painter p, int seed, int perBand, Action<Painter, float, float, float> draw)
    {
        foreach (var r in new[] { LiveryLayout.Top, LiveryLayout.Left, LiveryLayout.Right })
        {
            // Grows with the band's height up to 14 pixels: a height of 48 gives 10.56, while 88
            // would give 19.36 and is capped.
            var size = MathF.Min(r.Height * 0.22f, 14f);
            for (var i = 0; i < perBand; i++)
            {
                // Keeps the centre at least size away from the band's edges. The radius passed on
                // runs from 0.7 to 1.2 times size, so a shape can still stick out a little. The
                // band's Y goes into the hash so that bands at different heights get different
                // layouts.
                var x = r.X + size + Hash(i, (int)r.Y, seed) * (r.Width - size * 2);
                var y = r.Y + size + Hash(i, (int)r.Y, seed + 1) * (r.Height - size * 2);
                draw(p, x, y, size * (0.7f + 0.5f * Hash(i, (int)r.Y, seed + 2)));
            }
        }
    }

    private static void Bolt(Painter p, float x, float y, float r, Color c)
    {
        // Corners in order round the outline. Y grows downward, so y - r is the top.
        Span<Vector2> bolt =
        [
            new(x + r * 0.15f, y - r), new(x - r * 0.55f, y + r * 0.1f), new(x - r * 0.05f, y + r * 0.1f),
            new(x - r * 0.2f, y + r), new(x + r * 0.55f, y - r * 0.15f), new(x + r * 0.05f, y - r * 0.15f),
        ];
        p.Polygon(bolt, c);
    }

    private static void Splat(Painter p, float x, float y, float r, Color c)
    {
        p.Disc(x, y, r * 0.7f, c);
        for (var i = 0; i < 6; i++)
        {
            // The angles depend on the splat's whole-pixel x and the distances on its y, so each
            // spot gets its own spray but the same one every time. Drops sit 0.8 to 1.5 radii out;
            // near ones merge with the body and far ones stand apart.
            var ang = Hash((int)x, i, 7) * MathF.Tau;
            var d = r * (0.8f + Hash((int)y, i, 9) * 0.7f);
            p.Disc(x + MathF.Cos(ang) * d, y + MathF.Sin(ang) * d, r * (0.12f + 0.15f * Hash(i, (int)x, 11)), c);
        }
    }

    // ----- decals: one emblem on a roundel in the badge square -----

    private static Texture Decal(int i)
    {
        var t = Painter.New(LiveryLayout.Size, LiveryLayout.Size, "Decal " + DecalNames[i], Color.Clear);
        var p = new Painter(t);
        var r = LiveryLayout.Badge;
        var cx = r.X + r.Width / 2f;
        var cy = r.Y + r.Height / 2f;
        // Just under half the badge, which leaves a margin of 4% of its width on each side.
        var R = r.Width * 0.46f;
        if (i == Inert)
        {
            // Applies no texture; its picture is only the preview: an empty ring.
            p.Ring(cx, cy, R * 0.8f, 3f, H("#9AA1AE").WithAlpha(0.7f));
            return p.Done();
        }

        var rims = new[] { H("#FF7A1A"), H("#3FC3FF"), H("#35D49A"), H("#FFC83D"), H("#FF5DA2"), H("#9B5DE5") };
        var rim = rims[i % rims.Length];
        var white = H("#F4F7FF");
        var ink = H("#141821");
        // Drawn from large to small, each disc covering the middle of the last: an ink outline, a
        // coloured rim from 0.86 down to 0.74 of R, and a white face.
        p.Disc(cx, cy, R, ink);
        p.Disc(cx, cy, R * 0.86f, rim);
        p.Disc(cx, cy, R * 0.74f, white);
        // The emblems' unit of size. At 0.62 of R they fit inside the white face, which ends at
        // 0.74 R, or about 1.19 s; keep new shapes within that.
        var s = R * 0.62f;
        switch (i)
        {
            case < 10: Number(p, i + 1, cx, cy, s, ink); break;
            case 10: p.Star(cx, cy, s, s * 0.45f, 5, rim); break;
            case 11:
                p.Star(cx - s * 0.38f, cy + s * 0.1f, s * 0.55f, s * 0.25f, 5, rim);
                p.Star(cx + s * 0.42f, cy - s * 0.15f, s * 0.45f, s * 0.2f, 5, ink);
                break;
            case 12: Bolt(p, cx, cy, s, H("#FFC83D")); p.Ring(cx, cy, R * 0.74f, 2f, ink); break;
            case 13: Heart(p, cx, cy, s, H("#E63946")); break;
            case 14: Crown(p, cx, cy, s, H("#FFC83D"), ink); break;
            case 15:
                p.Disc(cx + s * 0.2f, cy + s * 0.15f, s * 0.45f, H("#FF6A13"));
                Span<Vector2> tail = [new(cx - s * 0.9f, cy - s * 0.6f), new(cx + s * 0.05f, cy - s * 0.25f), new(cx - s * 0.15f, cy + s * 0.55f)];
                p.Polygon(tail, H("#FFC83D"));
                // Painted after the tail, which overlaps the ball, so the bright core stays whole.
                p.Disc(cx + s * 0.2f, cy + s * 0.15f, s * 0.25f, H("#FFE9A0"));
                break;
            case 16:
                for (var w = 0; w < 3; w++)
                {
                    // Each of the three feathers starts lower and ends lower and nearer the middle
                    // than the one before. The second line mirrors the first by flipping the signs
                    // of the x offsets.
                    var off = w * s * 0.22f;
                    p.Line(cx - s * 0.15f, cy + off * 0.4f, cx - s * 0.95f + off * 0.3f, cy - s * 0.5f + off, s * 0.16f, ink);
                    p.Line(cx + s * 0.15f, cy + off * 0.4f, cx + s * 0.95f - off * 0.3f, cy - s * 0.5f + off, s * 0.16f, ink);
                }
                p.Disc(cx, cy + s * 0.1f, s * 0.25f, rim);
                break;
            case 17:
                p.Disc(cx, cy, s, H("#1D4ED8"));
                p.Disc(cx, cy, s * 0.66f, white);
                p.Disc(cx, cy, s * 0.34f, H("#E63946"));
                break;
            case 18:
                Span<Vector2> shield = [new(cx, cy - s), new(cx + s * 0.8f, cy - s * 0.6f), new(cx + s * 0.7f, cy + s * 0.3f), new(cx, cy + s), new(cx - s * 0.7f, cy + s * 0.3f), new(cx - s * 0.8f, cy - s * 0.6f)];
                p.Polygon(shield, rim);
                p.Star(cx, cy - s * 0.05f, s * 0.45f, s * 0.2f, 5, white);
                break;
            case 19:
                p.Disc(cx, cy + s * 0.3f, s * 0.42f, ink);
                foreach (var (dx, dy) in new[] { (-0.55f, -0.2f), (-0.2f, -0.55f), (0.2f, -0.55f), (0.55f, -0.2f) })
                    p.Disc(cx + dx * s, cy + dy * s, s * 0.18f, ink);
                break;
            case 20:
                p.Disc(cx, cy, s, H("#FFC83D"));
                p.Disc(cx - s * 0.33f, cy - s * 0.2f, s * 0.12f, ink);
                p.Disc(cx + s * 0.33f, cy - s * 0.2f, s * 0.12f, ink);
                Arc(p, cx, cy + s * 0.05f, s * 0.5f, s * 0.12f, ink);
                break;
            case 21:
                p.Line(cx - s * 0.35f, cy + s * 0.3f, cx + s * 0.1f, cy - s * 0.6f, s * 0.08f, H("#2F7A2A"));
                p.Line(cx + s * 0.35f, cy + s * 0.3f, cx + s * 0.1f, cy - s * 0.6f, s * 0.08f, H("#2F7A2A"));
                p.Disc(cx - s * 0.35f, cy + s * 0.35f, s * 0.32f, H("#E63946"));
                p.Disc(cx + s * 0.35f, cy + s * 0.35f, s * 0.32f, H("#C8102E"));
                break;
            case 22:
                p.Star(cx + s * 0.35f, cy - s * 0.3f, s * 0.45f, s * 0.2f, 5, H("#FFC83D"));
                p.Line(cx - s * 0.8f, cy + s * 0.7f, cx + s * 0.15f, cy - s * 0.05f, s * 0.14f, rim);
                p.Line(cx - s * 0.6f, cy + s * 0.85f, cx + s * 0.25f, cy + s * 0.15f, s * 0.08f, rim);
                break;
            case 23:
                p.Line(cx - s * 0.6f, cy + s * 0.6f, cx + s * 0.35f, cy - s * 0.35f, s * 0.22f, ink);
                p.Disc(cx + s * 0.45f, cy - s * 0.45f, s * 0.35f, ink);
                // The cut has to follow the head it bites into. Its centre lies 0.21 s from the
                // head's and it reaches 0.41 s, past the head's radius of 0.35 s, so the jaw is
                // open at the corner and not a closed hole.
                p.CutDisc(cx + s * 0.6f, cy - s * 0.6f, s * 0.2f);
                break;
            case 24: Gear(p, cx, cy, s, ink); break;
            case 25:
                p.Disc(cx, cy, s * 0.55f, H("#9B5DE5"));
                Ellipse(p, cx, cy, s * 0.95f, s * 0.25f, s * 0.08f, H("#FFC83D"));
                break;
            case 26:
                for (var k = 0; k < 8; k++)
                {
                    var ang = k * MathF.Tau / 8f;
                    p.Line(cx + MathF.Cos(ang) * s * 0.55f, cy + MathF.Sin(ang) * s * 0.55f, cx + MathF.Cos(ang) * s * 0.95f, cy + MathF.Sin(ang) * s * 0.95f, s * 0.14f, H("#FF9F1A"));
                }
                p.Disc(cx, cy, s * 0.45f, H("#FFC83D"));
                break;
            case 27:
                p.Disc(cx, cy, s * 0.8f, H("#1D2E5A"));
                // A disc in the face's own white hides most of the blue one and leaves a crescent.
                // It reaches 1.10 s, or 0.68 R, from the centre, so it stays on the face and does
                // not cut into the rim.
                p.Disc(cx + s * 0.35f, cy - s * 0.2f, s * 0.7f, white);
                p.Star(cx - s * 0.35f, cy - s * 0.3f, s * 0.16f, s * 0.07f, 4, H("#FFC83D"));
                break;
            case 28:
                p.Line(cx - s * 0.55f, cy - s * 0.8f, cx - s * 0.55f, cy + s * 0.85f, s * 0.1f, ink);
                for (var fy = 0; fy < 3; fy++)
                    for (var fx = 0; fx < 4; fx++)
                        if (((fx + fy) & 1) == 0)
                            p.Box(cx - s * 0.5f + fx * s * 0.32f, cy - s * 0.78f + fy * s * 0.3f, s * 0.32f, s * 0.3f, 0, ink);
                break;
            default:
                Span<Vector2> gem = [new(cx, cy - s * 0.85f), new(cx + s * 0.75f, cy - s * 0.2f), new(cx, cy + s * 0.9f), new(cx - s * 0.75f, cy - s * 0.2f)];
                p.Polygon(gem, H("#3FC3FF"));
                Span<Vector2> facet = [new(cx, cy - s * 0.85f), new(cx + s * 0.3f, cy - s * 0.2f), new(cx, cy + s * 0.9f), new(cx - s * 0.3f, cy - s * 0.2f)];
                p.Polygon(facet, H("#BDEBFF"));
                break;
        }
        return p.Done();
    }

    /// <summary>Race numbers in rounded strokes; 10 as two narrow digits.</summary>
    private static void Number(Painter p, int n, float cx, float cy, float s, Color c)
    {
        // Decal passes 1 to 10, so the two-digit branch has only 10 to draw and its digits are
        // fixed.
        if (n >= 10)
        {
            Digit(p, 1, cx - s * 0.4f, cy, s * 0.75f, c);
            Digit(p, 0, cx + s * 0.38f, cy, s * 0.75f, c);
            return;
        }
        Digit(p, n, cx, cy, s, c);
    }

    /// <summary>One digit drawn from seven rounded segments.</summary>
    private static void Digit(Painter p, int d, float cx, float cy, float s, Color c)
    {
        var w = s * 0.42f;
        var h = s * 0.78f;
        var t = s * 0.2f;
        // Segments: top, upper right, lower right, bottom, lower left, upper left, middle.
        var on = d switch
        {
            0 => "1111110", 1 => "0110000", 2 => "1101101", 3 => "1111001", 4 => "0110011",
            5 => "1011011", 6 => "1011111", 7 => "1110000", 8 => "1111111", _ => "1111011",
        };
        var l = cx - w;
        var r = cx + w;
        var top = cy - h;
        var mid = cy;
        var bot = cy + h;
        (float, float, float, float)[] seg =
        [
            (l, top, r, top), (r, top, r, mid), (r, mid, r, bot), (l, bot, r, bot), (l, mid, l, bot), (l, top, l, mid), (l, mid, r, mid),
        ];
        for (var k = 0; k < 7; k++)
            if (on[k] == '1') p.Line(seg[k].Item1, seg[k].Item2, seg[k].Item3, seg[k].Item4, t, c);
    }

    private static void Heart(Painter p, float cx, float cy, float s, Color c)
    {
        p.Disc(cx - s * 0.38f, cy - s * 0.2f, s * 0.42f, c);
        p.Disc(cx + s * 0.38f, cy - s * 0.2f, s * 0.42f, c);
        // The triangle's top edge runs through both lobes and is almost as wide as they are (0.78
        // against 0.80), so the three shapes read as one outline.
        Span<Vector2> tip = [new(cx - s * 0.78f, cy - s * 0.05f), new(cx + s * 0.78f, cy - s * 0.05f), new(cx, cy + s * 0.85f)];
        p.Polygon(tip, c);
    }

    private static void Crown(Painter p, float cx, float cy, float s, Color c, Color outline)
    {
        // Seven corners in order round the outline: up the left side, over three points with two
        // dips between them, and down the right.
        Span<Vector2> crown = [new(cx - s * 0.8f, cy + s * 0.5f), new(cx - s * 0.85f, cy - s * 0.45f), new(cx - s * 0.35f, cy), new(cx, cy - s * 0.7f), new(cx + s * 0.35f, cy), new(cx + s * 0.85f, cy - s * 0.45f), new(cx + s * 0.8f, cy + s * 0.5f)];
        p.Polygon(crown, c);
        p.Box(cx - s * 0.8f, cy + s * 0.55f, s * 1.6f, s * 0.25f, s * 0.08f, outline);
    }

    private static void Gear(Painter p, float cx, float cy, float s, Color c)
    {
        p.Disc(cx, cy, s * 0.62f, c);
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4f;
            p.Line(cx + MathF.Cos(a) * s * 0.5f, cy + MathF.Sin(a) * s * 0.5f, cx + MathF.Cos(a) * s * 0.9f, cy + MathF.Sin(a) * s * 0.9f, s * 0.26f, c);
        }
        p.CutDisc(cx, cy, s * 0.26f);
    }

    /// <summary>
    /// Draws the lower half of a ring. The function gives a signed distance, negative inside the
    /// stroke; points above the centre return MaxValue and so count as far outside. For r = 10 and
    /// width = 2, ink lies from 9 to 11 away from the centre.
    /// </summary>
    private static void Arc(Painter p, float cx, float cy, float r, float width, Color c) =>
        p.Shape(cx - r - width, cy, cx + r + width, cy + r + width,
            (x, y) => y < cy ? float.MaxValue : MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r) - width * 0.5f, c);

    /// <summary>
    /// Outline of an ellipse, drawn from an approximate distance. Both radii must be above zero,
    /// since each divides a coordinate.
    /// </summary>
    private static void Ellipse(Painter p, float cx, float cy, float rx, float ry, float width, Color c) =>
        p.Shape(cx - rx - width, cy - ry - width, cx + rx + width, cy + ry + width, (x, y) =>
        {
            var dx = (x - cx) / rx;
            var dy = (y - cy) / ry;
            var k = MathF.Sqrt(dx * dx + dy * dy);
            // k is 1 on the outline, and the smaller radius turns the difference into pixels. This
            // is exact on the short axis, but the stroke grows thicker along the long one: with
            // radii 95 and 25 and width 8, it reaches 4 inward at the short end and about 15 at
            // the long end.
            return MathF.Abs(k - 1f) * MathF.Min(rx, ry) - width * 0.5f;
        }, c);
}
