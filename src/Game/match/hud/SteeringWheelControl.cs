using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The on-screen steering wheel: press it and slide sideways to steer, let go and it springs
/// back. The knob follows the turn so the player sees how far the wheel is turned.
/// </summary>
public sealed class SteeringWheelControl : Component, IPointerListener
{
    public TouchControls? Controls;

    /// <summary>The knob that slides along the wheel's rim with the turn.</summary>
    public UIRect? Knob;

    /// <summary>Horizontal travel of the knob at full lock, canvas units.</summary>
    public float Travel = 110f;

    [NotCopied] private UIRect? rect;

    void IPointerListener.PointerDown(Vector2 position) => Steer(position, held: true);

    void IPointerListener.PointerDragged(Vector2 position) => Steer(position, held: true);

    void IPointerListener.PointerUp(Vector2 position)
    {
        if (Controls != null) Controls.SteeringWheelHeld = false;
    }

    private void Steer(Vector2 position, bool held)
    {
        if (Controls == null) return;
        rect ??= GetComponent<UIRect>();
        if (rect == null) return;
        var r = rect.ScreenRect;
        var half = MathF.Max(1f, r.Width * 0.5f);
        Controls.SteeringWheelHeld = held;
        Controls.SteeringWheelInput = Math.Clamp((position.X - (r.X + half)) / (half * 0.8f), -1f, 1f);
    }

    protected override void EveryFrame()
    {
        if (Knob == null || Controls == null) return;
        var p = Knob.AnchoredPosition;
        var x = Controls.SteeringWheelInput * Travel;
        if (p.X != x) Knob.AnchoredPosition = new Vector2(x, p.Y);
    }
}
