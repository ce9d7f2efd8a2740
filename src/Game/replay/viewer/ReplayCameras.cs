namespace Wreckfield.Game;

/// <summary>How a replay is looked at.</summary>
public enum ReplayCameraMode
{
    /// <summary>Behind the chosen car, as its driver saw the match.</summary>
    Follow,
    /// <summary>Round the chosen car, turned and zoomed by the viewer.</summary>
    Orbit,
    /// <summary>From posts round the arena, cutting to the hit nearest the action.</summary>
    Tv,
}

/// <summary>The replay cameras by the names the viewer shows and the command line takes.</summary>
public static class ReplayCameras
{
    /// <summary>Every camera's name, in the order the viewer steps through them.</summary>
    public static readonly string[] Names = { "follow", "orbit", "tv" };

    /// <summary>The camera called <paramref name="name"/> (any case, spaces round it ignored); null for an unknown name.</summary>
    public static ReplayCameraMode? ByName(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "follow" => ReplayCameraMode.Follow,
        "orbit" => ReplayCameraMode.Orbit,
        "tv" => ReplayCameraMode.Tv,
        _ => null,
    };

    public static string NameOf(ReplayCameraMode mode) => Names[(int)mode];

    /// <summary>The next camera after <paramref name="mode"/>, round to the first.</summary>
    public static ReplayCameraMode Next(ReplayCameraMode mode) => (ReplayCameraMode)(((int)mode + 1) % Names.Length);
}
