using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Services;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The buttons and panels through which the player asks for ads, rewards and the game
/// services (free cash, the daily reward and its doubling, leaderboards, achievements, rating),
/// built into the screens that carry them, so the scene builders stay about their own screens.
/// </summary>
public static class AdsButtons
{
    public const int PanelSortOrder = 60;

    public static readonly Color Card = new(0.07f, 0.09f, 0.18f, 0.95f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.75f);
    public static readonly Color Pill = new(0.07f, 0.09f, 0.18f, 0.86f);

    // ----- the match -----

    /// <summary>
    /// The match's part: leaderboards, achievements and rating under the pause card; free cash
    /// and the same three beside the result card; the rate-us panel; and the match's own ad and
    /// service moments (banner while paused, scores and achievements at the result).
    /// </summary>
    public static void AddToMatch(gameHandler h)
    {
        var rate = RateUsPanel("MatchRateUs");

        if (h.PausePanel is { } pause)
        {
            var row = UIFactory.Element(pause.Transform, "ServiceButtons", V(0.5f, 0.5f), V(0, 400), V(1000, 90)).Transform;
            Small(row, "Leaderboard", "LEADERBOARD", V(0.5f, 0.5f), V(-340, 0), () => AdsLoader.instance?.ShowLeaderboardUI());
            Small(row, "Achievements", "ACHIEVEMENTS", V(0.5f, 0.5f), V(0, 0), () => AdsLoader.instance?.ShowAchievementsUI());
            Small(row, "RateUs", "RATE US", V(0.5f, 0.5f), V(340, 0), rate.OpenRateUs);
        }

        if (h.LevelComplete is { } result)
        {
            var column = UIFactory.Element(result.Transform, "RewardButtons", V(1, 0.5f), V(-26, 0), V(290, 600)).Transform;
            var free = Small(column, "FreeCash", "+100 COINS", V(0.5f, 0), V(0, 0), h.WatchVideo, Sky);
            Caption(free.Transform, "Video", "WATCH A VIDEO", V(0.5f, 1), V(0, 34));
            OnPhonesOnly(free);
            Small(column, "Leaderboard", "LEADERBOARD", V(0.5f, 0), V(0, 170), () => AdsLoader.instance?.ShowLeaderboardUI());
            Small(column, "Achievements", "ACHIEVEMENTS", V(0.5f, 0), V(0, 290), () => AdsLoader.instance?.ShowAchievementsUI());
            Small(column, "RateUs", "RATE US", V(0.5f, 0), V(0, 410), rate.OpenRateUs);
        }

        var moments = h.SceneObject.AddComponent<MatchAdRequests>();
        moments.Handler = h;
        h.SceneObject.AddComponent<MatchServiceReports>().Handler = h;
    }

    // ----- the menu -----

    /// <summary>
    /// A column of the menu's buttons for ads and services at a place of the screen: free cash
    /// (through <paramref name="freeCash"/>, which checks the network first), the daily rewards,
    /// leaderboards, achievements and rating; with the daily and rate-us panels, and the menu's
    /// banner at the bottom.
    /// </summary>
    public static (DailyRewardsScreen Daily, RateUs Rate) AddToMenu(Transform parent, Vector2 anchor, Vector2 position, Action freeCash)
    {
        var daily = DailyRewardsPanel("MenuDailyRewards");
        var rate = RateUsPanel("MenuRateUs");
        var column = UIFactory.Element(parent, "RewardButtons", anchor, position, V(290, 560)).Transform;
        var free = Small(column, "FreeCash", "+100 COINS", V(0.5f, 0), V(0, 0), freeCash, Sky);
        OnPhonesOnly(free);
        Caption(free.Transform, "Video", "WATCH A VIDEO", V(0.5f, 1), V(0, 34));
        Small(column, "DailyRewards", "DAILY REWARD", V(0.5f, 0), V(0, 160), daily.Open, Orange);
        Small(column, "Leaderboard", "LEADERBOARD", V(0.5f, 0), V(0, 270), () => AdsLoader.instance?.ShowLeaderboardUI());
        Small(column, "Achievements", "ACHIEVEMENTS", V(0.5f, 0), V(0, 380), () => AdsLoader.instance?.ShowAchievementsUI());
        Small(column, "RateUs", "RATE US", V(0.5f, 0), V(0, 490), rate.OpenRateUs);
        // A menu without the garage's screens shows its banner at the bottom, out of the way.
        column.SceneObject.AddComponent<BottomBanner>();
        return (daily, rate);
    }

