/*
 * Runs the sound manager in a headless scene and checks what it does to audio sources and the
 * mixer. The nested fixture registers the audio, then loads a scene holding one ordinary source
 * and one or more managers. Tests step time past the manager's set-up, which comes about a tenth
 * of a second after loading, and then read sources, groups and decibel levels. Mutes are checked
 * on the mixer parameter or as the gain that reaches a source. The last test uses a full match
 * instead, to cover cars that arrive after set-up.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class SoundManagerTests
{
    private sealed class Arena : IDisposable
    {
        public readonly HeadlessRun Run = HeadlessRun.Start();
        public readonly List<string> Lines = new();
        public readonly List<SoundManager> Managers = new();
        public AudioSource Crowd = null!;
        private readonly Action<LogLevel, string> listener;

        public Arena(bool isMainMenu, int managers = 1, string scene = "Arena")
        {
            listener = (_, l) => Lines.Add(l);
            // Subscribed before the load, so that lines written while the scene is built, such as
            // "Awake", are caught.
            Log.Written += listener;
            GameAudio.Register();
            Run.Register(scene, _ =>
            {
                // Made in the same load as the managers, so it already exists when their delayed
                // set-up routes the sources.
                Crowd = new SceneObject("Crowd").AddComponent<AudioSource>();
                for (var i = 0; i < managers; i++) Managers.Add(GameAudio.AddSoundManager(isMainMenu));
            }).Load(scene);
        }

        public AudioMixer Mixer => GameAudio.Mixer;
        public AudioMixerGroup Sounds => Mixer.FindGroup(GameAudio.SoundsGroup)!;
        public AudioMixerGroup Music => Mixer.FindGroup(GameAudio.MusicGroup)!;

        /// <summary>
        /// Fails on a parameter the mixer doesn't know, so a misspelt name can't pass as a level of
        /// 0.
        /// </summary>
        public float Db(string parameter)
        {
            Assert.True(Mixer.GetFloat(parameter, out var db));
            return db;
        }

        public void Dispose()
        {
            // Log.Written outlives the fixture, so the same delegate the constructor added has to
            // come off here.
            Log.Written -= listener;
            Run.Dispose();
        }
    }

    [Theory]
    [InlineData(true, "MenuMusic", SoundManager.MenuMusicVolume)]
    [InlineData(false, "GameMusic", SoundManager.GameMusicVolume)]
    public void AfterATenthOfASecondTheManagerLoopsItsScenesMusicInTheMusicGroup(bool isMainMenu, string clip, float volume)
    {
        using var a = new Arena(isMainMenu);
        var m = a.Managers[0];
        Assert.Same(m, SoundManager.instance);
        Assert.Contains("Awake", a.Lines);
        Assert.Null(m.MusicAudiosource);

        a.Run.StepSeconds(0.05f);
        Assert.Null(m.MusicAudiosource);
        // 0.05 + 0.07 = 0.12 s in total, so the two reads lie on either side of the tenth of a
        // second.
        a.Run.StepSeconds(0.07f);
        var music = m.MusicAudiosource!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(clip, music.Clip!.Name);
        Assert.Equal(volume, music.Volume);
        Assert.Same(a.Music, music.Output);
        Assert.Same(a.Sounds, m.SoundAudiosource!.Output);
        Assert.NotSame(music, m.SoundAudiosource);
        // Holds both ways: the line must appear in the menu and must be missing in the arena.
        Assert.Equal(isMainMenu, a.Lines.Contains("PlayMusic"));
    }

    [Fact]
    public void ASecondManagerInTheSceneLeavesTheFirstRegisteredAndBothPlayMusic()
    {
        using var a = new Arena(isMainMenu: true, managers: 2);
        a.Run.StepSeconds(0.2f);
        Assert.Same(a.Managers[0], SoundManager.instance);
        Assert.All(a.Managers, m => Assert.True(m.IsAlive && m.MusicAudiosource!.IsPlaying));
        Assert.NotSame(a.Managers[0].MusicAudiosource, a.Managers[1].MusicAudiosource);
    }

    [Fact]
    public void AManagerWhoseSceneIsGoneIsNoLongerTheInstance()
    {
        using var a = new Arena(isMainMenu: true);
        var first = a.Managers[0];
        a.Run.Register("Next", _ => a.Managers.Add(GameAudio.AddSoundManager(isMainMenu: false))).Load("Next");
        Assert.False(first.IsAlive);
        Assert.Same(a.Managers[1], SoundManager.instance);
        first.PlayClickSound(); // a stale caller does no harm
    }

    [Fact]
    public void InTheArenaSourcesPresentAtSetUpAreMutedBySoundsAndLaterOnesKeepTheirOutput()
    {
        using var a = new Arena(isMainMenu: false);
        a.Run.StepSeconds(0.2f);
        // Created after set-up and given no group, so no mixer parameter can reach it and its gain
        // stays 1 below.
        var later = new SceneObject("LateCar").AddComponent<AudioSource>();
        a.Run.Step();
        var m = a.Managers[0];
        Assert.Same(a.Sounds, a.Crowd.Output);
        Assert.Same(a.Music, m.MusicAudiosource!.Output); // routed back after the sweep
        Assert.Null(later.Output);

        m.MuteSounds(true);
        Assert.Equal(0f, a.Crowd.EffectiveGain());
        Assert.Equal(1f, later.EffectiveGain());
        Assert.True(m.MusicAudiosource.EffectiveGain() > 0f);

        m.MuteMusic(true);
        Assert.Equal(0f, m.MusicAudiosource.EffectiveGain());
    }

    [Fact]
    public void MutingTwiceStaysAtMinusEightyAndUnmutingGoesBackToZeroNotAnEarlierLevel()
    {
        using var a = new Arena(isMainMenu: true);
        var m = a.Managers[0];
        // Starts from -12 dB so that unmuting to 0 can be told apart from restoring the earlier
        // level.
        a.Mixer.SetFloat(GameAudio.SoundsParameter, -12f);
        m.MuteSounds(true);
        m.MuteSounds(true);
        Assert.Equal(-80f, a.Db(GameAudio.SoundsParameter));
        m.MuteSounds(false);
        Assert.Equal(0f, a.Db(GameAudio.SoundsParameter));

        m.MuteMusic(true);
        Assert.Equal(-80f, a.Db(GameAudio.MusicParameter));
        Assert.Equal(0f, a.Db(GameAudio.SoundsParameter));
        m.MuteMusic(false);
        Assert.Equal(0f, a.Db(GameAudio.MusicParameter));

        // A volume set by the settings does not lift a mute.
        a.Mixer.SetFloat(GameAudio.SoundVolParameter, 10f);
        m.MuteSounds(true);
        // Exactly 0 is required, not just a small gain, even with the other parameter raised to 10
        // dB.
        Assert.Equal(0f, a.Sounds.Gain);
    }

    [Fact]
    public void OneShotsAreSkippedBeforeSetUpThenOverlapOnTheSoundSourceAndAMissingClipPlaysNothing()
    {
        using var a = new Arena(isMainMenu: true);
        var m = a.Managers[0];
        m.PlayClickSound();
        a.Run.StepSeconds(0.12f);
        var s = m.SoundAudiosource!;
        // The early click was dropped, not queued: nothing plays once the source exists.
        Assert.Equal(0, s.OneShotCount);

        m.PlayClickSound();
        m.PlayApplyWheel();
        m.PlayApplyPaint();
        m.PlayStartGame();
        // No time passes between the four calls, so none has ended and the source lists them in
        // call order.
        Assert.Equal(new[] { "ClickSound", "WheelSelectSound", "PaintSelectSound", "GameStartSound" },
            Enumerable.Range(0, s.OneShotCount).Select(i => s.OneShot(i).Clip.Name));

        m.ClickSound = null;
        m.PlayClickSound();
        Assert.Equal(4, s.OneShotCount);
        Assert.Equal(0, a.Run.Runtime.ComponentErrors);
    }

    [Fact]
    public void CarsSpawnedAfterSetUpSendTheirSoundsThroughTheEffectsGroup()
    {
        SoundManager? manager = null;
        using var arena = MatchArena.Start(build: _ =>
        {
            GameAudio.Register();
            manager = GameAudio.AddSoundManager(isMainMenu: false);
        });
        // Lets the manager's set-up finish before the match starts, so its one-time routing of
        // sources is already over.
        arena.Run.StepSeconds(0.2f);
        arena.StartMatch();
        var car = arena.PlayerCar!;
        var sources = car.GetComponentsInChildren<AudioSource>();
        // Assert.All passes on an empty array, so this keeps the checks below from proving
        // nothing.
        Assert.NotEmpty(sources);
        Assert.All(sources, s => Assert.Same(GameAudio.Mixer.FindGroup(GameAudio.SoundsGroup), s.Output));
        manager!.MuteSounds(true);
        Assert.All(sources, s => Assert.Equal(0f, s.EffectiveGain()));
    }
}
