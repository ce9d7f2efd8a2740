using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// A panel that takes the keyboard focus while it is shown (a popup, a prompt, a modal screen):
/// only its buttons can be focused then. The shown scope with the highest priority wins; among
/// equals, the one created last.
/// </summary>
public sealed class FocusScope : Component
{
    public int Priority;

    /// <summary>Focused first when the scope opens; null picks its top-left button.</summary>
    public Button? FirstFocus;

    /// <summary>
    /// Asked for the first button when the scope opens and <see cref="FirstFocus"/> is null: for
    /// a panel whose primary buttons are made as it fills (a list's rows).
    /// </summary>
    public Func<Button?>? PickFirst;

    /// <summary>
    /// What the back key (Escape, the pad's east button) does while this is the top scope: a
    /// panel's own close. Null leaves back to the scene.
    /// </summary>
    public Action? Back;

    private static readonly RunLocal<List<FocusScope>> shownRun = new(() => new());
    private static List<FocusScope> shown => shownRun.Value;

    /// <summary>The shown scope with the highest priority (the last made among equals), or null.</summary>
    public static FocusScope? Top()
    {
        World.CollectAll(shown);
        FocusScope? top = null;
        foreach (var s in shown)
            if (s.Enabled && (top == null || s.Priority >= top.Priority)) top = s;
        shown.Clear();
        return top;
    }

    /// <summary>
    /// One press of back for whatever panel is on top: runs the top scope's <see cref="Back"/>
    /// and says whether there was one. A scene's back key asks this first, so the panel the
    /// player sees closes before anything under it.
    /// </summary>
    public static bool BackOnTop()
    {
        if (Top() is not { Back: { } back }) return false;
        back();
        return true;
    }
}

/// <summary>The button the keyboard or gamepad has focused, shown as if hovered; null when none is shown.</summary>
public static class UIFocus
{
    static UIFocus() => ClassWideState.Register(() =>
    {
        Highlighted = null;
        Requested = null;
    });

    private static readonly RunLocal<Button?> HighlightedRun = new();
    public static Button? Highlighted { get => HighlightedRun.Value; internal set => HighlightedRun.Value = value; }

    /// <summary>A button the game wants focused next (the one a choice has just woken up); the navigator takes it once it can be pressed.</summary>
    private static readonly RunLocal<Button?> RequestedRun = new();
    public static Button? Requested { get => RequestedRun.Value; private set => RequestedRun.Value = value; }

    public static void Request(Button? button) => Requested = button;

    internal static void ClearRequest() => Requested = null;
}

/// <summary>
/// Menus without a mouse: the arrow keys, the d-pad and the left stick move a visible focus to
/// the nearest button (or slider, which left and right then turn) in that direction, Tab and Shift+Tab walk the buttons in order, Enter,
/// Space or the pad's south button press the focused one, and Escape or the pad's east button
/// run the back actions. Moving the mouse hides the focus again. Only shown, interactable
/// buttons of the top focus scope (or of the whole screen when none is shown) take part.
/// </summary>
public sealed class FocusNavigator : Component
{
    /// <summary>Seconds a held direction waits before repeating, then between repeats.</summary>
    public float RepeatDelay = 0.4f;
    public float RepeatInterval = 0.12f;

    /// <summary>Drawn around the focused button: an element on a canvas above the menus, shown only while the focus is.</summary>
    public UIRect? Ring;

    /// <summary>Canvas units the ring stands off the button's edge.</summary>
    public float RingMargin = 10f;

    /// <summary>How far off the straight line a button may sit and still be "ahead": sideways distance per unit ahead.</summary>
    public float MaxSlant = 3f;

    /// <summary>
    /// Only while a scope (a panel) is shown: in a scene that is played with the same keys, the
    /// bare screen's buttons never take the focus.
    /// </summary>
    public bool OnlyInScopes;

    /// <summary>Whether Space presses the focused button too (in a driving scene it is the handbrake).</summary>
    public bool SpacePresses = true;

    /// <summary>
    /// Real seconds after a panel opens before a press counts: a panel that pops up on its own
    /// (the result) must not be pressed by a key the player was already hammering.
    /// </summary>
    public float ArmDelay;

