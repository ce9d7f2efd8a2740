using System.Diagnostics;
using System.Text;
using Raylib_cs;
using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// The interface font: a bold TrueType face found on the system, rasterised large with
/// filtered mipmaps so it scales down cleanly; raylib's own font when none is found. Text is
/// measured and drawn from a reused UTF-8 buffer, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private const int BaseSize = 96;
    private readonly byte[] utf8 = new byte[4096];
    private readonly bool owned;

    public Font Font { get; }
    public string Source { get; }

    public UiFont()
    {
        var path = Find();
        if (path != null)
        {
            // Latin-1 plus a few signs the game prints.
            var codepoints = new List<int>();
            for (var c = 32; c < 127; c++) codepoints.Add(c);
            for (var c = 160; c < 256; c++) codepoints.Add(c);
            codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x00D7 });
            var arr = codepoints.ToArray();
            var f = Raylib.LoadFontEx(path, BaseSize, arr, arr.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Font = f;
                Source = path;
                owned = true;
                return;
            }
        }
        Font = Raylib.GetFontDefault();
        Source = "raylib default";
    }

    private static string? Find()
    {
        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
            "C:\\Windows\\Fonts\\arialbd.ttf",
            "C:\\Windows\\Fonts\\segoeuib.ttf",
        ];
        foreach (var k in known) if (File.Exists(k)) return k;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans:bold");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        catch (Exception)
        {
            // No fontconfig: raylib's own font will do.
        }
        return null;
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

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
