using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Template;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// What the five customisation items share: the item key of the shown car, the price badge,
/// the row's "Selected"/"Owned" labels and the coin check. Every string an item shows each
/// frame is made once, so the ownership refresh allocates nothing.
/// </summary>
public static class ModItem
{
    public const string OwnedText = "Owned";
    public const string SelectedText = "Selected";
    public const string MissingRenderer = "Missing Body Renderer On ModApllier Component";
    public const string NotEnoughCoins = UpgradeSystem.NotEnoughCoins;

    /// <summary>"Special1" … "Special30": the choice names, which are the item suffixes.</summary>
    public static readonly string[] Choices = Enumerable.Range(1, 30).Select(i => "Special" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string ChoiceName(int choice) => choice >= 0 && choice < Choices.Length ? Choices[choice] : "Special" + (choice + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The shown car's name, the first part of its item keys ("" with no garage loaded).</summary>
    public static string CarName => VX_MainMenuHandler.Instance?.currentCar is { IsAlive: true } c ? c.SceneObject.Name : "";

    /// <summary>The applier of the vehicle package's active player vehicle: in the garage, the shown car.</summary>
    public static VX_ModApplier? PlayerApplier => VehicleController.Player?.GetComponent<VX_ModApplier>();

    public static VX_ModHandler? Handler => World.FindFirst<VX_ModHandler>(includeInactive: true);

    public static string Price(int price) => price.ToString(CultureInfo.InvariantCulture);

    /// <summary>Steps 3 and 4 of the ownership refresh: the price badge for an item not owned.</summary>
    public static void ShowBadge(bool unlocked, Image? priceImage, Label? priceLabel, string priceText)
    {
        if (!unlocked)
        {
            if (priceImage != null && !priceImage.SceneObject.ActiveSelf) priceImage.SceneObject.SetActive(true);
            if (priceLabel != null && !ReferenceEquals(priceLabel.Text, priceText) && priceLabel.Text != priceText) priceLabel.Text = priceText;
        }
        else if (priceImage != null && priceImage.SceneObject.ActiveSelf) priceImage.SceneObject.SetActive(false);
    }

    public static void Select(List<Label> selectors, int no)
    {
        for (var i = 0; i < selectors.Count; i++)
            if (selectors[i] is { } l) l.Text = i == no ? SelectedText : OwnedText;
    }

    /// <summary>The buy operation: a balance equal to the price is enough; too little gets the popup or a toast.</summary>
    public static bool Buy(int price, string key, bool popup)
    {
        if (Prefs.GetInt(PrefKeys.Currency, 0) < price)
        {
            if (popup) Popup.instance?.ShowPopup(VX_MainMenuHandler.PopupTitle, VX_MainMenuHandler.PopupText, true);
            else Toast.Show(NotEnoughCoins);
            return false;
        }
        var handler = Handler;
        if (handler != null) handler.BuyProperty(price, key);
        else Coins.Spend(price, PreferenceWrite.Int(key, 1));
        VX_MainMenuHandler.Instance?.UpdateUI();
        return true;
    }
}

/// <summary>
/// The skeleton of the three texture items (paint, pattern, decal): their fields, the ownership
/// refresh, and the press that buys or applies. Each item says which renderer it takes, how it
/// applies its texture, and whether too few coins get a toast or the popup.
/// </summary>
public abstract class TextureModItem<TChoice> : Component where TChoice : struct, Enum
{
    public TChoice _pickedColor;
    public int colorPrice;
    public bool unlocked;
    public Label? priceLabel;
    public Image? priceImage;
    public List<Label> SelectorText = new();
    public Texture? m_MainTexture;
    [NotCopied] public MeshRenderer? m_Renderer;
    public int materialIndex;

    [NotCopied] private string? priceText;

    /// <summary>The item key for the shown car.</summary>
    protected abstract string Key { get; }

    /// <summary>Too few coins bring up the popup rather than a toast.</summary>
    protected virtual bool PopupWhenShort => false;

    /// <summary>Takes <see cref="m_Renderer"/> and <see cref="materialIndex"/> from the shown car.</summary>
    protected abstract void TakeRenderer();

    /// <summary>Puts the owned item on the car, after its sound.</summary>
    protected abstract void Apply(VX_ModHandler? handler);

    protected override void BeforeFirstFrame() => TakeRenderer();

    protected override void EveryFrame() => Refresh();

    /// <summary>The ownership refresh for the shown car.</summary>
    public void Refresh()
    {
        priceText ??= ModItem.Price(colorPrice);
        var key = Key;
        if (colorPrice <= 0 && !unlocked)
        {
            Prefs.SetInt(key, 1);
            unlocked = true;
        }
        unlocked = Prefs.HasKey(key);
        ModItem.ShowBadge(unlocked, priceImage, priceLabel, priceText);
    }

    public void OnClick(int no)
    {
        TakeRenderer();
        if (!unlocked)
        {
            BuyColor();
            return;
        }
        if (priceLabel != null) priceLabel.Text = ModItem.OwnedText;
        ModItem.Select(SelectorText, no);
        var handler = ModItem.Handler;
        SoundManager.instance?.PlayApplyPaint();
        Apply(handler);
    }

    public void BuyColor() => ModItem.Buy(colorPrice, Key, PopupWhenShort);
}

/// <summary>A special paint for the shown car's body: bought once per car, then applied by a press.</summary>
public sealed class VX_ModificationColorSpecial : TextureModItem<VX_ModificationColorSpecial.pickedColor>
{
    public enum pickedColor { Special1, Special2, Special3, Special4, Special5, Special6, Special7, Special8, Special9, Special10, Special11, Special12, Special13 }

    protected override string Key => PrefKeys.OwnedTexture(ModItem.CarName, ModItem.ChoiceName((int)_pickedColor));

    protected override void TakeRenderer()
    {
        var a = ModItem.PlayerApplier;
        m_Renderer = a?.bodyRenderer;
        materialIndex = a?.materialIndex ?? 0;
    }

    protected override void Apply(VX_ModHandler? handler)
    {
        if (m_Renderer != null)
        {
            if (materialIndex == 0 && m_Renderer.Material != null) m_Renderer.Material.MainTexture = m_MainTexture;
        }
        else Log.Error(ModItem.MissingRenderer);
        handler?.ChangeChassisColor(Color.White);
        CarLooks.KeepSpecialPaint(ModItem.CarName, (int)_pickedColor);
    }
}

/// <summary>A pattern for the shown car's livery layer; "Special25" can be bought and chosen but applies nothing.</summary>
public sealed class VX_ModificationPattern : TextureModItem<VX_ModificationPattern.pickedColor>
{
    public enum pickedColor
    {
        Special1, Special2, Special3, Special4, Special5, Special6, Special7, Special8, Special9, Special10,
        Special11, Special12, Special13, Special14, Special15, Special16, Special17, Special18, Special19, Special20,
        Special21, Special22, Special23, Special24, Special25, Special26, Special27, Special28, Special29, Special30,
    }

    protected override string Key => PrefKeys.OwnedPattern(ModItem.CarName, ModItem.ChoiceName((int)_pickedColor));

    protected override void TakeRenderer()
    {
        m_Renderer = ModItem.PlayerApplier?.bodyRenderer1;
        materialIndex = 0;
    }

    // A missing renderer is passed over in silence, and the chassis keeps its colour.
    protected override void Apply(VX_ModHandler? handler)
    {
        if (m_Renderer?.Material != null && _pickedColor != pickedColor.Special25)
            m_Renderer.Material.MainTexture = m_MainTexture;
        if (_pickedColor != pickedColor.Special25) CarLooks.KeepPattern(ModItem.CarName, (int)_pickedColor);
    }
}

/// <summary>
/// A decal for the shown car's livery layer. The decal sits on a layer of its own over the
/// body, so the body keeps the paint or colour the player gave it (a white chassis would only
/// wipe a paid paint).
/// </summary>
public sealed class VX_ModificationdECAL : TextureModItem<VX_ModificationdECAL.pickedColor>
{
    public enum pickedColor
    {
        Special1, Special2, Special3, Special4, Special5, Special6, Special7, Special8, Special9, Special10,
        Special11, Special12, Special13, Special14, Special15, Special16, Special17, Special18, Special19, Special20,
        Special21, Special22, Special23, Special24, Special25, Special26, Special27, Special28, Special29, Special30,
    }

    protected override string Key => PrefKeys.OwnedDecal(ModItem.CarName, ModItem.ChoiceName((int)_pickedColor));

    protected override bool PopupWhenShort => true;

    protected override void TakeRenderer()
    {
        m_Renderer = ModItem.PlayerApplier?.bodyRenderer1;
        materialIndex = 0;
    }

    protected override void Apply(VX_ModHandler? handler)
    {
        if (m_Renderer != null)
        {
            if (m_Renderer.Material != null && _pickedColor != pickedColor.Special25) m_Renderer.Material.MainTexture = m_MainTexture;
        }
        else Log.Error(ModItem.MissingRenderer);
        if (_pickedColor != pickedColor.Special25) CarLooks.KeepDecal(ModItem.CarName, (int)_pickedColor);
    }
}

/// <summary>
/// The skeleton of the two bumper items. Once owned for one car a bumper stays shown as owned
/// (and applies when pressed) for every car until the garage is left; the choice is one value
/// for all cars.
/// </summary>
public abstract class BumperModItem : Component
{
    public int BumperIndex;
    public int BumperPrice;
    public bool unlocked;
    public Label? priceLabel;
    public Image? priceImage;
    public List<Label> SelectorText = new();

    [NotCopied] private string? priceText;

    /// <summary>The item key for the shown car.</summary>
    protected abstract string Key { get; }

    /// <summary>Puts the bumper on the car and stores the choice, after its sound.</summary>
    protected abstract void Apply(VX_ModHandler? handler);

    protected override void BeforeFirstFrame() => priceLabel ??= GetComponentInChildren<Label>(includeInactive: true);

    protected override void EveryFrame() => Refresh();

    public void Refresh()
    {
        priceText ??= ModItem.Price(BumperPrice);
        var key = Key;
        if (BumperPrice <= 0 && !unlocked)
        {
            Prefs.SetInt(key, 1);
            unlocked = true;
        }
        if (Prefs.HasKey(key)) unlocked = true;
        ModItem.ShowBadge(unlocked, priceImage, priceLabel, priceText);
    }

    public void OnClick(int no)
    {
        if (!unlocked)
        {
            BuyWheel();
            if (priceLabel != null) priceLabel.Text = priceText ??= ModItem.Price(BumperPrice);
            return;
        }
        if (priceLabel != null) priceLabel.Text = ModItem.OwnedText;
        ModItem.Select(SelectorText, no);
        var handler = ModItem.Handler;
        SoundManager.instance?.PlayApplyWheel();
        Apply(handler);
    }

    public void BuyWheel()
    {
        if (ModItem.Buy(BumperPrice, Key, popup: false) && priceLabel != null) priceLabel.Text = " ";
    }
}

/// <summary>A front bumper for the shown car.</summary>
public sealed class VX_ModificationFrontBumper : BumperModItem
{
    protected override string Key => PrefKeys.OwnedFrontBumper(ModItem.CarName, BumperIndex);

    protected override void Apply(VX_ModHandler? handler)
    {
        handler?.ChangeBumper(BumperIndex);
        Prefs.SetInt(PrefKeys.CurrentFrontBumper, BumperIndex);
        CarLooks.KeepFrontBumper(ModItem.CarName, BumperIndex);
    }
}

/// <summary>A rear bumper for the shown car, as the front one.</summary>
public sealed class VX_ModificationBackBumper : BumperModItem
{
    protected override string Key => PrefKeys.OwnedBackBumper(ModItem.CarName, BumperIndex);

    protected override void Apply(VX_ModHandler? handler)
    {
        handler?.ChangeBackBumper(BumperIndex);
        Prefs.SetInt(PrefKeys.CurrentBackBumper, BumperIndex);
        CarLooks.KeepBackBumper(ModItem.CarName, BumperIndex);
    }
}
