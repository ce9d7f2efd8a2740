/*
 * Builds the four customisation pages of the tuning panel and wires each option to the item
 * component that sells and applies it. Build creates the pages hidden and returns them for the tab
 * strip to switch between. Tile draws an option, TextureItem or BumperRow gives it its item
 * component, and Wire adds its status label to the row's list and connects the click. That list is
 * shared by all items of a row, and a label's position in it is the choice number. The small
 * components at the end keep the glow, the factory swatch and the bumper marks up to date.
 */
using System.Numerics;
using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The garage's customisation pages in the tuning panel: paint (plain colours and the special
/// paints), patterns, decals and parts (front and rear bumpers). Every option is a tile with a
/// preview of itself, its price badge until it is owned, and "Owned" or "Selected" after.
/// </summary>
public static class CustomiseUI
{
    public const float TileSize = 130f;
    public const float TileGap = 12f;
    /// <summary>
    /// Five columns of 130 + 12 take 710 of the page's 712. Wider tiles or another column need a
    /// wider page.
    /// </summary>
    public const int Columns = 5;

    /// <summary>Prices by choice; the first of each row comes free, "Keep" (the inert choice) too.</summary>
    public static readonly int[] PaintPrices = { 0, 150, 150, 220, 260, 320, 480, 300, 200, 360, 360, 420, 650 };

    /// <summary>
    /// Spreads prices by index instead of storing a table. Since 37 % 9 is 1, the step is simply i
    /// % 9: choice 1 costs 100 + 45 = 145, choice 8 costs 460 and choice 9 is back at 100, free
    /// choices apart.
    /// </summary>
    public static int PatternPrice(int i) => i == 0 || i == LiveryArt.Inert ? 0 : 100 + (i * 37 % 9) * 45;
    /// <summary>
    /// Same idea with steps of 30 in a mixed order: for choices 1, 2 and 3 the remainders are 5, 2
    /// and 7, giving 210, 120 and 270. Paid decals stay between 60 and 270.
    /// </summary>
    public static int DecalPrice(int i) => i == 0 || i == LiveryArt.Inert ? 0 : 60 + (i * 29 % 8) * 30;

    /// <summary>Plain colours of the colour row after the car's own: no texture, just the body colour.</summary>
    public static readonly Color[] PlainColours =
    {
        Color.FromHex("#E63946"), Color.FromHex("#FF7A1A"), Color.FromHex("#FFC83D"), Color.FromHex("#35D49A"),
        Color.FromHex("#3FC3FF"), Color.FromHex("#9B5DE5"), Color.FromHex("#F4F7FF"), Color.FromHex("#2B2F3A"),
    };

    public sealed record Pages(SceneObject Paint, SceneObject Pattern, SceneObject Decal, SceneObject Parts);

    /// <summary>
    /// The parts page gets no KeptLookSelection; its marks come from BumperSelection, which
    /// PartsPage attaches itself.
    /// </summary>
    public static Pages Build(Transform panel, VX_MainMenuHandler h, changeCam cams)
    {
        var paint = Page(panel, "PaintPage");
        Kept(paint, KeptLookSelection.Row.Paint, PaintPage(paint.Transform, h, cams));
        var pattern = Page(panel, "PatternPage");
        Kept(pattern, KeptLookSelection.Row.Pattern, TextureGrid(Scroller(pattern.Transform, LiveryArt.PatternCount), LiveryArt.PatternCount, TileKind.Pattern, cams));
        var decal = Page(panel, "DecalPage");
        Kept(decal, KeptLookSelection.Row.Decal, TextureGrid(Scroller(decal.Transform, LiveryArt.DecalCount), LiveryArt.DecalCount, TileKind.Decal, cams));
        var parts = Page(panel, "PartsPage");
        PartsPage(parts.Transform, cams);
        return new Pages(paint, pattern, decal, parts);
    }

    /// <summary>
    /// The selectors must be in choice order, since the component receives only the labels and the
    /// row they belong to.
    /// </summary>
    private static void Kept(SceneObject page, KeptLookSelection.Row row, List<Label> selectors)
    {
        var k = page.AddComponent<KeptLookSelection>();
        k.Kind = row;
        k.Selectors = selectors;
    }

    private static SceneObject Page(Transform panel, string name)
    {
        // Starts at 140, below the tab strip that ends at 124, and ends at 800 inside the 820 high
        // panel.
        var page = UIFactory.Element(panel, name, V(0.5f, 0), V(0, 140), V(712, 660)).SceneObject;
        page.SetActive(false);
        return page;
    }

