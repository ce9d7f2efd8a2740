/*
 * Checks the replay viewer's commands from binding to effect: a device input is set,
 * ViewerControls.Read turns it into commands, and the result must show the command bound to it.
 * One test goes through the viewer's actions with their default key and pad input. The other
 * rebinds some of them and starts new headless runs on the same folder, so the bindings must come
 * back from the file. In each run GameSetup.RegisterAll comes before any binding is used, and
 * Input.BeginFrame before inputs are set and read.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The replay viewer's keys: in the one bindings table, rebindable on the controls page, kept in bindings.json.</summary>
public sealed class ViewerKeysTests
{
    // Every viewer command, and what it reads as when its main key or its main pad input is pressed.
    public static TheoryData<InputAction> Commands => new(InputBindings.Viewing);

    /// <summary>
    /// Runs once per viewer action, first with its key and then with its pad input, comparing a
    /// reading at rest with one taken while the input is held.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_viewer_command_answers_to_its_key_and_to_its_pad_input(InputAction action)
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        foreach (var pad in new[] { false, true })
        {
            var binding = InputBindings.Main(action, pad);
            Assert.True(binding != null, $"{action} has no {(pad ? "pad input" : "key")}");
            // Sets whichever kind of input the binding names. An axis is pushed to the side the
            // binding asks for, -1 or 1, and goes back to 0 on release.
            void Press(bool on)
            {
                switch (binding!.Value.Kind)
                {
                    case BindingKind.Key: Input.SetKey(binding.Value.Key, on); break;
                    case BindingKind.Button: Input.SetButton(binding.Value.Button, on); break;
                    default: Input.SetAxis(binding.Value.Axis, on ? (binding.Value.Negative ? -1f : 1f) : 0f); break;
                }
            }
            Input.BeginFrame();
            // Read with nothing held, as the base that the pressed reading must differ from.
            var calm = ViewerControls.Read(0.1f);
            Input.BeginFrame();
            Press(true);
            var c = ViewerControls.Read(0.1f);
            Input.BeginFrame();
            // Released in a frame of its own, so the key is no longer held when the pad's turn
            // comes.
            Press(false);
            Assert.NotEqual(calm, c);
            // Orbit and zoom are amounts, so the sign or side is what counts: left is negative
            // yaw, up is positive pitch, and zooming in is a factor below 1. An action without a
            // line here gives false, so a new viewer command fails until it is added.
            var answered = action switch
            {
                InputAction.ReplayPlayPause => c.PlayPause,
                InputAction.ReplayStep => c.Step,
                InputAction.ReplaySeekBack => c.SeekBack,
                InputAction.ReplaySeekForward => c.SeekForward,
                InputAction.ReplaySlower => c.Slower,
                InputAction.ReplayFaster => c.Faster,
                InputAction.ReplayCamera => c.Camera,
                InputAction.ReplayPreviousCar => c.PreviousCar,
                InputAction.ReplayNextCar => c.NextCar,
                InputAction.ReplayHud => c.Hud,
                InputAction.ReplayLeave => c.Leave,
                InputAction.ReplayOrbitLeft => c.OrbitYaw < 0f,
                InputAction.ReplayOrbitRight => c.OrbitYaw > 0f,
                InputAction.ReplayOrbitUp => c.OrbitPitch > 0f,
                InputAction.ReplayOrbitDown => c.OrbitPitch < 0f,
                InputAction.ReplayZoomIn => c.Zoom < 1f,
                InputAction.ReplayZoomOut => c.Zoom > 1f,
                _ => false,
            };
            Assert.True(answered, $"{action} by {binding}");
        }
    }

    /// <summary>
    /// Uses three runs on one folder: the first rebinds and writes the file, the second reads it
    /// back and tries the keys, and the third loads a file with no viewer entries.
    /// </summary>
    [Fact]
    public void A_viewer_key_rebound_is_kept_in_the_bindings_file_read_by_the_viewer_and_named_in_its_legend()
    {
        // The random part of the name gives each test run a folder of its own, with no bindings
        // left from another.
        var folder = Path.Combine(Path.GetTempPath(), "wreckfield-viewer-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = HeadlessRun.Start(folder))
            {
                GameSetup.RegisterAll();
                // C is the camera's; taking H, the HUD's, hands the HUD C (one group: the viewer's own).
                PlayerControls.Rebind(InputAction.ReplayCamera, Binding.Of(Key.H));
                Assert.Equal(Binding.Of(Key.C), InputBindings.Main(InputAction.ReplayHud, pad: false));
                // A key the driving uses is free for the viewer: nothing drives while a replay is watched.
                PlayerControls.Rebind(InputAction.ReplayStep, Binding.Of(Key.W));
                // Throttle keeps W although the viewer's step now uses it too, unlike the swap
                // between the two viewer commands above.
                Assert.Equal(Binding.Of(Key.W), InputBindings.Main(InputAction.Throttle, pad: false));
                PlayerControls.Rebind(InputAction.ReplayOrbitLeft, Binding.Of(PadAxis.LeftX, negative: true));
                // Rebind may return before the file is on disk, so the test waits before reading
                // it and before the next run loads it.
                PlayerControls.WaitWritten();
                Assert.Contains("\"ReplayCamera\"", File.ReadAllText(BindingsFile.PathIn(folder)));
            }
            // A new run on the same folder has only the file to learn the changed bindings from.
            using (var run = HeadlessRun.Start(folder))
            {
                GameSetup.RegisterAll();
                Assert.Equal(Binding.Of(Key.H), InputBindings.Main(InputAction.ReplayCamera, pad: false));
                Assert.Equal(Binding.Of(Key.W), InputBindings.Main(InputAction.ReplayStep, pad: false));
                Assert.Equal(Binding.Of(PadAxis.LeftX, negative: true), InputBindings.Main(InputAction.ReplayOrbitLeft, pad: true));

                Input.BeginFrame();
                Input.SetKey(Key.H, true);
                Input.SetKey(Key.W, true);
                Input.SetAxis(PadAxis.LeftX, -1f);
                var c = ViewerControls.Read(0.1f);
                Assert.True(c.Camera);
                Assert.True(c.Step);
                // H is held down, but it belongs to the camera now, so the HUD command must stay
                // silent.
                Assert.False(c.Hud);
                Assert.True(c.OrbitYaw < 0f);
                // After the swap the camera is named by H and the HUD by C, so both letters must
                // still be in the legend.
                var (keys, _) = ReplayViewerScreen.LegendNames(PadFamily.Letters);
                Assert.Contains(keys, k => k == "H");
                Assert.Contains(keys, k => k == "C");
            }
            // A file written before the viewer had keys still loads, and the viewer keeps its own.
            File.WriteAllText(BindingsFile.PathIn(folder), "{\"version\":1,\"bindings\":{\"Throttle\":[\"I\"]}}");
            using (var run = HeadlessRun.Start(folder))
            {
                GameSetup.RegisterAll();
                Assert.Equal(Binding.Of(Key.I), InputBindings.Main(InputAction.Throttle, pad: false));
                Assert.Equal(Binding.Of(Key.C), InputBindings.Main(InputAction.ReplayCamera, pad: false));
                Assert.Equal(Binding.Of(PadButton.South), InputBindings.Main(InputAction.ReplayPlayPause, pad: true));
            }
        }
        finally
        {
            // A folder that can't be deleted is left behind, so that an error in the clean-up
            // doesn't hide the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
