using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Turns a bar or a label above a car to face the screen: its forward axis the way the main
/// camera looks, its up the camera's up. Only while the match runs and the player's car is alive.
/// </summary>
public sealed class rotatetowardCamera : Component
{
    [NotCopied] private Camera? cached;

    protected override void EveryFrame()
    {
        var gm = GameManager.Instance;
        if (!gm.isGameStarted || gm.IsPlayerDie) return;
        var cam = MainCamera();
        if (cam == null) return;
        var view = cam.Transform;
        Transform.Rotation = MathUtil.LookRotation(view.Forward, view.Up);
    }

    // The main camera is looked up again only when the one found is gone or switched off.
    private Camera? MainCamera()
    {
        if (cached is { IsAlive: true, Enabled: true } && cached.SceneObject.ActiveInHierarchy) return cached;
        cached = Camera.Main;
        return cached;
    }
}
