using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// The ears of the game: one global volume and pause for every source that does not opt out.
/// Spatial sources are heard from the main camera's position.
/// </summary>
public static class AudioListener
{
    private static float volume = 1f;

    static AudioListener() => ClassWideState.Register(() => { volume = 1f; Pause = false; });

    /// <summary>Global volume, 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source that does not ignore the pause where it is.</summary>
    public static bool Pause { get; set; }

    /// <summary>Where spatial sources are heard from: the main camera, else the origin.</summary>
    public static Vector3 Position => Camera.Main is { } cam ? cam.Transform.Position : Vector3.Zero;
}
