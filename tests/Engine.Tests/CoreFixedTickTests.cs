namespace Wreckfield.Engine.Tests;

/// <summary>A small rule that integrates game time, steps with physics and schedules a delayed call, writing down what each frame saw.</summary>
internal sealed class TickRule : Component
{
    public readonly List<string> Seen = new();
    public float Speed;
    public int PhysicsSteps;
    public int Presses;
    public int HeldFrames;

    protected override void BeforeFirstFrame() => Call(nameof(Boost), 0.5f);

    protected override void EveryFrame()
    {
        Speed += 3f * Time.Delta;
        if (Input.WasPressed(Key.Space)) Presses++;
        if (Input.IsDown(Key.Space)) HeldFrames++;
        Seen.Add($"{Time.Elapsed:R} {Speed:R} {PhysicsSteps} {Presses}");
    }

    protected override void EveryPhysicsStep() => PhysicsSteps++;

    public void Boost() => Speed += 100f;
}

public sealed class CoreFixedTickTests : IDisposable
{
    private const float Tick = 1f / 60f;
    private HeadlessRun run = null!;
    private TickRule rule = null!;

    public CoreFixedTickTests() => Start(Tick);

    private void Start(float? tick)
    {
        run = HeadlessRun.Start();
        run.Runtime.FixedTick = tick;
        run.Register("Ticks", _ => rule = new SceneObject("rule").AddComponent<TickRule>()).Load("Ticks");
    }

    public void Dispose() => run.Dispose();

    // Display frame times: a slow display, one at the tick's rate, a fast one, and a jittery one
    // that drifts between them.
    public static TheoryData<string> Displays => new() { "30", "60", "144", "jitter" };

    private static float FrameTime(string display, int i) => display switch
    {
        "30" => 1f / 30f,
        "60" => 1f / 60f,
        "144" => 1f / 144f,
        _ => (i % 5) switch { 0 => 0.004f, 1 => 0.031f, 2 => 0.0169f, 3 => 0.009f, _ => 0.022f },
    };

    private void RunTicks(string display, long ticks, Action<int>? beforeFrame = null)
    {
        for (var i = 0; run.Runtime.Ticks < ticks; i++)
        {
            Input.BeginFrame();
            beforeFrame?.Invoke(i);
            run.Runtime.Frame(FrameTime(display, i));
        }
    }

    [Theory]
    [MemberData(nameof(Displays))]
    public void Every_display_rate_plays_the_frames_of_exactly_one_tick_each(string display)
    {
        // What a plain run of 1/60 s frames sees, frame for frame.
        run.Dispose();
        Start(tick: null);
        run.Step(120, Tick);
        var plain = rule.Seen.ToArray();
        run.Dispose();

        Start(Tick);
        RunTicks(display, 120);

        // A display frame may run two ticks and so end past the 120th.
        Assert.Equal(plain, rule.Seen.Take(120));
        Assert.Equal(run.Runtime.Ticks, Time.FrameCount);
    }

    [Theory]
    [InlineData("30")]
    [InlineData("144")]
    public void A_press_reaches_one_tick_whatever_the_display_runs_between_ticks(string display)
    {
        // Pressed on the first display frame, released on the second: at 144 Hz neither runs a
        // tick of its own, at 30 Hz the first runs two.
        RunTicks(display, 12, i =>
        {
            if (i == 0) Input.SetKey(Key.Space, true);
            if (i == 1) Input.SetKey(Key.Space, false);
        });
        Assert.Equal(1, rule.Presses);
        Assert.Equal(display == "30" ? 2 : 0, rule.HeldFrames);
    }

