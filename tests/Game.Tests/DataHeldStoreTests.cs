using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class DataHeldStoreTests
{
    /// <summary>
    /// Another program (a backup tool, a sync client) holds the store locked for 5 s from before
    /// the start, longer than the start waits for it. The match played meanwhile still pays into
    /// the player's real balance: on the disk at the end, the older coins plus the payout, and
    /// everything else the file held.
    /// </summary>
    [Fact]
    public void A_store_locked_for_5_s_at_start_gets_the_matchs_payout_on_top_of_the_older_coins()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wreckfield-held-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var prefs = Path.Combine(folder, PreferenceStore.FileName);
        File.WriteAllText(prefs, """{"Currency":{"int":5000},"Pickle(Copy)Owned":{"int":1},"Engine00":{"int":3},"FirstRun":{"int":0}}""");
        var holder = new FileStream(prefs, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var held = Stopwatch.StartNew();
        try
        {
            using (var run = HeadlessRun.Start(folder))
            {
                Assert.True(Prefs.Store.Held);
                Assert.Equal(PreferenceStore.LoadFailedToast, Toast.Current);
                var toasts = new List<string>();
                Toast.Shown += toasts.Add;
                GameSetup.RegisterAll(new GameOptions { Autopilot = true });
                var lines = new List<string>();
                Autopilot.Output = lines.Add;
                run.Load(DeathMatchScene.Name);
                run.StepSeconds(1.5f);

                var left = TimeSpan.FromSeconds(5) - held.Elapsed;
                if (left > TimeSpan.Zero) Thread.Sleep(left);
                holder.Dispose();
                Assert.True(run.StepUntil(() => Platform.QuitRequested, 60 * 260));

                var m = Regex.Match(Assert.Single(lines), @" net=(\d+) ");
                Assert.True(m.Success, lines[0]);
                var net = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                Assert.True(net > 0, "a match against five rivals scores something");
                run.Runtime.Quit();

                using var stored = JsonDocument.Parse(File.ReadAllBytes(prefs));
                var root = stored.RootElement;
                Assert.Equal(5000 + net, root.GetProperty("Currency").GetProperty("int").GetInt32());
                Assert.Equal(1, root.GetProperty("Pickle(Copy)Owned").GetProperty("int").GetInt32());
                Assert.Equal(3, root.GetProperty("Engine00").GetProperty("int").GetInt32());
                Assert.True(root.TryGetProperty("Position1", out _), "the run's other keys are saved too");
                Assert.Contains(PreferenceStore.SavingAgainToast, toasts);
            }
        }
        finally
        {
            holder.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The garage drawn while the store was held showed a balance of 0 and offered a car the
    /// player owns; once the file can be read, the garage shows the real balance and the car as
    /// owned, so it cannot be bought a second time.
    /// </summary>
    [Fact]
    public void The_garage_shows_the_real_coins_and_cars_once_a_held_store_can_be_read()
    {
        using var shared = new SharedFolder();
        Directory.CreateDirectory(shared.Path);
        var prefs = Path.Combine(shared.Path, PreferenceStore.FileName);
        File.WriteAllText(prefs, """{"Currency":{"int":5000},"FirstRun":{"int":0}}""");
        using var holder = new FileStream(prefs, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        using var g = Garage.Start(dataFolder: shared.Path).ToGarage();
        Assert.True(Prefs.Store.Held);
        var m = g.Menu;
        do m.PositiveCarIndex();
        while (m.IsOwned(m.carIndex) && m.carIndex != 0);
        g.Run.Step();
        var car = m.CurrentCarName;
        Assert.False(m.selectCarButton!.ActiveSelf);
        Assert.Equal("0", m.currency!.Text);

        // The other program, done with the file, leaves the car owned in it.
        holder.SetLength(0);
        holder.Write(System.Text.Encoding.UTF8.GetBytes($$$"""{"Currency":{"int":5000},"FirstRun":{"int":0},"{{{car}}}Owned":{"int":1}}"""));
        holder.Dispose();
        Assert.True(SpinWait.SpinUntil(() =>
        {
            g.Run.Step();
            return !Prefs.Store.Held;
        }, TimeSpan.FromSeconds(10)), "the garage's store never read the file once it was free");

        Assert.Equal(car, m.CurrentCarName);
        Assert.True(m.IsOwned(m.carIndex));
        Assert.Equal("5000", m.currency.Text);
        Assert.True(m.selectCarButton.ActiveSelf);
        Assert.False(m.buyCarButton!.ActiveSelf);
        Assert.Contains(PreferenceStore.SavingAgainToast, g.Toasts);
    }
}
