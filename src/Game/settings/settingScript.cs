using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The full settings panel: sound and music volume sliders (decibels into the mixer), the quality
/// stepper, the three control modes, the hand layout, the steering bar and the save button.
/// In the gameplay scene (<see cref="isGamePlay"/>) it also switches the on-screen control sets
/// and has the touch controls bind again, and the music sits 20 dB under the garage's.
/// <see cref="defaultSettings"/> loads everything stored into the panel and applies it; the save
/// button stores what the panel shows, so all of it holds at the next start.
/// </summary>
public sealed class settingScript : Component
{
    public const float Step = 0.0417f;
    public const float GameplayMusicOffset = -20f;

    public static readonly string[] QualityNames = { "LOW", "MEDIUM", "HIGH" };

    private static readonly RunLocal<settingScript?> firstRun = new();
    private static ref settingScript? first => ref firstRun.Value;

    static settingScript() => ClassWideState.Register(() => first = null);

    /// <summary>The first panel created (one whose scene has gone counts as none).</summary>
    public static settingScript? instance => first is { IsAlive: true } ? first : null;

    public float soundVolume;
    public float musicVolume;
    public Slider? soundSlider;
    public Slider? musicSlider;
    public Label? qualityText;
    public Image? tiltControl_Hover;
    public Image? steeringControl_Hover;
    public Image? buttonControls_Hover;
    public int qualityCount;
    public int controlsCount = 1;
    public int leftRightControlsCount;
    public bool isGamePlay;
    public SceneObject? rightControls;
    public SceneObject? leftControls;
    public SceneObject[] rightControlsSettingThings = Array.Empty<SceneObject>();
    public SceneObject[] leftControlsSettingThings = Array.Empty<SceneObject>();
    public TouchControls? vhcmobilebtn;
    public Image? steeringBarImage;

    /// <summary>Raised after the save button stored the panel (the screen shows that it did).</summary>
    public event Action? Saved;

    protected override void WhenCreated()
    {
        if (instance == null) first = this;
    }

    protected override void BeforeFirstFrame() => leftRightControlsCount = Prefs.GetInt(PrefKeys.ControlLeftRight, 0);

    // ----- loading -----

    /// <summary>Loads every stored setting into the panel and applies it.</summary>
    public void defaultSettings()
    {
        soundVolume = Prefs.GetFloat(PrefKeys.Sound, 0f);
        musicVolume = Prefs.GetFloat(PrefKeys.Music, 0f);
        soundSlider?.SetValueWithoutNotify(soundVolume);
        musicSlider?.SetValueWithoutNotify(musicVolume);
        var mixer = SoundManager.instance?._AudioMixer ?? GameAudio.Mixer;
        mixer.SetFloat(GameAudio.SoundVolParameter, soundVolume);
        mixer.SetFloat(GameAudio.MusicVolParameter, MusicDb(musicVolume));

        var stored = Prefs.GetInt(PrefKeys.Quality, 1);
        Quality.ApplyStored(stored);
        var q = Quality.Pinned ?? stored;
        Log.Info("tempQuality " + q.ToString(CultureInfo.InvariantCulture));
        if (q is >= 0 and <= 2)
        {
            if (qualityText != null) qualityText.Text = QualityNames[q];
            qualityCount = q;
        }

        var c = Prefs.GetInt(PrefKeys.Controls, 1);
        Log.Info("tempControls " + c.ToString(CultureInfo.InvariantCulture));
        switch (c)
        {
            case 0:
                ShowMode(MobileControllerType.Gyroscope, 0);
                break;
            case 2:
                ShowMode(MobileControllerType.TouchScreen, 2);
                Log.Info("steer");
                break;
            case 1:
                ShowMode(MobileControllerType.SteeringWheel, 1);
                break;
        }

        var h = Prefs.GetInt(PrefKeys.ControlLeftRight, 0);
        if (h is 0 or 1)
        {
            leftRightControlsCount = h;
            ShowHand(h);
            if (isGamePlay) ShowControlSet(h);
        }

        // The bar shows the stored value it steps from.
        if (steeringBarImage != null) steeringBarImage.FillAmount = Prefs.GetFloat(PrefKeys.Steering, 0.5f);
    }

    private float MusicDb(float v) => isGamePlay ? v + GameplayMusicOffset : v;

    // ----- volumes -----

    public void adjustSoundVolume(float newVolumeSound)
    {
        Mixer.SetFloat(GameAudio.SoundVolParameter, newVolumeSound);
        soundVolume = newVolumeSound;
    }

