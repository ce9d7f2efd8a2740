/*
 * Checks how FocusNavigator moves a keyboard or gamepad focus over buttons, sliders, modal scopes
 * and scrolling lists, and how Input settles several pointer writes in one frame. Tests either use
 * the shared Menu through Start or build a layout of their own, then send keys with Press and read
 * the navigator's focus. The first arrow key shows the focus without moving it, so tests spend one
 * press before they count moves. Screen and Input are static, so the window size is set again for
 * each scene.
 */
using System.Numerics;

namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class UIFocusTests
{
    /// <summary>A 3×2 grid of buttons, each counting its clicks, and a hidden modal with two buttons of its own.</summary>
    private sealed class Menu
    {
        /// <summary>
        /// Both dictionaries are keyed by button name, "B" with row and column for the grid and
        /// "Yes" and "No" for the modal.
        /// </summary>
        public readonly Dictionary<string, int> Clicks = new();
        public readonly Dictionary<string, Button> Buttons = new();
        /// <summary>
        /// Null until Build has run, which happens while the scene loads.
        /// </summary>
        public FocusNavigator Nav = null!;
        public SceneObject Modal = null!;
        public int Backs;

        /// <summary>
        /// Must run inside a scene load. Positions are top left corners, as anchor and pivot are
        /// zero: columns lie 400 apart and rows 300, so B12 (row 1, column 2) is at (1100, 600).
        /// </summary>
        public void Build()
        {
            var canvas = UIFactory.Canvas();
            for (var row = 0; row < 2; row++)
                for (var col = 0; col < 3; col++)
                    Add(canvas.Transform, $"B{row}{col}", new Vector2(300 + col * 400, 300 + row * 300));
            var modal = UIFactory.Image(canvas.Transform, "Modal", Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.Black);
            modal.Rect.Stretch();
            // The scope bounds the focus to the buttons under the modal while the modal is shown.
            modal.SceneObject.AddComponent<FocusScope>();
            Add(modal.Transform, "Yes", new Vector2(700, 900));
            Add(modal.Transform, "No", new Vector2(1100, 900));
            // No is added after Yes, so landing on No shows that FirstFocus was followed and not
            // the order of the hierarchy.
            modal.SceneObject.GetComponent<FocusScope>()!.FirstFocus = Buttons["No"];
            Modal = modal.SceneObject;
            // Hidden at first, so its two buttons take no part in the grid tests until a test
            // shows it.
            Modal.SetActive(false);

            var ring = UIFactory.Element(canvas.Transform, "Ring", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            Nav = new SceneObject("Nav").AddComponent<FocusNavigator>();
            Nav.Ring = ring;
            Nav.BackActions.Add(() => Backs++);
        }

        private void Add(Transform parent, string name, Vector2 at)
        {
            // The entry must exist before the first click, because the increment in the click
            // action reads it and would throw on a missing key.
            Clicks[name] = 0;
            var b = UIFactory.Button(parent, name, name, Vector2.Zero, at, new Vector2(200, 120), Color.White, () => Clicks[name]++);
            b.Transform.SetParent(parent, keepWorldPose: false);
            Buttons[name] = b;
        }
    }

    private static (HeadlessRun Run, Menu Menu) Start()
    {
        var menu = new Menu();
        var run = HeadlessRun.Start();
        Screen.Width = 1920;
        Screen.Height = 1080;
        run.Register("Focus", _ => menu.Build()).Load("Focus");
        // Gives the navigator its first frame, in which it picks the button to start from. Without
        // it the tests would read the focus too early.
        run.Step();
        return (run, menu);
    }

    /// <summary>
    /// One frame down and one frame up. The release matters, because a second press of the same key
    /// would otherwise be one long hold.
    /// </summary>
    private static void Press(HeadlessRun run, Key key)
    {
        Input.BeginFrame(); Input.SetKey(key, true); run.Step();
        Input.BeginFrame(); Input.SetKey(key, false); run.Step();
    }

    [Fact]
    public void Arrows_reveal_the_focus_then_move_it_to_the_nearest_button_ahead_and_enter_presses_it()
    {
        var (run, m) = Start();
        using (run)
        {
            // A focus exists from the start, on the first button, but neither the ring nor the
            // button's tint shows it yet.
            Assert.Same(m.Buttons["B00"], m.Nav.Focused);
            Assert.False(m.Nav.FocusShown);
            Assert.False(m.Nav.Ring!.SceneObject.ActiveSelf);

            Press(run, Key.Right);
            Assert.Same(m.Buttons["B00"], m.Nav.Focused);
            Assert.True(m.Nav.FocusShown);
            Assert.True(m.Buttons["B00"].IsFocused);
            Assert.Equal(m.Buttons["B00"].CurrentTint, m.Buttons["B00"].HoverColor);
            Assert.True(m.Nav.Ring.SceneObject.ActiveSelf);

            // The third Right has nothing ahead of B02, so the focus stays there and does not wrap
            // to the start of the row.
            foreach (var (key, expect) in new[] { (Key.Right, "B01"), (Key.Right, "B02"), (Key.Right, "B02"), (Key.Down, "B12"), (Key.Left, "B11"), (Key.Up, "B01") })
            {
                Press(run, key);
                Assert.Same(m.Buttons[expect], m.Nav.Focused);
            }
            var ring = m.Nav.Ring.ScreenRect;
            Assert.True(ring.Contains(m.Buttons["B01"].GetComponent<UIRect>()!.ScreenRect.Center));

            Press(run, Key.Enter);
            Assert.Equal(1, m.Clicks["B01"]);
            // The sum over all buttons shows that Enter pressed the focused one and no other.
            Assert.Equal(1, m.Clicks.Values.Sum());
        }
    }

    [Fact]
    public void Tab_walks_every_button_in_order_and_shift_tab_walks_back()
    {
        var (run, m) = Start();
        using (run)
        {
            var seen = new List<string>();
            for (var i = 0; i < 6; i++)
            {
                Press(run, Key.Tab);
                seen.Add(m.Nav.Focused!.Name);
            }
            // Six different names in six presses mean that each visible button was reached once.
            // The modal's two buttons are hidden and must not appear.
            Assert.Equal(6, seen.Distinct().Count());
            // Shift and Tab go down in the same frame, so Shift already counts when Tab is
            // handled.
            Input.BeginFrame(); Input.SetKey(Key.LeftShift, true); Input.SetKey(Key.Tab, true); run.Step();
            Input.BeginFrame(); Input.SetKey(Key.LeftShift, false); Input.SetKey(Key.Tab, false); run.Step();
            // The focus was on the last name seen, so one step back is the one before it.
            Assert.Equal(seen[^2], m.Nav.Focused!.Name);
        }
    }

    [Fact]
    public void A_shown_scope_keeps_the_focus_inside_it_from_its_first_button_and_gives_it_back_when_hidden()
    {
        var (run, m) = Start();
        using (run)
        {
            Press(run, Key.Right);
            Press(run, Key.Right);
            Assert.Same(m.Buttons["B01"], m.Nav.Focused);
            m.Modal.SetActive(true);
            // The navigator notices a shown or hidden scope during a step, so the focus is read
            // after one.
            run.Step();
            Assert.Same(m.Buttons["No"], m.Nav.Focused);
            // Up finds nothing inside the scope, the first Left goes to Yes, and the last two keys
            // have nowhere to go. Grid buttons do lie above, so leaving the scope would show here.
            // The walk ends on Yes, which Enter then clicks.
            foreach (var key in new[] { Key.Up, Key.Left, Key.Left, Key.Down })
            {
                Press(run, key);
                Assert.True(m.Nav.Focused!.Name is "Yes" or "No");
            }
            Press(run, Key.Enter);
            Assert.Equal(1, m.Clicks["Yes"]);
            m.Modal.SetActive(false);
            run.Step();
            // Back where the player was when the panel opened over the screen.
            Assert.Same(m.Buttons["B01"], m.Nav.Focused);
        }
    }

    [Fact]
    public void Buttons_that_cannot_be_pressed_are_skipped_and_escape_runs_the_back_actions()
    {
        var (run, m) = Start();
        using (run)
        {
            m.Buttons["B01"].Interactable = false;
            Press(run, Key.Right);
            // From B00 the move passes over the disabled B01 and lands on B02.
            Press(run, Key.Right);
            Assert.Same(m.Buttons["B02"], m.Nav.Focused);
            Press(run, Key.Escape);
            Input.BeginFrame(); Input.SetButton(PadButton.East, true); run.Step();
            Input.BeginFrame(); Input.SetButton(PadButton.East, false); run.Step();
            // One back from Escape and one from the pad's East button.
            Assert.Equal(2, m.Backs);
        }
    }

    [Fact]
    public void Moving_the_mouse_hides_the_focus_and_puts_it_on_the_button_under_the_pointer()
    {
        var (run, m) = Start();
        using (run)
        {
            Press(run, Key.Down);
            Assert.True(m.Nav.FocusShown);
            // Taken from the laid-out rect, so the pointer hits B12 wherever the layout puts it.
            var over = m.Buttons["B12"].GetComponent<UIRect>()!.ScreenRect.Center;
            Input.BeginFrame(); Input.SetPointer(over, false); run.Step();
            Assert.False(m.Nav.FocusShown);
            Assert.False(m.Nav.Ring!.SceneObject.ActiveSelf);
            Assert.Same(m.Buttons["B12"], m.Nav.Focused);
            // The navigator remembers B12 as the place to go on from, but the button does not
            // count as focused while the focus is hidden.
            Assert.False(m.Buttons["B12"].IsFocused);
        }
    }

    [Fact]
    public void A_scope_opens_on_its_first_button_even_while_that_button_fades_in_unless_the_player_moved_first()
    {
        // Each pass starts a fresh menu, so the two cases differ in nothing but the player's keys.
        foreach (var playerMoves in new[] { false, true })
        {
            var (run, m) = Start();
            using (run)
            {
                var no = m.Buttons["No"].GetComponent<UIRect>()!;
                // A fully transparent button cannot take the focus, so the scope opens on Yes for
                // now and moves to No once No is visible.
                no.Alpha = 0f;
                m.Modal.SetActive(true);
                run.Step();
                Assert.Same(m.Buttons["Yes"], m.Nav.Focused);
                if (playerMoves)
                {
                    // These keys count as the player's own choice. From then on the focus has to
                    // stay where it is when No appears.
                    Press(run, Key.Down);
                    Press(run, Key.Tab);
                }
                var before = m.Nav.Focused;
                no.Alpha = 1f;
                run.Step();
                Assert.Same(playerMoves ? before : m.Buttons["No"], m.Nav.Focused);
            }
        }
    }

    [Fact]
    public void A_focused_button_that_goes_away_hands_the_focus_to_the_nearest_one_and_moves_stay_within_a_cone()
    {
        var (run, m) = Start();
        using (run)
        {
            // The first Down shows the focus on B00, the second moves to B10, and Right moves to
            // B11.
            Press(run, Key.Down);
            Press(run, Key.Down);
            Press(run, Key.Right);
            Assert.Same(m.Buttons["B11"], m.Nav.Focused);
            m.Buttons["B11"].SceneObject.SetActive(false);
            run.Step();
            // B01 (above) and B10 / B12 (beside) are all 300-400 away; above is nearest.
            Assert.Same(m.Buttons["B01"], m.Nav.Focused);

            // Nothing lies above the top row: up stays put rather than jumping sideways.
            Press(run, Key.Right);
            Assert.Same(m.Buttons["B02"], m.Nav.Focused);
            // B00 is now 2 units higher than B02 but 800 to its left. It is above in the strict
            // sense, yet far outside the cone that Up searches, so the focus must not jump to it.
            m.Buttons["B00"].GetComponent<UIRect>()!.AnchoredPosition = new Vector2(300, 298);
            Press(run, Key.Up);
            Assert.Same(m.Buttons["B02"], m.Nav.Focused);
        }
    }

    [Fact]
    public void Down_from_a_wide_button_goes_to_the_row_of_two_under_it_and_on_to_the_one_below_them()
    {
        using var run = HeadlessRun.Start();
        Screen.Width = 1920;
        Screen.Height = 1080;
        run.Register("Pause", _ =>
        {
            var canvas = UIFactory.Canvas();
            void Add(string name, float x, float y, float w) =>
                UIFactory.Button(canvas.Transform, name, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, 100), Color.White, () => { });
            // Resume and Settings span x 700 to 1260, and the two 270 wide buttons between them
            // share that span. From centre to centre, Restart lies 145 to the side of Resume and
            // 130 below it, more sideways than down, and Down must still find it.
            Add("Resume", 700, 100, 560);
            Add("Restart", 700, 230, 270);
            Add("Night", 990, 230, 270);
            Add("Settings", 700, 360, 560);
            new SceneObject("Nav").AddComponent<FocusNavigator>();
        }).Load("Pause");
        run.Step();
        var nav = World.FindFirst<FocusNavigator>()!;
        // Shows the focus on Resume, so the recorded walk starts from there.
        Press(run, Key.Down);
        var walk = new List<string>();
        foreach (var key in new[] { Key.Down, Key.Right, Key.Down, Key.Up, Key.Up })
        {
            Press(run, key);
            walk.Add(nav.Focused!.Name);
        }
        Assert.Equal("Restart", walk[0]);
        Assert.Equal(["Night", "Settings"], walk[1..3]);
        // Going up from Settings, both centres are equally far away, 145 to either side, so either
        // button is right.
        Assert.Contains(walk[3], new[] { "Restart", "Night" });
        Assert.Equal("Resume", walk[4]);
    }

    [Fact]
    public void A_slider_takes_the_focus_and_turns_with_left_and_right_while_a_bar_that_only_shows_a_value_is_passed_over()
    {
        Slider volume = null!, shown = null!;
        var changes = new List<float>();
        using var run = HeadlessRun.Start();
        Screen.Width = 1920;
        Screen.Height = 1080;
        run.Register("Sliders", _ =>
        {
            var canvas = UIFactory.Canvas();
            UIFactory.Button(canvas.Transform, "Top", "Top", Vector2.Zero, new Vector2(300, 100), new Vector2(200, 100), Color.White, () => { });
            volume = UIFactory.Slider(canvas.Transform, "Volume", Vector2.Zero, new Vector2(300, 300), new Vector2(400, 50), 0f, 1f, 0.5f);
            volume.ValueChangedActions.Add(changes.Add);
            shown = UIFactory.Slider(canvas.Transform, "Loading", Vector2.Zero, new Vector2(300, 500), new Vector2(400, 50), 0f, 1f, 0.5f);
            // A slider that does not block the pointer is treated as a display, so the focus goes
            // past it.
            shown.BlocksPointer = false;
            UIFactory.Button(canvas.Transform, "Bottom", "Bottom", Vector2.Zero, new Vector2(300, 700), new Vector2(200, 100), Color.White, () => { });
            new SceneObject("Nav").AddComponent<FocusNavigator>();
        }).Load("Sliders");
        run.Step();
        var nav = World.FindFirst<FocusNavigator>()!;
        Press(run, Key.Down);
        Press(run, Key.Down);
        // FocusedElement holds whatever has the focus, while Focused is null when that is not a
        // button.
        Assert.Same(volume, nav.FocusedElement);
        Assert.Null(nav.Focused);
        Press(run, Key.Right);
        Press(run, Key.Right);
        Press(run, Key.Left);
        // Each key press turns the slider by 0.05: 0.5, 0.55, 0.6 and back to 0.55, which makes
        // three reports.
        Assert.Equal(0.55f, volume.Value, 4);
        Assert.Equal(3, changes.Count);
        Press(run, Key.Enter);
        Press(run, Key.Down);
        // A single Down goes from Volume past the Loading bar to Bottom, also after Enter was
        // pressed on the slider.
        Assert.Equal("Bottom", nav.Focused!.Name);
        Assert.Equal(0.5f, shown.Value);
    }

    [Fact]
    public void Focus_moving_onto_a_button_scrolled_out_of_a_list_scrolls_the_list_to_show_it()
    {
        ScrollView? scroll = null;
        var rows = new List<Button>();
        using var run = HeadlessRun.Start();
        Screen.Width = 1920;
        Screen.Height = 1080;
        run.Register("List", _ =>
        {
            var canvas = UIFactory.Canvas();
            var view = UIFactory.Image(canvas.Transform, "View", Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300), Color.Black);
            // The content is 1000 high in a view of 300, so rows from the fourth on start out of
            // sight.
            var content = UIFactory.Element(view.Transform, "Content", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(400, 1000));
            scroll = view.SceneObject.AddComponent<ScrollView>();
            scroll.Content = content;
            for (var i = 0; i < 10; i++)
                rows.Add(UIFactory.Button(content.Transform, "Row" + i, "Row", Vector2.Zero, new Vector2(0, i * 100), new Vector2(400, 90), Color.White, () => { }));
            new SceneObject("Nav").AddComponent<FocusNavigator>();
        }).Load("List");
        run.Step();
        Press(run, Key.Down);
        // The press before this loop showed the focus on Row0, so six more reach Row6.
        for (var i = 0; i < 6; i++) Press(run, Key.Down);
        Assert.Equal("Row6", World.FindFirst<FocusNavigator>()!.Focused!.Name);
        var viewRect = scroll!.SceneObject.GetComponent<UIRect>()!.ScreenRect;
        var row = rows[6].GetComponent<UIRect>()!.ScreenRect;
        Assert.True(scroll.Offset > 0f);
        // Row6 covers 600 to 690 of the content, so the list must have scrolled by at least 690 -
        // 300 = 390 to show all of it. Half a pixel is allowed for rounding.
        Assert.True(row.Y >= viewRect.Y - 0.5f && row.Bottom <= viewRect.Bottom + 0.5f);
        for (var i = 0; i < 6; i++) Press(run, Key.Up);
        // Back on Row0, the list must stand at its very top again.
        Assert.Equal(0f, scroll.Offset, 1);
    }

    [Fact]
    public void A_second_pointer_write_in_a_frame_replaces_the_first_instead_of_adding_a_press()
    {
        using var run = HeadlessRun.Start();
        // No step is needed, as Input answers straight after a write. This first frame leaves the
        // pointer up at (5, 5), the state that the next frame's press is measured against.
        Input.BeginFrame();
        Input.SetPointer(new Vector2(5, 5), false);
        Input.BeginFrame();
        Input.SetPointer(new Vector2(5, 5), false);
        Input.SetPointer(new Vector2(100, 100), true);
        // The frame has an "up" write followed by a "down" write. Only the last one counts,
        // compared with the previous frame, so this is one press and no release.
        Assert.True(Input.PointerPressed);
        Assert.False(Input.PointerReleased);
        Input.BeginFrame();
        // The devices say "up", the script keeps it held: no release and no new press.
        Input.SetPointer(new Vector2(5, 5), false);
        Input.SetPointer(new Vector2(100, 100), true);
        Assert.False(Input.PointerPressed);
        Assert.False(Input.PointerReleased);
        Assert.True(Input.PointerHeld);
        // The movement is measured from the end of the previous frame, (100, 100). Measured from
        // this frame's first write at (5, 5), it would be 95 on both axes.
        Assert.Equal(Vector2.Zero, Input.Touches[0].Delta);
    }
}
