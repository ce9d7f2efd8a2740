using System.Globalization;
using System.Text;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The real arena, started without the autopilot: a test drives it as a player would.</summary>
internal sealed class RealArena : IDisposable
{
    public readonly HeadlessRun Run;
    public readonly List<string> Warnings = new();
    private readonly Action<LogLevel, string> listener;

    public RealArena(float? tick = null, object? payload = null, Action? store = null)
    {
        Run = HeadlessRun.Start();
        Run.Runtime.FixedTick = tick;
        store?.Invoke();
        GameSetup.RegisterAll(new GameOptions());
        listener = (level, line) => { if (level == LogLevel.Warning) Warnings.Add(line); };
        Log.Written += listener;
        Scenes.Load(DeathMatchScene.Name, payload);
    }

    public gameHandler Handler => gameHandler.Instance!;
    public RankManager Rank => RankManager.instance!;
    public spawnEnemyCars Pool => World.FindFirst<spawnEnemyCars>()!;

    /// <summary>Closes the briefing and lets the player's car arrive and report.</summary>
    public void StartMatch()
    {
        Run.Step();
        Handler.CloseObjectivePannel();
        Run.Step(3);
    }

    public void Dispose()
    {
        Log.Written -= listener;
        Run.Dispose();
    }
}

public sealed class MatchSessionTests
{
    private const float Tick = 1f / 60f;

    // What the first player's controls do, by tick: drive into the field, steer both ways,
    // fire, take nitro, brake, and drive on. (From, To, what is held.)
    private static readonly (long From, long To, InputFrame Held)[] Recording =
    {
        (40, 200, new InputFrame { Throttle = 1f }),
        (200, 225, new InputFrame { Throttle = 1f, Steer = -1f, Fire = true }),
        (225, 330, new InputFrame { Throttle = 1f, Fire = true, Nitro = true }),
        (330, 390, new InputFrame { Brake = 1f }),
        (390, 450, new InputFrame { Throttle = 1f }),
        (450, 520, new InputFrame { Throttle = 0.7f, Steer = 0.6f, Fire = true }),
        (520, 700, new InputFrame { Throttle = 1f, Fire = true }),
        (700, 760, new InputFrame { Brake = 1f, Handbrake = 1f }),
        (760, 900, new InputFrame { Throttle = 1f, Steer = -0.5f }),
        (900, 1200, new InputFrame { Throttle = 1f, Fire = true }),
    };

    /// <summary>Feeds the first player's frame for one tick, as a recording is played back.</summary>
    private static void Apply(long tick)
    {
        var frame = new InputFrame();
        foreach (var (from, to, held) in Recording)
            if (tick >= from && tick < to) frame = held;
        // The pause key, pressed on one tick.
        frame.Pause = tick == PauseAt;
        PlayerInputs.Feed(0, frame);
    }

