using Wreckfield.Engine;
using Wreckfield.Template;

namespace Wreckfield.Game;

/// <summary>
/// The showroom's second turn in a two-player choice: after the first player picks (DRIVE), or
/// from the mode screen, the showroom says "PLAYER 2" and shows the second player's car; the
/// second player steps through the cars the profile owns (any of them, the first player's
/// included) and picks one, which is stored as the second player's car. The shop and the
/// customisation stay out of this turn: they belong to whoever has the garage. Back ends the turn
/// without a change: to the first player's showroom, or to the mode screen it was opened from.
/// The first player's keys and pad, the second half of the keyboard (its steering keys step, its
/// fire key picks, its pause key goes back), the second pad and the mouse all work.
/// </summary>
public sealed class SecondCarPick : Component
{
    public const string TitleText = "PLAYER 2";
    public const string FirstTitleText = "PLAYER 1";

    public VX_MainMenuHandler? Handler;

    /// <summary>The turn's own controls, shown while it lasts (the banner, the arrows, the pick and back buttons).</summary>
    public SceneObject? Panel;

    /// <summary>The showroom's own controls that this turn stands in for, hidden while it lasts.</summary>
    public List<SceneObject> Covered = new();

    /// <summary>"PLAYER 1" over the showroom while two players are chosen and the first one picks.</summary>
    public SceneObject? FirstBanner;

    [NotCopied] private bool active;
    [NotCopied] private bool fromModeScreen;
    [NotCopied] private int firstCar;
    [NotCopied] private bool secondLeftHeld, secondRightHeld, firstLeftHeld, firstRightHeld;

    /// <summary>The second player is picking now.</summary>
    public bool Active => active;

    public static SecondCarPick? Find() => World.FindFirst<SecondCarPick>(includeInactive: true);

    /// <summary>
    /// The first player's DRIVE: with two players chosen the second player's turn comes next
    /// (true); otherwise nothing happens here and the mode screen is next (false).
    /// </summary>
    public static bool FollowsFirstPick() => Find() is { } pick && TwoPlayerChoiceRow.DevicesForTwo && TwoPlayerChoice.Chosen && pick.Open(fromModeScreen: false);

    /// <summary>Starts the second player's turn; false when there is no showroom to pick in.</summary>
    public bool Open(bool fromModeScreen)
    {
        var h = Handler;
        if (h == null || h.CarCount == 0 || active) return false;
        this.fromModeScreen = fromModeScreen;
        if (fromModeScreen) h.CloseModeSelection();
        firstCar = h.carIndex;
        active = true;
        secondLeftHeld = secondRightHeld = firstLeftHeld = firstRightHeld = true;
        h.CarShown += Cover;
        Panel?.SetActive(true);
        var start = TwoPlayerChoice.SecondCar;
        Show(OwnedOrFree(start) ? start : firstCar);
        return true;
    }

    /// <summary>The next car the profile owns, to the right (+1) or left (-1), wrapping round.</summary>
    public void Step(int direction)
    {
        var h = Handler;
        if (!active || h == null) return;
        var n = h.CarCount;
        for (var k = 1; k <= n; k++)
        {
            var i = ((h.carIndex + direction * k) % n + n) % n;
            if (!OwnedOrFree(i)) continue;
            Show(i);
            return;
        }
    }

    /// <summary>The shown car becomes the second player's, and the mode screen is next.</summary>
    public void Pick()
    {
        if (!active || Handler == null) return;
        Prefs.SetInt(TwoPlayerChoice.SecondCarKey, Handler.carIndex);
        Close();
        Handler.OpenModeSelection();
    }

    /// <summary>Ends the turn without a change.</summary>
    public void Cancel()
    {
        if (!active || Handler == null) return;
        Close();
        if (fromModeScreen) Handler.OpenModeSelection();
    }

    private void Close()
    {
        var h = Handler!;
        active = false;
        h.CarShown -= Cover;
        Panel?.SetActive(false);
        foreach (var o in Covered) o.SetActive(true);
        // The first player's car on the stand again, with its buttons as the showroom sets them.
        h.carIndex = firstCar;
        h.SpawnCar();
    }

    private void Show(int index)
    {
        var h = Handler!;
        h.carIndex = index;
        h.SpawnCar();
    }

    // After every car shown in this turn: the shop, the parts and the first player's buttons stay hidden.
    private void Cover()
    {
        if (!active || Handler == null) return;
        foreach (var o in Covered) o.SetActive(false);
        Handler.selectCarButton?.SetActive(false);
        Handler.buyCarButton?.SetActive(false);
        Handler.CarPrice?.SetActive(false);
        Handler.modCarPanel?.SetActive(false);
    }

    private bool OwnedOrFree(int index)
    {
        var h = Handler;
        if (h == null || index < 0 || index >= h.CarCount) return false;
        var cars = VX_PlayerCars.Load()?.cars;
        var entry = cars != null && index < cars.Length ? cars[index] : null;
        return h.IsOwned(index) || entry != null && (entry.price <= 0 || entry.unlocked);
    }

    protected override void EveryFrame()
    {
        var h = Handler;
        if (FirstBanner != null)
        {
            var shown = !active && h != null && h.ScreenName == VX_MainMenuHandler.CarSelectionName && TwoPlayerChoice.Chosen && TwoPlayerChoiceRow.DevicesForTwo;
            if (FirstBanner.ActiveSelf != shown) FirstBanner.SetActive(shown);
        }
        if (!active || h == null) return;
        // The turn lasts while the showroom shows; a screen changed from elsewhere ends it.
        if (h.ScreenName != VX_MainMenuHandler.CarSelectionName)
        {
            Close();
            return;
        }
        if (BindingCapture.Listening) return;

        ref readonly var first = ref PlayerInputs.Slot(0);
        ref readonly var second = ref PlayerInputs.Slot(KeyboardHalves.SecondSlot);
        // A held direction steps once, on the frame it goes down.
        var left = Rising(first.NavigateLeft, ref firstLeftHeld) | Rising(second.NavigateLeft, ref secondLeftHeld)
            | first.PreviousItem | second.PreviousItem | Input.WasPressed(KeyboardHalves.KeyOf(InputAction.SteerLeft));
        var right = Rising(first.NavigateRight, ref firstRightHeld) | Rising(second.NavigateRight, ref secondRightHeld)
            | first.NextItem | second.NextItem | Input.WasPressed(KeyboardHalves.KeyOf(InputAction.SteerRight));
        if (left != right) Step(right ? 1 : -1);
        // The first player's confirm and back reach the pick button and the turn's back through the focus.
        if (second.Confirm || Input.WasPressed(KeyboardHalves.KeyOf(InputAction.Fire))) Pick();
        else if (second.Back || Input.WasPressed(KeyboardHalves.KeyOf(InputAction.Pause))) Cancel();
    }

    private static bool Rising(bool down, ref bool held)
    {
        var pressed = down && !held;
        held = down;
        return pressed;
    }
}
