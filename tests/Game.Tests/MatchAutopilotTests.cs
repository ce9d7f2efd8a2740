using System.Globalization;
using System.Text.RegularExpressions;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

public class MatchAutopilotTests
{
    [Fact]
    public void An_autopilot_match_in_the_real_arena_ends_by_itself_with_its_result_line_and_pays_into_the_store()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wreckfield-autopilot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = HeadlessRun.Start(folder);
            GameSetup.RegisterAll(new GameOptions { Autopilot = true });
            Prefs.SetInt(PrefKeys.Currency, 500);
            var lines = new List<string>();
            Autopilot.Output = lines.Add;
            run.Load(DeathMatchScene.Name);

            // The computer takes the wheel once the objective panel has been closed for it.
            run.StepSeconds(1.5f);
            var car = World.FindNamed(SpawnCar.PlayerName)!.GetComponent<VehicleController>()!;
            Assert.IsType<ComputerDriver>(car.Driver);
            Assert.Equal(Tags.Enemy, ((ComputerDriver)car.Driver!).TargetTag);
            var started = Time.Elapsed;

            Assert.True(run.StepUntil(() => Platform.QuitRequested, 60 * 260));
            var elapsed = Time.Elapsed - started;

            var line = Assert.Single(lines);
            var m = Regex.Match(line, @"^result: mode=0 score=(\S+) wrecks=(\d+) net=(\d+) Currency=(\d+) Position1=(\S*) Position2=(\S*) Position3=(\S*)(?: \S+=\S*)*$");
            Assert.True(m.Success, line);
            var score = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var wrecks = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            var net = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            var currency = int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            Assert.Equal(gameHandler.NetEarnings(score, wrecks), net);
            // 180 s of clock (it stands through each 5 s respawn wait), the result delay and the
            // moment the result stays up, counted from half a second after the start.
            var expected = 180.0 + 5.0 * wrecks + DeathMatchScene.ResultDelay + 1.5 - 0.5;
            Assert.InRange(elapsed, expected - 0.3, expected + 0.3);
            Assert.Equal(500 + net, currency);
            Assert.Equal(Prefs.GetString(PrefKeys.Position1, ""), m.Groups[5].Value);
            Assert.NotEqual("", m.Groups[5].Value);

            // The program ends the run on the quit; the store is on disk with the higher balance.
            run.Runtime.Quit();
            var stored = File.ReadAllText(Path.Combine(folder, "prefs.json"));
            Assert.Contains("\"Currency\":{\"int\":" + currency.ToString(CultureInfo.InvariantCulture) + "}", stored.Replace(" ", ""));
            Assert.True(net > 0, "a match against five rivals scores something");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
