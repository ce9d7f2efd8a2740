/*
 * Checks how cars are spawned from a template and how the keyboard, touch controls, headlights,
 * sound gate, follow camera and shared settings act on them in a headless engine run. xUnit builds
 * a new instance of the class for each test case, so each one gets its own run and floor, and
 * Dispose ends that run. A typical test spawns a car, changes inputs or static state such as the
 * sound gate or the settings instance, advances simulated time with TestArena.Steps, and then
 * asserts. State that a car reads at creation has to be set before Spawn.
 */
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Vehicles.Tests;

public sealed class VehicleSpawnAndControlsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine run already exists when
    /// the floor is laid.
    /// </summary>
    private readonly HeadlessRun run = HeadlessRun.Start();

    public VehicleSpawnAndControlsTests() => TestArena.Floor();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Builds a fresh template on each call; its "Player" tag is the one the spawn test expects to
    /// find on the copy.
    /// </summary>
    private static VehicleController Template() => CarFactory.BuildTemplate(new CarDesign { Name = "Racer", Tag = "Player" });

    /// <summary>
    /// Both flags start out false, so a test that wants sounds must set SoundsMayRun before it
    /// spawns the car.
    /// </summary>
    private sealed class Gate : IVehicleSoundGate
    {
        public bool SoundsMayRun { get; set; }
        public bool MatchEnded { get; set; }
    }

    [Fact]
    public void Spawning_copies_the_template_registers_the_player_and_sets_the_switches()
    {
        var template = Template();
        // The two cars get opposite values for all three switches, so an ignored or swapped
        // argument shows up in one of them.
        var a = VehicleController.Spawn(template, new Vector3(0, 0.6f, 0), Quaternion.Identity, registerAsPlayer: true, controllable: false, engineRunning: true);
        var b = VehicleController.Spawn(template, new Vector3(10, 0.6f, 0), MathUtil.Euler(0, 90, 0), registerAsPlayer: false, controllable: true, engineRunning: false);

        Assert.Same(a, VehicleController.Player);
        Assert.False(a.Controllable);
        Assert.True(a.EngineRunning);
        Assert.True(b.Controllable);
        Assert.False(b.EngineRunning);
        // The copy has to be deep: each car needs its own scene object and wheels, and a copied
        // wheel must point at the body of its own car, not at the template's.
        Assert.NotSame(a.SceneObject, b.SceneObject);
        Assert.Equal("Player", a.Tag);
        Assert.Equal(90f, b.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(4, a.Wheels.Count);
        Assert.NotSame(a.FrontLeft, b.FrontLeft);
        Assert.Same(a.SceneObject, a.FrontLeft!.Body!.SceneObject);
        // A template without a body passes as well as one whose body is outside the world.
        Assert.False(template.Body?.IsInWorld ?? false);

        TestArena.Steps(run, 1f);
        // Two cars make two bodies; a template that had slipped into the simulation would raise
        // the count to three.
        Assert.Equal(2, PhysicsWorld.Current!.BodyCount);

        a.SceneObject.Destroy();
        // The player reference is checked only after some steps, so the test does not demand that
        // it is cleared at the moment of Destroy.
        TestArena.Steps(run, 0.1f);
        Assert.Null(VehicleController.Player);
    }

    [Fact]
    public void The_keyboard_drives_the_registered_player_only_while_it_is_controllable()
    {
        var template = Template();
        var player = VehicleController.Spawn(template, new Vector3(0, 0.6f, 0), Quaternion.Identity, true, controllable: false, engineRunning: true);
        var other = VehicleController.Spawn(template, new Vector3(10, 0.6f, 0), Quaternion.Identity, false, controllable: true, engineRunning: true);
        // W is held for both cars, yet neither may move: one is registered but not controllable,
        // the other controllable but not registered.
        Input.SetKey(Key.W, true);
        TestArena.Steps(run, 1f);
        Assert.True(player.Speed < 1f, "not controllable yet");

        // W is still down from before, so flipping this flag is enough to let the car pull away.
        player.Controllable = true;
        Input.SetKey(Key.D, true);
        TestArena.Steps(run, 2f);
        Assert.True(player.Speed > 10f);
        Assert.True(player.SteerInput > 0.99f);
        Assert.True(other.Speed < 1f, "only the player's car reads the keyboard");
    }

    [Fact]
    public void The_headlight_switch_turns_the_spot_lights_on_and_off()
    {
        // The unnamed flags are registerAsPlayer, controllable and engineRunning, so the
        // headlights must work on a car that nobody controls.
        var car = VehicleController.Spawn(Template(), new Vector3(0, 0.6f, 0), Quaternion.Identity, false, false, true);
        Assert.Equal(2, car.Headlights.Count);
        Assert.All(car.Headlights, l => Assert.False(l.Enabled));
        car.LowBeamHeadlights = true;
        // No step runs between setting the switch and this check, so the setter itself must update
        // the lights.
        Assert.All(car.Headlights, l => Assert.True(l.Enabled && l.Kind == LightKind.Spot));
        Assert.All(car.Headlights, l => Assert.True(l.Transform.IsChildOf(car.Transform)));
        car.LowBeamHeadlights = false;
        Assert.All(car.Headlights, l => Assert.False(l.Enabled));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Sounds_are_set_up_at_creation_only_when_the_game_allows(bool allowed, bool expectSounds)
    {
        // The gate must be in place before Spawn, because the sources are created, or left out,
        // while the car is being set up.
        VehicleController.SoundGate = new Gate { SoundsMayRun = allowed };
        var car = VehicleController.Spawn(Template(), new Vector3(0, 0.6f, 0), Quaternion.Identity, false, true, true);
        TestArena.Steps(run, 0.2f);
        var sources = car.GetComponentsInChildren<AudioSource>();
        Assert.Equal(expectSounds, sources.Length > 0);
        if (expectSounds) Assert.Contains(sources, s => s.Loop && s.IsPlaying);
    }

    [Fact]
    public void Sounds_freeze_while_halted_and_every_source_goes_off_once_the_match_has_ended()
    {
        var gate = new Gate { SoundsMayRun = true };
        VehicleController.SoundGate = gate;
        var car = VehicleController.Spawn(Template(), new Vector3(0, 0.6f, 0), Quaternion.Identity, false, true, true);
        // This source joins the car after spawning, so the shutdown below must also reach sources
        // that the car's own setup did not make.
        var extra = new SceneObject("Horn").AddComponent<AudioSource>();
        extra.Transform.SetParent(car.Transform);
        TestArena.Steps(run, 0.5f);
        // The engine sound is recognised as the first source that both loops and plays; the added
        // horn was never started here.
        var engine = car.GetComponentsInChildren<AudioSource>().First(s => s.Loop && s.IsPlaying);

        gate.SoundsMayRun = false;
        car.SetInputs(1, 0, 0);
        // The pitch is read after the gate closes and full throttle is set, but before any step,
        // so any later update would break the exact equality below.
        var pitch = engine.Pitch;
        TestArena.Steps(run, 1f);
        Assert.Equal(pitch, engine.Pitch);

        gate.MatchEnded = true;
        TestArena.Steps(run, 0.1f);
        Assert.All(car.GetComponentsInChildren<AudioSource>(includeInactive: true), s => Assert.False(s.Enabled));
        // Switching a source back on after the end must not last: the shutdown has to be applied
        // repeatedly, not once.
        extra.Enabled = true;
        TestArena.Steps(run, 0.05f);
        Assert.False(extra.Enabled);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Touch_controls_bind_the_hand_layout_stored_in_the_preferences(int hand, bool left)
    {
        Prefs.SetInt(TouchControls.HandPreference, hand);
        VehicleSettings.Instance.MobileController = MobileControllerType.SteeringWheel;
        var ui = new SceneObject("Controls");
        var controls = ui.AddComponent<TouchControls>();
        SceneObject Part(string name) => new(name);
        controls.RightHandSet = new TouchControlSet { Root = Part("Right"), Left = Part("RL"), Right = Part("RR"), SteeringWheel = Part("RW"), Brake = Part("RB"), BrakeAnchorRight = Part("AnchorR").Transform, BrakeAnchorLeft = Part("AnchorL").Transform };
        controls.LeftHandSet = new TouchControlSet { Root = Part("Left"), Left = Part("LL"), Right = Part("LR"), SteeringWheel = Part("LW"), Brake = Part("LB"), BrakeAnchorRight = Part("AnchorR2").Transform, BrakeAnchorLeft = Part("AnchorL2").Transform };
        // Only the anchor that each layout should use is moved, to -300 for the left hand and 300
        // for the right. A brake placed on the wrong anchor would therefore miss the expected X.
        controls.LeftHandSet.BrakeAnchorLeft!.Position = new Vector3(-300, 10, 0);
        controls.RightHandSet.BrakeAnchorRight!.Position = new Vector3(300, 10, 0);

        controls.Rebind();

        var active = left ? controls.LeftHandSet : controls.RightHandSet;
        var other = left ? controls.RightHandSet : controls.LeftHandSet;
        Assert.Equal(hand, controls.BoundHand);
        Assert.True(active.Root!.ActiveSelf);
        Assert.False(other.Root!.ActiveSelf);
        Assert.True(active.SteeringWheel!.ActiveSelf);
        Assert.False(active.Left!.ActiveSelf);
        Assert.Equal(left ? -300f : 300f, active.Brake!.Transform.Position.X);

        // The hand stays the same and only the control type changes, so this second Rebind must
        // swap the wheel for the two arrow buttons within the same set.
        VehicleSettings.Instance.MobileController = MobileControllerType.TouchScreen;
        controls.Rebind();
        Assert.True(active.Left!.ActiveSelf && active.Right!.ActiveSelf);
        Assert.False(active.SteeringWheel!.ActiveSelf);
    }

    [Fact]
    public void Touch_buttons_and_the_steering_wheel_drive_the_player_car()
    {
        var car = VehicleController.Spawn(Template(), new Vector3(0, 0.6f, 0), Quaternion.Identity, true, true, true);
        var controls = new SceneObject("Controls").AddComponent<TouchControls>();
        VehicleSettings.Instance.MobileController = MobileControllerType.TouchScreen;
        // Gas is never released in this test, while left is let go before the wheel takes over, so
        // the -1 from the button cannot linger in the steering.
        controls.GasDown();
        controls.LeftDown();
        TestArena.Steps(run, 0.5f);
        Assert.Equal(1f, car.ThrottleInput);
        Assert.Equal(-1f, car.SteerInput);

        VehicleSettings.Instance.MobileController = MobileControllerType.SteeringWheel;
        controls.LeftUp();
        controls.SteeringWheelHeld = true;
        controls.SteeringWheelInput = 0.5f;
        TestArena.Steps(run, 0.1f);
        Assert.Equal(0.5f, car.SteerInput, 0.001f);

        // Let go: the wheel springs back to the centre.
        controls.SteeringWheelHeld = false;
        TestArena.Steps(run, 1f);
        // The comparison is exact, so the spring has to land on zero rather than merely approach
        // it.
        Assert.Equal(0f, controls.SteeringWheelInput);
    }

    [Fact]
    public void The_follow_camera_settles_behind_the_player_car_and_leaves_the_field_of_view_alone()
    {
        // A yaw of 90 degrees turns the car from +z to +x, which tells a camera that follows the
        // heading from one with a fixed world offset.
        var car = VehicleController.Spawn(Template(), new Vector3(0, 0.6f, 0), MathUtil.Euler(0, 90, 0), true, true, true);
        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        var follow = camObject.AddComponent<VehicleFollowCamera>();
        cam.FieldOfView = 72f;
        TestArena.Steps(run, 1f);

        var toCar = car.Transform.Position - camObject.Transform.Position;
        // The car faces +x, so the camera sits on the -x side, above, looking at it.
        Assert.True(toCar.X > follow.Distance * 0.9f);
        Assert.InRange(camObject.Transform.Position.Y - car.Transform.Position.Y, follow.Height * 0.8f, follow.Height * 1.2f);
        // A dot product above 0.95 keeps the view direction within about 18 degrees of the line to
        // the car.
        Assert.True(Vector3.Dot(camObject.Transform.Forward, Vector3.Normalize(toCar)) > 0.95f);
        Assert.Equal(72f, cam.FieldOfView);

        // A wall between them pulls the camera in front of it.
        var wall = new SceneObject("Wall");
        // Subtracting (4, -1, 0) puts the wall four units behind the car and one above its
        // position. It is 0.5 thick along x, and the camera must end up on the car's side of its
        // centre.
        wall.Transform.Position = car.Transform.Position - new Vector3(4, -1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 6, 10);
        TestArena.Steps(run, 1f);
        Assert.True(camObject.Transform.Position.X > wall.Transform.Position.X);
    }

    [Fact]
    public void The_settings_asset_is_registered_under_its_path()
    {
        var s = VehicleSettings.Instance;
        Assert.Same(s, Assets.Load<VehicleSettings>(VehicleSettings.AssetPath));
        // The write goes through the first reference and is read through Instance, which shows
        // that both are one shared object.
        s.GyroSensitivity = 4f;
        Assert.Equal(4f, VehicleSettings.Instance.GyroSensitivity);
    }
}