    /// <summary>What Escape and the pad's east button do.</summary>
    public UIEvent BackActions { get; private set; } = new();

    [NotCopied] private readonly List<Button> buttons = new();
    [NotCopied] private readonly List<Slider> sliders = new();
    [NotCopied] private readonly List<Component> candidates = new();
    [NotCopied] private Component? focused;
    [NotCopied] private Component? pending;
    [NotCopied] private Vector2 focusedCentre;
    [NotCopied] private Component? revealed;
    [NotCopied] private FocusScope? lastScope;
    [NotCopied] private bool ringShown;
    [NotCopied] private Vector2 lastPointer;
    [NotCopied] private bool keysLast;
    [NotCopied] private float armedIn;
    [NotCopied] private readonly Dictionary<FocusScope, Component> left = new();
    [NotCopied] private Component? leftBare;
    [NotCopied] private readonly List<FocusScope> gone = new();
    [NotCopied] private Vector2 heldDirection;
    [NotCopied] private float repeatIn;

    /// <summary>The focused button, or null (also while a slider has the focus).</summary>
    public Button? Focused => focused as Button;

    /// <summary>What has the focus: a button or a slider.</summary>
    public Component? FocusedElement => focused;

    /// <summary>Share of a slider's range that one press (or repeat) of left or right moves it.</summary>
    public float SliderStep = 0.05f;

    /// <summary>Whether the focus is shown (after keyboard or pad input, until the mouse moves).</summary>
    public bool FocusShown => ringShown;

    protected override void WhenDisabled()
    {
        if (UIFocus.Highlighted == focused) UIFocus.Highlighted = null;
        Ring?.SceneObject.SetActive(false);
    }

    protected override void WhenDestroyed()
    {
        if (UIFocus.Highlighted == focused) UIFocus.Highlighted = null;
    }

    protected override void EveryFrame()
    {
        var pointerMoved = Vector2.DistanceSquared(Input.PointerPosition, lastPointer) > 4f || Input.PointerPressed;
        if (pointerMoved) keysLast = false;
        else if (AnyKeyOrButtonPressed()) keysLast = true;

        var scope = FocusScope.Top();
        if (scope == null && OnlyInScopes)
        {
            // Nothing to choose from: the keys belong to the game (arrows steer, space brakes).
            lastScope = null;
            focused = null;
            pending = null;
            ringShown = false;
            lastPointer = Input.PointerPosition;
            Finish();
            return;
        }
        Collect(scope);
        if (scope != lastScope)
        {
            // A screen's primary button may still be fading or sliding in when its screen opens
            // (or hidden for now, as the buy button stands in for drive): until the player moves
            // the focus it goes to that button the moment it can be pressed, and meanwhile to
            // the one nearest to it rather than to the back button in the corner.
            // A screen under no panel counts as the lowest.
            var closedOver = lastScope != null && (scope == null || scope.Priority < lastScope.Priority);
            if (focused is { IsAlive: true })
            {
                if (lastScope == null) leftBare = focused;
                else if (lastScope.IsAlive) left[lastScope] = focused;
            }
            lastScope = scope;
            armedIn = ArmDelay;
            pending = scope == null ? null : scope.FirstFocus ?? scope.PickFirst?.Invoke();
            // Back from a panel opened over this one: the focus is where the player left it (on
            // the button that opened the panel), not back at the start.
            var was = scope == null ? leftBare : left.GetValueOrDefault(scope);
            if (closedOver && was is { IsAlive: true } && candidates.Contains(was)) pending = was;
            ForgetGoneScopes();
            // A panel opened from the keyboard (Escape for the pause) shows where the focus is at once.
            if (keysLast) ringShown = true;
            focused = pending is { IsAlive: true } ? Nearest(Center(pending)) : FirstCandidate();
        }
        else if (focused == null || !candidates.Contains(focused))
        {
            // The focused button went away under the focus: stay where the player was.
            focused = focused != null ? Nearest(focusedCentre) : FirstCandidate();
        }
        if (UIFocus.Requested is { } requested)
        {
            if (!requested.IsAlive) UIFocus.ClearRequest();
            else if (candidates.Contains(requested))
            {
                focused = requested;
                pending = null;
                UIFocus.ClearRequest();
            }
        }
        if (pending != null)
        {
            if (!pending.IsAlive) pending = null;
            else if (candidates.Contains(pending))
            {
                focused = pending;
                pending = null;
            }
        }

        var pointer = Input.PointerPosition;
        if (pointerMoved)
        {
            ringShown = false;
            if (UIPointer.HoveredObject is { } over && ((Component?)over.GetComponent<Button>() ?? over.GetComponent<Slider>()) is { } hovered
                && candidates.Contains(hovered))
            {
                focused = hovered;
                PlayerMoved();
            }
        }
        lastPointer = pointer;

        ref readonly var input = ref PlayerInputs.Slot(0);
        if (input.Back)
        {
            BackActions.Invoke();
            Finish();
            return;
        }

        if (input.Tab)
        {
            Step(input.TabBackwards ? -1 : 1);
            PlayerMoved();
            ringShown = true;
        }

        var dir = Direction(input);
        if (dir != Vector2.Zero)
        {
            var fresh = dir != heldDirection;
            if (fresh) repeatIn = RepeatDelay;
            else repeatIn -= Time.UnscaledDelta;
            if (fresh || repeatIn <= 0f)
            {
                if (!fresh) repeatIn = RepeatInterval;
                // The first press only reveals where the focus is.
                if (ringShown)
                {
                    // Left and right turn a focused slider; up and down leave it.
                    if (focused is Slider slider && dir.Y == 0f) slider.NormalizedValue += dir.X * SliderStep;
                    else Move(dir);
                    PlayerMoved();
                }
                ringShown = true;
            }
        }
        heldDirection = dir;

        armedIn -= Time.UnscaledDelta;
        if (focused is Button pressed && armedIn <= 0f
            && (input.Confirm || (SpacePresses && input.ConfirmAlternate)))
        {
            ringShown = true;
            pressed.Click();
        }
        Finish();
    }

