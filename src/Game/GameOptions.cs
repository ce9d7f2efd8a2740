namespace Wreckfield.Game;

/// <summary>
/// What the program that starts the game asks of it beyond the engine's boot options: an
/// unattended match, a look at the wrecks. <see cref="GameSetup"/> hands it to the scene
/// builders; no game code reads the program's command line.
/// </summary>
public sealed record GameOptions
{
    public static readonly GameOptions Default = new();

    /// <summary>The computer drives the player's car and presses through the match flow.</summary>
    public bool Autopilot { get; init; }

    /// <summary>With the autopilot: it drives like a new player (see <see cref="NewPlayerDriver"/>), to measure a difficulty by.</summary>
    public bool AutopilotNewPlayer { get; init; }

    /// <summary>With the autopilot: after the result go home to the garage instead of quitting (a scripted run carries on there).</summary>
    public bool HomeAfterMatch { get; init; }

    /// <summary>
    /// The frame at which the arena wrecks the opponent nearest the middle of the view (and the
    /// player's car 30 frames later), for looking at wrecks; null for a normal match.
    /// </summary>
    public int? ShowcaseWreckFrame { get; init; }

    /// <summary>Another server for every promotion descriptor (a local sample server); null keeps the maker's site.</summary>
    public string? PromoBase { get; init; }

    /// <summary>Another address for the remote settings (a local server); null keeps the game's own.</summary>
    public string? RemoteSettingsAddress { get; init; }
}
