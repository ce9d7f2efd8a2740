/*
 * Drives the input bindings through whole headless runs: a binding is changed through
 * InputBindings, PlayerControls or the controls page, then read back from the live table, a button
 * caption, a prompt or the stored file. The live table is static; starting a HeadlessRun puts the
 * defaults in it, and GameSetup.RegisterAll then loads the bindings file from the run's data
 * folder. So a test that supplies a file writes it after the start and before RegisterAll, and
 * listens to the log from before that call too. Tests that read the file after a change call
 * PlayerControls.WaitWritten first. The page tests work through ControlsRoom, whose clicks and
 * presses also step the frames the page needs to react.
 */
using System.Text;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The player's controls: the bindings file, rebinding on the controls page, and the prompts that name what is bound.</summary>
public sealed class ControlsTests
{
    /// <summary>
    /// Built from the run's own data folder, so the file a test plants or checks is the one that
    /// run loads and writes.
    /// </summary>
    private static string FileIn(HeadlessRun run) => BindingsFile.PathIn(run.DataFolder);

    /// <summary>
    /// The list goes on filling after it is returned, since the handler holds on to it. Lines
    /// logged before the call are not in it, so call this ahead of the step whose lines are wanted.
    /// </summary>
    private static List<string> Listen()
    {
        var lines = new List<string>();
        Log.Written += (_, l) => lines.Add(l);
        return lines;
    }

