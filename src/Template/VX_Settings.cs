using Wreckfield.Engine;

namespace Wreckfield.Template;

/// <summary>
/// The car kit's settings asset: the clips the garage may play as its own soundtrack and the
/// testing switch that fills the coin balance. Registered at <see cref="AssetPath"/>; a run
/// without one reads the defaults (no clips, switch off).
/// </summary>
public sealed class VX_Settings
{
    public const string AssetPath = "VX_Assets/VX_Settings";

    /// <summary>The balance the testing switch sets on every visit to the garage.</summary>
    public const int TestingCoins = 1000000;

    /// <summary>Music the garage picks one of at random; empty leaves the music to the sound manager.</summary>
    public List<AudioClip> mainMenuMusic = new();

    /// <summary>Every visit to the garage sets the balance to <see cref="TestingCoins"/>. Never on in a release.</summary>
    public bool millionCoinsForTesting;

    /// <summary>The registered settings, or the defaults when none are registered.</summary>
    public static VX_Settings Instance =>
        Assets.Contains(AssetPath) && Assets.Load<VX_Settings>(AssetPath) is { } s ? s : Defaults;

    private static readonly VX_Settings Defaults = new();
}
