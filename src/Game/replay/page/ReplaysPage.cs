using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The garage's REPLAYS page: the saved replays, newest first, each with WATCH, KEEP (or UNKEEP)
/// and DELETE (which asks first). The folder is read, and every move or removal made, off the
/// main thread in turn with the saves; the page shows what it finds once it has it, and a line
/// of its own while it reads, when the folder is empty and when something fails.
/// </summary>
public sealed class ReplaysPage : Component
{
    public const string Reading = "Reading your replays\u2026";
    public const string NoneYet = "No replays yet. Every match you finish in the arena is kept here: the last 20, and any you keep.";

    /// <summary>The page itself, shown and hidden by <see cref="Open"/> and <see cref="Close"/>.</summary>
    public SceneObject? Panel;

    /// <summary>The list's content, under a scrolling viewport; the rows are made into it.</summary>
    public UIRect? Content;

    public ScrollView? Scroll;

    /// <summary>The line under the list: what went wrong, when something did.</summary>
    public Label? Status;

    /// <summary>The line in the middle of an empty list: reading, or none yet.</summary>
    public Label? EmptyLine;

    /// <summary>The question before a delete, with its text.</summary>
    public SceneObject? ConfirmPanel;
    public Label? ConfirmText;
    public Button? ConfirmYes;

    /// <summary>Makes one row for an entry under <see cref="Content"/> (the builder's look).</summary>
    public Func<Transform, ReplayEntry, int, ReplaysPageUI.Row>? MakeRow;

    /// <summary>Where the replays are: the data folder (a test's own, say).</summary>
    public string? DataFolderPath;

    /// <summary>What WATCH does with a replay's path: opens the viewer.</summary>
    public Action<string>? Watch;

    /// <summary>The replays as last read, newest first (empty until the first listing arrives).</summary>
    public IReadOnlyList<ReplayEntry> Entries => entries;

    /// <summary>The rows on the page, one per entry, in order.</summary>
    public IReadOnlyList<ReplaysPageUI.Row> Rows => rows;

    /// <summary>Work under way off the main thread (a listing, a keep, a delete): the page waits for it.</summary>
    public bool Busy => listing != null || change != null;

    /// <summary>The work under way, if any (what a test waits on before the next frame shows it).</summary>
    public Task? Pending => (Task?)change ?? listing;

    /// <summary>The entry waiting for its delete to be confirmed.</summary>
    public ReplayEntry? Deleting { get; private set; }

    [NotCopied] private List<ReplayEntry> entries = new();
    [NotCopied] private readonly List<ReplaysPageUI.Row> rows = new();
    [NotCopied] private Task<List<ReplayEntry>>? listing;
    [NotCopied] private Task<string?>? change;
    [NotCopied] private string? focusAfter;
    [NotCopied] private string? message;
    [NotCopied] private string? pendingFailure;
    [NotCopied] private string? pendingFocusPath;

    private string Folder => DataFolderPath ?? DataFolder.Path;

    public void Open()
    {
        Panel?.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        CancelDelete();
        Panel?.SetActive(false);
    }

    /// <summary>Reads the folder again, off the main thread; the rows change once it is read.</summary>
    public void Refresh()
    {
        if (listing != null) return;
        listing = ReplayListing.ReadInBackground(Folder);
        ShowStatus();
    }

    public void ToggleKeep(ReplayEntry e)
    {
        if (Busy) return;
        message = null;
        var path = e.Path;
        var keep = !e.Kept;
        change = ReplayFolder.InTurn<string?>(() =>
        {
            try
            {
                return keep ? ReplayFolder.Keep(path) : ReplayFolder.Unkeep(path);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Replays: the replay could not be {(keep ? "kept" : "let go")} ({x.Message}).");
                return null;
            }
        });
        focusAfter = "Keep";
        pendingFailure = keep ? "That replay could not be kept (is it still there?)." : "That replay could not be let go (is it still there?).";
        pendingFocusPath = path;
        ShowStatus();
    }

    /// <summary>Asks before a replay is deleted; nothing is removed until the player says yes.</summary>
    public void AskDelete(ReplayEntry e)
    {
        if (Busy) return;
        Deleting = e;
        if (ConfirmText != null) ConfirmText.Text = ReplayListing.Heading(e) + "\n" + ReplayListing.Details(e);
        ConfirmPanel?.SetActive(true);
        UIFocus.Request(ConfirmPanel?.GetComponent<FocusScope>()?.FirstFocus);
    }

    public void CancelDelete()
    {
        Deleting = null;
        ConfirmPanel?.SetActive(false);
    }

    public void ConfirmDelete()
    {
        var e = Deleting;
        CancelDelete();
        if (e == null || Busy) return;
        message = null;
        var path = e.Path;
        change = ReplayFolder.InTurn<string?>(() =>
        {
            try
            {
                ReplayFolder.Delete(path);
                return path;
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Replays: the replay could not be deleted ({x.Message}).");
                return null;
            }
        });
        focusAfter = null;
        pendingFailure = "That replay could not be deleted.";
        pendingFocusPath = null;
        ShowStatus();
    }

    public void WatchEntry(ReplayEntry e)
    {
        if (!e.Watchable || Busy) return;
        Watch?.Invoke(e.Path);
    }

    protected override void EveryFrame()
    {
        if (change is { IsCompleted: true } done)
        {
            change = null;
            var moved = done.IsCompletedSuccessfully ? done.Result : null;
            if (moved == null) message = pendingFailure;
            // The row the player was on stays in front of the keys (its replay has a new path).
            if (moved != null && focusAfter != null) pendingFocusPath = moved;
            Refresh();
        }
        if (listing is { IsCompleted: true } read)
        {
            listing = null;
            if (read.IsCompletedSuccessfully) Show(read.Result);
            else
            {
                message = "The replays could not be read.";
                Log.Warning($"Replays: the replays folder could not be read ({read.Exception?.GetBaseException().Message}).");
            }
            ShowStatus();
        }
    }

    private void Show(List<ReplayEntry> read)
    {
        entries = read;
        foreach (var row in rows)
            if (row.Root.IsAlive) row.Root.Destroy();
        rows.Clear();
        if (Content == null || MakeRow == null) return;
        for (var i = 0; i < entries.Count; i++) rows.Add(MakeRow(Content.Transform, entries[i], i));
        Content.Size = new System.Numerics.Vector2(Content.Size.X, ReplaysPageUI.ListHeight(entries.Count));
        var focus = pendingFocusPath == null ? null : rows.Find(r => r.Entry.Path == pendingFocusPath);
        var button = focus == null ? FirstButton() : focusAfter == "Keep" ? focus.Keep : focus.Watch ?? focus.Keep;
        if (Panel is { ActiveSelf: true }) UIFocus.Request(button);
        pendingFocusPath = null;
        focusAfter = null;
    }

    /// <summary>Where the keys start: the newest replay's WATCH (or its first button that can be pressed).</summary>
    public Button? FirstButton()
    {
        foreach (var r in rows)
        {
            if (r.Watch is { Interactable: true } w) return w;
            return r.Keep;
        }
        return null;
    }

    private void ShowStatus()
    {
        if (Status != null) Status.Text = message ?? "";
        if (EmptyLine != null) EmptyLine.Text = entries.Count > 0 ? "" : listing != null ? Reading : NoneYet;
    }
}
