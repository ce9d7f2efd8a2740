using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The mode screen's difficulty row: EASY, NORMAL and HARD after a caption, across the top of
/// the screen. Pressing one stores it (see <see cref="PrefKeys.Difficulty"/>) and marks it; the
/// next match the garage starts plays it.
/// </summary>
public static class DifficultyChoiceUI
{
    public const float ButtonWidth = 200f;
    public const float ButtonHeight = 80f;
    private const float Gap = 14f;
    private const float CaptionWidth = 250f;

    public static DifficultyChoice Build(Transform screen)
    {
        var all = MatchDifficulty.All;
        // Across the top, between the header and the mode cards: the bottom corners hold FREE DRIVE and NEXT.
        var width = CaptionWidth + all.Count * (ButtonWidth + Gap);
        var row = UIFactory.Element(screen, "DifficultyChoice", V(0.5f, 0), V(0, 150), V(width, ButtonHeight));
        var caption = Text(row.Transform, "Caption", "DIFFICULTY", V(0, 0.5f), V(0, 0), V(CaptionWidth - Gap, 44), 34, Cloud, HorizontalAlign.Right);
        caption.Wrap = false;
        var choice = row.SceneObject.AddComponent<DifficultyChoice>();
        choice.Buttons = new Button[all.Count];
        choice.Names = new string[all.Count];
        for (var i = 0; i < all.Count; i++)
        {
            var name = all[i].Name;
            var b = Big(row.Transform, "Difficulty" + name, name, V(0, 0.5f), V(CaptionWidth + i * (ButtonWidth + Gap), 0), V(ButtonWidth, ButtonHeight), PanelKit.Glass, () => choice.Choose(name), 38);
            choice.Buttons[i] = b;
            choice.Names[i] = name;
        }
        return choice;
    }
}

/// <summary>Keeps the difficulty buttons' marks with the stored choice.</summary>
public sealed class DifficultyChoice : Component
{
    public Button[] Buttons = Array.Empty<Button>();
    public string[] Names = Array.Empty<string>();

    /// <summary>The chosen difficulty as the store holds it; anything unknown there reads as NORMAL.</summary>
    public static string Stored
    {
        get
        {
            var name = Prefs.GetString(PrefKeys.Difficulty, MatchDifficulty.Normal.Name);
            foreach (var d in MatchDifficulty.All)
                if (d.Name == name) return name;
            return MatchDifficulty.Normal.Name;
        }
    }

    public void Choose(string name)
    {
        Prefs.SetString(PrefKeys.Difficulty, name);
        Mark();
    }

    protected override void WhenEnabled() => Mark();

    private void Mark()
    {
        var chosen = Stored;
        for (var i = 0; i < Buttons.Length; i++)
        {
            var img = Buttons[i]?.GetComponent<Image>();
            if (img == null) continue;
            var on = Names[i] == chosen;
            img.Color = on ? Sun : PanelKit.Glass;
            img.BorderColor = on ? Cloud : Cloud.WithAlpha(0.5f);
            var text = Buttons[i].Transform.Find("Text")?.SceneObject.GetComponent<Label>();
            if (text != null) text.Color = on ? Ink : Cloud;
        }
    }
}
