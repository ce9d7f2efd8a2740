using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

public sealed class TwoPlayerMatchTests
{
    private static MatchSetup TwoPlayers(int mode) => new MatchSetup { Mode = mode, Seed = 4242 }.WithSecondPlayer(carIndex: 1);

    // A scripted player: each frame it feeds its slot the frame that drives its car at the
    // nearest live opponent, full throttle, as a player on a pad would.
    private static void Chase(int slot, SceneObject? car)
    {
        if (car is not { IsAlive: true })
        {
            PlayerInputs.Feed(slot, default);
            return;
        }
        SceneObject? target = null;
        var best = float.MaxValue;
        foreach (var e in World.FindFirst<spawnEnemyCars>()!.EnemyCarsPrefabs)
        {
            if (e is not { IsAlive: true, ActiveInHierarchy: true }) continue;
            var d = Vector3.DistanceSquared(e.Transform.Position, car.Transform.Position);
            if (d < best) { best = d; target = e; }
        }
        var steer = 0f;
        if (target != null)
        {
            var to = target.Transform.Position - car.Transform.Position;
            var fwd = car.Transform.Forward;
            var cross = fwd.Z * to.X - fwd.X * to.Z;
            steer = Math.Clamp(cross / MathF.Max(to.Length(), 1f) * 3f, -1f, 1f);
        }
        PlayerInputs.Feed(slot, new InputFrame { Throttle = 1f, Steer = steer, Fire = true });
    }

    private static SceneObject? CarOf(RealArena arena, int slot) =>
        arena.Handler.Session!.BySlot(slot)?.Car is { IsAlive: true } car ? car : null;

    private static bool Holds(SceneObject flag, SceneObject car) => flag.Transform.Root == car.Transform;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Both_players_score_wreck_respawn_and_stand_on_the_board_to_the_result(int mode)
    {
        using var arena = new RealArena(payload: TwoPlayers(mode));
        arena.StartMatch();
        var gm = GameManager.Instance;
        var session = arena.Handler.Session!;
        Assert.True(session.Setup.TwoPlayers);

        // Both cars are on the field: the second beside the first's start, driven from slot 1,
        // named as the board shows it, and not the car the rules for "the player" mean.
        var first = CarOf(arena, 0)!;
        var second = CarOf(arena, 1)!;
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Equal("Player", first.Name);
        Assert.Equal("Player 2", second.Name);
        Assert.Same(first.GetComponent<VehicleController>(), VehicleController.Player);
        Assert.Same(PlayerSlotDriver.For(1), second.GetComponent<VehicleController>()!.Driver);
        Assert.True(Vector3.Distance(first.Transform.Position, second.Transform.Position) > 3f);

        // The keyboard is split for the match.
        Assert.True(KeyboardHalves.On);

        // Slot 1's input moves the second car and leaves the first alone.
        var firstAt = first.Transform.Position;
        var secondAt = second.Transform.Position;
        PlayerInputs.Feed(0, default);
        PlayerInputs.Feed(1, new InputFrame { Throttle = 1f });
        arena.Run.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(second.Transform.Position, secondAt) > 2f);
        Assert.True(Vector3.Distance(first.Transform.Position, firstAt) < 1f);

        // Both score by ramming opponents, driven from their own slots.
        var scored = arena.Run.StepUntil(() =>
        {
            Chase(0, CarOf(arena, 0));
            Chase(1, CarOf(arena, 1));
            return gm.TallyOf(0).Score > 0f && gm.TallyOf(1).Score > 0f;
        }, maxFrames: 60 * 90);
        Assert.True(scored, $"scores {gm.TallyOf(0).Score} and {gm.TallyOf(1).Score}");
        PlayerInputs.Feed(0, default);
        PlayerInputs.Feed(1, default);

        // The board lists both, each under its own row.
        arena.Run.Step();
        var rows = arena.Rank.Board.Where(r => r.id is 0 or 1).OrderBy(r => r.id).Select(r => r.name).ToArray();
        Assert.Equal(new[] { "Player", "Player 2" }, rows);

        // The second player's wreck counts on its own tally and its car comes back after the
        // respawn delay, while the match runs on; the first player's tally is untouched by it.
        var firstWrecks = gm.TallyOf(0).Wrecks;
        CarOf(arena, 1)!.GetComponent<PlayerHealth>()!.ReducePlayerHealth(100f);
        arena.Run.Step(3);
        Assert.Null(CarOf(arena, 1));
        Assert.Equal(1, gm.TallyOf(1).Wrecks);
        Assert.Equal(firstWrecks, gm.TallyOf(0).Wrecks);
        Assert.False(gm.GameStoped);
        Assert.False(gm.IsPlayerDie);
        arena.Run.StepSeconds(gameHandler.RespawnDelay - 0.5f);
        Assert.Null(CarOf(arena, 1));
        arena.Run.StepSeconds(1f);
        var reborn = CarOf(arena, 1);
        Assert.NotNull(reborn);
        Assert.Equal("Player 2", reborn!.Name);
        Assert.Equal(1, gm.TallyOf(1).Wrecks);

