using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The HUD's fire button: held, it keeps every weapon launcher firing.</summary>
public sealed class buttonPressed : Component
{
    public bool buttonPresssed;

    public void OnPointerDown()
    {
        buttonPresssed = true;
        WeaponLauncher.Fire = true;
    }

    public void OnPointerUp()
    {
        buttonPresssed = false;
        WeaponLauncher.Fire = false;
    }
}