    /// <summary>
    /// The garage's part, run as one of the main menu's extra builders: a free-cash pill on the
    /// top bars of the main screen and of the garage, DAILY REWARD in the main screen's side
    /// column, leaderboards, achievements and rating as round buttons beside the settings row,
    /// the daily and rate-us panels, the menu's banner and the garage-opened event.
    /// </summary>
    public static void AddToGarage(MenuContext ctx)
    {
        var h = ctx.Handler;
        var daily = DailyRewardsPanel("MenuDailyRewards");
        var rate = RateUsPanel("MenuRateUs");

        FreeCashPill(ctx.MainTopBar, h.WatchVideo);
        FreeCashPill(ctx.GarageTopBar, h.WatchVideo);
        MainScreenUI.SideButton(ctx, "DailyRewards", StarSprites.Filled, "DAILY REWARD", Orange, daily.Open);
        // Short of coins on a computer: the popup's coins button opens the daily reward, the one
        // way to coins besides a match (a phone's plays the free-cash video instead).
        // (The popup registers itself at its first frame; here it is found beside its panel.)
        if (!Platform.IsPhone && ctx.PopupPanel?.Transform.Parent?.SceneObject.GetComponent<Popup>()?.ShopButton?.GetComponent<Button>() is { } getCoins)
            getCoins.ClickActions.Add(daily.Open);

        var services = MenuWidgets.CardPanel(ctx.MainScreen, "ServiceButtons", V(0, 1), V(840, -60), V(430, 150));
        var s = services.Transform;
        Round(s, "Leaderboard", IconArt.RankMode, "RANKS", 24, () => AdsLoader.instance?.ShowLeaderboardUI());
        Round(s, "Achievements", StarSprites.Filled, "AWARDS", 163, () => AdsLoader.instance?.ShowAchievementsUI());
        Round(s, "RateUs", IconArt.Tick, "RATE US", 302, rate.OpenRateUs);

        // The garage's play button opens the car selection: that is the moment the garage opens.
        ctx.MainScreen.Find("PlayButton")?.SceneObject.GetComponent<Button>()?.ClickActions.Add(() => AdsLoader.instance?.OpenGarageEventLog());
        new SceneObject("MenuAdRequests").AddComponent<MenuAdRequests>();
    }

    // Small enough for the gap between the promotion strip and the coin balance.
    private static void FreeCashPill(Transform topBar, Action watch)
    {
        var b = UIFactory.Button(topBar, "FreeCash", "+100", V(1, 0.5f), V(24, 0), V(136, 96), Sky, watch, 40);
        Rim(b);
        var label = b.SceneObject.GetComponentInChildren<Label>(includeInactive: true)!;
        label.Rect.AnchoredPosition = V(0, -10);
        var video = UIFactory.Label(b.Transform, "Video", "VIDEO", V(0.5f, 1), V(0, -6), V(136, 28), 22, Ink.WithAlpha(0.8f));
        video.Shadow = false;
        OnPhonesOnly(b);
    }

    /// <summary>
    /// A button that only a video ad can answer is left out where no video ever shows (a
    /// computer): it would only ever say that none is available.
    /// </summary>
    private static void OnPhonesOnly(Button b)
    {
        if (!Platform.IsPhone) b.SceneObject.SetActive(false);
    }

    private static void Round(Transform card, string name, Sprite icon, string caption, float x, Action click)
    {
        MenuWidgets.Icon(card, name, icon, V(0, 0), V(x, 12), 96, MenuWidgets.Slate, click);
        var l = UIFactory.Label(card, name + "Caption", caption, V(0, 1), V(x - 12, -8), V(120, 30), 22, Cloud.WithAlpha(0.85f));
        l.Shadow = false;
        l.Wrap = false;
    }

    /// <summary>The free-cash button of a menu: a video when the network is there, else the toast that says it is not.</summary>
    public static void WatchVideo()
    {
        if (Platform.NetworkReachable) AdsLoader.instance?.FreeCash();
        else Toast.Show(gameHandler.NoInternet);
    }

    // ----- panels -----

    /// <summary>The dim layer a panel's card sits on, over the whole window: it takes the taps around the card.</summary>
    private static Image DimScreen(Transform parent, string name)
    {
        var screen = UIFactory.Image(parent, name, V(0, 0), V(0, 0), V(0, 0), Dim);
        screen.Rect.Stretch();
        return screen;
    }

