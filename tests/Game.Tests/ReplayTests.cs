/*
 * Checks that a recorded match can be stored, read back and played again to the same result.
 * Record plays a short scripted match and takes the replay from the recorder's event, and PlayBack
 * runs a replay in a fresh headless game until it has an outcome. Both step at the same tick and
 * shorten the match clock alike, or the two matches would part. The file tests start from the
 * hand-built Sample and cover encoding, damage, builds and the replay folder, and the last class
 * measures the encoded size. The game handler, the inputs and the recorder are static, so each run
 * is disposed before the next one starts.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// Record, ShortClock and MatchTick are internal because ReplayExportTests builds its matches with
/// them too.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Used both as the fixed tick and as the length of a frame, so frames and match ticks keep
    /// step.
    /// </summary>
    private const float Tick = 1f / 60f;

    // The player's controls by match tick: analogue values a pad gives as well as the keys' full ones.
    private static readonly (long From, long To, InputFrame Held)[] Driving =
    {
        (30, 200, new InputFrame { Throttle = 1f }),
        (200, 230, new InputFrame { Throttle = 0.83f, Steer = -0.37f, Fire = true }),
        (230, 330, new InputFrame { Throttle = 1f, Fire = true, Nitro = true }),
        (330, 380, new InputFrame { Brake = 1f, LookBack = true }),
        (380, 520, new InputFrame { Throttle = 0.7f, Steer = 0.6f, Fire = true }),
        (520, 640, new InputFrame { Brake = 0.4f, Handbrake = 1f, Steer = -1f }),
        (640, 1400, new InputFrame { Throttle = 1f, Steer = 0.25f, Fire = true }),
    };

    /// <summary>
    /// From is included and To is not, so tick 200 already takes the second entry. Outside the
    /// ranges, as at tick 29 or 1400, an empty frame is fed. The loop runs on after a match, so if
    /// ranges overlapped the later entry would win.
    /// </summary>
    internal static void Drive(long tick)
    {
        var frame = new InputFrame();
        foreach (var (from, to, held) in Driving)
            if (tick >= from && tick < to) frame = held;
        PlayerInputs.Feed(0, frame);
    }

    // The fixture's match is short: its clock is set on the first tick, in the recording and the replay alike.
    internal static void ShortClock(long tick)
    {
        // At 60 ticks a second, 20 s of clock are 1200 ticks. Before a handler exists this does
        // nothing.
        if (tick == 1 && gameHandler.Instance is { } h) h.Totalime = 20f;
    }

    /// <summary>
    /// Gives -1 while there is no handler or session. No range in Driving and none of the tick
    /// checks match that, so the hooks stay idle until the match exists.
    /// </summary>
    internal static long MatchTick => gameHandler.Instance?.Session?.Ticks ?? -1;

    /// <summary>Plays a short match as a player would and returns its recording.</summary>
    internal static Replay Record(int mode, string? place = null, string? difficulty = null)
    {
        // The seed depends only on the mode, 41 or 42, so equal arguments set up the same match
        // again. A null place or difficulty keeps the setup's own default.
        var setup = new MatchSetup { Mode = mode, Seed = 41 + mode };
        setup = setup with { Arena = place ?? setup.Arena, Difficulty = difficulty ?? setup.Difficulty };
        using var arena = new RealArena(Tick, payload: setup);
        // The match played is the one asked for, not a stand-in for an unknown name.
        Assert.Equal(setup.Arena, arena.Handler.Session!.Arena.Key);
        Assert.Equal(setup.Difficulty, arena.Handler.Session.Difficulty.Name);
        ReplayRecorder.SavesToDisk = false;
        Replay? recorded = null;
        // The replay comes from the event and not from a file, and its arrival also ends the loop
        // below.
        ReplayRecorder.Recorded += r => recorded = r;
        arena.Run.Runtime.TickStarting += _ =>
        {
            // All of this happens before the tick is simulated. The objective panel is closed at
            // tick 20, which is the number the replay must later give as BriefingClosedAt.
            var t = MatchTick;
            ShortClock(t);
            if (t == 20) arena.Handler.CloseObjectivePannel();
            Drive(t);
        };
        // At most 2400 frames, 40 s of play: a match that never ends fails at the check below
        // instead of hanging the test.
        for (var frame = 0; frame < 60 * 40 && recorded == null; frame++)
        {
            Input.BeginFrame();
            arena.Run.Runtime.Frame(Tick);
        }
        Assert.NotNull(recorded);
        return recorded!;
    }

    /// <summary>Plays a recording back; <paramref name="meddle"/> works the devices before every frame.</summary>
    internal static ReplayOutcome PlayBack(Replay replay, Action<int>? meddle = null)
    {
        // Nothing here drives the car or closes the objective panel: both have to come from the
        // replay.
        using var run = HeadlessRun.Start();
        run.Runtime.FixedTick = Tick;
        GameSetup.RegisterAll(new GameOptions());
        ReplayRecorder.SavesToDisk = false;
        var playback = ReplayRun.Load(replay);
        // The shorter clock is the test's doing and no part of the player's input, so it must be
        // set again here or the replayed match would last longer than the recorded one.
        run.Runtime.TickStarting += _ => ShortClock(MatchTick);
        for (var frame = 0; frame < 60 * 60 && playback.Outcome == null; frame++)
        {
            Input.BeginFrame();
            // Runs after BeginFrame and before the frame itself, so the changed keys and axes
            // belong to the frame about to be played.
            meddle?.Invoke(frame);
            run.Runtime.Frame(Tick);
        }
        Assert.NotNull(playback.Outcome);
        return playback.Outcome!;
    }

    // Both modes on every arena, and every difficulty in each mode.
    public static TheoryData<int, string, string> Matches => new()
    {
        { 0, "square", "EASY" },
        { 1, "square", "HARD" },
        { 0, "bowl", "NORMAL" },
        { 1, "bowl", "EASY" },
        { 0, "yard", "HARD" },
        { 1, "yard", "NORMAL" },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_recorded_match_plays_back_to_the_same_result_line_and_checkpoints(int mode, string place, string difficulty)
    {
        var replay = Record(mode, place, difficulty);
        Assert.Equal((place, difficulty), (replay.Arena, replay.Difficulty));
        // Something happened to play back: the player's car drove about, the rivals scored, and
        // the input changed many times.
        Assert.StartsWith("result: mode=" + mode, replay.ResultLine);
        // Asks for a score on the board that starts with a digit from 1 to 9, so a match in which
        // nobody scored does not pass.
        Assert.Matches(@"board=.*:[1-9]", replay.ResultLine);
        // Collects the player's place at each checkpoint that has one. No two may be equal, and at
        // least two are needed, since a single place would always count as distinct.
        var mine = replay.Checkpoints.Select(c => c.Cars.FirstOrDefault(p => p.Car == SpawnCar.PlayerName)).Where(p => p.Car != null).ToList();
        Assert.True(mine.Count >= 2 && mine.Distinct().Count() == mine.Count, string.Join(" ", mine));
        // A run covers ticks on which the input stays the same, so the seven entries of Driving
        // must give at least seven runs.
        Assert.True(replay.Inputs.Count >= Driving.Length, $"{replay.Inputs.Count} runs");
        Assert.True(replay.Checkpoints.Count >= 2);
        Assert.Equal(20, replay.BriefingClosedAt);

        // Through the file, as the game reads it back.
        var read = ReplayFile.Decode(ReplayFile.Encode(replay));
        var outcome = PlayBack(read);
        // Checked before the result line, so that a failure names the first place where the
        // matches parted and not just a different ending.
        Assert.Null(outcome.Departure);
        Assert.Equal(replay.ResultLine, outcome.ResultLine);
        Assert.True(outcome.Same);
    }

    [Fact]
    public void Keys_pads_and_the_pause_key_pressed_during_a_replay_change_nothing_and_a_moved_checkpoint_is_reported()
    {
        var replay = Record(0);
        var calm = PlayBack(replay);
        var meddled = PlayBack(replay, frame =>
        {
            // Everything a player might press: drive the other way, fire, nitro, pause.
            Input.SetKey(Key.S, true);
            // The keys go down and up at different periods: D for 20 frames of 40, Space for 5 of
            // 30, and pause for a single frame in 90. The replay therefore meets fresh presses as
            // well as held keys.
            Input.SetKey(Key.D, frame % 40 < 20);
            Input.SetKey(Key.Space, frame % 30 < 5);
            Input.SetKey(Key.LeftShift, true);
            Input.SetKey(Key.P, frame % 90 == 0);
            Input.SetKey(Key.Escape, frame % 70 == 0);
            Input.SetAxis(PadAxis.LeftX, 0.9f);
            Input.SetAxis(PadAxis.LeftTrigger, 1f);
            Input.SetButton(PadButton.Start, frame % 100 == 0);
        });
        Assert.True(calm.Same);
        // The undisturbed playback is the yardstick: it matched the recording, so an equal outcome
        // means the meddled one did too.
        Assert.Equal(calm, meddled);

        // A recording whose match went elsewhere says where, instead of passing for the same match.
        var moved = replay.Checkpoints[1] with
        {
            Cars = replay.Checkpoints[1].Cars.Select((c, i) => i == 0 ? c with { X = c.X + 0.001f } : c).ToArray(),
        };
        // Only the second checkpoint is changed, its first car by 0.001 along X. The inputs stay
        // as they were, so the match plays the same and the comparison alone can notice. The
        // message must name the player's car, which is the first one listed.
        var other = PlayBack(replay with { Checkpoints = replay.Checkpoints.Select((c, i) => i == 1 ? moved : c).ToArray() });
        Assert.False(other.Same);
        Assert.Contains($"at tick {moved.Tick}", other.Departure);
        Assert.Contains(SpawnCar.PlayerName, other.Departure);
    }
}

public sealed class ReplayFileTests
{
    /// <summary>
    /// Holds values that are easy to lose in storage: a negative seed, negative zero, the smallest
    /// float, a very long run, a checkpoint without cars and a second player. The first player's
    /// runs add up to the match: 77 + 3 + 1 + 40000 = 40081 ticks.
    /// </summary>
    private static Replay Sample() => new()
    {
        Build = BuildIdentity.Current,
        RecordedAtUnixMs = 1_800_000_000_000,
        Mode = 1,
        Arena = "standard",
        Difficulty = "normal",
        Seed = -12345,
        CarIndex = 3,
        BriefingClosedAt = 77,
        Store = new[] { new StoredValue("Currency", StoredValue.IntKind, "1200"), new StoredValue("CarLookPaint", StoredValue.TextKind, "Colour#FF00FFFF") },
        Inputs = new[]
        {
            new InputRun { Ticks = 77, Input = default },
            new InputRun { Ticks = 3, Input = new DrivingInput { Throttle = 1f } },
            new InputRun { Ticks = 1, Input = new DrivingInput { Throttle = 0.70000005f, Steer = -0.1f, Fire = true, LookBack = true } },
            new InputRun { Ticks = 40000, Input = new DrivingInput { Throttle = 0.70000005f, Steer = -0.1f, Nitro = true, Handbrake = 1f, Brake = float.Epsilon } },
        },
        OtherPlayers = new[]
        {
            new RecordedPlayer(1, 4, new[]
            {
                new InputRun { Ticks = 80, Input = new DrivingInput { Brake = 0.5f } },
                new InputRun { Ticks = 9, Input = new DrivingInput { Steer = 1f, Nitro = true, Fire = true } },
            }),
        },
        Checkpoints = new[] { new Checkpoint(0, new[] { new CarPosition("Player", 1.5f, 0.25f, -3f), new CarPosition("Viper", -0f, 2f, 1e-7f) }), new Checkpoint(600, Array.Empty<CarPosition>()) },
        ResultLine = "result: mode=1 score=12.5",
        Place = 2,
        Score = 12.5f,
        Ticks = 40081,
    };

    [Fact]
    public void A_replay_reads_back_as_it_was_written_to_the_bit()
    {
        var r = Sample();
        var back = ReplayFile.Decode(ReplayFile.Encode(r));
        // Record equality compares these lists by reference, so the decoded ones are put in to
        // compare the other fields first. The lists are then checked item by item.
        Assert.Equal(r with { Store = back.Store, Inputs = back.Inputs, OtherPlayers = back.OtherPlayers, Checkpoints = back.Checkpoints }, back);
        Assert.Equal(r.Store, back.Store);
        Assert.Equal(r.Inputs.Select(i => (i.Ticks, i.Input)), back.Inputs.Select(i => (i.Ticks, i.Input)));
        var second = Assert.Single(back.OtherPlayers);
        Assert.Equal((1, 4), (second.Slot, second.CarIndex));
        Assert.Equal(r.OtherPlayers[0].Inputs.Select(i => (i.Ticks, i.Input)), second.Inputs.Select(i => (i.Ticks, i.Input)));
        // The second player's first run covers ticks 0 to 79, so tick 85 falls in the second. Slot
        // 2 was not recorded and gives the default input.
        Assert.Equal(r.OtherPlayers[0].Inputs[1].Input, back.InputAt(1, 85));
        Assert.Equal(default, back.InputAt(2, 85));
        Assert.Equal(r.Checkpoints.Count, back.Checkpoints.Count);
        for (var i = 0; i < r.Checkpoints.Count; i++)
        {
            Assert.Equal(r.Checkpoints[i].Tick, back.Checkpoints[i].Tick);
            Assert.Equal(r.Checkpoints[i].Cars, back.Checkpoints[i].Cars);
        }
        // Negative zero equals zero as a float, so only the bits show whether the sign was kept.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(back.Checkpoints[0].Cars[1].X));
        // The first two runs take ticks 0 to 76 and 77 to 79, so tick 80 is the single tick of the
        // third run. A tick past the last run gives the default input.
        Assert.Equal(r.Inputs[2].Input, back.InputAt(77 + 3));
        Assert.Equal(default, back.InputAt(1_000_000));
        // Check throws when it refuses a replay, so returning at all is the pass.
        ReplayRun.Check(back);
    }

    /// <summary>
    /// The first text chooses the damage done in the test, the second must appear in the message,
    /// in upper or lower case.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "not a replay" },
        { "other file", "not a replay" },
        { "cut to the header", "cut off" },
        { "cut in the body", "cut off" },
        { "last byte cut", "cut off" },
        { "a byte added", "damaged" },
        { "format byte", "format" },
        { "length byte", "damaged" },
        { "body byte", "checksum" },
        { "checksum byte", "checksum" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_cut_off_or_damaged_file_is_refused_with_a_message(string damage, string message)
    {
        var good = ReplayFile.Encode(Sample());
        // The last arm copies the good bytes, and the switch below then flips one bit in that
        // copy.
        var bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "other file" => "{\"Currency\":{\"int\":5}}"u8.ToArray(),
            "cut to the header" => good[..14],
            "cut in the body" => good[..(good.Length / 2)],
            "last byte cut" => good[..^1],
            "a byte added" => [.. good, 0],
            _ => (byte[])good.Clone(),
        };
        switch (damage)
        {
            // These offsets follow the layout of the file: a change of format that moves the
            // fields must move them too, or a row would damage another field and meet another
            // message.
            case "format byte": bad[8] ^= 0x40; break;
            case "length byte": bad[13] ^= 0x01; break;
            case "body byte": bad[20] ^= 0x01; break;
            case "checksum byte": bad[^5] ^= 0x80; break;
        }
        var e = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(bad));
        Assert.Contains(message, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Every_single_flipped_bit_is_refused_and_never_read_as_another_replay()
    {
        var good = ReplayFile.Encode(Sample());
        for (var i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // One bit is flipped in each byte, and the bit moves along with the index: byte 10 has
            // bit 2 flipped, the value 4. A fresh copy each time keeps the damage to that bit.
            bad[i] ^= (byte)(1 << (i % 8));
            Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(bad));
        }
    }

    [Fact]
    public void A_replay_of_another_build_is_refused_naming_both_builds()
    {
        // Decoding accepts a replay of another build; it is Check that refuses it, before any
        // playback.
        var other = ReplayFile.Decode(ReplayFile.Encode(Sample() with { Build = "0123456789abcdef01234567" }));
        var e = Assert.Throws<ReplayRefusedException>(() => ReplayRun.Check(other));
        Assert.Contains("another build", e.Message);
        Assert.Contains("0123456789abcdef01234567", e.Message);
        Assert.Contains(BuildIdentity.Current, e.Message);
    }

    [Fact]
    public void A_missing_or_oversized_file_is_refused_by_name()
    {
        var dir = Directory.CreateTempSubdirectory("wreckfield-replay-read-");
        try
        {
            var missing = Path.Combine(dir.FullName, "none" + ReplayFile.Extension);
            Assert.Contains("no replay file", Assert.Throws<ReplayRefusedException>(() => ReplayRun.Read(missing)).Message);
            var folder = Path.Combine(dir.FullName, "a-folder");
            Directory.CreateDirectory(folder);
            // A folder in place of a file must give the same kind of refusal, not a raw file
            // system error.
            Assert.Throws<ReplayRefusedException>(() => ReplayRun.Read(folder));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_folder_keeps_the_last_twenty_and_every_kept_replay()
    {
        var dir = Directory.CreateTempSubdirectory("wreckfield-replays-");
        try
        {
            var start = new DateTime(2027, 1, 3, 7, 0, 0, DateTimeKind.Utc);
            var written = new List<string>();
            for (var i = 0; i < 25; i++)
            {
                // Each file holds only its own number, so the kept one can be recognised by
                // content at the end. Keep returns a path that replaces the old one in the list,
                // as the later checks look there.
                written.Add(ReplayFolder.Save(dir.FullName, new[] { (byte)i }, start.AddMinutes(i), i % 2)!);
                // The second match is kept by the player before the folder fills.
                if (i == 1) written[1] = ReplayFolder.Keep(written[1]);
            }
            // Two in the same millisecond both stay.
            var twin = ReplayFolder.Save(dir.FullName, new byte[] { 99 }, start.AddMinutes(24), 0)!;

            var recent = ReplayFolder.Recent(ReplayFolder.PathIn(dir.FullName));
            // There were 26 saves, and one of them is kept apart. Of the other 25 the newest 20
            // stay: numbers 6 to 24 and the twin. Numbers 0, 2, 3, 4 and 5 are deleted.
            Assert.Equal(ReplayFolder.KeepLast, recent.Count);
            Assert.Contains(twin, recent);
            Assert.Contains(written[24], recent);
            // The oldest went, the newest stayed; the kept one outlived them all.
            Assert.All(written.Take(6).Where((_, i) => i != 1), w => Assert.False(File.Exists(w), w));
            Assert.All(written.Skip(6), w => Assert.True(File.Exists(w), w));
            Assert.True(File.Exists(written[1]));
            Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(written[1]));
            // The 20 recent replays and the kept one: keeping a replay takes no place from the
            // recent ones.
            Assert.Equal(ReplayFolder.KeepLast + 1, ReplayFolder.All(dir.FullName).Count);
            // No temporary file may stay behind from the writing.
            Assert.Empty(Directory.GetFiles(ReplayFolder.PathIn(dir.FullName), "*" + AtomicFile.TempSuffix));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

public sealed class ReplaySizeTests
{
    [Fact]
    public void A_rank_match_of_a_pad_moving_on_every_tick_stays_under_100_KB()
    {
        // The worst a player gives the recording: 180 s with the stick and the trigger both
        // moving on every tick, as a pad reports them (steps of 1/32767), the buttons changing now and then.
        var random = new Random(3);
        // Makes 11400 runs of one tick each: the 180 s of the match and 10 s more.
        var runs = new InputRun[180 * 60 + 600];
        float steer = 0f, throttle = 0.5f;
        for (var i = 0; i < runs.Length; i++)
        {
            // The stick moves by up to 900/32767, about 0.027, on a tick, and the clamp holds it
            // within -1 and 1.
            steer = Math.Clamp(steer + random.Next(-900, 901) / 32767f, -1f, 1f);
            throttle = Math.Clamp(throttle + random.Next(-700, 701) / 32767f, 0f, 1f);
            // The two buttons repeat every 97 and 211 ticks, so their changes fall together in
            // ever new ways.
            runs[i] = new InputRun { Ticks = 1, Input = new DrivingInput { Steer = steer, Throttle = throttle, Fire = i % 97 < 30, Nitro = i % 211 < 40 } };
        }
        // Twenty checkpoints of ten cars, 600 ticks apart, reach from tick 0 to 11400, the full
        // length of the inputs.
        var checkpoints = Enumerable.Range(0, 20).Select(i => new Checkpoint(i * 600L,
            Enumerable.Range(0, 10).Select(c => new CarPosition("Car" + c, random.NextSingle() * 400f, random.NextSingle(), random.NextSingle() * 400f)).ToArray())).ToArray();
        var file = ReplayFile.Encode(new Replay { Build = BuildIdentity.Current, Inputs = runs, Checkpoints = checkpoints, ResultLine = new string('x', 300), Ticks = runs.Length });
        // The limit of 102400 bytes leaves about 9 bytes a tick, with checkpoints and result line
        // included.
        Assert.True(file.Length < 100 * 1024, $"{file.Length} bytes");
        // Every run must come back, so the small size cannot come from dropped or merged input.
        Assert.Equal(runs.Length, ReplayFile.Decode(file).Inputs.Count);
    }
}
