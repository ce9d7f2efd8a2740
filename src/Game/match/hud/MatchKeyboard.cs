using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The arena's buttons on the keyboard and gamepad, for the desktop, as player slot 0 has them
/// bound: confirm closes the objective, pause pauses and resumes (closing the panel in front
/// first), nitro holds the nitro, fire fires.
/// </summary>
public sealed class MatchKeyboard : Component
{
    public gameHandler? Handler;

    /// <summary>The settings panel over the pause screen: Escape closes it before it resumes the match.</summary>
    public SceneObject? Settings;

    [NotCopied] private bool nitroHeld;
    [NotCopied] private bool fireHeld;

    protected override void EveryFrame()
    {
        var h = Handler;
        // The controls page is waiting for a key: whatever is pressed is its answer.
        if (h == null || BindingCapture.Listening) return;

        ref readonly var input = ref PlayerInputs.Slot(0);
        // The pad's confirm is also the handbrake: only the keyboard's closes the objective from here
        // (the pad presses its focused START button instead).
        if (InputBindings.WasPressed(InputAction.Confirm, 0, InputDevice.Keyboard) && h.ObjectivePannel is { ActiveSelf: true }) h.CloseObjectivePannel();

        // Back closes what is open but never pauses a car in full flight. Either player's pause
        // key pauses (and resumes) the match for both.
        var secondPause = SecondPlayerPressed(h, out var secondBack);
        var pauseKey = input.Pause || secondPause;
        if (pauseKey || input.Back || secondBack)
        {
            // A panel opened over the pause (leaderboards, rate us) closes before the match resumes.
            if (FocusScope.BackOnTop()) { }
            else if (Settings is { ActiveSelf: true }) Settings.SetActive(false);
            else if (h.PausePanel is { ActiveSelf: true }) h.Resume();
            else if (pauseKey && h.LevelComplete is not { ActiveSelf: true }) h.Pause();
        }

        var nitro = input.Nitro;
        if (nitro != nitroHeld)
        {
            nitroHeld = nitro;
            if (nitro) h.NosDown();
            else h.NosUp();
        }

        var fire = input.Fire;
        if (fire != fireHeld)
        {
            fireHeld = fire;
            WeaponLauncher.Fire = fire;
        }
    }

    private static bool SecondPlayerPressed(gameHandler h, out bool back)
    {
        back = false;
        if (h.Session is not { } session) return false;
        foreach (var p in session.Participants)
        {
            if (p.Slot == 0) continue;
            ref readonly var other = ref PlayerInputs.Slot(p.Slot);
            back |= other.Back;
            if (other.Pause) return true;
        }
        return false;
    }
}
