/*
 * Compares the match's gauges and radar picture with the car they report on. The HUD tests load
 * the real arena through Arena, change the car or its launcher, step a frame and read the HUD's
 * values beside its drawn text and fills. The tests of the radar's geometry need no match: they
 * call Begin on a RadarPicture, draw markers and read pixels back, mostly where Place puts a world
 * point. A scene load replaces both car and HUD, and a wreck replaces the car, so Hud and
 * PlayerCar search the world on each use.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

public sealed class MatchDriverHudTests
{
    /// <summary>
    /// Returns a run with the match under way and the objective panel closed; the caller owns it
    /// and has to dispose it. Platform and mode are set before the load, so the scene comes up with
    /// them.
    /// </summary>
    private static HeadlessRun Arena(int mode = 0, PlatformKind platform = PlatformKind.Desktop)
    {
        var run = HeadlessRun.Start(seed: 1);
        Platform.Kind = platform;
        GameSetup.RegisterAll();
        Prefs.SetInt(PrefKeys.Mode, mode);
        run.Load(DeathMatchScene.Name);
        run.Step();
        gameHandler.Instance!.CloseObjectivePannel();
        run.Step(2);
        return run;
    }

    private static DriverHud Hud => World.FindFirst<DriverHud>()!;

    /// <summary>
    /// Throws when no object carries the player's name, as can happen between a wreck and the new
    /// car, so a test has to wait for the car first.
    /// </summary>
    private static VehicleController PlayerCar => World.FindNamed(SpawnCar.PlayerName)!.GetComponent<VehicleController>()!;

    [Fact]
    public void The_speed_and_the_nitro_fill_against_the_tanks_size_follow_the_car()
    {
        using var run = Arena();
        var hud = Hud;
        var car = PlayerCar;
        Assert.Same(car, hud.Car);
        Assert.True(hud.Gauges!.ActiveSelf);

        var body = car.GetComponent<Rigidbody>()!;
        foreach (var metresPerSecond in new[] { 6f, 19f, 31f })
        {
            body.Velocity = car.Transform.Forward * metresPerSecond;
            run.Step();
            // Rounded to whole km/h here, because the HUD's number and its text are both compared
            // exactly.
            var kmh = (int)MathF.Round(car.Speed);
            // The speed is set in metres per second and read in km/h, hence 3.6. The range is wide
            // because a physics step runs in between: 19 m/s is 68.4 km/h, and 47 to 75 is
            // accepted.
            Assert.InRange(kmh, (int)(metresPerSecond * 3.6f * 0.7f), (int)(metresPerSecond * 3.6f * 1.1f));
            Assert.Equal(kmh, hud.Speed);
            Assert.Equal(kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.SpeedText!.Text);
        }

        var track = hud.NitroTrack!;
        foreach (var fill in new[] { 0.25f, 1f, 0f })
        {
            // The tank's amount is in its own units, so the wanted fraction is scaled by the
            // capacity; the three values cover a part, a full and an empty tank.
            car.NitroAmount = fill * car.NitroCapacity;
            run.Step();
            // The tank refills a little over a frame, no more.
            Assert.Equal(car.NitroAmount / car.NitroCapacity, hud.NitroFillShown, 4);
            Assert.InRange(hud.NitroFillShown, fill - 0.01f, fill + 0.01f);
            Assert.Equal(hud.NitroFillShown, hud.NitroFill!.FillAmount);
        }

        // A bigger tank (the fully upgraded nitro) makes a longer track, in proportion to its size.
        // The match car carries the levels its match was set up with: the next match has it.
        var small = (Tank: car.NitroCapacity, Track: track.Size.X);
        Prefs.SetInt(PrefKeys.Level(PrefKeys.UpgradeWords[5], 0), UpgradeTables.FullLevel(0));
        run.Load(DeathMatchScene.Name);
        run.Step();
        gameHandler.Instance!.CloseObjectivePannel();
        run.Step(2);
        // The earlier references belong to the scene that was just replaced, so HUD, car and track
        // are fetched again.
        hud = Hud;
        car = PlayerCar;
        track = hud.NitroTrack!;
        Assert.True(car.NitroCapacity > small.Tank * 1.2f, $"{small.Tank} -> {car.NitroCapacity}");
        Assert.Equal(car.NitroCapacity, hud.TankShown);
        // Length over tank size stays constant: a tank 1.5 times as big has to turn a track of 100
        // into one of 150. The next check holds even the fully upgraded tank within the width set
        // aside for the track.
        Assert.Equal(small.Track * car.NitroCapacity / small.Tank, track.Size.X, 2);
        Assert.True(track.Size.X <= hud.NitroTrackWidth);
        car.NitroAmount = car.NitroCapacity * 0.5f;
        run.Step();
        Assert.InRange(hud.NitroFillShown, 0.49f, 0.51f);
    }

    [Fact]
    public void The_weapon_shows_ready_then_its_cooldown_after_a_shot_then_ready_again_and_empty_at_the_end()
    {
        using var run = Arena();
        var hud = Hud;
        var launcher = PlayerCar.SceneObject.GetComponentInChildren<WeaponLauncher>()!;
        // Taken before the shot, so the check on the ammunition text does not depend on how many
        // rounds the car starts with.
        var ammo = launcher.Ammunition;
        Assert.True(hud.WeaponReady);
        Assert.Equal(DriverHud.ReadyText, hud.WeaponState!.Text);
        Assert.Equal(1f, hud.WeaponCharge);

        var player = gameHandler.Instance!.Session!.BySlot(0)!;
        // Fire is set for one frame and then cleared; left set, it could shoot again once the
        // cooldown ends and spoil the later ready check.
        player.Fire = true;
        run.Step();
        player.Fire = false;
        Assert.Equal(1, launcher.ShotsFired);
        Assert.False(hud.WeaponReady);
        Assert.Equal(DriverHud.ReloadText, hud.WeaponState.Text);
        Assert.InRange(hud.WeaponCharge, 0f, 0.25f);
        Assert.Equal((ammo - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), hud.AmmoText!.Text);

        // Half way through the cooldown the bar is about half full.
        run.StepSeconds(launcher.CooldownTime * 0.5f);
        Assert.InRange(hud.WeaponCharge, 0.3f, 0.7f);
        Assert.Equal(hud.WeaponCharge, hud.WeaponFill!.FillAmount);
        // Together with the half above this makes 1.1 cooldowns, a tenth past the end.
        run.StepSeconds(launcher.CooldownTime * 0.6f);
        Assert.True(hud.WeaponReady);
        Assert.Equal(1f, hud.WeaponCharge);
        Assert.Equal(DriverHud.ReadyText, hud.WeaponState.Text);

        // The launcher has just finished its cooldown, so this shows that having no rounds
        // outranks being charged.
        launcher.Ammunition = 0;
        run.Step();
        Assert.False(hud.WeaponReady);
        Assert.Equal(DriverHud.EmptyText, hud.WeaponState.Text);
        Assert.Equal("0", hud.AmmoText.Text);
    }

    [Fact]
    public void The_hud_follows_the_new_car_after_a_wreck_and_shows_nothing_while_there_is_none()
    {
        using var run = Arena();
        var first = PlayerCar;
        first.SceneObject.GetComponent<PlayerHealth>()!.Playerhealth = 0f;
        run.Step(3);
        // The name alone is not enough, since the old car may still carry it; the object has to be
        // a different one. The limit is 480 frames, about 8 s, against a respawn wait of 5 s.
        Assert.True(run.StepUntil(() => World.FindNamed(SpawnCar.PlayerName) is { } o && o != first.SceneObject, 60 * 8));
        run.Step();
        Assert.Same(PlayerCar, Hud.Car);
        Assert.True(Hud.RadarPanel!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, true, 1f)]
    [InlineData(PlatformKind.Android, false, 0f)]
    public void On_a_phone_the_gauges_give_the_corner_to_the_touch_controls_and_the_radar_moves_up(PlatformKind platform, bool gauges, float radarAnchorY)
    {
        using var run = Arena(platform: platform);
        // The radar stays active on both platforms, and its vertical anchor is what differs: 1 on
        // the desktop, 0 on Android.
        Assert.Equal(gauges, Hud.Gauges!.ActiveSelf);
        Assert.True(Hud.RadarPanel!.SceneObject.ActiveSelf);
        Assert.Equal(radarAnchorY, Hud.RadarPanel.AnchorMin.Y);
    }

    [Fact]
    public void A_frame_of_the_hud_allocates_nothing_in_either_mode()
    {
        foreach (var mode in new[] { 0, 1 })
        {
            using var run = Arena(mode);
            // Lets the match run first, so what is allocated once at the start is not counted.
            run.StepSeconds(3f);
            var hud = Hud;
            var before = ThreadAllocation.Now;
            // Refresh is called directly and the world is not stepped, so the count holds the
            // HUD's own work and nothing of the rest of a frame.
            for (var i = 0; i < 120; i++) hud.Refresh();
            var bytes = ThreadAllocation.Now - before;
            Assert.True(bytes == 0, $"mode {mode}: {bytes} bytes over 120 frames");
        }
    }

    // ----- the radar's picture -----

    private static (byte R, byte G, byte B, byte A) Pixel(RadarPicture r, Vector2 p)
    {
        // Pixels lie row by row, four bytes each, so the point (3, 2) starts at byte (2 * Size +
        // 3) * 4. The point is rounded to the nearest pixel and has to lie within the picture.
        var i = ((int)MathF.Round(p.Y) * RadarPicture.Size + (int)MathF.Round(p.X)) * 4;
        var px = r.Texture.Pixels;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void The_radar_turns_with_the_car_ahead_up_and_right_right_with_the_walls_where_they_stand(float yaw)
    {
        using var run = HeadlessRun.Start();
        var car = new SceneObject("Car");
        car.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        // Away from the arena's middle, so a picture turned about the wrong point would put the
        // walls in the wrong place.
        var at = new Vector3(20f, 0.5f, -85f);
        car.Transform.Position = at;
        var t = car.Transform;
        var radar = new RadarPicture();
        radar.Begin(at, t.Forward, wallHalfSize: 100f);
        // Pixels are numbered 0 to Size - 1, so the middle is half of Size - 1.
        var c = (RadarPicture.Size - 1) * 0.5f;

        var ahead = radar.Place(at + t.Forward * 30f);
        var right = radar.Place(at + t.Right * 30f);
        // Y grows downward in the picture, so ahead means a smaller Y. A point 30 m off has to
        // land more than 20 pixels out and within half a pixel of the axis.
        Assert.True(ahead.Y < c - 20f && MathF.Abs(ahead.X - c) < 0.5f, $"ahead at {ahead}");
        Assert.True(right.X > c + 20f && MathF.Abs(right.Y - c) < 0.5f, $"right at {right}");

        // The wall at z = -100 is 15 m from the car: the picture shows it there, and floor before it.
        var wall = radar.Place(at with { Z = -100f });
        var floor = radar.Place(at with { Z = -92f });
        var beyond = radar.Place(at with { Z = -110f });
        Assert.True(Pixel(radar, wall).R > 200, $"no wall at {wall}: {Pixel(radar, wall)}");
        Assert.True(Pixel(radar, floor).R < 60, $"floor at {floor}: {Pixel(radar, floor)}");
        Assert.True(Pixel(radar, beyond).R < Pixel(radar, floor).R, $"beyond the wall at {beyond}");

        // A rival to the right is a red dot there; the own car is the arrow in the middle.
        radar.Rivals(at + t.Right * 30f);
        radar.OwnCar();
        // The rival stands at the same world point `right` was placed from, so its dot has to
        // cover that pixel.
        Assert.Equal((255, 75, 62, 255), Pixel(radar, right));
        Assert.Equal((61, 220, 106, 255), Pixel(radar, new Vector2(c, c)));
    }

    [Fact]
    public void The_own_cars_arrow_points_the_way_the_car_faces_within_the_radar()
    {
        using var run = HeadlessRun.Start();
        var radar = new RadarPicture();
        var c = (RadarPicture.Size - 1) * 0.5f;
        // The casts give the tuple the type Pixel returns, so the two can be compared.
        var green = ((byte)61, (byte)220, (byte)106, (byte)255);
        var middle = new Vector2(c, c);
        // Each turn in degrees is paired with the way the tip should point in the picture, where
        // up is negative Y.
        foreach (var (turn, way) in new[] { (0f, new Vector2(0f, -1f)), (90f, new Vector2(1f, 0f)), (180f, new Vector2(0f, 1f)), (-90f, new Vector2(-1f, 0f)) })
        {
            // Begins a new picture for each turn, so the arrow of the turn before cannot disturb
            // the checks.
            radar.Begin(Vector3.Zero, Vector3.UnitZ, wallHalfSize: 100f);
            radar.OwnCar(turn);
            // At right angles to the arrow: for a tip pointing up, (0, -1), this is (-1, 0), so
            // the sample beside the tip lies 4 pixels to the left.
            var across = new Vector2(way.Y, -way.X);
            // Filled toward the tip, narrow there, and nothing of it behind its base or past its tip.
            Assert.Equal(green, Pixel(radar, middle + way * 3f));
            Assert.NotEqual(green, Pixel(radar, middle + way * 3f + across * 4f));
            Assert.NotEqual(green, Pixel(radar, middle + way * 8.5f));
            Assert.NotEqual(green, Pixel(radar, middle - way * 8f));
        }
    }

    [Fact]
    public void In_the_arena_the_radar_turns_with_the_drivers_view_and_its_arrow_with_the_car()
    {
        using var run = Arena();
        var hud = Hud;
        var car = PlayerCar.Transform;
        var camera = gameHandler.Instance!.Session!.BySlot(0)!.Camera!.Transform;
        // The car turned sharply right: the camera swings after it, a little at a time.
        car.SceneObject.GetComponent<Rigidbody>()!.Teleport(car.Position, MathUtil.Euler(0f, 60f, 0f) * car.Rotation);
        run.Step();
        // Draws the HUD again after the step, so the picture matches the camera pose read below.
        hud.Refresh();
        var c = (RadarPicture.Size - 1) * 0.5f;
        // The radar is a plan view, so the camera's downward tilt is taken out and the length
        // restored; otherwise the point would be less than 30 m ahead.
        var flat = Vector3.Normalize(camera.Forward with { Y = 0f });
        var ahead = hud.Radar.Place(car.Position + flat * 30f);
        Assert.True(ahead.Y < c - 20f && MathF.Abs(ahead.X - c) < 0.5f, $"the view's way ahead at {ahead}");
        // The car was turned by 60 degrees and the camera has had one step to follow, so much of
        // that angle must remain; the upper bound leaves a degree of tolerance.
        Assert.InRange(hud.Radar.TurnOf(car.Forward), 30f, 61f);
    }

    [Fact]
    public void In_flag_mode_the_radar_rings_the_flags_holder_and_shows_a_free_flag_even_out_of_range()
    {
        using var run = HeadlessRun.Start();
        var radar = new RadarPicture();
        var at = new Vector3(0f, 0f, 0f);
        radar.Begin(at, Vector3.UnitZ, wallHalfSize: 100f);
        var c = (RadarPicture.Size - 1) * 0.5f;

        // Free, far behind: on the rim straight down.
        radar.Flag(new Vector3(0f, 0f, -300f), held: false);
        // The flag is beyond the radar's range, so it is held at the rim. Size * 0.5 + c - 8 comes
        // to Size - 8.5, just inside the bottom edge.
        Assert.Equal((255, 200, 61, 255), Pixel(radar, new Vector2(c, RadarPicture.Size * 0.5f + c - 8f)));

        // Held by a rival ahead: a gold ring round the rival's dot, the dot itself red.
        var holder = new Vector3(0f, 0f, 35f);
        // The dot is drawn before the ring, and the centre still has to be red afterwards, so the
        // ring must leave the middle of the dot uncovered.
        radar.Rivals(holder);
        radar.Flag(holder, held: true);
        var p = radar.Place(holder);
        Assert.Equal((255, 75, 62, 255), Pixel(radar, p));
        Assert.Equal((255, 200, 61, 255), Pixel(radar, p + new Vector2(8.5f, 0f)));
    }
}
