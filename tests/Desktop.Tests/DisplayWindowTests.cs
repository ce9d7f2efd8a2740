using System.Text.Json;
using StbImageSharp;

namespace Wreckfield.Desktop.Tests;

/// <summary>The stored display choices open the window; the command line's hold for its run alone.</summary>
public sealed class DisplayWindowTests
{
    private static (int Width, int Height) Shot(string folder, string name, params string[] more)
    {
        var shot = Path.Combine(folder, name);
        var args = new List<string> { "--scene", "Sandbox", "--frames", "8", "--screenshot", shot, "--data-dir", folder };
        args.AddRange(more);
        var (code, output) = WindowSmokeTests.RunGame(args.ToArray());
        Assert.True(code == 0, output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        return (img.Width, img.Height);
    }

    private static JsonElement Stored(string folder, string key) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "prefs.json"))).RootElement.GetProperty(key).GetProperty("int");

    [DisplayFact]
    public void The_stored_size_opens_the_window_and_a_command_line_size_leaves_it_stored()
    {
        using var folder = new GameProcess.Folder();
        File.WriteAllText(Path.Combine(folder.Path, "prefs.json"), """{"FirstRun":{"int":0},"DisplayWidth":{"int":1600},"DisplayHeight":{"int":900}}""");

        Assert.Equal((1600, 900), Shot(folder.Path, "stored.png"));
        Assert.Equal((1024, 600), Shot(folder.Path, "given.png", "--width", "1024", "--height", "600"));
        Assert.Equal(1600, Stored(folder.Path, "DisplayWidth").GetInt32());
        Assert.Equal(900, Stored(folder.Path, "DisplayHeight").GetInt32());
        // One side given: the other is the stored one.
        Assert.Equal((1600, 720), Shot(folder.Path, "half.png", "--height", "720"));
        Assert.Equal((1600, 900), Shot(folder.Path, "again.png"));
    }

    /// <summary>Pixels whose colour lies strictly between a dark and a light neighbour across a horizontal edge.</summary>
    private static int Blended(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        var n = 0;
        for (var y = 1; y < img.Height - 1; y++)
            for (var x = 0; x < img.Width; x++)
            {
                int Lum(int yy) { var i = (yy * img.Width + x) * 3; return img.Data[i] + img.Data[i + 1] + img.Data[i + 2]; }
                int above = Lum(y - 1), here = Lum(y), below = Lum(y + 1);
                var lo = Math.Min(above, below);
                var hi = Math.Max(above, below);
                if (hi - lo > 150 && here > lo + 30 && here < hi - 30) n++;
            }
        return n;
    }

    [DisplayFact]
    public void Anti_aliasing_on_blends_the_worlds_edges_and_off_leaves_them_hard()
    {
        using var folder = new GameProcess.Folder();
        // The world alone, drawn at full resolution both ways: only the anti-aliasing differs.
        var prefs = Path.Combine(folder.Path, "prefs.json");
        File.WriteAllText(prefs, """{"DisplayAntiAliasing":{"int":0}}""");
        Shot(folder.Path, "off.png", "--quality", "High", "--scene", "Shadow Check");
        File.WriteAllText(prefs, """{"DisplayAntiAliasing":{"int":1}}""");
        Shot(folder.Path, "on.png", "--quality", "High", "--scene", "Shadow Check");
        int off = Blended(Path.Combine(folder.Path, "off.png")), on = Blended(Path.Combine(folder.Path, "on.png"));
        Assert.True(on > 2 * off + 50, $"edge pixels between dark and light: {off} without anti-aliasing, {on} with it");

        // Away from edges nothing moves: a pixel of the same colour as the four beside it is the
        // same with and without it (the smoothing reads the very pixel under it, the right way up).
        // The smoke in the left quarter moves with the clock, so the two shots differ there.
        var a = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder.Path, "off.png")), ColorComponents.RedGreenBlue);
        var b = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder.Path, "on.png")), ColorComponents.RedGreenBlue);
        int plain = 0, moved = 0;
        for (var y = 1; y < a.Height - 1; y++)
            for (var x = a.Width / 4; x < a.Width - 1; x++)
            {
                var i = (y * a.Width + x) * 3;
                var flat = true;
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var j = ((y + dy) * a.Width + x + dx) * 3;
                    flat &= a.Data[j] == a.Data[i] && a.Data[j + 1] == a.Data[i + 1] && a.Data[j + 2] == a.Data[i + 2];
                }
                if (!flat) continue;
                plain++;
                if (a.Data[i] != b.Data[i] || a.Data[i + 1] != b.Data[i + 1] || a.Data[i + 2] != b.Data[i + 2]) moved++;
            }
        Assert.True(plain > a.Width * a.Height / 2, $"only {plain} plain pixels: the scene is not what this test looks at");
        Assert.True(moved == 0, $"{moved} of {plain} plain pixels changed with anti-aliasing on");
    }
}
