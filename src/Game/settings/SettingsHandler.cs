using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The compact settings screen: sound and music toggles, the tilt-sensitivity bar with its two
/// hold-to-repeat arrows, and a graphics-quality stepper labelled with the engine's own name of
/// the level. The toggles and the bar write their keys at once; the stepper's level lasts for the
/// run (the full panel's save button is what keeps a level for the next start).
/// </summary>
public sealed class SettingsHandler : Component
{
    public const float SensitivityStep = 0.003f;
    public const float LowestFill = 0.2f;
    public const float LowerArrowOffAt = 0.3f;
    public const float LowerArrowOnAbove = 0.4f;

    /// <summary>Gyro sensitivity per unit of the bar's fill.</summary>
    public const float SensitivityScale = 5f;

    public int soundstatus;
    public int musicstatus;
    public Button? Sound;
    public Sprite?[] SoundSprite = new Sprite?[2];
    public Button? Music;
    public Sprite?[] MusicSprite = new Sprite?[2];
    public Image? SteeringFill;
    public SceneObject? SteerLeft;
    public SceneObject? SteerRight;
    public float steerValue;
    public bool isLeft;
    public bool isRight;
    public Label? GraphicsSettingText;
    public int currentGraphicsSetting;

    protected override void BeforeFirstFrame()
    {
        soundstatus = Prefs.GetInt(PrefKeys.Sounds, 1);
        ShowToggle(Sound, SoundSprite, soundstatus != 0);
        SoundManager.instance?.MuteSounds(soundstatus == 0);

        musicstatus = Prefs.GetInt(PrefKeys.Music, 1);
        ShowToggle(Music, MusicSprite, musicstatus != 0);
        SoundManager.instance?.MuteMusic(musicstatus == 0);

        steerValue = Prefs.GetFloat(PrefKeys.SteerSens, 0f);
        // A sensitivity the player set before shows on the bar and drives the tilt again; with
        // none stored the bar keeps the scene's fill and the vehicle settings their own.
        if (Prefs.HasKey(PrefKeys.SteerSens) && SteeringFill != null && steerValue > 0f)
        {
            SteeringFill.FillAmount = Math.Clamp(steerValue / SensitivityScale, LowestFill, 1f);
            VehicleSettings.Instance.GyroSensitivity = steerValue;
        }

        var fill = SteeringFill?.FillAmount ?? 0f;
        if (fill < 1f) SetInteractable(SteerRight, true);
        if (fill > LowerArrowOnAbove) SetInteractable(SteerLeft, true);

        // The stepper's index starts at the lowest level; its label tells the level in force.
        if (GraphicsSettingText != null) GraphicsSettingText.Text = Quality.LevelName;
    }

    protected override void EveryFrame()
    {
        if (isLeft) SteerSensitivityLeftButton();
        if (isRight) SteerSensitivityRightButton();
    }

    // ----- sensitivity -----

    public void SteerLeftDown() => isLeft = true;
    public void SteerLeftUp() => isLeft = false;
    public void SteerRightDown() => isRight = true;
    public void SteerRightUp() => isRight = false;

    /// <summary>One step down the bar, while it is above its lowest fill.</summary>
    public void SteerSensitivityLeftButton()
    {
        if (SteeringFill != null && SteeringFill.FillAmount > LowestFill)
        {
            SteeringFill.FillAmount -= SensitivityStep;
            steerValue = SteeringFill.FillAmount;
            if (SteeringFill.FillAmount <= LowerArrowOffAt) SetInteractable(SteerLeft, false);
            SetInteractable(SteerRight, true);
            StoreSensitivity();
        }
        LogSensitivity();
    }

    /// <summary>One step up the bar, while it is not full.</summary>
    public void SteerSensitivityRightButton()
    {
        if (SteeringFill != null && SteeringFill.FillAmount < 1f)
        {
            SteeringFill.FillAmount += SensitivityStep;
            steerValue = SteeringFill.FillAmount;
            if (SteeringFill.FillAmount == 1f) SetInteractable(SteerRight, false);
            SetInteractable(SteerLeft, true);
            StoreSensitivity();
        }
        LogSensitivity();
    }

    private void StoreSensitivity()
    {
        var gyro = steerValue * SensitivityScale;
        VehicleSettings.Instance.GyroSensitivity = gyro;
        Prefs.SetFloat(PrefKeys.SteerSens, gyro);
    }

    private static void LogSensitivity() =>
        Log.Info("steer sense" + Prefs.GetFloat(PrefKeys.SteerSens, 0f).ToString(CultureInfo.InvariantCulture));

    // ----- toggles -----

    public void SetSound()
    {
        var on = soundstatus == 0;
        Log.Info(on ? "Sound On" : "Sound Off");
        soundstatus = on ? 1 : 0;
        ShowToggle(Sound, SoundSprite, on);
        SettingsAudio.SwitchSounds(on);
        AudioListener.Volume = on ? 1f : 0f;
    }

    public void SetMusic()
    {
        var on = musicstatus == 0;
        musicstatus = on ? 1 : 0;
        ShowToggle(Music, MusicSprite, on);
        SettingsAudio.SwitchMusic(on);
    }

    // ----- quality -----

    /// <summary>One level up (forward) or down; the level is applied even when the index stays.</summary>
    public void GraphicsSettings(bool isForward)
    {
        if (isForward)
        {
            if (currentGraphicsSetting <= 1) currentGraphicsSetting++;
        }
        else if (currentGraphicsSetting > 0) currentGraphicsSetting--;
        SetQuality(currentGraphicsSetting);
    }

    /// <summary>The player's pick of a level.</summary>
    public void SetQuality(int level)
    {
        Quality.Choose(level);
        if (GraphicsSettingText != null) GraphicsSettingText.Text = Quality.LevelName;
    }

    // ----- helpers -----

    private static void ShowToggle(Button? button, Sprite?[] sprites, bool on)
    {
        var img = button?.GetComponent<Image>();
        var index = on ? 1 : 0;
        if (img != null && sprites.Length > index) img.Sprite = sprites[index];
    }

    private static void SetInteractable(SceneObject? arrow, bool interactable)
    {
        var b = arrow?.GetComponent<Button>();
        if (b != null) b.Interactable = interactable;
    }
}
