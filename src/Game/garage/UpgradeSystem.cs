/*
 * Keeps the shop's labels, prices and buttons in step with the stored upgrade levels and sells the
 * next level. LoadUpgrade copies the shown car's six levels from Prefs into the level fields,
 * which Buy and UpgradePips then read, and sets each row to a price or to the full text. The
 * public upgrade methods all lead to Buy, which hands the price and the new level to Coins.Spend
 * and updates the row at once. The private switches turn a U value into its field, price table and
 * widgets, so one code path serves all six rows.
 */
using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The garage's upgrade shop: six upgrades with a level each per car, bought one level at a
/// time. Every frame it shows the shown car's levels and the price of each next level from the
/// store, so stepping to another car changes the whole shop at once.
/// </summary>
public sealed class UpgradeSystem : Component
{
    public const string LevelSuffix = " LVL";
    public const string PriceSuffix = " Coin";
    public const string FullText = "FILL";
    public const string NotEnoughCoins = "Insufficient coins play game or watch rewarded video to earn more coins or go to shop to buy coins.";

    /// <summary>The first shop created.</summary>
    private static readonly RunLocal<UpgradeSystem?> instanceRun = new();
    public static ref UpgradeSystem? instance => ref instanceRun.Value;

    /// <summary>
    /// Registers a reset to null for class-wide state, after which the ??= in WhenCreated can take
    /// a new shop; while a value is held, later shops leave it alone.
    /// </summary>
    static UpgradeSystem() => ClassWideState.Register(() => instance = null);

    /// <summary>
    /// The six level fields mirror the store for the shown car. LoadUpgrade overwrites them each
    /// frame, so a value set here alone does not last.
    /// </summary>
    public int tEngine;
    public int tTurbo;
    public int tBrake;
    public int tTranmission;
    public int tSuspension;
    public int tNitro;
    /// <summary>
    /// Checked only when buying; the refresh decides between price and full text from FullLevel and
    /// the table's length.
    /// </summary>
    public int maxUpgradeLevel = 10;

    public Label? EngineTXT;
    public Label? TurboTXT;
    public Label? BrakeTXT;
    public Label? TransmissionTXT;
    public Label? SuspensionTXT;
    public Label? NitroTXT;

    /// <summary>
    /// Price tables are indexed by the current level: entry 3 pays for going from level 3 to 4. An
    /// empty table shows its row as full from the start.
    /// </summary>
    public int[] enginePrice = Array.Empty<int>();
    public int[] turboPrice = Array.Empty<int>();
    public int[] brakePrice = Array.Empty<int>();
    public int[] transmissionPrice = Array.Empty<int>();
    public int[] suspansionPrice = Array.Empty<int>();
    public int[] NitroPrice = Array.Empty<int>();

    public Label? enginePriceText;
    public Label? turboPriceText;
    public Label? brakePriceText;
    public Label? transmissionPriceText;
    public Label? suspensionPriceText;
    public Label? nitroPriceText;

    public Button? engineBtn;
    public Button? turboBtn;
    public Button? brakeBtn;
    public Button? transmissionBtn;
    public Button? suspensionBtn;
    public Button? nitroBtn;

    /// <summary>The six upgrades in shop order, as their upgrade word, level field and widgets.</summary>
    private enum U { Engine, Turbo, Brake, Transmission, Suspension, Nitro }

    // Labels are rewritten only when what they show changes, so the refresh makes no strings.
    [NotCopied] private readonly int[] shownLevel = { -1, -1, -1, -1, -1, -1 };
    /// <summary>
    /// -1 means no price is on the label, either at the start or after ShowFull.
    /// </summary>
    [NotCopied] private readonly int[] shownPrice = { -1, -1, -1, -1, -1, -1 };

    protected override void WhenCreated() => instance ??= this;

    protected override void BeforeFirstFrame() => LoadUpgrade();

    protected override void EveryFrame() => LoadUpgrade();

    /// <summary>The car index of the shown car, or -1 when no garage is loaded.</summary>
    private static int ShownCar => VX_MainMenuHandler.Instance?.carIndex ?? -1;

    /// <summary>The highest level a car index can be bought up to.</summary>
    public static int FullLevel(int carIndex) => UpgradeTables.FullLevel(carIndex);

    public void LoadUpgrade()
    {
        var c = ShownCar;
        // Also catches the -1 of an unloaded garage; fields and widgets then keep what they last
        // held.
        if (c is < 0 or > 9) return;
        for (var u = U.Engine; u <= U.Nitro; u++)
        {
            var level = Prefs.GetInt(PrefKeys.Level(Word(u), c), 0);
            SetLevelField(u, level);
            ShowLevel(u, level);
        }
        var full = FullLevel(c);
        for (var u = U.Engine; u <= U.Nitro; u++)
        {
            var level = LevelField(u);
            var prices = Prices(u);
            // Both limits count: at level 4 with a full level of 10, a four-entry table has no
            // entry 4, so the row shows as full.
            if (level < full && level < prices.Length) ShowPrice(u, prices[level], interactable: true);
            else ShowFull(u);
        }
    }