        // The first player's wreck halts the match as it always has, and the car comes back.
        CarOf(arena, 0)!.GetComponent<PlayerHealth>()!.ReducePlayerHealth(100f);
        arena.Run.Step(3);
        Assert.True(gm.IsPlayerDie);
        Assert.Equal(firstWrecks + 1, gm.TallyOf(0).Wrecks);
        arena.Run.StepSeconds(gameHandler.RespawnDelay + 0.5f);
        Assert.NotNull(CarOf(arena, 0));
        Assert.NotNull(CarOf(arena, 1));
        Assert.Equal(1, gm.TallyOf(1).Wrecks);

        // The result's board has both players with their scores.
        MatchResult? result = null;
        var coinsBefore = Prefs.GetInt(PrefKeys.Currency, 0);
        var bestBefore = Prefs.GetInt(BestScoreKeeper.KeyFor(mode), 0);
        float firstScore = 0f, secondScore = 0f;
        int firstWrecksAtEnd = 0;
        arena.Handler.ResultShown += h =>
        {
            result = h.Session!.Result;
            firstScore = gm.TallyOf(0).Score;
            secondScore = gm.TallyOf(1).Score;
            firstWrecksAtEnd = h.LastWrecks;
        };
        arena.Handler.Totalime = 0.5f;
        Assert.True(arena.Run.StepUntil(() => result != null, maxFrames: 60 * 10));
        var p1 = result!.Board.Single(r => r.Id == 0);
        var p2 = result.Board.Single(r => r.Id == 1);
        Assert.Equal("Player", p1.Name);
        Assert.Equal("Player 2", p2.Name);
        Assert.True(p2.Score > 0f);
        Assert.True(result.PlaceOf(1) > 0);

        // The payout is the first player's alone, to the one balance; the second player's score
        // earns nothing, and a two-player match keeps the single-player best as it was.
        Assert.Equal(firstWrecks + 1, firstWrecksAtEnd);
        var net = gameHandler.NetEarnings(firstScore, firstWrecksAtEnd);
        Assert.Equal(net, result.NetEarnings);
        Assert.Equal(coinsBefore + net, Prefs.GetInt(PrefKeys.Currency, 0));
        Assert.True(secondScore > 0f);
        Assert.Equal(bestBefore, Prefs.GetInt(BestScoreKeeper.KeyFor(mode), 0));

