using System.Globalization;
using System.Numerics;
using System.Text;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// The replay viewer: seeking lands on the state playing reaches, the devices never reach the
/// match, a refused file is shown and left, and every camera shows the chosen car. The viewer
/// is opened from a headless run standing in for the garage, as the front end drives it.
/// </summary>
public sealed class ReplayViewerTests : IDisposable
{
    private const float Tick = 1f / 60f;
    private readonly List<string> files = new();

    // The match is 30 s long, in the recording and in every showing of it.
    private static void ShortClock(Runtime rt) => rt.TickStarting += _ =>
    {
        if (gameHandler.Instance is { Session.Ticks: 1 } h) h.Totalime = 30f;
    };

    /// <summary>A short autopilot match (the rivals and the player fight on their own), written to a file.</summary>
    private string Recorded()
    {
        using var run = HeadlessRun.Start();
        run.Runtime.FixedTick = Tick;
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        ReplayRecorder.SavesToDisk = false;
        Autopilot.Output = _ => { };
        Replay? recorded = null;
        ReplayRecorder.Recorded += r => recorded = r;
        Scenes.Load(DeathMatchScene.Name, new MatchSetup { Mode = 0, Seed = 77 });
        foreach (var a in World.FindAll<Autopilot>()) a.QuitAtResult = false;
        ShortClock(run.Runtime);
        for (var frame = 0; frame < 60 * 50 && recorded == null; frame++)
        {
            Input.BeginFrame();
            run.Runtime.Frame(Tick);
        }
        Assert.NotNull(recorded);
        var path = Path.Combine(Path.GetTempPath(), $"wreckfield-viewer-test-{Guid.NewGuid():N}{ReplayFile.Extension}");
        File.WriteAllBytes(path, ReplayFile.Encode(recorded!));
        files.Add(path);
        return path;
    }

    /// <summary>The garage's stand-in: a run with a store of its own, a coin balance and no replays.</summary>
    private static HeadlessRun Host()
    {
        var host = HeadlessRun.Start();
        host.Runtime.FixedTick = Tick;
        GameSetup.RegisterAll();
        Prefs.SetInt(PrefKeys.Currency, 1234);
        Prefs.Flush();
        ReplayBeside.Started = ShortClock;
        return host;
    }

    /// <summary>One drawn frame as the front end runs it: the devices read into the opening run, then the viewer's frame.</summary>
    private static void Frame(ReplayViewer viewer, Action? devices = null)
    {
        Input.BeginFrame();
        devices?.Invoke();
        viewer.Frame(Tick);
    }

    /// <summary>Every car's pose and motion to the bit, the board and the player's score, in the match shown.</summary>
    private static string State(ReplayViewer viewer)
    {
        using var inMatch = viewer.Shown!.Enter();
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        void Bits(Vector3 v) => sb.Append(inv, $" {BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}");
        sb.Append(inv, $"tick {gameHandler.Instance!.Session!.Ticks}; score {GameManager.Instance.PLAYERscore:R}; board {RankManager.instance?.DescribeBoard()}");
        foreach (var car in viewer.Rig!.Cars)
        {
            sb.Append("; ").Append(car.Name).Append(car.ActiveSelf ? "" : " (off)");
            Bits(car.Transform.Position);
            var q = car.Transform.Rotation;
            Bits(new Vector3(q.X, q.Y, q.Z));
            if (car.GetComponent<Rigidbody>() is { } rb)
            {
                Bits(rb.Velocity);
                Bits(rb.AngularVelocity);
            }
        }
        return sb.ToString();
    }

    private static void PlayTo(ReplayViewer viewer, long tick)
    {
        for (var i = 0; i < 60 * 60 && viewer.Position < tick; i++) Frame(viewer);
        Assert.Equal(tick, viewer.Position);
    }

    private static void Seek(ReplayViewer viewer, long tick)
    {
        viewer.SeekTo(tick);
        for (var i = 0; i < 10_000 && !viewer.SeekTicks(37); i++) { }
        Assert.Null(viewer.SeekTarget);
        Assert.Equal(tick, viewer.Position);
    }

