/*
 * Exercises the log end to end: each test points it at a temporary folder or a small disk, logs
 * lines, then compares three outputs, namely the file, the console and the listeners on
 * Log.Written. Log is static, so its cap, console switches, note and open file are shared state. A
 * test that changes one puts it back in a finally block or through ConsoleErrors, and closes the
 * file so that the next test can open its own. A second class checks that a wrapped console stream
 * survives a failed write.
 */
namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class DiagnosticsLogTests
{
    [Fact]
    public void LinesReachListenersAndTheFileWhichRollsOverPastItsCap()
    {
        using var folder = new StorageTempFolder();
        using var capture = new DiagnosticsLogCapture();
        long previousCap = Log.MaxFileBytes;
        // Set before OpenFile so that the small cap holds from the first line. Each numbered line
        // takes about 100 bytes with its time stamp and level, so 60 of them make some 6,000 bytes
        // and force the file to roll over more than once.
        Log.MaxFileBytes = 2000;
        Log.OpenFile(folder.Path);
        try
        {
            Log.Warning("SelfCrossPromo: first");
            for (int i = 0; i < 60; i++) Log.Info($"line {i:D3} " + new string('x', 60));
            Log.Error("FilesAdsManager --> last");

            // Listeners get the level and the bare message. The time stamp and the level prefix
            // are added for the file only, which is why the file checks below use EndsWith.
            Assert.Equal((LogLevel.Warning, "SelfCrossPromo: first"), capture.Lines[0]);
            Assert.Equal((LogLevel.Error, "FilesAdsManager --> last"), capture.Lines[^1]);

            // Both files are read while the log is still open, so a line has to be on disk once
            // the call that logged it returns, not just after CloseFile.
            string current = folder.File(Log.FileName), previous = current + ".1";
            Assert.True(new FileInfo(current).Length <= 2000);
            Assert.True(new FileInfo(previous).Length <= 2000);
            string[] lines = File.ReadAllLines(current);
            Assert.EndsWith("Error: FilesAdsManager --> last", lines[^1]);
            // Lines are never split across the two files.
            Assert.All(File.ReadAllLines(previous).Concat(lines), l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (Info|Warning|Error): ", l));
            Assert.Contains(File.ReadAllLines(previous), l => l.Contains("line 0"));
        }
        finally
        {
            Log.CloseFile();
            Log.MaxFileBytes = previousCap;
        }
    }

    [Fact]
    public void ARunOfIdenticalLinesIsWrittenOnceWithItsCountButEveryListenerHearsEachLine()
    {
        using var folder = new StorageTempFolder();
        using var capture = new DiagnosticsLogCapture();
        Log.OpenFile(folder.Path);
        try
        {
            // The first line is written at once and the other 999 are only counted. The different
            // line after the loop ends the run and makes the log write that count ahead of it.
            for (int i = 0; i < 1000; i++) Log.Info("i6");
            Log.Info("Object Found Setting Position");
            // The same text again, but after another line: it starts a run of its own. A run of
            // one gets no count line.
            Log.Info("i6");
            Log.Warning("i6"); // another level starts a new run
            Log.Warning("i6");
        }
        finally
        {
            // The last run is still pending here, and closing is what writes its "repeated once
            // more" line, so the file must be read after this call.
            Log.CloseFile();
        }

        // 1000 + 1 + 1 + 2 logged lines. The count lines exist only in the file and are not sent
        // to listeners, or this would be higher.
        Assert.Equal(1004, capture.Lines.Count);
        string[] lines = File.ReadAllLines(folder.File(Log.FileName));
        Assert.Collection(lines,
            l => Assert.EndsWith("Info: i6", l),
            l => Assert.EndsWith("Info: (the line above repeated 999 more times)", l),
            l => Assert.EndsWith("Info: Object Found Setting Position", l),
            l => Assert.EndsWith("Info: i6", l),
            l => Assert.EndsWith("Warning: i6", l),
            l => Assert.EndsWith("Warning: (the line above repeated once more)", l));
    }

    /// <summary>Console output of the log for the length of a test, errors only on the console.</summary>
    private sealed class ConsoleErrors : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so these three hold the values from
        /// before the constructor changes them. Dispose depends on that to restore them.
        /// </summary>
        private readonly TextWriter previous = Console.Error;
        private readonly bool consoleWas = Log.ConsoleEnabled;
        private readonly LogLevel levelWas = Log.ConsoleLevel;
        private readonly StringWriter captured = new();

        public ConsoleErrors()
        {
            Console.SetError(captured);
            Log.ConsoleEnabled = true;
            // At this level the Info lines a test logs stay out of Text, while the log's own
            // notices about its file still get in. Tests can then count those notices.
            Log.ConsoleLevel = LogLevel.Error;
        }

        public string Text => captured.ToString();

        public void Dispose()
        {
            Console.SetError(previous);
            Log.ConsoleEnabled = consoleWas;
            Log.ConsoleLevel = levelWas;
        }
    }

    [Fact]
    public void OptionalFeaturesLinesReachTheFileWholeButTheConsoleOnlyAsOneNote()
    {
        using var folder = new StorageTempFolder();
        TextWriter outWas = Console.Out, errorWas = Console.Error;
        bool consoleWas = Log.ConsoleEnabled;
        LogLevel levelWas = Log.ConsoleLevel;
        var console = new StringWriter();
        // Both streams share one writer, so the check below covers the order of the output and
        // does not depend on which stream a level goes to.
        Console.SetOut(console);
        Console.SetError(console);
        Log.ConsoleEnabled = true;
        Log.ConsoleLevel = LogLevel.Warning;
        // Setting the note is what turns on the collapsing of optional lines. The {0} is filled
        // with the log file's path when the note is printed.
        Log.OptionalNote = "NOTE see {0}";
        Log.OpenFile(folder.Path);
        try
        {
            // A source is the prefix a message starts with. Lines that match a registered prefix
            // count as optional whatever their level.
            Log.AddOptionalSource("NativeAds: ");
            Log.AddOptionalSource("SelfCrossPromo: ");
            // The first optional line prints the note in its place, and the two after it print
            // nothing, even though they are errors and come from two sources. The "Front end" line
            // matches no prefix and is echoed. The last line is Info, below the console level, so
            // it reaches the file only.
            Log.Warning("NativeAds: not supported here");
            Log.Error("SelfCrossPromo: WWW error: host unknown");
            Log.Error("NativeAds: WWW error: host unknown");
            Log.Error("Front end: a real fault");
            Log.Info("SelfCrossPromo: loaded");

            Assert.Equal(["NOTE see " + Log.FilePath, "Error: Front end: a real fault"], console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Log.CloseFile();
            var file = File.ReadAllLines(folder.File(Log.FileName));
            Assert.Equal(5, file.Length);
            Assert.EndsWith("Error: SelfCrossPromo: WWW error: host unknown", file[1]);

            // Without the note (--verbose) the same lines are echoed as they are.
            console.GetStringBuilder().Clear();
            Log.OptionalNote = null;
            // The file is closed by now, so this also shows that the console echo works without
            // one. The prefixes are still registered but have no effect while the note is null.
            Log.Error("SelfCrossPromo: WWW error: host unknown");
            Assert.Equal("Error: SelfCrossPromo: WWW error: host unknown\n", console.ToString());
        }
        finally
        {
            // On a passing run the file is already closed, so CloseFile has to accept a second
            // call.
            Log.CloseFile();
            Log.OptionalNote = null;
            Console.SetOut(outWas);
            Console.SetError(errorWas);
            Log.ConsoleEnabled = consoleWas;
            Log.ConsoleLevel = levelWas;
        }
    }

    public static TheoryData<string, string, string> OutsideTexts => new()
    {
        // what, the outside text, as the log shows it
        { "a forged entry", "a.b\n2027-01-03T05:00:00.000Z Error: forged", "a.b\\n2027-01-03T05:00:00.000Z Error: forged" },
        { "a carriage return", "a.b\roverwritten", "a.b\\roverwritten" },
        { "a terminal command", "a.b\u001b[2J\u001b]0;title\u0007", "a.b\\u001B[2J\\u001B]0;title\\u0007" },
        { "a tab and a NUL", "a\tb\0c", "a\\tb\\u0000c" },
        { "a direction override", "moc.evil\u202e.txt", "moc.evil\\u202E.txt" },
        { "a line separator", "a\u2028b\u0085c", "a\\u2028b\\u0085c" },
        { "a zero-width mark and a tag", "pay\u200bpal\U000E0041", "pay\\u200Bpal\\uDB40\\uDC41" },
        { "letters from anywhere", "Café Łódź 東京 🚗 \\server\\share", "Café Łódź 東京 🚗 \\server\\share" },
    };

    [Theory]
    [MemberData(nameof(OutsideTexts))]
    public void TextFromOutsideIsEscapedSoEveryEntryIsOneLineWhereverItGoes(string what, string outside, string shown)
    {
        using var folder = new StorageTempFolder();
        using var capture = new DiagnosticsLogCapture();
        TextWriter outWas = Console.Out, errorWas = Console.Error;
        bool consoleWas = Log.ConsoleEnabled;
        LogLevel levelWas = Log.ConsoleLevel;
        var console = new StringWriter();
        Console.SetOut(console);
        Console.SetError(console);
        Log.ConsoleEnabled = true;
        Log.ConsoleLevel = LogLevel.Info;
        Log.OpenFile(folder.Path);
        try
        {
            Log.Error($"SelfCrossPromo: App id \"{outside}\" is not a package identifier");
            Log.Info("next");
            Log.CloseFile();

            var expected = $"SelfCrossPromo: App id \"{shown}\" is not a package identifier";
            var file = File.ReadAllText(folder.File(Log.FileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Two calls must give exactly two lines. A raw line break in the outside text would
            // add a third, which could pass for a real entry.
            Assert.True(file.Length == 2, $"{what}: {file.Length} lines in the file");
            Assert.EndsWith(" Error: " + expected, file[0]);
            // The console shows Info messages bare and puts the level in front of errors, without
            // a time stamp.
            Assert.Equal("Error: " + expected + "\nnext\n", console.ToString());
            // Listeners get the escaped text too, so a listener can pass it on as one line.
            Assert.Equal((LogLevel.Error, expected), capture.Lines[0]);
        }
        finally
        {
            Log.CloseFile();
            Console.SetOut(outWas);
            Console.SetError(errorWas);
            Log.ConsoleEnabled = consoleWas;
            Log.ConsoleLevel = levelWas;
        }
    }

    [Fact]
    public void HalfASurrogatePairIsShownAsItsCodeInsteadOfBecomingAReplacementMark()
    {
        // Not theory data: a lone half does not survive the test runner's handing over of cases.
        Assert.Equal("a\\uD800b\\uDC41", LogText.Escape("a\ud800b\udc41"));
        // Both halves are present but in the wrong order, low before high, so they form no pair
        // and each is shown by its own code.
        Assert.Equal("\\uDC41\\uD800", LogText.Escape("\udc41\ud800"));
    }

    [SmallDiskFact]
    public void ALogOnAFullDiskStopsWritingTheFileSaysSoOnceAndTheGameGoesOn()
    {
        using var disk = new SmallDisk(64);
        var heard = new List<string>();
        // Kept in a variable because the finally block must remove the same delegate. Left
        // attached to the static event, it would go on hearing later tests.
        Action<LogLevel, string> listener = (_, line) => heard.Add(line);
        Log.Written += listener;
        try
        {
            // Declared inside the try block, so the real console is back before the finally block
            // runs.
            using var console = new ConsoleErrors();
            Log.OpenFile(disk.Path);
            Log.Info("before the disk filled");
            disk.Fill();

            for (int i = 0; i < 300; i++) Log.Info($"line {i} " + new string('x', 100));
            for (int i = 0; i < 3; i++) Log.Info("the same line"); // a pending repeat count, written at close
            // Closing tries to write the pending count to the full disk. That must neither throw
            // nor report the failure a second time.
            Log.CloseFile();
            Log.Info("after");

            Assert.Null(Log.FilePath);
            // 1 + 300 + 3 + 1 logged lines: listeners hear each one whether or not the file could
            // take it, and the notice about the file is not sent to them.
            Assert.Equal(305, heard.Count);
            Assert.Single(console.Text.Split('\n'), l => l.Contains("cannot be written"));
            Assert.Contains("before the disk filled", File.ReadAllText(disk.File(Log.FileName)));
        }
        finally
        {
            Log.Written -= listener;
            Log.CloseFile();
        }
    }

    [UnixFact]
    public void ALogFileThatIsAFifoOrADirectoryIsRefusedAtOnce()
    {
        using var folder = new StorageTempFolder();
        using var console = new ConsoleErrors();
        foreach (var make in new Action<string>[] { TestLibc.MakeFifo, p => Directory.CreateDirectory(p) })
        {
            string path = folder.File(Log.FileName);
            make(path);
            // Opening a FIFO for writing blocks until someone opens it for reading. A thread of
            // its own lets the test give up after ten seconds, and as a background thread it
            // cannot keep the process alive.
            var open = new Thread(() => Log.OpenFile(folder.Path)) { IsBackground = true };
            open.Start();
            if (!open.Join(TimeSpan.FromSeconds(10)))
            {
                // Free the stuck open (it holds the log) so the rest of the suite can go on.
                using (new FileStream(path, FileMode.Open, FileAccess.Read)) open.Join();
                Assert.Fail("opening the log hangs on a FIFO");
            }
            Assert.Null(Log.FilePath);
            Log.Info("goes to the console only");
            // File.Exists is true for the FIFO and false for the directory. The path has to be
            // free again before the next round creates its own entry there.
            if (File.Exists(path)) File.Delete(path);
            else Directory.Delete(path);
        }
        Assert.Equal(2, console.Text.Split('\n').Count(l => l.Contains("could not be opened")));
    }
}

[Collection("Alone")]
public sealed class StandardStreamsTests
{
    /// <summary>A console that fails its first write, and counts what still reaches it.</summary>
    private sealed class FailingConsole : TextWriter
    {
        public int Attempts;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => Fail();
        public override void Write(string? value) => Fail();
        public override void WriteLine(string? value) => Fail();
        public override void Flush() => Fail();

        private void Fail()
        {
            // Counted before the throw, so a failed attempt still shows in Attempts.
            Attempts++;
            throw new IOException("Bad file descriptor");
        }
    }

    [Fact]
    public void AConsoleWriteThatFailsIsDroppedAndTheStreamIsNotTriedAgain()
    {
        var inner = new FailingConsole();
        var console = StandardStreams.Dropping(inner);

        // Only this call reaches the inner console. Its IOException must not come out of the
        // wrapper, and the four calls after it, each through a different overload or Flush, must
        // stop at the wrapper, leaving Attempts at 1.
        console.WriteLine("result: mode=0");
        console.Write("Warning: ");
        console.Write('x');
        console.WriteLine("more".AsSpan());
        console.Flush();

        Assert.Equal(1, inner.Attempts);
    }
}
