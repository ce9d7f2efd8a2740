using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Turns a button into a hold-to-repeat arrow: pressing it (while it is interactable) runs
/// <see cref="Down"/>, letting go runs <see cref="Up"/> whatever the button's state by then.
/// An arrow that turns non-interactable while held (the bar reached its end) must still hear the
/// release, or its owner would go on stepping forever; so must one hidden while held.
/// </summary>
public sealed class HoldArrow : Component, IPointerListener
{
    public Action? Down;
    public Action? Up;

    [NotCopied] private bool held;

    void IPointerListener.PointerDown(Vector2 position)
    {
        if (GetComponent<Button>() is { Interactable: false }) return;
        held = true;
        Down?.Invoke();
    }

    void IPointerListener.PointerUp(Vector2 position) => Release();

    protected override void WhenDisabled() => Release();

    private void Release()
    {
        if (!held) return;
        held = false;
        Up?.Invoke();
    }
}
