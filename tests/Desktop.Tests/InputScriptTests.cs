/*
 * Checks scripted input frame by frame: which script lines are refused, and what Input reports
 * while holds, taps, drags, waits and quits play out. Script writes the text to a temporary file
 * and loads it; a test then calls Input.BeginFrame and Apply for each frame, counting from 1,
 * before it reads Input. Input is static, so the class joins an xUnit collection, whose tests do
 * not run in parallel with each other. xUnit creates a new instance per test case, which gives
 * each its own file and HeadlessRun.
 */
using Wreckfield.Engine;

namespace Wreckfield.Desktop.Tests;

[Collection("ClassWideState")]
public sealed class InputScriptTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "wreckfield-script-" + Guid.NewGuid().ToString("N") + ".txt");
    private readonly HeadlessRun run = HeadlessRun.Start();

    public void Dispose()
    {
        run.Dispose();
        File.Delete(file);
    }

    private InputScript Script(string text)
    {
        File.WriteAllText(file, text);
        return InputScript.Load(file);
    }

    [Theory]
    [InlineData("tap 10 10")]            // no frame
    [InlineData("0 key Enter")]          // frames start at 1
    [InlineData("5 key Banana")]
    [InlineData("5 key 3")]              // a number is not a key name
    [InlineData("5 hold W")]
    [InlineData("5 hold W 0")]
    [InlineData("5 tap 10")]
    [InlineData("5 shot")]
    [InlineData("5 jump")]
    [InlineData("5 drag 1 2 3 4")]
    [InlineData("5 drag 1 2 3 4 0")]
    [InlineData("5 drag 1 2 x 4 5")]
    [InlineData("5 wait")]
    public void Malformed_lines_are_refused_naming_the_line(string bad)
    {
        // A comment and a blank line come before the bad one, so expecting :3: also proves that
        // skipped lines still count in the reported number.
        var e = Assert.Throws<ArgumentException>(() => Script("# comment\n\n" + bad + "\n"));
        Assert.Contains(":3:", e.Message);
    }

    [Fact]
    public void Keys_hold_for_their_frames_taps_press_and_release_and_shots_and_quit_come_on_time()
    {
        // The hold covers frames 2, 3 and 4. The tap at 4 keeps the pointer down through 6, shows
        // its release on 7 only, and leaves the position where it tapped.
        var s = Script("2 hold W 3 # gas\n4 tap 100 200\n6 shot a.png\n9 quit\n");
        var seen = new List<string>();
        for (var frame = 1; frame <= 9; frame++)
        {
            Input.BeginFrame();
            var shot = s.Apply(frame);
            seen.Add($"{frame}:{(Input.IsDown(Key.W) ? "W" : "-")}{(Input.PointerHeld ? "P" : "-")}{(Input.PointerReleased ? "R" : "")}{(shot != null ? "S" : "")}{(s.QuitDue ? "Q" : "")}");
        }
        Assert.Equal(new[] { "1:--", "2:W-", "3:W-", "4:WP", "5:-P", "6:-PS", "7:--R", "8:--", "9:--Q" }, seen);
        Assert.Equal(new System.Numerics.Vector2(100, 200), Input.PointerPosition);
    }

    [Fact]
    public void The_script_says_what_it_drives_so_the_devices_are_not_read_over_it()
    {
        var s = Script("2 hold W 3\n4 tap 100 200\n");
        Input.BeginFrame();
        s.Apply(1);
        Assert.False(s.DrivesPointer);
        Assert.False(s.Holds(Key.W));
        Input.BeginFrame();
        s.Apply(2);
        Assert.True(s.Holds(Key.W));
        Assert.False(s.Holds(Key.S));
        // By frame 5 the hold (2 to 4) is over while the tap begun at 4 is still down, so the two
        // answers must differ.
        for (var frame = 3; frame <= 5; frame++)
        {
            Input.BeginFrame();
            s.Apply(frame);
        }
        Assert.False(s.Holds(Key.W));
        Assert.True(s.DrivesPointer);
    }

    [Fact]
    public void A_drag_presses_moves_evenly_over_its_frames_and_releases_at_the_end_point()
    {
        // The 400 units are spread over 4 frames, 100 each from the press on 2. The end point is
        // reached on 6 with the pointer still held; the release follows on 7.
        var s = Script("2 drag 100 50 500 50 4\n");
        var seen = new List<string>();
        for (var frame = 1; frame <= 8; frame++)
        {
            Input.BeginFrame();
            s.Apply(frame);
            seen.Add($"{frame}:{(Input.PointerPressed ? "D" : "")}{(Input.PointerHeld ? "P" : "-")}{(Input.PointerReleased ? "R" : "")}{Input.PointerPosition.X:0}");
        }
        Assert.Equal(new[] { "1:-0", "2:DP100", "3:P200", "4:P300", "5:P400", "6:P500", "7:-R500", "8:-500" }, seen);
    }

    [Fact]
    public void A_wait_holds_the_rest_of_the_script_until_its_scene_is_active_and_later_lines_shift()
    {
        var scene = "Splash";
        var s = Script("1 key Enter\n2 wait MainMenu\n4 key W\n5 quit\n");
        s.ActiveScene = () => scene;
        var w = new List<int>();
        // The bound of 20 makes a wait that never ends fail the asserts below instead of looping
        // for ever.
        for (var frame = 1; frame <= 20; frame++)
        {
            if (frame == 10) scene = "MainMenu";
            Input.BeginFrame();
            s.Apply(frame);
            if (Input.WasPressed(Key.W)) w.Add(frame);
            if (s.QuitDue) break;
        }
        // The wait began at frame 2 and ended at frame 10: the key due at 4 comes at 12, quit at 13.
        Assert.Equal([12], w);
        Assert.True(s.QuitDue);
    }
}
