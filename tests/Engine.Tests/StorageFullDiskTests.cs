using System.Text.Json;

namespace Wreckfield.Engine.Tests;

/// <summary>A disk that fills up under a running game: a real tmpfs of a few hundred kibibytes.</summary>
[Collection("ClassWideState")]
public sealed class StorageFullDiskTests
{
    private static int StoredCurrency(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("Currency").GetProperty("int").GetInt32();
    }

    [SmallDiskFact]
    public void AFullDiskKeepsTheLastGoodStoreTellsThePlayerOnceAndTheSaveLandsOnceThereIsRoom()
    {
        using var disk = new SmallDisk(256);
        using var run = HeadlessRun.Start(disk.Path);
        // After the start: a new run forgets every listener.
        using var log = new DiagnosticsLogCapture();
        var toasts = new List<string>();
        Toast.Shown += toasts.Add;
        try
        {
            string prefs = disk.File(PreferenceStore.FileName);
            Prefs.SetInt("Currency", 100);
            run.Step();
            Assert.True(Prefs.Store.WaitUntilWritten(TimeSpan.FromSeconds(10)));

            string filler = disk.Fill();
            // Five seconds of frames, each paying something, on a disk with no room at all.
            for (int i = 1; i <= 300; i++)
            {
                Prefs.SetInt("Currency", 100 + i);
                Prefs.SetString("Padding", new string('p', 2000 + i));
                run.Step();
            }

            Assert.False(Prefs.Store.WaitUntilWritten(TimeSpan.FromSeconds(10)));
            Assert.True(Prefs.Store.IsFailing);
            run.Step(); // the end of a frame reports what the writer found
            Assert.Equal(100, StoredCurrency(prefs));
            Assert.False(File.Exists(prefs + ".tmp"), "a failed write leaves its temp file taking the space");
            Assert.Single(log.Of(LogLevel.Error), l => l.Contains("could not be saved"));
            Assert.Equal([PreferenceStore.SaveFailedToast], toasts);

            File.Delete(filler);
            Assert.True(run.StepUntil(() => Prefs.Store.WaitUntilWritten(TimeSpan.FromSeconds(5)) && !Prefs.Store.IsDirty, 60 * 20));
            Assert.Equal(400, StoredCurrency(prefs));
            Assert.False(Prefs.Store.IsFailing);
            Assert.Single(toasts);
        }
        finally
        {
            Toast.Shown -= toasts.Add;
        }
    }
}