    [Fact]
    public void A_tap_between_two_ticks_still_clicks()
    {
        Input.BeginFrame();
        Input.SetPointer(new(5, 5), held: false);
        run.Runtime.Frame(Tick);
        var pressed = false;
        var released = false;
        var probe = new SceneObject("probe").AddComponent<PointerProbe>();
        probe.Seen = (p, r) => { pressed |= p; released |= r; };

        // Down and up on two fast display frames with no tick between them.
        Input.BeginFrame();
        Input.SetPointer(new(5, 5), held: true);
        run.Runtime.Frame(0.004f);
        Input.BeginFrame();
        Input.SetPointer(new(5, 5), held: false);
        run.Runtime.Frame(0.004f);
        Assert.False(pressed || released);
        Input.BeginFrame();
        Input.SetPointer(new(5, 5), held: false);
        run.Runtime.Frame(0.01f);

        Assert.True(pressed);
        Assert.True(released);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("suspended")]
    public void While_game_time_stands_each_display_frame_runs_one_frame_of_none(string why)
    {
        RunTicks("60", 10);
        void Stand(bool on)
        {
            if (why == "paused") Time.Scale = on ? 0f : 1f;
            else Platform.Suspended = on;
        }
        Stand(true);
        var frames = Time.FrameCount;
        var speed = rule.Speed;
        for (var i = 0; i < 7; i++) run.Runtime.Frame(1f / 144f);
        Assert.Equal(10, run.Runtime.Ticks);
        Assert.Equal(frames + 7, Time.FrameCount);
        Assert.Equal(10 * (double)Tick, Time.Elapsed, 9);
        Assert.Equal(speed, rule.Speed);

        // Going on does not catch up the time that stood.
        Stand(false);
        run.Runtime.Frame(Tick);
        Assert.Equal(11, run.Runtime.Ticks);
    }

    [Fact]
    public void A_display_near_the_tick_rate_runs_one_tick_every_frame_however_it_jitters()
    {
        // A 60 Hz display's frames come a little early and a little late; counted as they come,
        // some would run no tick and the next two, and the picture would stutter.
        float[] jitter = { 0.0163f, 0.0171f, 0.0165f, 0.0169f, 0.0160f, 0.0172f };
        for (var i = 0; i < 120; i++)
        {
            var before = run.Runtime.Ticks;
            run.Runtime.Frame(jitter[i % jitter.Length]);
            Assert.Equal(before + 1, run.Runtime.Ticks);
        }
    }

    [Fact]
    public void A_stall_runs_a_bounded_number_of_ticks()
    {
        run.Runtime.Frame(5f);
        Assert.InRange(run.Runtime.Ticks, 1, Runtime.MaxTicksPerFrame);
    }

    [Fact]
    public void Ticks_stop_within_a_frame_when_a_tick_pauses_the_game()
    {
        rule.SceneObject.AddComponent<PauseOnFrame>().At = 3;
        run.Runtime.Frame(0.1f); // owes six ticks
        Assert.Equal(3, run.Runtime.Ticks);
    }
}

internal sealed class PointerProbe : Component
{
    public Action<bool, bool>? Seen;
    protected override void EveryFrame() => Seen?.Invoke(Input.PointerPressed, Input.PointerReleased);
}

internal sealed class PauseOnFrame : Component
{
    public int At;
    private int frames;
    protected override void EveryFrame()
    {
        if (++frames == At) Time.Scale = 0f;
    }
}

public sealed class ScenePayloadTests : IDisposable
{
    private readonly HeadlessRun run = HeadlessRun.Start();
    private readonly List<object?> built = new();

    public ScenePayloadTests() => run.Register("Carried", s => built.Add(s.Payload));

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_load_hands_its_payload_to_the_scene_it_builds()
    {
        var setup = new object();
        run.Load("Carried");
        Scenes.Load("Carried", setup);
        Assert.Equal(new[] { null, setup }, built);
        Assert.Same(setup, Scenes.ActivePayload);

        var later = new object();
        var op = Scenes.LoadAsync("Carried", later);
        Assert.True(run.StepUntil(() => op.IsDone, 20));
        Assert.Same(later, built[^1]);
        Assert.Same(later, Scenes.ActivePayload);
    }
}
