using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The second player's half of the keyboard: on the controls page, in bindings.json and in the two-player briefing.</summary>
public sealed class SecondPlayerControlsTests
{
    [Fact]
    public void The_page_shows_the_second_players_keys_beside_the_first_and_rebinds_them_without_touching_the_first_players()
    {
        using var page = new ControlsRoom();
        // Every driving action has a second key; the menus' actions have none.
        Assert.Equal(Enumerable.Range(0, (int)InputAction.Pause + 1).Select(i => (InputAction)i), page.View.SecondRows.Select(r => r.Action));
        Assert.Equal("\u2191", page.Caption(page.Second(InputAction.Throttle)));
        Assert.Equal("R SHIFT", page.Caption(page.Second(InputAction.Nitro)));
        Assert.Equal("R CTRL", page.Caption(page.Second(InputAction.Handbrake)));
        Assert.Equal("BACKSPACE", page.Caption(page.Second(InputAction.Pause)));
        var firstBefore = InputBindings.Snapshot();

        // A free key: the second player's throttle moves to K and nothing of the first player's moves.
        page.Click(page.Second(InputAction.Throttle));
        Assert.Equal("P2 THROTTLE", page.View.PromptTitle!.Text);
        page.Press(Key.K);
        Assert.Equal(BindingCapture.CaptureState.Idle, page.Capture.State);
        Assert.Equal(Key.K, KeyboardHalves.KeyOf(InputAction.Throttle));
        Assert.Equal("K", page.Caption(page.Second(InputAction.Throttle)));
        for (var i = 0; i < firstBefore.Length; i++) Assert.Equal(firstBefore[i], InputBindings.Of((InputAction)i));

        // The second player's own fire key for nitro: asked, and SWAP trades them within the half.
        page.Click(page.Second(InputAction.Nitro));
        page.Press(Key.Slash);
        Assert.Equal(BindingCapture.CaptureState.Asking, page.Capture.State);
        Assert.Contains("P2 FIRE", page.View.PromptText!.Text);
        page.Click(page.View.SwapButton!);
        Assert.Equal((Key.Slash, Key.RightShift), (KeyboardHalves.KeyOf(InputAction.Nitro), KeyboardHalves.KeyOf(InputAction.Fire)));

        // The first player's main brake key: asked; SWAP gives the first player the second's old key, so both still brake while split.
        page.Click(page.Second(InputAction.Brake));
        page.Press(Key.S);
        Assert.Equal(BindingCapture.CaptureState.Asking, page.Capture.State);
        Assert.Contains("S is bound to P1 BRAKE / REVERSE", page.View.PromptText!.Text);
        page.Click(page.View.SwapButton!);
        Assert.Equal(Key.S, KeyboardHalves.KeyOf(InputAction.Brake));
        Assert.Equal(Binding.Of(Key.Down), InputBindings.Main(InputAction.Brake, pad: false));
        Assert.DoesNotContain(Binding.Of(Key.S), InputBindings.Of(InputAction.Brake));
        KeyboardHalves.On = true;
        Input.SetKey(Key.S, true);
        Assert.Equal((0f, 1f), (PlayerInputs.Slot(0).Brake, PlayerInputs.Slot(1).Brake));
        Input.SetKey(Key.S, false);
        Input.SetKey(Key.Down, true);
        Assert.Equal((1f, 0f), (PlayerInputs.Slot(0).Brake, PlayerInputs.Slot(1).Brake));
        Input.SetKey(Key.Down, false);
        Input.BeginFrame();
        KeyboardHalves.On = false;

        // The other way round: the first player taking the second's look-back key is asked too.
        page.Click(page.Row(InputAction.LookBack).Key);
        page.Press(Key.Period);
        Assert.Contains("is bound to P2 LOOK BACK", page.View.PromptText!.Text);
        page.Click(page.View.SwapButton!);
        Assert.Equal(Binding.Of(Key.Period), InputBindings.Main(InputAction.LookBack, pad: false));
        Assert.Equal(Key.C, KeyboardHalves.KeyOf(InputAction.LookBack));

        // Back cancels a second player's capture as it does the first's.
        page.Click(page.Second(InputAction.Fire));
        page.Press(Key.Escape);
        Assert.False(BindingCapture.Listening);
        Assert.Equal(Key.RightShift, KeyboardHalves.KeyOf(InputAction.Fire));

        // All of it is in bindings.json, beside the first player's table.
        var (table, second) = page.Stored();
        Assert.Equal(KeyboardHalves.Snapshot(), second);
        Assert.Equal(Binding.Of(Key.Down), table[(int)InputAction.Brake][0]);

        // RESET TO DEFAULTS puts both players' controls back.
        page.Click(World.FindFirst<ControlsPage>()!.Transform.Find("ResetControls")!.SceneObject.GetComponent<Button>()!);
        Assert.Equal(KeyboardHalves.Defaults(), KeyboardHalves.Snapshot());
        Assert.Equal("\u2191", page.Caption(page.Second(InputAction.Throttle)));
        Assert.Equal(KeyboardHalves.Defaults(), page.Stored().Second);
    }