    private void Finish()
    {
        if (focused is { IsAlive: true }) focusedCentre = Center(focused);
        UIFocus.Highlighted = ringShown && focused is Button { IsAlive: true } b ? b : null;
        if (ringShown && focused != revealed)
        {
            revealed = focused;
            Reveal(focused);
        }
        PlaceRing();
    }

    /// <summary>Scrolls the list a focused button sits in until the button is in view.</summary>
    private static void Reveal(Component? b)
    {
        if (b == null) return;
        ScrollView? scroll = null;
        for (var t = b.Transform.Parent; t != null && scroll == null; t = t.Parent) scroll = t.SceneObject.GetComponent<ScrollView>();
        var view = scroll?.SceneObject.GetComponent<UIRect>();
        var rect = b.SceneObject.GetComponent<UIRect>();
        if (scroll == null || view == null || rect == null) return;
        var v = view.ScreenRect;
        var r = rect.ScreenRect;
        var scale = MathF.Max(1e-3f, view.PixelScale.Y);
        if (r.Y < v.Y) scroll.ScrollTo(scroll.Offset - (v.Y - r.Y) / scale);
        else if (r.Bottom > v.Bottom) scroll.ScrollTo(scroll.Offset + (r.Bottom - v.Bottom) / scale);
    }

    private static Vector2 Direction(in InputFrame input)
    {
        if (input.NavigateLeft) return new Vector2(-1, 0);
        if (input.NavigateRight) return new Vector2(1, 0);
        if (input.NavigateUp) return new Vector2(0, -1);
        if (input.NavigateDown) return new Vector2(0, 1);
        return Vector2.Zero;
    }

    private void Collect(FocusScope? scope)
    {
        World.CollectAll(buttons);
        World.CollectAll(sliders);
        candidates.Clear();
        foreach (var b in buttons)
            if (b.Enabled && b.Interactable) Consider(b, scope);
        // A slider the pointer can move can be moved from the keys; a bar that only shows a
        // value (loading, health) lets the pointer through and is passed over.
        foreach (var s in sliders)
            if (s.Enabled && s.Interactable && s.BlocksPointer) Consider(s, scope);
        buttons.Clear();
        sliders.Clear();
    }

