using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The menu's arena choice: each arena button stores the mode and loads "DeathMatch" behind the
/// loading screen. It also keeps the coin label current and wakes the game up again after a
/// match left while paused.
/// </summary>
public sealed class ArenaMenu : Component
{
    public const string MatchScene = "DeathMatch";

    public SceneObject? loadingScreen;
    public Label? currency;

    protected override void WhenCreated() => Time.Scale = 1f;

    protected override void BeforeFirstFrame()
    {
        AudioListener.Volume = 1f;
        UpdateUI();
    }

    /// <summary>The rank arena: mode 0.</summary>
    public void SelectScene(int levelIndex)
    {
        Prefs.SetInt(PrefKeys.Mode, 0);
        StartMatch();
    }

    /// <summary>The flag arena: mode 1; the banner goes before the load starts.</summary>
    public void SelectScene2(int levelIndex)
    {
        Prefs.SetInt(PrefKeys.Mode, 1);
        AdsLoader.instance?.HideBanner();
        StartMatch();
    }

    public void UpdateUI()
    {
        if (currency != null)
            currency.Text = Prefs.GetInt(PrefKeys.Currency, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void StartMatch()
    {
        loadingScreen?.SetActive(true);
        var loader = LoadingManager.instance;
        if (loader != null && loader.IsAlive) loader.LoadLevel(MatchScene);
        else Log.Error("ArenaMenu: no loading manager in the scene; the arena cannot be loaded.");
    }
}
