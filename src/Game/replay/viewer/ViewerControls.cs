using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// What the devices ask of the replay viewer in one drawn frame, read through the bindings table
/// of the run they were read into (the player's own keys), never by the match shown.
/// </summary>
internal readonly record struct ViewerControls
{
    public bool PlayPause { get; init; }
    public bool Step { get; init; }
    public bool SeekBack { get; init; }
    public bool SeekForward { get; init; }
    public bool Slower { get; init; }
    public bool Faster { get; init; }
    public bool Camera { get; init; }
    public bool PreviousCar { get; init; }
    public bool NextCar { get; init; }
    public bool Hud { get; init; }
    public bool Leave { get; init; }

    /// <summary>Degrees to turn the orbit round and up, and the factor to zoom it by, this frame.</summary>
    public float OrbitYaw { get; init; }
    public float OrbitPitch { get; init; }
    public float Zoom { get; init; }

    public Vector2 PointerAt { get; init; }
    public bool PointerPressed { get; init; }
    public bool PointerHeld { get; init; }
    public float Scroll { get; init; }

    // Degrees a second the orbit keys (or a stick held fully over) turn it, and how fast they zoom.
    private const float OrbitRate = 90f;
    private const float ZoomRate = 1.8f;

    public static ViewerControls Read(float realSeconds)
    {
        static bool Pressed(InputAction a) => InputBindings.WasPressed(a);
        static float Held(InputAction a)
        {
            var (keys, axes) = InputBindings.Amount(a);
            return Math.Clamp(MathF.Max(keys, axes), 0f, 1f);
        }
        var dt = Math.Clamp(realSeconds, 0f, 0.1f);
        var zoom = Held(InputAction.ReplayZoomOut) - Held(InputAction.ReplayZoomIn);
        return new ViewerControls
        {
            PlayPause = Pressed(InputAction.ReplayPlayPause),
            Step = Pressed(InputAction.ReplayStep),
            SeekBack = Pressed(InputAction.ReplaySeekBack),
            SeekForward = Pressed(InputAction.ReplaySeekForward),
            Slower = Pressed(InputAction.ReplaySlower),
            Faster = Pressed(InputAction.ReplayFaster),
            Camera = Pressed(InputAction.ReplayCamera),
            PreviousCar = Pressed(InputAction.ReplayPreviousCar),
            NextCar = Pressed(InputAction.ReplayNextCar),
            Hud = Pressed(InputAction.ReplayHud),
            Leave = Pressed(InputAction.ReplayLeave),
            OrbitYaw = (Held(InputAction.ReplayOrbitRight) - Held(InputAction.ReplayOrbitLeft)) * OrbitRate * dt,
            OrbitPitch = (Held(InputAction.ReplayOrbitUp) - Held(InputAction.ReplayOrbitDown)) * OrbitRate * dt,
            Zoom = MathF.Pow(ZoomRate, zoom * dt),
            PointerAt = Input.PointerPosition,
            PointerPressed = Input.PointerPressed,
            PointerHeld = Input.PointerHeld,
            Scroll = Input.ScrollDelta,
        };
    }
}
