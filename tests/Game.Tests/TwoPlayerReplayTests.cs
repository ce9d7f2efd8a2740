using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class TwoPlayerReplayTests
{
    private const float Tick = 1f / 60f;

    // Each player's controls by match tick, unlike each other, so a replay that fed one
    // player's input to the other's car (or left a car undriven) would play another match.
    private static readonly (long From, long To, InputFrame Held)[][] Driving =
    {
        new[]
        {
            (30L, 200L, new InputFrame { Throttle = 1f }),
            (200L, 260L, new InputFrame { Throttle = 0.83f, Steer = -0.37f, Fire = true }),
            (260L, 360L, new InputFrame { Throttle = 1f, Fire = true, Nitro = true }),
            (360L, 420L, new InputFrame { Brake = 1f, LookBack = true }),
            (420L, 1400L, new InputFrame { Throttle = 1f, Steer = 0.25f, Fire = true }),
        },
        new[]
        {
            (45L, 150L, new InputFrame { Throttle = 0.9f, Steer = 0.5f }),
            (150L, 300L, new InputFrame { Throttle = 1f, Nitro = true, Fire = true }),
            (300L, 340L, new InputFrame { Handbrake = 1f, Steer = -1f, Throttle = 0.4f }),
            (340L, 520L, new InputFrame { Throttle = 1f, Steer = -0.2f, Fire = true }),
            (520L, 1400L, new InputFrame { Throttle = 0.75f, Steer = 0.6f, Nitro = true }),
        },
    };

    private static InputFrame FrameFor(int slot, long tick)
    {
        foreach (var (from, to, held) in Driving[slot])
            if (tick >= from && tick < to) return held;
        return default;
    }

    private static long MatchTick => ReplayTests.MatchTick;

    // The match is short, as the single player's replay tests play it.
    private static void ShortClock(long tick) => ReplayTests.ShortClock(tick);

    private static Replay Record(int mode)
    {
        var setup = new MatchSetup { Mode = mode, Seed = 77 + mode }.WithSecondPlayer(carIndex: 1);
        using var arena = new RealArena(Tick, payload: setup);
        ReplayRecorder.SavesToDisk = false;
        Replay? recorded = null;
        ReplayRecorder.Recorded += r => recorded = r;
        arena.Run.Runtime.TickStarting += _ =>
        {
            var t = MatchTick;
            ShortClock(t);
            if (t == 20) arena.Handler.CloseObjectivePannel();
            PlayerInputs.Feed(0, FrameFor(0, t));
            PlayerInputs.Feed(1, FrameFor(1, t));
        };
        for (var frame = 0; frame < 60 * 40 && recorded == null; frame++)
        {
            Input.BeginFrame();
            arena.Run.Runtime.Frame(Tick);
        }
        Assert.NotNull(recorded);
        return recorded!;
    }

    // The devices the players sit at do things of their own meanwhile: none of it counts.
    private static ReplayOutcome PlayBack(Replay replay) => ReplayTests.PlayBack(replay, frame =>
    {
        Input.SetKey(Key.Up, frame % 50 < 25);
        Input.SetKey(Key.Left, true);
        Input.SetButton(1, PadButton.West, frame % 30 < 10);
        Input.SetAxis(1, PadAxis.LeftX, -0.8f);
    });

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_two_player_match_plays_back_to_the_same_result_with_each_players_own_input(int mode)
    {
        var replay = Record(mode);

        // Both players are in the recording: the second with its slot, its car and its own input,
        // and both cars in the checkpoints.
        var second = Assert.Single(replay.OtherPlayers);
        Assert.Equal((1, 1), (second.Slot, second.CarIndex));
        Assert.Equal(0, replay.CarIndex);
        Assert.Equal(Driving[1][1].Held.Throttle, second.InputAt(200).Throttle);
        Assert.True(second.InputAt(200).Nitro);
        Assert.False(replay.InputAt(200).Nitro);
        Assert.Equal(second.InputAt(200), replay.InputAt(1, 200));
        Assert.Contains(replay.Checkpoints, c => c.Cars.Any(p => p.Car == "Player 2"));
        Assert.Contains("Player 2:", replay.ResultLine);

        // Through the file, as the game reads it back.
        var read = ReplayFile.Decode(ReplayFile.Encode(replay));
        var outcome = PlayBack(read);
        Assert.Null(outcome.Departure);
        Assert.Equal(replay.ResultLine, outcome.ResultLine);
        Assert.True(outcome.Same);

        // Without the second player's input its car stays at the start: the replay says so
        // rather than passing for the match recorded.
        var undriven = PlayBack(replay with { OtherPlayers = new[] { second with { Inputs = Array.Empty<InputRun>() } } });
        Assert.False(undriven.Same);
        Assert.Contains("Player 2", undriven.Departure);
    }

    [Theory]
    [InlineData("in slot 0", 0)]
    [InlineData("in slot -1", -1)]
    [InlineData("in slot 4", Input.SlotCount)]
    [InlineData("two players in slot 1", 1, 1)]
    public void A_file_naming_a_player_slot_no_second_player_can_have_is_refused(string said, params int[] slots)
    {
        // Sealed and checksummed as the game writes it, but naming the first player's slot, one
        // slot twice or a slot no pad has: it would feed one car twice or a car that is not there.
        var forged = new Replay
        {
            Build = BuildIdentity.Current,
            OtherPlayers = slots.Select(s => new RecordedPlayer(s, 0, new[] { new InputRun { Ticks = 5, Input = new DrivingInput { Throttle = 1f } } })).ToArray(),
        };
        var e = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(ReplayFile.Encode(forged)));
        Assert.Contains("damaged", e.Message);
        Assert.Contains(said, e.Message);
    }
}