    /// <summary>
    /// An index in the table is the number of the InputAction, so entry 0 belongs to action 0 and
    /// so on. Each list is compared in order, not just by content.
    /// </summary>
    private static void AssertTable(List<Binding>[] expected)
    {
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], InputBindings.Of((InputAction)i));
    }

    [Fact]
    public void Rebound_controls_are_stored_in_the_data_folder_and_put_back_at_the_next_start()
    {
        // A fresh name for each execution, so nothing left by an earlier one can be loaded. Both
        // runs below get this same folder, which makes the second a restart of the first.
        var folder = Path.Combine(Path.GetTempPath(), "wreckfield-bindings-" + Guid.NewGuid().ToString("N"));
        List<Binding>[] rebound;
        using (var run = HeadlessRun.Start(folder))
        {
            GameSetup.RegisterAll();
            // The three rebinds cover a key, a pad button and the negative half of an axis, so
            // each of these kinds has to survive being written and read.
            PlayerControls.Rebind(InputAction.Throttle, Binding.Of(Key.I));
            PlayerControls.Rebind(InputAction.Fire, Binding.Of(PadButton.North));
            PlayerControls.Rebind(InputAction.SteerLeft, Binding.Of(PadAxis.RightX, negative: true));
            PlayerControls.WaitWritten();
            // Kept for the second run to compare with, because starting that run puts the defaults
            // back in the live table.
            rebound = InputBindings.Snapshot();
            Assert.True(File.Exists(FileIn(run)));
            // No temporary file may be left beside the real one once the write is done.
            Assert.False(File.Exists(FileIn(run) + AtomicFile.TempSuffix));
        }
        using (var run = HeadlessRun.Start(folder))
        {
            // Without this check the next one could pass on bindings left in static state by the
            // first run. Defaults here mean that the rebound table can only come from the file.
            AssertTable(InputBindings.Defaults());
            GameSetup.RegisterAll();
            AssertTable(rebound);
            Assert.Equal(Binding.Of(Key.I), InputBindings.Main(InputAction.Throttle, pad: false));
            Assert.Equal(Binding.Of(PadButton.North), InputBindings.Main(InputAction.Fire, pad: true));
            // Look back had North: it got Fire's old button in the swap.
            Assert.Equal(Binding.Of(PadButton.West), InputBindings.Main(InputAction.LookBack, pad: true));
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Each row is a whole file and a piece of the log line it must cause. Action names are matched
    /// by case, so "throttle" is unknown, and "7" is refused although .NET's own enum parsing takes
    /// digits. The two "both" rows name one action only: the actions a file leaves out keep their
    /// defaults, so giving Throttle "S" clashes with the S that Brake has by default.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"version\":2,\"bindings\":{}}", "version 2")]
    [InlineData("{\"bindings\":{}}", "no version")]
    [InlineData("{\"version\":1}", "no \"bindings\"")]
    [InlineData("{\"version\":1,\"bindings\":{},\"extra\":1}", "\"extra\"")]
    [InlineData("{\"version\":1,\"bindings\":{\"Throttle\":[\"W\"],\"Throttle\":[\"I\"]}}", "named twice")]
    [InlineData("{\"version\":1,\"bindings\":{\"Jump\":[\"W\"]}}", "\"Jump\"")]
    [InlineData("{\"version\":1,\"bindings\":{\"throttle\":[\"W\"]}}", "\"throttle\"")]
    [InlineData("{\"version\":1,\"bindings\":{\"NavigateUp\":[\"W\"]}}", "\"NavigateUp\"")]
    [InlineData("{\"version\":1,\"bindings\":{\"Throttle\":[\"Hyper\"]}}", "no key or pad input")]
    [InlineData("{\"version\":1,\"bindings\":{\"Throttle\":[\"7\"]}}", "no key or pad input")]
    [InlineData("{\"version\":1,\"bindings\":{\"Throttle\":[\"LeftX*\"]}}", "no key or pad input")]
    [InlineData("{\"version\":1,\"bindings\":{\"Throttle\":[3]}}", "no key or pad input")]
    [InlineData("{\"version\":1,\"bindings\":{\"Throttle\":\"W\"}}", "not a list")]
    [InlineData("{\"version\":1,\"bindings\":{\"Throttle\":[\"I\",\"I\"]}}", "twice")]
    [InlineData("{\"version\":1,\"bindings\":{\"Throttle\":[\"S\"]}}", "both Throttle and Brake")]
    [InlineData("{\"version\":1,\"bindings\":{\"Confirm\":[\"Tab\"]}}", "both Confirm and Tab")]
    [InlineData("{\"version\":1,\"bindings\":{\"Throttle\":[\"I\"]} // a note\n}", "not JSON")]
    public void A_bad_file_falls_back_to_the_defaults_with_one_log_line(string text, string why)
    {
        using var run = HeadlessRun.Start();
        File.WriteAllText(FileIn(run), text);
        var lines = Listen();
        GameSetup.RegisterAll();
        // One fault discards the whole file; no entry of it is applied, not even one that is good
        // by itself.
        AssertTable(InputBindings.Defaults());
        // Only lines that begin with the bindings file's source are counted, so other start-up
        // messages do not matter, but a second complaint about the file would fail.
        var said = Assert.Single(lines, l => l.StartsWith(BindingsFile.Source, StringComparison.Ordinal));
        Assert.Contains(why, said);
        // The bad file is left for the player to look at; the next change writes a good one over it.
        Assert.Equal(text, File.ReadAllText(FileIn(run)));
    }

    [Fact]
    public void A_file_naming_some_actions_keeps_the_defaults_of_the_others_and_a_byte_order_mark_is_no_fault()
    {
        using var run = HeadlessRun.Start();
        // Nitro gets a key and a pad button in place of its defaults. Tab gets an empty list,
        // which is allowed and leaves it with no input at all, unlike an action that is not named.
        var text = "{\"version\":1,\"bindings\":{\"Nitro\":[\"B\",\"RightShoulder\"],\"Tab\":[]}}";
        // Written as bytes because File.WriteAllText with a plain string puts no byte order mark
        // in front.
        File.WriteAllBytes(FileIn(run), [.. ByteOrderMark.Utf8, .. Encoding.UTF8.GetBytes(text)]);
        var lines = Listen();
        GameSetup.RegisterAll();
        Assert.DoesNotContain(lines, l => l.StartsWith(BindingsFile.Source, StringComparison.Ordinal));
        Assert.Equal([Binding.Of(Key.B), Binding.Of(PadButton.RightShoulder)], InputBindings.Of(InputAction.Nitro));
        Assert.Empty(InputBindings.Of(InputAction.Tab));
        Assert.Equal(InputBindings.Defaults()[(int)InputAction.Throttle], InputBindings.Of(InputAction.Throttle));
    }

    [Fact]
    public void A_folder_or_an_oversized_file_in_the_files_place_falls_back_to_the_defaults_with_one_log_line()
    {
        using (var run = HeadlessRun.Start())
        {
            // Something exists at the path but cannot be read as a file. That must be reported
            // like bad text and must not stop the start.
            Directory.CreateDirectory(FileIn(run));
            var lines = Listen();
            GameSetup.RegisterAll();
            AssertTable(InputBindings.Defaults());
            Assert.Single(lines, l => l.StartsWith(BindingsFile.Source, StringComparison.Ordinal));
        }
        using (var run = HeadlessRun.Start())
        {
            // The JSON is well formed, as spaces may follow it, so only its length of 100,027
            // bytes is at fault. An empty "bindings" would give the defaults anyway, which leaves
            // the log line as the proof that the file was refused.
            File.WriteAllText(FileIn(run), "{\"version\":1,\"bindings\":{}}" + new string(' ', 100_000));
            var lines = Listen();
            GameSetup.RegisterAll();
            AssertTable(InputBindings.Defaults());
            Assert.Single(lines, l => l.StartsWith(BindingsFile.Source, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Throttle starts on W, and Brake on S with Down as its second key. Binding Throttle to S with
    /// a swap hands W to Brake. Without one Brake just loses S, and Down moves up to be its main
    /// key.
    /// </summary>
    [Theory]
    // action, new input, swap?, what the other action holds after
    [InlineData(InputAction.Throttle, Key.S, true, InputAction.Brake, Key.W)]
    [InlineData(InputAction.Throttle, Key.S, false, InputAction.Brake, Key.Down)]
    // Escape is both pause (driving) and back (menus): binding it within the menus takes it from back only.
    [InlineData(InputAction.Confirm, Key.Escape, true, InputAction.Back, Key.Enter)]
    public void A_key_that_is_taken_within_its_group_swaps_or_moves(InputAction action, Key key, bool swap, InputAction other, Key otherMain)
    {
        using var run = HeadlessRun.Start();
        InputBindings.Rebind(action, Binding.Of(key), swap);
        Assert.Equal(Binding.Of(key), InputBindings.Main(action, pad: false));
        Assert.Equal(Binding.Of(otherMain), InputBindings.Main(other, pad: false));
        // Looks through the whole list, since the key could have stayed on as a second binding
        // behind the new main one.
        Assert.DoesNotContain(Binding.Of(key), InputBindings.Of(other));
        // Each key still serves one action of each group.
        foreach (var a in InputBindings.Rebindable)
            foreach (var b in InputBindings.Rebindable)
                if (a < b && InputBindings.SameGroup(a, b))
                    Assert.Empty(InputBindings.Of(a).Intersect(InputBindings.Of(b)));
        // Pause is in another group than Confirm and Back, so the swap between those two must not
        // take Escape from it.
        if (key == Key.Escape) Assert.Contains(Binding.Of(Key.Escape), InputBindings.Of(InputAction.Pause));
    }

    /// <summary>
    /// Follows the capture through its states. A click on a row goes from Idle to Waiting, and a
    /// free key binds and returns to Idle. A key in use goes to Asking instead, from where back
    /// drops the change and SWAP carries it out.
    /// </summary>
    [Fact]
    public void The_controls_page_binds_the_next_key_asks_before_taking_one_that_is_in_use_and_back_cancels()
    {
        using var page = new ControlsRoom();
        // These buttons are held for the whole test, so the page has to rewrite the captions in
        // place after a rebind.
        var throttle = page.Row(InputAction.Throttle);
        Assert.Equal("W", page.Caption(throttle.Key));
        Assert.Equal("RT", page.Caption(throttle.Pad));

        page.Click(throttle.Key);
        Assert.True(page.View.Prompt!.ActiveSelf);
        Assert.True(BindingCapture.Listening);
        // The front end's own keys are not offered; the next free key is taken.
        page.Press(Key.F12);
        Assert.Equal(BindingCapture.CaptureState.Waiting, page.Capture.State);
        page.Press(Key.I);
        Assert.Equal(BindingCapture.CaptureState.Idle, page.Capture.State);
        Assert.False(page.View.Prompt.ActiveSelf);
        Assert.Equal("I", page.Caption(throttle.Key));

        // Brake's key is taken: the page asks, and cancelling leaves both as they were.
        page.Click(throttle.Key);
        page.Press(Key.S);
        Assert.Equal(BindingCapture.CaptureState.Asking, page.Capture.State);
        Assert.True(page.View.Question!.ActiveSelf);
        // The question names the action by its caption on the page, not by its enum name Brake.
        Assert.Contains("BRAKE / REVERSE", page.View.PromptText!.Text);
        page.Press(Key.Escape);
        Assert.Equal(BindingCapture.CaptureState.Idle, page.Capture.State);
        Assert.Equal(Binding.Of(Key.I), InputBindings.Main(InputAction.Throttle, false));
        Assert.Equal(Binding.Of(Key.S), InputBindings.Main(InputAction.Brake, false));
        Assert.True(page.Room.PanelParts.Screen.ActiveSelf, "back closed the question, not the panel");

        // Asked again, SWAP trades them.
        page.Click(throttle.Key);
        page.Press(Key.S);
        page.Click(page.View.SwapButton!);
        Assert.Equal("S", page.Caption(throttle.Key));
        Assert.Equal("I", page.Caption(page.Row(InputAction.Brake).Key));

        // Back while waiting cancels and binds nothing.
        page.Click(page.Row(InputAction.Fire).Key);
        page.Press(Key.Escape);
        Assert.False(BindingCapture.Listening);
        Assert.Equal(Binding.Of(Key.LeftControl), InputBindings.Main(InputAction.Fire, false));

        PlayerControls.WaitWritten();
        Assert.True(BindingsFile.TryParse(File.ReadAllBytes(BindingsFile.PathIn(page.Room.Run.DataFolder)), out var stored, out _));
        // Index 0 shows that the new key takes first place in the action's list and is not added
        // at the end.
        Assert.Equal(Binding.Of(Key.S), stored[(int)InputAction.Throttle][0]);
        Assert.Equal(Binding.Of(Key.I), stored[(int)InputAction.Brake][0]);
    }

    [Fact]
    public void A_pad_input_is_captured_from_a_button_or_from_a_stick_once_it_has_been_let_go()
    {
        using var page = new ControlsRoom();
        Input.GamepadConnected = true;
        // A stick already leaning when the capture starts is not the answer.
        Input.SetAxis(PadAxis.RightX, 0.9f);
        page.Click(page.Row(InputAction.SteerRight).Pad);
        // Several frames, so that a lean which is merely picked up late would show as well.
        page.Room.Run.Step(3);
        Assert.Equal(BindingCapture.CaptureState.Waiting, page.Capture.State);
        // The frame at rest is what makes the stick count. It stood at 0.9 when the capture began
        // and was passed over; once seen at 0, the same 0.9 is taken as the answer.
        Input.SetAxis(PadAxis.RightX, 0f);
        page.Room.Run.Step();
        Input.SetAxis(PadAxis.RightX, 0.9f);
        page.Room.Run.Step();
        Input.SetAxis(PadAxis.RightX, 0f);
        page.Room.Run.Step();
        // Binding.Of without the negative flag is the positive half of the axis, which the caption
        // draws as an arrow to the right.
        Assert.Equal(Binding.Of(PadAxis.RightX), InputBindings.Main(InputAction.SteerRight, pad: true));
        Assert.Equal("R STICK \u2192", page.Caption(page.Row(InputAction.SteerRight).Pad));

        // Pause is pressed, not held: a trigger is no answer, a button is.
        page.Click(page.Row(InputAction.Pause).Pad);
        // One frame with the trigger at rest, so that it is turned down for being a trigger and
        // not for being held since the start, as the stick was above.
        page.Room.Run.Step();
        Input.SetAxis(PadAxis.LeftTrigger, 1f);
        page.Room.Run.Step(2);
        Assert.Equal(BindingCapture.CaptureState.Waiting, page.Capture.State);
        Input.SetAxis(PadAxis.LeftTrigger, 0f);
        // Starts a new input frame before the button goes down, as ControlsRoom.Press does for
        // keys, so the next step sees a fresh press.
        Input.BeginFrame();
        Input.SetButton(PadButton.Back, true);
        page.Room.Run.Step();
        Assert.Equal(Binding.Of(PadButton.Back), InputBindings.Main(InputAction.Pause, pad: true));
    }

    [Fact]
    public void Reset_puts_the_games_own_controls_back_and_stores_them()
    {
        using var page = new ControlsRoom();
        // These changes do not come from clicks on the page, so the caption check below also shows
        // that the page follows the table by itself. One is a key and one a pad button, and the
        // reset has to undo both.
        PlayerControls.Rebind(InputAction.Nitro, Binding.Of(Key.N));
        PlayerControls.Rebind(InputAction.Handbrake, Binding.Of(PadButton.LeftShoulder));
        page.Room.Run.Step();
        Assert.Equal("N", page.Caption(page.Row(InputAction.Nitro).Key));

        page.Click(World.FindFirst<ControlsPage>()!.Transform.Find("ResetControls")!.SceneObject.GetComponent<Button>()!);
        AssertTable(InputBindings.Defaults());
        Assert.Equal("SHIFT", page.Caption(page.Row(InputAction.Nitro).Key));
        PlayerControls.WaitWritten();
        // The reset must leave a readable file behind: with none there, ReadAllBytes throws.
        // Actions missing from a file parse as their defaults, so the comparison holds whether or
        // not the file lists them.
        Assert.True(BindingsFile.TryParse(File.ReadAllBytes(BindingsFile.PathIn(page.Room.Run.DataFolder)), out var stored, out _));
        for (var i = 0; i < stored.Length; i++) Assert.Equal(InputBindings.Defaults()[i], stored[i]);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, false)]
    [InlineData(PlatformKind.Android, true)]
    public void The_phone_only_settings_show_on_a_phone_only_and_keep_their_stored_choices(PlatformKind platform, bool shown)
    {
        // The platform and the stored choice are handed over as the room is built, ahead of
        // OpenPanel. The 2 is looked for again at the end.
        using var room = new SettingsRoom(store: () =>
        {
            Platform.Kind = platform;
            Prefs.SetInt(PrefKeys.Controls, 2);
        });
        var p = room.OpenPanel();
        var phone = room.PanelParts.Screen.Transform.Find("SettingsCard/GeneralPage/PhoneControls")!.SceneObject;
        Assert.Equal(shown, phone.ActiveSelf);
        // These are checked with ActiveInHierarchy, which also counts the state of the parents, so
        // hiding the PhoneControls group is enough to hide them.
        foreach (var name in new[] { "TiltMode", "SteeringMode", "ButtonMode", "RightHandButton", "LeftHandButton" })
            Assert.Equal(shown, phone.Transform.Find(name)!.SceneObject.ActiveInHierarchy);
        Assert.Equal(shown, room.Compact.SteerLeft!.ActiveInHierarchy);
        // The volumes and the graphics are everyone's.
        Assert.True(p.soundSlider!.SceneObject.ActiveInHierarchy && p.qualityText!.SceneObject.ActiveInHierarchy);
        // The fallback of -1 tells a wiped setting from a kept one: hiding the choices must not
        // clear what was stored.
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Controls, -1));
    }

    /// <summary>
    /// Starts the death match and steps once so that its objects are up. RegisterAll comes before
    /// Load because the scene is loaded by its registered name. The caller owns the run and must
    /// dispose it.
    /// </summary>
    private static HeadlessRun Arena()
    {
        var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        run.Load(DeathMatchScene.Name);
        run.Step();
        return run;
    }

    /// <summary>
    /// Gives the texts as they are at the moment of the call, so it has to be called again after
    /// each step.
    /// </summary>
    private static List<string> Texts(SceneObject o) => o.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();

    [Fact]
    public void The_objective_cards_keys_follow_a_rebind_and_the_device_used_last_named_by_the_pads_family()
    {
        using var run = Arena();
        var keys = World.FindFirst<KeysPanel>()!;
        // One label joins the main keys of four actions, so rebinding Throttle alone turns it into
        // "I A S D". The Fire label lists both of that action's keys, and a rebind replaces just
        // the first: "CTRL / F" becomes "G / F".
        Assert.Contains("W A S D", Texts(keys.Keyboard!));
        Assert.Contains("CTRL / F", Texts(keys.Keyboard!));

        InputBindings.Rebind(InputAction.Fire, Binding.Of(Key.G));
        InputBindings.Rebind(InputAction.Throttle, Binding.Of(Key.I));
        run.Step();
        Assert.Contains("G / F", Texts(keys.Keyboard!));
        Assert.Contains("I A S D", Texts(keys.Keyboard!));

        // A pad that says it is a shapes pad: its row shows, with its shapes.
        Input.SetPadConnected(0, true, "Sony Interactive Entertainment Wireless Controller");
        // Connecting the pad is enough to turn the prompts over to it, as no button has been
        // pressed yet.
        run.Step();
        Assert.True(keys.Gamepad!.ActiveSelf);
        Assert.False(keys.Keyboard!.ActiveSelf);
        // The marks follow from the device name: this family shows a cross, and R2 / L2 for the
        // triggers.
        Assert.Contains("\u00D7", Texts(keys.Gamepad));
        Assert.Contains("R2 / L2", Texts(keys.Gamepad));
        // A key press makes the keyboard the device of the prompts again, though the pad stays connected.
        Input.SetKey(Key.I, true);
        run.Step();
        Assert.True(keys.Keyboard.ActiveSelf);
        Input.SetButton(PadButton.South, true);
        run.Step();
        Assert.True(keys.Gamepad.ActiveSelf);
    }

    [Fact]
    public void The_loading_screens_ready_prompt_and_the_how_to_drive_page_name_the_bound_keys()
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        run.Load(MainMenuScene.Name);
        run.StepSeconds(0.5f);
        // Inactive labels are included because the loading screen that holds this one is hidden.
        var tap = World.FindAll<Label>(includeInactive: true).First(l => l.Name == "TapToPlay");
        // Keeps the label objects, not their texts, so the same list shows the new texts after the
        // rebind.
        var howTo = World.FindAll<Label>(includeInactive: true).Where(l => l.Name.StartsWith("Key", StringComparison.Ordinal) && l.Transform.Parent?.SceneObject.Name == "Controls").ToList();
        // The page behind HOW TO DRIVE, shown as the player would see it.
        World.FindAll<FocusScope>(includeInactive: true).First(s => s.Name == "KeysPanel").SceneObject.SetActive(true);
        run.Step();
        Assert.Equal("PRESS ENTER", tap.Text);
        // The label pairs the main keys of SteerLeft and SteerRight, then their second keys.
        // Moving SteerLeft to J changes the first letter and leaves the arrows alone.
        Assert.Contains("A D / \u2190 \u2192", howTo.Select(l => l.Text));

        InputBindings.Rebind(InputAction.Confirm, Binding.Of(Key.K));
        InputBindings.Rebind(InputAction.SteerLeft, Binding.Of(Key.J));
        // The how-to page is active and catches up in the next step, but the ready prompt is
        // hidden and has to be refreshed by hand.
        Reshow(tap);
        run.Step();
        Assert.Equal("PRESS K", tap.Text);
        Assert.Contains("J D / \u2190 \u2192", howTo.Select(l => l.Text));
        Input.SetPadConnected(0, true, "Xbox Wireless Controller");
        Reshow(tap);
        // Only the key of Confirm was moved to K. Its pad button is still the default one, so the
        // change from A to B below comes from the pad's name alone.
        Assert.Equal("PRESS A", tap.Text);
        // The same button is marked B on a pad with the letters the other way round.
        Input.SetPadConnected(0, true, "Nintendo Switch Pro Controller");
        Reshow(tap);
        Assert.Equal("PRESS B", tap.Text);
    }

    // The loading screen (and its ready prompt) stays hidden until a scene is loading; as it shows, the prompt writes itself anew.
    private static void Reshow(Label prompt) => prompt.GetComponent<BoundPrompt>()!.Refresh();
}
