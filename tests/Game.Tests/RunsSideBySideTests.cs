using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// Two runs of the whole game in one process: each has its own clock, input, random streams,
/// store, physics world and singletons, so neither can tell the other is there.
/// </summary>
public sealed class RunsSideBySideTests
{
    // Rank with one seed, flag with another: different spawns, rules and results.
    private static readonly (int Seed, int Mode)[] Matches = { (1, 0), (5, 1) };

    /// <summary>An autopilot match as the program plays one headless: whole ticks of 1/60 s.</summary>
    private sealed class Match : IDisposable
    {
        public readonly HeadlessRun Run;
        public readonly List<string> Lines = new();

        public Match(int seed, int mode)
        {
            // Beside whatever this code's run is: starting one must not end another.
            using (Runtime.Beside())
            {
                Run = HeadlessRun.Start(seed: seed);
                Run.Runtime.FixedTick = 1f / 60f;
                GameSetup.RegisterAll(new GameOptions { Autopilot = true });
                Prefs.SetInt(PrefKeys.Mode, mode);
                Autopilot.Output = Lines.Add;
                Run.Load(DeathMatchScene.Name);
                // A short match, the same alone and beside: the first frame sets the mode's clock.
                Run.Step();
                gameHandler.Instance!.Totalime = MatchSeconds;
            }
        }

        public bool Over
        {
            get
            {
                using (Run.Runtime.Enter()) return Platform.QuitRequested;
            }
        }

        /// <summary>One frame; false once the match has ended and asked to quit.</summary>
        public bool Step()
        {
            if (Over) return false;
            Run.Step();
            return true;
        }

        public string Result => Assert.Single(Lines);

        public void Dispose()
        {
            Run.Dispose();
        }
    }

    private const float MatchSeconds = 40f;
    private const int FrameBudget = 60 * 120;

    private static string PlayAlone(int seed, int mode)
    {
        using var m = new Match(seed, mode);
        for (var i = 0; i < FrameBudget && m.Step(); i++) { }
        return m.Result;
    }

    private static string[] Alone() => Matches.Select(x => PlayAlone(x.Seed, x.Mode)).ToArray();

    [Fact]
    public void Two_matches_stepped_in_turn_on_one_thread_end_as_each_does_alone()
    {
        var alone = Alone();
        Assert.NotEqual(alone[0], alone[1]);

        using var a = new Match(Matches[0].Seed, Matches[0].Mode);
        using var b = new Match(Matches[1].Seed, Matches[1].Mode);
        // In turn, and out of step: b runs three frames for a's two, so each frame of one lands
        // at a different point of the other's match.
        for (var i = 0; i < 3 * FrameBudget; i++)
        {
            var aMore = i % 3 == 2 ? !a.Over : a.Step();
            var bMore = b.Step();
            if (!aMore && !bMore) break;
        }
        Assert.Equal(alone, new[] { a.Result, b.Result });
        // The code around the two has no run of its own made for it by either.
        Assert.NotSame(a.Run.Runtime, Runtime.Current);
        Assert.NotSame(b.Run.Runtime, Runtime.Current);
    }

    [Fact]
    public void Two_matches_on_two_threads_end_as_each_does_alone()
    {
        var alone = Alone();

        var results = new string[Matches.Length];
        var start = new Barrier(Matches.Length);
        var threads = Matches.Select((x, i) => new Thread(() =>
        {
            using var m = new Match(x.Seed, x.Mode);
            start.SignalAndWait();
            for (var f = 0; f < FrameBudget && m.Step(); f++) { }
            results[i] = m.Result;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(3)));
        Assert.Equal(alone, results);
    }

    [Fact]
    public void A_run_entered_from_another_reads_its_own_store_and_singletons_and_hands_back()
    {
        using var a = new Match(1, 0);
        using var b = new Match(2, 1);
        a.Step();
        b.Step();
        using (a.Run.Runtime.Enter())
        {
            Assert.Same(a.Run.Runtime, Runtime.Current);
            Assert.Equal(0, Prefs.GetInt(PrefKeys.Mode));
            var handler = gameHandler.Instance;
            Assert.NotNull(handler);
            using (b.Run.Runtime.Enter())
            {
                Assert.Equal(1, Prefs.GetInt(PrefKeys.Mode));
                Assert.NotNull(gameHandler.Instance);
                Assert.NotSame(handler, gameHandler.Instance);
                Assert.Equal(b.Run.DataFolder, DataFolder.Path);
            }
            // Back in a, as it was.
            Assert.Same(handler, gameHandler.Instance);
            Assert.Equal(a.Run.DataFolder, DataFolder.Path);
            // The frame its start ran and the one stepped here; none of b's.
            Assert.Equal(2, Time.FrameCount);
        }
    }
}