    /// <summary>The rate-us panel on its own canvas, hidden until asked for.</summary>
    public static RateUs RateUsPanel(string name)
    {
        var canvas = UIFactory.Canvas(name, PanelSortOrder);
        var rate = canvas.SceneObject.AddComponent<RateUs>();
        var screen = DimScreen(canvas.Transform, "RateUsPanel");
        // The keyboard stays inside the panel while it shows; back closes it.
        var rateScope = KeyboardFocus.Scope(screen.SceneObject, 20, null, rate.Close);
        // Wide enough that the heading clears the close cross in the corner.
        var card = Panel(screen.Transform, "RateUsCard", V(1040, 620));
        var c = card.Transform;
        Heading(c, "ENJOYING WRECKFIELD?", 44, 56);
        var ask = UIFactory.Label(c, "Ask", "Pick a star to rate the game.", V(0.5f, 0), V(0, 140), V(800, 50), 34, Cloud.WithAlpha(0.8f));
        ask.Shadow = false;
        rate.star = StarSprites.Empty;
        rate.FilledStar = StarSprites.Filled;
        rate.Stars = new Button[5];
        for (var i = 0; i < 5; i++)
        {
            var value = i + 1;
            var img = UIFactory.Image(c, "Star" + value, V(0.5f, 0), V(-300 + i * 150, 220), V(128, 128), Sun, 0);
            img.Sprite = StarSprites.Empty;
            img.PreserveAspect = true;
            var b = img.SceneObject.AddComponent<Button>();
            b.ClickActions.Add(() => rate.Rate(value));
            rate.Stars[i] = b;
        }
        rateScope.FirstFocus = rate.Stars[0];
        var submit = UIFactory.Button(c, "SubmitButton", "RATE IN THE STORE", V(0.5f, 1), V(0, -50), V(520, 110), Orange, rate.Submit, 44);
        Rim(submit);
        var thanks = UIFactory.Button(c, "ThanksButton", "THANK YOU!", V(0.5f, 1), V(0, -50), V(520, 110), Mint, rate.Thanks, 44);
        Rim(thanks);
        submit.SceneObject.SetActive(false);
        thanks.SceneObject.SetActive(false);
        rate.SubmitButton = submit.SceneObject;
        rate.ThanksButton = thanks.SceneObject;
        // The keys start on the stars (a star only marks the rating; nothing is sent until the
        // button under them is pressed), and a star pressed from the keys moves on to that button.
        foreach (var star in rate.Stars)
            star.ClickActions.Add(() => UIFocus.Request(submit.SceneObject.ActiveSelf ? submit : thanks));
        CloseCross(c, rate.Close);
        rate.MainPanel = screen.SceneObject;
        screen.SceneObject.SetActive(false);
        return rate;
    }

