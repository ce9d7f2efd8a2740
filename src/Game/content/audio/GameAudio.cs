using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The game's sound content: the mixer with its "Sounds" and "Music" groups, the two musics
/// and the interface one-shots. The clips are made once per process and shared by every run
/// (they are plain data), synthesised on two background threads from the first call on, so a
/// start is not held up by them; a clip plays silence until it is ready (about a second for
/// the music, milliseconds for the one-shots). The mixer holds
/// the run's mute and volume state, so each run gets a fresh one.
/// </summary>
public static class GameAudio
{
    public const string MixerPath = "Audio/GameMixer";
    public const string SoundsGroup = "Sounds";
    public const string MusicGroup = "Music";

    /// <summary>The exposed parameters: the two mute switches and the two volumes, in decibels.</summary>
    public const string SoundsParameter = "Sounds";
    public const string MusicParameter = "Music";
    public const string SoundVolParameter = "SoundVol";
    public const string MusicVolParameter = "MusicVol";

    private static readonly Lazy<Library> library = new(Library.Make, LazyThreadSafetyMode.ExecutionAndPublication);
    private static volatile string? synthesisFailure;
    private static readonly RunLocal<bool> failureReportedRun = new();
    private static ref bool failureReported => ref failureReportedRun.Value;

    static GameAudio() => ClassWideState.Register(() => failureReported = false);

    public static AudioClip MenuMusic => library.Value.Menu;
    public static AudioClip GameMusic => library.Value.Game;
    public static AudioClip Click => library.Value.Click;
    public static AudioClip WheelApplied => library.Value.Wheel;
    public static AudioClip PaintApplied => library.Value.Paint;
    public static AudioClip GameStart => library.Value.Start;

    /// <summary>Every clip the game makes, for tests and tools.</summary>
    public static IReadOnlyList<AudioClip> AllClips => [MenuMusic, GameMusic, Click, WheelApplied, PaintApplied, GameStart];

    /// <summary>Starts making the clips (the music off the main thread) if that has not begun yet.</summary>
    public static void Prepare() => _ = library.Value;

    /// <summary>Waits until the music is synthesised; for tools and tests, never for a frame.</summary>
    public static bool WaitUntilReady(TimeSpan timeout)
    {
        var ok = true;
        foreach (var clip in AllClips) ok &= clip.WaitForFrames(clip.Frames, timeout);
        return ok;
    }

    /// <summary>Logs, once per run and on the main thread, a music synthesis that failed (the piece then stays silent).</summary>
    internal static void ReportSynthesisFailure()
    {
        var failure = synthesisFailure;
        if (failure == null || failureReported) return;
        failureReported = true;
        Log.Error(failure);
    }

    /// <summary>Registers this run's mixer and routes the vehicle package's car sounds into its "Sounds" group.</summary>
    public static AudioMixer Register()
    {
        var mixer = new AudioMixer("GameMixer");
        var sounds = mixer.AddGroup(SoundsGroup);
        var music = mixer.AddGroup(MusicGroup);
        mixer.Expose(SoundsParameter, sounds);
        mixer.Expose(SoundVolParameter, sounds);
        mixer.Expose(MusicParameter, music);
        mixer.Expose(MusicVolParameter, music);
        Assets.Register(MixerPath, mixer);
        VehicleSettings.Instance.SoundOutput = sounds;
        Prepare();
        return mixer;
    }

    /// <summary>The run's mixer, registered on first use.</summary>
    public static AudioMixer Mixer => Assets.Contains(MixerPath) && Assets.Load<AudioMixer>(MixerPath) is { } m ? m : Register();

    /// <summary>Adds the scene's sound manager, wired to the mixer and the clips; one per main scene.</summary>
    public static SoundManager AddSoundManager(bool isMainMenu)
    {
        var mixer = Mixer;
        var m = new SceneObject("SoundManager").AddComponent<SoundManager>();
        m._AudioMixer = mixer;
        m.sounds = mixer.FindGroup(SoundsGroup);
        m.music = mixer.FindGroup(MusicGroup);
        m.ClickSound = Click;
        m.WheelSelectSound = WheelApplied;
        m.PaintSelectSound = PaintApplied;
        m.GameStartSound = GameStart;
        m.MenuMusic = MenuMusic;
        m.GameMusic = GameMusic;
        m.isMainMenu = isMainMenu;
        return m;
    }

    private sealed record Library(AudioClip Menu, AudioClip Game, AudioClip Click, AudioClip Wheel, AudioClip Paint, AudioClip Start)
    {
        public static Library Make()
        {
            var lib = new Library(
                Pending(Themes.Menu()),
                Pending(Themes.Arena()),
                Pending("ClickSound", UiSounds.ClickSeconds),
                Pending("WheelSelectSound", UiSounds.WheelSeconds),
                Pending("PaintSelectSound", UiSounds.PaintSeconds),
                Pending("GameStartSound", UiSounds.StartSeconds));
            // One thread makes the interface sounds (a few milliseconds) and then the garage
            // tune, which is needed first; another makes the arena tune alongside.
            Synthesise(lib.Menu.Name, () =>
            {
                Fill(lib.Click, UiSounds.Click());
                Fill(lib.Wheel, UiSounds.WheelApplied());
                Fill(lib.Paint, UiSounds.PaintApplied());
                Fill(lib.Start, UiSounds.GameStart());
                SongRenderer.RenderInto(Themes.Menu(), lib.Menu);
            });
            Synthesise(lib.Game.Name, () => SongRenderer.RenderInto(Themes.Arena(), lib.Game));
            return lib;
        }

        private static AudioClip Pending(string name, float seconds) =>
            AudioClip.Pending(name, UiSounds.Frames(seconds), 1, UiSounds.Rate);

        private static void Fill(AudioClip into, AudioClip made)
        {
            Array.Copy(made.Samples, into.Samples, Math.Min(made.Samples.Length, into.Samples.Length));
            into.Publish(into.Frames);
        }

        private static AudioClip Pending(Song song) =>
            AudioClip.Pending(song.Name, SongRenderer.FramesOf(song, AudioClip.DefaultSampleRate), 2, AudioClip.DefaultSampleRate);

        // Nothing here logs: the log's listeners belong to the main thread.
        private static void Synthesise(string what, Action work)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    // What was not made stays silent; the game goes on.
                    synthesisFailure = $"Audio: synthesising \"{what}\" failed: {e}";
                }
            })
            {
                IsBackground = true,
                Name = "Sound synthesis " + what,
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
    }
}
