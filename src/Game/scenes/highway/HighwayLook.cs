using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The two highway drives: the same road by day and by night.</summary>
public sealed record HighwayLook
{
    /// <summary>The day run: the scene the pause screen's restart loads.</summary>
    public static readonly HighwayLook Day = new()
    {
        SceneName = PauseMenuScript.RestartScene,
        Title = "DAY RUN",
        Sky = Color.FromHex("#6FC3F2"),
        Horizon = Color.FromHex("#E6F3F8"),
        Ambient = Color.FromHex("#8F97AD"),
        Fog = Color.FromHex("#D6E8F0"),
        FogStart = 160f,
        FogEnd = 720f,
        SunColor = Palette.Sunlight,
        SunIntensity = 1.15f,
        Grass = Color.FromHex("#3F8A45"),
        Hills = Color.FromHex("#6E9E7A"),
    };

    /// <summary>The night run: the scene the pause screen's next button and the game-over restart load.</summary>
    public static readonly HighwayLook Night = new()
    {
        SceneName = PauseMenuScript.NextScene,
        Title = "NIGHT RUN",
        Sky = Color.FromHex("#0D1530"),
        Horizon = Color.FromHex("#27345E"),
        Ambient = Color.FromHex("#39425E"),
        Fog = Color.FromHex("#1A2344"),
        FogStart = 90f,
        FogEnd = 520f,
        SunColor = Color.FromHex("#9DB4FF"),
        SunIntensity = 0.35f,
        Grass = Color.FromHex("#2F5A3A"),
        Hills = Color.FromHex("#22304A"),
        Lit = true,
    };

    public string SceneName { get; init; } = "";
    public string Title { get; init; } = "";
    public Color Sky { get; init; }
    public Color Horizon { get; init; }
    public Color Ambient { get; init; }
    public Color Fog { get; init; }
    public float FogStart { get; init; }
    public float FogEnd { get; init; }
    public Color SunColor { get; init; }
    public float SunIntensity { get; init; }
    public Color Grass { get; init; }
    public Color Hills { get; init; }

    /// <summary>Headlights on and the street lamps lit.</summary>
    public bool Lit { get; init; }

    public bool IsDay => !Lit;
}