        // The card names both players with their places and scores.
        var line = World.FindFirst<TwoPlayerResult>()!.Text!.Text;
        Assert.Equal("Player " + ResultPlace.Ordinal(result.PlaceOf(0)) + " (" + (int)p1.Score + ")   Player 2 "
            + ResultPlace.Ordinal(result.PlaceOf(1)) + " (" + (int)p2.Score + ")", line);
    }

    [Fact]
    public void Either_player_takes_the_flag_and_has_it_stolen_and_steals_it_back()
    {
        using var arena = new RealArena(payload: TwoPlayers(1));
        arena.StartMatch();
        var gm = GameManager.Instance;
        var flag = arena.Handler.Flag!;
        var first = CarOf(arena, 0)!;
        var second = CarOf(arena, 1)!;
        var rival = arena.Pool.EnemyCarsPrefabs.First(e => e.IsAlive && e.ActiveInHierarchy);
        var rivalHealth = rival.GetComponent<EnemyHealth>()!;

        // The car's latch lets every other touch pick a free flag up: touch until it holds.
        void TakeFree(SceneObject car)
        {
            for (var i = 0; i < 2 && !Holds(flag, car); i++) HeadlessRun.SendContactBegins(car, flag, Vector3.Zero);
        }

        TakeFree(second);
        Assert.True(Holds(flag, second));
        var before = gm.TallyOf(1).Score;
        arena.Run.StepSeconds(1f);
        Assert.InRange(gm.TallyOf(1).Score - before, 2.4f, 2.6f);

        // A rival's touch takes it from the second player, as from the first.
        HeadlessRun.SendContactBegins(rival, second, Vector3.Zero);
        Assert.True(Holds(flag, rival));
        Assert.False(second.GetComponent<PlayerHealth>()!.HasFlag);
        HeadlessRun.SendContactEnds(rival, second);

        // The first player takes it from the rival with a second touch in one contact.
        HeadlessRun.SendContactBegins(rival, first, Vector3.Zero);
        HeadlessRun.SendContactBegins(rival, first, Vector3.Zero);
        Assert.True(Holds(flag, first));
        HeadlessRun.SendContactEnds(rival, first);
        arena.Run.Step();
        Assert.True(first.GetComponent<PlayerHealth>()!.HasFlag);
        Assert.False(rivalHealth.HasFlag);

        // And the second player takes it back from a rival the same way.
        HeadlessRun.SendContactBegins(rival, first, Vector3.Zero);
        Assert.True(Holds(flag, rival));
        HeadlessRun.SendContactEnds(rival, first);
        HeadlessRun.SendContactBegins(rival, second, Vector3.Zero);
        HeadlessRun.SendContactBegins(rival, second, Vector3.Zero);
        Assert.True(Holds(flag, second));
    }

    [Fact]
    public void The_second_car_waits_for_the_briefing_even_when_the_last_scene_left_the_game_started()
    {
        // A scene left without going through replay or home can leave the shared state started.
        using var arena = new RealArena(payload: TwoPlayers(0), store: () => GameManager.Instance.isGameStarted = true);
        arena.Run.Step(30);
        Assert.Null(CarOf(arena, 1));
        arena.Handler.CloseObjectivePannel();
        arena.Run.Step(2);
        Assert.NotNull(CarOf(arena, 0));
        Assert.NotNull(CarOf(arena, 1));
    }

    [Fact]
    public void The_second_players_pause_key_pauses_the_match_for_both_and_resumes_it()
    {
        using var arena = new RealArena(payload: TwoPlayers(0));
        arena.StartMatch();
        PlayerInputs.Feed(1, new InputFrame { Pause = true });
        arena.Run.Step();
        PlayerInputs.Feed(1, default);
        arena.Run.Step();
        Assert.Equal(0f, Time.Scale);
        Assert.True(arena.Handler.PausePanel!.ActiveSelf);
        var at = CarOf(arena, 0)!.Transform.Position;
        arena.Run.StepSeconds(1f);
        Assert.Equal(at, CarOf(arena, 0)!.Transform.Position);

        PlayerInputs.Feed(1, new InputFrame { Pause = true });
        arena.Run.Step();
        PlayerInputs.Feed(1, default);
        arena.Run.Step();
        Assert.Equal(1f, Time.Scale);
        Assert.False(arena.Handler.PausePanel!.ActiveSelf);
    }
}

public sealed class SplitScreenTests
{
    [Theory]
    [InlineData(SplitLayout.ByWindow, 1920, 1080, true)]
    [InlineData(SplitLayout.ByWindow, 1280, 720, true)]
    [InlineData(SplitLayout.ByWindow, 1500, 1000, true)]
    [InlineData(SplitLayout.ByWindow, 1024, 768, false)]
    [InlineData(SplitLayout.ByWindow, 1080, 1920, false)]
    [InlineData(SplitLayout.Stacked, 1920, 1080, false)]
    [InlineData(SplitLayout.SideBySide, 1080, 1920, true)]
    public void The_halves_lie_side_by_side_on_wide_windows_unless_the_store_says_otherwise(SplitLayout choice, int w, int h, bool sideBySide) =>
        Assert.Equal(sideBySide, SplitScreen.SideBySideFor(choice, w, h));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_two_viewports_share_the_window_without_a_gap_or_an_overlap(bool sideBySide)
    {
        var (a, b) = SplitScreen.Viewports(sideBySide);
        Assert.Equal(1f, a.Width * a.Height + b.Width * b.Height, 4);
        var overlapW = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X);
        var overlapH = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        Assert.False(overlapW > 0f && overlapH > 0f);
        Assert.Equal(0f, a.X);
        Assert.Equal(0f, a.Y);
        Assert.Equal(1f, sideBySide ? b.Right : b.Bottom);
    }

    [Fact]
    public void A_two_player_arena_gives_each_player_a_camera_in_its_half_and_a_HUD_bound_to_it_and_follows_the_stored_layout()
    {
        using var arena = new RealArena(payload: new MatchSetup { Mode = 0, Seed = 9 }.WithSecondPlayer(0));
        arena.StartMatch();
        var split = World.FindFirst<SplitScreen>()!;
        Assert.NotNull(split);
        var huds = World.FindAll<DriverHud>().ToDictionary(d => d.Slot);
        Assert.Equal(new[] { 0, 1 }, huds.Keys.Order());
        Assert.Same(split.First, huds[0].GetComponent<Canvas>()!.View);
        Assert.Same(split.Second, huds[1].GetComponent<Canvas>()!.View);
        Assert.Same(split.Second, arena.Handler.Session!.BySlot(1)!.Camera);
        // The headless window is 1280x720: side by side.
        Assert.Equal(SplitScreen.Viewports(true).First, split.First!.Viewport);
        Assert.Equal(SplitScreen.Viewports(true).Second, split.Second!.Viewport);
        // The second camera follows the second car, not the first player's.
        arena.Run.Step(2);
        Assert.Same(arena.Handler.Session.BySlot(1)!.Car!.Transform, split.Second.GetComponent<Vehicles.VehicleFollowCamera>()!.Target);

        Prefs.SetInt(SplitScreen.LayoutKey, (int)SplitLayout.Stacked);
        arena.Run.Step();
        Assert.Equal(SplitScreen.Viewports(false).First, split.First.Viewport);
        Assert.Equal(SplitScreen.Viewports(false).Second, split.Second.Viewport);
    }

    [Fact]
    public void One_player_keeps_the_whole_window_and_one_HUD()
    {
        using var arena = new RealArena(payload: new MatchSetup { Mode = 0, Seed = 9 });
        arena.StartMatch();
        Assert.Null(World.FindFirst<SplitScreen>());
        Assert.Null(World.FindFirst<SecondPlayer>());
        Assert.False(KeyboardHalves.On);
        Assert.Single(World.FindAll<DriverHud>());
        Assert.True(arena.Handler.Player.Camera!.CoversWindow);
        Assert.Null(World.FindFirst<DriverHud>()!.GetComponent<Canvas>()!.View);
    }
}

