/*
 * Tests the saved-replay folder, the listing read from it and the garage page that shows it, using
 * real files. ReplayShelf writes five known files and returns their paths in the order the listing
 * must give, so both test classes can compare against them. The listing tests use a temporary
 * directory directly. The page tests start a garage through Page, press its buttons and call
 * Settle before checking rows, because the page works on the folder off the main thread and shows
 * the result on a later frame.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>A folder of saved replays as a player's would hold them: good ones, a kept one, a damaged one and another build's.</summary>
internal static class ReplayShelf
{
    /// <summary>
    /// Kept in UTC, as the saved time is. The listing shows the player's local time, so
    /// expectations built from this go through ToLocalTime and hold in any time zone.
    /// </summary>
    public static readonly DateTime Start = new(2027, 1, 2, 18, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The minute sets both the recorded time and the seed, so replays of different minutes sort
    /// apart by date. The board names the player and three rivals, which is where "of 4" in the
    /// details comes from. The place is passed in and not worked out from the board's scores.
    /// </summary>
    public static Replay Match(int minute, int mode, string arena, string difficulty, int place, float score, string? build = null) => new()
    {
        Build = build ?? BuildIdentity.Current,
        RecordedAtUnixMs = new DateTimeOffset(Start.AddMinutes(minute)).ToUnixTimeMilliseconds(),
        Mode = mode,
        Arena = arena,
        Difficulty = difficulty,
        Seed = minute,
        Place = place,
        Score = score,
        ResultLine = $"result: mode={mode} score={score} board=Player:{score},Viper:300,Hornet:280,Brick:10",
        Inputs = new[] { new InputRun { Ticks = 600, Input = new DrivingInput { Throttle = 1f } } },
    };

    /// <summary>
    /// The save is dated with the replay's own recorded time, not the clock, so a test decides the
    /// order of files however fast it writes them.
    /// </summary>
    public static string Save(string dataFolder, Replay r) =>
        ReplayFolder.Save(dataFolder, ReplayFile.Encode(r), DateTimeOffset.FromUnixTimeMilliseconds(r.RecordedAtUnixMs).UtcDateTime, r.Mode)!;

    /// <summary>Five replays, newest last: a rank match (kept), a cut-off file, a flag match, another build's, a rank match.</summary>
    public static string[] Fill(string dataFolder)
    {
        // Keep moves the file and returns its new path, and that path is the one the listing must
        // report.
        var kept = ReplayFolder.Keep(Save(dataFolder, Match(0, 0, "square", "NORMAL", 1, 420f)));
        var good = ReplayFile.Encode(Match(10, 0, "bowl", "EASY", 2, 300f));
        // Only the first half of the encoded bytes is written, so the contents cannot be read in
        // full, while the save time passed beside them still gives the file a date.
        var damaged = ReplayFolder.Save(dataFolder, good[..(good.Length / 2)], Start.AddMinutes(10), 0)!;
        var flag = Save(dataFolder, Match(20, 1, "yard", "HARD", 3, 97.5f));
        // A whole, readable file whose build differs from the current one: it must be listed with
        // its fields, yet not be watchable.
        var other = Save(dataFolder, Match(30, 1, "bowl", "NORMAL", 3, 150f, build: "0123456789abcdef01234567"));
        var newest = Save(dataFolder, Match(40, 0, "bowl", "HARD", 4, 88f));
        // Minutes 40, 30, 20, 10 and 0: newest first. Tests rely on these positions, such as index
        // 3 for the damaged file.
        return new[] { newest, other, flag, damaged, kept };
    }
}

public sealed class ReplayListingTests
{
    [Fact]
    public void The_list_is_newest_first_with_each_replays_fields_and_a_damaged_file_listed_as_damaged()
    {
        var dir = Directory.CreateTempSubdirectory("wreckfield-listing-");
        try
        {
            var paths = ReplayShelf.Fill(dir.FullName);
            var list = ReplayListing.Read(dir.FullName);
            Assert.Equal(paths, list.Select(e => e.Path));
            Assert.Equal(new[] { false, false, false, false, true }, list.Select(e => e.Kept));
            // Not watchable are index 1 (another build's) and index 3 (damaged). Being kept does
            // not stop the oldest from being watched.
            Assert.Equal(new[] { true, false, true, false, true }, list.Select(e => e.Watchable));
            // Another build's replay is refused for watching but is not damaged, so the two states
            // must stay separate.
            Assert.Equal(new[] { false, false, false, true, false }, list.Select(e => e.Damaged));

            // Date (the player's time), mode, arena, difficulty, place among the board and score.
            Assert.Equal("RANK  \u2022  THE BOWL  \u2022  HARD", ReplayListing.Heading(list[0]));
            var played = ReplayShelf.Start.AddMinutes(40).ToLocalTime().ToString("d MMM yyyy HH:mm", System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(played + "  \u2022  4th of 4  \u2022  Score 88", ReplayListing.Details(list[0]));
            Assert.Equal("FLAG  \u2022  THE YARD  \u2022  HARD", ReplayListing.Heading(list[2]));
            Assert.EndsWith("3rd of 4  \u2022  Score 97.5", ReplayListing.Details(list[2]));
            Assert.Contains("another version", list[1].Problem);
            // The reason a replay cannot be watched follows its usual details on a second line, so
            // the score is still shown.
            Assert.EndsWith("Score 150\n" + list[1].Problem, ReplayListing.Details(list[1]));
            Assert.Equal("RANK  \u2022  THE SQUARE  \u2022  NORMAL", ReplayListing.Heading(list[4]));

            // The damaged file keeps its date (from its name) and says what is wrong with it.
            Assert.Equal("DAMAGED REPLAY", ReplayListing.Heading(list[3]));
            Assert.Equal(ReplayShelf.Start.AddMinutes(10).ToLocalTime(), list[3].PlayedAt);
            Assert.Contains("cut off", ReplayListing.Details(list[3]));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_kept_replay_outlives_the_last_twenty_and_let_go_again_it_is_pruned_like_the_rest()
    {
        var dir = Directory.CreateTempSubdirectory("wreckfield-keep-");
        try
        {
            var first = ReplayShelf.Save(dir.FullName, ReplayShelf.Match(0, 0, "square", "NORMAL", 1, 10f));
            var kept = ReplayFolder.Keep(first);
            // Kept twice over (the same name among the kept): both stay, neither is overwritten.
            var twin = ReplayFolder.Keep(ReplayShelf.Save(dir.FullName, ReplayShelf.Match(0, 0, "square", "NORMAL", 1, 10f)));
            Assert.NotEqual(kept, twin);
            // With the last twenty held, 25 saves prune minutes 1 to 5 and leave 6 to 25. Both
            // kept files are older than all of these and must survive.
            for (var i = 1; i <= 25; i++) ReplayShelf.Save(dir.FullName, ReplayShelf.Match(i, 0, "square", "NORMAL", 1, i));
            Assert.True(File.Exists(kept) && File.Exists(twin));
            // The count takes in kept files too: the full allowance of loose ones plus the two
            // kept.
            Assert.Equal(ReplayFolder.KeepLast + 2, ReplayFolder.All(dir.FullName).Count);

            var back = ReplayFolder.Unkeep(kept);
            Assert.False(File.Exists(kept));
            // Letting go puts the file back under the name it was first saved with, so its date
            // still makes it the oldest.
            Assert.Equal(Path.Combine(ReplayFolder.PathIn(dir.FullName), Path.GetFileName(first)), back);
            Assert.False(ReplayFolder.IsKept(back));
            // The oldest of twenty-one: the next save removes it.
            ReplayShelf.Save(dir.FullName, ReplayShelf.Match(26, 0, "square", "NORMAL", 1, 26f));
            Assert.False(File.Exists(back));
            // The twin has the same recorded minute as the file just pruned, so only its being
            // kept saves it.
            Assert.True(File.Exists(twin));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

public sealed class ReplaysPageTests
{
    /// <summary>Lets the page's work off the main thread finish, then the frame that shows it.</summary>
    internal static void Settle(HeadlessRun run, ReplaysPage page)
    {
        // Each turn waits for the pending work and then runs a frame to take its result in. Work
        // that leads to more work is followed too, and the limit of ten turns makes a page that
        // stays busy fail below instead of looping on.
        for (var i = 0; i < 10 && page.Busy; i++)
        {
            Assert.True(page.Pending!.Wait(TimeSpan.FromSeconds(30)), "the replays folder was not read");
            run.Step();
        }
        Assert.False(page.Busy);
    }

    /// <summary>The garage's REPLAYS page over <paramref name="fill"/>'s folder, open, with what WATCH would open noted.</summary>
    private sealed class Page : IDisposable
    {
        public readonly Garage Garage;
        public readonly ReplaysPage It;
        public readonly List<string> Watched = new();

        public Page(Action<string>? fill = null)
        {
            // The folder is filled in the store callback, where DataFolder.Path is the run's own
            // folder, so the files are there before a test opens the page.
            Garage = Garage.Start(store: () => fill?.Invoke(DataFolder.Path));
            Garage.Menu.PrivacyScreen(false);
            Garage.Run.StepSeconds(0.5f);
            // The page is not open yet, so the search has to take in inactive objects.
            It = World.FindFirst<ReplaysPage>(includeInactive: true)!;
            // Replaces what WATCH does with a note of the path, so a click can be checked without
            // starting a playback.
            It.Watch = Watched.Add;
        }

        public HeadlessRun Run => Garage.Run;

        public void Settle() => ReplaysPageTests.Settle(Run, It);

        public void Click(string name) => Click(World.FindNamed(name)?.GetComponent<Button>() ?? throw new InvalidOperationException(name + " is not showing"));

        /// <summary>
        /// A hidden button fails the test here, but one that is shown and not interactable is still
        /// clicked, which the WATCH test needs.
        /// </summary>
        public void Click(Button b)
        {
            Assert.True(b.IsActiveAndEnabled, b.SceneObject.Name + " is not showing");
            b.Click();
            Run.Step();
        }

        public void Dispose() => Garage.Dispose();
    }

    [Fact]
    public void The_garages_replays_button_lists_the_folder_as_it_is_read_and_watch_opens_only_what_can_be_played()
    {
        using var g = new Page(folder => ReplayShelf.Fill(folder));
        // The folder is held (a slow disk, a save under way): the garage's frames go on meanwhile.
        using var gate = new ManualResetEventSlim();
        // The page's read has to wait behind this job for its turn at the folder. The timeout lets
        // the job end even if the gate is not opened.
        ReplayFolder.InTurn(() => gate.Wait(TimeSpan.FromSeconds(60)));
        g.Click(ReplaysPageUI.ButtonName);
        Assert.True(g.It.Panel!.ActiveSelf);
        g.Run.Step(5);
        Assert.True(g.It.Busy);
        Assert.Empty(g.It.Rows);
        Assert.Equal(ReplaysPage.Reading, g.It.EmptyLine!.Text);
        gate.Set();
        g.Settle();
        var list = ReplayListing.Read(DataFolder.Path);
        Assert.Equal(list.Select(e => e.Path), g.It.Rows.Select(r => r.Entry.Path));
        Assert.Equal(list.Select(ReplayListing.Heading), g.It.Rows.Select(r => r.Heading.Text));
        Assert.Equal(new[] { null, null, null, null, "KEPT" }, g.It.Rows.Select(r => r.KeptTag?.Text));
        Assert.Equal(("", ""), (g.It.Status!.Text, g.It.EmptyLine!.Text));

        // The keys start on the newest replay.
        Assert.Same(g.It.Rows[0].Watch, g.It.Panel.GetComponent<FocusScope>()!.PickFirst!());
        // Rows that cannot be played are clicked as well. The list of watched paths then has to
        // hold just the three watchable ones, in row order.
        foreach (var row in g.It.Rows)
        {
            Assert.Equal(row.Entry.Watchable, row.Watch!.Interactable);
            row.Watch.Click();
        }
        Assert.Equal(list.Where(e => e.Watchable).Select(e => e.Path), g.Watched);

        // The back key closes the page.
        Assert.True(FocusScope.BackOnTop());
        Assert.False(g.It.Panel.ActiveSelf);
    }

    [Fact]
    public void An_empty_folder_says_so()
    {
        using var g = new Page();
        g.Click(ReplaysPageUI.ButtonName);
        g.Settle();
        Assert.Empty(g.It.Rows);
        Assert.Equal(ReplaysPage.NoneYet, g.It.EmptyLine!.Text);
        Assert.Equal("", g.It.Status!.Text);
    }

    [Fact]
    public void Keep_and_unkeep_move_the_file_and_a_delete_happens_only_once_confirmed()
    {
        using var g = new Page(folder => ReplayShelf.Fill(folder));
        g.Click(ReplaysPageUI.ButtonName);
        g.Settle();
        // Noted before the move: keeping changes the path, so later rows are found by path and not
        // by position.
        var newest = g.It.Rows[0].Entry.Path;

        g.Click(g.It.Rows[0].Keep);
        g.Settle();
        var kept = Path.Combine(ReplayFolder.PathIn(DataFolder.Path), ReplayFolder.KeptFolderName, Path.GetFileName(newest));
        Assert.True(File.Exists(kept) && !File.Exists(newest));
        var row = g.It.Rows.Single(r => r.Entry.Path == kept);
        Assert.Equal(("UNKEEP", "KEPT"), (row.Keep.SceneObject.GetComponentInChildren<Label>()!.Text, row.KeptTag?.Text));
        // The keys stay on the row that was kept.
        Assert.Same(row.Keep, UIFocus.Requested);

        g.Click(row.Keep);
        g.Settle();
        Assert.True(File.Exists(newest) && !File.Exists(kept));
        Assert.False(g.It.Rows.Single(r => r.Entry.Path == newest).Entry.Kept);

        // DELETE asks first; CANCEL leaves the file alone.
        var damaged = g.It.Rows.Single(r => r.Entry.Damaged);
        g.Click(damaged.Delete);
        Assert.True(g.It.ConfirmPanel!.ActiveSelf);
        Assert.Contains("DAMAGED", g.It.ConfirmText!.Text);
        g.Click("CancelDelete");
        Assert.False(g.It.ConfirmPanel.ActiveSelf);
        g.Settle();
        Assert.True(File.Exists(damaged.Entry.Path));

        // The same row is used again after the cancel. Click would fail if cancelling had taken
        // its button off the screen.
        g.Click(damaged.Delete);
        g.Click("DeleteIt");
        g.Settle();
        Assert.False(File.Exists(damaged.Entry.Path));
        Assert.Equal(4, g.It.Rows.Count);
        Assert.DoesNotContain(g.It.Rows, r => r.Entry.Damaged);
        Assert.Equal("", g.It.Status!.Text);

        // A replay another program removed meanwhile: the page says so and lists what is there.
        var gone = g.It.Rows[0];
        // Removed behind the page's back, so its row still offers a file that no longer exists.
        File.Delete(gone.Entry.Path);
        g.Click(gone.Keep);
        g.Settle();
        Assert.Contains("could not be kept", g.It.Status.Text);
        // Four rows less the removed one: a failed keep must still bring the list up to date.
        Assert.Equal(3, g.It.Rows.Count);
    }
}
