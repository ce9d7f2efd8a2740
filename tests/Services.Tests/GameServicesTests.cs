/*
 * Checks sign-in, scores, achievements and the records file behind them. Tests sign in through
 * SignIn, report results, and wait for the save before ending a run; a later run on the same
 * folder then acts as a restart. StepUntilLoaded must come before reading stored records, because
 * they load in the background.
 */
using Wreckfield.Engine;

namespace Wreckfield.Services.Tests;

public sealed class GameServicesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wreckfield-tests", Guid.NewGuid().ToString("N"));

    public GameServicesTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    // The file is read on a background task: give it real time, not just frames.
    private static bool StepUntilLoaded(ServicesRun r) =>
        SpinWait.SpinUntil(() =>
        {
            r.Run.Step();
            // The score is discarded. Where a test has not signed in, this lookup is the only
            // request made of GameServices before Loaded is read, so keep it in the loop.
            _ = GameServices.BestScore("any");
            return GameServices.Loaded;
        }, TimeSpan.FromSeconds(10));

    /// <summary>
    /// Returns null when the callback has not run by the end of the steps. With no step time, only
    /// an answer given during Authenticate itself is seen.
    /// </summary>
    private static bool? SignIn(ServicesRun r, float stepSeconds = 0f)
    {
        bool? result = null;
        GameServices.Initialize(new GameServicesConfig.Builder().Build());
        GameServices.Activate();
        GameServices.Authenticate(ok => result = ok);
        if (stepSeconds > 0f) r.Run.StepSeconds(stepSeconds);
        return result;
    }

    [Fact]
    public void Sign_in_is_instant_on_the_desktop_takes_a_moment_on_a_phone_and_fails_there_offline()
    {
        using (var r = new ServicesRun(folder))
        {
            Assert.True(SignIn(r));
            Assert.True(GameServices.LocalUser.Authenticated);
        }
        using (var r = new ServicesRun(folder))
        {
            Platform.Kind = PlatformKind.Android;
            bool? result = null;
            GameServices.Activate();
            GameServices.Authenticate(ok => result = ok);
            // Stops 0.3 s short of the delay; the next step ends 0.2 s past it.
            r.Run.StepSeconds(GameServices.PhoneSignInSeconds - 0.3f);
            Assert.Null(result);
            r.Run.StepSeconds(0.5f);
            Assert.True(result);
        }
        using (var r = new ServicesRun(folder))
        {
            Platform.Kind = PlatformKind.Android;
            Platform.NetworkReachable = false;
            // The result must be false, not null: offline, the callback still runs and reports the
            // failure.
            Assert.False(SignIn(r, GameServices.PhoneSignInSeconds + 0.2f));
            Assert.False(GameServices.LocalUser.Authenticated);
        }
    }

    [Fact]
    public void Reports_keep_the_best_score_and_add_up_steps_and_survive_a_restart()
    {
        using (var r = new ServicesRun(folder))
        {
            // Signed out: dropped, not kept for later.
            GameServices.ReportScore(9999, "board");
            SignIn(r);
            GameServices.ReportScore(300, "board");
            GameServices.ReportScore(120, "board");
            GameServices.IncrementAchievement("wrecker", 3);
            GameServices.IncrementAchievement("wrecker", 2);
            GameServices.ReportProgress("rookie", 100);
            GameServices.ReportProgress("half", 50);
            r.Run.Step(2);
            // The next run reads this file, so the save must finish before this run ends.
            GameServices.WaitSaved();
        }
        using (var r = new ServicesRun(folder))
        {
            SignIn(r);
            // A report made before the file was read is folded into what the file holds.
            GameServices.IncrementAchievement("wrecker", 1);
            Assert.True(StepUntilLoaded(r));
            // The dropped 9999 would show here had it been kept, and 120 had the last report won.
            Assert.Equal(300, GameServices.BestScore("board"));
            // The file holds 3 + 2 = 5 and the early report adds 1. Letting either side replace
            // the other would give 5 or 1.
            Assert.Equal(6, GameServices.Achievement("wrecker").Steps);
            Assert.True(GameServices.Achievement("rookie").Unlocked);
            Assert.False(GameServices.Achievement("half").Unlocked);
            Assert.Equal(50, GameServices.Achievement("half").Progress);
            var board = GameServices.TopScores("board", 200);
            var me = Assert.Single(board, e => e.IsPlayer);
            Assert.Equal(300, me.Score);
            Assert.Equal(board.OrderByDescending(e => e.Score).Select(e => e.Name), board.Select(e => e.Name));
            // Ranks run from 1 without gaps or shared places.
            Assert.Equal(Enumerable.Range(1, board.Count), board.Select(e => e.Rank));
            GameServices.WaitSaved();
        }
        using (var r = new ServicesRun(folder))
        {
            Assert.True(StepUntilLoaded(r));
            // Still 6: the early step was saved once and is not added again on loading.
            Assert.Equal(6, GameServices.Achievement("wrecker").Steps);
        }
    }

    [Fact]
    public void A_broken_records_file_is_kept_aside_and_the_records_start_empty()
    {
        File.WriteAllText(Path.Combine(folder, GameServices.FileName), "{ not json");
        using var r = new ServicesRun(folder);
        Assert.True(StepUntilLoaded(r));
        // No score is null, which keeps it apart from a score of zero.
        Assert.Null(GameServices.BestScore("board"));
        Assert.Contains(r.Warnings, w => w.Contains("not valid JSON", StringComparison.Ordinal));
        // The broken file may be moved after loading is reported done, hence the wait.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(folder, GameServices.FileName + ".broken")), TimeSpan.FromSeconds(5)));
    }
}
