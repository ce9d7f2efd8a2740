using Wreckfield.Engine;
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
    public static readonly int[] TurboPrices = { 120, 210, 330, 480, 660, 880, 1140, 1440, 1780, 2200 };
    public static readonly int[] BrakePrices = { 90, 160, 250, 360, 500, 660, 850, 1070, 1320, 1620 };
    public static readonly int[] TransmissionPrices = { 140, 240, 380, 550, 760, 1010, 1300, 1630, 2010, 2480 };
    public static readonly int[] SuspensionPrices = { 100, 175, 270, 390, 540, 720, 930, 1170, 1450, 1780 };
    public static readonly int[] NitroPrices = { 130, 225, 350, 510, 700, 930, 1200, 1510, 1860, 2300 };

    /// <summary>Names shown for the roster's cars, in car-index order.</summary>
    public static string[] DisplayNames()
    {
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
        h.CarSelectionScreen = screen.SceneObject;
        h.carSelectionMenu = screen.SceneObject;

        Header(t, "GARAGE", h.CloseCarSelection);
        h.CashTexts.Add(Coins(t, V(1, 0), V(-50, 50)));
        ctx.GarageTopBar = UIFactory.Element(t, "TopBar", V(1, 0), V(-410, 50), V(700, 96)).Transform;

        CarCaption(t, h);
        TuningPanel(t, h);
        screen.SceneObject.SetActive(false);
    }

    /// <summary>Under the car: arrows, the name, the roster counter, the price and the action button.</summary>
    private static void CarCaption(Transform t, VX_MainMenuHandler h)
    {
        const float cx = -330f;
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
        var owned = UIFactory.Image(priceRow.Transform, "OwnedTick", V(0.5f, 0.5f), V(-150, 0), V(50, 50), Mint);
        owned.Sprite = IconArt.Tick;
        owned.BlocksPointer = false;
        panel.OwnedBadge = owned.SceneObject;
        h.Price = Text(priceRow.Transform, "Price", "", V(0.5f, 0.5f), V(50, 0), V(320, 70), 54, Cloud, HorizontalAlign.Left);
        h.Price.Wrap = false;

        var drive = Big(t, "SelectCar", "DRIVE", V(0.5f, 1), V(cx, -60), V(460, 130), Orange, () =>
        {
            h.SelectCar();
            h.OpenModeSelection();
        }, 64);
        h.selectCarButton = drive.SceneObject;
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
        h.CarPrice = locked.SceneObject;
        locked.SceneObject.SetActive(false);
    }

    /// <summary>The right-hand panel: the tab strip and the tuning pages under it.</summary>
    private static void TuningPanel(Transform t, VX_MainMenuHandler h)
    {
        var panel = CardPanel(t, "TuningPanel", V(1, 0.5f), V(-46, 40), V(760, 820));
        PanelEntrance.SlideIn(panel.Rect, 180f, 0.05f);
        h.modCarPanel = panel.SceneObject;
        var p = panel.Transform;

        var tabs = UIFactory.Element(p, "Tabs", V(0.5f, 0), V(0, 24), V(712, 96));
        h.footerUpgrades = tabs.SceneObject;
        var switcher = tabs.SceneObject.AddComponent<TuningTabs>();
        switcher.handler = h;
        var upgradeTab = IconCaption(tabs.Transform, "UpgradeTab", IconArt.Upgrade, "UPGRADE", V(0, 0), V(0, 0), V(712, 96), Orange, () => switcher.Open(0), 40);

        var page = UIFactory.Element(p, "UpgradePage", V(0.5f, 0), V(0, 140), V(712, 660));
        h._ModHandler!.upgradesClass = page.SceneObject;
        UpgradeShop(page.Transform);
        switcher.Pages = new SceneObject?[] { page.SceneObject };
        switcher.Tabs = new UIRect?[] { upgradeTab.GetComponent<UIRect>() };
    }

    private static void UpgradeShop(Transform page)
    {
        var shop = page.SceneObject.AddComponent<UpgradeSystem>();
        shop.enginePrice = EnginePrices;
        shop.turboPrice = TurboPrices;
        shop.brakePrice = BrakePrices;
        shop.transmissionPrice = TransmissionPrices;
        shop.suspansionPrice = SuspensionPrices;
        shop.NitroPrice = NitroPrices;

        var names = new[] { "ENGINE", "TURBO", "BRAKES", "GEARBOX", "SUSPENSION", "NITRO" };
        var actions = new Action[] { shop.EngineUpgrade, shop.TurboUpgrade, shop.BrakeUpgrade, shop.TransmissionUpgrade, shop.SuspensionUpgrade, shop.NitroUpgrade };
        var colors = new[] { Orange, Sun, Color.FromHex("#FF5D6C"), Sky, Color.FromHex("#9B7BFF"), Mint };
        var pips = page.SceneObject.AddComponent<UpgradePips>();
        pips.shop = shop;
        for (var i = 0; i < 6; i++)
        {
            var row = UIFactory.Image(page, "Upgrade" + i, V(0, 0), V(0, i * 110), V(712, 96), Ink.WithAlpha(0.55f), 22);
            var r = row.Transform;
            var stripe = UIFactory.Image(r, "Stripe", V(0, 0.5f), V(0, 0), V(12, 96), colors[i], 6);
            stripe.BlocksPointer = false;
            var title = Text(r, "Name", names[i], V(0, 0), V(30, 8), V(300, 44), 34, Cloud, HorizontalAlign.Left, shadow: false);
            title.Wrap = false;
            var level = Text(r, "Level", "0" + UpgradeSystem.LevelSuffix, V(0, 0), V(330, 8), V(120, 44), 30, colors[i], HorizontalAlign.Right, shadow: false);
            level.Wrap = false;
            pips.Rows[i] = PipRow(r, colors[i]);

            var buy = Big(r, "Buy", "", V(1, 0.5f), V(-10, 0), V(230, 76), colors[i] * 0.8f, actions[i], 32);
            buy.GetComponent<Image>()!.BorderWidth = 3;
            var price = buy.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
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
    }

    /// <summary>Ten small bars showing how far an upgrade has gone.</summary>
    private static Image[] PipRow(Transform row, Color color)
    {
        var pips = new Image[UpgradePips.Count];
        for (var k = 0; k < pips.Length; k++)
        {
            pips[k] = UIFactory.Image(row, "Pip" + k, V(0, 0), V(30 + k * 42, 60), V(34, 18), color, 6);
            pips[k].BlocksPointer = false;
        }
        return pips;
    }
}
