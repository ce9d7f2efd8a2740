using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The pause panel's instant restart: its RESTART button, and the restart key (R and the pad's Y unless rebound) while the
/// pause panel is in front, do what the result screen's replay does, from the paused match.
/// </summary>
public sealed class PauseRestart : Component
{
    public const string ButtonName = "RestartButton";

    /// <summary>The key (and pad button) that restart from the pause panel until the player binds others (the bindings' Restart).</summary>
    public const Key RestartKey = Key.R;
    public const PadButton RestartPadButton = PadButton.North;

    public gameHandler? Handler;

    /// <summary>The settings panel over the pause: while it is open the key belongs to it.</summary>
    public SceneObject? Settings;

    /// <summary>Puts the RESTART button on the pause card, under RESUME, and the key beside it.</summary>
    public static Button AddTo(Transform pauseCard, gameHandler h)
    {
        var button = PanelKit.Button(pauseCard, ButtonName, "RESTART", FrontEndLook.V(0.5f, 0), FrontEndLook.V(0, 270), FrontEndLook.V(480, 110), Sky, h.Replay, 56);
        var keys = h.SceneObject.AddComponent<PauseRestart>();
        keys.Handler = h;
        return button;
    }

    protected override void EveryFrame()
    {
        var h = Handler;
        if (h == null || h.PausePanel is not { ActiveSelf: true } || Settings is { ActiveSelf: true }) return;
        // Anything opened over the pause (a board, rate us) keeps the key from the match behind it.
        if (FocusScope.Top() is { } top && top.SceneObject != h.PausePanel) return;
        if (h.LoadingScreen is { ActiveSelf: true }) return;
        if (PlayerInputs.Slot(0).Restart) h.Replay();
    }
}