    public void adjustMusicVolume(float newVolumeMusic)
    {
        Mixer.SetFloat(GameAudio.MusicVolParameter, MusicDb(newVolumeMusic));
        musicVolume = newVolumeMusic;
    }

    private static AudioMixer Mixer => SoundManager.instance?._AudioMixer ?? GameAudio.Mixer;

    // ----- quality -----

    /// <summary>"Left" raises the level one step, "Right" lowers it; at the ends nothing changes.</summary>
    public void QualityLeftRightBtn(string Btnname)
    {
        if (Btnname == "Left" && qualityCount <= 1) ApplyQuality(qualityCount + 1);
        else if (Btnname == "Right" && qualityCount >= 1) ApplyQuality(qualityCount - 1);
    }

    public void graphicsSettingLow() => ApplyQuality(0);
    public void graphicsSettingMedium() => ApplyQuality(1);
    public void graphicsSettingHigh() => ApplyQuality(2);

    private void ApplyQuality(int level)
    {
        Quality.Choose(level);
        qualityCount = level;
        if (qualityText != null) qualityText.Text = QualityNames[level];
    }

    // ----- control mode -----

    public void tiltMode() => ChooseMode(MobileControllerType.Gyroscope, 0);
    public void steeringMode() => ChooseMode(MobileControllerType.SteeringWheel, 1);
    public void buttonMode() => ChooseMode(MobileControllerType.TouchScreen, 2);

    private void ChooseMode(MobileControllerType type, int count)
    {
        ShowMode(type, count);
        if (isGamePlay) Rebind();
    }

    private void ShowMode(MobileControllerType type, int count)
    {
        VehicleSettings.Instance.MobileController = type;
        controlsCount = count;
        Show(tiltControl_Hover, count == 0);
        Show(steeringControl_Hover, count == 1);
        Show(buttonControls_Hover, count == 2);
    }

    // ----- hand layout -----

    public void RightHandBtn() => ChooseHand(0);
    public void LefthandBtn() => ChooseHand(1);

    private void ChooseHand(int hand)
    {
        leftRightControlsCount = hand;
        ShowHand(hand);
        if (!isGamePlay) return;
        Prefs.SetInt(PrefKeys.ControlLeftRight, hand);
        ShowControlSet(hand);
    }

    /// <summary>Stores everything the panel shows: the hand layout, and the volumes, quality and control mode.</summary>
    public void saveButtonClicked()
    {
        Prefs.SetInt(PrefKeys.ControlLeftRight, leftRightControlsCount);
        Prefs.SetFloat(PrefKeys.Sound, soundVolume);
        Prefs.SetFloat(PrefKeys.Music, musicVolume);
        // A level pinned for this run is not the player's choice; it stays out of the store.
        if (Quality.Pinned == null) Prefs.SetInt(PrefKeys.Quality, qualityCount);
        Prefs.SetInt(PrefKeys.Controls, controlsCount);
        if (isGamePlay) Rebind();
        Saved?.Invoke();
    }

    private void ShowHand(int hand)
    {
        foreach (var o in rightControlsSettingThings) SetShown(o, hand == 0);
        foreach (var o in leftControlsSettingThings) SetShown(o, hand == 1);
    }

    private void ShowControlSet(int hand)
    {
        SetShown(leftControls, hand == 1);
        SetShown(rightControls, hand == 0);
        Rebind();
    }

    private void Rebind()
    {
        if (vhcmobilebtn != null && vhcmobilebtn.IsAlive) vhcmobilebtn.Rebind();
    }

    // ----- steering bar -----

    public void SteeringLeftRightBtn(string Btnname)
    {
        var s = Prefs.GetFloat(PrefKeys.Steering, 0.5f);
        if (Btnname == "Left" && s > 0f)
        {
            s -= Step;
            if (steeringBarImage != null) steeringBarImage.FillAmount -= Step;
        }
        else if (Btnname == "Right" && s < 1f)
        {
            s += Step;
            if (steeringBarImage != null) steeringBarImage.FillAmount += Step;
        }
        Prefs.SetFloat(PrefKeys.Steering, s);
        VehicleSettings.Instance.TouchSteering = TouchSteeringFor(s);
    }

    /// <summary>How strongly the on-screen wheel and buttons steer for a steering-bar value: half to one and a half, 1 at the default.</summary>
    public static float TouchSteeringFor(float steering) => 0.5f + Math.Clamp(steering, 0f, 1f);

    private static void Show(Image? img, bool shown)
    {
        if (img != null && img.IsAlive) img.SceneObject.SetActive(shown);
    }

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null && o.IsAlive) o.SetActive(shown);
    }
}
