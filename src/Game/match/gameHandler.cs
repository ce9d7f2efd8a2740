using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Runs one match of the arena: reads the chosen mode, shows the objective, starts the match
/// when the objective panel is closed, counts the time limit down, refreshes the HUD, halts the
/// match while a wrecked player car waits for its respawn, and ends with the result screen that
/// pays the earnings. Its public operations are what the arena's buttons call.
/// </summary>
public sealed class gameHandler : Component
{
    public const string DeathMatchScene = "DeathMatch";
    public const string MainMenuScene = "MainMenu";

    public const string RankObjective = "Get the first Rank To Complete This Mode ! Save yourself From Being Wricked !";
    public const string FlagObjective = "Capture The Flag , The One Who Holds The Flag Highest Time Will Win ";
    public const string ModeCompleted = "Mode Completed";
    public const string ModeFailed = "Mode Failed";
    public const string CompletedStatus = "Congratulation ! You Survived Death Match ";
    public const string FailedStatus = " Try Again , Get 1st Position To Complete This Level ! ";
    public const string NoInternet = "No Internet Connection";

    /// <summary>Seconds between a wreck of the player's car and its replacement.</summary>
    public const float RespawnDelay = 5f;

    public static readonly Color CompletedColor = Palette.Health;
    public static readonly Color FailedColor = Palette.Danger;

    private static readonly RunLocal<gameHandler?> _instanceRun = new();
    private static ref gameHandler? _instance => ref _instanceRun.Value;

    static gameHandler() => ClassWideState.Register(() => _instance = null);

    public int Minutes;
    public int Seconds;
    public Label? TimeText;
    public Label? LevelInfo1Text;
    public float Totalime;
    public SceneObject[] GamePLayControles = Array.Empty<SceneObject>();
    public SceneObject? LevelFail;
    public SceneObject? LevelComplete;
    public SceneObject? LoadingScreen;
    public SceneObject? PausePanel;
    public SpawnCar? SC;
    public int GameWinCoins = 200;
    public float GameCompleteDelay;
    public float GameFailDelay;
    public bool isComleted;
    public SceneObject? ObjectivePannel;
    public Label? position1;
    public Label? position2;
    public Label? position3;
    public SceneObject? Flag;
    public bool Mode1;
    public bool Mode2;
    public SceneObject? WatchVideoTimePanel;
    public Image? watchTimeBar;
    public float WatchVideoPanelDelayTime = 2f;
    public float WatchVideoGetTime = 120f;
    public float PanelDelayTime;
    /// <summary>The first player's score on the HUD.</summary>
    public Label? PlayerScore
    {
        get => player.ScoreLabel;
        set => player.ScoreLabel = value;
    }

    /// <summary>The first player's count of opponents destroyed on the HUD.</summary>
    public Label? CarsDestroyed
    {
        get => player.DestroyedLabel;
        set => player.DestroyedLabel = value;
    }

    /// <summary>The first player's nitro button is held.</summary>
    public bool Nos
    {
        get => player.Nos;
        set => player.Nos = value;
    }
    public Label? objectiveText;
    public Label? LevelCompleteStatusText;
    public Label? LabelText;
    public Label? PlayerWreak1;
    public Label? Earnig;
    public Label? NetEarnig;
    public Label? shopText;
    public SceneObject? HomeBtn;
    public SceneObject? RestartBtn;

    /// <summary>The maker's store page, opened by <see cref="moreGame"/>.</summary>
    public string MoreGamesUrl = "https://play.google.com/store/apps/developer?id=Wreckfield";

    /// <summary>Raised once per result screen, after the earnings are paid (the autopilot reports there).</summary>
    public event Action<gameHandler>? ResultShown;

    // The first participant of the match; the fields above that speak of "the player" are its.
    [NotCopied] private readonly Participant player = new();

    /// <summary>The first participant: the player whose car, HUD, score and wrecks the match's rules mean.</summary>
    public Participant Player => player;

    /// <summary>The match this controller runs, from its creation on.</summary>
    public MatchSession? Session { get; private set; }

    /// <summary>The net coins paid by the last result screen.</summary>
    public int LastNetEarnings { get; private set; }

    /// <summary>The wrecks the last result screen deducted for.</summary>
    public int LastWrecks { get; private set; }