    [Fact]
    public void Seeking_forwards_and_backwards_lands_on_the_state_playing_reaches_at_that_tick()
    {
        var file = Recorded();
        using var host = Host();

        // Played at 1x, one tick a drawn frame, to 20.5 s into the match, past the first checkpoints and hits.
        var played = ReplayViewer.Open(file);
        PlayTo(played, 1230);
        played.PlayPause();
        Assert.False(played.Playing);
        var there = State(played);
        Assert.Contains("board ", there);
        Assert.Matches(@"board .*:[1-9]", there);
        // Stepping one tick moves on by exactly one.
        played.StepTick();
        Assert.Equal(1231, played.Position);
        var oneOn = State(played);
        Assert.NotEqual(there, oneOn);
        played.Leave();

        // The player muted the music in the garage: the replay keeps it muted, also played again from the start.
        (SoundManager.instance?._AudioMixer ?? GameAudio.Mixer).SetFloat(GameAudio.MusicParameter, SoundManager.MutedDb);
        var sought = ReplayViewer.Open(file);
        Frame(sought);
        // Forwards from where it stands, past the tick, back to it from the start, then one on.
        Seek(sought, 1230);
        Assert.Equal(there, State(sought));
        Seek(sought, 1500);
        Seek(sought, 1230);
        Assert.Equal(there, State(sought));
        Seek(sought, 1231);
        Assert.Equal(oneOn, State(sought));
        using (sought.Shown!.Enter())
        {
            Assert.True((SoundManager.instance?._AudioMixer ?? GameAudio.Mixer).GetFloat(GameAudio.MusicParameter, out var music));
            Assert.Equal(SoundManager.MutedDb, music);
        }
        // A seek past the end stops at the end; the match there is the recorded one.
        sought.SeekTo(sought.Length + 500);
        for (var i = 0; i < 10_000 && !sought.SeekTicks(37); i++) { }
        Assert.Equal(sought.Length, sought.Position);
        Assert.True(sought.Match!.Ended);
        Assert.True(sought.Match.Playback.Outcome?.Same, sought.Match.Playback.Outcome?.ToString());
        sought.Leave();
        Assert.Null(ReplayViewer.Current);
    }

