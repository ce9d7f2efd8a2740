/*
 * Plays two-player matches in a headless arena and checks what each player gets: the car and its
 * upgrades, the camera, the HUD half and the split-screen layout. Each test builds a RealArena
 * from a MatchSetup, in some cases with a store callback that writes preferences, then calls
 * StartMatch and steps the run before it reads the scene. Slot 0 is the first player and slot 1
 * the second, and cars, markers, HUDs and feedback are looked up by that number. State is changed
 * directly, by moving a car, sending a contact, dealing damage or feeding input, and at least one
 * step must follow before the views show it.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Template;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

/// <summary>
/// Follows a car choice from the stored preferences through MatchSetup to the built car, comparing
/// the live car with the upgrade tables on its prefab.
/// </summary>
public sealed class TwoPlayerCarTests
{
    /// <summary>
    /// Reads the tables from the car's prefab, not from the car in the match, so the expected
    /// numbers don't depend on what the match applied.
    /// </summary>
    private static UpgradeLoader TablesOf(int car) => VX_PlayerCars.Load()!.cars[car].playerCar!.GetComponent<UpgradeLoader>()!;

    /// <summary>
    /// Gathers the look from the renderers and materials the car is drawn with, plus the bumper
    /// numbers on its applier, so two looks compare as one tuple. The car must carry a
    /// VX_ModApplier with its renderers set, or the helper throws.
    /// </summary>
    private static (Color Colour, Texture? Paint, Texture? Livery, int Front, int Back) Look(SceneObject car)
    {
        var a = car.GetComponent<VX_ModApplier>()!;
        return (a.chassisRenderers[0]!.Material!.Color, a.BodyMaterial!.MainTexture, a.bodyRenderer1!.Material!.MainTexture, a.FrontBumper, a.BackBumper);
    }

    /// <summary>
    /// Writes three upgrade levels for one car into the preferences. Other upgrades are left as
    /// they are, which is why they read 0 in the level list checked below.
    /// </summary>
    private static void Levels(int car, int engine, int transmission, int nitro)
    {
        Prefs.SetInt(PrefKeys.Level("Engine", car), engine);
        Prefs.SetInt(PrefKeys.Level("Transmission", car), transmission);
        Prefs.SetInt(PrefKeys.Level("Nitro", car), nitro);
    }

    /// <summary>
    /// Stores two different choices, takes the setup, changes the store again, then loads the
    /// match. The cars must show the levels and looks as they stood when the setup was taken, both
    /// at the start and after a respawn.
    /// </summary>
    [Fact]
    public void Each_player_drives_the_picked_car_with_its_own_levels_and_look_as_the_setup_took_them()
    {
        // Any colour but white would do here: white is what the first car shows and what the store
        // is changed to later.
        var green = new Color(0.2f, 0.8f, 0.4f, 1f);
        using var arena = new RealArena(payload: new MatchSetup { Mode = 0, Seed = 5 });
        // The first player's car 0 and the second player's car 1 differ in every part.
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, 0);
        // These two keys make FromStore produce a second participant, driving car 1.
        Prefs.SetInt(TwoPlayerChoice.PlayersKey, 2);
        Prefs.SetInt(TwoPlayerChoice.SecondCarKey, 1);
        // No level is the same for both cars, so a match that gave one player the other's upgrades
        // would fail on the numbers.
        Levels(0, engine: 2, transmission: 1, nitro: 0);
        Levels(1, engine: 7, transmission: 5, nitro: 3);
        var first = CarChoice.NameOf(0);
        var second = CarChoice.NameOf(1);
        // Looks are kept by car name, so the test needs a real name for car 1 before it stores
        // anything under it.
        Assert.NotEqual("", second);
        CarLooks.KeepSpecialPaint(first, 5);
        CarLooks.KeepColour(second, green);
        CarLooks.KeepDecal(second, 6);
        CarLooks.KeepFrontBumper(second, 2);
        CarLooks.KeepBackBumper(second, 3);
        // The setup copies the choices out of the store at this call, so it must come after the
        // writes above and before the changes below.
        var setup = MatchSetup.FromStore();
        // What the garage does after the setup was made does not reach this match.
        Levels(1, engine: 0, transmission: 0, nitro: 0);
        CarLooks.KeepColour(second, Color.White);
        // Loads the match scene again with the new setup, replacing the one-player setup the arena
        // was opened with.
        Scenes.Load(DeathMatchScene.Name, setup);
        arena.StartMatch();
        arena.Run.Step(2);

        var session = arena.Handler.Session!;
        Assert.Equal(new[] { 0, 1 }, session.Participants.Select(p => p.CarChoice.CarIndex));
        // In this list the engine level stands at index 0, transmission at 3 and nitro at 5. The
        // values are the 7, 5 and 3 stored first, not the zeros written after the setup was made.
        Assert.Equal(new[] { 7, 0, 0, 5, 0, 3 }, session.BySlot(1)!.CarChoice.Levels);

        // Each row is slot, car, engine level and transmission level. Slot 1, for example, must
        // have the torque at enginePower[7] and the top speed at maxtransmission[5] in car 1's
        // tables.
        foreach (var (slot, car, engine, transmission) in new[] { (0, 0, 2, 1), (1, 1, 7, 5) })
        {
            var v = session.BySlot(slot)!.Car!.GetComponent<VehicleController>()!;
            var tables = TablesOf(car);
            Assert.Equal(tables.enginePower[engine], v.EngineTorque);
            Assert.Equal(tables.maxtransmission[transmission], v.MaxSpeed);
        }
        Assert.Equal(TablesOf(1).maxNitro[3], session.BySlot(1)!.Car!.GetComponent<VehicleController>()!.NitroCapacity);

        // The first car was given special paint 5 and no colour, so it carries the paint texture
        // with a plain white tint.
        var firstLook = Look(session.BySlot(0)!.Car!);
        Assert.Same(LiveryArt.PaintTexture(5), firstLook.Paint);
        Assert.Equal(Color.White, firstLook.Colour);
        // The second car is the other way round: a green tint with no paint texture, then decal 6,
        // front bumper 2 and back bumper 3.
        Assert.Equal((green, (Texture?)null, LiveryArt.DecalTexture(6), 2, 3), Look(session.BySlot(1)!.Car!));

        // A new car after a wreck is built from the same choice.
        session.BySlot(1)!.Car!.GetComponent<PlayerHealth>()!.ReducePlayerHealth(100f);
        // Half a second beyond the delay leaves time for the new car to be in place.
        arena.Run.StepSeconds(gameHandler.RespawnDelay + 0.5f);
        // The car is fetched from the slot again, because the earlier object is the wrecked one.
        var reborn = session.BySlot(1)!.Car!;
        // The store holds engine level 0 by now, so level 7 here shows that the respawn didn't
        // read the store again.
        Assert.Equal(TablesOf(1).enginePower[7], reborn.GetComponent<VehicleController>()!.EngineTorque);
        Assert.Equal((green, (Texture?)null, LiveryArt.DecalTexture(6), 2, 3), Look(reborn));
    }

    /// <summary>
    /// Covers a participant given by slot and car number alone: the name and levels must be filled
    /// in from the store.
    /// </summary>
    [Fact]
    public void A_setup_without_a_car_choice_takes_it_from_the_store_when_the_match_begins()
    {
        // The participant is slot 0 with car 1, and the store callback writes levels for that same
        // car. Levels written for another car would not show up in the checks below.
        using var arena = new RealArena(payload: new MatchSetup { Mode = 0, Seed = 5, Participants = new[] { new ParticipantSetup(0, 1) } },
            store: () => Levels(1, engine: 4, transmission: 2, nitro: 1));
        arena.StartMatch();
        var p = arena.Handler.Player;
        Assert.Equal(1, p.CarChoice.CarIndex);
        Assert.Equal(CarChoice.NameOf(1), p.CarChoice.CarName);
        Assert.Equal(TablesOf(1).enginePower[4], p.Car!.GetComponent<VehicleController>()!.EngineTorque);
    }
}

/// <summary>
/// Checks that what belongs to one half of the screen is drawn through that half's camera and
/// reacts to that half's player.
/// </summary>
public sealed class SecondViewTests
{
    /// <summary>
    /// The fixed seed gives each test the same match setup, with the second player in car 1.
    /// </summary>
    private static MatchSetup TwoPlayers(int mode) => new MatchSetup { Mode = mode, Seed = 77 }.WithSecondPlayer(carIndex: 1);

    /// <summary>
    /// Looks the car up on each call, since a respawn puts a new object in the slot. It throws
    /// while the slot has no car.
    /// </summary>
    private static SceneObject CarOf(RealArena arena, int slot) => arena.Handler.Session!.BySlot(slot)!.Car!;

    private static Canvas CanvasNamed(string name) => World.FindNamed(name)!.GetComponent<Canvas>()!;

    /// <summary>
    /// Compares the tags and flag markers of the two halves, then places a rival and the flag ahead
    /// of the second car and works out where the second camera should show them.
    /// </summary>
    [Fact]
    public void The_second_half_has_its_own_tags_and_flag_marker_placed_through_the_second_camera()
    {
        using var arena = new RealArena(payload: TwoPlayers(1));
        arena.StartMatch();
        arena.Run.Step(2);
        var split = World.FindFirst<SplitScreen>()!;
        var second = split.Second!;

        // Every rival tag of the first half has a twin in the second, over the same car.
        var firstTags = CanvasNamed("CarTags");
        var secondTags = CanvasNamed(SecondView.TagsCanvasName);
        // A canvas is tied to its half through View, the camera it is projected with.
        Assert.Same(split.First, firstTags.View);
        Assert.Same(second, secondTags.View);
        // Followers are sorted by the canvas they sit on. Those with a PlayerTag are left out
        // because they mark players, not rivals, and inactive ones are included so that a tag
        // hidden at this moment still counts.
        var rivals = World.FindAll<ScreenFollower>(includeInactive: true).Where(f => f.Rect?.Canvas == firstTags && f.GetComponent<PlayerTag>() == null)
            .Select(f => f.Target).ToHashSet();
        var twins = World.FindAll<ScreenFollower>(includeInactive: true).Where(f => f.Rect?.Canvas == secondTags && f.GetComponent<PlayerTag>() == null)
            .Select(f => f.Target).ToHashSet();
        // Two empty sets would also be equal, so the first must be shown to hold something.
        Assert.NotEmpty(rivals);
        Assert.True(rivals.SetEquals(twins));

        // A rival in front of the second car: its tag in the second half stands where the
        // second camera sees it, inside the second viewport.
        var car = CarOf(arena, 1);
        // The rival must be alive and active, or its tag might not be shown.
        var rival = arena.Pool.EnemyCarsPrefabs.First(e => e is { IsAlive: true, ActiveInHierarchy: true });
        rival.Transform.Position = car.Transform.Position + car.Transform.Forward * 14f;
        arena.Run.Step(2);
        var twin = World.FindAll<ScreenFollower>().Single(f => f.Rect?.Canvas == secondTags && f.Target == rival.Transform);
        Assert.True(twin.Shown);
        // The expected place is worked out with the same projection, from the rival's position
        // plus the tag's own offset, and must agree to two decimals.
        Assert.True(CanvasProjection.Project(second, rival.Transform.Position + twin.Offset, secondTags, out var expected, out _));
        Assert.Equal(expected.X, twin.At.X, 2);
        Assert.Equal(expected.Y, twin.At.Y, 2);
        // The tag's position is in canvas units while the viewport is in window pixels, so it is
        // converted before the two are compared.
        Assert.True(second.PixelViewport(Screen.Width, Screen.Height).Contains(CanvasProjection.ToWindow(twin.At, secondTags)));

        // The flag lies ahead of the second car: the second half's marker is over it, as the
        // second camera sees it; the first half's follows the first camera.
        var flag = arena.Handler.Flag!;
        flag.Transform.Position = car.Transform.Position + car.Transform.Forward * 20f;
        arena.Run.Step(2);
        // Building the dictionary throws if two markers claim one slot, and the next check
        // requires exactly slots 0 and 1.
        var markers = World.FindAll<FlagMarker>().ToDictionary(m => m.Slot);
        Assert.Equal(new[] { 0, 1 }, markers.Keys.Order());
        var mark = markers[1];
        Assert.True(mark.MarkerShown);
        var markCanvas = mark.GetComponent<Canvas>()!;
        Assert.Same(second, markCanvas.View);
        Assert.Same(split.First, markers[0].GetComponent<Canvas>()!.View);
        // The marker floats above the flag, so its height is added to the flag's position before
        // projecting.
        CanvasProjection.Project(second, flag.Transform.Position + new Vector3(0f, mark.Height, 0f), markCanvas, out var flagAt, out _);
        Assert.Equal(flagAt.X, mark.Marker!.AnchoredPosition.X, 2);
        Assert.Equal(flagAt.Y, mark.Marker.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Passes the flag from the second player to a rival and then to the first player, reading the
    /// holder line of both halves after each change.
    /// </summary>
    [Fact]
    public void Each_half_says_you_for_its_own_player_holding_the_flag_and_names_the_other()
    {
        using var arena = new RealArena(payload: TwoPlayers(1));
        arena.StartMatch();
        var flag = arena.Handler.Flag!;
        var markers = World.FindAll<FlagMarker>().ToDictionary(m => m.Slot);
        string Line(int slot) => markers[slot].HolderLine!.Text;

        var first = CarOf(arena, 0);
        var second = CarOf(arena, 1);
        var rival = arena.Pool.EnemyCarsPrefabs.First(e => e is { IsAlive: true, ActiveInHierarchy: true });
        // Checks first that the flag really hangs under the expected car, so a failed hand-over
        // isn't mistaken for a wrong text. The two steps then let both lines update.
        void Shows(SceneObject holder, string inFirst, string inSecond)
        {
            Assert.Same(holder.Transform, flag.Transform.Root);
            arena.Run.Step(2);
            Assert.Equal(inFirst, Line(0));
            Assert.Equal(inSecond, Line(1));
        }

        // Sends at most two contacts and stops as soon as the second car has the flag. If neither
        // works, the root check in Shows fails.
        for (var i = 0; i < 2 && flag.Transform.Root != second.Transform; i++) HeadlessRun.SendContactBegins(second, flag, Vector3.Zero);
        Shows(second, "PLAYER 2" + FlagMarker.HoldsSuffix, FlagMarker.PlayerHoldsText);
        HeadlessRun.SendContactBegins(rival, second, Vector3.Zero);
        HeadlessRun.SendContactEnds(rival, second);
        // Neither player holds the flag now, so both halves must show the same line with the
        // rival's name in capitals.
        var rivalHolds = rival.Name.ToUpperInvariant() + FlagMarker.HoldsSuffix;
        Shows(rival, rivalHolds, rivalHolds);
        // The rival comes first in the call as before, but this time it is the one giving up the
        // flag: who holds it decides the direction, not the order of the arguments.
        HeadlessRun.SendContactBegins(rival, first, Vector3.Zero);
        HeadlessRun.SendContactBegins(rival, first, Vector3.Zero);
        HeadlessRun.SendContactEnds(rival, first);
        Shows(first, FlagMarker.PlayerHoldsText, "PLAYER" + FlagMarker.HoldsSuffix);
    }

    /// <summary>
    /// Raises scored hits directly, without a real crash, and checks which camera shakes and which
    /// colour the points take in each half.
    /// </summary>
    [Fact]
    public void A_hit_of_the_second_car_shakes_the_second_view_alone_and_its_points_show_gold_in_the_second_half()
    {
        using var arena = new RealArena(payload: TwoPlayers(0));
        arena.StartMatch();
        var split = World.FindFirst<SplitScreen>()!;
        var feedback = World.FindAll<HitFeedback>().ToDictionary(f => f.Slot);
        // Popups must sit on a canvas drawn through their own half's camera, or points would be
        // placed by the wrong view.
        Assert.Same(split.First, feedback[0].Popups[0].Rect.Canvas!.View);
        Assert.Same(split.Second, feedback[1].Popups[0].Rect.Canvas!.View);
        var firstShake = split.First!.GetComponent<VehicleFollowCamera>()!;
        var secondShake = split.Second!.GetComponent<VehicleFollowCamera>()!;

        var car = CarOf(arena, 1);
        var rival = arena.Pool.EnemyCarsPrefabs.First(e => e is { IsAlive: true, ActiveInHierarchy: true });
        // The second car is named as the scorer and the rival as the one hit, for 20 points.
        CombatFeedback.RaiseScored(car, rival, car.Transform.Position, 20f);
        arena.Run.Step();
        Assert.True(secondShake.ShakeStrength > 0f);
        Assert.Equal(0f, firstShake.ShakeStrength);
        // The same hit shows in both halves, with one popup in each: in the player's colour for
        // the half whose car scored, and in the rival's colour for the other.
        Assert.Equal(feedback[1].PlayerPoints, feedback[1].Popups.Single(p => p.Enabled).Color);
        Assert.Equal(feedback[0].RivalPoints, feedback[0].Popups.Single(p => p.Enabled).Color);
        // One burst of sparks in the world for both views.
        Assert.Single(World.FindAll<ParticleEffect>(), s => s.SceneObject.Name.StartsWith("Sparks", StringComparison.Ordinal) && (s.IsPlaying || s.AliveCount > 0));

        // A second passes before the first car scores, to set this hit apart from the one before.
        arena.Run.StepSeconds(1f);
        CombatFeedback.RaiseScored(CarOf(arena, 0), rival, rival.Transform.Position, 20f);
        arena.Run.Step();
        Assert.True(firstShake.ShakeStrength > 0f);
    }

    /// <summary>
    /// Wrecks the second car, follows its countdown to the end, then wrecks the first car and
    /// expects the opposite banner.
    /// </summary>
    [Fact]
    public void The_second_players_wreck_shows_its_banner_in_its_half_alone()
    {
        using var arena = new RealArena(payload: TwoPlayers(0));
        arena.StartMatch();
        // The first player's banner has no Player set, so null stands for slot 0 and anything else
        // for slot 1. A further banner would repeat a key and throw.
        var banners = World.FindAll<WreckBanner>().ToDictionary(b => b.Player == null ? 0 : 1);
        var split = World.FindFirst<SplitScreen>()!;
        Assert.Same(split.First, banners[0].GetComponent<Canvas>()!.View);
        Assert.Same(split.Second, banners[1].GetComponent<Canvas>()!.View);

        CarOf(arena, 1).GetComponent<PlayerHealth>()!.ReducePlayerHealth(100f);
        arena.Run.Step(3);
        Assert.True(banners[1].Showing);
        Assert.False(banners[0].Showing);
        // Only three steps have passed, so the count still reads 5. After 2.2 seconds more, a
        // little under 2.8 of the five remain, which shows as 3.
        Assert.Equal(WreckBanner.CountdownText(5), banners[1].Countdown!.Text);
        arena.Run.StepSeconds(2.2f);
        Assert.Equal(WreckBanner.CountdownText(3), banners[1].Countdown!.Text);
        // A whole delay is longer than what is left of the countdown, so the banner must be gone
        // by then.
        arena.Run.StepSeconds(gameHandler.RespawnDelay);
        Assert.False(banners[1].Showing);

        CarOf(arena, 0).GetComponent<PlayerHealth>()!.ReducePlayerHealth(100f);
        arena.Run.Step(3);
        Assert.True(banners[0].Showing);
        Assert.False(banners[1].Showing);
    }

    /// <summary>
    /// Uses the field of view as the sign of a boost: each camera must follow its own player's
    /// nitro, and a respawn in slot 1 must not end the boost in slot 0.
    /// </summary>
    [Fact]
    public void The_second_players_nitro_widens_and_narrows_its_own_view_and_its_new_car_leaves_the_first_players_boost_on()
    {
        using var arena = new RealArena(payload: TwoPlayers(0));
        arena.StartMatch();
        var split = World.FindFirst<SplitScreen>()!;
        var first = split.First!;
        var second = split.Second!;
        // The resting field of view, the same for both cameras, is the base for the later
        // comparisons.
        var narrow = first.FieldOfView;
        Assert.Equal(narrow, second.FieldOfView);

        PlayerInputs.Feed(1, new InputFrame { Nitro = true });
        arena.Run.Step(10);
        var wide = second.FieldOfView;
        // The margin of 1 keeps a tiny drift from passing as a boost.
        Assert.True(wide > narrow + 1f, $"{wide}");
        Assert.Equal(narrow, first.FieldOfView);

        // Let go: the boost may still act on the step before the release is seen; then the view
        // narrows by one step alone.
        PlayerInputs.Feed(1, default);
        // The view may still widen for a step after the release, so the peak is tracked instead of
        // relying on the value read before it.
        var widest = wide;
        for (var i = 0; i < 10; i++)
        {
            arena.Run.Step();
            widest = MathF.Max(widest, second.FieldOfView);
        }
        // Ten steps have run, yet the view has come down by a single step at 10 per second. With a
        // step of 0.02 s, for example, that would be 0.2 below the peak.
        Assert.Equal(widest - 10f * Time.FixedStep, second.FieldOfView, 3);
        Assert.Equal(narrow, first.FieldOfView);

        // The first player holds the nitro while the second player's car comes back.
        arena.Handler.NosDown();
        // The first player's boost is on before the wreck and stays on through the whole respawn,
        // so a reset reaching the wrong slot would show in Nos or in the first view.
        CarOf(arena, 1).GetComponent<PlayerHealth>()!.ReducePlayerHealth(100f);
        arena.Run.StepSeconds(gameHandler.RespawnDelay + 0.5f);
        Assert.NotNull(arena.Handler.Session!.BySlot(1)!.Car);
        Assert.True(arena.Handler.Nos);
        Assert.True(first.FieldOfView > narrow + 1f);
    }
}

/// <summary>
/// Drives the split layout setting through the real menu buttons of a paused match and checks the
/// stored value, the text and the cameras together.
/// </summary>
public sealed class SplitLayoutSettingTests
{
    /// <summary>
    /// Exactly one active button may have the name, or Single throws. The step afterwards lets the
    /// click take effect.
    /// </summary>
    private static void Press(RealArena arena, string name)
    {
        World.FindAll<Button>().Single(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy).Click();
        arena.Run.Step();
    }

    /// <summary>
    /// Reads the text anew each time, from the split layout row of the display page.
    /// </summary>
    private static string Shown => World.FindFirst<DisplayPage>()!.values[(int)DisplayPage.Row.SplitLayout]!.Text;

    /// <summary>
    /// Starts with 7 in the store, which must read as AUTO, then steps through the choices in both
    /// directions while the match stays paused.
    /// </summary>
    [Fact]
    public void The_display_page_steps_the_split_layout_round_stores_it_and_a_paused_two_player_match_takes_it_at_once()
    {
        // A value the store should not hold reads as the window's choice.
        using var arena = new RealArena(payload: new MatchSetup { Mode = 1, Seed = 3 }.WithSecondPlayer(0),
            store: () => Prefs.SetInt(SplitScreen.LayoutKey, 7));
        arena.StartMatch();
        var split = World.FindFirst<SplitScreen>()!;
        arena.Handler.Pause();
        arena.Run.Step();
        Press(arena, "SettingsButton");
        Press(arena, DisplayPageUI.PageName + "Tab");
        Assert.Equal("AUTO", Shown);

        // The headless window is 1280x720: side by side by the window, and as chosen.
        foreach (var (button, stored, shown, sideBySide) in new[]
                 {
                     ("SplitLayoutRaise", 1, "SIDE BY SIDE", true),
                     ("SplitLayoutRaise", 2, "STACKED", false),
                     ("SplitLayoutRaise", 0, "AUTO", true),
                     ("SplitLayoutLower", 2, "STACKED", false),
                 })
        {
            // Raising goes 0, 1, 2 and back to 0, and lowering from 0 goes round to 2. The rows
            // depend on each other, since each starts from the value the last one stored.
            Press(arena, button);
            // The fallback of -1 is no valid layout, so a missing value can't pass for the stored
            // 0 of AUTO.
            Assert.Equal(stored, Prefs.GetInt(SplitScreen.LayoutKey, -1));
            Assert.Equal(shown, Shown);
            Assert.Equal(sideBySide, split.SideBySide);
            // The match has not been resumed, so the second camera must take its new viewport
            // during the pause.
            Assert.Equal(SplitScreen.Viewports(sideBySide).Second, split.Second!.Viewport);
        }
    }
}

/// <summary>
/// Measures the HUD in window pixels in both modes and both layouts, so a panel that is moved or
/// resized is checked against its neighbours and the cars.
/// </summary>
public sealed class SplitHudFitTests
{
    /// <summary>
    /// The path starts at MatchCanvas. A wrong path throws here and doesn't return null.
    /// </summary>
    private static UIRect RectOf(string path) => World.FindNamed("MatchCanvas")!.Transform.Find(path)!.SceneObject.GetComponent<UIRect>()!;

    /// <summary>
    /// The comparisons are strict, so panels that only touch don't overlap: one ending at 640 and
    /// one starting at 640 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Allows half a pixel on each side for rounding: a right edge at 640.4 fits a half ending at
    /// 640, one at 640.6 doesn't.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// Checks in turn that panels stay in their half, that none overlap, that both cars are in
    /// clear view, that the scores match in size, and that the rank board moves with the layout.
    /// </summary>
    [Theory]
    [InlineData(0, SplitLayout.Stacked)]
    [InlineData(1, SplitLayout.Stacked)]
    [InlineData(0, SplitLayout.SideBySide)]
    [InlineData(1, SplitLayout.SideBySide)]
    public void At_1280x720_each_half_keeps_its_panels_apart_off_its_car_and_the_numbers_read_alike(int mode, SplitLayout layout)
    {
        using var arena = new RealArena(payload: new MatchSetup { Mode = mode, Seed = 11 }.WithSecondPlayer(1),
            store: () => Prefs.SetInt(SplitScreen.LayoutKey, (int)layout));
        arena.StartMatch();
        arena.Run.StepSeconds(1f);
        // The pixel numbers further down, such as the middle at 640, hold only for this window
        // size.
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        var split = World.FindFirst<SplitScreen>()!;
        Assert.Equal(layout == SplitLayout.SideBySide, split.SideBySide);
        var huds = World.FindAll<DriverHud>().ToDictionary(d => d.Slot);
        var views = new[] { split.First!.PixelViewport(1280, 720), split.Second!.PixelViewport(1280, 720) };

        // Each row lists the stats, gauges and radar of one half, in slot order, so the row number
        // also picks the viewport they must fit.
        var own = new[]
        {
            new[] { RectOf("HUD/StatsPanel"), huds[0].Gauges!.GetComponent<UIRect>()!, huds[0].RadarPanel! },
            new[] { split.SecondStats!, huds[1].Gauges!.GetComponent<UIRect>()!, huds[1].RadarPanel! },
        };
        // These panels serve both players and may lie across the dividing line, so they are
        // checked for overlap but not held to one half.
        var shared = new[] { RectOf("HUD/ClockPanel"), RectOf("HUD/CoinPill"), RectOf("HUD/PauseButton"), World.FindNamed("RankBoard")!.GetComponent<UIRect>()! };
        var all = own[0].Concat(own[1]).Concat(shared).Select(r => (r.SceneObject.Name, Rect: r.ScreenRect)).ToArray();

        for (var half = 0; half < 2; half++)
            foreach (var r in own[half])
                Assert.True(Inside(r.ScreenRect, views[half]), $"{r.SceneObject.Name} of half {half} at {r.ScreenRect} leaves {views[half]}");
        // Starting j at i + 1 compares each pair once and never a panel with itself: ten panels
        // make 45 pairs.
        for (var i = 0; i < all.Length; i++)
            for (var j = i + 1; j < all.Length; j++)
                Assert.False(Overlap(all[i].Rect, all[j].Rect), $"{all[i].Name} {all[i].Rect} overlaps {all[j].Name} {all[j].Rect}");

        // Each car, where its own camera shows it, is under none of the panels.
        foreach (var (slot, cam) in new[] { (0, split.First!), (1, split.Second!) })
        {
            var car = arena.Handler.Session!.BySlot(slot)!.Car!;
            // The point tested is 0.6 above the car's position. The null canvas must be the same
            // in this call and in ToWindow, since the units only convert back by the canvas they
            // were made for.
            Assert.True(CanvasProjection.Project(cam, car.Transform.Position + new System.Numerics.Vector3(0f, 0.6f, 0f), null, out var units, out _));
            var at = CanvasProjection.ToWindow(units, null);
            Assert.True(views[slot].Contains(at), $"car {slot} at {at}");
            foreach (var (name, rect) in all) Assert.False(rect.Contains(at), $"car {slot} at {at} is under {name} {rect}");
        }

        // Both players' scores are the same size, and big enough to read at a glance.
        var first = World.FindNamed("PlayerScore")!.GetComponent<Label>()!;
        var second = World.FindNamed("SecondScore")!.GetComponent<Label>()!;
        // Font size alone doesn't tell how large the text is on screen, so it is multiplied by the
        // vertical pixel scale of its own rectangle.
        var firstPx = first.FontSize * first.Rect.PixelScale.Y;
        var secondPx = second.FontSize * second.Rect.PixelScale.Y;
        Assert.Equal(firstPx, secondPx, 1);
        Assert.True(firstPx >= 22f, $"{firstPx} px");

        // The board sits in the middle under the clock side by side, on the right edge stacked,
        // and follows a change of layout.
        var board = World.FindNamed("RankBoard")!.GetComponent<UIRect>()!;
        // Begins with the layout already in use and then switches to the other, so both placements
        // are checked and the second one is reached by a live change.
        foreach (var sideBySide in new[] { split.SideBySide, !split.SideBySide })
        {
            Prefs.SetInt(SplitScreen.LayoutKey, (int)(sideBySide ? SplitLayout.SideBySide : SplitLayout.Stacked));
            arena.Run.Step();
            var at = board.ScreenRect;
            // Side by side, the board's centre must be at 640, half of 1280. Stacked, it must end
            // within 40 pixels of the right edge and reach across y = 360, the line between the
            // halves.
            if (sideBySide) Assert.Equal(640f, at.X + at.Width * 0.5f, 1);
            else Assert.True(at.Right > 1240f && at.Y < 360f && at.Bottom > 360f, $"{at}");
        }
    }
}

/// <summary>
/// Repeats the overlap check for the second player's radar with the platform set to Android, where
/// the HUD is laid out around the touch controls.
/// </summary>
public sealed class SplitHudOnAPhoneTests
{
    private static Rect RectNamed(string name) => World.FindNamed(name)!.GetComponent<UIRect>()!.ScreenRect;

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    // On a phone the on-screen controls always show and take the bottom corners, so each
    // player's radar is raised: the second player's must not land under the board (side by
    // side its half's top-left corner is the window's middle) nor on its own numbers.
    [Theory]
    [InlineData(SplitLayout.SideBySide)]
    [InlineData(SplitLayout.Stacked)]
    public void The_second_players_raised_radar_keeps_clear_of_the_board_and_its_own_numbers(SplitLayout layout)
    {
        // The platform and the layout are both set in the store callback, ahead of StartMatch, so
        // the HUD is built for a phone from the start.
        using var arena = new RealArena(payload: new MatchSetup { Mode = 1, Seed = 11 }.WithSecondPlayer(1), store: () =>
        {
            Platform.Kind = PlatformKind.Android;
            Prefs.SetInt(SplitScreen.LayoutKey, (int)layout);
        });
        arena.StartMatch();
        arena.Run.StepSeconds(1f);
        var split = World.FindFirst<SplitScreen>()!;
        var radar = World.FindAll<DriverHud>().Single(d => d.Slot == 1).RadarPanel!;
        // A hidden radar would prove nothing about the layout, so it must be active before its
        // place is measured.
        Assert.True(radar.SceneObject.ActiveInHierarchy);
        var at = radar.ScreenRect;
        var half = split.Second!.PixelViewport(Screen.Width, Screen.Height);
        Assert.True(at.X >= half.X && at.Right <= half.Right && at.Y >= half.Y && at.Bottom <= half.Bottom, $"{at} leaves {half}");
        // Looks through inactive objects too, and checks each one with the name, as a panel may
        // exist once per half. A name that matches nothing adds no check, so a renamed panel must
        // be renamed here as well.
        foreach (var name in new[] { "RankBoard", "ClockPanel", "CoinPill", "PauseButton", "SecondStatsPanel", "FlagHolderPill" })
            foreach (var other in World.FindAll<UIRect>(includeInactive: true).Where(r => r.SceneObject.Name == name))
                Assert.False(Overlap(at, other.ScreenRect), $"radar {at} under {name} {other.ScreenRect}");
    }
}
