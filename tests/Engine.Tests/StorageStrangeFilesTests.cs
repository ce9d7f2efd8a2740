/*
 * Puts awkward things where the store file belongs and checks what RegularFile and PreferenceStore
 * make of them. RegularFile sorts a path into a status before its content is used; the store then
 * starts from defaults, sets the file aside, or is held. A held store keeps changes in memory and
 * refuses to save until the file has been read, then lays them over its content. Calls that could
 * block run through Within. Tests that change the static retry settings or registrations restore
 * them in a finally block.
 */
namespace Wreckfield.Engine.Tests;

/// <summary>
/// What stands where a stored file should be is not always a file: a FIFO, a device, a
/// directory, a link to one of them, a file locked by another program or far too large. None
/// of them may hang the start, fill memory or cost the player the last good store.
/// </summary>
[Collection("ClassWideState")]
public sealed class StorageStrangeFilesTests : IDisposable
{
    private readonly StorageTempFolder folder = new();
    private string PrefsFile => folder.File(PreferenceStore.FileName);

    public void Dispose() => folder.Dispose();

    /// <summary>Runs <paramref name="work"/> on its own thread; a hang fails the test instead of the suite.</summary>
    private static T Within<T>(Func<T> work, int seconds = 10)
    {
        T result = default!;
        Exception? error = null;
        // A background thread does not keep the process alive, so work that hangs cannot stop the
        // test run from ending. Join also makes the result and the error visible to the caller.
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(seconds)), $"still running after {seconds} s: it hangs");
        // An exception on the worker would otherwise not reach the test, so it is raised again
        // here with its full text.
        if (error != null) throw new Xunit.Sdk.XunitException("failed: " + error);
        return result;
    }

    /// <summary>
    /// Builds the named oddity at the path. For links, the target is made first in the same folder
    /// under another name, so that the link does not dangle.
    /// </summary>
    private void Make(string what, string path)
    {
        switch (what)
        {
            case "fifo": TestLibc.MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a fifo":
                TestLibc.MakeFifo(folder.File("elsewhere.fifo"));
                File.CreateSymbolicLink(path, folder.File("elsewhere.fifo"));
                break;
            case "directory": Directory.CreateDirectory(path); break;
            case "link to a directory":
                Directory.CreateDirectory(folder.File("elsewhere"));
                File.CreateSymbolicLink(path, folder.File("elsewhere"));
                break;
            default: throw new ArgumentException(what);
        }
    }

    [UnixTheory]
    [InlineData("fifo", FileReadStatus.NotRegular)]
    [InlineData("link to /dev/zero", FileReadStatus.NotRegular)]
    [InlineData("link to a fifo", FileReadStatus.NotRegular)]
    [InlineData("directory", FileReadStatus.Directory)]
    [InlineData("link to a directory", FileReadStatus.Directory)]
    public void OnlyARegularFileIsRead(string what, FileReadStatus expected)
    {
        string path = folder.File("thing");
        Make(what, path);
        // The device would run past the cap of 1 MiB if it were read. Expecting NotRegular, not
        // TooLarge, shows that it was refused for its kind.
        var read = Within(() => RegularFile.Read(path, 1 << 20));
        Assert.Equal(expected, read.Status);
        Assert.Null(read.Bytes);
        Assert.Equal(expected, Within(() => RegularFile.Probe(path)));
    }

    [Fact]
    public void TheCapCountsWhatIsReadAndAMissingFileIsMissing()
    {
        string path = folder.File("data");
        File.WriteAllBytes(path, new byte[1000]);
        // The cap is inclusive: 1000 bytes pass under a cap of 1000 and fail under 999.
        Assert.Equal(1000, RegularFile.Read(path, 1000).Bytes!.Length);
        Assert.Equal(FileReadStatus.TooLarge, RegularFile.Read(path, 999).Status);
        File.WriteAllBytes(path, []);
        // An empty file is a successful read with an empty array, even under a cap of zero; null
        // bytes stand for a refusal.
        Assert.Empty(RegularFile.Read(path, 0).Bytes!);

        Assert.Equal(FileReadStatus.Missing, RegularFile.Read(folder.File("none"), 10).Status);
        // A link is judged by what it leads to, so one that leads nowhere counts as missing.
        File.CreateSymbolicLink(folder.File("dangling"), folder.File("none"));
        Assert.Equal(FileReadStatus.Missing, RegularFile.Read(folder.File("dangling"), 10).Status);
    }

    [UnixTheory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to a fifo")]
    public void AStoreOnAFifoOrADeviceStartsFromDefaultsAtOnceAndItsFirstSaveReplacesIt(string what)
    {
        Make(what, PrefsFile);
        using var log = new DiagnosticsLogCapture();

        var store = Within(() => new PreferenceStore(folder.Path));

        Assert.Equal(0, store.Count);
        // Not held, because there is no player data behind a FIFO or a device to protect, so
        // saving is allowed at once.
        Assert.False(store.Held);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains(PrefsFile) && l.Contains("not a regular file"));
        Assert.Empty(folder.Matching("prefs.json.corrupt-*"));

        store.SetInt("Currency", 40);
        Assert.True(Within(() => store.Flush()));
        // The save puts a new regular file in place of the oddity instead of writing into it.
        Assert.Equal(FileReadStatus.Read, RegularFile.Probe(PrefsFile));
        Assert.Equal(40, new PreferenceStore(folder.Path).GetInt("Currency"));
        Assert.True(File.Exists("/dev/zero"));
    }

    [Theory]
    [InlineData("directory", false)]
    [InlineData("link to a directory", true)] // the save replaces the link; what it pointed at stays
    public void AStoreOnADirectoryStartsFromDefaultsAndLeavesTheDirectoryAlone(string what, bool saves)
    {
        Make(what, PrefsFile);
        string inside = Path.Combine(PrefsFile, "inside.txt");
        // Finds the real location of the inner file before the save, since a replaced link no
        // longer leads there. A plain directory has no link target, so the store's own name is
        // used; a rooted target makes Combine ignore the folder.
        string kept = Path.GetFullPath(Path.Combine(folder.Path, new FileInfo(PrefsFile).LinkTarget ?? PreferenceStore.FileName, "inside.txt"));
        File.WriteAllText(inside, "keep");
        using var log = new DiagnosticsLogCapture();

        var store = Within(() => new PreferenceStore(folder.Path));
        store.SetInt("Currency", 40);

        Assert.Equal(1, store.Count);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains(PrefsFile) && l.Contains("directory"));
        // A file can take the place of a link but not of a directory with something in it, so only
        // the link case saves.
        Assert.Equal(saves, Within(() => store.Flush()));
        Assert.Equal("keep", File.ReadAllText(kept));
        Assert.Empty(folder.Matching("prefs.json.corrupt-*"));
        if (saves) Assert.Equal(40, new PreferenceStore(folder.Path).GetInt("Currency"));
    }

    [Fact]
    public void AStoreFileFarTooLargeIsSetAsideUnread()
    {
        using (var huge = new FileStream(PrefsFile, FileMode.CreateNew))
            huge.SetLength(PreferenceStore.MaxFileBytes + 1); // sparse: costs no disk
        using var log = new DiagnosticsLogCapture();

        var store = new PreferenceStore(folder.Path);

        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(PrefsFile));
        string aside = Assert.Single(folder.Matching("prefs.json.corrupt-*"));
        // The length is unchanged to the byte, so the file was moved aside whole, not cut down or
        // rewritten.
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(folder.File(aside)).Length);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("larger than"));
    }

    [Fact]
    public void AStoreLockedByAnotherProgramAtStartIsNeitherSetAsideNorOverwritten()
    {
        const string good = """{"Currency":{"int":5000}}""";
        File.WriteAllText(PrefsFile, good);
        using var log = new DiagnosticsLogCapture();
        var toasts = new List<string>();
        Toast.Shown += toasts.Add;
        // The number of attempts is static, so the old value is kept and put back for the tests
        // that follow.
        int attempts = PreferenceStore.LoadAttempts;
        PreferenceStore.LoadAttempts = 3;
        try
        {
            PreferenceStore store;
            // FileShare.None makes other attempts to open the file fail for as long as this block
            // lasts, as another program's lock would.
            using (new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                store = new PreferenceStore(folder.Path);
                Assert.True(store.Held);
                // The balance reads 0 because the file has not been seen, not because the player
                // has nothing. Saving the 10 set next would wipe out the 5000.
                Assert.Equal(0, store.GetInt("Currency"));
                store.SetInt("Currency", 10);
                store.Tick(1);
                Assert.False(store.Flush());
            }

            Assert.Equal(good, File.ReadAllText(PrefsFile));
            Assert.Empty(folder.Matching("prefs.json.corrupt-*"));
            Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("could not be read") && l.Contains("locked"));
            Assert.Equal([PreferenceStore.LoadFailedToast], toasts);
            Assert.Equal(5000, new PreferenceStore(folder.Path).GetInt("Currency"));
        }
        finally
        {
            PreferenceStore.LoadAttempts = attempts;
            Toast.Shown -= toasts.Add;
        }
    }

    [Fact]
    public void AStoreHeldPastTheStartIsReadOnceFreeAndThisRunsChangesAreLaidOverIt()
    {
        File.WriteAllText(PrefsFile, """{"Currency":{"int":5000},"RacerOwned":{"int":1},"Mode":{"int":0},"Position1":{"string":"Viper"}}""");
        using var log = new DiagnosticsLogCapture();
        var toasts = new List<string>();
        Toast.Shown += toasts.Add;
        // Marks Currency as a key whose change during a held run is added to the file's value;
        // other keys changed in the run replace what the file has.
        PreferenceStore.AddsUp("Currency");
        PreferenceStore.WriteAtOnce("Currency");
        var (attempts, first, last) = (PreferenceStore.LoadAttempts, PreferenceStore.FirstHeldRetry, PreferenceStore.LastHeldRetry);
        (PreferenceStore.LoadAttempts, PreferenceStore.FirstHeldRetry, PreferenceStore.LastHeldRetry) = (2, TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(40));
        try
        {
            PreferenceStore store;
            double now = 0;
            using (new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                store = new PreferenceStore(folder.Path);
                Assert.True(store.Held);
                // A payout, then a purchase from it, on a balance that read 0; other keys overwritten.
                store.SetInt("Currency", 370);
                store.SetInt("Currency", 70);
                store.SetString("Position1", "Player");
                store.SetInt("Mode", 1);
                Thread.Sleep(150); // several background reads, all refused
                // Ticks while the lock is still on must leave the store held, however many
                // background reads have been refused.
                for (int i = 0; i < 5; i++) store.Tick(now += 0.1);
                Assert.True(store.Held);
            }

            // The condition itself ticks the store, because a background read that succeeds is
            // taken over during a tick. The clock moves on by 0.1 at each try.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                store.Tick(now += 0.1);
                return !store.Held;
            }, TimeSpan.FromSeconds(10)), "the store never read the file once it was free");

            // Currency went from 0 to 70 in this run, so 70 is added to the file's 5000. Replacing
            // would have left 70, and counting the payout alone would have given 5370.
            Assert.Equal(5070, store.GetInt("Currency"));
            // This run never touched RacerOwned, so the file's value comes through, while Mode and
            // Position1 keep what this run wrote.
            Assert.Equal(1, store.GetInt("RacerOwned"));
            Assert.Equal(1, store.GetInt("Mode"));
            Assert.Equal("Player", store.GetString("Position1"));
            Assert.True(store.Flush());
            var onDisk = StorageFileShape.Read(PrefsFile);
            Assert.Equal(5070, onDisk["Currency"].Value.GetInt32());
            Assert.Equal(1, onDisk["RacerOwned"].Value.GetInt32());
            Assert.Equal("Player", onDisk["Position1"].Value.GetString());
            // One toast when the load fails and one when saving works again; the refused reads in
            // between add none.
            Assert.Equal([PreferenceStore.LoadFailedToast, PreferenceStore.SavingAgainToast], toasts);
            Assert.Empty(folder.Matching("prefs.json.corrupt-*"));
        }
        finally
        {
            (PreferenceStore.LoadAttempts, PreferenceStore.FirstHeldRetry, PreferenceStore.LastHeldRetry) = (attempts, first, last);
            Toast.Shown -= toasts.Add;
            ClassWideState.ResetAll();
        }
    }

    [Fact]
    public void QuittingLooksOnceMoreAtAHeldStoreAndSavesIntoItWhenItHasComeFree()
    {
        File.WriteAllText(PrefsFile, """{"Currency":{"int":5000}}""");
        using var log = new DiagnosticsLogCapture();
        PreferenceStore.AddsUp("Currency");
        var (attempts, first) = (PreferenceStore.LoadAttempts, PreferenceStore.FirstHeldRetry);
        // The background reads come too late to matter here.
        (PreferenceStore.LoadAttempts, PreferenceStore.FirstHeldRetry) = (2, TimeSpan.FromHours(1));
        try
        {
            PreferenceStore store;
            using (new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                store = new PreferenceStore(folder.Path);
                store.SetInt("Currency", 250);
                // Flush looks at the file again, but the lock is still on, so it reports failure
                // and the 250 stays in memory.
                Assert.False(store.Flush());
            }
            Assert.True(store.Held);

            // No tick has run and the background retry is an hour away, so Flush itself must read
            // the file, add 250 to 5000 and save 5250.
            Assert.True(store.Flush());

            Assert.False(store.Held);
            Assert.Equal(5250, StorageFileShape.Read(PrefsFile)["Currency"].Value.GetInt32());
        }
        finally
        {
            (PreferenceStore.LoadAttempts, PreferenceStore.FirstHeldRetry) = (attempts, first);
            ClassWideState.ResetAll();
        }
    }

    [Fact]
    public void AStoreLockedForAMomentAtStartIsReadOnceTheLockGoes()
    {
        File.WriteAllText(PrefsFile, """{"Currency":{"int":5000}}""");
        using var log = new DiagnosticsLogCapture();
        var holder = new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // Lets the lock go once, after 300 ms, from a timer thread, while the constructor below is
        // still trying on this one.
        using var release = new Timer(_ => holder.Dispose(), null, 300, Timeout.Infinite);

        var store = new PreferenceStore(folder.Path);

        // Not being held shows that the constructor retried until the lock was gone, and a short
        // wait like this logs no error.
        Assert.False(store.Held);
        Assert.Equal(5000, store.GetInt("Currency"));
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [UnixFact]
    public void ALeftoverTempFileThatLinksElsewhereIsReplacedNotWrittenThrough()
    {
        string victim = folder.File("victim.txt");
        File.WriteAllText(victim, "not yours");
        var store = new PreferenceStore(folder.Path);
        // The link is made after the store has opened, so it is the save that meets it. Opening
        // the temp name for writing would follow the link and overwrite the victim.
        File.CreateSymbolicLink(PrefsFile + ".tmp", victim);

        store.SetInt("Currency", 9);
        Assert.True(store.Flush());

        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Equal(9, new PreferenceStore(folder.Path).GetInt("Currency"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }
}