    // The HUD rewrites its labels every frame; remembering the shown numbers keeps that free of new strings.
    [NotCopied] private int shownCoins = int.MinValue;
    [NotCopied] private int shownClock = int.MinValue;
    [NotCopied] private int shownDestroyed = int.MinValue;
    [NotCopied] private int shownScore = int.MinValue;

    public static gameHandler? Instance
    {
        get
        {
            if (_instance == null || !_instance.IsAlive || !_instance.SceneObject.IsAlive)
                _instance = World.FindFirst<gameHandler>();
            return _instance;
        }
    }

    // ----- lifecycle -----

    protected override void WhenCreated()
    {
        _instance ??= this;
        Prefs.SetInt(PrefKeys.FirstTime, 1);
        GameManager.Instance.GameCompletedd = false;
        // The setup the scene was loaded with (the garage's choice when it came without one).
        Session = MatchSession.Begin(MatchSetup.For(SceneObject.Scene), player);
        var m = Session.Setup.Mode;
        Mode1 = m == 0;
        Mode2 = m != 0;
        Flag?.SetActive(m != 0);
    }

    protected override void BeforeFirstFrame()
    {
        if (Mode1)
        {
            Prefs.SetInt(PrefKeys.Mode, 0);
            SetText(objectiveText, RankObjective);
            Totalime = 180f;
        }
        if (Mode2)
        {
            Prefs.SetInt(PrefKeys.Mode, 1);
            SetText(objectiveText, FlagObjective);
            Totalime = 300f;
        }

        AudioListener.Volume = 1f;
        GamePLayControlesOn();
        PanelDelayTime = WatchVideoPanelDelayTime;
        Time.Scale = 1f;

        var gm = GameManager.Instance;
        ApplyKillTarget(gm);

        SetText(LevelInfo1Text, "");
        // The briefing already shows the full time the match will start from.
        SetText(TimeText, FormatClock(Totalime));
        gm.IsPlayerDie = false;
        gm.EnemyDied = 0;
        gm.GameStoped = false;
        gm.PLAYERscore = 0f;
        ObjectivePannel?.SetActive(true);
    }

    protected override void EveryFrame()
    {
        Session?.Advance(Time.Delta);
        var gm = GameManager.Instance;

        var coins = Prefs.GetInt(PrefKeys.Currency, 0);
        if (coins != shownCoins || shopText is { Text.Length: 0 })
        {
            shownCoins = coins;
            SetText(shopText, coins.ToString(CultureInfo.InvariantCulture));
        }

        if (gm.isGameStarted && !gm.GameStoped)
        {
            if (Totalime > 0f)
            {
                Totalime -= Time.Delta;
                ShowClock(Totalime);
            }
            else if (!isComleted)
            {
                gm.isGameStarted = false;
                gm.GameStoped = true;
                Call(nameof(ShowLevelComplete), GameFailDelay);
                isComleted = true;
            }
        }

        // Points still land while the player waits to respawn and between the clock running
        // out and the card (a ram, the flag's holding time): the HUD follows them until the card
        // shows, which then settles the number for good.
        if (!gm.GameCompletedd) ShowTally(gm);

        if (gm.isGameStarted && !gm.GameStoped)
        {
            // The kill target: nothing gives the modes a mode number, so it stays 0 and never ends a match.
            if (gm.TotalEnemyToKill != 0 && gm.EnemyDied >= gm.TotalEnemyToKill && !isComleted)
            {
                GamePLayControlesOff();
                gm.GameStoped = true;
                Call(nameof(ShowLevelComplete), GameCompleteDelay);
                gm.isGameStarted = false;
                isComleted = true;
            }
        }

        if (gm.IsPlayerDie)
        {
            GamePLayControlesOff();
            gm.GameStoped = true;
            // Scheduled again every frame of the wait; the respawn cancels the rest when the first one runs.
            Call(nameof(SpawnPlayerCarAfetrWreak), RespawnDelay);
        }
    }

