using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The arena's buttons on the keyboard and gamepad, for the desktop: Enter closes the objective,
/// Escape or P pauses and resumes (closing the panel in front first), Shift holds the nitro, F or Ctrl fires.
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
        if (h == null) return;

        if (Input.WasPressed(Key.Enter) && h.ObjectivePannel is { ActiveSelf: true }) h.CloseObjectivePannel();

        // The pad's back button closes what is open but never pauses a car in full flight.
        var pauseKey = Input.WasPressed(Key.Escape) || Input.WasPressed(Key.P) || Input.WasPressed(PadButton.Start);
        if (pauseKey || Input.WasPressed(PadButton.East))
        {
            // A panel opened over the pause (leaderboards, rate us) closes before the match resumes.
            if (FocusScope.BackOnTop()) { }
            else if (Settings is { ActiveSelf: true }) Settings.SetActive(false);
            else if (h.PausePanel is { ActiveSelf: true }) h.Resume();
            else if (pauseKey && h.LevelComplete is not { ActiveSelf: true }) h.Pause();
        }

        var nitro = Input.IsDown(Key.LeftShift) || Input.IsDown(Key.RightShift) || Input.IsDown(PadButton.RightShoulder);
        if (nitro != nitroHeld)
        {
            nitroHeld = nitro;
            if (nitro) h.NosDown();
            else h.NosUp();
        }

        var fire = Input.IsDown(Key.F) || Input.IsDown(Key.LeftControl) || Input.IsDown(PadButton.West);
        if (fire != fireHeld)
        {
            fireHeld = fire;
            WeaponLauncher.Fire = fire;
        }
    }
}
