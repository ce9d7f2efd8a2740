namespace Wreckfield.Game;

/// <summary>The cameras a video of a replay can be shot with, by the names the command line gives.</summary>
public static class ReplayExportCameras
{
    /// <summary>The match's own camera behind the player's car, as the player saw it.</summary>
    public const string Default = "follow";

    public static IReadOnlyList<string> Names { get; } = [Default];

    public static bool IsKnown(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Puts the named camera in charge of the view; the match's own needs nothing.</summary>
    public static void Apply(string name)
    {
        if (!IsKnown(name)) throw new ArgumentException($"There is no camera \"{name}\".", nameof(name));
    }
}
