using System.Text;
using Raylib_cs;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// The interface font: Inter Bold, shipped in the game's own folder (fonts/, beside the
/// program), rasterised large with filtered mipmaps so it scales down cleanly. It never comes
/// from the system, so the game looks the same on every machine; a missing or unreadable file
/// stops the start with a message instead of falling back. Text is measured and drawn from a
/// reused UTF-8 buffer, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private const int BaseSize = 96;
    private readonly byte[] utf8 = new byte[4096];

    /// <summary>Where the font lives, relative to the program's folder.</summary>
    public const string RelativePath = "fonts/Inter-Bold.ttf";

    public static string FilePath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    /// <summary>
    /// The characters rasterised into the atlas: printable ASCII and Latin-1, and the signs the
    /// game's texts print (dashes, quotes, bullet, ellipsis, euro, the arrows, star, play
    /// triangle, times, minus). Anything else would draw as the atlas's fallback glyph.
    /// </summary>
    public static IReadOnlyList<int> Codepoints { get; } = BuildCodepoints();

    public Font Font { get; }
    public string Source { get; }

    public UiFont()
    {
        if (MissingFileProblem() is { } missing) throw new FileNotFoundException(missing, FilePath);
        Font = Load(File.ReadAllBytes(FilePath)) ?? throw new InvalidDataException($"The interface font {FilePath} could not be read; reinstall the game.");
        Source = FilePath;
    }

    /// <summary>
    /// Rasterises the glyphs into an atlas (as the window library's own font loading does) and
    /// uploads it with a mipmap chain made on the CPU: the driver's generation of the chain for
    /// this 2048x1024 atlas took 60-75 ms of the start on a software renderer.
    /// </summary>
    private static Font? Load(byte[] file)
    {
        var codepoints = Codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2).ToArray();
        Raylib.UnloadImage(atlas);
        var chain = MipChain.Build(pixels, atlas.Width, atlas.Height, 2, out var levels);
        Texture2D texture;
        fixed (byte* p = chain)
        {
            var image = new Raylib_cs.Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = BaseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    // Space around each glyph in the atlas, as the window library pads its own fonts.
    private const int GlyphPadding = 4;

    /// <summary>What is wrong with the font file, said for the player, or null when it is there.</summary>
    public static string? MissingFileProblem() =>
        File.Exists(FilePath) ? null : $"the interface font is missing: {FilePath} (the game's files are incomplete; reinstall the game)";

    private static int[] BuildCodepoints()
    {
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        for (var c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x25B6,
            // The shapes of a pad family's buttons (the cross is the multiplication sign above).
            0x25A1, 0x25B3, 0x25CB });
        return codepoints.ToArray();
    }

    public float Spacing(float size) => size * 0.02f;

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return 0f;
        var n = Encode(text);
        fixed (byte* p = utf8)
            return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size)).X;
    }

    public void Draw(ReadOnlySpan<char> text, System.Numerics.Vector2 pos, float size, Raylib_cs.Color color)
    {
        if (text.IsEmpty) return;
        Encode(text);
        fixed (byte* p = utf8)
            Raylib.DrawTextEx(Font, (sbyte*)p, pos, size, Spacing(size), color);
    }

    private int Encode(ReadOnlySpan<char> text)
    {
        var max = utf8.Length - 1;
        // Cut long text at a character boundary rather than overflow the buffer.
        if (Encoding.UTF8.GetMaxByteCount(text.Length) > max)
            text = text[..Math.Min(text.Length, max / 3)];
        var n = Encoding.UTF8.GetBytes(text, utf8.AsSpan(0, max));
        // Newlines are laid out by the caller; raylib would break lines by itself otherwise.
        for (var i = 0; i < n; i++) if (utf8[i] == (byte)'\n') utf8[i] = (byte)' ';
        utf8[n] = 0;
        return n;
    }

    public void Dispose() => Raylib.UnloadFont(Font);
}
