using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The player's nitro in the arena: while the HUD's nitro button is held the car gets a push
/// along its nose (up to a speed), its exhaust flames and the camera widens; on release the
/// flame goes out and the view narrows one step. Also reacts to the arena's nitro zones.
/// </summary>
public sealed class VehicleNitro : Component
{
    public float value = 10f;
    public float maxVelocity = 50f;
    public float CameraFovSpeed = 10f;
    [NotCopied] public Rigidbody? m_rigidbody;
    public SceneObject? AfterBurner;
    [NotCopied] public Camera? mainCam;
    public float minFOV = 60f;
    public float MaxFOV = 75f;

    /// <summary>
    /// Set when the first player's nitro button is let go; the next step that sees the button up
    /// winds down once. A second player's release is its own (<see cref="Participant.NosReleased"/>).
    /// </summary>
    private static readonly RunLocal<bool> oNLYoNCERun = new();
    public static ref bool oNLYoNCE => ref oNLYoNCERun.Value;

    static VehicleNitro() => ClassWideState.Register(() => oNLYoNCE = false);

    protected override void WhenEnabled()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        mainCam = World.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
        if (Scenes.ActiveSceneName == gameHandler.DeathMatchScene)
        {
            // A car's nitro button is its own slot's: a second player's car neither fires nor clears the first's.
            if (Rider() is { } rider) rider.Nos = false;
        }
    }

    // The participant whose car this is (the first player's for a car without a slot).
    private Participant? Rider()
    {
        var handler = gameHandler.Instance;
        if (handler == null) return null;
        var slot = GetComponent<PlayerHealth>()?.Slot ?? 0;
        return slot == 0 ? handler.Player : handler.Session?.BySlot(slot);
    }

    protected override void EveryPhysicsStep()
    {
        if (Scenes.ActiveSceneName != gameHandler.DeathMatchScene) return;
        var rider = Rider();
        var step = Time.Delta;

        // A second player's boost widens that player's own camera, and its release is its own.
        var second = rider is { Slot: not 0 };
        var cam = second ? rider!.Camera : mainCam;

        if (rider is { Nos: true })
        {
            if (AfterBurner != null && !AfterBurner.ActiveSelf) AfterBurner.SetActive(true);
            if (m_rigidbody != null && m_rigidbody.Velocity.Length() < maxVelocity)
                m_rigidbody.AddForce(Transform.Forward * value, ForceKind.Acceleration);
            if (cam != null && cam.FieldOfView < MaxFOV) cam.FieldOfView += CameraFovSpeed * step;
        }
        else if (second ? rider!.NosReleased : oNLYoNCE)
        {
            if (second) rider!.NosReleased = false;
            else oNLYoNCE = false;
            AfterBurner?.SetActive(false);
            if (cam != null)
            {
                if (cam.FieldOfView > minFOV) cam.FieldOfView -= CameraFovSpeed * step;
                else if (cam.FieldOfView < minFOV) cam.FieldOfView = minFOV;
            }
        }
    }

    protected override void WhenTriggerEntered(Collider other)
    {
        var zone = other.SceneObject;
        if (zone.CompareTag(Tags.Nitro)) zone.SetActive(false);
        if (zone.CompareTag(Tags.NosEnter) && m_rigidbody != null) m_rigidbody.FreezeYawRotation = true;
        if (zone.CompareTag(Tags.NosExit)) m_rigidbody?.RemoveAllFreezes();
    }
}