    private enum TileKind { Paint, Pattern, Decal, Front, Back }

    /// <summary>A scrolling viewport the size of the page, with content tall enough for the tiles.</summary>
    private static Transform Scroller(Transform page, int count)
    {
        // Almost fully transparent, so the page shows no backdrop while the scroll view still has
        // an image filling its area.
        var view = UIFactory.Image(page, "Viewport", V(0, 0), V(0, 0), V(0, 0), Color.White.WithAlpha(0.003f));
        view.Rect.Stretch();
        // Division rounded up, so a partly filled last row counts. 13 tiles give (13 + 4) / 5 = 3
        // rows and a content height of 3 * 142 + 8 = 434.
        var rows = (count + Columns - 1) / Columns;
        var content = UIFactory.Element(view.Transform, "Content", V(0.5f, 0), V(0, 0), V(712, rows * (TileSize + TileGap) + 8));
        // Pinned by its top edge, so extra rows extend the content downwards and the first row
        // stays at the top.
        content.AnchorMin = content.AnchorMax = content.Pivot = V(0.5f, 0);
        view.SceneObject.AddComponent<ScrollView>().Content = content;
        return content.Transform;
    }

    /// <summary>
    /// Fills rows from left to right, with whole-number division picking the row. Tile 7 is in
    /// column 2 of row 1, at x = 2 * 142 + 3 = 287 and y = top + 146.
    /// </summary>
    private static Vector2 Cell(int i, float top = 0f) =>
        V((i % Columns) * (TileSize + TileGap) + 3, top + (i / Columns) * (TileSize + TileGap) + 4);

    private static List<Label> PaintPage(Transform page, VX_MainMenuHandler h, changeCam cams)
    {
        Heading(page, "COLOUR", 0);
        // The car's own colour first, then the plain colours: free, no texture.
        var own = Swatch(page, "FactoryColour", 0, Color.White, cams, null);
        own.SceneObject.AddComponent<FactorySwatch>().handler = h;
        for (var i = 0; i < PlainColours.Length; i++) Swatch(page, "Colour" + i, i + 1, PlainColours[i], cams, PlainColours[i]);

        Heading(page, "SPECIAL PAINT", 150);
        var selectors = new List<Label>();
        // PaintPrices and LiveryArt's names must both reach PaintCount, or the lookup throws. This
        // page does not scroll: from 196 three rows end at 614, while a fourth would end at 756,
        // past the page's 660. That leaves room for 15 paints.
        for (var i = 0; i < LiveryArt.PaintCount; i++)
            TextureItem<VX_ModificationColorSpecial, VX_ModificationColorSpecial.pickedColor>(
                Tile(page, "Paint" + i, Cell(i, 196), LiveryArt.PaintPreview(i), V(104, 54), LiveryArt.PaintNames[i]),
                i, PaintPrices[i], LiveryArt.PaintTexture(i), selectors, cams);
        return selectors;
    }

    private static void Heading(Transform page, string text, float y)
    {
        var l = Text(page, "Heading", text, V(0, 0), V(8, y), V(500, 40), 30, Sun, HorizontalAlign.Left, shadow: false);
        l.Wrap = false;
    }

    /// <summary>A round colour button; <paramref name="colour"/> null is the car's own colour (its swatch follows the car).</summary>
    private static Image Swatch(Transform page, string name, int slot, Color face, changeCam cams, Color? colour)
    {
        // Slots are 78 apart, so the ninth swatch starts at 630 and ends at 696, within the page.
        // A corner radius of half the side makes it round.
        var s = UIFactory.Image(page, name, V(0, 0), V(6 + slot * 78, 48), V(66, 66), face, 33);
        s.BorderWidth = 4;
        s.BorderColor = Cloud.WithAlpha(0.8f);
        var b = Style(s.SceneObject.AddComponent<Button>());
        b.ClickActions.Add(() =>
        {
            // Looked up inside the click and not before it, because the factory swatch changes
            // colour with the shown car.
            var c = colour ?? s.Color;
            var body = ModItem.PlayerApplier?.BodyMaterial;
            // A special paint's texture would otherwise stay on the body and cover or tint the
            // plain colour.
            if (body != null) body.MainTexture = null;
            ModItem.Handler?.ChangeChassisColor(c);
            CarLooks.KeepColour(ModItem.CarName, c);
            SoundManager.instance?.PlayApplyPaint();
            cams.ChangeCamForPaint();
        });
        return s;
    }

