/*
 * Drives PersistentData's named files inside a HeadlessRun, which has to be started first because
 * the folder lies under that run's data folder. Reads and writes come back at once as Pending
 * values and finish on a file thread, so the tests queue several and then wait for them, checking
 * order, refused names, refused file kinds and the clearing of stray temporaries.
 */
namespace Wreckfield.Engine.Tests;

public sealed class StoragePersistentDataTests
{
    private static T Await<T>(Pending<T> p)
    {
        // Result is read after IsDone has turned true; a null result, as for a missing file,
        // passes through to the caller.
        Assert.True(SpinWait.SpinUntil(() => p.IsDone, 10_000));
        return p.Result!;
    }

    [Fact]
    public void WritesLandInOrderAndAReadSeesTheLastOne()
    {
        using var run = HeadlessRun.Start();
        var path = PersistentData.Combine("cache.json");
        Assert.StartsWith(Path.Combine(run.DataFolder, PersistentData.FolderName), path);

        var first = PersistentData.WriteTextAsync(path, "first");
        var second = PersistentData.WriteTextAsync(path, "second, longer");
        var read = PersistentData.ReadTextAsync(path);
        // Only the read is waited for: it was queued last, so once it is done the first write is
        // done too and its Result can be read directly.
        Assert.Equal("second, longer", Await(read));
        Assert.True(first.Result && Await(second));
        Assert.Equal(["cache.json"], Directory.GetFiles(PersistentData.Path).Select(Path.GetFileName));

        Assert.Null(Await(PersistentData.ReadTextAsync(PersistentData.Combine("none.json"))));
        // The file holds 14 bytes, well over a cap of 3.
        var big = PersistentData.ReadBytesAsync(path, maxBytes: 3);
        Await(big);
        Assert.Contains("larger than", big.Error);
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("sub/dir.png")]
    [InlineData("..")]
    [InlineData("")]
    public void OnlyPlainFileNamesAreAccepted(string name)
    {
        using var run = HeadlessRun.Start();
        Assert.Throws<ArgumentException>(() => PersistentData.Combine(name));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("directory")]
    [InlineData("link to a device")]
    public void WhatIsNotARegularFileIsRefusedWithoutHoldingUpTheFileThread(string what)
    {
        using var run = HeadlessRun.Start();
        using var log = new DiagnosticsLogCapture();
        var path = PersistentData.Combine("cache.png");
        switch (what)
        {
            case "fifo": TestLibc.MakeFifo(path); break;
            case "directory": Directory.CreateDirectory(path); break;
            // A device never ends: read as a file it would fill the memory.
            default: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }

        Assert.False(PersistentData.Exists(path));
        var read = PersistentData.ReadBytesAsync(path);
        // Queued behind the refused read, so it completes only if that read has let the thread go.
        var after = PersistentData.WriteTextAsync(PersistentData.Combine("after.json"), "written");
        Assert.True(SpinWait.SpinUntil(() => read.IsDone && after.IsDone, 5_000), "the file thread is stuck");
        Assert.Contains("refused", read.Error);
        Assert.True(after.Result);
        // One line for the path, however often it is asked about.
        Assert.Single(log.Of(LogLevel.Error), l => l.Contains(path));
    }

    [Fact]
    public void TemporariesOfACrashedProcessAreRemovedOnFirstUse()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wreckfield-tests", Guid.NewGuid().ToString("N"));
        var persistent = Path.Combine(folder, PersistentData.FolderName);
        Directory.CreateDirectory(persistent);
        // The marker is followed by a process id, as in the next path. A temporary carrying this
        // process's id may be a write still in flight and has to stay.
        var stray = Path.Combine(persistent, "a.png" + PersistentData.TempMarker + "999999-3");
        var own = Path.Combine(persistent, "b.png" + PersistentData.TempMarker + Environment.ProcessId + "-1");
        var kept = Path.Combine(persistent, "a.png");
        File.WriteAllText(stray, "half");
        File.WriteAllText(own, "in flight");
        File.WriteAllText(kept, "whole");
        try
        {
            using var run = HeadlessRun.Start(folder);
            // Reading Path is the first use that sets off the clearing; its value is not needed.
            _ = PersistentData.Path;
            Assert.False(File.Exists(stray));
            Assert.True(File.Exists(own));
            Assert.Equal("whole", File.ReadAllText(kept));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
