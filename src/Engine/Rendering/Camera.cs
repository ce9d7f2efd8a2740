using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>A view into the scene. Enabled cameras are drawn in ascending <see cref="Depth"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>The whole window, the viewport every camera starts with.</summary>
    public static readonly Rect FullWindow = new(0f, 0f, 1f, 1f);

    private Rect viewport = FullWindow;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }

    /// <summary>Clears to the sky colour first; false draws over what lower cameras drew.</summary>
    public bool ClearsToSky { get; set; } = true;

    /// <summary>
    /// The part of the window this camera draws into, as fractions of the window's width and
    /// height (origin top-left, y downwards), so two cameras can share one window side by side.
    /// Values outside the window are cut to it.
    /// </summary>
    public Rect Viewport
    {
        get => viewport;
        set
        {
            var x0 = Math.Clamp(value.X, 0f, 1f);
            var y0 = Math.Clamp(value.Y, 0f, 1f);
            var x1 = Math.Clamp(value.Right, x0, 1f);
            var y1 = Math.Clamp(value.Bottom, y0, 1f);
            var v = new Rect(x0, y0, x1 - x0, y1 - y0);
            if (v == viewport) return;
            viewport = v;
            // Canvases bound to this camera lay out in its viewport.
            UIRect.LayoutChanged();
        }
    }

    /// <summary>Whether the camera draws over the whole window.</summary>
    public bool CoversWindow => viewport == FullWindow;

    /// <summary>
    /// The viewport in whole window pixels. Edges are rounded from the fractions, so two
    /// cameras that meet in fractions meet in pixels too, without a gap or a shared column.
    /// </summary>
    public Rect PixelViewport(int screenWidth, int screenHeight)
    {
        var x0 = MathF.Round(viewport.X * screenWidth);
        var y0 = MathF.Round(viewport.Y * screenHeight);
        var x1 = MathF.Round(viewport.Right * screenWidth);
        var y1 = MathF.Round(viewport.Bottom * screenHeight);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [NotCopied] private Vector3 tickPosition, priorTickPosition;
    [NotCopied] private Quaternion tickRotation = Quaternion.Identity, priorTickRotation = Quaternion.Identity;
    [NotCopied] private long recordedTick = -1;
    [NotCopied] private bool cutPending;

    /// <summary>
    /// The view jumps at the next tick (a cut, a snap behind a respawned car): drawing does not
    /// sweep across from the old pose to the new one.
    /// </summary>
    public void Cut() => cutPending = true;

    internal void RecordTickPose(long tick)
    {
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        // After a gap (the camera off for a while, the first tick) there is no pose to come from.
        var follows = recordedTick == tick - 1 && !cutPending;
        priorTickPosition = follows ? tickPosition : position;
        priorTickRotation = follows ? tickRotation : rotation;
        tickPosition = position;
        tickRotation = rotation;
        recordedTick = tick;
        cutPending = false;
    }

    /// <summary>
    /// The pose to draw the view from: between the last two ticks' poses at the display frame's
    /// share of a tick (<see cref="Runtime.TickBlend"/>), as the bodies are drawn, so the car
    /// does not judder against the view on a display faster than the ticks. The transform as it
    /// is without ticks, at the tick's own rate, or once code has moved the camera since the tick.
    /// </summary>
    public void DrawnPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
        if (Runtime.Current is not { } rt || recordedTick != rt.Ticks) return;
        var blend = rt.TickBlend;
        if (blend == 1f || position != tickPosition || rotation != tickRotation) return;
        position = Vector3.Lerp(priorTickPosition, tickPosition, blend);
        rotation = Quaternion.Normalize(Quaternion.Slerp(priorTickRotation, tickRotation, blend));
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var tagged = World.FindWithTag(Tags.MainCamera);
            var cam = tagged?.GetComponent<Camera>();
            if (cam != null && cam.Enabled) return cam;
            foreach (var c in World.FindAll<Camera>())
                if (c.Enabled) return c;
            return null;
        }
    }
}