    public void EngineUpgrade() => Buy(U.Engine);
    public void TurboUpgrade() => Buy(U.Turbo);
    public void BrakeUpgrade() => Buy(U.Brake);
    public void TransmissionUpgrade() => Buy(U.Transmission);
    public void SuspensionUpgrade() => Buy(U.Suspension);
    public void NitroUpgrade() => Buy(U.Nitro);

    /// <summary>
    /// Each refusal returns before anything is spent or stored; only the lack of coins tells the
    /// player.
    /// </summary>
    private void Buy(U u)
    {
        var c = ShownCar;
        if (c is < 0 or > 9) return;
        var level = LevelField(u);
        // The shop's own limit, and the car's full level: past it there is no tuning to pay for.
        if (level >= maxUpgradeLevel || level >= FullLevel(c)) return;
        var prices = Prices(u);
        if (level >= prices.Length) return;
        var price = prices[level];

        var coins = Prefs.GetInt(PrefKeys.Currency, 0);
        if (coins <= price)
        {
            Toast.Show(NotEnoughCoins);
            return;
        }
        level++;
        // The level is already raised here, so a purchase at level 3 pays entry 3 and stores 4.
        Coins.Spend(price, PreferenceWrite.Int(PrefKeys.Level(Word(u), c), level));
        VX_MainMenuHandler.Instance?.UpdateUI();

        SetLevelField(u, level);
        // The Suspension and Nitro labels change at the next LoadUpgrade, which finds their shown
        // level out of date.
        if (u is U.Engine or U.Turbo or U.Brake or U.Transmission) ShowLevel(u, level);
        if (level >= 10) ShowFull(u);
        else
        {
            // The raised level may be one past the table's end, so it is checked again before
            // indexing.
            if (level < prices.Length) ShowPrice(u, prices[level], interactable: true);
            SoundManager.instance?.PlayApplyWheel();
        }
    }

    // ----- one upgrade's fields and widgets -----

    private static string Word(U u) => PrefKeys.UpgradeWords[(int)u];

    /// <summary>
    /// In these switches the last arm stands for Nitro, so a seventh U value would silently share
    /// Nitro's field and widgets; it would also overrun the six-entry shown arrays.
    /// </summary>
    private int LevelField(U u) => u switch
    {
        U.Engine => tEngine, U.Turbo => tTurbo, U.Brake => tBrake,
        U.Transmission => tTranmission, U.Suspension => tSuspension, _ => tNitro,
    };

    private void SetLevelField(U u, int v)
    {
        switch (u)
        {
            case U.Engine: tEngine = v; break;
            case U.Turbo: tTurbo = v; break;
            case U.Brake: tBrake = v; break;
            case U.Transmission: tTranmission = v; break;
            case U.Suspension: tSuspension = v; break;
            default: tNitro = v; break;
        }
    }

    private int[] Prices(U u) => u switch
    {
        U.Engine => enginePrice, U.Turbo => turboPrice, U.Brake => brakePrice,
        U.Transmission => transmissionPrice, U.Suspension => suspansionPrice, _ => NitroPrice,
    };

    private Label? LevelLabel(U u) => u switch
    {
        U.Engine => EngineTXT, U.Turbo => TurboTXT, U.Brake => BrakeTXT,
        U.Transmission => TransmissionTXT, U.Suspension => SuspensionTXT, _ => NitroTXT,
    };

    private Label? PriceLabel(U u) => u switch
    {
        U.Engine => enginePriceText, U.Turbo => turboPriceText, U.Brake => brakePriceText,
        U.Transmission => transmissionPriceText, U.Suspension => suspensionPriceText, _ => nitroPriceText,
    };

    private Button? PurchaseButton(U u) => u switch
    {
        U.Engine => engineBtn, U.Turbo => turboBtn, U.Brake => brakeBtn,
        U.Transmission => transmissionBtn, U.Suspension => suspensionBtn, _ => nitroBtn,
    };

    private void ShowLevel(U u, int level)
    {
        var label = LevelLabel(u);
        // An empty label is written even when the level matches. A missing label returns before
        // the level is recorded, so one assigned later still gets its text.
        if (label == null || (shownLevel[(int)u] == level && label.Text.Length > 0)) return;
        shownLevel[(int)u] = level;
        label.Text = level.ToString(CultureInfo.InvariantCulture) + LevelSuffix;
    }

    private void ShowPrice(U u, int price, bool interactable)
    {
        var label = PriceLabel(u);
        if (label != null && (shownPrice[(int)u] != price || label.Text.Length == 0))
        {
            shownPrice[(int)u] = price;
            label.Text = price.ToString(CultureInfo.InvariantCulture) + PriceSuffix;
        }
        var b = PurchaseButton(u);
        if (b != null) b.Interactable = interactable;
    }

    private void ShowFull(U u)
    {
        var label = PriceLabel(u);
        if (label != null && label.Text != FullText)
        {
            // Forgets the old price. Otherwise, going from a car priced 500 to a full one and on
            // to another priced 500 would leave the full text standing.
            shownPrice[(int)u] = -1;
            label.Text = FullText;
        }
        var b = PurchaseButton(u);
        if (b != null) b.Interactable = false;
    }
}