    /// <summary>The daily-rewards screen and its result panel with the double button, hidden until opened.</summary>
    public static DailyRewardsScreen DailyRewardsPanel(string name)
    {
        var canvas = UIFactory.Canvas(name, PanelSortOrder);
        var daily = canvas.SceneObject.AddComponent<DailyRewardsScreen>();
        var screen = DimScreen(canvas.Transform, "DailyPanel");
        var dailyScope = KeyboardFocus.Scope(screen.SceneObject, 20, null, daily.Close);
        var card = Panel(screen.Transform, "DailyCard", V(1500, 760));
        var c = card.Transform;
        Heading(c, "DAILY REWARDS", 36);
        var hint = UIFactory.Label(c, "Hint", "Come back every day: the prizes grow for seven days in a row.", V(0.5f, 0), V(0, 134), V(1400, 50), 32, Cloud.WithAlpha(0.8f));
        hint.Shadow = false;

        daily.DayTiles = new Image[DailyRewardCalendar.Days];
        daily.DayLabels = new Label[DailyRewardCalendar.Days];
        for (var i = 0; i < DailyRewardCalendar.Days; i++)
        {
            var tile = UIFactory.Image(c, "Day" + (i + 1), V(0.5f, 0), V((i - 3) * 196, 210), V(176, 250), NightLight, 28);
            tile.BorderWidth = 3;
            tile.BorderColor = Cloud.WithAlpha(0.3f);
            tile.BlocksPointer = false;
            var day = UIFactory.Label(tile.Transform, "DayName", "DAY " + (i + 1), V(0.5f, 0), V(0, 14), V(170, 44), 30, Cloud);
            day.Shadow = false;
            var coin = UIFactory.Image(tile.Transform, "Coin", V(0.5f, 0.5f), V(0, 6), V(72, 72), Sun, 36);
            coin.BorderWidth = 5;
            coin.BorderColor = Orange;
            coin.BlocksPointer = false;
            daily.DayTiles[i] = tile;
            daily.DayLabels[i] = UIFactory.Label(tile.Transform, "Prize", "", V(0.5f, 1), V(0, -14), V(170, 56), 44, Cloud);
        }

        var claim = UIFactory.Button(c, "ClaimButton", "CLAIM", V(0.5f, 1), V(0, -60), V(620, 120), Orange, daily.Claim, 50);
        Rim(claim);
        // Spent for today: the plain colour of the days to come, not a greyed-out orange.
        claim.DisabledColor = new Color(1f, 1f, 1f, 0.92f);
        daily.ClaimButton = claim;
        dailyScope.FirstFocus = claim;
        daily.ClaimText = claim.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        CloseCross(c, daily.Close);

        // The result: what was paid, and for a few seconds the offer to double it with a video.
        var result = DimScreen(screen.Transform, "DailyResult");
        var resultScope = KeyboardFocus.Scope(result.SceneObject, 21, null, daily.CloseResult);
        // Without the double-it offer (no videos on a computer) the card closes up under the prize.
        var rc = Panel(result.Transform, "ResultCard", V(900, Platform.IsPhone ? 640 : 420)).Transform;
        Heading(rc, "REWARD!", 40);
        daily.ResultText = UIFactory.Label(rc, "ResultText", "", V(0.5f, 0), V(0, 150), V(820, 90), 60, Sun);
        var doubleIt = UIFactory.Button(rc, "DoubleButton", "DOUBLE IT  \u2022  WATCH VIDEO", V(0.5f, 0), V(0, 290), V(700, 110), Sky, daily.DoubleTheReward, 40);
        Rim(doubleIt);
        var countdown = UIFactory.Image(doubleIt.Transform, "Countdown", V(1, 0.5f), V(60, 0), V(90, 90), Ink.WithAlpha(0.8f), 45);
        countdown.BlocksPointer = false;
        daily.CountdownText = UIFactory.Label(countdown.Transform, "Seconds", "", V(0, 0), V(0, 0), V(0, 0), 46, Cloud);
        daily.CountdownText.Rect.Stretch();
        var track = UIFactory.Image(doubleIt.Transform, "TimeTrack", V(0.5f, 1), V(0, 26), V(700, 16), Ink.WithAlpha(0.7f), 8);
        track.BlocksPointer = false;
        var bar = UIFactory.Image(track.Transform, "TimeBar", V(0, 0), V(0, 0), V(0, 0), Sun, 8);
        bar.Rect.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.BlocksPointer = false;
        daily.TimeBar = bar;
        daily.DoubleButton = doubleIt.SceneObject;
        var ok = UIFactory.Button(rc, "Collect", "COLLECT", V(0.5f, 1), V(0, -50), V(420, 110), Mint, daily.CloseResult, 48);
        resultScope.FirstFocus = ok;
        Rim(ok);
        daily.ResultPanel = result.SceneObject;
        result.SceneObject.SetActive(false);

        daily.Panel = screen.SceneObject;
        screen.SceneObject.SetActive(false);
        return daily;
    }

    // ----- pieces -----

    internal static Button Small(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Action click, Color? color = null)
    {
        var b = UIFactory.Button(parent, name, caption, anchor, position, V(290, 90), color ?? Pill, click, 32);
        Rim(b);
        return b;
    }

    private static void Caption(Transform parent, string name, string text, Vector2 anchor, Vector2 position)
    {
        var l = UIFactory.Label(parent, name, text, anchor, position, V(290, 36), 24, Cloud.WithAlpha(0.8f));
        l.Shadow = false;
    }

    private static Image Panel(Transform parent, string name, Vector2 size)
    {
        var card = UIFactory.Image(parent, name, V(0.5f, 0.5f), V(0, 0), size, Card, 36);
        card.BorderWidth = 3;
        card.BorderColor = Sun.WithAlpha(0.45f);
        return card;
    }

    private static void Heading(Transform parent, string text, float y, float size = 72)
    {
        var title = UIFactory.Label(parent, "Title", text, V(0.5f, 0), V(0, y), V(1200, 90), size, Cloud);
        title.Outline = true;
        title.OutlineColor = Ink.WithAlpha(0.7f);
        title.OutlineWidth = 3;
        title.ShadowColor = OrangeDeep;
        title.Wrap = false;
    }

    private static Button CloseCross(Transform card, Action close)
    {
        var b = UIFactory.Button(card, "Close", "\u00D7", V(1, 0), V(-24, 24), V(90, 90), Ink.WithAlpha(0.6f), close, 64);
        Rim(b);
        return b;
    }

    private static void Rim(Button b)
    {
        var img = b.SceneObject.GetComponent<Image>();
        if (img == null) return;
        img.BorderWidth = 3;
        img.BorderColor = Cloud.WithAlpha(0.3f);
    }
}
