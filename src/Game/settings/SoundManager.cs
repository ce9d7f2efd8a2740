using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Each main scene's sound manager: owns the scene's mixer with its effects and music groups,
/// loops the scene's music and plays the garage's short interface sounds. The settings mute
/// and unmute effects and music through it. Its two sources come into being 0.1 s after the
/// scene starts; a one-shot asked for before then is skipped.
/// </summary>
public sealed class SoundManager : Component
{
    public const float MenuMusicVolume = 0.85f;
    public const float GameMusicVolume = 0.4f;
    public const float SetUpDelay = 0.1f;
    public const float MutedDb = AudioMixer.SilenceDb;

    private static readonly RunLocal<SoundManager?> registeredRun = new();
    private static ref SoundManager? registered => ref registeredRun.Value;

    static SoundManager() => ClassWideState.Register(() => registered = null);

    /// <summary>The registered manager; one whose scene has gone counts as none.</summary>
    public static SoundManager? instance => registered is { IsAlive: true } ? registered : null;

    public AudioMixer? _AudioMixer;
    public AudioMixerGroup? sounds;
    public AudioMixerGroup? music;
    public AudioClip? WheelSelectSound;
    public AudioClip? PaintSelectSound;
    public AudioClip? GameStartSound;
    public AudioClip? ClickSound;
    public bool isMainMenu;
    public AudioClip? GameMusic;
    public AudioClip? MenuMusic;
    public AudioSource? MusicAudiosource;
    public AudioSource? SoundAudiosource;

    [NotCopied] private List<AudioSource>? sceneSources;

    protected override void WhenCreated()
    {
        // The first manager stays registered; a later one in the same scene just runs alongside.
        if (instance == null) registered = this;
        Call(nameof(SetAllAudiosources), SetUpDelay);
        Log.Info("Awake");
    }

    public void MuteSounds(bool isMute) => _AudioMixer?.SetFloat(GameAudio.SoundsParameter, isMute ? MutedDb : 0f);

    public void MuteMusic(bool isMute) => _AudioMixer?.SetFloat(GameAudio.MusicParameter, isMute ? MutedDb : 0f);

    public void PlayClickSound() => PlayOnce(ClickSound);
    public void PlayApplyWheel() => PlayOnce(WheelSelectSound);
    public void PlayApplyPaint() => PlayOnce(PaintSelectSound);
    public void PlayStartGame() => PlayOnce(GameStartSound);

    private void PlayOnce(AudioClip? clip)
    {
        if (clip == null || !Alive(SoundAudiosource)) return;
        SoundAudiosource!.PlayOneShot(clip);
    }

    /// <summary>Makes the two sources, routes them (and, in the arena, every source already in the scene) and starts the music.</summary>
    public void SetAllAudiosources()
    {
        if (!Alive(MusicAudiosource)) MusicAudiosource = SceneObject.AddComponent<AudioSource>();
        if (!Alive(SoundAudiosource)) SoundAudiosource = SceneObject.AddComponent<AudioSource>();
        var musicSource = MusicAudiosource!;
        musicSource.Output = music;
        SoundAudiosource!.Output = sounds;

        float volume;
        if (isMainMenu)
        {
            Log.Info("PlayMusic");
            musicSource.Clip = MenuMusic;
            volume = MenuMusicVolume;
        }
        else
        {
            // Cars already in the arena go through the effects group; ones made later keep
            // whatever their own set-up gives them.
            sceneSources ??= new List<AudioSource>();
            World.CollectAll(sceneSources);
            foreach (var s in sceneSources) s.Output = sounds;
            sceneSources.Clear();
            musicSource.Output = music;
            musicSource.Clip = GameMusic;
            volume = GameMusicVolume;
        }
        musicSource.Play();
        musicSource.Loop = true;
        musicSource.Volume = volume;
        GameAudio.ReportSynthesisFailure();
    }
}
