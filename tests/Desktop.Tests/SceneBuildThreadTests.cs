namespace Wreckfield.Desktop.Tests;

/// <summary>
/// The first scene is built on a helper thread while the window opens: the main thread must
/// not go on before the build is done, and a build that throws must fail the start on the main
/// thread as it would have in line, not vanish with its thread.
/// </summary>
public sealed class SceneBuildThreadTests
{
    [Fact]
    public void FinishWaitsForTheBuildOnItsOwnThread()
    {
        using var gate = new ManualResetEventSlim();
        var builtOn = -1;
        var done = false;
        var build = SceneBuildThread.Start(() =>
        {
            gate.Wait();
            builtOn = Environment.CurrentManagedThreadId;
            done = true;
        });
        Assert.False(done);
        gate.Set();
        build.Finish();
        Assert.True(done);
        Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);
    }

    [Fact]
    public void WhatTheBuildThrowsIsThrownByFinishOnce()
    {
        var build = SceneBuildThread.Start(() => throw new InvalidDataException("no such prefab"));
        var thrown = Assert.Throws<InvalidDataException>(build.Finish);
        Assert.Equal("no such prefab", thrown.Message);
        Assert.Contains(nameof(WhatTheBuildThrowsIsThrownByFinishOnce), thrown.StackTrace);
        // The window-failure path and the normal path may both finish it.
        build.Finish();
    }
}
