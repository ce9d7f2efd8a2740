using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>
/// The CONTROLS page of the full settings panel: every rebindable action with its key and its pad
/// input, and beside each driving action the second player's key (the keyboard's other half in
/// a two-player match), each a button that waits for the new one; a question when the new one
/// is taken; and a reset to the game's own controls. Changes are stored at once.
/// </summary>
public sealed class ControlsPage : Component
{
    public const float RowStep = 62f;
    public const float RowHeight = 54f;
    private const float FirstRow = 180f;
    private const float ButtonWidth = 170f;
    private const float ButtonGap = 10f;
    private const float TextSize = 26f;

    public BindingCapture? Capture;

    /// <summary>Each action's key button and pad button, in the table's order.</summary>
    public readonly List<(InputAction Action, Button Key, Button Pad)> Rows = new();

    /// <summary>The second player's key button of each driving action, in the table's order.</summary>
    public readonly List<(InputAction Action, Button Key)> SecondRows = new();

    public SceneObject? Prompt;
    public Label? PromptTitle;
    public Label? PromptText;
    public SceneObject? Question;
    public Button? SwapButton;

    [NotCopied] private int namedFor = -1;
    [NotCopied] private string? namedPad;

    /// <summary>What the page calls an action.</summary>
    public static string NameOf(InputAction a) => a switch
    {
        InputAction.Throttle => "THROTTLE",
        InputAction.Brake => "BRAKE / REVERSE",
        InputAction.SteerLeft => "STEER LEFT",
        InputAction.SteerRight => "STEER RIGHT",
        InputAction.Handbrake => "HANDBRAKE",
        InputAction.Nitro => "NITRO",
        InputAction.Fire => "FIRE",
        InputAction.LookBack => "LOOK BACK",
        InputAction.Pause => "PAUSE",
        InputAction.Confirm => "CONFIRM",
        InputAction.Back => "BACK",
        InputAction.Tab => "NEXT BUTTON",
        InputAction.Restart => "RESTART",
        InputAction.ReplayPlayPause => "PLAY / PAUSE",
        InputAction.ReplayStep => "STEP ONE TICK",
        InputAction.ReplaySeekBack => "SEEK BACK 5 S",
        InputAction.ReplaySeekForward => "SEEK ON 5 S",
        InputAction.ReplaySlower => "SLOWER",
        InputAction.ReplayFaster => "FASTER",
        InputAction.ReplayCamera => "CAMERA",
        InputAction.ReplayPreviousCar => "CAR BEFORE",
        InputAction.ReplayNextCar => "NEXT CAR",
        InputAction.ReplayHud => "HUD ON / OFF",
        InputAction.ReplayOrbitLeft => "ORBIT LEFT",
        InputAction.ReplayOrbitRight => "ORBIT RIGHT",
        InputAction.ReplayOrbitUp => "ORBIT UP",
        InputAction.ReplayOrbitDown => "ORBIT DOWN",
        InputAction.ReplayZoomIn => "ZOOM IN",
        InputAction.ReplayZoomOut => "ZOOM OUT",
        InputAction.ReplayLeave => "LEAVE REPLAY",
        _ => a.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Fills <paramref name="page"/> (as large as the settings card) with a row for each of
    /// <paramref name="actions"/> in two columns, or by default with the driving actions (both
    /// players' keys) and the menu ones; the prompts go on <paramref name="overlay"/>, over the whole panel.
    /// </summary>
    public static ControlsPage Build(Transform page, Transform overlay, InputAction[]? actions = null, float rowStep = RowStep, float rowHeight = RowHeight,
        string resetName = "ResetControls")
    {
        var view = page.SceneObject.AddComponent<ControlsPage>();
        var capture = page.SceneObject.AddComponent<BindingCapture>();
        view.Capture = capture;
        capture.Changed += view.Follow;

        if (actions == null) BothPlayers(view, page, capture);
        else Columns(view, page, capture, actions, rowStep, rowHeight, resetName);

        // The prompt while a capture waits, and the question when the chosen input is taken.
        var (prompt, card) = MenuWidgets.Modal(overlay, "BindingPrompt", UI(900, 420), priority: 40);
        prompt.GetComponent<FocusScope>()!.Back = capture.Cancel;
        view.Prompt = prompt;
        view.PromptTitle = Caption(card.Transform, "Action", "", UI(0.5f, 0), UI(0, 40), UI(820, 70), Sun, 56, HorizontalAlign.Center);
        view.PromptText = Caption(card.Transform, "Ask", "", UI(0.5f, 0), UI(0, 140), UI(820, 110), Cloud, 34, HorizontalAlign.Center);
        view.PromptText.Wrap = true;
        var question = UIFactory.Element(card.Transform, "Question", UI(0.5f, 1), UI(0, -40), UI(820, 110));
        view.SwapButton = Button(question.Transform, "Swap", "SWAP", UI(0, 0.5f), UI(0, 0), UI(360, 110), Orange, capture.Swap, 44);
        Button(question.Transform, "Cancel", "CANCEL", UI(1, 0.5f), UI(0, 0), UI(360, 110), Glass, capture.Cancel, 44);
        prompt.GetComponent<FocusScope>()!.FirstFocus = view.SwapButton;
        view.Question = question.SceneObject;
        return view;
    }

    // The CONTROLS page: the driving actions down the left with both players' keys, the menus' on the right.
    private static void BothPlayers(ControlsPage view, Transform page, BindingCapture capture)
    {
        var driving = new List<InputAction>();
        var menus = new List<InputAction>();
        foreach (var a in InputBindings.Rebindable) (InputBindings.IsDriving(a) ? driving : menus).Add(a);
        var left = 70f;
        var right = 905f;
        Head(page, left + 255f, "KEY", "PAD", "P2 KEY");
        Head(page, right + 215f, "KEY", "PAD");
        for (var i = 0; i < driving.Count; i++)
        {
            var action = driving[i];
            var y = FirstRow + i * RowStep;
            var (key, pad) = Row(page, capture, action, left, 250f, y);
            view.Rows.Add((action, key, pad));
            var second = Button(page, action + "SecondKey", "", UI(0, 0), UI(left + 255f + 2 * (ButtonWidth + ButtonGap), y), UI(ButtonWidth, RowHeight), Glass,
                () => capture.BeginSecond(action), TextSize);
            view.SecondRows.Add((action, second));
        }
        for (var i = 0; i < menus.Count; i++)
        {
            var action = menus[i];
            var (key, pad) = Row(page, capture, action, right, 210f, FirstRow + i * RowStep);
            view.Rows.Add((action, key, pad));
        }
        // The reset takes the free place under the menus' rows; the hint goes under both.
        Button(page, "ResetControls", "RESET TO DEFAULTS", UI(0, 0), UI(right + 215f, FirstRow + (menus.Count + 1) * RowStep), UI(2 * ButtonWidth + ButtonGap, RowHeight),
            MenuWidgets.Slate, PlayerControls.ResetToDefaults, TextSize);
        Caption(page, "ControlsHint", "Choose a key or pad button, then press the new one. P2 KEY: the second player's keys.", UI(0, 0),
            UI(70, FirstRow + driving.Count * RowStep + 4), UI(1340, 40), Cloud.WithAlpha(0.6f), 26, HorizontalAlign.Center);
    }

    // Any other list of actions (the replay viewer's): two columns of key and pad, the first player's alone.
    private static void Columns(ControlsPage view, Transform page, BindingCapture capture, InputAction[] actions, float rowStep, float rowHeight, string resetName)
    {
        var perColumn = (actions.Length + 1) / 2;
        for (var i = 0; i < actions.Length; i++)
        {
            var column = i / perColumn;
            var row = i % perColumn;
            var x = 70f + column * 700f;
            var y = FirstRow + row * rowStep;
            if (row == 0)
            {
                Caption(page, "KeysHead" + column, "KEY", UI(0, 0), UI(x + 260, FirstRow - 50), UI(200, 44), Sun, 30, HorizontalAlign.Center);
                Caption(page, "PadHead" + column, "PAD", UI(0, 0), UI(x + 470, FirstRow - 50), UI(200, 44), Sun, 30, HorizontalAlign.Center);
            }
            var action = actions[i];
            Caption(page, action + "Name", NameOf(action), UI(0, 0), UI(x, y + (rowHeight - 44) / 2), UI(250, 44), Cloud, 28);
            var key = Button(page, action + "Key", "", UI(0, 0), UI(x + 260, y), UI(200, rowHeight), Glass, () => capture.Begin(action, pad: false), 30);
            var pad = Button(page, action + "Pad", "", UI(0, 0), UI(x + 470, y), UI(200, rowHeight), Glass, () => capture.Begin(action, pad: true), 30);
            view.Rows.Add((action, key, pad));
        }
        // The reset takes the free place at the foot of the second column; the hint goes under both.
        var resetY = FirstRow + (actions.Length - perColumn) * rowStep;
        Button(page, resetName, "RESET TO DEFAULTS", UI(0, 0), UI(770 + 260, resetY), UI(410, rowHeight), MenuWidgets.Slate, PlayerControls.ResetToDefaults, 30);
        Caption(page, "ControlsHint", "Choose a key or pad button, then press the new one.", UI(0, 0), UI(70, FirstRow + perColumn * rowStep + 4), UI(1340, 40),
            Cloud.WithAlpha(0.6f), 26, HorizontalAlign.Center);
    }

    private static void Head(Transform page, float x, params string[] heads)
    {
        for (var i = 0; i < heads.Length; i++)
            Caption(page, "Head" + x + "_" + i, heads[i], UI(0, 0), UI(x + i * (ButtonWidth + ButtonGap) - 15f, FirstRow - 50), UI(ButtonWidth + 30f, 44),
                Sun, 30, HorizontalAlign.Center);
    }

    private static (Button Key, Button Pad) Row(Transform page, BindingCapture capture, InputAction action, float x, float nameWidth, float y)
    {
        Caption(page, action + "Name", NameOf(action), UI(0, 0), UI(x, y + 5), UI(nameWidth, 44), Cloud, 28);
        var key = Button(page, action + "Key", "", UI(0, 0), UI(x + nameWidth + 5f, y), UI(ButtonWidth, RowHeight), Glass, () => capture.Begin(action, pad: false), TextSize);
        var pad = Button(page, action + "Pad", "", UI(0, 0), UI(x + nameWidth + 5f + ButtonWidth + ButtonGap, y), UI(ButtonWidth, RowHeight), Glass,
            () => capture.Begin(action, pad: true), TextSize);
        return (key, pad);
    }

    /// <summary>What the page calls a player's action: the second player's with "P2" before it.</summary>
    public static string NameOf(InputAction a, int player) => player == 0 ? NameOf(a) : "P2 " + NameOf(a);

    // In the second player's question the first player's action is named as theirs.
    private static string HolderName(BindingCapture c) =>
        c.HolderPlayer == 0 && c.Player != 0 ? "P1 " + NameOf(c.Holder) : NameOf(c.Holder, c.HolderPlayer);

    private void Follow(BindingCapture c)
    {
        var shown = c.State != BindingCapture.CaptureState.Idle;
        if (Prompt != null && Prompt.ActiveSelf != shown) Prompt.SetActive(shown);
        if (!shown) return;
        var family = BindingNames.FamilyOf(Input.PadName(0));
        if (PromptTitle != null) PromptTitle.Text = NameOf(c.Action, c.Player);
        var asking = c.State == BindingCapture.CaptureState.Asking;
        Question?.SetActive(asking);
        if (PromptText == null) return;
        var cancel = BindingNames.For(InputAction.Back, c.Pad, 1, family);
        PromptText.Text = asking
            ? $"{BindingNames.Of(c.Chosen, family)} is bound to {HolderName(c)}. Swap the two?"
            : c.Pad ? $"Press a pad button{(BindingCapture.TakesAxes(c.Action) ? ", trigger or stick" : "")}. {cancel} cancels."
            : $"Press a key. {cancel} cancels.";
        if (asking && SwapButton != null) UIFocus.Request(SwapButton);
    }

    protected override void EveryFrame()
    {
        var padName = Input.PadName(0);
        if (namedFor == InputBindings.Version && ReferenceEquals(namedPad, padName)) return;
        namedFor = InputBindings.Version;
        namedPad = padName;
        var family = BindingNames.FamilyOf(padName);
        foreach (var (action, key, pad) in Rows)
        {
            SetCaption(key, BindingNames.For(action, pad: false, most: 1, family));
            SetCaption(pad, BindingNames.For(action, pad: true, most: 1, family));
        }
        foreach (var (action, key) in SecondRows) SetCaption(key, BindingNames.OfSecond(KeyboardHalves.KeyOf(action)));
    }

    private static System.Numerics.Vector2 UI(float x, float y) => FrontEndLook.V(x, y);

    private static void SetCaption(Button b, string text)
    {
        if (b.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } label && label.Text != text) label.Text = text;
    }
}
