/*
 * Plays a whole autopilot match while the disk under the preference store has no room, and checks
 * what reaches the file. A balance of 500 is written first, then the disk is filled, and the match
 * must still end with one toast, one save error and the 500 left in the file. Once the filler is
 * deleted, the pending store must go out and hold the balance that the autopilot printed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class MatchFullDiskTests
{
    private static int StoredCurrency(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, PreferenceStore.FileName)));
        return doc.RootElement.GetProperty(PrefKeys.Currency).GetProperty("int").GetInt32();
    }

    [SmallDiskFact]
    public void A_match_played_on_a_full_disk_runs_to_its_result_and_the_last_good_store_survives_until_there_is_room()
    {
        using var disk = new SmallDisk(512);
        using var run = HeadlessRun.Start(disk.Path);
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        var errors = new List<string>();
        var toasts = new List<string>();
        Log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Toast.Shown += toasts.Add;
        var lines = new List<string>();
        Autopilot.Output = lines.Add;
        Prefs.SetInt(PrefKeys.Currency, 500);
        run.Step();
        // Waiting here makes 500 the known last good value; filling the disk before the write had
        // landed would leave nothing definite to compare with.
        Assert.True(Prefs.Store.WaitUntilWritten(TimeSpan.FromSeconds(10)));

        string filler = disk.Fill();
        run.Load(DeathMatchScene.Name);
        Assert.True(run.StepUntil(() => Platform.QuitRequested, 60 * 260));

        // The match ran to its end on a disk with no room: paid, told the player once, kept the old file.
        var line = Assert.Single(lines);
        int shown = int.Parse(Regex.Match(line, @" Currency=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(shown > 500, line);
        Assert.Equal(500, StoredCurrency(disk.Path));
        Assert.Equal([PreferenceStore.SaveFailedToast], toasts);
        Assert.Single(errors, l => l.Contains("could not be saved"));
        Assert.Equal(0, run.Runtime.ComponentErrors);

        File.Delete(filler);
        // WaitUntilWritten alone does not settle it: the store must also have stopped being dirty,
        // so that the balance earned on the full disk is no longer pending.
        Assert.True(run.StepUntil(() => Prefs.Store.WaitUntilWritten(TimeSpan.FromSeconds(5)) && !Prefs.Store.IsDirty, 60 * 20));
        Assert.Equal(shown, StoredCurrency(disk.Path));
    }
}
