using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>The on-screen driving controls of one hand layout; any part may be missing.</summary>
public sealed class TouchControlSet
{
    public SceneObject? Root;
    public SceneObject? Gas;
    public SceneObject? Brake;
    public SceneObject? Handbrake;
    public SceneObject? Left;
    public SceneObject? Right;
    public SceneObject? SteeringWheel;

    /// <summary>Where the brake button goes while the steer buttons are hidden, for each hand layout.</summary>
    public Transform? BrakeAnchorRight;
    public Transform? BrakeAnchorLeft;
}

/// <summary>
/// The touch driving controls: which buttons are held and where the steering wheel is turned.
/// The UI buttons write the held states (pointer down and up); the player's car reads them
/// through <see cref="VehicleInput"/>. Two sets exist, for the right and the left hand;
/// <see cref="Rebind"/> shows the one the preference "ControlLeftRight" chooses.
/// </summary>
public sealed class TouchControls : Component
{
    public const string HandPreference = "ControlLeftRight";

    static TouchControls() => ClassWideState.Register(() => current = null);

    private static readonly RunLocal<TouchControls?> currentRun = new();
    private static ref TouchControls? current => ref currentRun.Value;

    /// <summary>The enabled touch controls, if any.</summary>
    public static TouchControls? Current => current is { IsActiveAndEnabled: true } ? current : null;

    public TouchControlSet RightHandSet = new();
    public TouchControlSet LeftHandSet = new();

    public bool GasPressed;
    public bool BrakePressed;
    public bool HandbrakePressed;
    public bool LeftPressed;
    public bool RightPressed;
    public bool NitroPressed;

    /// <summary>Turn of the on-screen steering wheel, -1 full left .. 1 full right.</summary>
    public float SteeringWheelInput;

    /// <summary>The wheel is being held; released, it springs back to centre.</summary>
    public bool SteeringWheelHeld;

    /// <summary>0 right-hand, 1 left-hand, as last bound.</summary>
    public int BoundHand { get; private set; }

    public TouchControlSet ActiveSet => BoundHand == 1 ? LeftHandSet : RightHandSet;

    /// <summary>Steering from these controls for the current controller type, -1..1.</summary>
    public float Steering
    {
        get
        {
            var settings = VehicleSettings.Instance;
            var turn = settings.MobileController switch
            {
                MobileControllerType.SteeringWheel => Math.Clamp(SteeringWheelInput, -1f, 1f),
                MobileControllerType.TouchScreen => (RightPressed ? 1f : 0f) - (LeftPressed ? 1f : 0f),
                _ => 0f,
            };
            return Math.Clamp(turn * settings.TouchSteering, -1f, 1f);
        }
    }

    public void GasDown() => GasPressed = true;
    public void GasUp() => GasPressed = false;
    public void BrakeDown() => BrakePressed = true;
    public void BrakeUp() => BrakePressed = false;
    public void HandbrakeDown() => HandbrakePressed = true;
    public void HandbrakeUp() => HandbrakePressed = false;
    public void LeftDown() => LeftPressed = true;
    public void LeftUp() => LeftPressed = false;
    public void RightDown() => RightPressed = true;
    public void RightUp() => RightPressed = false;

    /// <summary>Lets go of everything (the controls were hidden or the car changed).</summary>
    public void ReleaseAll()
    {
        GasPressed = BrakePressed = HandbrakePressed = LeftPressed = RightPressed = NitroPressed = false;
        SteeringWheelHeld = false;
        SteeringWheelInput = 0f;
    }

    /// <summary>
    /// Reads "ControlLeftRight" (0 right hand, 1 left hand), shows that set and hides the other,
    /// and shows the steering parts the controller type uses. While the steer buttons are
    /// hidden the brake button moves to the anchor of the chosen hand.
    /// </summary>
    public void Rebind()
    {
        var hand = Prefs.GetInt(HandPreference, 0);
        BoundHand = hand == 1 ? 1 : 0;
        var active = ActiveSet;
        var other = BoundHand == 1 ? RightHandSet : LeftHandSet;
        SetShown(other.Root, false);
        SetShown(active.Root, true);

        var type = VehicleSettings.Instance.MobileController;
        var buttons = type == MobileControllerType.TouchScreen;
        SetShown(active.Left, buttons);
        SetShown(active.Right, buttons);
        SetShown(active.SteeringWheel, type == MobileControllerType.SteeringWheel);
        SetShown(active.Gas, true);
        SetShown(active.Brake, true);
        SetShown(active.Handbrake, true);
        if (!buttons && active.Brake != null)
        {
            var anchor = BoundHand == 1 ? active.BrakeAnchorLeft : active.BrakeAnchorRight;
            if (anchor != null) active.Brake.Transform.Position = anchor.Position;
        }
        ReleaseAll();
    }

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null && o.IsAlive) o.SetActive(shown);
    }

    protected override void WhenEnabled()
    {
        current = this;
        Rebind();
    }

    protected override void WhenDisabled()
    {
        ReleaseAll();
        if (current == this) current = null;
    }

    protected override void EveryFrame()
    {
        if (SteeringWheelHeld || SteeringWheelInput == 0f) return;
        var back = Time.UnscaledDelta / MathF.Max(0.01f, VehicleSettings.Instance.SteeringWheelReturnTime);
        SteeringWheelInput = MathUtil.MoveTowards(SteeringWheelInput, 0f, back);
    }
}
