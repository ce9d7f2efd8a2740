using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>
/// The full settings panel's pages: a row of tabs in the card's top left, the title moved to its
/// top right, and one page shown at a time. What the panel was built with becomes the first
/// page, GENERAL; each further page is an empty element over the same area for its builder to fill.
/// The panel opens on its first page.
/// </summary>
public sealed class SettingsPages : Component
{
    public const float TabWidth = 250f;
    public const float TabHeight = 84f;

    /// <summary>The card's parts that belong to every page: its title, the SAVE and CLOSE buttons and the saved note.</summary>
    private static readonly string[] Shared = { "Title", "SaveButton", "CloseButton", "SavedNote" };

    public readonly List<(Button Tab, SceneObject Page)> Pages = new();

    [NotCopied] private Transform? card;

    /// <summary>The page shown now.</summary>
    public int Current { get; private set; }

    /// <summary>The pages on <paramref name="card"/>, on the panel's <paramref name="screen"/>; made once, found after.</summary>
    public static SettingsPages On(SceneObject screen, Transform card)
    {
        if (screen.GetComponent<SettingsPages>() is { } made) return made;
        var pages = screen.AddComponent<SettingsPages>();
        pages.card = card;
        if (card.Find("Title")?.SceneObject.GetComponent<Label>() is { } title)
        {
            title.Rect.Anchor(UI(1, 0), UI(-60, 28), UI(480, title.Rect.Size.Y));
            title.Align = HorizontalAlign.Right;
        }
        var general = pages.Add("GeneralPage", "GENERAL");
        var move = new List<Transform>();
        for (var i = 0; i < card.ChildCount; i++)
        {
            var child = card.GetChild(i);
            if (child != general && !child.SceneObject.Name.EndsWith("Tab", StringComparison.Ordinal) && Array.IndexOf(Shared, child.SceneObject.Name) < 0)
                move.Add(child);
        }
        foreach (var child in move) child.SetParent(general, keepWorldPose: false);
        return pages;
    }

    /// <summary>A new page with its tab; returns the page's element (as large as the card) to fill.</summary>
    public Transform Add(string name, string caption)
    {
        var c = card!;
        var index = Pages.Count;
        var tab = Button(c, name + "Tab", caption, UI(0, 0), UI(50 + index * (TabWidth + 16f), 30), UI(TabWidth, TabHeight), Glass, () => Show(index), 34);
        var page = UIFactory.Element(c, name, UI(0, 0), UI(0, 0), UI(0, 0));
        page.Stretch();
        Pages.Add((tab, page.SceneObject));
        Show(Current);
        return page.Transform;
    }

    public void Show(int index)
    {
        Current = index;
        for (var i = 0; i < Pages.Count; i++)
        {
            var (tab, page) = Pages[i];
            if (page.ActiveSelf != (i == index)) page.SetActive(i == index);
            if (tab.GetComponent<Image>() is { } face) face.Color = i == index ? Orange : Glass;
        }
    }

    private static System.Numerics.Vector2 UI(float x, float y) => FrontEndLook.V(x, y);

    protected override void WhenEnabled() => Show(0);
}