    [Fact]
    public void The_devices_during_the_viewer_change_nothing_of_the_match_and_the_players_store_is_untouched()
    {
        var file = Recorded();
        using var host = Host();

        ReplayOutcome Watch(Action<int>? meddle)
        {
            var viewer = ReplayViewer.Open(file);
            for (var frame = 0; frame < 60 * 60 && viewer.Match?.Playback.Outcome == null; frame++)
            {
                var f = frame;
                Frame(viewer, meddle == null ? null : () => meddle(f));
                // Whatever the keys did to the viewer, it plays on.
                if (!viewer.Playing && viewer.SeekTarget == null && !viewer.Match!.Ended) viewer.PlayPause();
            }
            var outcome = viewer.Match?.Playback.Outcome;
            viewer.Leave();
            Assert.NotNull(outcome);
            return outcome!;
        }

        var calm = Watch(null);
        var meddled = Watch(frame =>
        {
            // The driving keys, the pause and menu keys, a pad, and the mouse over the HUD.
            Input.SetKey(Key.W, frame % 50 < 30);
            Input.SetKey(Key.D, frame % 40 < 20);
            Input.SetKey(Key.Space, frame % 90 == 0);
            Input.SetKey(Key.LeftShift, true);
            Input.SetKey(Key.LeftControl, frame % 7 == 0);
            Input.SetKey(Key.P, frame % 70 == 0);
            Input.SetKey(Key.Enter, frame % 33 == 0);
            Input.SetAxis(PadAxis.LeftX, -0.8f);
            Input.SetAxis(PadAxis.RightTrigger, 1f);
            Input.SetButton(PadButton.Start, frame % 100 == 0);
            Input.SetButton(PadButton.South, frame % 45 == 0);
            // The viewer's own: cameras, cars, the HUD, an orbit.
            Input.SetKey(Key.C, frame % 120 == 0);
            Input.SetKey(Key.E, frame % 80 == 0);
            Input.SetKey(Key.H, frame % 150 == 0);
            Input.SetKey(Key.A, frame % 60 < 10);
            Input.SetPointer(new Vector2(Screen.Width * 0.95f, Screen.Height * 0.08f), frame % 20 < 3);
        });
        Assert.True(calm.Same, calm.ToString());
        Assert.Equal(calm, meddled);

        // The garage's run kept its coins, and no replay or match file went into its folder.
        Assert.Equal(1234, Prefs.GetInt(PrefKeys.Currency));
        Assert.False(Directory.Exists(ReplayFolder.PathIn(host.DataFolder)));
        Assert.Null(ReplayViewer.Current);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "not a replay", "not a replay" },
        { "missing", "no replay file" },
        { "cut off", "cut off" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_file_shows_why_on_screen_and_its_back_key_returns_to_the_run_that_opened_it(string damage, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), $"wreckfield-viewer-bad-{Guid.NewGuid():N}{ReplayFile.Extension}");
        files.Add(path);
        if (damage == "not a replay") File.WriteAllText(path, "{\"Currency\":{\"int\":5}}");
        if (damage == "cut off") File.WriteAllBytes(path, ReplayFile.Encode(new Replay { Build = BuildIdentity.Current, ResultLine = "result:", Ticks = 10 })[..40]);
        using var host = Host();
        // Opened from the garage, which is held as it is while the viewer shows.
        Scenes.Load(MainMenuScene.Name);
        host.Step(30);
        var garage = World.FindFirst<VX_MainMenuHandler>();
        Assert.NotNull(garage);
        var ticks = host.Runtime.Ticks;
        var left = 0;
        var viewer = ReplayViewer.Open(path);
        viewer.Left += () => left++;
        Assert.Same(viewer, ReplayViewer.Current);
        Frame(viewer);
        Frame(viewer);

        Assert.Contains(message, viewer.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Null(viewer.Match);
        using (viewer.Shown!.Enter())
        {
            // The card is on screen, saying it, with BACK.
            var screen = viewer.Screen!;
            Assert.True(screen.MessageBackdrop!.SceneObject.ActiveInHierarchy);
            Assert.Equal(viewer.Message, screen.MessageText!.Text);
            Assert.False(screen.Bar!.SceneObject.ActiveInHierarchy);
        }
        // The viewer's keys still answer: play does nothing, BACK (Escape) leaves.
        Frame(viewer, () => Input.SetKey(Key.Space, true));
        Assert.True(viewer.IsOpen);
        Frame(viewer, () => Input.SetKey(Key.Escape, true));
        Assert.False(viewer.IsOpen);
        Assert.Equal(1, left);
        Assert.Null(ReplayViewer.Current);
        Assert.Equal(1234, Prefs.GetInt(PrefKeys.Currency));
        // Back in the garage where it was: not a tick of it ran meanwhile, and it runs on.
        Assert.Equal(ticks, host.Runtime.Ticks);
        Assert.Equal(MainMenuScene.Name, Scenes.ActiveSceneName);
        Assert.Same(garage, World.FindFirst<VX_MainMenuHandler>());
        host.Step(5);
        Assert.Equal(ticks + 5, host.Runtime.Ticks);
    }

