/*
 * Runs the garage menu from scene controls: each operation switches panels, reads or writes the
 * preference store, and most end in Changed, which tells listeners that the screens moved.
 * WhenCreated sets quality, music and coins, then fills the showroom through CreateCars, SpawnCar
 * and UpdateUI in that order; BeforeFirstFrame later restores the sound and music toggles.
 * ScreenName says which screen the player is on, and SecondCarPick reads it to decide whether its
 * turn goes on. A match starts in SelectScene or SelectScene2, which store the mode and car before
 * LoadMatch builds the match setup from the store.
 */
using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Template;

namespace Wreckfield.Game;

/// <summary>
/// The garage: switches the menu's screens, keeps every coin label current, holds the sound and
/// music toggles and the graphics-quality stepper, opens the privacy policy, store pages and the
/// quit prompt, lets the player pick a mode and starts the match. It also runs the showroom
/// (the other half of this class). The scene's controls call its operations directly.
/// </summary>
public sealed partial class VX_MainMenuHandler : Component, IShowroom
{
    public const string MatchScene = "DeathMatch";

    /// <summary>
    /// These names are the values ScreenName takes. SecondCarPick compares ScreenName with
    /// CarSelectionName, so a screen that shows the showroom has to set exactly that name.
    /// </summary>
    public const string MainScreenName = "Main";
    public const string CarSelectionName = "CarSelection";
    public const string ModeSelectionName = "ModeSelection";
    public const string SceneSelectionName = "SceneSelection";
    public const string OptionsName = "Options";

    public const string SoundtrackName = "Main Menu Soundtrack";
    public const string NoInternet = "No Internet Connection";
    /// <summary>
    /// The line break puts the number under the heading: a best score of 120 shows as "BEST SCORE"
    /// with 120 on the next line.
    /// </summary>
    public const string BestScorePrefix = "BEST SCORE\n";
    public const string RateUsPrefix = "market://details?id=";

    private static readonly RunLocal<VX_MainMenuHandler?> _instanceRun = new();
    /// <summary>
    /// Returns a reference into the run-local holder, so a plain assignment or ??= on _instance
    /// writes the holder itself.
    /// </summary>
    private static ref VX_MainMenuHandler? _instance => ref _instanceRun.Value;

    static VX_MainMenuHandler() => ClassWideState.Register(() => _instance = null);

    public SceneObject? optionsMenu;
    /// <summary>
    /// EnableMenu hides this panel; the Open and Close navigation methods work on
    /// CarSelectionScreen instead.
    /// </summary>
    public SceneObject? carSelectionMenu;
    public SceneObject? modsSelectionMenu;
    public SceneObject? sceneSelectionMenu;
    public SceneObject? PricacyScreen;
    public SceneObject? MoreGames;
    public SceneObject? loadingScreen;
    public Label? GraphicsSettingText;
    public Label? currency;
    public Label? bestScoreOneWay;
    public Label? bestScoreTwoWay;
    public Label? bestScoreTimeLeft;
    public Label? bestScoreBomb;
    public Button? Sound;
    /// <summary>
    /// Index 0 is the picture for off and index 1 for on; ShowToggle does nothing with fewer than
    /// two entries. MusicSprite follows the same order.
    /// </summary>
    public Sprite?[] SoundSprite = new Sprite?[2];
    public Button? Music;
    public Sprite?[] MusicSprite = new Sprite?[2];
    public List<Label> CashTexts = new();
    public SceneObject? MainMeneScreen;
    public SceneObject? CarSelectionScreen;
    [NotCopied] public AudioSource? mainMenuSoundtrack;
    /// <summary>
    /// Zero means off and any other value on, here and in musicstatus. A press writes only 0 or 1.
    /// </summary>
    public int soundstatus;
    public int musicstatus;
    public string ScreenName = MainScreenName;
    /// <summary>
    /// The screen that was showing when the options opened; CloseOptions goes back to it.
    /// </summary>
    public string tempname = "";
    public SceneObject? PlayBtn;
    public List<SceneObject> mODES = new();
    public SceneObject? SelectmodeTutorial;
    public int currentGraphicsSetting;
    public SceneObject? QuitPopup;

    /// <summary>The maker's store page, opened by <see cref="moreGame"/>.</summary>
    public string MoreGamesUrl = "https://play.google.com/store/apps/developer?id=Wreckfield";

    /// <summary>The privacy policy, opened by <see cref="PrivacyPolicy"/>.</summary>
    public string PrivacyPolicyUrl = "https://wreckfield.example/privacy";

    /// <summary>Raised after every change of screen or panel, with the screen name (the focus follows it).</summary>
    public event Action? ScreensChanged;

