using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game;

/// <summary>
/// The daily-rewards screen: the week's calendar with today's prize to claim, and after a
/// claim the result panel, whose double button offers a rewarded video that pays the prize a
/// second time. The second payment is made while the result panel is shown, so a video that
/// finishes after the panel was closed pays when it is next opened.
/// </summary>
public sealed class DailyRewardsScreen : Component
{
    public const string Unit = "coins";

    public SceneObject? Panel;
    public Image[] DayTiles = Array.Empty<Image>();
    public Label[] DayLabels = Array.Empty<Label>();
    public Button? ClaimButton;
    public Label? ClaimText;
    public SceneObject? ResultPanel;
    public Label? ResultText;
    public SceneObject? DoubleButton;
    public Label? CountdownText;
    public Image? TimeBar;

    /// <summary>Seconds the double button is offered after a claim.</summary>
    public float DoubleCountdown = 10f;

    public Color TodayColor = FrontEndLook.Orange;
    public Color ClaimedColor = FrontEndLook.Mint;
    public Color LaterColor = FrontEndLook.NightLight;

    [NotCopied] public DailyRewardCalendar Calendar = new();
    [NotCopied] private float countdown;
    [NotCopied] private int shownCountdown = -1;

    protected override void BeforeFirstFrame() => Refresh();

    public void Open()
    {
        Panel?.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        ResultPanel?.SetActive(false);
        Panel?.SetActive(false);
    }

    /// <summary>Claims today's prize: it is paid at once and the result panel offers to double it.</summary>
    public void Claim()
    {
        if (!Calendar.TryPrepareClaim(out _, out var prize, out var lastClaim, out var claimedDay))
        {
            Refresh();
            return;
        }
        // The claimed day, the prize and the amount a doubling pays again: one step of the store.
        Prefs.SetTogether(lastClaim, claimedDay, Coins.Balance(prize), PreferenceWrite.Int(PrefKeys.RewardGot, prize));
        MenuCoins.Refresh();
        SetText(ResultText, prize >= 1
            ? string.Format(CultureInfo.InvariantCulture, "You got {0} {1}!", prize, Unit)
            : string.Format(CultureInfo.InvariantCulture, "You got {0}!", Unit));
        countdown = MathF.Max(0f, DoubleCountdown);
        shownCountdown = -1;
        if (TimeBar != null) TimeBar.FillAmount = 0f;
        // The offer needs a video, and only a phone shows them.
        DoubleButton?.SetActive(Platform.IsPhone);
        ResultPanel?.SetActive(true);
        Refresh();
    }

    /// <summary>The double button: the next finished rewarded video pays the prize again.</summary>
    public void DoubleTheReward()
    {
        Prefs.SetInt(PrefKeys.DoublingReward, 1);
        AdsLoader.instance?.FilteredRewardedAd();
        DoubleButton?.SetActive(false);
    }

    public void CloseResult() => ResultPanel?.SetActive(false);

    protected override void EveryFrame()
    {
        if (ResultPanel is not { ActiveInHierarchy: true }) return;
        var dt = Time.Delta;
        countdown = MathF.Max(0f, countdown - dt);
        var whole = (int)MathF.Ceiling(countdown);
        if (whole != shownCountdown)
        {
            shownCountdown = whole;
            SetText(CountdownText, whole.ToString(CultureInfo.InvariantCulture));
        }
        if (countdown <= 0f && DoubleButton is { ActiveSelf: true }) DoubleButton.SetActive(false);
        if (TimeBar != null) TimeBar.FillAmount = Math.Clamp(TimeBar.FillAmount + dt / 5f, 0f, 1f);

        if (Prefs.GetInt(PrefKeys.DoubleReward, 0) == 1)
        {
            Coins.Pay(Prefs.GetInt(PrefKeys.RewardGot, 0), PreferenceWrite.Int(PrefKeys.DoubleReward, 0));
            MenuCoins.Refresh();
        }
    }

    /// <summary>Shows the week: claimed days, today's prize, the days to come.</summary>
    public void Refresh()
    {
        var s = Calendar.Status();
        for (var i = 0; i < DayTiles.Length && i < DailyRewardCalendar.Days; i++)
        {
            var day = i + 1;
            var claimed = day <= s.ClaimedThisWeek;
            var today = s.CanClaim && day == s.Day;
            if (DayTiles[i] != null) DayTiles[i].Color = claimed ? ClaimedColor : today ? TodayColor : LaterColor;
            if (i < DayLabels.Length) SetText(DayLabels[i], claimed ? "\u2605" : Calendar.Prizes[i].ToString(CultureInfo.InvariantCulture));
        }
        if (ClaimButton != null)
        {
            ClaimButton.Interactable = s.CanClaim;
            if (ClaimButton.SceneObject.GetComponent<Image>() is { } face) face.Color = s.CanClaim ? TodayColor : LaterColor;
        }
        SetText(ClaimText, s.CanClaim
            ? "CLAIM " + s.Prize.ToString(CultureInfo.InvariantCulture)
            : "SEE YOU TOMORROW");
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
