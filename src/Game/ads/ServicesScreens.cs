/*
 * Builds the leaderboard and achievements panels in code from ServicesCatalogue and the live
 * GameServices data. Both public entry points go through Frame, which closes the previous screen,
 * so one instance has at most one screen up at a time. Achievements are drawn once on opening,
 * while the leaderboard keeps its tabs and row container so that ShowBoard can refill them at each
 * tab press. Rows are placed by hand with a running y offset that grows downwards, so row heights
 * and steps must be changed together.
 */
using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Services;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// The leaderboard and achievements screens of the game services, drawn in the game's own
/// look over whatever screen asked for them. Each is built when opened and removed when
/// closed; it belongs to the scene that opened it.
/// </summary>
public sealed class ServicesScreens : IGameServicesScreens
{
    public const int SortOrder = 20000;
    public const string LeaderboardsName = "LeaderboardScreen";
    public const string AchievementsName = "AchievementsScreen";

    /// <summary>
    /// Can outlive its object, because a scene unload destroys the canvas without going through
    /// Close; hence the Alive checks before it is used.
    /// </summary>
    private SceneObject? open;
    /// <summary>
    /// Set only while the leaderboard is up; null makes ShowBoard do nothing.
    /// </summary>
    private Transform? rows;
    private Button[] tabs = [];

    /// <summary>The screen on show, or null.</summary>
    public SceneObject? Open => SceneObject.Alive(open) ? open : null;

    public void ShowLeaderboards()
    {
        var panel = Frame(LeaderboardsName, "LEADERBOARDS");
        var boards = ServicesCatalogue.Boards;
        tabs = new Button[boards.Length];
        for (var i = 0; i < boards.Length; i++)
        {
            // A for loop shares one variable among its lambdas. Without this copy both tabs would
            // call ShowBoard(2), past the end of the two boards.
            var index = i;
            // Offsets are from the panel's centre: two tabs sit at -280 and 280, and their 540
            // width leaves a gap of 20. A third would land at 840, outside the panel's half width
            // of 600.
            tabs[i] = UIFactory.Button(panel, "Tab" + i, boards[i].Title, V(0.5f, 0), V(-280 + i * 560, 140), V(540, 76), Glass, () => ShowBoard(index), 28);
        }
        // The keys start on the boards themselves, so Enter flips through them rather than closing.
        if (tabs.Length > 0 && open?.GetComponent<FocusScope>() is { } scope) scope.FirstFocus = tabs[0];
        // Must be assigned before ShowBoard, which returns at once while there is no container.
        rows = UIFactory.Element(panel, "Rows", V(0.5f, 0), V(0, 240), V(1080, 600)).Transform;
        ShowBoard(0);
    }

    public void ShowAchievements()
    {
        var panel = Frame(AchievementsName, "ACHIEVEMENTS");
        var list = UIFactory.Element(panel, "Rows", V(0.5f, 0), V(0, 150), V(1080, 680)).Transform;
        var y = 0f;
        foreach (var a in ServicesCatalogue.Achievements)
        {
            var state = GameServices.Achievement(a.Id);
            // An incremental achievement also counts as unlocked once its steps reach the goal,
            // even if the service has not flagged it yet.
            var unlocked = state.Unlocked || (a.Steps > 0 && state.Steps >= a.Steps);
            // Incremental progress is steps over goal, so 20 of 50 gives 0.4; the cast to float
            // prevents integer division. Others report a percentage, so 100 gives 1.
            var share = a.Steps > 0 ? Math.Clamp(state.Steps / (float)a.Steps, 0f, 1f) : (float)Math.Clamp(state.Progress / 100.0, 0.0, 1.0);
            // Keeps the bar full when the service says unlocked but its step or progress figure
            // lags behind.
            if (unlocked) share = 1f;
            var row = UIFactory.Image(list, "Achievement", V(0.5f, 0), V(0, y), V(1080, 124), unlocked ? Orange.WithAlpha(0.28f) : Ink.WithAlpha(0.55f), 26);
            row.BlocksPointer = false;
            var badge = UIFactory.Image(row.Transform, "Badge", V(0, 0.5f), V(20, 0), V(92, 92), unlocked ? Sun : NightLight, 46);
            badge.BorderWidth = 5;
            badge.BorderColor = unlocked ? Orange : Cloud.WithAlpha(0.25f);
            badge.BlocksPointer = false;
            var star = UIFactory.Label(badge.Transform, "Star", unlocked ? "\u2605" : "?", V(0, 0), V(0, 0), V(0, 0), 56, unlocked ? Ink : Cloud.WithAlpha(0.5f));
            star.Rect.Stretch();
            star.Shadow = false;
            var title = UIFactory.Label(row.Transform, "Title", a.Title, V(0, 0), V(136, 14), V(600, 52), 40, Cloud, HorizontalAlign.Left);
            title.Wrap = false;
            var goal = UIFactory.Label(row.Transform, "Goal", a.Goal, V(0, 0), V(136, 66), V(600, 44), 28, Cloud.WithAlpha(0.75f), HorizontalAlign.Left);
            goal.Shadow = false;
            var track = UIFactory.Image(row.Transform, "Track", V(1, 0.5f), V(-30, 16), V(280, 24), Ink.WithAlpha(0.8f), 12);
            track.BlocksPointer = false;
            var fill = UIFactory.Image(track.Transform, "Fill", V(0, 0), V(0, 0), V(0, 0), unlocked ? Sun : Mint, 12);
            // The bar fills the whole track less an inset of 3; its visible length comes from
            // FillAmount, not from its size.
            fill.Rect.Stretch(3f);
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = share;
            fill.BlocksPointer = false;
            var text = unlocked ? "UNLOCKED"
                : a.Steps > 0 ? $"{Math.Min(state.Steps, a.Steps).ToString(CultureInfo.InvariantCulture)} / {a.Steps.ToString(CultureInfo.InvariantCulture)}"
                : "LOCKED";
            var status = UIFactory.Label(row.Transform, "Status", text, V(1, 0.5f), V(-30, -24), V(280, 40), 28, unlocked ? Sun : Cloud.WithAlpha(0.7f), HorizontalAlign.Right);
            status.Shadow = false;
            // Row height 124 plus a gap of 12. Five achievements take 4 * 136 + 124 = 668 of the
            // list's 680, so a sixth needs a new layout.
            y += 136f;
        }
    }

