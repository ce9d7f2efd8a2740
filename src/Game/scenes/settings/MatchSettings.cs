using Wreckfield.Engine;
using Wreckfield.Vehicles;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The arena's settings: the full panel for the gameplay scene over the pause screen, opened by a
/// SETTINGS button on the pause card and closed by its own CLOSE button or Escape, and the stored
/// settings put back in force when the arena starts.
/// </summary>
public static class MatchSettings
{
    public static SceneObject AddTo(Transform panels, Transform pauseCard, gameHandler h)
    {
        new SceneObject("StoredSettings").AddComponent<StoredSettings>();
        var touch = h.GamePLayControles.Length > 0 ? h.GamePLayControles[0]?.GetComponent<TouchControls>() : null;
        SceneObject? screen = null;
        screen = SettingsPanelUI.Build(panels, touch, () => screen?.SetActive(false)).Screen;
        PanelKit.Button(pauseCard, "SettingsButton", "SETTINGS", V(0.5f, 0), V(0, 510), V(480, 100), PanelKit.Glass, () => screen.SetActive(true), 48);
        if (h.GetComponent<MatchKeyboard>() is { } keys) keys.Settings = screen;
        return screen;
    }
}
