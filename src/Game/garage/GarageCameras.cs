using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Switches between the normal cameras (the vehicle follow camera and the cinematic camera) and
/// the customisation camera: a glide to a view point of the car (front bumper, back bumper,
/// wheels) or an orbit under the pointer (paint, car selection).
/// </summary>
public sealed class changeCam : Component
{
    public SceneObject? VhcCam;
    public SceneObject? CenamaticCamera;
    public SceneObject? SecondCam;
    public CamLerp? CL;

    private CamRotate? Orbit => SecondCam?.GetComponent<CamRotate>();

    public void FrontBumper() => GlideTo(0);
    public void BackBumper() => GlideTo(1);
    public void Wheels() => GlideTo(2);

    public void BackToCenMaticCamera()
    {
        ShowNormal(true);
        if (CL != null)
        {
            CL.Enabled = true;
            CL.num = 0;
        }
        if (Orbit != null) Orbit.Enabled = false;
    }

    public void ChangeCamForPaint() => OrbitNow();
    public void ChangeCamForCarSelect() => OrbitNow();

    /// <summary>Whether the customisation camera is the one in use.</summary>
    public bool CustomisationShown => SecondCam is { ActiveSelf: true };

    private void GlideTo(int viewPoint)
    {
        ShowNormal(false);
        if (Orbit != null) Orbit.Enabled = false;
        if (CL == null) return;
        CL.Enabled = true;
        CL.num = viewPoint;
        CL.OnNext();
    }

    private void OrbitNow()
    {
        ShowNormal(false);
        if (CL != null) CL.Enabled = false;
        if (Orbit != null) Orbit.Enabled = true;
    }

    private void ShowNormal(bool shown)
    {
        VhcCam?.SetActive(shown);
        CenamaticCamera?.SetActive(shown);
        SecondCam?.SetActive(!shown);
    }
}

/// <summary>
/// Glides its camera to a view point: each frame the progress grows by frame time over
/// <see cref="time2reach"/>, and position and rotation are interpolated spherically from where
/// they are toward the view point's, so the camera covers a growing share of the way left and
/// arrives when the progress reaches 1.
/// </summary>
public sealed class CamLerp : Component
{
    public Transform[] parent = Array.Empty<Transform>();
    public float t;
    public float time2reach = 5f;
    public int num;

    /// <summary>Restarts the glide toward view point <see cref="num"/>, kept within the view points.</summary>
    public void OnNext()
    {
        t = 0f;
        if (parent.Length > 0 && num >= parent.Length - 1) num = parent.Length - 1;
    }

    public void OnPrevious()
    {
        t = 0f;
        num--;
        if (num <= 0) num = 0;
    }

    protected override void EveryFrame()
    {
        if (parent.Length == 0) return;
        var target = parent[Math.Clamp(num, 0, parent.Length - 1)];
        if (target == null) return;
        t += Time.Delta / MathF.Max(1e-4f, time2reach);
        // Summed frame by frame, t can fall a hair short of 1 at the arrival time.
        var k = t >= 0.99999f ? 1f : Math.Clamp(t, 0f, 1f);
        Transform.Position = Slerp(Transform.Position, target.Position, k);
        Transform.Rotation = k >= 1f ? target.Rotation : Quaternion.Slerp(Transform.Rotation, target.Rotation, k);
    }

    /// <summary>The spherical interpolation of two positions: direction and length apart.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float k)
    {
        if (k >= 1f) return b;
        if (k <= 0f) return a;
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, k);
        var da = a / la;
        var db = b / lb;
        var dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(da, db, k));
        else
        {
            var s = MathF.Sin(angle);
            if (s < 1e-4f)
            {
                // Opposite directions: turn through any axis square to them.
                var axis = Vector3.Cross(da, MathF.Abs(da.Y) < 0.9f ? MathUtil.Up : Vector3.UnitX);
                dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * k));
            }
            else dir = da * (MathF.Sin((1 - k) * angle) / s) + db * (MathF.Sin(k * angle) / s);
        }
        return dir * MathUtil.Lerp(la, lb, k);
    }
}

/// <summary>
/// Circles its camera about the car under the pointer: one moving touch (or the mouse held and
/// moving, pressed outside any interface element) spins it with the drag and narrows the view
/// toward 50°; left alone it circles slowly and widens to 60°. The mouse wheel over the scene
/// pulls the camera in or out between <see cref="MinDistance"/> and <see cref="MaxDistance"/>.
/// </summary>
public sealed class CamRotate : Component
{
    public float cameraRotateSpeed = 5f;
    public Transform? vehicleRoot;
    public float x;

