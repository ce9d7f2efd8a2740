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
        Log.MaxFileBytes = 2000;
        Log.OpenFile(folder.Path);
        try
        {
            Log.Warning("SelfCrossPromo: first");
            for (int i = 0; i < 60; i++) Log.Info($"line {i:D3} " + new string('x', 60));
            Log.Error("FilesAdsManager --> last");

            Assert.Equal((LogLevel.Warning, "SelfCrossPromo: first"), capture.Lines[0]);
            Assert.Equal((LogLevel.Error, "FilesAdsManager --> last"), capture.Lines[^1]);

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
            for (int i = 0; i < 1000; i++) Log.Info("i6");
            Log.Info("Object Found Setting Position");
            Log.Info("i6");
            Log.Warning("i6"); // another level starts a new run
            Log.Warning("i6");
        }
        finally
        {
            Log.CloseFile();
        }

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
}
