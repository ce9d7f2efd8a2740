using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// The ears of the game: one global volume and pause for every source that does not opt out.
/// Spatial sources are heard from the main camera's position.
/// </summary>
public static class AudioListener
{
    private static readonly RunLocal<float> volumeRun = new(() => 1f);
    private static ref float volume => ref volumeRun.Value;

    static AudioListener() => ClassWideState.Register(() => { volume = 1f; Pause = false; });

    /// <summary>Global volume, 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source that does not ignore the pause where it is.</summary>
    private static readonly RunLocal<bool> PauseRun = new();
    public static bool Pause { get => PauseRun.Value; set => PauseRun.Value = value; }

    /// <summary>Where spatial sources are heard from: the main camera, else the origin.</summary>
    public static Vector3 Position => Camera.Main is { } cam ? cam.Transform.Position : Vector3.Zero;
}