    /// <summary>Metres the camera may come to the car and go from it with the wheel, and per notch.</summary>
    public float MinDistance = 5f;
    public float MaxDistance = 13f;
    public float ZoomStep = 0.8f;

    [NotCopied] private Camera? own;

    protected override void EveryFrame()
    {
        var dt = Time.Delta;
        // The customisation camera is the main one while it orbits; asking for it by search would allocate.
        var cam = own ??= GetComponent<Camera>() ?? Camera.Main;
        var touches = Input.Touches;
        // A press that went down on the interface is a button's, not the orbit's: the car goes on circling.
        var oneTouch = touches.Count == 1 && !UIPointer.PressBeganOnElement;
        // The frame a touch goes down it has not moved yet: like any still touch it holds the
        // spin and the view where they are.
        if (oneTouch && !touches[0].Began && touches[0].Delta != Vector2.Zero)
        {
            x = MathUtil.Lerp(x, Math.Clamp(touches[0].Delta.X, -2f, 2f) * cameraRotateSpeed, dt * 3f);
            if (cam != null)
            {
                cam.FieldOfView = Math.Clamp(cam.FieldOfView, 50f, 60f);
                cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, 50f, dt);
            }
        }
        else if (!oneTouch)
        {
            x = MathUtil.Lerp(x, cameraRotateSpeed * 0.02f, dt * 3f);
            if (cam != null) cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, 60f, dt);
        }

        var pivot = vehicleRoot?.Position ?? Vector3.Zero;
        RotateAround(pivot, x);
        Zoom(pivot);
    }

    /// <summary>Turns the camera about the vertical axis through a point, by degrees.</summary>
    public void RotateAround(Vector3 pivot, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(MathUtil.Up, degrees * MathUtil.Deg2Rad);
        Transform.Position = pivot + Vector3.Transform(Transform.Position - pivot, q);
        Transform.Rotation = Quaternion.Normalize(q * Transform.Rotation);
    }

    /// <summary>Share of the way to the wanted distance covered per second.</summary>
    public float ZoomEase = 6f;

    [NotCopied] private float wantedDistance = -1f;

    /// <summary>The distance the zoom is easing toward (within the limits).</summary>
    public float WantedDistance => wantedDistance;

    private void Zoom(Vector3 pivot)
    {
        var offset = Transform.Position - pivot;
        var d = offset.Length();
        if (d < 1e-3f) return;
        if (wantedDistance < 0f) wantedDistance = d;
        var wheel = Input.ScrollDelta;
        if (wheel != 0f && !UIPointer.IsOverElement) wantedDistance -= wheel * ZoomStep;
        // Coming from a close view point the camera eases back out to the nearest allowed distance.
        wantedDistance = Math.Clamp(wantedDistance, MinDistance, MaxDistance);
        var next = MathUtil.Lerp(d, wantedDistance, Time.UnscaledDelta * ZoomEase);
        if (MathF.Abs(next - d) > 1e-5f) Transform.Position = pivot + offset / d * next;
    }

    protected override void WhenEnabled() => wantedDistance = -1f;
}

/// <summary>
/// A smooth third-person camera: after every frame it eases its heading and height toward the
/// target's, stands <see cref="distance"/> behind it and looks at it.
/// </summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    protected override void AfterEveryFrame()
    {
        if (target == null || !target.SceneObject.IsAlive) return;
        var dt = Time.Delta;
        var wantedHeading = MathUtil.ToEulerDegrees(target.Rotation).Y;
        var wantedHeight = target.Position.Y + height;
        var heading = MathUtil.ToEulerDegrees(Transform.Rotation).Y;
        heading = LerpAngle(heading, wantedHeading, rotationDamping * dt);
        var y = MathUtil.Lerp(Transform.Position.Y, wantedHeight, heightDamping * dt);
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, heading, 0f));
        var p = target.Position - forward * distance;
        Transform.Position = new Vector3(p.X, y, p.Z);
        var look = target.Position - Transform.Position;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(look, MathUtil.Up);
    }

    /// <summary>Interpolates between two angles in degrees the short way round.</summary>
    public static float LerpAngle(float a, float b, float k) => a + MathUtil.DeltaAngle(a, b) * Math.Clamp(k, 0f, 1f);
}
