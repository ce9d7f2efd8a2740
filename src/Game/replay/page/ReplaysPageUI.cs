/*
 * Builds the widgets of the replay list once and hands them to a ReplaysPage component, which does
 * the work from then on. AddToGarage makes the page panel, fills the component's public fields,
 * then adds the delete question and the button that opens the page. After each successful listing
 * the page calls back through its MakeRow delegate for one row per entry and sizes the content
 * with ListHeight. The buttons hold no state of their own: they call page methods, and a changed
 * replay shows only when the rows are rebuilt.
 */
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The REPLAYS page in the garage: a button in the main screen's side column, the page over the
/// screens (the list, a line for what it is doing, DONE) and the question before a delete.
/// </summary>
public static class ReplaysPageUI
{
    public const string PageName = "ReplaysPage";
    public const string ButtonName = "ReplaysButton";

    public const float RowHeight = 150f;
    public const float RowGap = 14f;

    /// <summary>The widgets of one listed replay.</summary>
    public sealed record Row(ReplayEntry Entry, SceneObject Root, Label Heading, Label Details, Label? KeptTag, Button? Watch, Button Keep, Button Delete);

    /// <summary>
    /// Gaps lie only between rows, so 3 rows take 3 * 150 + 2 * 14 = 478. Zero rows need their own
    /// case, or the height would come out as -14.
    /// </summary>
    public static float ListHeight(int rows) => rows == 0 ? 0f : rows * RowHeight + (rows - 1) * RowGap;

    private static readonly Color Danger = Color.FromHex("#E63946");

    public static void AddToGarage(MenuContext ctx) => AddToGarage(ctx, ReplayWatching.Open);

    /// <summary>The page and its button; <paramref name="watch"/> opens a replay's path in the viewer.</summary>
    public static ReplaysPage AddToGarage(MenuContext ctx, Action<string> watch)
    {
        var (panel, card) = Modal(ctx.Overlay, PageName, V(1600, 960), priority: 20);
        var c = card.Transform;
        var page = panel.AddComponent<ReplaysPage>();
        page.Panel = panel;
        page.Watch = watch;
        // Must be set together with Content: without either, the page clears its old rows and
        // makes no new ones.
        page.MakeRow = (parent, entry, index) => MakeRow(page, parent, entry, index);

        var title = Title(c, "Title", "REPLAYS", V(0.5f, 0), V(0, 30), V(1400, 100), 72);
        title.Align = HorizontalAlign.Center;

        var content = ScrollList(c, V(0.5f, 0), V(0, 146), V(1500, 650), Ink.WithAlpha(0.3f), 22, out var scroll);
        var viewport = scroll.Transform;
        page.Content = content;
        page.Scroll = scroll;

        // Hangs under the viewport, not the content, whose height is 0 when the list is empty.
        var empty = Text(viewport, "EmptyLine", ReplaysPage.Reading, V(0.5f, 0.5f), V(0, 0), V(1100, 200), 42, Muted, HorizontalAlign.Center, shadow: false);
        empty.Wrap = true;
        page.EmptyLine = empty;
        var status = Text(c, "Status", "", V(0, 1), V(60, -44), V(1080, 100), 32, Sun, HorizontalAlign.Left, shadow: false);
        status.Wrap = true;
        page.Status = status;
        var done = Big(c, "Done", "DONE", V(1, 1), V(-60, -36), V(320, 110), Orange, page.Close, 52);

        var scope = KeyboardFocus.Scope(panel, 20, null, page.Close);
        // Asked for at the time of use, since the rows are replaced with each listing; DONE takes
        // over when there are none.
        scope.PickFirst = () => page.FirstButton() ?? done;

        Confirm(ctx, page);
        MainScreenUI.SideButton(ctx, ButtonName, ReplayIcons.Replay, "REPLAYS", Slate, page.Open);
        return page;
    }

