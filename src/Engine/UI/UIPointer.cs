using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// Delivers the single pointer (the mouse, or the first finger) to canvas elements once per
/// frame, from the engine's <see cref="Input"/>. The element hit is the top-most one drawn under
/// the pointer that blocks it, so a panel covers the buttons behind it.
/// </summary>
public static class UIPointer
{
    private static readonly List<UIVisual> drawOrder = new();
    private static int processedFrame = -1;

    static UIPointer() => ClassWideState.Register(Reset);

    /// <summary>The object whose listeners the pointer is over now (null over the world).</summary>
    public static SceneObject? HoveredObject { get; private set; }

    /// <summary>The object the pointer went down on, while it stays held.</summary>
    public static SceneObject? PressedObject { get; private set; }

    /// <summary>The top-most pointer-blocking element under the pointer, listener or not.</summary>
    public static UIVisual? HoveredVisual { get; private set; }

    /// <summary>True while the pointer is over an interface element; world controls (camera orbit) ignore it then.</summary>
    public static bool IsOverElement => HoveredVisual != null;

    /// <summary>True while the held pointer went down on an interface element.</summary>
    public static bool PressBeganOnElement { get; private set; }

    /// <summary>Handles this frame's pointer; later calls in the same frame do nothing.</summary>
    public static void Process()
    {
        if (processedFrame == Time.FrameCount) return;
        processedFrame = Time.FrameCount;

        var pos = Input.PointerPosition;
        HoveredVisual = HitTest(pos);
        HoveredObject = ListenerObject(HoveredVisual?.SceneObject);

        if (Input.PointerPressed)
        {
            PressBeganOnElement = HoveredVisual != null;
            PressedObject = HoveredObject;
            if (PressedObject != null) Deliver(PressedObject, Kind.Down, pos);
        }
        else if (Input.PointerHeld && PressedObject != null)
        {
            Deliver(PressedObject, Kind.Drag, pos);
        }

        if (Input.PointerReleased)
        {
            var pressed = PressedObject;
            PressedObject = null;
            PressBeganOnElement = false;
            if (pressed != null && pressed.IsAlive)
            {
                Deliver(pressed, Kind.Up, pos);
                if (pressed == HoveredObject) Deliver(pressed, Kind.Click, pos);
            }
        }
        if (PressedObject is { IsAlive: false }) PressedObject = null;
    }

    /// <summary>The top-most element under a window-pixel point that blocks the pointer.</summary>
    public static UIVisual? HitTest(Vector2 point)
    {
        Canvas.CollectDrawOrder(drawOrder);
        UIVisual? hit = null;
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var v = drawOrder[i];
            if (v.BlocksPointer && v.Rect.ScreenRect.Contains(point)) { hit = v; break; }
        }
        drawOrder.Clear();
        return hit;
    }

    private static SceneObject? ListenerObject(SceneObject? from)
    {
        for (var o = from; o != null; o = o.Transform.Parent?.SceneObject)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerListener && comps[i].IsActiveAndEnabled) return o;
            if (o.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    private enum Kind { Down, Drag, Up, Click }

    private static void Deliver(SceneObject o, Kind kind, Vector2 pos)
    {
        var comps = o.Components;
        // Index loop over a list an action may change: a listener added mid-delivery is heard next time.
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not IPointerListener l || !comps[i].IsActiveAndEnabled) continue;
            switch (kind)
            {
                case Kind.Down: l.PointerDown(pos); break;
                case Kind.Drag: l.PointerDragged(pos); break;
                case Kind.Up: l.PointerUp(pos); break;
                default: l.PointerClicked(); break;
            }
        }
    }

    private static void Reset()
    {
        HoveredObject = PressedObject = null;
        HoveredVisual = null;
        PressBeganOnElement = false;
        processedFrame = -1;
        drawOrder.Clear();
    }
}
