using System.Text.Json;

namespace Wreckfield.Desktop.Tests;

/// <summary>Settings chosen in the garage are the ones in force when the program starts again.</summary>
public sealed class SettingsRestartTests
{
    // Headless runs draw nothing but lay the canvas out on a 1280 x 720 window: these are the
    // garage's options button, the compact screen's sound toggle and sensitivity arrow, the
    // ALL SETTINGS button, and on the full panel the sound slider, the quality arrow, the tilt
    // mode, the left hand and SAVE.
    private const string ChooseSettings = """
        60 tap 203 253
        120 tap 360 240
        150 drag 953 247 953 247 30
        200 tap 487 493
        260 tap 297 187
        280 tap 573 404
        300 tap 733 207
        320 tap 980 407
        350 tap 507 614
        380 quit
        """;

    private const string OpenThePanel = """
        60 tap 203 253
        120 tap 487 493
        180 quit
        """;

    [Fact]
    public void Settings_chosen_in_the_garage_hold_through_a_restart_of_the_program()
    {
        using var folder = new GameProcess.Folder();
        File.WriteAllText(Path.Combine(folder.Path, "prefs.json"), """{"FirstRun":{"int":0},"Music":{"int":1}}""");
        var first = Script(folder, "first.txt", ChooseSettings);
        // The tilt, the control mode and the hand are a phone's settings: a computer does not offer them.
        var (code, output) = WindowSmokeTests.RunGame("--headless", "--platform", "android", "--scene", "MainMenu", "--data-dir", folder.Path, "--script", first);
        Assert.True(code == 0, output);

        var stored = Read(folder);
        Assert.Equal(0, stored["Sounds"].GetProperty("int").GetInt32());
        Assert.True(stored["SteerSens"].GetProperty("float").GetSingle() > 2.6f, "the held arrow raised the sensitivity");
        Assert.InRange(stored["Sound"].GetProperty("float").GetSingle(), -40f, -20f);
        Assert.Equal(2, stored["Quality"].GetProperty("int").GetInt32());
        Assert.Equal(0, stored["Controls"].GetProperty("int").GetInt32());
        Assert.Equal(1, stored["ControlLeftRight"].GetProperty("int").GetInt32());
        // The music switch and the saved music volume share their key and both stay.
        Assert.Equal(1, stored["Music"].GetProperty("int").GetInt32());
        Assert.Equal(0f, stored["Music"].GetProperty("float").GetSingle());

        var second = Script(folder, "second.txt", OpenThePanel);
        (code, output) = WindowSmokeTests.RunGame("--headless", "--platform", "android", "--verbose", "--scene", "MainMenu", "--data-dir", folder.Path, "--script", second);
        Assert.True(code == 0, output);
        // The panel opens on what the first run saved: high quality and the tilt.
        Assert.Contains("tempQuality 2", output);
        Assert.Contains("tempControls 0", output);
        var again = Read(folder);
        foreach (var key in new[] { "Sounds", "SteerSens", "Sound", "Quality", "Controls", "ControlLeftRight", "Music" })
            Assert.Equal(stored[key].GetRawText(), again[key].GetRawText());
    }

    private static string Script(GameProcess.Folder folder, string name, string text)
    {
        var path = Path.Combine(folder.Path, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static Dictionary<string, JsonElement> Read(GameProcess.Folder folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder.Path, "prefs.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }
}
