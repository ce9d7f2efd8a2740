namespace Wreckfield.Engine;

/// <summary>
/// Every tag the scenes use, in one place, like the tag list of a game project: the engine's
/// own ("Untagged", "MainCamera") and those the cars and the match rules look for.
/// </summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    /// <summary>The camera <see cref="Camera.Main"/> prefers.</summary>
    public const string MainCamera = "MainCamera";

    /// <summary>The player's car (its object is also named "Player").</summary>
    public const string Player = "Player";

    /// <summary>The opponent cars.</summary>
    public const string Enemy = "Enemy";

    public const string Flag = "Flag";

    /// <summary>The player's health bar on the match screen.</summary>
    public const string PlayerSlider = "PlayerSlider";

    public const string Traffic = "Traffic";

    // Nitro trigger zones.
    public const string Nitro = "nitro";
    public const string NosEnter = "Nos Enter";
    public const string NosExit = "Nos Exit";
}
