using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// What the sound and music switches (the garage's and the settings screens') do: store the
/// switch, mute or unmute its group, and stop every sound or tell them all to play.
/// </summary>
internal static class SettingsAudio
{
    private static readonly RunLocal<List<AudioSource>> sourcesRun = new(() => new());
    private static List<AudioSource> sources => sourcesRun.Value;

    /// <summary>The sound switch turned on or off.</summary>
    public static void SwitchSounds(bool on)
    {
        Prefs.SetInt(PrefKeys.Sounds, on ? 1 : 0);
        SoundManager.instance?.MuteSounds(!on);
        if (on) PlayAll();
        else StopAll();
    }

    /// <summary>The music switch turned on or off.</summary>
    public static void SwitchMusic(bool on)
    {
        Prefs.SetInt(PrefKeys.Music, on ? 1 : 0);
        SoundManager.instance?.MuteMusic(!on);
        if (on) PlayAll();
        else StopAll();
    }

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
