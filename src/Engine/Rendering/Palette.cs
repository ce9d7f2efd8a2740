namespace Wreckfield.Engine;

/// <summary>
/// The house colours: the bright toy palette every scene and screen draws from, so a colour
/// that means one thing (the gold of a ramp and a coin, the green of health) is one value.
/// </summary>
public static class Palette
{
    // The front end's night blues and the ink of outlines and tyres.
    public static readonly Color Night = Color.FromHex("#0E1530");
    public static readonly Color NightLight = Color.FromHex("#1C2A5C");
    public static readonly Color Ink = Color.FromHex("#0A0F20");

    // Bright accents.
    public static readonly Color Orange = Color.FromHex("#FF7A1A");
    public static readonly Color OrangeDeep = Color.FromHex("#E0480F");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color PaleGold = Color.FromHex("#FFE08A");
    public static readonly Color Sky = Color.FromHex("#3FC3FF");
    public static readonly Color Mint = Color.FromHex("#35D49A");
    public static readonly Color Blue = Color.FromHex("#3A86FF");
    public static readonly Color Cloud = Color.FromHex("#F4F7FF");

    // What the match screens say with colour.
    public static readonly Color Health = Color.FromHex("#3DDC6A");
    public static readonly Color Danger = Color.FromHex("#FF4B3E");

    // Arenas and props.
    public static readonly Color Sunlight = Color.FromHex("#FFF1DC");
    public static readonly Color Chalk = Color.FromHex("#F4F1E8");
    public static readonly Color Trim = Color.FromHex("#E8E3D9");
    public static readonly Color Asphalt = Color.FromHex("#5B6270");
    public static readonly Color KerbRed = Color.FromHex("#E63946");
    public static readonly Color Wood = Color.FromHex("#C98B4B");
    public static readonly Color Graphite = Color.FromHex("#2B2F3A");
    public static readonly Color Navy = Color.FromHex("#24324F");
    public static readonly Color Coal = Color.FromHex("#1B1F2A");
    public static readonly Color Violet = Color.FromHex("#9B5DE5");
}
