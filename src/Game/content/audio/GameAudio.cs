using System.Diagnostics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The game's sound content: the mixer with its "Sounds" and "Music" groups, the two musics
/// and the interface one-shots. The clips are made once per process and shared by every run
/// (they are plain data); the music is synthesised on background threads from the first call
/// on, so a start is not held up by it, and plays silence until it is ready. The mixer holds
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
    private static bool failureReported;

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

    /// <summary>Milliseconds the one-shots took (on the caller's thread) and each music took (in the background); 0 until done.</summary>
    public static (double OneShots, double Menu, double Game) SynthesisMilliseconds => library.IsValueCreated
        ? (library.Value.OneShotMs, library.Value.MenuMs, library.Value.GameMs)
        : (0, 0, 0);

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
        public double OneShotMs;
        public double MenuMs;
        public double GameMs;

        public static Library Make()
        {
            var clock = Stopwatch.StartNew();
            // The one-shots are a few milliseconds' work and may be asked for at any moment.
            var lib = new Library(
                Pending(Themes.Menu()),
                Pending(Themes.Arena()),
                UiSounds.Click(),
                UiSounds.WheelApplied(),
                UiSounds.PaintApplied(),
                UiSounds.GameStart());
            lib.OneShotMs = clock.Elapsed.TotalMilliseconds;
            Synthesise(Themes.Menu(), lib.Menu, ms => lib.MenuMs = ms);
            Synthesise(Themes.Arena(), lib.Game, ms => lib.GameMs = ms);
            return lib;
        }

        private static AudioClip Pending(Song song) =>
            AudioClip.Pending(song.Name, SongRenderer.FramesOf(song, AudioClip.DefaultSampleRate), 2, AudioClip.DefaultSampleRate);

        // Nothing here logs: the log's listeners belong to the main thread.
        private static void Synthesise(Song song, AudioClip clip, Action<double> done)
        {
            var thread = new Thread(() =>
            {
                var clock = Stopwatch.StartNew();
                try
                {
                    SongRenderer.RenderInto(song, clip);
                    done(clock.Elapsed.TotalMilliseconds);
                }
                catch (Exception e)
                {
                    // The piece stays silent; the game goes on.
                    synthesisFailure = $"Audio: synthesising \"{clip.Name}\" failed: {e}";
                }
            })
            {
                IsBackground = true,
                Name = "Music synthesis " + clip.Name,
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
    }
}
