using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Template;

namespace Wreckfield.Game;

/// <summary>
/// The look each car was last given in the garage, kept in the store so it outlives the run:
/// the paint (a special paint or a plain colour), the livery layer (a pattern or a decal: they
/// share one layer, so the last one applied is the one worn) and the two bumpers. The keys start
/// with the car's name, as its ownership keys do. What a hand-edited or older store holds there
/// is read carefully: anything that names no real choice leaves that part of the car as built.
/// </summary>
public static class CarLooks
{
    public const string PaintWord = "LookPaint";
    public const string LiveryWord = "LookLivery";
    public const string FrontBumperWord = "LookFrontBumper";
    public const string BackBumperWord = "LookBackBumper";

    /// <summary>What a kept paint or livery value starts with.</summary>
    public const string TexturePrefix = "Texture";
    public const string ColourPrefix = "Colour#";
    public const string PatternPrefix = "Pattern";
    public const string DecalPrefix = "Decal";

    public static string PaintKey(string car) => PrefKeys.Compose(car, PaintWord);
    public static string LiveryKey(string car) => PrefKeys.Compose(car, LiveryWord);
    public static string FrontBumperKey(string car) => PrefKeys.Compose(car, FrontBumperWord);
    public static string BackBumperKey(string car) => PrefKeys.Compose(car, BackBumperWord);

    // The values a press writes, made once: pressing through a row of items makes no garbage.
    private static readonly string[] paintValues = Values(TexturePrefix);
    private static readonly string[] patternValues = Values(PatternPrefix);
    private static readonly string[] decalValues = Values(DecalPrefix);

    private static string[] Values(string prefix) => ModItem.Choices.Select(c => prefix + c).ToArray();

    private static string Value(string[] made, string prefix, int choice) =>
        choice >= 0 && choice < made.Length ? made[choice] : prefix + ModItem.ChoiceName(choice);

    // Nothing is kept for a car without a name: there is no garage car to key it by.
    public static void KeepSpecialPaint(string car, int choice) => Keep(car, PaintWord, Value(paintValues, TexturePrefix, choice));
    public static void KeepColour(string car, Color colour) => Keep(car, PaintWord, ColourPrefix + Hex(colour));
    public static void KeepPattern(string car, int choice) => Keep(car, LiveryWord, Value(patternValues, PatternPrefix, choice));
    public static void KeepDecal(string car, int choice) => Keep(car, LiveryWord, Value(decalValues, DecalPrefix, choice));

    public static void KeepFrontBumper(string car, int index)
    {
        if (car.Length > 0) Prefs.SetInt(FrontBumperKey(car), index);
    }

    public static void KeepBackBumper(string car, int index)
    {
        if (car.Length > 0) Prefs.SetInt(BackBumperKey(car), index);
    }

    private static void Keep(string car, string word, string value)
    {
        if (car.Length > 0) Prefs.SetString(PrefKeys.Compose(car, word), value);
    }

    /// <summary>Puts the kept look of <paramref name="car"/> on the car its applier belongs to.</summary>
    public static void PutOn(VX_ModApplier applier, string car)
    {
        if (car.Length == 0) return;
        PutOn(applier, CarLook.Stored(car));
    }

    /// <summary>Puts <paramref name="look"/> on the car its applier belongs to; what names no real choice leaves that part as it is.</summary>
    public static void PutOn(VX_ModApplier applier, CarLook look)
    {
        if (look.FrontBumper is { } front) applier.SetFrontBumper(front);
        if (look.BackBumper is { } back) applier.SetBackBumper(back);

        var paint = look.Paint;
        if (Choice(paint, TexturePrefix, LiveryArt.PaintCount) is { } special)
        {
            // As the paint item does: the texture on the body, and a white chassis so it shows untinted.
            if (applier.BodyMaterial is { } body) body.MainTexture = LiveryArt.PaintTexture(special);
            applier.SetChassisColor(Color.White);
        }
        else if (Colour(paint) is { } colour)
        {
            if (applier.BodyMaterial is { } body) body.MainTexture = null;
            applier.SetChassisColor(colour);
        }

        var livery = look.Livery;
        var layer = applier.bodyRenderer1?.Material;
        if (layer != null)
        {
            if (Choice(livery, PatternPrefix, LiveryArt.PatternCount) is { } pattern && pattern != LiveryArt.Inert)
                layer.MainTexture = LiveryArt.PatternTexture(pattern);
            else if (Choice(livery, DecalPrefix, LiveryArt.DecalCount) is { } decal && decal != LiveryArt.Inert)
                layer.MainTexture = LiveryArt.DecalTexture(decal);
        }
        applier.RefreshLook();
    }