    private void ShowTally(GameManager gm)
    {
        if (gm.EnemyDied != shownDestroyed)
        {
            shownDestroyed = gm.EnemyDied;
            SetText(CarsDestroyed, gm.EnemyDied.ToString(CultureInfo.InvariantCulture));
        }
        var score = (int)gm.PLAYERscore;
        if (score != shownScore)
        {
            shownScore = score;
            SetText(PlayerScore, score.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Derives the kill target and time limit from the mode number (1 and 2 only).</summary>
    private void ApplyKillTarget(GameManager gm)
    {
        switch (gm.CurrentModeNumber)
        {
            case 1:
                gm.TotalEnemyToKill = 1;
                Totalime = 200f;
                break;
            case 2:
                gm.TotalEnemyToKill = 2;
                Totalime = 300f;
                break;
        }
    }

    // ----- the clock -----

    /// <summary>
    /// The remaining time as zero-padded minutes and seconds of a time span rounded to the
    /// millisecond: 180 s shows 03:00, 179.5 s 02:59, 0.4 s 00:00.
    /// </summary>
    public static string FormatClock(float seconds)
    {
        var ms = (long)Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero);
        var span = TimeSpan.FromMilliseconds(ms);
        return span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    private void ShowClock(float seconds)
    {
        if (TimeText == null) return;
        var ms = (long)Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero);
        var whole = (int)Math.Floor(ms / 1000.0);
        if (whole == shownClock && TimeText.Text.Length > 0) return;
        shownClock = whole;
        TimeText.Text = FormatClock(seconds);
    }

    /// <summary>The plain countdown step (minutes and seconds without padding); the match flow does not use it.</summary>
    public void GameTimer()
    {
        if (Totalime > 0f)
        {
            Totalime -= Time.Delta;
            Minutes = (int)MathF.Floor(Totalime / 60f);
            Seconds = (int)MathF.Floor(Totalime % 60f);
            SetText(TimeText, Minutes.ToString(CultureInfo.InvariantCulture) + ":" + Seconds.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            SetText(TimeText, "00:00");
            if (!isComleted)
            {
                var gm = GameManager.Instance;
                gm.isGameStarted = false;
                gm.GameStoped = true;
                Call(nameof(ShowLevelComplete), GameFailDelay);
                isComleted = true;
            }
        }
    }

    // ----- respawn and result -----

    public void SpawnPlayerCarAfetrWreak()
    {
        var gm = GameManager.Instance;
        gm.GameStoped = false;
        gm.IsPlayerDie = false;
        GamePLayControlesOn();
        SC?.SpawnCar1();
        CancelCalls(nameof(SpawnPlayerCarAfetrWreak));
    }

    /// <summary>The coins a match pays: the score less 50 per wreck, or the whole score when the deduction would reach it.</summary>
    public static int NetEarnings(float score, int wrecks)
    {
        var s = (int)score;
        var deduction = 50 * wrecks;
        return deduction < s ? s - deduction : s;
    }

    /// <summary>
    /// A float in the general form with at most seven significant digits (430.7, 80). The
    /// shortest round-trip form would show flag-time scores as 482.90002.
    /// </summary>
    public static string FormatScore(float score) => score.ToString("G7", CultureInfo.InvariantCulture);

    public void ShowLevelComplete()
    {
        var gm = GameManager.Instance;
        LevelComplete?.SetActive(true);
        if (LevelFail is { ActiveSelf: true }) LevelFail.SetActive(false);
        gm.GameCompletedd = true;
        // The HUD dimmed behind the card shows the very score the card pays out.
        ShowTally(gm);
        SetText(PlayerWreak1, gm.PlayerWreak.ToString(CultureInfo.InvariantCulture));

        Log.Info("PlayerScore" + FormatScore(gm.PLAYERscore));
        Log.Info("PlayerWreks" + gm.PlayerWreak.ToString(CultureInfo.InvariantCulture));
        SetText(Earnig, FormatScore(gm.PLAYERscore));
        var net = NetEarnings(gm.PLAYERscore, gm.PlayerWreak);
        SetText(NetEarnig, net.ToString(CultureInfo.InvariantCulture));
        gm.SetCoins(net);
        LastNetEarnings = net;
        LastWrecks = gm.PlayerWreak;

        var result = MatchResults.Of(this, net);
        if (Session != null) Session.Result = result;
        SetText(position1, result.Podium(0));
        SetText(position2, result.Podium(1));
        SetText(position3, result.Podium(2));

        if (result.Won)
        {
            SetText(LabelText, ModeCompleted);
            if (LabelText != null) LabelText.Color = CompletedColor;
            SetText(LevelCompleteStatusText, CompletedStatus);
            EnablePulse(HomeBtn);
        }
        else
        {
            SetText(LabelText, ModeFailed);
            if (LabelText != null) LabelText.Color = FailedColor;
            SetText(LevelCompleteStatusText, FailedStatus);
            EnablePulse(RestartBtn);
        }

        gm.PlayerWreak = 0;
        CancelCalls(nameof(ShowLevelComplete));
        ResultShown?.Invoke(this);
    }

    private static void EnablePulse(SceneObject? button)
    {
        var pulse = button?.GetComponent<BubbleFast>();
        if (pulse != null) pulse.Enabled = true;
    }

    // ----- operations the arena's buttons call -----

    public void CloseObjectivePannel()
    {
        ObjectivePannel?.SetActive(false);
        GameManager.Instance.isGameStarted = true;
        SC?.SpawnCar1();
        GamePLayControlesOn();
    }

    public void Pause()
    {
        AdsLoader.instance?.PauseMenuAds();
        PausePanel?.SetActive(true);
        AudioListener.Volume = 0f;
        Time.Scale = 0f;
    }

    public void Resume()
    {
        PausePanel?.SetActive(false);
        Time.Scale = 1f;
        AudioListener.Volume = 1f;
    }

    public void Replay()
    {
        AdsLoader.instance?.ShowPrimary_Rewarded();
        GameManager.Instance.isGameStarted = false;
        LoadingScreen?.SetActive(true);
        LoadScene(Scenes.ActiveSceneName, Session?.NextSetup());
    }

    public void Next()
    {
        AdsLoader.instance?.ShowPrimary_Onnly();
        // Leaving the match ends it, as replay and home do: the reloaded match must not run its
        // clock during the briefing, before any car is on the field.
        GameManager.Instance.isGameStarted = false;
        LoadingScreen?.SetActive(true);
        // On to the next arena, which the garage then offers first.
        var next = Session?.NextArenaSetup();
        if (next != null) Prefs.SetString(PrefKeys.Arena, next.Arena);
        LoadScene(Scenes.ActiveSceneName, next);
    }

    public void Home()
    {
        AdsLoader.instance?.ShowPrimary_Onnly();
        GameManager.Instance.isGameStarted = false;
        LoadingScreen?.SetActive(true);
        // The garage is handed the finished match, result and all.
        LoadScene(MainMenuScene, Session);
    }

    private static void LoadScene(string name, object? payload)
    {
        var loader = LoadingManager.instance;
        if (loader is { IsAlive: true }) loader.LoadLevel(name, payload);
        else
        {
            Log.Warning($"No loading screen in this scene; loading \"{name}\" directly.");
            Scenes.Load(name, payload);
        }
    }

    public void watchVideoSkipLevel() => Replay();

    public void NosDown() => Nos = true;

    public void NosUp()
    {
        Nos = false;
        VehicleNitro.oNLYoNCE = true;
    }

    public void WatchVideo() => AdsButtons.WatchVideo();

    public void WatchVideoToDoubleCoins() => GameManager.Instance.SetCoins(GameWinCoins);

    public void moreGame() => Platform.OpenUrl(MoreGamesUrl);

    public void watchVideoGetTime()
    {
        GamePLayControlesOn();
        LevelFail?.SetActive(false);
        HideWatchVideoTimePanel();
        Totalime = WatchVideoGetTime;
        PanelDelayTime = WatchVideoPanelDelayTime;
        Time.Scale = 1f;
        isComleted = false;
    }

    public void HideWatchVideoTimePanel()
    {
        if (WatchVideoTimePanel is { ActiveSelf: true }) WatchVideoTimePanel.SetActive(false);
    }

    public void ButtonShowTime()
    {
        if (PanelDelayTime > 0f)
        {
            PanelDelayTime -= Time.Delta * 2f;
            if (watchTimeBar != null) watchTimeBar.FillAmount = PanelDelayTime / WatchVideoPanelDelayTime;
        }
        else
        {
            HideWatchVideoTimePanel();
            var gm = GameManager.Instance;
            gm.isGameStarted = false;
            gm.GameStoped = true;
            ShowLevelComplete();
        }
        CancelCalls(nameof(ButtonShowTime));
    }

    public void SHowLevelFail()
    {
        HideWatchVideoTimePanel();
        LevelFail?.SetActive(true);
        if (LevelComplete is { ActiveSelf: true }) LevelComplete.SetActive(false);
    }

    public void GamePLayControlesOn() => ShowControls(true);

    public void GamePLayControlesOff() => ShowControls(false);

    private void ShowControls(bool shown)
    {
        foreach (var c in GamePLayControles)
            if (c != null && c.IsAlive && c.ActiveSelf != shown) c.SetActive(shown);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
