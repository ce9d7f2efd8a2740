/*
 * Builds the garage screen and connects its widgets to the menu handler, the modification handler
 * and the upgrade shop. Build makes the screen, then the caption under the car, the stats card and
 * the tuning panel, and hides the result. The widgets are mostly passive: they are stored in
 * fields of the handlers, ShowroomPanel and TuningTabs, which drive them later. Bars, tabs and
 * upgrades are matched by index or position, so their orders must agree across the arrays.
 * DisplayNames and StatBars also serve the arena screen's car card. The handler's _ModHandler must
 * be set before Build is called.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Template;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The garage screen: the car on the stand with its name, the arrows that step the showroom,
/// the price or "Owned", the buy, locked-price and drive buttons, and on the right the tuning
/// panel with its tab strip (the upgrade shop now; paint and parts join it).
/// </summary>
public static class GarageScreenUI
{
    /// <summary>Upgrade prices: entry L is what level L to L+1 costs, the same for every car.</summary>
    public static readonly int[] EnginePrices = { 120, 220, 360, 540, 760, 1020, 1320, 1660, 2060, 2560 };
    /// <summary>
    /// Ten entries take an upgrade from level 0 to level 10. Here the first step costs 120 and the
    /// last 2200, 9240 coins for the full set.
    /// </summary>
    public static readonly int[] TurboPrices = { 120, 210, 330, 480, 660, 880, 1140, 1440, 1780, 2200 };
    public static readonly int[] BrakePrices = { 90, 160, 250, 360, 500, 660, 850, 1070, 1320, 1620 };
    /// <summary>
    /// The dearest steps after the engine's: 140 to begin with, 2480 for the last, 10500 in total.
    /// </summary>
    public static readonly int[] TransmissionPrices = { 140, 240, 380, 550, 760, 1010, 1300, 1630, 2010, 2480 };
    public static readonly int[] SuspensionPrices = { 100, 175, 270, 390, 540, 720, 930, 1170, 1450, 1780 };
    public static readonly int[] NitroPrices = { 130, 225, 350, 510, 700, 930, 1200, 1510, 1860, 2300 };

    /// <summary>Names shown for the roster's cars, in car-index order.</summary>
    public static string[] DisplayNames()
    {
        // The names keep the roster's order, because ShowroomPanel receives them as a bare array
        // with no car attached. Upper-casing is invariant, so a player's language settings cannot
        // change the letters.
        var designs = PlayerCarRoster.Designs();
        var names = new string[designs.Length];
        for (var i = 0; i < designs.Length; i++) names[i] = designs[i].Name.ToUpperInvariant();
        return names;
    }

    public static void Build(MenuContext ctx)
    {
        var h = ctx.Handler;
        var screen = Screen(ctx.Canvas, "GarageScreen");
        var t = screen.Transform;
        ctx.GarageScreen = t;
        // The handler has two fields for this screen, and both must point at the same object.
        h.CarSelectionScreen = screen.SceneObject;
        h.carSelectionMenu = screen.SceneObject;

        Header(t, "GARAGE", h.CloseCarSelection);
        h.CashTexts.Add(Coins(t, V(1, 0), V(-50, 50)));
        // Left empty here and published through the context, so other menu code can place its own
        // widgets beside the coin counter.
        ctx.GarageTopBar = UIFactory.Element(t, "TopBar", V(1, 0), V(-410, 50), V(700, 96)).Transform;

        CarCaption(t, h);
        StatsCard(t, h);
        TuningPanel(t, h, ctx.Cameras);
        screen.SceneObject.SetActive(false);
    }

    /// <summary>Under the car: arrows, the name, the roster counter, the price and the action button.</summary>
    private static void CarCaption(Transform t, VX_MainMenuHandler h)
    {
        // Centre line of everything under the car, shifted left of the middle because the tuning
        // panel takes up the right side. The arrows stand 430 to each side of it, at -760 and 100.
        const float cx = -330f;
        // Sits on the screen object itself and receives the labels and badges as they are created
        // below.
        var panel = t.SceneObject.AddComponent<ShowroomPanel>();
        panel.handler = h;
        panel.DisplayNames = DisplayNames();

        Icon(t, "PreviousCar", IconArt.ArrowLeft, V(0.5f, 1), V(cx - 430, -236), 120, Slate, h.NegativeCarIndex);
        Icon(t, "NextCar", IconArt.ArrowRight, V(0.5f, 1), V(cx + 430, -236), 120, Slate, h.PositiveCarIndex);

        var name = Title(t, "CarName", "", V(0.5f, 1), V(cx, -300), V(700, 110), 92);
        name.Align = HorizontalAlign.Center;
        panel.CarName = name;
        var counterPill = UIFactory.Image(t, "CarCounterPill", V(0.5f, 1), V(cx, -424), V(150, 48), Ink.WithAlpha(0.6f), 24);
        counterPill.BlocksPointer = false;
        panel.Counter = Text(counterPill.Transform, "CarCounter", "1 / 10", V(0.5f, 0.5f), V(0, 0), V(150, 44), 30, Cloud, HorizontalAlign.Center, shadow: false);
        panel.Counter.Wrap = false;

        var priceRow = UIFactory.Element(t, "PriceRow", V(0.5f, 1), V(cx, -222), V(520, 70));
        var coin = UIFactory.Image(priceRow.Transform, "PriceCoin", V(0.5f, 0.5f), V(-150, 0), V(50, 50), Sun, 25);
        coin.BorderWidth = 5;
        coin.BorderColor = Orange;
        coin.BlocksPointer = false;
        panel.PriceCoin = coin.SceneObject;
        // Tick and coin occupy the same spot beside the price, so the panel that receives both
        // should show one at a time.
        var owned = UIFactory.Image(priceRow.Transform, "OwnedTick", V(0.5f, 0.5f), V(-150, 0), V(50, 50), Mint);
        owned.Sprite = IconArt.Tick;
        owned.BlocksPointer = false;
        panel.OwnedBadge = owned.SceneObject;
        h.Price = Text(priceRow.Transform, "Price", "", V(0.5f, 0.5f), V(50, 0), V(320, 70), 54, Cloud, HorizontalAlign.Left);
        h.Price.Wrap = false;

        // Drive, buy and the locked price are stacked at the same position and size. Drive starts
        // visible and the other two hidden; the handler gets all three objects to swap them for
        // the shown car.
        var drive = Big(t, "SelectCar", "DRIVE", V(0.5f, 1), V(cx, -60), V(460, 130), Orange, () =>
        {
            // The car has to be selected before the check below, which decides whether a second
            // pick comes next. Only when it does not does the mode screen open.
            h.SelectCar();
            // With two players chosen the second one picks next.
            if (!SecondCarPick.FollowsFirstPick()) h.OpenModeSelection();
        }, 64);
        h.selectCarButton = drive.SceneObject;
        // The keyboard starts on DRIVE, the one of the three stacked buttons that is active after
        // building.
        FirstFocus(t, drive);

        var buy = Big(t, "BuyCar", "BUY", V(0.5f, 1), V(cx, -60), V(460, 130), Mint, h.BuyCar, 64);
        h.buyCarButton = buy.SceneObject;
        buy.SceneObject.SetActive(false);

        // Shown instead of the buy button when the coins do not reach the price.
        var locked = UIFactory.Image(t, "CarPrice", V(0.5f, 1), V(cx, -60), V(460, 130), Slate, 34);
        locked.BorderWidth = 4;
        locked.BorderColor = Cloud.WithAlpha(0.35f);
        var lockIcon = UIFactory.Image(locked.Transform, "Lock", V(0, 0.5f), V(40, 0), V(72, 72), Cloud.WithAlpha(0.85f));
        lockIcon.Sprite = IconArt.Locked;
        lockIcon.BlocksPointer = false;
        // Pressing it says what is missing, as the buy button does when the coins fall short.
        Style(locked.SceneObject.AddComponent<Button>()).ClickActions.Add(h.BuyCar);
        var need = Text(locked.Transform, "Need", "0", V(0, 0.5f), V(140, 0), V(290, 100), 58, Cloud, HorizontalAlign.Left);
        need.Wrap = false;
        // Despite the field's name this is the whole locked plate with its icon and button, not
        // just the number on it.
        h.CarPrice = locked.SceneObject;
        locked.SceneObject.SetActive(false);
    }

    /// <summary>The tabs' pictures, captions and colours: upgrade, paint, pattern, decal, parts.</summary>
    private static readonly (string Caption, Func<Sprite> Icon, Color Color)[] TabLooks =
    {
        ("UPGRADE", () => IconArt.Upgrade, Orange),
        ("PAINT", () => IconArt.Paint, Color.FromHex("#FF5D6C")),
        ("PATTERN", () => IconArt.Pattern, Color.FromHex("#9B5DE5")),
        ("DECAL", () => IconArt.Decal, Sky),
        ("PARTS", () => IconArt.Parts, Mint),
    };

    /// <summary>The right-hand panel: the tab strip and the tuning pages under it.</summary>
    private static void TuningPanel(Transform t, VX_MainMenuHandler h, changeCam cams)
    {
        var panel = CardPanel(t, "TuningPanel", V(1, 0.5f), V(-46, 40), V(760, 820));
        // Comes in from the right, the edge it is anchored to.
        PanelEntrance.SlideIn(panel.Rect, 180f, 0.05f);
        h.modCarPanel = panel.SceneObject;
        var p = panel.Transform;

        var tabs = UIFactory.Element(p, "Tabs", V(0.5f, 0), V(0, 24), V(712, 100));
        h.footerUpgrades = tabs.SceneObject;
        var switcher = tabs.SceneObject.AddComponent<TuningTabs>();
        switcher.handler = h;
        // Filled by the loop and handed to the switcher afterwards, in the same order as its pages
        // and cameras.
        var tabRects = new UIRect?[TabLooks.Length];
        for (var i = 0; i < TabLooks.Length; i++)
        {
            // Own copy for the click below. All the lambdas would share i, and after the loop each
            // tab would ask for page 5, one past the last.
            var k = i;
            var (caption, icon, color) = TabLooks[i];
            // Five tabs of 136 at steps of 144 end at 4 * 144 + 136 = 712, exactly the strip's
            // width. A sixth tab needs narrower ones.
            var tab = UIFactory.Image(tabs.Transform, caption + "Tab", V(0, 0), V(i * 144, 0), V(136, 100), color, 22);
            tab.BorderWidth = 3;
            tab.BorderColor = Cloud.WithAlpha(0.7f);
            Style(tab.SceneObject.AddComponent<Button>()).ClickActions.Add(() => switcher.Open(k));
            var pic = UIFactory.Image(tab.Transform, "Icon", V(0.5f, 0), V(0, 8), V(52, 52), Cloud);
            // TabLooks holds functions rather than sprites, so an icon is fetched only when its
            // tab is built and not when the class is first used.
            pic.Sprite = icon();
            pic.BlocksPointer = false;
            var label = Text(tab.Transform, "Text", caption, V(0.5f, 1), V(0, -6), V(134, 30), 22, Cloud, HorizontalAlign.Center, shadow: false);
            label.Wrap = false;
            tabRects[i] = tab.Rect;
        }

        // Same place and size as the customisation pages. Unlike them it is left active, so the
        // upgrades are what shows first.
        var page = UIFactory.Element(p, "UpgradePage", V(0.5f, 0), V(0, 140), V(712, 660));
        h._ModHandler!.upgradesClass = page.SceneObject;
        UpgradeShop(page.Transform, h._ModHandler);
        var custom = CustomiseUI.Build(p, h, cams);
        h._ModHandler.colorClass = custom.Paint;
        // wheelClass receives the parts page, which holds the bumper rows.
        h._ModHandler.wheelClass = custom.Parts;
        // Entry k of Pages, Tabs and Cameras belongs to tab k of TabLooks. A new or moved tab has
        // to change in all of these together.
        switcher.Pages = new SceneObject?[] { page.SceneObject, custom.Paint, custom.Pattern, custom.Decal, custom.Parts };
        switcher.Tabs = tabRects;
        // Paint, pattern and decal share one camera because all three are judged on the whole
        // body; upgrades look at the wheels and parts at the front bumper.
        switcher.Cameras = new Action[] { cams.Wheels, cams.ChangeCamForPaint, cams.ChangeCamForPaint, cams.ChangeCamForPaint, cams.FrontBumper };
    }

    private static void UpgradeShop(Transform page, VX_ModHandler mods)
    {
        // Must exist before the actions array below, whose entries are methods bound to this very
        // component.
        var shop = page.SceneObject.AddComponent<UpgradeSystem>();
        // The shop gets the static tables themselves, not copies, so writing to them through the
        // shop would change the prices for everyone.
        shop.enginePrice = EnginePrices;
        shop.turboPrice = TurboPrices;
        shop.brakePrice = BrakePrices;
        shop.transmissionPrice = TransmissionPrices;
        shop.suspansionPrice = SuspensionPrices;
        shop.NitroPrice = NitroPrices;

        // This order runs through names, actions, colours, the switch and the bar assignments at
        // the end. Changing it in one place alone would make a row buy or show another upgrade.
        var names = new[] { "ENGINE", "TURBO", "BRAKES", "GEARBOX", "SUSPENSION", "NITRO" };
        var actions = new Action[] { shop.EngineUpgrade, shop.TurboUpgrade, shop.BrakeUpgrade, shop.TransmissionUpgrade, shop.SuspensionUpgrade, shop.NitroUpgrade };
        var colors = new[] { Orange, Sun, Color.FromHex("#FF5D6C"), Sky, Color.FromHex("#9B7BFF"), Mint };
        var fills = new Image[6];
        var backs = new Image[6];
        for (var i = 0; i < 6; i++)
        {
            // Rows are 96 high at steps of 110, so the sixth ends at 550 + 96 = 646, inside the
            // 660 high page.
            var row = UIFactory.Image(page, "Upgrade" + i, V(0, 0), V(0, i * 110), V(712, 96), Ink.WithAlpha(0.55f), 22);
            var r = row.Transform;
            var stripe = UIFactory.Image(r, "Stripe", V(0, 0.5f), V(0, 0), V(12, 96), colors[i], 6);
            stripe.BlocksPointer = false;
            var title = Text(r, "Name", names[i], V(0, 0), V(30, 8), V(300, 44), 34, Cloud, HorizontalAlign.Left, shadow: false);
            title.Wrap = false;
            var level = Text(r, "Level", "0" + UpgradeSystem.LevelSuffix, V(0, 0), V(330, 8), V(120, 44), 30, colors[i], HorizontalAlign.Right, shadow: false);
            level.Wrap = false;

            // Bar set 2: the car's value for this upgrade, gliding as levels are bought.
            var back = UIFactory.Image(r, "Bar", V(0, 0), V(30, 58), V(420, 20), Ink.WithAlpha(0.8f), 10);
            back.FillMethod = FillMethod.Horizontal;
            back.FillAmount = 1f;
            back.BlocksPointer = false;
            // Child of the bar's background and stretched to it with a margin of 3, so it follows
            // the background's size. It starts empty until the modification handler sets a value.
            var fill = UIFactory.Image(back.Transform, "Fill", V(0, 0), V(0, 0), V(0, 0), colors[i], 10);
            fill.Rect.Stretch(3f);
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            fill.BlocksPointer = false;
            fills[i] = fill;
            backs[i] = back;

            // The caption is left blank because this label serves as the price text. Passing
            // actions[i] hands over the delegate itself, so no copy of i is needed here.
            var buy = Big(r, "Buy", "", V(1, 0.5f), V(-10, 0), V(230, 76), colors[i] * 0.8f, actions[i], 32);
            buy.GetComponent<Image>()!.BorderWidth = 3;
            // Depends on Big naming its label "Text". If that name changes, the lookup returns
            // null and building the screen throws.
            var price = buy.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
            // The shop has separate fields for each upgrade instead of arrays, so the row number
            // is translated into them here. The default arm is row 5, nitro.
            switch (i)
            {
                case 0: shop.EngineTXT = level; shop.enginePriceText = price; shop.engineBtn = buy; break;
                case 1: shop.TurboTXT = level; shop.turboPriceText = price; shop.turboBtn = buy; break;
                case 2: shop.BrakeTXT = level; shop.brakePriceText = price; shop.brakeBtn = buy; break;
                case 3: shop.TransmissionTXT = level; shop.transmissionPriceText = price; shop.transmissionBtn = buy; break;
                case 4: shop.SuspensionTXT = level; shop.suspensionPriceText = price; shop.suspensionBtn = buy; break;
                default: shop.NitroTXT = level; shop.nitroPriceText = price; shop.nitroBtn = buy; break;
            }
        }
        (mods.EnginePower1, mods.Turbo1, mods.Break1, mods.Transmission1, mods.Suspension1, mods.Nitro1) = (fills[0], fills[1], fills[2], fills[3], fills[4], fills[5]);
        (mods.MaxEnginePower1, mods.MaxTurbo1, mods.MaxBreak1, mods.MaxTransmission1, mods.MaxSuspension1, mods.MaxNitro1) = (backs[0], backs[1], backs[2], backs[3], backs[4], backs[5]);
    }

    /// <summary>Six labelled bars for the shown car (engine, turbo, brake, gearbox, suspension, nitro): fills and backgrounds.</summary>
    public static (Image[] Fills, Image[] Backs) StatBars(Transform parent, Vector2 at, float width, float rowHeight, float fontSize)
    {
        var names = new[] { "ENGINE", "TURBO", "BRAKES", "GEARBOX", "SUSPENSION", "NITRO" };
        var colors = new[] { Orange, Sun, Color.FromHex("#FF5D6C"), Sky, Color.FromHex("#9B7BFF"), Mint };
        var fills = new Image[6];
        var backs = new Image[6];
        // Labels take 42 percent of the width and the bars the rest. The stats card's 472 splits
        // into about 198 and 274.
        var labelWidth = width * 0.42f;
        for (var i = 0; i < 6; i++)
        {
            var y = at.Y + i * rowHeight;
            var l = Text(parent, "Stat" + i, names[i], V(0, 0), V(at.X, y), V(labelWidth, rowHeight), fontSize, Cloud, HorizontalAlign.Left, shadow: false);
            l.Wrap = false;
            // The bar is thinner than its row and centred in it: a row of 32 gives a bar of 13.44
            // with 9.28 above and below.
            var barHeight = rowHeight * 0.42f;
            var back = UIFactory.Image(parent, "StatBack" + i, V(0, 0), V(at.X + labelWidth, y + (rowHeight - barHeight) * 0.5f), V(width - labelWidth, barHeight), Ink.WithAlpha(0.75f), barHeight * 0.5f);
            back.FillMethod = FillMethod.Horizontal;
            back.BlocksPointer = false;
            var fill = UIFactory.Image(back.Transform, "Fill", V(0, 0), V(0, 0), V(0, 0), colors[i], barHeight * 0.5f);
            // The margin of 3 is fixed while the bar scales. A row of 20 has a bar of 8.4, which
            // leaves only 2.4 for the fill, and below a row height of about 14.3 nothing would be
            // left.
            fill.Rect.Stretch(3f);
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            fill.BlocksPointer = false;
            fills[i] = fill;
            backs[i] = back;
        }
        // Both arrays follow the order of names, and callers unpack them into the modification
        // handler by position.
        return (fills, backs);
    }

    /// <summary>The stats card over the showroom: bar set 1 of the modification handler.</summary>
    private static void StatsCard(Transform t, VX_MainMenuHandler h)
    {
        // On a phone the ads' banner takes the top middle of the screen: the card sits under it.
        var card = CardPanel(t, "StatsCard", V(0, 0), V(560, Platform.IsPhone ? 150 : 36), V(520, 270));
        card.Color = card.Color.WithAlpha(0.78f);
        var icon = UIFactory.Image(card.Transform, "Icon", V(0, 0), V(22, 16), V(40, 40), Sun);
        icon.Sprite = IconArt.Stats;
        icon.BlocksPointer = false;
        Text(card.Transform, "Title", "PERFORMANCE", V(0, 0), V(74, 14), V(400, 44), 30, Sun, HorizontalAlign.Left, shadow: false).Wrap = false;
        // Six rows of 32 from 64 end at 256, within the card's height of 270.
        var (fills, backs) = StatBars(card.Transform, V(24, 64), 472, 32, 22);
        // Each set of bars has its own fields: those without a number belong to this card, those
        // ending in 1 to the upgrade rows and those ending in 2 to the arena screen. Mixing them
        // up would leave one display without updates.
        var m = h._ModHandler!;
        (m.EnginePower, m.Turbo, m.Break, m.Transmission, m.Suspension, m.Nitro) = (fills[0], fills[1], fills[2], fills[3], fills[4], fills[5]);
        (m.MaxEnginePower, m.MaxTurbo, m.MaxBreak, m.MaxTransmission, m.MaxSuspension, m.MaxNitro) = (backs[0], backs[1], backs[2], backs[3], backs[4], backs[5]);
    }
}