    [Fact]
    public void The_second_players_keys_come_back_at_the_next_start_and_a_file_without_them_still_loads()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wreckfield-bindings2-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (HeadlessRun.Start(folder))
            {
                GameSetup.RegisterAll();
                PlayerControls.RebindSecond(InputAction.Fire, Key.M);
                PlayerControls.Rebind(InputAction.Fire, Binding.Of(Key.G));
                PlayerControls.WaitWritten();
            }
            using (HeadlessRun.Start(folder))
            {
                Assert.Equal(Key.Slash, KeyboardHalves.KeyOf(InputAction.Fire));
                GameSetup.RegisterAll();
                Assert.Equal(Key.M, KeyboardHalves.KeyOf(InputAction.Fire));
                Assert.Equal(Binding.Of(Key.G), InputBindings.Main(InputAction.Fire, pad: false));
            }

            // A file an earlier build wrote names the first player's table only: it loads, and the second player has the default half.
            File.WriteAllText(BindingsFile.PathIn(folder), "{\"version\":1,\"bindings\":{\"Nitro\":[\"B\"]}}");
            using (HeadlessRun.Start(folder))
            {
                var lines = new List<string>();
                Log.Written += (_, l) => lines.Add(l);
                GameSetup.RegisterAll();
                Assert.DoesNotContain(lines, l => l.StartsWith(BindingsFile.Source, StringComparison.Ordinal));
                Assert.Equal(Binding.Of(Key.B), InputBindings.Main(InputAction.Nitro, pad: false));
                Assert.Equal(KeyboardHalves.Defaults(), KeyboardHalves.Snapshot());
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("{\"Confirm\":\"K\"}", "not a driving action")]
    [InlineData("{\"throttle\":\"K\"}", "not a driving action")]
    [InlineData("{\"Fire\":\"South\"}", "no key")]
    [InlineData("{\"Fire\":\"F12\"}", "no key")]
    [InlineData("{\"Fire\":[\"K\"]}", "no key")]
    [InlineData("{\"Fire\":\"K\",\"Fire\":\"J\"}", "twice")]
    [InlineData("{\"Fire\":\"Up\"}", "both Throttle and Fire")]
    [InlineData("[\"Up\"]", "\"player2\"")]
    public void A_bad_second_half_sets_the_whole_file_aside_and_both_players_keep_the_defaults(string half, string why)
    {
        using var run = HeadlessRun.Start();
        var text = "{\"version\":1,\"bindings\":{\"Throttle\":[\"I\"]},\"player2\":" + half + "}";
        File.WriteAllText(BindingsFile.PathIn(run.DataFolder), text);
        var lines = new List<string>();
        Log.Written += (_, l) => lines.Add(l);
        GameSetup.RegisterAll();
        Assert.Contains(why, Assert.Single(lines, l => l.StartsWith(BindingsFile.Source, StringComparison.Ordinal)));
        Assert.Equal(KeyboardHalves.Defaults(), KeyboardHalves.Snapshot());
        Assert.Equal(Binding.Of(Key.W), InputBindings.Main(InputAction.Throttle, pad: false));
    }

    private static List<string> Texts(SceneObject o) => o.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();

