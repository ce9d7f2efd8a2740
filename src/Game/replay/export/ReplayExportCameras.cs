namespace Wreckfield.Game;

/// <summary>
/// The cameras a video of a replay is shot with, by the replay viewer's names. "follow" is the
/// match's own camera (or cameras, split for two players): the match as its players saw it.
/// The others are the viewer's rig, placed before every picture as the viewer places it before
/// every drawn frame; with nobody to turn it, the orbit goes slowly round the car.
/// </summary>
public static class ReplayExportCameras
{
    public const string Default = "follow";

    /// <summary>Degrees a second the orbit turns round the car in a video.</summary>
    public const float OrbitTurn = 12f;

    public static IReadOnlyList<string> Names => ReplayCameras.Names;

    public static bool IsKnown(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>
    /// Puts the named camera in charge of the view; the placing to call before each picture,
    /// with the game seconds since the last (null for the match's own camera, which places itself).
    /// </summary>
    public static Action<float>? Apply(string name)
    {
        if (!IsKnown(name) || ReplayCameras.ByName(name) is not { } mode) throw new ArgumentException($"There is no camera \"{name}\".", nameof(name));
        if (mode == ReplayCameraMode.Follow) return null;
        var rig = ReplayCameraRig.AddTo(mode);
        return seconds =>
        {
            if (rig.Mode == ReplayCameraMode.Orbit) rig.Orbit(OrbitTurn * seconds, 0f);
            rig.Place(seconds);
        };
    }
}
