using StbImageSharp;

namespace Wreckfield.Desktop.Tests;

/// <summary><c>--replay FILE</c> in the window: the viewer shows the match, its leave key ends the program, a refused file says why.</summary>
public sealed class ReplayWindowTests
{
    [DisplayFact]
    public void A_replay_on_the_command_line_opens_the_viewer_on_the_match_and_its_leave_key_ends_the_program()
    {
        using var folder = new GameProcess.Folder();
        var (code, output) = WindowSmokeTests.RunGame("--headless", "--scene", "DeathMatch", "--autopilot", "--seed", "9", "--data-dir", folder.Path);
        Assert.True(code == 0, output);
        var replays = Path.Combine(folder.Path, "replays");
        var file = Assert.Single(Directory.GetFiles(replays, "*.wfreplay"));
        var prefs = File.ReadAllText(Path.Combine(folder.Path, "prefs.json"));

        var shot = Path.Combine(folder.Path, "viewer.png");
        var script = Path.Combine(folder.Path, "leave.txt");
        // Three seconds in, a look; then the leave key, which must end the run (its frames would take half an hour).
        File.WriteAllText(script, $"200 shot {shot}\n210 key Escape\n");
        var (watched, said) = WindowSmokeTests.RunGame("--replay", file, "--script", script, "--frames", "100000");
        Assert.True(watched == 0, said);
        Assert.DoesNotContain("Replay viewer:", said);
        Assert.DoesNotContain("Exception", said);
        Assert.True(File.Exists(shot), said);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (var i = 0; i < img.Data.Length; i += 3) colours.Add((img.Data[i] >> 3) << 10 | (img.Data[i + 1] >> 3) << 5 | (img.Data[i + 2] >> 3));
        // The arena, its cars and the viewer's bar: a lit scene, not the refusal's card on a plain ground.
        Assert.True(colours.Count > 200, $"Only {colours.Count} distinct colours.");
        // Watching wrote nothing into the player's folder: no second recording, the store as it was.
        Assert.Single(Directory.GetFiles(replays, "*.wfreplay"));
        Assert.Equal(prefs, File.ReadAllText(Path.Combine(folder.Path, "prefs.json")));

        var bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0x10;
        var damaged = Path.Combine(folder.Path, "damaged.wfreplay");
        File.WriteAllBytes(damaged, bytes);
        var (refused, why) = WindowSmokeTests.RunGame("--replay", damaged, "--frames", "20");
        Assert.True(refused == 0, why);
        Assert.Contains("damaged", why);
        Assert.DoesNotContain("Exception", why);
    }
}