    [Fact]
    public void The_two_player_briefing_names_each_players_own_keys_and_pad()
    {
        using var arena = new RealArena(payload: new MatchSetup { Mode = 0, Seed = 3 }.WithSecondPlayer(0));
        arena.Run.Step(2);
        var panels = World.FindAll<KeysPanel>().ToDictionary(k => k.Slot);
        Assert.Equal(new[] { 0, 1 }, panels.Keys.Order());
        var card = arena.Handler.ObjectivePannel!.Transform.Find("ObjectiveCard")!;
        Assert.NotNull(card.Find("FirstPlayerKeys"));
        Assert.NotNull(card.Find("SecondPlayerKeys"));
        // The first player's chips leave out the keys the second half has taken; the second's are its own.
        Assert.Contains("W A S D", Texts(panels[0].Keyboard!));
        Assert.Contains("SHIFT", Texts(panels[0].Keyboard!));
        Assert.Contains("\u2191 \u2190 \u2193 \u2192", Texts(panels[1].Keyboard!));
        Assert.Contains("R SHIFT", Texts(panels[1].Keyboard!));
        Assert.Contains("BACKSPACE", Texts(panels[1].Keyboard!));

        // Rebinding the second player's key shows on the second player's chips alone.
        KeyboardHalves.Rebind(InputAction.Throttle, Key.I);
        arena.Run.Step();
        Assert.Contains("I \u2190 \u2193 \u2192", Texts(panels[1].Keyboard!));
        Assert.Contains("W A S D", Texts(panels[0].Keyboard!));

        // The second player picks up a shapes pad: that row names its buttons; the first player's stays the keyboard's.
        Input.SetPadConnected(1, true, "Sony Interactive Entertainment Wireless Controller");
        Input.SetButton(1, PadButton.South, true);
        arena.Run.Step();
        Assert.True(panels[1].Gamepad!.ActiveSelf);
        Assert.False(panels[1].Keyboard!.ActiveSelf);
        Assert.Contains("R2 / L2", Texts(panels[1].Gamepad!));
        Assert.True(panels[0].Keyboard!.ActiveSelf);
        // A key of the second half makes the keys the second player's prompt again; the first player's keys do not.
        Input.BeginFrame();
        Input.SetKey(Key.W, true);
        arena.Run.Step();
        Assert.True(panels[1].Gamepad!.ActiveSelf);
        Input.SetKey(Key.Left, true);
        arena.Run.Step();
        Assert.True(panels[1].Keyboard!.ActiveSelf);
    }

    [Fact]
    public void The_keyboard_alone_reaches_the_second_players_keys_and_rebinds_one()
    {
        using var g = Garage.Start();
        var nav = World.FindFirst<FocusNavigator>()!;
        var m = g.Menu;
        m.PrivacyScreen(false);
        m.OpenOptions();
        g.Run.StepSeconds(0.5f);
        g.Click("AllSettings");
        g.Run.StepSeconds(0.5f);
        var pages = World.FindFirst<SettingsPages>()!;
        pages.Show(pages.Pages.FindIndex(p => p.Page.Name == "ControlsPage"));
        g.Run.Step();
        var page = World.FindFirst<ControlsPage>()!;

        void Press(Key k)
        {
            Input.BeginFrame();
            Input.SetKey(k, true);
            g.Run.Step();
            Input.BeginFrame();
            Input.SetKey(k, false);
            g.Run.StepSeconds(0.2f);
        }

        // From the first player's throttle key, two steps right are the pad's and then the second player's.
        UIFocus.Request(page.Rows.Find(r => r.Action == InputAction.Throttle).Key);
        g.Run.Step();
        // The first press only shows where the focus is.
        Press(Key.Right);
        Assert.Equal("ThrottleKey", nav.FocusedElement?.Name);
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal("ThrottleSecondKey", nav.FocusedElement?.Name);
        Press(Key.Down);
        Assert.Equal("BrakeSecondKey", nav.FocusedElement?.Name);
        Press(Key.Enter);
        Assert.True(BindingCapture.Listening);
        Press(Key.J);
        Assert.False(BindingCapture.Listening);
        Assert.Equal(Key.J, KeyboardHalves.KeyOf(InputAction.Brake));
        Assert.Equal(Binding.Of(Key.S), InputBindings.Main(InputAction.Brake, pad: false));
    }
}
