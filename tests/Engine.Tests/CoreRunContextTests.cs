/*
 * Drives two or three game runs in one process and checks that class-wide values such as Time,
 * Prefs and DataFolder resolve to the run the calling code is in. Runtime.Beside opens a scope
 * where a new run can start without ending the current one, and Runtime.Enter steps into an
 * existing run until its scope is disposed. Each test therefore reads the same static members
 * inside and outside these scopes and expects different answers.
 */
namespace Wreckfield.Engine.Tests;

/// <summary>Which run the class-wide values belong to: the calling code's, carried into the work it starts.</summary>
public sealed class CoreRunContextTests : IDisposable
{
    private readonly HeadlessRun first = HeadlessRun.Start();

    public void Dispose() => first.Dispose();

    [Fact]
    public void A_run_started_beside_has_values_of_its_own_and_the_first_run_gets_its_own_back()
    {
        Time.Scale = 0.25f;
        Prefs.SetInt("Kept", 7);
        HeadlessRun second;
        using (Runtime.Beside())
        {
            second = HeadlessRun.Start();
            Assert.Same(second.Runtime, Runtime.Current);
            Assert.Equal(1f, Time.Scale);
            Assert.False(Prefs.HasKey("Kept"));
            Time.Scale = 2f;
        }
        using (second)
        {
            // Starting it beside ended nothing of the first run's.
            Assert.Same(first.Runtime, Runtime.Current);
            Assert.Equal(0.25f, Time.Scale);
            Assert.Equal(7, Prefs.GetInt("Kept"));
            Assert.Equal(first.DataFolder, DataFolder.Path);

            // Stepping the second from here runs it in its own time, and leaves this code in the first.
            second.Step(3);
            Assert.Same(first.Runtime, Runtime.Current);
            // The three steps counted only for the second run; the first was never stepped, so its
            // count is still 0.
            Assert.Equal(0, Time.FrameCount);
            using (second.Runtime.Enter())
            {
                Assert.Equal(3, Time.FrameCount);
                Assert.Equal(2f, Time.Scale);
                // Game time is frame time multiplied by the scale, so three default frames at
                // scale 2 come to six frame lengths.
                Assert.Equal(3 * HeadlessRun.DefaultFrame * 2f, Time.Elapsed, 4);
            }
        }
    }

    [Fact]
    public async Task Work_a_run_starts_on_other_threads_belongs_to_it()
    {
        Prefs.SetString("Who", "first");
        string? onTask = null, onThread = null;
        HeadlessRun second;
        using (Runtime.Beside())
        {
            second = HeadlessRun.Start();
            Prefs.SetString("Who", "second");
        }
        using (second)
        {
            using (second.Runtime.Enter())
            {
                await Task.Run(() => onTask = Prefs.GetString("Who"));
                var t = new Thread(() => onThread = Prefs.GetString("Who"));
                t.Start();
                t.Join();
            }
            Assert.Equal("second", onTask);
            Assert.Equal("second", onThread);
            // The scope has been left by now, so a task started here reads the first run's value
            // although the second run is still alive.
            Assert.Equal("first", await Task.Run(() => Prefs.GetString("Who")));
        }
    }

    [Fact]
    public void A_new_run_ends_the_one_its_code_was_in_and_no_other()
    {
        HeadlessRun other;
        using (Runtime.Beside()) other = HeadlessRun.Start();
        using (other)
        {
            using (other.Runtime.Enter()) Prefs.SetInt("Other", 1);

            // This code is in the first run again, so this start ends the first run; the other one
            // was only entered briefly above.
            using var next = HeadlessRun.Start();
            Assert.Same(next.Runtime, Runtime.Current);
            // The first run's folder was let go: another run may claim it now.
            using (Runtime.Beside())
            {
                // Starting with the first run's folder is the check itself: it has to succeed
                // while the test still holds the ended run.
                Boot.Start(new BootOptions { DataFolder = first.DataFolder, WriteLogFile = false }).Quit();
                Boot.Shutdown();
            }
            // The run beside kept everything.
            using (other.Runtime.Enter())
            {
                Assert.Same(other.Runtime, Runtime.Current);
                Assert.Equal(1, Prefs.GetInt("Other"));
                Assert.Equal(other.DataFolder, DataFolder.Path);
            }
        }
    }
}