    public void Close()
    {
        if (SceneObject.Alive(open)) open!.Destroy();
        open = null;
        rows = null;
    }

    private Transform Frame(string name, string heading)
    {
        // Closing first removes the old canvas and clears the row container, which otherwise would
        // still point into the destroyed leaderboard.
        Close();
        var canvas = UIFactory.Canvas(name, SortOrder);
        open = canvas.SceneObject;
        var root = canvas.Transform;
        // The dim layer takes every tap around the panel; nothing reaches the screen under it.
        var dim = UIFactory.Image(root, "Dim", V(0, 0), V(0, 0), V(0, 0), Ink.WithAlpha(0.78f));
        dim.Rect.Stretch();
        // The whole screen is the keyboard's while it shows (the panel's buttons are not under the dim layer).
        var scope = KeyboardFocus.Scope(canvas.SceneObject, 30, null, Close);
        var panel = UIFactory.Image(root, "Panel", V(0.5f, 0.5f), V(0, 0), V(1200, 980), Panel, 36);
        panel.Color = Panel.WithAlpha(0.96f);
        panel.BorderWidth = 3;
        panel.BorderColor = Sun.WithAlpha(0.45f);
        var title = UIFactory.Label(panel.Transform, "Title", heading, V(0.5f, 0), V(0, 30), V(900, 90), 70, Cloud);
        title.Wrap = false;
        title.Outline = true;
        title.OutlineColor = Ink.WithAlpha(0.8f);
        title.ShadowColor = OrangeDeep;
        var who = GameServices.LocalUser.Authenticated ? "Signed in as " + GameServices.LocalUser.UserName : "Not signed in";
        var signed = UIFactory.Label(panel.Transform, "SignedIn", who, V(0, 1), V(50, -44), V(600, 50), 28, Cloud.WithAlpha(0.7f), HorizontalAlign.Left);
        signed.Shadow = false;
        // Default keyboard start for both screens; ShowLeaderboards replaces it with the first tab
        // afterwards.
        scope.FirstFocus = UIFactory.Button(panel.Transform, "Close", "CLOSE", V(1, 1), V(-40, -30), V(300, 90), Orange, Close, 44);
        return panel.Transform;
    }

    private void ShowBoard(int index)
    {
        if (rows == null) return;
        // Runs from the last child so that a removal cannot shift the indexes still to be visited.
        for (var i = rows.ChildCount - 1; i >= 0; i--) rows.GetChild(i).SceneObject.Destroy();
        for (var i = 0; i < tabs.Length; i++)
        {
            var img = tabs[i].SceneObject.GetComponent<Image>();
            if (img != null) img.Color = i == index ? Orange : Glass;
        }
        var board = ServicesCatalogue.Boards[index];
        var entries = GameServices.TopScores(board.Id, board.RivalScale);
        var y = 0f;
        foreach (var e in entries)
        {
            // The player's own row is orange; the rest alternate by rank, with even ranks fainter
            // (0.45) than odd ones (0.6).
            var row = UIFactory.Image(rows, "Row", V(0.5f, 0), V(0, y), V(1080, 58), e.IsPlayer ? Orange.WithAlpha(0.85f) : Ink.WithAlpha(e.Rank % 2 == 0 ? 0.45f : 0.6f), 20);
            row.BlocksPointer = false;
            var rank = UIFactory.Label(row.Transform, "Rank", e.Rank.ToString(CultureInfo.InvariantCulture), V(0, 0.5f), V(24, 0), V(80, 56), 38, e.Rank <= 3 ? Sun : Cloud);
            rank.Shadow = false;
            var name = UIFactory.Label(row.Transform, "Name", e.Name, V(0, 0.5f), V(130, 0), V(600, 56), 36, Cloud, HorizontalAlign.Left);
            name.Wrap = false;
            name.Shadow = false;
            var score = UIFactory.Label(row.Transform, "Score", e.Score.ToString(CultureInfo.InvariantCulture), V(1, 0.5f), V(-30, 0), V(300, 56), 38, Cloud, HorizontalAlign.Right);
            score.Shadow = false;
            // Row height 58 plus a gap of 4.
            y += 62f;
        }
        // Depends on the player having no best score, not on the list being empty, so the hint can
        // follow a full set of other entries. It sits 10 below the last row's step, or at 10 when
        // there are no rows.
        if (GameServices.BestScore(board.Id) == null)
        {
            var hint = UIFactory.Label(rows, "NoScore", "Play a match to put your name on this board.", V(0.5f, 0), V(0, y + 10), V(1000, 50), 30, Sun);
            hint.Shadow = false;
        }
    }

    /// <summary>
    /// Colour of a tab that is not selected; ShowBoard restores it on every tab but the current
    /// one.
    /// </summary>
    private static readonly Color Glass = new(0.07f, 0.09f, 0.18f, 0.85f);
}
