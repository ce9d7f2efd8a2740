using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>How a phone steers the car: tilting it, a wheel on the screen, or left and right buttons.</summary>
public enum MobileControllerType { Gyroscope, SteeringWheel, TouchScreen }

/// <summary>
/// Settings of the vehicle package, one asset per run, registered under <see cref="AssetPath"/>.
/// The settings screens write the controller type and the gyro sensitivity; the touch controls
/// and the player input read them.
/// </summary>
public sealed class VehicleSettings
{
    public const string AssetPath = "Vehicles/VehicleSettings";

    public MobileControllerType MobileController { get; set; } = MobileControllerType.SteeringWheel;

    /// <summary>Steering per unit of tilt; the settings bar sets about 1 to 5.</summary>
    public float GyroSensitivity { get; set; } = 2.5f;

    /// <summary>
    /// How strongly the on-screen wheel and steer buttons steer: their turn is multiplied by it
    /// (and held within full lock). 1 leaves them as they are; the settings' steering bar sets it.
    /// </summary>
    public float TouchSteering { get; set; } = 1f;

    /// <summary>Where every car's engine, skid and impact sounds go; the game points it at its effects group.</summary>
    public AudioMixerGroup? SoundOutput { get; set; }

    /// <summary>Seconds the on-screen steering wheel takes to spring back to centre.</summary>
    public float SteeringWheelReturnTime { get; set; } = 0.25f;

    /// <summary>The registered asset; registered with defaults on first use.</summary>
    public static VehicleSettings Instance
    {
        get
        {
            if (Assets.Contains(AssetPath) && Assets.Load<VehicleSettings>(AssetPath) is { } s) return s;
            return Register(new VehicleSettings());
        }
    }

    public static VehicleSettings Register(VehicleSettings settings)
    {
        Assets.Register(AssetPath, settings);
        return settings;
    }
}
