/*
 * Checks PreferenceStore against a real folder: what the file looks like, how damaged files and
 * journals are read, and when changes reach the disk. A change first lives in memory; Tick hands a
 * copy to a background writer, Flush saves before it returns, and keys registered with WriteAtOnce
 * also go to a journal during the set itself. Tests mostly prove a save by opening a second store
 * on the same folder. Tick takes its time as an argument, so pauses are driven by numbers rather
 * than by waiting. WriteAtOnce registrations are static, so tests that make them reset the
 * class-wide state in a finally block.
 */
namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class StoragePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so every case starts in a
    /// folder of its own, removed by Dispose.
    /// </summary>
    private readonly StorageTempFolder folder = new();
    private string PrefsFile => folder.File(PreferenceStore.FileName);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A second store on the same folder knows nothing of the first one's memory: what it returns
    /// has come from the disk.
    /// </summary>
    private PreferenceStore Reopen() => new(folder.Path);

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-1.5e-40f)]
    [InlineData(16777217f)]
    [InlineData(123456.789f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsSurviveAReloadBitForBit(float value)
    {
        // There is no Flush here, so leaving the using block has to save the value.
        using (var store = Reopen()) store.SetFloat("F", value);
        // Bits are compared because NaN is not equal to itself and -0 equals 0 under ordinary
        // comparison. The default of 42 is none of the inputs, so a lost value cannot pass for a
        // kept one.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Reopen().GetFloat("F", 42f)));
    }

    [Fact]
    public void IntsAndStringsSurviveAReload()
    {
        string[] strings = ["", "Player", "é✓😀", "quote \" back \\ line\nbreak\ttab", "</script>&<+>"];
        using (var store = Reopen())
        {
            store.SetInt("Min", int.MinValue);
            store.SetInt("Max", int.MaxValue);
            store.SetInt("Zero", 0);
            for (int i = 0; i < strings.Length; i++) store.SetString("S" + i, strings[i]);
        }

        var back = Reopen();
        // The default of 1 differs from all three stored ints, so a missing key would show, the
        // stored zero included.
        Assert.Equal(int.MinValue, back.GetInt("Min", 1));
        Assert.Equal(int.MaxValue, back.GetInt("Max", 1));
        Assert.Equal(0, back.GetInt("Zero", 1));
        for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], back.GetString("S" + i, "default"));
        Assert.Equal(3 + strings.Length, back.Count);
    }

    [Fact]
    public void FileIsOneObjectOfSingleKindMembers()
    {
        var store = Reopen();
        store.SetInt("Currency", 1200);
        store.SetString("Position1", "Player");
        store.SetFloat("Steering", 0.1f);
        Assert.True(store.Flush());

        // The exact text is compared: keys stand in the order they were first set, and 0.1f is
        // written in its short form, not as the longer double it widens to.
        Assert.Equal("""{"Currency":{"int":1200},"Position1":{"string":"Player"},"Steering":{"float":0.1}}""", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void AKeyKeepsOneValueOfEachKindAndAReadSeesOnlyItsOwnKind()
    {
        var store = Reopen();
        Assert.False(store.HasKey("Music"));
        Assert.Equal(7, store.GetInt("Music", 7));

        // The music switch and the music volume share a key: neither write costs the other its value.
        store.SetInt("Music", 0);
        store.SetFloat("Music", -12.5f);
        store.SetInt("Music", 1);
        store.SetString("Name", "Player");

        // The same checks run on the live store and on one read back from its file. Flushed runs
        // while the array is being built, so the file already exists when its text is compared
        // below.
        foreach (var s in new[] { store, Flushed(store) })
        {
            Assert.True(s.HasKey("Music"));
            Assert.Equal(1, s.GetInt("Music", 7));
            Assert.Equal(-12.5f, s.GetFloat("Music", 9f));
            Assert.Equal("dflt", s.GetString("Music", "dflt"));
            Assert.Equal(3, s.GetInt("Name", 3));
            Assert.Equal(2f, s.GetFloat("Name", 2f));
            // Count is of keys, not values: Music holds an int and a float but counts once, and
            // Name makes two.
            Assert.Equal(2, s.Count);
        }
        Assert.Equal("""{"Music":{"int":1,"float":-12.5},"Name":{"string":"Player"}}""", File.ReadAllText(PrefsFile));
        var onDisk = StorageFileShape.Read(PrefsFile);
        Assert.Equal("string", onDisk["Name"].Kind);
    }

    [Fact]
    public void RewritingOneKindOfASharedKeyIsAChangeOnlyWhenItsOwnValueChanges()
    {
        var store = Reopen();
        store.SetInt("Music", 1);
        store.SetFloat("Music", 0f);
        Assert.True(store.Flush());
        store.SetInt("Music", 1);
        store.SetFloat("Music", 0f);
        Assert.False(store.IsDirty);
        // -0 equals 0 under ==, so a store that compared floats that way would stay clean here and
        // lose the sign.
        store.SetFloat("Music", -0f);
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("Music", 5));
    }

    /// <summary>
    /// Saves the given store and returns a different one loaded from the file; the one passed in
    /// stays usable.
    /// </summary>
    private PreferenceStore Flushed(PreferenceStore store)
    {
        Assert.True(store.Flush());
        return Reopen();
    }

    [Theory]
    [InlineData("{\"Currency\":{\"int\":12")]                       // torn
    [InlineData("")]                                                // empty
    [InlineData("not json")]
    [InlineData("[1,2]")]                                           // wrong top level
    [InlineData("{\"A\":5}")]                                      // bare value
    [InlineData("{\"A\":{}}")]                                     // no kind
    [InlineData("{\"A\":{\"int\":1,\"int\":2}}")]                 // one kind twice
    [InlineData("{\"A\":{\"int\":1,\"bool\":true}}")]             // a known kind and an unknown one
    [InlineData("{\"A\":{\"bool\":true}}")]                       // unknown kind
    [InlineData("{\"A\":{\"int\":\"1\"}}")]                       // int as text
    [InlineData("{\"A\":{\"int\":1.5}}")]                         // not an integer
    [InlineData("{\"A\":{\"int\":2147483648}}")]                  // beyond 32 bits
    [InlineData("{\"A\":{\"float\":1e39}}")]                      // beyond float
    [InlineData("{\"A\":{\"string\":3}}")]
    [InlineData("{\"A\":{\"int\":1}} {}")]                        // trailing data
    [InlineData("{\"A\":{\"int\":1}, /* c */ \"B\":{\"int\":2}}")] // comments are not JSON
    public void UnusableFileIsSetAsideAndTheStoreStartsFromDefaults(string content)
    {
        File.WriteAllText(PrefsFile, content);
        // The fixed clock makes the set-aside name predictable: 2026-01-02 03:04:05 UTC becomes
        // 20260102T030405Z.
        var clock = new StorageFixedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        using var log = new DiagnosticsLogCapture();

        var store = new PreferenceStore(folder.Path, clock);

        Assert.Equal(0, store.Count);
        // Several of the contents hold a readable int for A before the fault. Getting -1 shows
        // that nothing is salvaged from a file that is bad anywhere.
        Assert.Equal(-1, store.GetInt("A", -1));
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(["prefs.json.corrupt-20260102T030405Z"], folder.Matching("prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(folder.File("prefs.json.corrupt-20260102T030405Z")));
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("prefs.json.corrupt-20260102T030405Z"));

        // The next save starts a clean file and leaves the set-aside one alone; a second bad
        // file within the same second gets a name of its own.
        store.SetInt("A", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, Reopen().GetInt("A"));
        File.WriteAllText(PrefsFile, "{");
        // The clock has not moved, so the plain name is already taken and the second file gets the
        // suffix -2.
        _ = new PreferenceStore(folder.Path, clock);
        Assert.Equal(["prefs.json.corrupt-20260102T030405Z", "prefs.json.corrupt-20260102T030405Z-2"], folder.Matching("prefs.json.corrupt-*"));
    }

    [Fact]
    public void LeftoverTempFileFromAnInterruptedWriteIsIgnored()
    {
        using (var store = Reopen()) store.SetInt("Currency", 5);
        // The torn temp file must neither be taken for the store nor stand in the way of the next
        // save, which uses the same name.
        File.WriteAllText(PrefsFile + ".tmp", "{\"Currency\":{\"in");
        using var log = new DiagnosticsLogCapture();

        var back = Reopen();
        Assert.Equal(5, back.GetInt("Currency"));
        back.SetInt("Currency", 6);
        Assert.True(back.Flush());

        Assert.Equal(6, Reopen().GetInt("Currency"));
        Assert.Empty(folder.Matching("prefs.json.corrupt-*"));
        Assert.Empty(log.Of(LogLevel.Error));
    }

    /// <summary>
    /// An upper limit for a slow machine, not a delay: the waits end as soon as their condition is
    /// met.
    /// </summary>
    private static readonly TimeSpan DiskWait = TimeSpan.FromSeconds(10);

    [Fact]
    public void EveryChangeIsHandedToTheWriterByTheTickAfterItAndNothingWhenClean()
    {
        var store = Reopen();
        const double frame = 1.0 / 60.0;
        double now = 100.0;

        store.SetInt("Currency", 10);
        Assert.False(File.Exists(PrefsFile), "a write of a key waits for the end of its frame");
        store.Tick(now);
        // Tick only hands the change over, so the test waits for the writer before it looks at the
        // file.
        Assert.True(store.WaitUntilWritten(DiskWait));
        Assert.Equal(10, Reopen().GetInt("Currency"));

        // A burst over many frames: copies the writer could not keep up with are skipped, the last lands.
        for (int i = 1; i <= 200; i++)
        {
            store.SetInt("Currency", 10 + i);
            store.Tick(now += frame);
        }
        Assert.True(store.WaitUntilWritten(DiskWait));
        Assert.False(store.IsDirty);
        // The last pass sets 10 + 200. Intermediate values may never reach the file, so only the
        // final one is checked.
        Assert.Equal(210, Reopen().GetInt("Currency"));

        // Clean: writing the value it already holds is not a change, and ticks write nothing.
        File.Delete(PrefsFile);
        store.SetInt("Currency", store.GetInt("Currency"));
        for (int i = 0; i < 300; i++) store.Tick(now += frame);
        // With the file deleted, any write would bring it back. Flush still reports success, as
        // there is nothing left to save.
        Assert.True(store.Flush());
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void TheFileNeverGoesBackToAnOlderCopyWhileTheWriterRuns()
    {
        var store = Reopen();
        using var stop = new CancellationTokenSource();
        // Filled by the reader thread and looked at by the test thread, so both take the lock
        // while the reader is running.
        var seen = new List<int>();
        int reads = 0;
        // Reads the file over and over while the main thread saves, noting each counter it finds.
        // A copy replaced in mid-read may raise IOException, and that pass simply adds nothing.
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (File.Exists(PrefsFile))
                    {
                        int counter = StorageFileShape.Read(PrefsFile)["Counter"].Value.GetInt32();
                        lock (seen) seen.Add(counter);
                    }
                }
                catch (IOException)
                {
                    // Renamed over between the check and the read.
                }
                Interlocked.Increment(ref reads);
            }
        });
        reader.Start();

        // The reader keeps up with the changes however busy the machine is: every so many frames
        // wait for it to have looked again, so its reads are spread over the whole run.
        void LetTheReaderLook()
        {
            // Waits for two more finished passes, not one: the first may have begun before this
            // call, the second must have begun after it. With 10 passes counted, it returns at 12.
            int before = Volatile.Read(ref reads);
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref reads) > before + 1, DiskWait), "the reader never ran");
        }
        for (int i = 1; i <= 3000; i++)
        {
            store.SetInt("Counter", i);
            // The padding runs from 0 to 499 characters, so successive copies differ in length and
            // a newer one is often shorter than the one before.
            store.SetString("Padding", new string('x', i % 500));
            store.Tick(i / 60.0);
            // 3000 frames give 60 such waits, which keeps the writer from racing through the run
            // between two looks.
            if (i % 50 == 0) LetTheReaderLook();
        }
        Assert.True(store.WaitUntilWritten(DiskWait));
        // The last copy is on the disk: the reader must come to see it.
        Assert.True(SpinWait.SpinUntil(() => { lock (seen) return seen.Count > 0 && seen[^1] == 3000; }, DiskWait), "the reader never saw the last copy");
        stop.Cancel();
        // After the join nothing else touches the list, so the checks below read it without the
        // lock.
        reader.Join();

        Assert.Equal(3000, Reopen().GetInt("Counter"));
        // With a single entry the loop below would compare nothing and pass without proving
        // anything.
        Assert.True(seen.Count > 1, "the reader saw the file only once");
        // Equal neighbours are allowed, since the reader may see the same copy twice; a smaller
        // number after a larger one is the failure.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"the file went back from {seen[i - 1]} to {seen[i]}");
    }

    [Fact]
    public void AFailedWriteIsLoggedKeptDirtyAndRetriedAndThePlayerToldOnce()
    {
        // Leaves a good file holding 1, against which the failed save of 3 can be told apart.
        using (var first = Reopen()) first.SetInt("Currency", 1);
        var store = Reopen();
        store.SetInt("Currency", 3);
        Directory.CreateDirectory(PrefsFile + ".tmp"); // the temp file cannot be created
        using var log = new DiagnosticsLogCapture();
        var toasts = new List<string>();
        Toast.Shown += toasts.Add;
        try
        {
            // Flush tries the write before it returns, so the failure, its log line and its toast
            // can be checked without a tick.
            Assert.False(store.Flush());
            Assert.True(store.IsDirty);
            Assert.True(store.IsFailing);
            Assert.Single(log.Of(LogLevel.Error));
            Assert.Equal([PreferenceStore.SaveFailedToast], toasts);
            Assert.Equal(1, Reopen().GetInt("Currency")); // the last good file is untouched

            // Still failing: tried again after its pause, with no new line or toast.
            store.Tick(0);
            store.Tick(1.0);
            Assert.False(store.WaitUntilWritten(DiskWait));
            // The writer's failure is picked up by a tick, and the next pause counts from that
            // tick's time, 1.1, not from the attempt at 1.0.
            store.Tick(1.1);
            Assert.Single(log.Of(LogLevel.Error));
            Assert.Single(toasts);

            Directory.Delete(PrefsFile + ".tmp");
            store.Tick(3.0); // the pause has doubled: two seconds from the failure seen at 1.1
            Assert.False(store.WaitUntilWritten(DiskWait));
            // 1.1 plus two seconds is 3.1: the tick at 3.0 came too early although the obstacle
            // was gone, and this one may try again. The tick at 3.3 then picks up the success
            // before the flags and the log are checked.
            store.Tick(3.2);
            Assert.True(store.WaitUntilWritten(DiskWait));
            store.Tick(3.3);
            Assert.False(store.IsDirty);
            Assert.False(store.IsFailing);
            Assert.Equal(3, Reopen().GetInt("Currency"));
            Assert.Contains(log.Of(LogLevel.Info), l => l.Contains("saved") && l.Contains("again"));
        }
        finally
        {
            Toast.Shown -= toasts.Add;
        }
    }

    /// <summary>
    /// The journal lies beside the store file and holds one JSON object per line, each in the same
    /// shape as the store itself.
    /// </summary>
    private string JournalFile => PrefsFile + ".journal";

    [Fact]
    public void AKeyWrittenAtOnceIsOnTheDiskBeforeItsWriteReturnsAndTheJournalEmptiesOnceTheFileHasIt()
    {
        // Keys can be registered by exact name or by a test on the name. Both registrations are
        // static and would reach other tests, hence the reset in the finally block.
        PreferenceStore.WriteAtOnce("Currency");
        PreferenceStore.WriteAtOnce(key => key.EndsWith("Owned", StringComparison.Ordinal));
        try
        {
            var store = Reopen();
            store.SetInt("Currency", 1200);
            store.SetInt("RacerOwned", 1);
            store.SetInt("Currency", 700); // the last write wins
            store.SetInt("Mode", 1);       // an ordinary key waits for the end of its frame

            // No tick, no flush: as if the process died right here.
            var seen = new PreferenceStore(folder.Path);
            Assert.Equal(700, seen.GetInt("Currency"));
            Assert.Equal(1, seen.GetInt("RacerOwned"));
            // Mode's absence shows that an ordinary key is not swept into the journal along with
            // the keys written at once.
            Assert.False(seen.HasKey("Mode"));

            store.Tick(1);
            Assert.True(store.WaitUntilWritten(DiskWait));
            // Length throws for a missing file, so this also requires that the journal is emptied
            // and not deleted.
            Assert.Equal(0, new FileInfo(JournalFile).Length);
            var onDisk = StorageFileShape.Read(PrefsFile);
            Assert.Equal(700, onDisk["Currency"].Value.GetInt32());
            Assert.Equal(1, onDisk["Mode"].Value.GetInt32());
        }
        finally
        {
            ClassWideState.ResetAll();
        }
    }

    [Fact]
    public void KeysWrittenTogetherAreOneJournalRecordWhenAnyOfThemIsWrittenAtOnce()
    {
        PreferenceStore.WriteAtOnce("Currency");
        try
        {
            var store = Reopen();
            // Currency is given twice in one step: the later 860 wins, yet the key keeps its first
            // place in the record. FreeCash and Claimed are not registered but travel in the same
            // line, so a crash cannot keep one without the others.
            store.SetTogether(PreferenceWrite.Int("Currency", 880), PreferenceWrite.Int("FreeCash", 0), PreferenceWrite.String("Claimed", "2027-01-03"),
                PreferenceWrite.Int("Currency", 860));
            // No key written at once: nothing for the journal, the frame's end writes them.
            store.SetTogether(PreferenceWrite.Int("Mode", 1), PreferenceWrite.Float("Steering", 0.25f));
            // A bad key anywhere stops the whole step before any of it is written.
            Assert.Throws<ArgumentNullException>(() => store.SetTogether(PreferenceWrite.Int("Currency", 1), PreferenceWrite.Int(null!, 1)));
            // The bad key came second in that call, so a store that wrote as it went would now
            // hold 1.
            Assert.Equal(860, store.GetInt("Currency"));

            var lines = File.ReadAllLines(JournalFile);
            Assert.Equal(["""{"Currency":{"int":860},"FreeCash":{"int":0},"Claimed":{"string":"2027-01-03"}}"""], lines);
            var seen = new PreferenceStore(folder.Path);
            Assert.Equal(860, seen.GetInt("Currency"));
            // FreeCash is stored as 0, so the default of -1 is what tells a stored zero from a
            // missing key.
            Assert.Equal(0, seen.GetInt("FreeCash", -1));
            Assert.False(seen.HasKey("Mode"));
        }
        finally
        {
            ClassWideState.ResetAll();
        }
    }

    [Theory]
    [InlineData("{\"Currency\":{\"int\":5}}\n{\"Currency\":{\"int\":9", 5, false)]       // a line cut short by a crash
    [InlineData("{\"Currency\":{\"int\":5}}\n\0\0\0\n{\"Currency\":{\"int\":7}}\n", 5, true)] // garbage: what follows is not trusted
    [InlineData("{\"Currency\":{\"int\":5}}\n{\"Currency\":{\"int\":7}}\n", 7, false)]
    public void TheJournalIsLaidOverTheFileUpToItsFirstUnusableLine(string journal, int expected, bool warned)
    {
        // The file supplies Currency 1 and Mode 1 and the journal touches only Currency, so Mode
        // shows that the file is still the base.
        File.WriteAllText(PrefsFile, """{"Currency":{"int":1},"Mode":{"int":1}}""");
        File.WriteAllText(JournalFile, journal);
        using var log = new DiagnosticsLogCapture();

        var store = Reopen();

        // The three cases: a torn last line is dropped, leaving 5; the line of zero bytes ends the
        // reading, so the 7 after it is ignored; two good lines are applied in order, so 7 wins.
        Assert.Equal(expected, store.GetInt("Currency"));
        Assert.Equal(1, store.GetInt("Mode"));
        // A torn last line is what a crash normally leaves and passes quietly; garbage with more
        // lines behind it is worth a warning.
        Assert.Equal(warned, log.Of(LogLevel.Warning).Any(l => l.Contains("journal")));
        // Nothing was set in this run, but the journal's values are not in the store file yet.
        // Being dirty makes the next save carry them over, after which the journal can be emptied.
        Assert.True(store.IsDirty);
        Assert.True(store.Flush());
        Assert.Equal(expected, StorageFileShape.Read(PrefsFile)["Currency"].Value.GetInt32());
        Assert.Equal(0, new FileInfo(JournalFile).Length);
    }

    // Some editors start a hand-edited file with a UTF-8 byte-order mark; it is not the player's data.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AByteOrderMarkAtTheStartOfTheStoreOrTheJournalIsDropped(bool storeMarked, bool journalMarked)
    {
        byte[] mark = [0xEF, 0xBB, 0xBF];
        // Puts the three mark bytes in front of the text when asked, so each case marks the store,
        // the journal or both.
        byte[] Marked(bool marked, string text) => [.. marked ? mark : [], .. System.Text.Encoding.UTF8.GetBytes(text)];
        File.WriteAllBytes(PrefsFile, Marked(storeMarked, """{"Currency":{"int":1200},"Position1":{"string":"Player"}}"""));
        File.WriteAllBytes(JournalFile, Marked(journalMarked, "{\"Currency\":{\"int\":900}}\n{\"RacerOwned\":{\"int\":1}}\n"));
        using var log = new DiagnosticsLogCapture();

        var store = Reopen();

        // The journal's first line lowers 1200 to 900. If its mark were taken as data, that line
        // would be unusable and the balance would stay at 1200.
        Assert.Equal(900, store.GetInt("Currency"));
        Assert.Equal(1, store.GetInt("RacerOwned"));
        Assert.Equal("Player", store.GetString("Position1"));
        Assert.Empty(folder.Matching("prefs.json.corrupt-*"));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        // The next write is the store's own format again, with no mark.
        Assert.True(store.Flush());
        Assert.Equal((byte)'{', File.ReadAllBytes(PrefsFile)[0]);
        Assert.Equal(900, StorageFileShape.Read(PrefsFile)["Currency"].Value.GetInt32());
    }

    [Fact]
    public void CoinsInTheJournalSurviveAStoreFileThatIsSetAside()
    {
        File.WriteAllText(PrefsFile, "{\"Currency\":{\"int\":12");
        File.WriteAllText(JournalFile, "{\"Currency\":{\"int\":4400}}\n");
        using var log = new DiagnosticsLogCapture();

        // The torn store file yields nothing, so the 4400 can only come from the journal, which is
        // still applied after the file has been set aside.
        Assert.Equal(4400, Reopen().GetInt("Currency"));
        Assert.Single(folder.Matching("prefs.json.corrupt-*"));
    }

    [Fact]
    public void AFrameThatChangesKeysAllocatesNothingOnTheMainThreadOnceWarm()
    {
        PreferenceStore.WriteAtOnce("Currency");
        try
        {
            var store = Reopen();
            // Fifty extra keys give each copy handed to the writer some size, so that copying them
            // would show up if it allocated.
            for (int i = 0; i < 50; i++) store.SetString("Name" + i, "value" + i);
            void Frame(int i)
            {
                store.SetInt("Currency", i);   // journaled at once
                store.SetFloat("Steering", i); // handed over at the end of the frame
                store.Tick(i / 60.0);
            }
            // The warm-up lets buffers reach their full size and code get compiled. The wait after
            // it leaves the writer idle before counting starts.
            for (int i = 0; i < 200; i++) Frame(i);
            Assert.True(store.WaitUntilWritten(DiskWait));

            long before = ThreadAllocation.Now;
            // The numbers go on from the warm-up so that each frame is a real change, and they
            // stay at three digits, so the text does not grow.
            for (int i = 200; i < 400; i++) Frame(i);
            long allocated = ThreadAllocation.Now - before;

            Assert.Equal(0, allocated);
            Assert.True(store.Flush());
        }
        finally
        {
            ClassWideState.ResetAll();
        }
    }
}
