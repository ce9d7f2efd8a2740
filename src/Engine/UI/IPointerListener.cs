using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// A component that reacts to the pointer on its element. The pointer goes to the top-most
/// element under it that blocks the pointer; from there it climbs to the nearest object with an
/// enabled listener, and every enabled listener on that object hears it. Positions are window pixels.
/// </summary>
public interface IPointerListener
{
    void PointerDown(Vector2 position) { }
    void PointerUp(Vector2 position) { }

    /// <summary>Every frame the pointer stays held after going down on this element, wherever it is.</summary>
    void PointerDragged(Vector2 position) { }

    /// <summary>Down and up both on this element.</summary>
    void PointerClicked() { }
}

/// <summary>
/// Takes over a press that moves past <see cref="UIPointer.DragThreshold"/> on its element or on
/// anything under it (a scrolling list): the press then no longer counts as a tap on the element
/// it began on.
/// </summary>
public interface IDragTarget
{
    void DragBegan(Vector2 start, Vector2 position);
    void Dragged(Vector2 position);
    void DragEnded(Vector2 position);
}