    /// <summary>The choice (0-based) that <paramref name="value"/> names after <paramref name="prefix"/>, or null.</summary>
    public static int? Choice(string value, string prefix, int count)
    {
        const string special = "Special";
        if (!value.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = value.AsSpan(prefix.Length);
        if (!rest.StartsWith(special, StringComparison.Ordinal)) return null;
        var digits = rest[special.Length..];
        // Decimal without leading zeros, as the choice names are written.
        if (digits.Length == 0 || digits[0] == '0' || digits.Length > 3) return null;
        foreach (var c in digits)
            if (!char.IsAsciiDigit(c)) return null;
        var n = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture) - 1;
        return n < count ? n : null;
    }

    /// <summary>The colour a kept "Colour#RRGGBBAA" value names, or null.</summary>
    public static Color? Colour(string value)
    {
        if (!value.StartsWith(ColourPrefix, StringComparison.Ordinal)) return null;
        var hex = value.AsSpan(ColourPrefix.Length);
        if (hex.Length != 8) return null;
        Span<byte> b = stackalloc byte[4];
        for (var i = 0; i < 4; i++)
            if (!byte.TryParse(hex.Slice(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out b[i])) return null;
        return Color.FromBytes(b[0], b[1], b[2], b[3]);
    }

    public static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}{Byte(c.A):X2}");

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>
/// On every player car: when a copy of the car is made (the showroom's, the arena's, after a
/// wreck), it puts on the look kept for that car, over the bumpers the template's applier has
/// just taken from the shared choice.
/// </summary>
public sealed class KeptLook : Component
{
    /// <summary>The name the car's keys start with: its copies' name, as the garage shows it.</summary>
    public string CarName = "";

    protected override void WhenCreated()
    {
        if (GetComponent<VX_ModApplier>() is { } applier) CarLooks.PutOn(applier, CarName);
    }
}

/// <summary>
/// On a customisation page: while it shows, the tile of the paint, pattern or decal kept for the
/// shown car reads "Selected" (the others "Owned", as a press leaves them), so a look put back
/// at the start shows which tile it came from; it follows the showroom to the next car.
/// </summary>
public sealed class KeptLookSelection : Component
{
    public enum Row { Paint, Pattern, Decal }

    public Row Kind;
    public List<Label> Selectors = new();

    [NotCopied] private VX_MainMenuHandler? menu;

    protected override void WhenEnabled()
    {
        menu = VX_MainMenuHandler.Instance;
        if (menu != null) menu.CarShown += Show;
        Show();
    }

    protected override void WhenDisabled()
    {
        if (menu != null) menu.CarShown -= Show;
        menu = null;
    }

    private void Show()
    {
        var car = ModItem.CarName;
        if (car.Length == 0 || Selectors.Count == 0) return;
        var kept = Kind switch
        {
            Row.Paint => CarLooks.Choice(Prefs.GetString(CarLooks.PaintKey(car), ""), CarLooks.TexturePrefix, Selectors.Count),
            Row.Pattern => CarLooks.Choice(Prefs.GetString(CarLooks.LiveryKey(car), ""), CarLooks.PatternPrefix, Selectors.Count),
            _ => CarLooks.Choice(Prefs.GetString(CarLooks.LiveryKey(car), ""), CarLooks.DecalPrefix, Selectors.Count),
        };
        ModItem.Select(Selectors, kept ?? -1);
    }
}