    private void Consider(Component c, FocusScope? scope)
    {
        if (scope != null && !IsUnder(c.Transform, scope.Transform)) return;
        var r = c.SceneObject.GetComponent<UIRect>();
        if (r == null || r.EffectiveAlpha <= 0.01f) return;
        candidates.Add(c);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private Component? FirstCandidate()
    {
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            var c = Center(b);
            var score = c.Y * 4f + c.X;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private void ForgetGoneScopes()
    {
        foreach (var (s, b) in left)
            if (!s.IsAlive || !b.IsAlive) gone.Add(s);
        foreach (var s in gone) left.Remove(s);
        gone.Clear();
    }

    private static bool AnyKeyOrButtonPressed()
    {
        for (var k = Key.None + 1; k < (Key)Input.KeyCount; k++)
            if (Input.WasPressed(k)) return true;
        for (var b = PadButton.South; b <= PadButton.DpadRight; b++)
            if (Input.WasPressed(b)) return true;
        return false;
    }

    /// <summary>The player chose where the focus goes: no button the game had lined up takes it over later.</summary>
    private void PlayerMoved()
    {
        pending = null;
        UIFocus.ClearRequest();
    }

    private Component? Nearest(Vector2 to)
    {
        Component? best = null;
        var bestDistance = float.MaxValue;
        foreach (var b in candidates)
        {
            var d = Vector2.DistanceSquared(Center(b), to);
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        return best;
    }

    private void Step(int by)
    {
        if (candidates.Count == 0) return;
        var i = focused != null ? candidates.IndexOf(focused) : -1;
        i = i < 0 ? 0 : (i + by + candidates.Count) % candidates.Count;
        focused = candidates[i];
    }

    /// <summary>
    /// The nearest button whose centre lies ahead in the direction, favouring those straight ahead.
    /// A button that overlaps this one across the way of the move counts as straight ahead (down
    /// from a wide button goes to the row of two under it, not past them); one far off to the
    /// side is not "ahead" at all: up from the top right corner must not jump to the top left
    /// one because it sits a pixel higher.
    /// </summary>
    private void Move(Vector2 dir)
    {
        if (focused == null) { focused = FirstCandidate(); return; }
        var from = Center(focused);
        var fromRect = RectOf(focused);
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == focused) continue;
            var d = Center(b) - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var offset = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var overlaps = SideGap(fromRect, RectOf(b), dir) < 0f;
            if (!overlaps && offset > along * MaxSlant) continue;
            var score = along + offset * (overlaps ? 0.1f : 2.5f);
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) focused = best;
    }

    /// <summary>How far apart two rectangles are across the way of a move (below 0 when they overlap there).</summary>
    private static float SideGap(Rect a, Rect b, Vector2 dir) => dir.X != 0f
        ? MathF.Max(a.Y, b.Y) - MathF.Min(a.Y + a.Height, b.Y + b.Height)
        : MathF.Max(a.X, b.X) - MathF.Min(a.X + a.Width, b.X + b.Width);

    private static Rect RectOf(Component c) => c.SceneObject.GetComponent<UIRect>()?.ScreenRect ?? default;

    private static Vector2 Center(Component b) => b.SceneObject.GetComponent<UIRect>()?.ScreenRect.Center ?? Vector2.Zero;

    private void PlaceRing()
    {
        if (Ring == null) return;
        var show = ringShown && focused is { IsAlive: true };
        if (Ring.SceneObject.ActiveSelf != show) Ring.SceneObject.SetActive(show);
        if (!show) return;
        var r = focused!.SceneObject.GetComponent<UIRect>()!.ScreenRect;
        var u = CanvasProjection.ToCanvas(r, Ring.Canvas);
        var rect = Ring;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(u.X - RingMargin, u.Y - RingMargin);
        rect.Size = new Vector2(u.Width + RingMargin * 2f, u.Height + RingMargin * 2f);
    }
}