    /// <summary>The handler of the loaded garage; looked up again when the one held has gone.</summary>
    public static VX_MainMenuHandler? Instance
    {
        get
        {
            // Both the component and its scene object must be alive, since either can go while the
            // static still holds a reference. The search includes inactive objects, so a hidden
            // garage is found too; with no garage at all the result is null.
            if (_instance == null || !_instance.IsAlive || !_instance.SceneObject.IsAlive)
                _instance = World.FindFirst<VX_MainMenuHandler>(includeInactive: true);
            return _instance;
        }
    }

    // ----- moments -----

    protected override void WhenCreated()
    {
        // Keeps a handler that is already held, even one no longer alive; the Instance getter
        // replaces that one on its next read.
        _instance ??= this;
        Quality.ApplyStored(Prefs.GetInt(PrefKeys.Quality, 1));
        ShowQuality();

        // A missing key reads as 1, so a fresh store counts as the first run. The flag is cleared
        // as soon as the panel is shown, not when the player closes it.
        if (Prefs.GetInt(PrefKeys.FirstRun, 1) == 1)
        {
            PrivacyScreen(true);
            Prefs.SetInt(PrefKeys.FirstRun, 0);
        }

        // Must come before CreateCars, which spawns each car at SpawnPosition. Without a stand the
        // position keeps the value already set on the component.
        if (carSpawnLocation != null) SpawnPosition = carSpawnLocation.Position + SpawnOffset;
        Time.Scale = 1f;

        var settings = VX_Settings.Instance;
        if (settings.mainMenuMusic.Count > 0) StartSoundtrack(settings.mainMenuMusic);
        // Replaces the stored balance each time the garage is created. It comes before SpawnCar,
        // which compares the balance with the car's price, and before UpdateUI, which prints it.
        if (settings.millionCoinsForTesting) Prefs.SetInt(PrefKeys.Currency, VX_Settings.TestingCoins);

        // CreateCars needs the index first, as it puts one outside the roster back to 0: a stored
        // 7 with five cars shows car 0. SpawnCar then needs the lists CreateCars has filled.
        carIndex = Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, 0);
        CreateCars();
        SpawnCar();
        UpdateUI();
    }

    protected override void BeforeFirstFrame()
    {
        AudioListener.Volume = 1f;
        soundstatus = Prefs.GetInt(PrefKeys.Sounds, 1);
        ShowToggle(Sound, SoundSprite, soundstatus != 0);
        // The stored state is applied to the sound manager as well as the picture, as ShowToggle
        // changes only the image.
        SoundManager.instance?.MuteSounds(soundstatus == 0);
        musicstatus = Prefs.GetInt(PrefKeys.Music, 1);
        ShowToggle(Music, MusicSprite, musicstatus != 0);
        SoundManager.instance?.MuteMusic(musicstatus == 0);
    }

    private void StartSoundtrack(List<AudioClip> clips)
    {
        // Its own object under the handler's, so it carries its name.
        var holder = new SceneObject(SoundtrackName);
        holder.Transform.SetParent(Transform, keepWorldPose: false);
        var source = holder.AddComponent<AudioSource>();
        source.MinDistance = 0f;
        source.MaxDistance = 0f;
        source.Volume = 1f;
        // The caller passes only a list with at least one clip, so there is something to pick
        // from.
        source.Clip = clips[GameRandom.Range(0, clips.Count)];
        source.Loop = true;
        source.IgnoreListenerPause = true;
        source.IgnoreListenerVolume = true;
        source.Play();
        mainMenuSoundtrack = source;
    }

    // ----- navigation -----

    public void OpenCarSelection()
    {
        AdsLoader.instance?.ShowPrimary_Onnly();
        MainMeneScreen?.SetActive(false);
        CarSelectionScreen?.SetActive(true);
        SetScreen(CarSelectionName);
    }

    public void CloseCarSelection()
    {
        CarSelectionScreen?.SetActive(false);
        MainMeneScreen?.SetActive(true);
        SetScreen(MainScreenName);
    }

    public void OpenModeSelection()
    {
        AdsLoader.instance?.MainMenu_Ads();
        CarSelectionScreen?.SetActive(false);
        modsSelectionMenu?.SetActive(true);
        BestScores();
        SetScreen(ModeSelectionName);
    }

    /// <summary>
    /// SecondCarPick.Open also calls this to reach the showroom from the mode screen. It must leave
    /// ScreenName at CarSelectionName, or the second player's turn would end on its next frame.
    /// </summary>
    public void CloseModeSelection()
    {
        modsSelectionMenu?.SetActive(false);
        CarSelectionScreen?.SetActive(true);
        SetScreen(CarSelectionName);
    }

    public void OpenSceneSelection()
    {
        modsSelectionMenu?.SetActive(false);
        sceneSelectionMenu?.SetActive(true);
        SetScreen(SceneSelectionName);
    }

    public void CloseSceneSelection()
    {
        AdsLoader.instance?.HideBanner();
        sceneSelectionMenu?.SetActive(false);
        CarSelectionScreen?.SetActive(true);
        SetScreen(CarSelectionName);
    }

    public void OpenOptions()
    {
        optionsMenu?.SetActive(true);
        // Read before SetScreen overwrites it: opened from "CarSelection", tempname holds
        // "CarSelection" while ScreenName becomes "Options".
        tempname = ScreenName;
        SetScreen(OptionsName);
    }

    public void CloseOptions()
    {
        optionsMenu?.SetActive(false);
        SetScreen(tempname);
    }

    public void SceneSelect() => EnableMenu(sceneSelectionMenu);

    /// <summary>Shows one menu panel alone; a panel already shown is hidden instead.</summary>
    public void EnableMenu(SceneObject? activeMenu)
    {
        if (activeMenu == null) return;
        if (activeMenu.ActiveSelf)
        {
            activeMenu.SetActive(false);
            Changed();
            return;
        }
        // Only these five panels make way for the new one. MainMeneScreen and CarSelectionScreen
        // stay as they are, and ScreenName does not change.
        optionsMenu?.SetActive(false);
        carSelectionMenu?.SetActive(false);
        modsSelectionMenu?.SetActive(false);
        sceneSelectionMenu?.SetActive(false);
        loadingScreen?.SetActive(false);
        activeMenu.SetActive(true);
        // Scores are read from the store whenever the mode panel is shown, here and in
        // OpenModeSelection, so the labels follow the last match.
        if (activeMenu == modsSelectionMenu) BestScores();
        Changed();
    }

    public void OpenSettings(bool status) => Show(optionsMenu, status);
    public void PrivacyScreen(bool doShow) => Show(PricacyScreen, doShow);
    public void OpenMoreGames(bool status) => Show(MoreGames, status);
    public void ShowQuitPopup(bool status) => Show(QuitPopup, status);

    public void ClosePopup()
    {
        Popup.instance?.ClosePopup();
        Changed();
    }

    public void QuitGame() => Platform.Quit();

    /// <summary>
    /// Lays a panel over the current screen or removes it, leaving ScreenName alone; listeners are
    /// told even when the panel is not set.
    /// </summary>
    private void Show(SceneObject? panel, bool shown)
    {
        panel?.SetActive(shown);
        Changed();
    }

    private void SetScreen(string name)
    {
        // The name is set before the event, so a listener that reads ScreenName sees the new
        // screen. The callers switch their panels first for the same reason.
        ScreenName = name;
        Changed();
    }

    private void Changed() => ScreensChanged?.Invoke();

    // ----- links -----

    public void moreGame() => Platform.OpenUrl(MoreGamesUrl);

    public void PrivacyPolicy() => Platform.OpenUrl(PrivacyPolicyUrl);

    public void rateUs() => Platform.OpenUrl(RateUsPrefix + Platform.PackageId);

    // ----- audio -----

    public void SetSound()
    {
        // The press flips the state: from 0 it goes on and stores 1, from anything else it goes
        // off and stores 0.
        var on = soundstatus == 0;
        Log.Info(on ? "Sound On" : "Sound Off");
        soundstatus = on ? 1 : 0;
        ShowToggle(Sound, SoundSprite, on);
        SettingsAudio.SwitchSounds(on);
    }

    public void SetMusic()
    {
        var on = musicstatus == 0;
        musicstatus = on ? 1 : 0;
        ShowToggle(Music, MusicSprite, on);
        SettingsAudio.SwitchMusic(on);
    }

    public void PlayClick() => SoundManager.instance?.PlayClickSound();

    /// <summary>The toggle's picture: its child named "Icon" when it has one, else its own image.</summary>
    private static void ShowToggle(Button? toggle, Sprite?[] sprites, bool on)
    {
        if (toggle == null || sprites.Length < 2) return;
        // An "Icon" child without an Image also falls back to the button's own image.
        var icon = toggle.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() ?? toggle.GetComponent<Image>();
        if (icon != null) icon.Sprite = sprites[on ? 1 : 0];
    }

    // ----- graphics quality -----

    /// <summary>The player's pick of a level.</summary>
    public void SetQuality(int level)
    {
        Quality.Choose(level);
        // The label is read back from Quality.Level after the choice, so it shows the level in
        // force, not the one asked for.
        ShowQuality();
    }

    // The stepper starts from the level in force, which a pinned level may have put there.
    private void ShowQuality()
    {
        currentGraphicsSetting = Quality.Level;
        if (GraphicsSettingText != null) GraphicsSettingText.Text = Quality.Names[Quality.Level];
    }

    public void GraphicsSettings(bool isForward)
    {
        if (isForward)
        {
            // Keeps the stepper within 0 to 2: forward from 1 gives 2, and forward from 2 stays at
            // 2. At either end the same level is simply chosen again.
            if (currentGraphicsSetting <= 1) currentGraphicsSetting++;
        }
        else if (currentGraphicsSetting > 0) currentGraphicsSetting--;
        SetQuality(currentGraphicsSetting);
    }

    public void ChangeQuality()
    {
        Quality.ApplyStored(Prefs.GetInt(PrefKeys.Quality, 0));
        ShowQuality();
    }

    // ----- coins -----

    public void UpdateUI()
    {
        // The labels do not follow the store by themselves, so code that changes the coins calls
        // this afterwards, as BuyCar and addCurrency do. The invariant culture keeps the digits
        // the same in every locale.
        var text = Prefs.GetInt(PrefKeys.Currency, 0).ToString(CultureInfo.InvariantCulture);
        foreach (var label in CashTexts)
            if (label != null) label.Text = text;
        if (currency != null) currency.Text = text;
    }

    public void addCurrency()
    {
        Prefs.SetInt(PrefKeys.Currency, Coins.Add(Prefs.GetInt(PrefKeys.Currency, 0), 20000));
        // Comes after the write because UpdateUI reads the balance back from the store.
        Instance?.UpdateUI();
    }

    public void playRewardedVideo() => AdsLoader.instance?.FreeCash();

    public void WatchVideo() => AdsButtons.WatchVideo();

    // ----- mode screen and match start -----

    public void BestScores()
    {
        SetBest(bestScoreOneWay, PrefKeys.BestScoreOneWay);
        SetBest(bestScoreTwoWay, PrefKeys.BestScoreTwoWay);
        SetBest(bestScoreTimeLeft, PrefKeys.BestScoreTimeAttack);
        SetBest(bestScoreBomb, PrefKeys.BestScoreBomb);
    }

    private static void SetBest(Label? label, string key)
    {
        if (label != null) label.Text = BestScorePrefix + Prefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture);
    }

    public void SelectMode(int _modeIndex)
    {
        SelectmodeTutorial?.SetActive(false);
        // The index is stored unchecked. One outside the mODES list matches no card, so the loop
        // just turns every card's highlight off.
        Prefs.SetInt(PrefKeys.SelectedModeIndex, _modeIndex);
        var play = PlayBtn?.GetComponent<Button>();
        // Picking a mode is what makes the play button usable here.
        if (play != null) play.Interactable = true;
        for (var i = 0; i < mODES.Count; i++)
        {
            var card = mODES[i];
            if (card == null) continue;
            var chosen = i == _modeIndex;
            var pulse = card.GetComponent<BubbleFast1>();
            if (pulse != null) pulse.Enabled = chosen;
            // The highlight is the card's fourth child, index 3, so a card with three children or
            // fewer has none to switch.
            if (card.Transform.ChildCount > 3) card.Transform.GetChild(3).SceneObject.SetActive(chosen);
        }
        Changed();
    }

    /// <summary>The rank arena: mode 0.</summary>
    public void SelectScene(int levelIndex)
    {
        // The mode and then the car, through SelectCar, must be in the store before LoadMatch,
        // which takes the match from there. carIndex is the first player's car here, since
        // SecondCarPick puts it back when its turn closes.
        Prefs.SetInt(PrefKeys.Mode, 0);
        SelectCar();
        EnableMenu(loadingScreen);
        LoadMatch();
    }

    /// <summary>The flag arena: mode 1; the banner goes before the load starts.</summary>
    public void SelectScene2(int levelIndex)
    {
        Prefs.SetInt(PrefKeys.Mode, 1);
        AdsLoader.instance?.HideBanner();
        SelectCar();
        EnableMenu(loadingScreen);
        LoadMatch();
    }

    private static void LoadMatch()
    {
        var loader = LoadingManager.instance;
        // The match is decided here, as the store now holds it, and travels with the load.
        if (loader is { IsAlive: true }) loader.LoadLevel(MatchScene, MatchSetup.FromStore());
        else Log.Error("VX_MainMenuHandler: no loading manager in the scene; the arena cannot be loaded.");
    }
}
