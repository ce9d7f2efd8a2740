using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Watching a recorded match: play and pause, speeds from 0.25× to 4×, a step of one tick, a
/// seek bar, the follow, orbit and TV cameras, the match's HUD on or off.
/// <para>
/// The match plays in a run of its own beside the one that opened the viewer (see
/// <see cref="ReplayBeside"/>), in a throwaway data folder, so the player's store, coins and
/// replays are never touched. The run that opened it (the garage) is held as it was while the
/// viewer is open and carries on from there when it is left. The devices are read in that run,
/// with the player's own bindings; the viewer turns them into its commands and the match hears
/// nothing of them. A seek plays the match again headless to the tick asked for: forwards from
/// where it stands, backwards from the start in a second run beside, which takes the first's
/// place once there; either way a few milliseconds of ticks a drawn frame, so the window keeps
/// drawing, and the state arrived at is the one playing reaches at that tick.
/// </para>
/// </summary>
public sealed class ReplayViewer
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    /// <summary>How far the seek buttons and keys jump, ticks (five seconds).</summary>
    public const long SeekJump = 300;

    /// <summary>
    /// The share of a drawn frame's time a seek's ticks take, within a least and a most number of
    /// milliseconds: on a slow display the seek still runs well faster than real time, on a fast
    /// one the window still draws at a good rate.
    /// </summary>
    public const double SeekShare = 0.6, SeekLeastMs = 10, SeekMostMs = 40;

    // Degrees a window pixel of mouse drag turns the orbit.
    private const float DragRate = 0.3f;

    private static readonly RunLocal<ReplayViewer?> currentRun = new();

    static ReplayViewer() => ClassWideState.Register(() => currentRun.Value = null);

    /// <summary>The viewer the current run opened and has not left yet; the front end shows and steps it instead of the run.</summary>
    public static ReplayViewer? Current => currentRun.Value;

    /// <summary>Heard when the viewer is left (BACK, the leave key), after its runs have ended.</summary>
    public event Action? Left;

    public string Path { get; }

    /// <summary>The recording watched; null when the file was refused.</summary>
    public Replay? Replay { get; private set; }

    /// <summary>Why the replay cannot be shown (refused, departed from the recording, failed); null while it can.</summary>
    public string? Message { get; private set; }
    public string? MessageTitle { get; private set; }

    public bool Playing { get; private set; } = true;
    public int SpeedIndex { get; private set; } = 2;
    public float Speed => Speeds[SpeedIndex];
    public bool HudOn { get; private set; } = true;
    public ReplayCameraMode CameraMode { get; private set; } = ReplayCameraMode.Follow;
    public bool IsOpen { get; private set; } = true;

    /// <summary>The tick a seek is on its way to; null while none is.</summary>
    public long? SeekTarget { get; private set; }

    /// <summary>How much of the seek is done, 0..1 (1 while none runs).</summary>
    public float SeekProgress { get; private set; } = 1f;

    /// <summary>Ticks the match shown has played.</summary>
    public long Position => shown?.Ticks ?? 0;

    /// <summary>Ticks of the whole recorded match.</summary>
    public long Length => Replay?.Ticks ?? 0;

    /// <summary>The match being shown; null for a refused replay.</summary>
    public ReplayBeside? Match => shown;

    /// <summary>The run to draw (and whose sound to play) this frame: the match shown, or the card saying why there is none.</summary>
    public Runtime? Shown => shown?.Runtime ?? card?.Runtime;

    /// <summary>The shown match's camera.</summary>
    public ReplayCameraRig? Rig { get; private set; }

    public ReplayViewerScreen? Screen { get; private set; }

    private readonly Runtime? host;
    private readonly PlatformKind platform;
    private ReplayBeside? shown;
    private ReplayBeside? seeker;
    private long seekFrom;
    private MessageCard? card;
    private float[]? levels;
    private bool failed;
    private UIRect? touchControls;
    private bool legendShown = true;
    private bool started;
    private int namedFor = -1;
    private string? namedPad;
    private bool dragging;
    private bool scrubbing;
    private Vector2 dragFrom;
    private float? scrubAt;
    private readonly Stopwatch clock = new();
    private readonly Stopwatch seekClock = new();

    private ReplayViewer(string path)
    {
        Path = path;
        host = Runtime.Current;
        platform = Platform.Kind;
    }

    /// <summary>
    /// Opens the viewer on the replay file at <paramref name="path"/> from the current run (the
    /// garage, the result card, the command line). The run is held until the viewer is left;
    /// then it carries on where it was. A file that cannot be played opens the viewer on a card
    /// saying why, with BACK. One viewer at a time: opening another leaves the first.
    /// </summary>
    public static ReplayViewer Open(string path)
    {
        Current?.Leave();
        var viewer = new ReplayViewer(path);
        currentRun.Value = viewer;
        // A program that quits with the viewer open still ends the viewer's runs and removes their folders.
        if (viewer.host != null) viewer.host.Quitting += viewer.Leave;
        return viewer;
    }

    /// <summary>Leaves the viewer: its runs end, their folders go, and the run that opened it carries on.</summary>
    public void Leave()
    {
        if (!IsOpen) return;
        IsOpen = false;
        seeker?.Dispose();
        seeker = null;
        shown?.Dispose();
        shown = null;
        card?.Dispose();
        card = null;
        Rig = null;
        Screen = null;
        if (host == null)
        {
            Left?.Invoke();
            return;
        }
        using (host.Enter())
        {
            host.Quitting -= Leave;
            if (currentRun.Value == this) currentRun.Value = null;
            Left?.Invoke();
        }
    }

    /// <summary>
    /// One drawn frame of the viewer, called by the front end instead of the opening run's frame,
    /// in that run, after the devices were read into it: the controls, then the match's time.
    /// </summary>
    public void Frame(float realSeconds)
    {
        if (!IsOpen) return;
        try
        {
            FrameHere(realSeconds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever went wrong in showing the match, the viewer says so and BACK still leaves;
            // should it go wrong again, the viewer leaves by itself rather than take the game down.
            Log.Error($"Replay viewer: {Path}: {e}");
            if (failed) Leave();
            else Fail("REPLAY NOT SHOWN", $"Showing the replay failed ({e.GetType().Name}: {e.Message}).");
            failed = true;
        }
    }

    private void FrameHere(float realSeconds)
    {
        if (!started) Begin();
        if (!IsOpen) return;
        var controls = ViewerControls.Read(realSeconds);
        var (width, height) = (Engine.Screen.Width, Engine.Screen.Height);
        // On a phone the keys mean nothing until a pad is there (and the legend would sit on the radar).
        legendShown = !Platform.IsPhone || Input.PadConnected(0);
        NameKeysIfChanged();

        // The rest is the shown match's: one switch into its run for the whole frame (a switch
        // costs the flowing context a copy; the calls below that enter it again cost nothing).
        using var inShown = Enter();
        var before = shown?.Ticks ?? 0;
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Pointer(controls);
        if (!IsOpen) return;
        Apply(controls);
        if (IsOpen) RunPending();
        if (!IsOpen) return;

        if (SeekTarget != null) SeekWork(Math.Clamp(realSeconds * 1000 * SeekShare, SeekLeastMs, SeekMostMs));
        else if (Playing && shown != null)
        {
            shown.Advance(realSeconds, Speed);
            if (shown.Ended) Playing = false;
        }
        CheckDeparture();
        var moved = ((shown?.Ticks ?? 0) - before) * ReplayBeside.Tick;
        Show(moved);
    }

    private RunScope Enter() => Shown is { } rt ? rt.Enter() : default;

    private void Begin()
    {
        started = true;
        try
        {
            // The match just played may still be on its way to the disk (the result card's way in).
            ReplayFolder.WaitForSaves(TimeSpan.FromSeconds(2));
            Replay = ReplayRun.Read(Path);
            shown = StartMatch(Replay);
        }
        catch (ReplayRefusedException e)
        {
            Refuse("REPLAY REFUSED", e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or DataFolderUnusableException)
        {
            Log.Error($"Replay viewer: {Path} could not be started: {e}");
            Refuse("REPLAY NOT SHOWN", $"The replay could not be started ({e.Message}).");
        }
    }

    private void Refuse(string title, string message)
    {
        Log.Warning($"Replay viewer: {Path}: {message}");
        shown?.Dispose();
        shown = null;
        Playing = false;
        MessageTitle = title;
        Message = message;
        card = MessageCard.Start(title, message, Canvas.InterfaceScale);
        Screen = card.Screen;
    }

    // The mixer's levels the player set (the mutes and the volumes), heard in the match watched too.
    private static readonly string[] MixerLevels = { GameAudio.SoundsParameter, GameAudio.MusicParameter, GameAudio.SoundVolParameter, GameAudio.MusicVolParameter };

    private static float[] Levels()
    {
        var mixer = SoundManager.instance?._AudioMixer ?? GameAudio.Mixer;
        var levels = new float[MixerLevels.Length];
        for (var i = 0; i < levels.Length; i++) levels[i] = mixer.GetFloat(MixerLevels[i], out var db) ? db : 0f;
        return levels;
    }

    private static void SetLevels(float[] levels)
    {
        var mixer = SoundManager.instance?._AudioMixer ?? GameAudio.Mixer;
        for (var i = 0; i < levels.Length; i++) mixer.SetFloat(MixerLevels[i], levels[i]);
    }

    private ReplayBeside StartMatch(Replay replay)
    {
        var scale = Canvas.InterfaceScale;
        var quality = Quality.Level;
        levels = Levels();
        var run = ReplayBeside.Start(replay, platform);
        using (run.Runtime.Enter())
        {
            // Drawn and heard as the player set the game up to be.
            Canvas.InterfaceScale = scale;
            Quality.Level = quality;
            SetLevels(levels);
            Rig = ReplayCameraRig.AddTo(CameraMode);
            touchControls = World.FindFirst<OnScreenControls>()?.GetComponent<UIRect>();
            Screen = ReplayViewerScreen.Build();
            ApplyHud();
        }
        namedFor = -1;
        return run;
    }

    // ----- commands -----

    /// <summary>Plays, or pauses; at the end, plays again from the start.</summary>
    public void PlayPause()
    {
        if (shown == null) return;
        if (!Playing && shown.Ended && Message == null)
        {
            SeekTo(0);
            Playing = true;
            return;
        }
        Playing = !Playing && !shown.Ended;
    }

    /// <summary>One tick on, while paused.</summary>
    public void StepTick()
    {
        if (shown == null || SeekTarget != null) return;
        Playing = false;
        shown.Step();
        CheckDeparture();
    }

    public void SetSpeed(int index) => SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);

    public void SetCamera(ReplayCameraMode mode)
    {
        CameraMode = mode;
        if (Rig != null) Rig.Mode = mode;
    }

    /// <summary>Puts the cameras on the next car (1) or the one before (-1).</summary>
    public void StepCar(int step)
    {
        if (Rig == null) return;
        using (Enter()) Rig.StepCar(step);
    }

    public void SetHud(bool on)
    {
        HudOn = on;
        using (Enter()) ApplyHud();
    }

    /// <summary>Hides or shows every canvas of the match (its HUD, tags, popups), never the viewer's own.</summary>
    private void ApplyHud()
    {
        if (shown == null) return;
        foreach (var c in World.FindAll<Canvas>())
            if (c.SceneObject.Name != ReplayViewerScreen.CanvasName && c.Enabled != HudOn) c.Enabled = HudOn;
    }

    /// <summary>
    /// Goes to <paramref name="tick"/> of the match (clamped to it): forwards by playing on from
    /// where it stands, backwards by playing it again from the start beside; headless, a few
    /// milliseconds of ticks each drawn frame.
    /// </summary>
    public void SeekTo(long tick)
    {
        if (shown == null || Replay == null) return;
        tick = Math.Clamp(tick, 0, Replay.Ticks);
        var now = shown.Ticks;
        if (seeker != null)
        {
            // Already playing it again from the start: carry on unless the new tick is behind it.
            if (tick >= seeker.Ticks)
            {
                SeekTarget = tick;
                return;
            }
            seeker.Dispose();
            seeker = null;
        }
        if (tick == now)
        {
            SeekTarget = null;
            SeekProgress = 1f;
            return;
        }
        seekFrom = now;
        if (tick < now)
        {
            try
            {
                // Started from the run that opened the viewer, as the match shown was.
                using (host?.Enter() ?? default) seeker = ReplayBeside.Start(Replay, platform);
            }
            catch (Exception e) when (e is ReplayRefusedException or IOException or UnauthorizedAccessException or DataFolderUnusableException)
            {
                Fail("REPLAY NOT SHOWN", $"The replay could not be played again from its start ({e.Message}).");
                return;
            }
            seekFrom = 0;
        }
        SeekTarget = tick;
        SeekProgress = 0f;
        seekClock.Restart();
    }

    /// <summary>Runs the seek's ticks for at most <paramref name="most"/> ticks (tests step a seek exactly); true once it has arrived.</summary>
    public bool SeekTicks(int most)
    {
        if (SeekTarget is not { } target) return true;
        var run = seeker ?? shown!;
        var there = run.StepTowards(target, most);
        Progress(run, target);
        if (there) Arrive();
        return there;
    }

    private void SeekWork(double budgetMs)
    {
        clock.Restart();
        // In small batches, looking at the clock between them: the window keeps its rate.
        while (SeekTarget != null && clock.Elapsed.TotalMilliseconds < budgetMs)
            if (SeekTicks(16)) break;
    }

    private void Progress(ReplayBeside run, long target)
    {
        var span = Math.Max(1, target - seekFrom);
        SeekProgress = Math.Clamp((float)(run.Ticks - seekFrom) / span, 0f, 1f);
    }

    private void Arrive()
    {
        var ticks = SeekTarget is { } to ? Math.Abs(to - seekFrom) : 0;
        var seconds = seekClock.Elapsed.TotalSeconds;
        // How fast a seek plays the match again, against its own time: for whoever asks (--verbose).
        if (ticks > 0 && seconds > 0)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Replay viewer: a seek of {ticks * ReplayBeside.Tick:0.0} s of the match took {seconds:0.000} s ({ticks * ReplayBeside.Tick / seconds:0}x real time)."));
        SeekTarget = null;
        SeekProgress = 1f;
        if (seeker == null) return;
        // The match played again takes the place of the one shown, camera and all.
        var next = seeker;
        seeker = null;
        var old = shown!;
        var oldRig = Rig;
        using (next.Runtime.Enter())
        {
            Canvas.InterfaceScale = ScaleOf(old);
            Quality.Level = QualityOf(old);
            if (levels != null) SetLevels(levels);
            var rig = ReplayCameraRig.AddTo(CameraMode);
            if (oldRig != null)
            {
                string? chosen;
                using (old.Runtime.Enter()) chosen = oldRig.Chosen?.Name;
                rig.OrbitYaw = oldRig.OrbitYaw;
                rig.OrbitPitch = oldRig.OrbitPitch;
                rig.OrbitDistance = oldRig.OrbitDistance;
                if (chosen != null) rig.ChooseNamed(chosen);
            }
            Rig = rig;
            touchControls = World.FindFirst<OnScreenControls>()?.GetComponent<UIRect>();
            Screen = ReplayViewerScreen.Build();
        }
        shown = next;
        using (Enter()) ApplyHud();
        namedFor = -1;
        old.Dispose();
    }

    private static float ScaleOf(ReplayBeside run)
    {
        using (run.Runtime.Enter()) return Canvas.InterfaceScale;
    }

    private static int QualityOf(ReplayBeside run)
    {
        using (run.Runtime.Enter()) return Quality.Level;
    }

    private void CheckDeparture()
    {
        if (Message != null || shown?.Playback.Departure is not { } departure) return;
        Fail("NOT THE MATCH RECORDED", $"Played again, this match departed from its recording {departure}. What follows would be another match, so it is not shown.");
    }

    private void Fail(string title, string message)
    {
        Log.Warning($"Replay viewer: {Path}: {message}");
        Playing = false;
        SeekTarget = null;
        SeekProgress = 1f;
        seeker?.Dispose();
        seeker = null;
        MessageTitle = title;
        Message = message;
    }

    // ----- the devices -----

    private void Apply(ViewerControls c)
    {
        if (c.Leave)
        {
            Leave();
            return;
        }
        if (Message != null) return;
        if (c.PlayPause) PlayPause();
        if (c.Step) StepTick();
        if (c.SeekBack) SeekTo((SeekTarget ?? Position) - SeekJump);
        if (c.SeekForward) SeekTo((SeekTarget ?? Position) + SeekJump);
        if (c.Slower) SetSpeed(SpeedIndex - 1);
        if (c.Faster) SetSpeed(SpeedIndex + 1);
        if (c.Camera) SetCamera(ReplayCameras.Next(CameraMode));
        if (c.PreviousCar) StepCar(-1);
        if (c.NextCar) StepCar(1);
        if (c.Hud) SetHud(!HudOn);
        if (c.OrbitYaw != 0f || c.OrbitPitch != 0f || c.Zoom != 1f) Orbit(c.OrbitYaw, c.OrbitPitch, c.Zoom);
    }

    /// <summary>Turns the free orbit (switching to it from another camera, from where that camera looked).</summary>
    public void Orbit(float yawDegrees, float pitchDegrees, float zoom)
    {
        if (Rig == null) return;
        using (Enter())
        {
            if (CameraMode != ReplayCameraMode.Orbit)
            {
                Rig.OrbitFromView();
                SetCamera(ReplayCameraMode.Orbit);
            }
            Rig.Orbit(yawDegrees, pitchDegrees, zoom);
        }
    }

    // The pointer, in the shown run (its interface's rectangles), with the values read in the opening run.
    private void Pointer(ViewerControls c)
    {
        if (Screen == null) return;
        if (c.PointerPressed)
        {
            if (Screen.ButtonAt(c.PointerAt) is { } command) Press(command);
            else if (Screen.TrackAt(c.PointerAt) is { } at)
            {
                scrubbing = true;
                scrubAt = at;
            }
            else if (!Screen.Covers(c.PointerAt) && Rig != null)
            {
                dragging = true;
                dragFrom = c.PointerAt;
            }
        }
        if (scrubbing)
        {
            scrubAt = Screen.TrackAt(c.PointerAt, anyHeight: true);
            if (!c.PointerHeld)
            {
                scrubbing = false;
                if (scrubAt is { } f) pendingSeek = (long)MathF.Round(f * Length);
                scrubAt = null;
            }
        }
        if (dragging)
        {
            var d = c.PointerAt - dragFrom;
            dragFrom = c.PointerAt;
            if (d != Vector2.Zero) pendingOrbit = (pendingOrbit.Yaw + d.X * DragRate, pendingOrbit.Pitch + d.Y * DragRate);
            if (!c.PointerHeld) dragging = false;
        }
        if (c.Scroll != 0f && !Screen.Covers(c.PointerAt)) pendingZoom *= MathF.Pow(0.88f, c.Scroll);
    }

    private long? pendingSeek;
    private (float Yaw, float Pitch) pendingOrbit;
    private float pendingZoom = 1f;
    private ReplayViewerScreen.Command? pendingPress;

    private void Press(ReplayViewerScreen.Command command) => pendingPress = command;

    private void RunPending()
    {
        if (pendingPress is { } press)
        {
            pendingPress = null;
            switch (press)
            {
                case ReplayViewerScreen.Command.Leave: Leave(); return;
                case ReplayViewerScreen.Command.SeekBack: SeekTo((SeekTarget ?? Position) - SeekJump); break;
                case ReplayViewerScreen.Command.PlayPause: PlayPause(); break;
                case ReplayViewerScreen.Command.Step: StepTick(); break;
                case ReplayViewerScreen.Command.SeekForward: SeekTo((SeekTarget ?? Position) + SeekJump); break;
                case ReplayViewerScreen.Command.Speed: SetSpeed((SpeedIndex + 1) % Speeds.Length); break;
                case ReplayViewerScreen.Command.Camera: SetCamera(ReplayCameras.Next(CameraMode)); break;
                case ReplayViewerScreen.Command.PreviousCar: StepCar(-1); break;
                case ReplayViewerScreen.Command.NextCar: StepCar(1); break;
                case ReplayViewerScreen.Command.Hud: SetHud(!HudOn); break;
            }
        }
        if (pendingSeek is { } seek)
        {
            pendingSeek = null;
            SeekTo(seek);
        }
        if (pendingOrbit != default || pendingZoom != 1f)
        {
            var (yaw, pitch) = pendingOrbit;
            var zoom = pendingZoom;
            pendingOrbit = default;
            pendingZoom = 1f;
            Orbit(yaw, pitch, zoom);
        }
    }

    private void NameKeysIfChanged()
    {
        var pad = Input.PadName(0);
        if (namedFor == InputBindings.Version && ReferenceEquals(pad, namedPad) || Screen == null) return;
        namedFor = InputBindings.Version;
        namedPad = pad;
        var (keys, pads) = ReplayViewerScreen.LegendNames(BindingNames.FamilyOf(pad));
        using (Enter()) Screen.NameKeys(keys, pads);
    }

    // ----- what is drawn -----

    private void Show(float gameSeconds)
    {
        if (!IsOpen || Screen == null) return;
        using (Enter())
        {
            AudioListener.Pause = !Playing || SeekTarget != null;
            // A phone's driving controls have nothing to drive in a replay: kept out of the picture
            // (they show themselves again at each tick; only how they are drawn is touched).
            if (touchControls != null) touchControls.Alpha = 0f;
            if (Screen.Legend is { } legend && legend.SceneObject.ActiveSelf != legendShown && Message == null) legend.SceneObject.SetActive(legendShown);
            if (shown != null) Rig?.Place(gameSeconds);
            Fill(Screen);
        }
    }

    // What the texts were last made from: they are made again only when it changes (a tenth of
    // a second of the match, a command), so a drawn frame makes no new strings of its own.
    private (long Tenths, long Length, long? Seek, int Percent, int State, int Speed, ReplayCameraMode Mode, SceneObject? Car, bool Hud, ReplayViewerScreen Screen)? filled;

    private static readonly string[] SpeedTexts = Array.ConvertAll(Speeds, SpeedText);
    private static readonly string[] CameraTexts = Array.ConvertAll(ReplayCameras.Names, n => n.ToUpperInvariant());

    private void Fill(ReplayViewerScreen s)
    {
        s.ShowMessage(MessageTitle, Message);
        if (shown == null || Replay == null) return;
        var position = shown.Ticks;
        var length = Math.Max(1, Replay.Ticks);
        if (s.Played != null) s.Played.FillAmount = (float)position / length;
        var target = scrubAt is { } f ? (long)MathF.Round(f * length) : SeekTarget;
        // The seek's progress runs along the bar from where it started to where it goes.
        if (s.SeekFill != null)
            s.SeekFill.FillAmount = SeekTarget is { } goal ? (seekFrom + SeekProgress * (goal - seekFrom)) / length : target is { } t ? (float)t / length : 0f;
        if (s.Marker != null)
        {
            var showMarker = target != null;
            if (s.Marker.SceneObject.ActiveSelf != showMarker) s.Marker.SceneObject.SetActive(showMarker);
            if (showMarker && s.Track != null)
                s.Marker.Rect.AnchoredPosition = new Vector2(s.Track.Rect.Size.X * (float)target!.Value / length, 0f);
        }

        var stateNow = SeekTarget != null ? 0 : shown.Ended ? 1 : Playing ? 2 : 3;
        var now = (position * 10 / 60, Replay.Ticks, SeekTarget, (int)(SeekProgress * 100f), stateNow, SpeedIndex, CameraMode, Rig?.Chosen, HudOn, s);
        if (filled == now) return;
        filled = now;
        var inv = CultureInfo.InvariantCulture;
        Set(s.TimeText, TimeText(now.Item1));
        var state = SeekTarget is { } to ? string.Create(inv, $"SEEKING {Clock(to)}  {now.Item4} %")
            : stateNow == 1 ? "END" : (Playing ? "PLAYING  " : "PAUSED  ") + SpeedTexts[SpeedIndex];
        Set(s.StateText, state);
        var car = Rig?.Chosen?.Name ?? "";
        Set(s.CameraText, $"{CameraTexts[(int)CameraMode]}  ·  {car.ToUpperInvariant()}");
        foreach (var (command, button) in s.Buttons)
        {
            var caption = command switch
            {
                ReplayViewerScreen.Command.PlayPause => Playing ? "PAUSE" : shown.Ended ? "AGAIN" : "PLAY",
                ReplayViewerScreen.Command.Speed => SpeedTexts[SpeedIndex],
                ReplayViewerScreen.Command.Camera => CameraTexts[(int)CameraMode],
                ReplayViewerScreen.Command.Hud => HudOn ? "HUD ON" : "HUD OFF",
                _ => null,
            };
            if (caption != null) ReplayViewerScreen.SetCaption(button, caption);
        }
    }

    private string[]? timeTexts;

    // Every tenth of the match's time line, made once for the replay rather than as it plays.
    private string TimeText(long tenths)
    {
        var length = Replay?.Ticks ?? 0;
        if (timeTexts == null)
        {
            var end = Clock(length);
            timeTexts = new string[length * 10 / 60 + 1];
            for (var i = 0; i < timeTexts.Length; i++) timeTexts[i] = Clock(i * 6L) + " / " + end;
        }
        return timeTexts[Math.Clamp(tenths, 0, timeTexts.Length - 1)];
    }

    private static void Set(Label? l, string text)
    {
        if (l != null && l.Text != text) l.Text = text;
    }

    public static string SpeedText(float speed) => speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";

    /// <summary>Ticks as minutes, seconds and tenths.</summary>
    public static string Clock(long ticks)
    {
        var tenths = ticks * 10 / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>The card a refused replay shows, in a small run of its own with nothing else in it.</summary>
    private sealed class MessageCard : IDisposable
    {
        public Runtime Runtime { get; }
        public ReplayViewerScreen Screen { get; }

        private MessageCard(Runtime rt, ReplayViewerScreen screen)
        {
            Runtime = rt;
            Screen = screen;
        }

        public static MessageCard Start(string title, string message, float scale)
        {
            using var beside = Runtime.Beside();
            var rt = Boot.Start(new BootOptions { InMemoryStore = true, WriteLogFile = false, NetworkReachable = false });
            Canvas.InterfaceScale = scale;
            var screen = ReplayViewerScreen.Build();
            if (screen.Bar != null) screen.Bar.SceneObject.SetActive(false);
            if (screen.Legend != null) screen.Legend.SceneObject.SetActive(false);
            screen.ShowMessage(title, message);
            return new MessageCard(rt, screen);
        }

        public void Dispose()
        {
            using (Runtime.Enter())
            {
                Runtime.Quit();
                Runtime.Discard();
            }
        }
    }
}
