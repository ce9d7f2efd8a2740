using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Waits for the key (or pad input) the player wants for an action, then binds it: a key that
/// already serves another action of the same kind asks first whether to swap the two. While it
/// waits, the action's own back key cancels (so does a click), and the scenes' pause keys stand
/// still. Escape's place in the table decides what cancels: the keys and buttons bound to Back.
/// </summary>
public sealed class BindingCapture : Component
{
    /// <summary>A stick or trigger past this, from rest, is the pad input the player chose.</summary>
    public const float AxisChoice = 0.6f;
    private const float AxisRest = 0.3f;

    /// <summary>True while a capture waits or asks: the scenes' own keys keep still.</summary>
    public static bool Listening => active is { IsAlive: true, State: not CaptureState.Idle };

    private static readonly RunLocal<BindingCapture?> activeRun = new();
    private static ref BindingCapture? active => ref activeRun.Value;

    static BindingCapture() => ClassWideState.Register(() => active = null);

    public enum CaptureState { Idle, Waiting, Asking }

    public CaptureState State { get; private set; }
    public InputAction Action { get; private set; }
    public bool Pad { get; private set; }

    /// <summary>Whose key is being bound: 0 the first player's table, 1 the second player's half of the keyboard.</summary>
    public int Player { get; private set; }

    /// <summary>The input chosen and the action (and the player whose action it is) that holds it already, while asking.</summary>
    public Binding Chosen { get; private set; }
    public InputAction Holder { get; private set; }
    public int HolderPlayer { get; private set; }

    /// <summary>Told whenever the state changes (the page shows or hides its prompts).</summary>
    public event Action<BindingCapture>? Changed;

    [NotCopied] private int armedFrom;
    [NotCopied] private bool axesAtRest;

    public void Begin(InputAction action, bool pad) => Begin(action, pad, player: 0);

    /// <summary>Waits for the second player's key for a driving action.</summary>
    public void BeginSecond(InputAction action) => Begin(action, pad: false, player: KeyboardHalves.SecondSlot);

    private void Begin(InputAction action, bool pad, int player)
    {
        Action = action;
        Pad = pad;
        Player = player;
        State = CaptureState.Waiting;
        // The press that opened the capture (Enter on the focused button) is not its answer.
        armedFrom = Time.FrameCount + 1;
        axesAtRest = false;
        active = this;
        Changed?.Invoke(this);
    }

    public void Cancel()
    {
        if (State == CaptureState.Idle) return;
        State = CaptureState.Idle;
        Changed?.Invoke(this);
    }

    /// <summary>The answer to the swap question.</summary>
    public void Swap()
    {
        if (State != CaptureState.Asking) return;
        Bind(Chosen);
        State = CaptureState.Idle;
        Changed?.Invoke(this);
    }

    protected override void WhenDisabled() => Cancel();

    protected override void EveryFrame()
    {
        if (State == CaptureState.Idle || Time.FrameCount < armedFrom) return;
        // Back cancels, here too where no navigator runs the prompt's own back; taken, it closes nothing under the prompt.
        if (PlayerInputs.Slot(0).Back)
        {
            InputBindings.TakePress(InputAction.Back);
            Cancel();
            return;
        }
        if (State != CaptureState.Waiting) return;
        if (Input.PointerPressed)
        {
            Cancel();
            return;
        }
        if (Pressed() is { } chosen) Choose(chosen);
    }

    /// <summary>Takes <paramref name="chosen"/> as the answer (as if pressed).</summary>
    public void Choose(Binding chosen)
    {
        if (State != CaptureState.Waiting || chosen.IsPad != Pad) return;
        // Nobody later in the frame acts on the press that answered.
        if (chosen.Kind == BindingKind.Key) Input.TakePress(chosen.Key);
        else if (chosen.Kind == BindingKind.Button) Input.TakePress(0, chosen.Button);
        var second = Player != 0;
        if (second ? KeyboardHalves.KeyOf(Action) == chosen.Key : InputBindings.Main(Action, Pad) == chosen)
        {
            Cancel();
            return;
        }
        if (HolderOf(chosen) is { } holder)
        {
            Chosen = chosen;
            (HolderPlayer, Holder) = holder;
            State = CaptureState.Asking;
            Changed?.Invoke(this);
            return;
        }
        Bind(chosen);
        State = CaptureState.Idle;
        Changed?.Invoke(this);
    }

    /// <summary>Whether the action is held rather than pressed, so a stick or trigger may serve it: driving (but the pause), the replay's orbit and zoom.</summary>
    public static bool TakesAxes(InputAction a) =>
        InputBindings.IsDriving(a) && a != InputAction.Pause || a is >= InputAction.ReplayOrbitLeft and <= InputAction.ReplayZoomOut;

    // Who already has the chosen input where taking it would leave them without it: an action of
    // the same player and group, or, between the two halves of a split keyboard, a driving key of
    // the other player (the second player's key, or the first player's main key).
    private (int Player, InputAction Action)? HolderOf(Binding chosen)
    {
        if (Player != 0)
        {
            if (KeyboardHalves.HolderOf(chosen.Key) is { } mine && mine != Action) return (Player, mine);
            if (PlayerControls.FirstPlayersMain(chosen.Key) is { } theirs) return (0, theirs);
            return null;
        }
        if (InputBindings.ConflictFor(Action, chosen) is { } own) return (0, own);
        if (chosen.IsKeyboard && InputBindings.IsDriving(Action) && KeyboardHalves.HolderOf(chosen.Key) is { } second)
            return (KeyboardHalves.SecondSlot, second);
        return null;
    }

    private void Bind(Binding chosen)
    {
        if (Player != 0)
        {
            PlayerControls.RebindSecond(Action, chosen.Key);
            return;
        }
        // Taken from the second half: the second player gets the first's former main key for it.
        if (chosen.IsKeyboard && InputBindings.IsDriving(Action) && KeyboardHalves.HolderOf(chosen.Key) is { } second
            && InputBindings.Main(Action, pad: false) is { Kind: BindingKind.Key } old)
            PlayerControls.RebindSecond(second, old.Key);
        PlayerControls.Rebind(Action, chosen);
    }

    /// <summary>What the player pressed this frame on the device asked for, if anything the table may hold.</summary>
    private Binding? Pressed()
    {
        var back = InputBindings.Of(InputAction.Back);
        if (!Pad)
        {
            for (var k = Key.None + 1; k < (Key)Input.KeyCount; k++)
                if (Input.WasPressed(k) && !Reserved(k) && !back.Contains(Binding.Of(k))) return Binding.Of(k);
            return null;
        }
        for (var b = PadButton.South; b <= PadButton.DpadRight; b++)
            if (Input.WasPressed(0, b) && !back.Contains(Binding.Of(b))) return Binding.Of(b);
        // A press action needs a button; a held one may take a stick or trigger, once they have been let go.
        if (!TakesAxes(Action)) return null;
        var leaning = false;
        for (var a = PadAxis.LeftX; a <= PadAxis.RightTrigger; a++)
        {
            var v = Input.Axis(0, a);
            if (MathF.Abs(v) > AxisRest) leaning = true;
            if (axesAtRest && MathF.Abs(v) > AxisChoice) return Binding.Of(a, v < 0f);
        }
        if (!leaning) axesAtRest = true;
        return null;
    }

    /// <summary>The front end's own keys (full screen, screenshot), never given to an action.</summary>
    public static bool Reserved(Key k) => k is Key.F11 or Key.F12;
}
