using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>What the sound and music switches (the garage's and the settings screens') do to every sound at once: stop them all, or tell them all to play.</summary>
internal static class SettingsAudio
{
    private static readonly List<AudioSource> sources = new();

    /// <summary>Stops every audio source in the loaded scenes, music included.</summary>
    public static void StopAll()
    {
        World.CollectAll(sources);
        foreach (var s in sources) s.Stop();
        sources.Clear();
    }

    /// <summary>Tells every audio source in the loaded scenes to play, also those that were not playing.</summary>
    public static void PlayAll()
    {
        World.CollectAll(sources);
        foreach (var s in sources) s.Play();
        sources.Clear();
    }
}
