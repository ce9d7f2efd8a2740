using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// What the recording must catch beyond the keys and the pad: the phone's on-screen FIRE and
/// NITRO buttons, which set the match's flags themselves, and a match that is not the run's
/// first (reached through RESTART or NEXT), which must play back alone in a fresh run.
/// </summary>
public sealed class ReplayTouchAndRunTests
{
    private const float Tick = 1f / 60f;

    /// <summary>The ticks the player's launchers fired on, and how many ticks the match's nitro flag was held.</summary>
    private sealed class Watch
    {
        public readonly List<long> Shots = new();
        public int NosTicks;
        private readonly HashSet<WeaponLauncher> heard = new();

        public void OnTick()
        {
            var h = gameHandler.Instance;
            if (h?.Session == null) return;
            if (h.Nos) NosTicks++;
            if (h.Player.Car is not { } car) return;
            foreach (var launcher in car.GetComponentsInChildren<WeaponLauncher>())
                if (heard.Add(launcher))
                    launcher.Fired += _ => Shots.Add(gameHandler.Instance!.Session!.Ticks);
        }
    }

    private static Button Showing(string name) =>
        World.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.IsActiveAndEnabled)
        ?? throw new InvalidOperationException($"No {name} is showing.");

    // A finger on the on-screen FIRE button, then on NITRO (one pointer, as the mouse stands in for it).
    private static void Touch(long tick)
    {
        string? on = tick is >= 240 and < 330 ? "FireButton" : tick is >= 380 and < 470 ? "NitroButton" : tick is >= 500 and < 560 ? "FireButton" : null;
        if (on == null)
        {
            if (Input.PointerHeld) Input.SetPointer(Input.PointerPosition, false);
            return;
        }
        Input.SetPointer(Showing(on).GetComponent<UIRect>()!.ScreenRect.Center, true);
    }

    // Throttle through the keys' path; fire and nitro from the fingers alone.
    private static void Throttle(long tick) =>
        PlayerInputs.Feed(0, new InputFrame { Throttle = tick >= 30 ? 1f : 0f, Steer = tick is >= 420 and < 520 ? 0.4f : 0f });

    [Fact]
    public void The_on_screen_fire_and_nitro_buttons_are_recorded_and_play_back_on_the_same_ticks()
    {
        var setup = new MatchSetup { Mode = 0, Seed = 77 };
        using var arena = new RealArena(Tick, payload: setup, store: () => Platform.Kind = PlatformKind.Android);
        ReplayRecorder.SavesToDisk = false;
        Replay? recorded = null;
        ReplayRecorder.Recorded += r => recorded = r;
        var watched = new Watch();
        arena.Run.Runtime.TickStarting += _ =>
        {
            var t = ReplayTests.MatchTick;
            ReplayTests.ShortClock(t);
            if (t == 20) arena.Handler.CloseObjectivePannel();
            Throttle(t);
            watched.OnTick();
        };
        for (var frame = 0; frame < 60 * 40 && recorded == null; frame++)
        {
            Input.BeginFrame();
            Touch(ReplayTests.MatchTick);
            arena.Run.Runtime.Frame(Tick);
        }
        Assert.NotNull(recorded);
        // The fingers did something to record: rockets left, and the nitro flag was held.
        Assert.True(watched.Shots.Count >= 3, $"{watched.Shots.Count} shots");
        Assert.True(watched.NosTicks >= 60, $"{watched.NosTicks} ticks of nitro");
        Assert.Contains(recorded!.Inputs, r => r.Input.Fire);
        Assert.Contains(recorded.Inputs, r => r.Input.Nos && !r.Input.Nitro);

        // Played back (through the file) on a computer, where no touch control shows.
        var again = new Watch();
        using (var run = HeadlessRun.Start())
        {
            run.Runtime.FixedTick = Tick;
            GameSetup.RegisterAll(new GameOptions());
            ReplayRecorder.SavesToDisk = false;
            var playback = ReplayRun.Load(ReplayFile.Decode(ReplayFile.Encode(recorded)));
            run.Runtime.TickStarting += _ =>
            {
                ReplayTests.ShortClock(ReplayTests.MatchTick);
                again.OnTick();
            };
            for (var frame = 0; frame < 60 * 60 && playback.Outcome == null; frame++)
            {
                Input.BeginFrame();
                run.Runtime.Frame(Tick);
            }
            Assert.NotNull(playback.Outcome);
            Assert.True(playback.Outcome!.Same, playback.Outcome.Departure ?? playback.Outcome.ResultLine + " / " + playback.Outcome.RecordedLine);
        }
        Assert.Equal(watched.Shots, again.Shots);
        Assert.Equal(watched.NosTicks, again.NosTicks);
    }

    // Every way a match starts other than a fresh run's first scene: the garage's arena button
    // (after the hall and its showroom car have run), RESTART and NEXT after a first match.
    public static TheoryData<string> Ways => new() { "GARAGE", "RESTART", "NEXT" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_match_reached_through_the_menus_or_a_restart_plays_back_alone_as_it_was_played(string way)
    {
        using var run = HeadlessRun.Start();
        run.Runtime.FixedTick = Tick;
        GameSetup.RegisterAll(new GameOptions());
        ReplayRecorder.SavesToDisk = false;
        var recorded = new List<Replay>();
        ReplayRecorder.Recorded += r => recorded.Add(r);
        run.Runtime.TickStarting += _ =>
        {
            var t = ReplayTests.MatchTick;
            ReplayTests.ShortClock(t);
            if (t == 20 && gameHandler.Instance is { ObjectivePannel.ActiveSelf: true } h) h.CloseObjectivePannel();
            ReplayTests.Drive(t);
        };
        void Step()
        {
            Input.BeginFrame();
            run.Runtime.Frame(Tick);
        }
        void PlayOne()
        {
            var before = recorded.Count;
            for (var frame = 0; frame < 60 * 40 && recorded.Count == before; frame++) Step();
            Assert.Equal(before + 1, recorded.Count);
        }
        void ThroughTheLoadingScreen(gameHandler? old)
        {
            Assert.True(run.StepUntil(() => LoadingManager.instance?.operation is { Progress: >= 0.9f }, 600, Tick));
            LoadingManager.instance!.SwitchScene();
            Assert.True(run.StepUntil(() => gameHandler.Instance is { Session: not null } n && n != old, 600, Tick));
        }

        if (way == "GARAGE")
        {
            run.Load(MainMenuScene.Name);
            for (var frame = 0; frame < 90; frame++) Step();
            VX_MainMenuHandler.Instance!.PrivacyScreen(false);
            VX_MainMenuHandler.Instance.SelectScene(0);
            ThroughTheLoadingScreen(null);
            PlayOne();
        }
        else
        {
            Scenes.Load(DeathMatchScene.Name, new MatchSetup { Mode = 0, Seed = 5 });
            PlayOne();
            var first = gameHandler.Instance!;
            if (way == "NEXT") first.Next();
            else first.Replay();
            ThroughTheLoadingScreen(first);
            PlayOne();
            Assert.NotEqual(recorded[0].Seed, recorded[1].Seed);
            if (way == "NEXT") Assert.NotEqual(recorded[0].Arena, recorded[1].Arena);
        }

        var outcome = ReplayTests.PlayBack(ReplayFile.Decode(ReplayFile.Encode(recorded[^1])));
        Assert.True(outcome.Same, outcome.Departure ?? outcome.ResultLine + " / " + outcome.RecordedLine);
    }
}
