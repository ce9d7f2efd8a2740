namespace Wreckfield.Engine;

/// <summary>What a player can ask for, whatever device asks it.</summary>
public enum InputAction
{
    // Driving.
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Nitro,
    Fire,
    LookBack,
    Pause,

    // Menus.
    Confirm,
    Back,
    Tab,
    /// <summary>The pause panel's instant restart.</summary>
    Restart,
    NavigateUp,
    NavigateDown,
    NavigateLeft,
    NavigateRight,
    NextItem,
    PreviousItem,

    // Helpers of the menu actions, kept in the table so every key is in one place but not offered for rebinding.
    /// <summary>Held with <see cref="Tab"/>, steps the focus backwards.</summary>
    TabBackwards,
    /// <summary>A second key that presses the focused button where it does not also drive (the garage).</summary>
    ConfirmAlternate,

    // Watching a replay: a group of their own, so they may share keys with driving and the menus.
    ReplayPlayPause,
    ReplayStep,
    ReplaySeekBack,
    ReplaySeekForward,
    ReplaySlower,
    ReplayFaster,
    ReplayCamera,
    ReplayPreviousCar,
    ReplayNextCar,
    ReplayHud,
    ReplayOrbitLeft,
    ReplayOrbitRight,
    ReplayOrbitUp,
    ReplayOrbitDown,
    ReplayZoomIn,
    ReplayZoomOut,
    ReplayLeave,
}

/// <summary>
/// One player slot's actions for one frame: the driving values and the menu presses. Filled once
/// per frame from the devices through <see cref="InputBindings"/> (or fed from a recording), read
/// by the slot's car and by the menus.
/// </summary>
public struct InputFrame
{
    /// <summary>0..1.</summary>
    public float Throttle;
    /// <summary>0..1; at a standstill it reverses.</summary>
    public float Brake;
    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steer;
    /// <summary>0..1.</summary>
    public float Handbrake;
    public bool Nitro;
    public bool Fire;
    public bool LookBack;

    /// <summary>Pressed this frame.</summary>
    public bool Pause;
    public bool Confirm;
    public bool ConfirmAlternate;
    public bool Back;
    public bool Tab;
    public bool Restart;
    /// <summary>Held while <see cref="Tab"/> is pressed: the focus steps backwards.</summary>
    public bool TabBackwards;
    public bool NextItem;
    public bool PreviousItem;

    /// <summary>Held this frame.</summary>
    public bool NavigateUp;
    public bool NavigateDown;
    public bool NavigateLeft;
    public bool NavigateRight;
}