    // How the match stood when its result screen came up: the result line, the match's clock
    // and where every car was, to the last bit.
    private static string Ending(gameHandler h)
    {
        var sb = new StringBuilder(Autopilot.ResultLineFor(h));
        sb.Append(" ticks=").Append(h.Session!.Ticks.ToString(CultureInfo.InvariantCulture));
        var cars = new List<SceneObject>(World.FindFirst<spawnEnemyCars>()!.EnemyCarsPrefabs);
        if (h.Player.Car is { IsAlive: true } mine) cars.Add(mine);
        foreach (var car in cars)
        {
            var p = car.Transform.Position;
            sb.Append(' ').Append(car.Name).Append('@').Append(p.X.ToString("R", CultureInfo.InvariantCulture))
                .Append(',').Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Z.ToString("R", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // A display's frame times; "uneven" is a window whose frames come when they come.
    private static float FrameTime(string display, int frame) => display switch
    {
        "30" => 1f / 30f,
        "144" => 1f / 144f,
        "uneven" => (frame % 5) switch { 0 => 0.004f, 1 => 0.031f, 2 => 0.0169f, 3 => 0.009f, _ => 0.022f },
        _ => Tick,
    };

    // The player pauses the match on this tick for this long.
    private const long PauseAt = 300;
    private const float PauseSeconds = 1.5f;

    /// <summary>Plays a short match from the recording, with a pause, and says how it ended.</summary>
    private static string Play(string display, int menuDraws = 0)
    {
        var ticked = display != "headless";
        using var arena = new RealArena(ticked ? Tick : null, store: () =>
        {
            // What the menus and promotions drew before the match must not change it.
            for (var i = 0; i < menuDraws; i++) GameRandom.Range(0, 100);
        });
        string? ending = null;
        long tick = 0;
        var pausedFor = 0f;
        void OnTick(long t)
        {
            Apply(t);
            // A short match: the clock set once the briefing has set its full time; the
            // briefing closed as its button closes it.
            if (t == 1) arena.Handler.Totalime = 20f;
            if (t == 20) arena.Handler.CloseObjectivePannel();
        }
        arena.Run.Runtime.TickStarting += OnTick;
        var hooked = false;
        for (var frame = 0; frame < 60 * 144 && ending == null; frame++)
        {
            if (!hooked && gameHandler.Instance is { } h)
            {
                h.ResultShown += x => ending = Ending(x);
                hooked = true;
            }
            Input.BeginFrame();
            // A pause as long in real time on every display, as many frames as each draws in it.
            if (Time.Scale == 0f)
            {
                // Nothing held while the pause panel is up; its RESUME pressed once the time is out.
                PlayerInputs.Feed(0, default);
                if ((pausedFor += FrameTime(display, frame)) >= PauseSeconds) arena.Handler.Resume();
            }
            if (!ticked && Time.Scale > 0f) OnTick(tick++);
            arena.Run.Runtime.Frame(FrameTime(display, frame));
        }
        arena.Run.Runtime.TickStarting -= OnTick;
        Assert.NotNull(ending);
        return ending!;
    }

    [Fact]
    public void A_match_played_from_the_same_input_with_a_pause_ends_alike_at_30_60_144_and_uneven_fps_and_headless()
    {
        var headless = Play("headless");
        // Something happened: the player scored, and the rivals moved off their starts.
        Assert.DoesNotContain("score=0 ", headless);

        Assert.Equal(headless, Play("60"));
        Assert.Equal(headless, Play("30"));
        Assert.Equal(headless, Play("144"));
        Assert.Equal(headless, Play("uneven"));
        Assert.Equal(headless, Play("144", menuDraws: 37));
    }

    [Theory]
    [InlineData(100f, 500f, false)]
    [InlineData(600f, 500f, true)]
    public void A_rival_named_like_the_player_is_not_the_player_on_the_board_or_in_the_result(float mine, float rivals, bool completed)
    {
        using var arena = new RealArena();
        arena.StartMatch();
        var rival = arena.Pool.EnemyCarsPrefabs[0];
        rival.Name = SpawnCar.PlayerName;
        rival.GetComponent<EnemyHealth>()!.Scoree = rivals;
        GameManager.Instance.PLAYERscore = mine;
        arena.Run.Step();

        // Two rows of the same name: the board keys them by who reports, and shows and stores names.
        Assert.Equal(2, arena.Rank.Board.Count(e => e.name == SpawnCar.PlayerName));
        Assert.Equal(SpawnCar.PlayerName, Prefs.GetString(PrefKeys.Position1, ""));

        var h = arena.Handler;
        h.ShowLevelComplete();
        Assert.Equal(completed ? gameHandler.ModeCompleted : gameHandler.ModeFailed, h.LabelText!.Text);
        Assert.Equal(SpawnCar.PlayerName, h.position1!.Text);
        var result = h.Session!.Result!;
        Assert.Equal(completed, result.Won);
        Assert.Equal(completed ? 1 : 2, result.PlaceOf(h.Player.Id));
    }

    [Fact]
    public void A_setup_carried_by_the_load_is_the_match_played_and_the_store_still_hears_of_it()
    {
        var setup = new MatchSetup { Mode = 1, Seed = 77, Arena = "moon", Difficulty = "BRUTAL" };
        using var arena = new RealArena(payload: setup, store: () => Prefs.SetInt(PrefKeys.Mode, 0));
        arena.Run.Step();
        var h = arena.Handler;

        Assert.Same(setup, h.Session!.Setup);
        Assert.True(h.Mode2);
        Assert.Equal(300f, h.Totalime);
        Assert.True(h.Flag!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Mode, 0));
        // Names nobody knows play the standard arena and difficulty, and say so.
        Assert.Same(ArenaPlan.Standard, h.Session.Arena);
        Assert.Same(MatchDifficulty.Normal, h.Session.Difficulty);
        Assert.Contains(arena.Warnings, w => w.Contains("\"moon\"", StringComparison.Ordinal));
        Assert.Contains(arena.Warnings, w => w.Contains("\"BRUTAL\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_seeded_run_gives_its_first_match_the_runs_seed_and_the_next_match_a_seed_of_its_own()
    {
        using var arena = new RealArena();
        arena.Run.Step();
        var first = arena.Handler.Session!;
        Assert.Equal(1, first.Setup.Seed);

        arena.StartMatch();
        arena.Handler.ShowLevelComplete();
        arena.Handler.Replay();
        Assert.True(arena.Run.StepUntil(() => LoadingManager.instance?.operation is { Progress: >= 0.9f }, 300));
        LoadingManager.instance!.SwitchScene();
        Assert.True(arena.Run.StepUntil(() => gameHandler.Instance?.Session is { } s && s != first, 300));

        var next = gameHandler.Instance!.Session!;
        Assert.Same(Scenes.ActivePayload, next.Setup);
        Assert.Equal(first.Setup.Mode, next.Setup.Mode);
        Assert.NotEqual(first.Setup.Seed, next.Setup.Seed);
    }

    [Fact]
    public void The_garage_is_handed_the_finished_match_with_what_its_result_screen_showed()
    {
        using var arena = new RealArena();
        arena.StartMatch();
        GameManager.Instance.PLAYERscore = 140f;
        GameManager.Instance.PlayerWreak = 1;
        var h = arena.Handler;
        var session = h.Session!;
        arena.Run.Step();
        h.ShowLevelComplete();
        h.Home();
        Assert.True(arena.Run.StepUntil(() => LoadingManager.instance?.operation is { Progress: >= 0.9f }, 300));
        LoadingManager.instance!.SwitchScene();
        Assert.True(arena.Run.StepUntil(() => Scenes.ActiveSceneName == gameHandler.MainMenuScene, 300));

        var handed = Assert.IsType<MatchSession>(Scenes.ActivePayload);
        Assert.Same(session, handed);
        var result = handed.Result!;
        Assert.Equal((140f, 1, 90), (result.Score, result.Wrecks, result.NetEarnings));
        Assert.Equal(Prefs.GetString(PrefKeys.Position1, ""), result.Podium(0));
        Assert.Equal(Prefs.GetString(PrefKeys.Position2, ""), result.Podium(1));
        Assert.True(result.Won);
        Assert.Equal(0, result.LeaderId);
    }
}