public sealed class TwoPlayerChoiceTests
{
    private static SceneObject CarButton() => World.FindFirst<TwoPlayerChoiceRow>()!.Car!.SceneObject;

    private static string Caption(Garage g, string name) => g.Named(name).GetComponent<Button>()!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void The_mode_screen_turns_two_players_on_and_off_and_sends_the_second_player_to_the_showroom_to_pick()
    {
        using var g = Garage.Start();
        var m = g.Menu;
        m.PrivacyScreen(false);
        m.OpenCarSelection();
        m.OpenModeSelection();
        g.Run.Step();
        // Off at first: the setup is a single player's and the second car's button is hidden.
        Assert.Equal(TwoPlayerChoiceRow.OffText, Caption(g, "TwoPlayers"));
        Assert.False(CarButton().ActiveSelf);
        Assert.False(MatchSetup.FromStore().TwoPlayers);

        // On: the first player has picked, so the second one picks now, in the showroom.
        Prefs.SetInt(PrefKeys.Owned(m.CarName(2)), 1);
        g.Click("TwoPlayers");
        g.Run.Step();
        var pick = SecondCarPick.Find()!;
        Assert.True(pick.Active);
        Assert.Equal(VX_MainMenuHandler.CarSelectionName, m.ScreenName);
        pick.Step(+1);
        pick.Step(+1);
        Assert.Equal(2, m.carIndex);
        pick.Pick();
        g.Run.Step();
        Assert.Equal(VX_MainMenuHandler.ModeSelectionName, m.ScreenName);
        Assert.Equal(TwoPlayerChoiceRow.OnText, Caption(g, "TwoPlayers"));
        Assert.True(CarButton().ActiveSelf);
        var setup = MatchSetup.FromStore();
        Assert.Equal(new[] { 0, 1 }, setup.Participants.Select(p => p.Slot));
        Assert.Equal(2, setup.Participants[1].CarIndex);
        Assert.Equal("P2: " + Template.VX_PlayerCars.Load()!.cars[2].playerCar!.Name.ToUpperInvariant(), Caption(g, "SecondPlayerCar"));
        Assert.DoesNotContain("(", Caption(g, "SecondPlayerCar"));

        // The car button takes the second player back to the showroom for another pick.
        g.Click("SecondPlayerCar");
        g.Run.Step();
        Assert.True(pick.Active);
        Assert.Equal(2, m.carIndex);
        pick.Cancel();
        g.Run.Step();

        g.Click("TwoPlayers");
        g.Run.Step();
        Assert.False(pick.Active);
        Assert.False(MatchSetup.FromStore().TwoPlayers);
        Assert.False(CarButton().ActiveSelf);
    }

    [Fact]
    public void On_a_phone_the_choice_shows_only_while_two_pads_are_connected()
    {
        using var g = Garage.Start(setup: () => Platform.Kind = PlatformKind.Android);
        var m = g.Menu;
        m.PrivacyScreen(false);
        m.OpenCarSelection();
        m.OpenModeSelection();
        g.Run.Step();
        var toggle = World.FindFirst<TwoPlayerChoiceRow>()!.Toggle!.SceneObject;
        Assert.False(toggle.ActiveSelf);
        Input.SetPadConnected(0, true);
        Input.SetPadConnected(1, true);
        g.Run.Step();
        Assert.True(toggle.ActiveSelf);
        Input.SetPadConnected(1, false);
        g.Run.Step();
        Assert.False(toggle.ActiveSelf);
    }
}