    /// <summary>
    /// The item types are generic arguments and must be known at compile time, which is why the
    /// kind is branched on here. Only Pattern is tested; any other kind builds decals.
    /// </summary>
    private static List<Label> TextureGrid(Transform content, int count, TileKind kind, changeCam cams)
    {
        var selectors = new List<Label>();
        for (var i = 0; i < count; i++)
        {
            if (kind == TileKind.Pattern)
                TextureItem<VX_ModificationPattern, VX_ModificationPattern.pickedColor>(
                    Tile(content, "Pattern" + i, Cell(i), LiveryArt.PatternPreview(i), V(112, 54), LiveryArt.PatternNames[i]),
                    i, PatternPrice(i), LiveryArt.PatternTexture(i), selectors, cams);
            else
                TextureItem<VX_ModificationdECAL, VX_ModificationdECAL.pickedColor>(
                    Tile(content, "Decal" + i, Cell(i), LiveryArt.DecalPreview(i), V(56, 56), LiveryArt.DecalNames[i]),
                    i, DecalPrice(i), LiveryArt.DecalTexture(i), selectors, cams);
        }
        return selectors;
    }

    /// <summary>A paint, pattern or decal item on its tile: choice <paramref name="i"/> of its family, at its price.</summary>
    private static void TextureItem<TItem, TChoice>(TileParts tile, int i, int price, Texture texture, List<Label> selectors, changeCam cams)
        where TItem : TextureModItem<TChoice>, new()
        where TChoice : struct, Enum
    {
        var item = tile.Root.AddComponent<TItem>();
        // Turns the index into the enum value with the same number, without checking that it is
        // defined. The enum's numbering therefore has to follow the order of LiveryArt's entries.
        item._pickedColor = (TChoice)Enum.ToObject(typeof(TChoice), i);
        item.colorPrice = price;
        item.m_MainTexture = texture;
        item.priceImage = tile.Badge;
        item.priceLabel = tile.Price;
        // The list itself is passed, not a finished set: early items receive it almost empty and
        // see the later labels once the loop is done.
        item.SelectorText = selectors;
        Wire(tile, selectors, i, item.OnClick, cams.ChangeCamForPaint);
    }

    private static void PartsPage(Transform page, changeCam cams)
    {
        var front = BumperRow<VX_ModificationFrontBumper>(page, "FRONT BUMPER", 0, "FrontBumper", BumperKit.FrontNames, BumperArt.Front, cams.FrontBumper);
        // The front tiles end at 46 + 4 + 130 = 180, which leaves room for this heading at 230.
        // More than five front bumpers would wrap into a second row and run over it.
        var back = BumperRow<VX_ModificationBackBumper>(page, "REAR BUMPER", 230, "BackBumper", BumperKit.BackNames, BumperArt.Back, cams.BackBumper);
        // The current choice reads "Selected" from the start.
        page.SceneObject.AddComponent<BumperSelection>().Rows = (front, back);
    }

    public sealed record TileParts(SceneObject Root, Button Button, Image Preview, Image Badge, Label Price, Label Selector);

    /// <summary>An option tile: its preview, its name, a price badge with a coin and, once owned, its status.</summary>
    /// <summary>A heading and a row of bumper tiles under it; the row's selector labels.</summary>
    private static List<Label> BumperRow<T>(Transform page, string heading, float top, string name, string[] names, Func<int, Sprite> art, Action camera)
        where T : BumperModItem, new()
    {
        Heading(page, heading, top);
        var selectors = new List<Label>();
        for (var i = 0; i < names.Length; i++)
        {
            var tile = Tile(page, name + i, Cell(i, top + 46), art(i), V(92, 58), names[i]);
            var item = tile.Root.AddComponent<T>();
            item.BumperIndex = i;
            // Front and rear bumpers share one price table, so it must be at least as long as the
            // longer list of names.
            item.BumperPrice = BumperKit.Prices[i];
            item.priceImage = tile.Badge;
            item.priceLabel = tile.Price;
            item.SelectorText = selectors;
            Wire(tile, selectors, i, item.OnClick, camera);
        }
        return selectors;
    }

