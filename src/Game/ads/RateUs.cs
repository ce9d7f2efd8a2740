using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The rate-us panel: five stars; four or five lead to the game's store page, fewer only
/// thank the player. Once the player has gone to the store from the panel it is not shown
/// again: asking for it opens the store page straight away, except during a match.
/// </summary>
public sealed class RateUs : Component
{
    public const string StoreDetailsPath = "/store/apps/details?id=";

    private static readonly RunLocal<RateUs?> instanceRun = new();
    public static ref RateUs? instance => ref instanceRun.Value;

    static RateUs() => ClassWideState.Register(() => instance = null);

    public Sprite? star;
    public Sprite? FilledStar;
    public Button[] Stars = Array.Empty<Button>();
    public SceneObject? ThanksButton;
    public SceneObject? SubmitButton;
    public SceneObject? MainPanel;

    /// <summary>The platform store's details page, to which the game's own identifier is added.</summary>
    public string StoreDetailsAddress = "https://play.google.com" + StoreDetailsPath;

    protected override void WhenCreated() => instance = this;

    /// <summary>The game's own page in the store.</summary>
    public string StoreLink => StoreDetailsAddress + Platform.PackageId;

    public void OpenRateUs()
    {
        Log.Info("oPENING RateUs");
        if (Prefs.GetInt(PrefKeys.RateUs, 0) == 0)
        {
            MainPanel?.SetActive(true);
            return;
        }
        if (Scenes.ActiveSceneName != gameHandler.DeathMatchScene) Platform.OpenUrl(StoreLink);
    }

    /// <summary>A star was pressed: <paramref name="value"/> stars, 1 for the leftmost.</summary>
    public void Rate(int value)
    {
        for (var i = 0; i < Stars.Length; i++)
        {
            var image = Stars[i]?.SceneObject.GetComponent<Image>();
            if (image != null) image.Sprite = i < value ? FilledStar : star;
        }
        var high = value > 3;
        SubmitButton?.SetActive(high);
        ThanksButton?.SetActive(!high);
    }

    public void Submit()
    {
        Platform.OpenUrl(StoreLink);
        Prefs.SetInt(PrefKeys.RateUs, 1);
        Close();
    }

    public void Thanks() => Close();

    public void Close() => MainPanel?.SetActive(false);
}
