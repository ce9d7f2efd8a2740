using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// Delivers the single pointer (the mouse, or the first finger) to canvas elements once per
/// frame, from the engine's <see cref="Input"/>. The element hit is the top-most one drawn under
/// the pointer that blocks it, so a panel covers the buttons behind it.
/// </summary>
public static class UIPointer
{
    private static readonly RunLocal<List<UIVisual>> drawOrderRun = new(() => new());
    private static List<UIVisual> drawOrder => drawOrderRun.Value;
    private static readonly RunLocal<int> processedFrameRun = new(() => -1);
    private static ref int processedFrame => ref processedFrameRun.Value;
    private static readonly RunLocal<Vector2> pressStartRun = new();
    private static ref Vector2 pressStart => ref pressStartRun.Value;
    private static readonly RunLocal<UIVisual?> pressVisualRun = new();
    private static ref UIVisual? pressVisual => ref pressVisualRun.Value;
    private static readonly RunLocal<IDragTarget?> dragTargetRun = new();
    private static ref IDragTarget? dragTarget => ref dragTargetRun.Value;

    /// <summary>Window pixels a press may move and still be a tap.</summary>
    private static readonly RunLocal<float> DragThresholdRun = new(() => 12f);
    public static float DragThreshold { get => DragThresholdRun.Value; set => DragThresholdRun.Value = value; }

    static UIPointer() => ClassWideState.Register(Reset);

    /// <summary>The object whose listeners the pointer is over now (null over the world).</summary>
    private static readonly RunLocal<SceneObject?> HoveredObjectRun = new();
    public static SceneObject? HoveredObject { get => HoveredObjectRun.Value; private set => HoveredObjectRun.Value = value; }

    /// <summary>The object the pointer went down on, while it stays held.</summary>
    private static readonly RunLocal<SceneObject?> PressedObjectRun = new();
    public static SceneObject? PressedObject { get => PressedObjectRun.Value; private set => PressedObjectRun.Value = value; }

    /// <summary>The top-most pointer-blocking element under the pointer, listener or not.</summary>
    private static readonly RunLocal<UIVisual?> HoveredVisualRun = new();
    public static UIVisual? HoveredVisual { get => HoveredVisualRun.Value; private set => HoveredVisualRun.Value = value; }

    /// <summary>True while the pointer is over an interface element; world controls (camera orbit) ignore it then.</summary>
    public static bool IsOverElement => HoveredVisual != null;

    /// <summary>True while the held pointer went down on an interface element.</summary>
    private static readonly RunLocal<bool> PressBeganOnElementRun = new();
    public static bool PressBeganOnElement { get => PressBeganOnElementRun.Value; private set => PressBeganOnElementRun.Value = value; }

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
            pressStart = pos;
            pressVisual = HoveredVisual;
            dragTarget = null;
            if (PressedObject != null) Deliver(PressedObject, Kind.Down, pos);
        }
        else if (Input.PointerHeld && dragTarget != null)
        {
            dragTarget.Dragged(pos);
        }
        else if (Input.PointerHeld)
        {
            if (PressedObject != null) Deliver(PressedObject, Kind.Drag, pos);
            if (pressVisual != null && Vector2.Distance(pos, pressStart) > DragThreshold && DragTargetAbove(pressVisual) is { } target)
            {
                // The press becomes a drag: the element it began on gets no tap.
                dragTarget = target;
                PressedObject = null;
                target.DragBegan(pressStart, pos);
            }
        }

        if (Input.PointerReleased)
        {
            if (dragTarget != null)
            {
                dragTarget.DragEnded(pos);
                dragTarget = null;
            }
            pressVisual = null;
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

    private static IDragTarget? DragTargetAbove(UIVisual from)
    {
        for (var t = from.IsAlive ? from.Transform : null; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IDragTarget d && comps[i].IsActiveAndEnabled) return d;
            if (t.SceneObject.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    /// <summary>The top-most element under a window-pixel point that blocks the pointer (clipped parts of a list do not).</summary>
    public static UIVisual? HitTest(Vector2 point)
    {
        Canvas.CollectDrawOrder(drawOrder);
        UIVisual? hit = null;
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var v = drawOrder[i];
            if (!v.BlocksPointer || !v.Rect.ScreenRect.Contains(point)) continue;
            if (v.Rect.ClipRectFor(Screen.Width, Screen.Height) is { } clip && !clip.Contains(point)) continue;
            hit = v;
            break;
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
        pressVisual = null;
        dragTarget = null;
        drawOrder.Clear();
    }
}
