/*
 * Drives the DISPLAY page of a headless garage and checks its choices against the stored
 * preferences, the text on the page and what a recording front end was handed. OpenPage does the
 * shared start: preferences and command-line values go in through its callback, then the page is
 * reached by the same clicks a player makes. Tests then call Step on a row with +1 or -1 and read
 * the outcome from Prefs, DisplaySettings and Canvas. Others leave the page out and read
 * DisplaySettings.Stored, or start the game on a prepared file. That state is static, so a test
 * ends by shutting down the garage or run it started.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The DISPLAY page's choices: stored, handed to the front end at once, and a command line that holds for its run only.</summary>
public sealed class DisplaySettingsTests
{
    /// <summary>A front end that records what it is asked to apply.</summary>
    private sealed class RecordingHost : IDisplayHost
    {
        /// <summary>
        /// In order of arrival, so the last entry is the newest choice and a count of one proves
        /// that nothing else was applied.
        /// </summary>
        public readonly List<DisplayChoice> Applied = new();
        /// <summary>
        /// Listed from largest to smallest, while a step of +1 goes to a larger size: from 1600 x
        /// 900 it reaches 1920 x 1080, the entry before 1280 x 720.
        /// </summary>
        public IReadOnlyList<Resolution> Resolutions { get; init; } = [new(2560, 1440), new(1920, 1080), new(1280, 720)];
        public string AntiAliasingName => "MSAA 4X";
        public void Apply(DisplayChoice choice) => Applied.Add(choice);
        public string? RestartNote(DisplayChoice choice) => null;
    }

    /// <summary>
    /// Returns the garage with the DISPLAY tab open; the caller has to dispose of it. The optional
    /// callback runs after FirstRun is written, inside the garage's own store step, so its values
    /// are in place before the page is opened. A frame runs after each click, before the next
    /// control is looked for.
    /// </summary>
    private static (Garage Garage, DisplayPage Page, RecordingHost Host) OpenPage(Action? store = null)
    {
        var host = new RecordingHost();
        var g = Garage.Start(store: () =>
        {
            Prefs.SetInt(PrefKeys.FirstRun, 0);
            store?.Invoke();
        }, setup: () => DisplaySettings.Host = host);
        g.Menu.OpenOptions();
        g.Run.Step();
        g.Click("AllSettings");
        g.Run.Step();
        g.Click(DisplayPageUI.PageName + "Tab");
        g.Run.Step();
        var page = World.FindFirst<DisplayPage>()!;
        Assert.True(page.SceneObject.ActiveInHierarchy);
        return (g, page, host);
    }

    /// <summary>
    /// The row's enum value is the index into the page's value labels, so the two must keep the
    /// same order.
    /// </summary>
    private static string Shown(DisplayPage page, DisplayPage.Row row) => page.values[(int)row]!.Text;

    /// <summary>
    /// Each row is one step away from the defaults: windowed, vsync on, a cap of 60, anti-aliasing
    /// off and a scale of 100. The window mode goes round, so -1 from windowed (0) stores 2, full
    /// screen. The caps on either side of 60 are 30 and 120, and the scale moves by 10. The
    /// anti-aliasing text is the name the recording host gives.
    /// </summary>
    public static TheoryData<DisplayPage.Row, int, string, int, string> Steps => new()
    {
        // Row, direction, key, stored value, shown.
        { DisplayPage.Row.Window, +1, DisplaySettings.ModeKey, 1, "BORDERLESS" },
        { DisplayPage.Row.Window, -1, DisplaySettings.ModeKey, 2, "FULL SCREEN" },
        { DisplayPage.Row.Resolution, +1, DisplaySettings.WidthKey, 1920, "1920 x 1080" },
        { DisplayPage.Row.Vsync, +1, DisplaySettings.VsyncKey, 0, "OFF" },
        { DisplayPage.Row.FrameCap, +1, DisplaySettings.FrameCapKey, 120, "120" },
        { DisplayPage.Row.FrameCap, -1, DisplaySettings.FrameCapKey, 30, "30" },
        { DisplayPage.Row.AntiAliasing, +1, DisplaySettings.AntiAliasingKey, 1, "MSAA 4X" },
        { DisplayPage.Row.InterfaceScale, +1, DisplaySettings.InterfaceScaleKey, 110, "110 %" },
        { DisplayPage.Row.InterfaceScale, -1, DisplaySettings.InterfaceScaleKey, 90, "90 %" },
    };

    /// <summary>
    /// Takes one step on a freshly opened page and follows the value to the store, the label, the
    /// host and the canvas.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_choice_is_stored_and_handed_to_the_front_end_at_once(DisplayPage.Row row, int direction, string key, int stored, string shown)
    {
        var (g, page, host) = OpenPage();
        // A deconstructed tuple can't be declared with using, so a second variable takes care of
        // disposing the garage.
        using var _ = g;
        page.Step(row, direction);
        // The fallback is a number no row expects, so a key that was not written fails here, even
        // for vsync, where 0 is the right answer.
        Assert.Equal(stored, Prefs.GetInt(key, int.MinValue));
        Assert.Equal(shown, Shown(page, row));
        // Exactly one entry also shows that opening the page applied nothing to this host by
        // itself.
        var applied = Assert.Single(host.Applied);
        Assert.Equal(DisplaySettings.Current, applied);
        // The setting is a whole percentage and the canvas takes a factor: 110 becomes 1.1.
        Assert.Equal(DisplaySettings.Current.InterfaceScale / 100f, Canvas.InterfaceScale);

        // What was applied is what the store holds: the next start opens with it.
        Assert.Equal(applied, DisplaySettings.Stored);
    }

    /// <summary>
    /// Presses more often than there are values left, so a row that went round or ran past its end
    /// would show another value. The window row, which does go round, is left out.
    /// </summary>
    [Fact]
    public void The_steppers_stop_at_their_ends()
    {
        var (g, page, _) = OpenPage(() => Prefs.SetInt(DisplaySettings.InterfaceScaleKey, 140));
        using var __ = g;
        for (var i = 0; i < 3; i++) page.Step(DisplayPage.Row.InterfaceScale, +1);
        Assert.Equal(DisplaySettings.MaxScale, Prefs.GetInt(DisplaySettings.InterfaceScaleKey, 0));
        // Twelve steps of 10 cover 120 points, more than the way down to the minimum of 80, which
        // the canvas then shows as 0.8.
        for (var i = 0; i < 12; i++) page.Step(DisplayPage.Row.InterfaceScale, -1);
        Assert.Equal(DisplaySettings.MinScale, Prefs.GetInt(DisplaySettings.InterfaceScaleKey, 0));
        Assert.Equal(0.8f, Canvas.InterfaceScale);
        for (var i = 0; i < 8; i++) page.Step(DisplayPage.Row.FrameCap, +1);
        // No cap is the top end of the row, above the highest number, although it is stored as 0;
        // the fallback of -1 tells that 0 from a missing key.
        Assert.Equal("NONE", Shown(page, DisplayPage.Row.FrameCap));
        Assert.Equal(0, Prefs.GetInt(DisplaySettings.FrameCapKey, -1));
        for (var i = 0; i < 4; i++) page.Step(DisplayPage.Row.Resolution, +1);
        Assert.Equal("2560 x 1440", Shown(page, DisplayPage.Row.Resolution));
    }

    /// <summary>
    /// Current is what this run uses and Stored is what the next start would read. RunSize and
    /// RunMode change the first and leave the second alone until the player steps that very row.
    /// </summary>
    [Fact]
    public void A_command_line_size_and_full_screen_hold_for_the_run_without_overwriting_the_stored_choice()
    {
        var (g, page, host) = OpenPage(() =>
        {
            Prefs.SetInt(DisplaySettings.WidthKey, 1600);
            Prefs.SetInt(DisplaySettings.HeightKey, 900);
            DisplaySettings.RunSize = new Resolution(1024, 600);
            DisplaySettings.RunMode = WindowMode.Borderless;
        });
        using var _ = g;
        Assert.Equal(new Resolution(1024, 600), DisplaySettings.Current.Size);
        Assert.Equal(WindowMode.Borderless, DisplaySettings.Current.Mode);
        Assert.Equal(DisplayPage.RunOnlyNote, page.note!.Text);

        // Another choice keeps this run's size and mode, and stores neither.
        page.Step(DisplayPage.Row.Vsync, +1);
        Assert.Equal(new Resolution(1024, 600), host.Applied[^1].Size);
        Assert.Equal(new Resolution(1600, 900), DisplaySettings.Stored.Size);
        Assert.Equal((1600, 900), (Prefs.GetInt(DisplaySettings.WidthKey, 0), Prefs.GetInt(DisplaySettings.HeightKey, 0)));
        // No mode was stored beforehand, so the key's absence shows that the run's borderless mode
        // did not leak into the store.
        Assert.False(Prefs.HasKey(DisplaySettings.ModeKey));

        // The player's own choice on the page takes over, and is stored.
        page.Step(DisplayPage.Row.Window, -1);
        // One step back from borderless (1) is windowed (0).
        Assert.Equal(WindowMode.Windowed, host.Applied[^1].Mode);
        Assert.Equal(0, Prefs.GetInt(DisplaySettings.ModeKey, -1));
        // The step starts from the run's 1024 x 600, not from the stored 1600 x 900, which would
        // have led to 1920 x 1080.
        page.Step(DisplayPage.Row.Resolution, +1);
        Assert.Null(DisplaySettings.RunSize);
        Assert.Equal(new Resolution(1280, 720), DisplaySettings.Stored.Size);
    }

    /// <summary>
    /// From between two entries a step goes to the next one in its direction. Below the smallest
    /// entry there is nothing to go down to, so -1 from 160 x 120 lands on 1280 x 720 just as +1
    /// does.
    /// </summary>
    [Theory]
    // A size given on the command line that the list does not hold, the smallest (160 x 120) among them.
    [InlineData(160, 120, +1, 1280, 720)]
    [InlineData(160, 120, -1, 1280, 720)]
    [InlineData(1600, 900, +1, 1920, 1080)]
    [InlineData(1600, 900, -1, 1280, 720)]
    [InlineData(5120, 2880, -1, 2560, 1440)]
    public void A_command_line_size_off_the_list_steps_to_its_neighbour_there(int w, int h, int direction, int toW, int toH)
    {
        var (g, page, host) = OpenPage(() => DisplaySettings.RunSize = new Resolution(w, h));
        using var _ = g;
        page.Step(DisplayPage.Row.Resolution, direction);
        Assert.Equal(new Resolution(toW, toH), host.Applied[^1].Size);
        Assert.Equal(new Resolution(toW, toH), DisplaySettings.Stored.Size);
    }

    /// <summary>
    /// The cap of 75 lies between valid caps, 60 and 120, and is still refused: a cap has to be one
    /// of the offered values.
    /// </summary>
    [Theory]
    // Key, stored value: each out of range reads as the default.
    [InlineData(DisplaySettings.ModeKey, 3)]
    [InlineData(DisplaySettings.ModeKey, -1)]
    [InlineData(DisplaySettings.WidthKey, 100)]
    [InlineData(DisplaySettings.WidthKey, 100000)]
    [InlineData(DisplaySettings.FrameCapKey, 75)]
    [InlineData(DisplaySettings.InterfaceScaleKey, 300)]
    [InlineData(DisplaySettings.InterfaceScaleKey, 0)]
    public void A_stored_value_out_of_range_reads_as_the_default(string key, int value)
    {
        using var run = HeadlessRun.Start();
        // Read while the store is still untouched, so these are the defaults to compare with.
        var defaults = DisplaySettings.Stored;
        Prefs.SetInt(DisplaySettings.WidthKey, 1600);
        Prefs.SetInt(DisplaySettings.HeightKey, 900);
        Prefs.SetInt(key, value);
        var read = DisplaySettings.Stored;
        // Width and height stand or fall together: a bad width also drops the valid height of 900.
        // With any other key spoiled, 1600 x 900 survives.
        Assert.Equal(key == DisplaySettings.WidthKey ? DisplaySettings.DefaultSize : new Resolution(1600, 900), read.Size);
        // Copying the size just checked into the defaults leaves the other fields to compare, so
        // one bad value may not disturb its neighbours.
        Assert.Equal(defaults with { Size = read.Size }, read);
    }

    /// <summary>
    /// With nothing stored, level 1 gives off and level 2 gives on. A stored choice then wins both
    /// ways: off at level 2, on at level 0.
    /// </summary>
    [Fact]
    public void Anti_aliasing_follows_the_graphics_level_until_the_player_chooses()
    {
        using var run = HeadlessRun.Start();
        Assert.Equal((true, 1, true, true, 60, false, 100), (DisplaySettings.Stored.Mode == WindowMode.Windowed, Quality.Level, DisplaySettings.Stored.Size == DisplaySettings.DefaultSize, DisplaySettings.Stored.Vsync, DisplaySettings.Stored.FrameCap, DisplaySettings.AntiAliasingOn, DisplaySettings.Stored.InterfaceScale));
        Quality.Level = 2;
        Assert.True(DisplaySettings.AntiAliasingOn);
        DisplaySettings.SetAntiAliasing(false);
        Assert.False(DisplaySettings.AntiAliasingOn);
        Quality.Level = 0;
        DisplaySettings.SetAntiAliasing(true);
        Assert.True(DisplaySettings.AntiAliasingOn);
    }

    /// <summary>
    /// Starts the game itself on a real file, without opening the options, so the 130 in it can
    /// reach the canvas as 1.3 only through startup.
    /// </summary>
    [Fact]
    public void The_stored_interface_scale_is_in_force_from_the_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wreckfield-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"" + DisplaySettings.InterfaceScaleKey + "\":{\"int\":130}}");
        try
        {
            Log.ConsoleEnabled = false;
            var rt = GameSetup.Start(new BootOptions { DataFolder = folder, WriteLogFile = false });
            Assert.Equal(1.3f, Canvas.InterfaceScale);
            rt.Quit();
            Runtime.Discard();
            Boot.Shutdown();
            // Prefs is static and outlives the test, so it is given a store that does not depend
            // on the folder about to be deleted.
            Prefs.Store = PreferenceStore.InMemory();
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The platform is set during setup, before the options are opened, and the tab is then looked
    /// up by name; on Android it must not be found.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, true)]
    [InlineData(PlatformKind.Android, false)]
    public void The_display_page_is_on_the_full_settings_panel_on_the_desktop_only(PlatformKind kind, bool shown)
    {
        using var g = Garage.Start(store: () => Prefs.SetInt(PrefKeys.FirstRun, 0), setup: () => Platform.Kind = kind);
        g.Menu.OpenOptions();
        g.Run.Step();
        g.Click("AllSettings");
        g.Run.Step();
        Assert.Equal(shown, World.FindNamed(DisplayPageUI.PageName + "Tab") != null);
    }
}