    private static TileParts Tile(Transform parent, string name, Vector2 at, Sprite preview, Vector2 previewSize, string caption)
    {
        var bg = UIFactory.Image(parent, name, V(0, 0), at, V(TileSize, TileSize), Ink.WithAlpha(0.6f), 20);
        bg.BorderWidth = 3;
        bg.BorderColor = Cloud.WithAlpha(0.16f);
        var button = Style(bg.SceneObject.AddComponent<Button>());
        var pic = UIFactory.Image(bg.Transform, "Preview", V(0.5f, 0), V(0, 8), previewSize, Color.White, 10);
        pic.Sprite = preview;
        pic.BlocksPointer = false;
        var title = Text(bg.Transform, "Name", caption, V(0.5f, 1), V(0, -36), V(TileSize - 6, 24), 17, Cloud.WithAlpha(0.9f), HorizontalAlign.Center, shadow: false);
        title.Wrap = false;

        // Status and price badge both sit on the tile's bottom edge, so only one of them can be
        // readable at a time. The item gets the badge as priceImage to control that.
        var selector = Text(bg.Transform, "Selector", ModItem.OwnedText, V(0.5f, 1), V(0, -6), V(TileSize - 10, 26), 20, Mint, HorizontalAlign.Center, shadow: false);
        selector.Wrap = false;
        var glow = Frame(bg.Transform, "Glow", 5, Sun);
        // The negative inset lets the frame stand 3 outside the tile on every side.
        glow.Stretch(-3);
        glow.SceneObject.AddComponent<SelectedGlow>().Selector = selector;

        var badge = UIFactory.Image(bg.Transform, "PriceBadge", V(0.5f, 1), V(0, -5), V(112, 30), Sun, 15);
        badge.BlocksPointer = false;
        var coin = UIFactory.Image(badge.Transform, "Coin", V(0, 0.5f), V(6, 0), V(20, 20), Orange, 10);
        coin.BlocksPointer = false;
        var price = Text(badge.Transform, "Price", "0", V(0, 0.5f), V(32, 0), V(76, 28), 22, Ink, HorizontalAlign.Left, shadow: false);
        price.Wrap = false;
        return new TileParts(bg.SceneObject, button, pic, badge, price, selector);
    }

    private static void Wire(TileParts tile, List<Label> selectors, int no, Action<int> onClick, Action camera)
    {
        // Call this once per tile and in index order. The label's place in the list has to equal
        // no, the number handed to onClick.
        selectors.Add(tile.Selector);
        tile.Button.ClickActions.Add(() =>
        {
            // The camera turns to the changed part first, whether or not onClick then goes through
            // with the choice.
            camera();
            onClick(no);
        });
    }
}

/// <summary>Lights a tile's frame while its status says "Selected".</summary>
public sealed class SelectedGlow : Component
{
    public Label? Selector;

    protected override void AfterEveryFrame()
    {
        if (Selector == null) return;
        var on = ReferenceEquals(Selector.Text, ModItem.SelectedText) || Selector.Text == ModItem.SelectedText;
        // Switches the frame's bars and not its own object, which would stop this per-frame check
        // and leave the frame dark for good.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var bar = Transform.GetChild(i).SceneObject;
            if (bar.ActiveSelf != on) bar.SetActive(on);
        }
    }
}

/// <summary>The colour swatch of the shown car's own colour, as the car was built.</summary>
public sealed class FactorySwatch : Component
{
    public VX_MainMenuHandler? handler;

    /// <summary>
    /// Read from the roster on the first frame and kept, so the designs are not fetched again each
    /// frame.
    /// </summary>
    [NotCopied] private Color[]? colours;
    [NotCopied] private Image? image;

    protected override void EveryFrame()
    {
        colours ??= PlayerCarRoster.Designs().Select(d => d.BodyColor).ToArray();
        image ??= GetComponent<Image>();
        var i = handler?.carIndex ?? 0;
        // An index outside the roster leaves the swatch as it is. Comparing first avoids writing
        // the same colour every frame.
        if (image != null && i >= 0 && i < colours.Length && image.Color != colours[i]) image.Color = colours[i];
    }
}

/// <summary>Marks the bumpers in use as "Selected" when the parts page opens.</summary>
public sealed class BumperSelection : Component
{
    public (List<Label> Front, List<Label> Back) Rows;

    protected override void WhenEnabled()
    {
        // Without a player car there is nothing to read the bumpers from, so the labels stay as
        // they are until the page is next enabled.
        var a = ModItem.PlayerApplier;
        if (a == null) return;
        if (Rows.Front != null) ModItem.Select(Rows.Front, a.FrontBumper);
        if (Rows.Back != null) ModItem.Select(Rows.Back, a.BackBumper);
    }
}