    [Fact]
    public void Every_camera_shows_the_chosen_car_and_the_tv_camera_cuts_to_the_hits()
    {
        var file = Recorded();
        using var host = Host();
        Screen.Width = 1280;
        Screen.Height = 720;
        var viewer = ReplayViewer.Open(file);
        PlayTo(viewer, 400);
        var hits = 0;
        foreach (var mode in new[] { ReplayCameraMode.Follow, ReplayCameraMode.Orbit, ReplayCameraMode.Tv })
        {
            viewer.SetCamera(mode);
            // The player's car, two on, one back: three different cars.
            var shown = new List<string>();
            foreach (var step in new[] { 0, 2, -1 })
            {
                viewer.StepCar(step);
                using (viewer.Shown!.Enter()) shown.Add(viewer.Rig!.Chosen!.Name);
                // The TV camera is watched until it has cut to a hit.
                for (var i = 0; i < 45 || mode == ReplayCameraMode.Tv && hits == 0 && i < 60 * 20; i++)
                {
                    Frame(viewer);
                    if (mode == ReplayCameraMode.Orbit && i % 10 == 0) viewer.Orbit(31f, 7f, 1.1f);
                    using var inMatch = viewer.Shown!.Enter();
                    var rig = viewer.Rig!;
                    var car = rig.Chosen!;
                    Assert.NotNull(car);
                    // On a hit the TV camera shows the hit; else, and always on the others, the chosen car.
                    var looked = mode == ReplayCameraMode.Tv && rig.OnHit ? rig.TvFocus : car.Transform.Position;
                    if (rig.OnHit) hits++;
                    Assert.True(CanvasProjection.Project(rig.View, looked, null, out var at, out var depth), $"{mode} {car.Name}: behind the camera");
                    Assert.InRange(at.X, 0f, Screen.Width);
                    Assert.InRange(at.Y, 0f, Screen.Height);
                    Assert.InRange(depth, 1f, 200f);
                    Assert.True(rig.View.Enabled);
                    Assert.Equal(mode, rig.Mode);
                    // The only camera drawing is the viewer's.
                    Assert.Single(World.FindAll<Camera>(), c => c.Enabled);
                }
            }
            Assert.Equal(3, shown.Distinct().Count());
        }
        Assert.True(hits > 0, "the TV camera never showed a hit");
        Assert.Equal(ReplayCameraMode.Tv, ReplayCameras.ByName(" TV "));
        Assert.Equal(ReplayCameraMode.Orbit, ReplayCameras.ByName("orbit"));
        Assert.Null(ReplayCameras.ByName("drone"));
        viewer.Leave();
    }

    [Fact]
    public void A_match_that_departs_from_its_recording_stops_there_and_says_so()
    {
        var file = Recorded();
        var replay = ReplayFile.Decode(File.ReadAllBytes(file));
        // The second checkpoint says the player's car stood a millimetre from where it will.
        var moved = replay.Checkpoints[1] with
        {
            Cars = replay.Checkpoints[1].Cars.Select((c, i) => i == 0 ? c with { X = c.X + 0.001f } : c).ToArray(),
        };
        File.WriteAllBytes(file, ReplayFile.Encode(replay with { Checkpoints = replay.Checkpoints.Select((c, i) => i == 1 ? moved : c).ToArray() }));
        using var host = Host();
        var viewer = ReplayViewer.Open(file);
        for (var i = 0; i < 60 * 60 && viewer.Message == null; i++) Frame(viewer);

        Assert.Contains($"at tick {moved.Tick}", viewer.Message);
        Assert.Contains(SpawnCar.PlayerName, viewer.Message);
        Assert.Equal("NOT THE MATCH RECORDED", viewer.MessageTitle);
        Assert.False(viewer.Playing);
        var stopped = viewer.Position;
        Assert.InRange(stopped, moved.Tick, moved.Tick + 1);
        // Nothing plays on past it: not the play key, not a step.
        Frame(viewer, () => Input.SetKey(Key.Space, true));
        viewer.StepTick();
        for (var i = 0; i < 30; i++) Frame(viewer);
        Assert.Equal(stopped, viewer.Position);
        using (viewer.Shown!.Enter())
        {
            Assert.True(viewer.Screen!.MessageBackdrop!.SceneObject.ActiveInHierarchy);
            Assert.Equal(viewer.Message, viewer.Screen.MessageText!.Text);
        }
        Frame(viewer, () => Input.SetButton(PadButton.East, true));
        Assert.False(viewer.IsOpen);
    }

