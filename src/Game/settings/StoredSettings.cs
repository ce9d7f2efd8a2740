using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Puts the stored settings back in force when a scene starts: the mutes and volumes into the
/// mixer, the control mode, the tilt sensitivity and the steering bar into the vehicle settings,
/// and the hand layout into the touch controls. The quality level is left to the garage, which
/// applies "Quality" when it opens (a level pinned on the command line holds for the whole run).
/// Settings never stored leave things as they are.
/// </summary>
public sealed class StoredSettings : Component
{
    protected override void WhenCreated() => Apply();

    public static void Apply()
    {
        var mixer = SoundManager.instance?._AudioMixer ?? GameAudio.Mixer;
        mixer.SetFloat(GameAudio.SoundsParameter, Prefs.GetInt(PrefKeys.Sounds, 1) == 0 ? SoundManager.MutedDb : 0f);
        mixer.SetFloat(GameAudio.MusicParameter, Prefs.GetInt(PrefKeys.Music, 1) == 0 ? SoundManager.MutedDb : 0f);
        mixer.SetFloat(GameAudio.SoundVolParameter, Prefs.GetFloat(PrefKeys.Sound, 0f));
        mixer.SetFloat(GameAudio.MusicVolParameter, Prefs.GetFloat(PrefKeys.Music, 0f));

        var vehicles = VehicleSettings.Instance;
        if (Prefs.HasKey(PrefKeys.Controls))
        {
            var mode = Prefs.GetInt(PrefKeys.Controls, 1);
            if (mode is >= 0 and <= 2) vehicles.MobileController = ModeOf(mode);
        }
        var sensitivity = Prefs.GetFloat(PrefKeys.SteerSens, 0f);
        if (sensitivity > 0f) vehicles.GyroSensitivity = sensitivity;
        vehicles.TouchSteering = settingScript.TouchSteeringFor(Prefs.GetFloat(PrefKeys.Steering, 0.5f));
        TouchControls.Current?.Rebind();
    }

    public static MobileControllerType ModeOf(int controls) => controls switch
    {
        0 => MobileControllerType.Gyroscope,
        2 => MobileControllerType.TouchScreen,
        _ => MobileControllerType.SteeringWheel,
    };
}