    /// <summary>
    /// The page fills in the text and shows this panel in AskDelete; both buttons hide it again.
    /// Its priority of 40 is above the page's 20 for the panel and the keys alike.
    /// </summary>
    private static void Confirm(MenuContext ctx, ReplaysPage page)
    {
        var (panel, card) = Modal(ctx.Overlay, "DeleteReplayPanel", V(1000, 540), priority: 40);
        var c = card.Transform;
        var title = Title(c, "Title", "DELETE THIS REPLAY?", V(0.5f, 0), V(0, 40), V(900, 90), 60);
        title.Align = HorizontalAlign.Center;
        var text = Text(c, "Which", "", V(0.5f, 0), V(0, 150), V(900, 170), 34, Cloud, HorizontalAlign.Center, shadow: false);
        text.Wrap = true;
        var keep = Big(c, "CancelDelete", "CANCEL", V(0, 1), V(60, -44), V(380, 120), Mint, page.CancelDelete, 52);
        var yes = Big(c, "DeleteIt", "DELETE", V(1, 1), V(-60, -44), V(380, 120), Danger, page.ConfirmDelete, 52);
        // The safe answer is where the keys start.
        KeyboardFocus.Scope(panel, 40, keep, page.CancelDelete);
        page.ConfirmPanel = panel;
        page.ConfirmText = text;
        page.ConfirmYes = yes;
    }

    /// <summary>
    /// Rows step by 164, the same step ListHeight counts on, so index 2 starts at 328. The buttons
    /// capture this listing's entry, whose path is out of date once a keep moves the file.
    /// </summary>
    private static Row MakeRow(ReplaysPage page, Transform parent, ReplayEntry entry, int index)
    {
        var y = index * (RowHeight + RowGap);
        var bg = UIFactory.Image(parent, "Replay" + index, V(0, 0), V(0, y), V(0, RowHeight), entry.Damaged ? Danger.WithAlpha(0.18f) : NightLight, 24);
        // Anchored to both sides with a width of 0, the row takes its parent's width.
        bg.Rect.AnchorMin = V(0, 0);
        bg.Rect.AnchorMax = V(1, 0);
        bg.Rect.Pivot = V(0.5f, 0);
        bg.Rect.AnchoredPosition = V(0, y);
        bg.Rect.Size = V(0, RowHeight);
        bg.BlocksPointer = false;
        if (entry.Kept)
        {
            bg.BorderWidth = 3;
            bg.BorderColor = Sun.WithAlpha(0.7f);
        }
        var r = bg.Transform;

        // A kept replay says so before its heading.
        Label? tag = null;
        var textAt = 30f;
        if (entry.Kept)
        {
            var pill = UIFactory.Image(r, "KeptTag", V(0, 0), V(30, 16), V(112, 46), Sun, 23);
            pill.BlocksPointer = false;
            tag = Text(pill.Transform, "Text", "KEPT", V(0.5f, 0.5f), V(0, 0), V(104, 42), 28, Ink, HorizontalAlign.Center, shadow: false);
            tag.Wrap = false;
            // The tag covers 30 to 142, so the heading moves to 158 and narrows to 572, still
            // ending at 730 as it does without a tag.
            textAt = 158f;
        }
        var heading = Text(r, "Heading", ReplayListing.Heading(entry), V(0, 0), V(textAt, 14), V(730 - textAt, 50), 36, entry.Damaged ? Danger : Sun, HorizontalAlign.Left, shadow: false);
        heading.Wrap = false;
        var details = Text(r, "Details", ReplayListing.Details(entry), V(0, 0), V(30, 70), V(700, 72), 28, Cloud, HorizontalAlign.Left, shadow: false);
        details.Wrap = true;
        // One line or two, it starts under the heading.
        details.VerticalAlign = VerticalAlign.Top;

        Button? watch = null;
        watch = Big(r, "Watch", "WATCH", V(1, 0.5f), V(-476, 0), V(220, 100), Mint, () => page.WatchEntry(entry), 40);
        // Off for a damaged file or another build's recording; KEEP and DELETE still work on
        // those.
        watch.Interactable = entry.Watchable;
        var keep = Big(r, "Keep", entry.Kept ? "UNKEEP" : "KEEP", V(1, 0.5f), V(-240, 0), V(220, 100), entry.Kept ? OrangeDeep : Slate, () => page.ToggleKeep(entry), 40);
        var delete = Big(r, "Delete", "DELETE", V(1, 0.5f), V(-24, 0), V(200, 100), Danger, () => page.AskDelete(entry), 40);
        return new Row(entry, bg.SceneObject, heading, details, tag, watch, keep, delete);
    }
}