    [Fact]
    public void The_mouse_works_the_buttons_the_seek_bar_and_the_orbit()
    {
        var file = Recorded();
        using var host = Host();
        Screen.Width = 1920;
        Screen.Height = 1080;
        var viewer = ReplayViewer.Open(file);
        PlayTo(viewer, 300);

        Vector2 Centre(UIRect r)
        {
            using var inMatch = viewer.Shown!.Enter();
            var s = r.ScreenRect;
            return new Vector2(s.X + s.Width / 2, s.Y + s.Height / 2);
        }
        void Click(Vector2 at, Vector2? releaseAt = null)
        {
            Frame(viewer, () => Input.SetPointer(at, true));
            Frame(viewer, () => Input.SetPointer(releaseAt ?? at, false));
        }
        UIRect ButtonOf(ReplayViewerScreen.Command c) => viewer.Screen!.Buttons.First(b => b.Command == c).Button.GetComponent<UIRect>()!;

        Click(Centre(ButtonOf(ReplayViewerScreen.Command.PlayPause)));
        Assert.False(viewer.Playing);
        Click(Centre(ButtonOf(ReplayViewerScreen.Command.Speed)));
        Assert.Equal(2f, viewer.Speed);
        Click(Centre(ButtonOf(ReplayViewerScreen.Command.Hud)));
        Assert.False(viewer.HudOn);
        Click(Centre(ButtonOf(ReplayViewerScreen.Command.Camera)));
        Assert.Equal(ReplayCameraMode.Orbit, viewer.CameraMode);
        var at = viewer.Position;
        Click(Centre(ButtonOf(ReplayViewerScreen.Command.Step)));
        Assert.Equal(at + 1, viewer.Position);

        // Pressed on the bar a quarter along and let go three quarters along: the seek goes there.
        Rect track;
        using (viewer.Shown!.Enter()) track = viewer.Screen!.Track!.Rect.ScreenRect;
        var y = track.Y + track.Height / 2;
        Click(new Vector2(track.X + track.Width * 0.25f, y), new Vector2(track.X + track.Width * 0.75f, y + 40f));
        Assert.Equal((long)MathF.Round(0.75f * viewer.Length), viewer.SeekTarget ?? viewer.Position);
        for (var i = 0; i < 10_000 && !viewer.SeekTicks(50); i++) { }
        Assert.Equal((long)MathF.Round(0.75f * viewer.Length), viewer.Position);

        // A drag over the match turns the orbit; the wheel pulls it in.
        float yaw, distance;
        using (viewer.Shown!.Enter()) (yaw, distance) = (viewer.Rig!.OrbitYaw, viewer.Rig.OrbitDistance);
        Frame(viewer, () => Input.SetPointer(new Vector2(900, 400), true));
        Frame(viewer, () => Input.SetPointer(new Vector2(1000, 430), true));
        Frame(viewer, () => { Input.SetPointer(new Vector2(1000, 430), false); Input.ScrollDelta = 2f; });
        using (viewer.Shown!.Enter())
        {
            Assert.Equal(MathUtil.Wrap360(yaw + 30f), viewer.Rig!.OrbitYaw, 3);
            Assert.True(viewer.Rig.OrbitDistance < distance);
        }
        Click(Centre(ButtonOf(ReplayViewerScreen.Command.Leave)));
        Assert.False(viewer.IsOpen);
    }

    [Fact]
    public void A_frame_of_the_viewer_held_still_with_the_orbit_turning_allocates_nothing_but_its_switch_into_the_match()
    {
        var file = Recorded();
        using var host = Host();
        var viewer = ReplayViewer.Open(file);
        PlayTo(viewer, 600);
        viewer.PlayPause();
        viewer.SetCamera(ReplayCameraMode.Orbit);
        Action turning = static () => Input.SetKey(Key.A, true);
        for (var i = 0; i < 30; i++) Frame(viewer, turning);
        // Going into another run and out again copies the flowing context: that, once a frame, is all.
        var match = viewer.Shown!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
            using (match.Enter()) { }
        var switching = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) Frame(viewer, turning);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes <= switching, $"{bytes} bytes in 120 frames, of which {switching} the switches");
        using (viewer.Shown!.Enter()) Assert.True(viewer.Rig!.OrbitYaw != 0f);
        viewer.Leave();
    }

    public void Dispose()
    {
        foreach (var f in files)
            try { File.Delete(f); }
            catch (IOException) { }
    }
}
