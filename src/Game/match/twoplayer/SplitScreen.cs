using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.PanelKit;

namespace Wreckfield.Game;

/// <summary>How a two-player match shares the window, as stored under <see cref="SplitScreen.LayoutKey"/>.</summary>
public enum SplitLayout
{
    /// <summary>Side by side on a wide window, stacked on a narrower one.</summary>
    ByWindow = 0,
    SideBySide = 1,
    Stacked = 2,
}

/// <summary>
/// The window of a two-player match, split between the players' cameras: each half has its
/// own camera and its own driver HUD, with the second player's score and health on its own
/// half; the ranking board and the clock stay once, in the middle. The cameras' viewports
/// follow the window's shape and the stored choice as they change.
/// </summary>
public sealed class SplitScreen : Component
{
    public const string LayoutKey = "SplitLayout";

    /// <summary>A window at least this much wider than tall is split side by side unless the store says otherwise.</summary>
    public const float WideAspect = 1.5f;

    public Camera? First;
    public Camera? Second;
    public VehicleFollowCamera? SecondFollow;
    public SecondPlayer? SecondPlayer;
    public Canvas? FirstHud;
    public Canvas? SecondHud;
    public UIRect? SecondStats;

    /// <summary>The second half's flag holder line, kept under the second player's numbers.</summary>
    public UIRect? SecondHolderLine;

    [NotCopied] private bool tagsBound;
    [NotCopied] private UIRect? holderLine;
    [NotCopied] private Canvas? holderCanvas;
    [NotCopied] private SplitHud? hud;

    /// <summary>The halves as they are laid out now.</summary>
    public bool SideBySide { get; private set; }

    /// <summary>Side by side or stacked, for a window of this size and a stored choice.</summary>
    public static bool SideBySideFor(SplitLayout choice, int width, int height) => choice switch
    {
        SplitLayout.SideBySide => true,
        SplitLayout.Stacked => false,
        _ => height <= 0 || width >= height * WideAspect,
    };

    /// <summary>The first and second player's viewports (fractions of the window, origin top-left).</summary>
    public static (Rect First, Rect Second) Viewports(bool sideBySide) => sideBySide
        ? (new Rect(0f, 0f, 0.5f, 1f), new Rect(0.5f, 0f, 0.5f, 1f))
        : (new Rect(0f, 0f, 1f, 0.5f), new Rect(0f, 0.5f, 1f, 0.5f));

    /// <summary>The stored choice (a value the store should not hold reads as by the window).</summary>
    public static SplitLayout StoredLayout
    {
        get
        {
            var v = Prefs.GetInt(LayoutKey, 0);
            return v is >= 0 and <= 2 ? (SplitLayout)v : SplitLayout.ByWindow;
        }
        set => Prefs.SetInt(LayoutKey, value is >= SplitLayout.ByWindow and <= SplitLayout.Stacked ? (int)value : (int)SplitLayout.ByWindow);
    }

    // The match's participants exist once its controller has begun it.
    protected override void BeforeFirstFrame()
    {
        if (SecondPlayer != null && gameHandler.Instance?.Session?.BySlot(SecondPlayer.Slot) is { } p) p.Camera = Second;
    }

    protected override void EveryFrame()
    {
        Arrange();
        // The second camera follows the second car; while it waits for a new car it stays where it was.
        if (SecondFollow != null && SecondPlayer?.Car is { } car && SecondFollow.Target != car.Transform)
        {
            SecondFollow.Target = car.Transform;
            SecondFollow.Snap();
        }
        if (!tagsBound) BindSharedMarks();
    }

    /// <summary>Lays the halves out for the window and the stored choice (a camera's viewport only moves on a change).</summary>
    public void Arrange()
    {
        SideBySide = SideBySideFor(StoredLayout, Screen.Width, Screen.Height);
        var (a, b) = Viewports(SideBySide);
        if (First != null) First.Viewport = a;
        if (Second != null) Second.Viewport = b;
        // Side by side the second player's top-left corner is the middle, the clock's: its
        // numbers go to its top-right corner, under the coins and the pause button.
        // The whole window's canvas (the clock, the first player's numbers, the coins) scales
        // by the window, the halves' by their views: a place under one is worked out in pixels.
        var whole = Canvas.ScaleFor(Screen.Width, Screen.Height, null);
        hud?.Apply(stacked: !SideBySide);
        if (SecondStats != null)
        {
            var anchor = SideBySide ? new Vector2(1f, 0f) : Vector2.Zero;
            var at = SideBySide ? new Vector2(-36f, Under(hud?.PauseBottom(PauseBottom) ?? PauseBottom, whole, SecondHud)) : new Vector2(36f, 30f);
            if (SecondStats.AnchorMin != anchor || SecondStats.AnchoredPosition != at)
            {
                SecondStats.AnchorMin = SecondStats.AnchorMax = SecondStats.Pivot = anchor;
                SecondStats.AnchoredPosition = at;
            }
        }
        // The flag holder's line keeps under the first player's numbers.
        if (holderLine != null)
        {
            var at = new Vector2(holderLine.AnchoredPosition.X, Under(hud?.StatsBottom(StatsBottom) ?? StatsBottom, whole, holderCanvas));
            if (holderLine.AnchoredPosition != at) holderLine.AnchoredPosition = at;
        }
        // While the on-screen controls take the bottom corners (a phone), the second player's
        // radar goes under its numbers and its flag line, on their side (its top-left corner is
        // under the board side by side).
        if (SecondStats != null && SecondHud?.GetComponent<DriverHud>() is { } secondDriver)
        {
            var stats = SecondStats;
            secondDriver.RaiseTo(stats.AnchorMin, new Vector2(stats.AnchoredPosition.X, stats.AnchoredPosition.Y + stats.Size.Y + 12f + HolderLineHeight + 12f));
        }
        // The second player's under the second player's numbers, on the same side.
        if (SecondHolderLine != null && SecondStats != null)
        {
            // Both lie on canvases bound to the second camera: the same units, the same corner.
            var stats = SecondStats;
            var anchor = stats.AnchorMin;
            var at = new Vector2(stats.AnchoredPosition.X, stats.AnchoredPosition.Y + stats.Size.Y + 12f);
            if (SecondHolderLine.AnchorMin != anchor || SecondHolderLine.AnchoredPosition != at)
            {
                SecondHolderLine.AnchorMin = SecondHolderLine.AnchorMax = SecondHolderLine.Pivot = anchor;
                SecondHolderLine.AnchoredPosition = at;
            }
        }
    }

    // Bottoms of the whole window's pause button and first player's numbers, in its canvas units, with a gap.
    private const float PauseBottom = 160f;
    private const float StatsBottom = 262f;

    // The flag holder's line under a player's numbers.
    private const float HolderLineHeight = 64f;

    private static float Under(float wholeUnits, float wholeScale, Canvas? half)
    {
        var scale = CanvasProjection.ScaleOf(half);
        return scale > 0f ? wholeUnits * wholeScale / scale : wholeUnits;
    }

    // The opponents' tags, the flag's marker, the wreck banner and the hits' points are placed
    // through the first player's camera, so they are drawn into the first player's half.
    private void BindSharedMarks()
    {
        tagsBound = true;
        foreach (var name in new[] { "CarTags", "FlagMarkerCanvas", "WreckCanvas", HitFeedback.PopupCanvasName })
            if (World.FindNamed(name)?.GetComponent<Canvas>() is { } c) c.View = First;
        holderCanvas = World.FindNamed("FlagMarkerCanvas")?.GetComponent<Canvas>();
        // The holder's line is hidden until someone holds the flag: found through its marker.
        holderLine = holderCanvas?.GetComponent<FlagMarker>()?.HolderPill?.GetComponent<UIRect>();
        // The board moves from the first player's corner to the middle (under the clock side by
        // side, on the right edge across the split stacked), and the window's panels fit the halves.
        var panels = World.FindNamed("MatchCanvas")?.Transform.Find("HUD");
        UIRect? Panel(string name) => panels?.Find(name)?.SceneObject.GetComponent<UIRect>();
        var inHalves = new List<Canvas>();
        foreach (var c in World.FindAll<Canvas>(includeInactive: true))
            if (c.View != null && (c.View == First || c.View == Second)) inHalves.Add(c);
        hud = new SplitHud
        {
            FirstHud = FirstHud,
            InHalves = inHalves,
            FirstGauges = FirstHud?.GetComponent<DriverHud>()?.Gauges?.GetComponent<UIRect>(),
            Stats = Panel("StatsPanel"),
            Clock = Panel("ClockPanel"),
            LevelInfo = Panel("LevelInfo"),
            Coins = Panel("CoinPill"),
            Pause = Panel("PauseButton"),
            Board = World.FindNamed("RankBoard")?.GetComponent<UIRect>(),
        };
        Arrange();
    }

    /// <summary>
    /// Splits the arena's window when its setup has a second player: a second camera made like
    /// the first, the second player's HUD bound to it, the first's bound to the first camera.
    /// </summary>
    public static SplitScreen? AddTo(SecondPlayer? second, Camera first, DriverHud firstHud)
    {
        if (second == null) return null;
        var o = new SceneObject("Second Camera");
        o.Transform.Position = first.Transform.Position + SecondPlayer.StartOffset;
        o.Transform.Rotation = first.Transform.Rotation;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = first.FieldOfView;
        cam.FarClip = first.FarClip;
        var follow = o.AddComponent<VehicleFollowCamera>();
        var firstFollow = first.GetComponent<VehicleFollowCamera>();
        follow.Distance = firstFollow?.Distance ?? 8.5f;
        follow.Height = firstFollow?.Height ?? 3.2f;
        follow.Slot = second.Slot;

        var secondHud = DriverHudUI.Build(slot: second.Slot);
        var firstCanvas = firstHud.GetComponent<Canvas>();
        var secondCanvas = secondHud.GetComponent<Canvas>();
        if (firstCanvas != null) firstCanvas.View = first;
        SecondPlayerStats? stats = null;
        if (secondCanvas != null)
        {
            secondCanvas.View = cam;
            stats = SecondPlayerStats.Build(secondCanvas.Transform, second);
        }

        var split = new SceneObject("SplitScreen").AddComponent<SplitScreen>();
        split.SceneObject.AddComponent<TwoPlayerResult>();
        split.SceneObject.AddComponent<TwoPlayerKeys>();
        split.First = first;
        split.Second = cam;
        split.SecondFollow = follow;
        split.SecondPlayer = second;
        split.FirstHud = firstCanvas;
        split.SecondHud = secondCanvas;
        split.SecondStats = stats?.GetComponent<UIRect>();
        split.Arrange();
        return split;
    }
}

/// <summary>The second player's own numbers on its half: who, the score and the car's health.</summary>
public sealed class SecondPlayerStats : Component
{
    public SecondPlayer? Player;
    public Label? ScoreText;
    public Image? HealthFill;

    [NotCopied] private int shownScore = int.MinValue;
    [NotCopied] private string[]? numbers;

    protected override void WhenCreated()
    {
        numbers = new string[1000];
        for (var i = 0; i < numbers.Length; i++) numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void AfterEveryFrame()
    {
        if (Player == null) return;
        var score = (int)GameManager.Instance.TallyOf(Player.Slot).Score;
        if (score != shownScore && ScoreText != null)
        {
            shownScore = score;
            ScoreText.Text = numbers != null && score >= 0 && score < numbers.Length
                ? numbers[score]
                : score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var health = Player.Car?.GetComponent<PlayerHealth>()?.Playerhealth ?? 0f;
        if (HealthFill != null) HealthFill.FillAmount = Math.Clamp(health / 100f, 0f, 1f);
    }

    private static Vector2 W(float x, float y) => FrontEndLook.V(x, y);

    public static SecondPlayerStats Build(Transform root, SecondPlayer player)
    {
        var stats = Glassy(root, "SecondStatsPanel", W(0, 0), W(36, 30), W(600, 214));
        Caption(stats.Transform, "Who", Participant.NameOf(player.Slot).ToUpperInvariant(), W(0, 0), W(34, 18), W(260, 40), Sky);
        Caption(stats.Transform, "ScoreCaption", "SCORE", W(0, 0), W(320, 18), W(260, 40), Sun);
        var score = Number(stats.Transform, "SecondScore", "0", W(0, 0), W(320, 54), W(260, 84), 76, Cloud);
        Caption(stats.Transform, "HealthCaption", "HEALTH", W(0, 0), W(34, 150), W(140, 40), Palette.Health);
        var track = UIFactory.Image(stats.Transform, "HealthTrack", W(0, 0), W(176, 150), W(390, 38), Ink.WithAlpha(0.8f), 19);
        track.BlocksPointer = false;
        var fill = UIFactory.Image(track.Transform, "HealthFill", W(0, 0), W(0, 0), W(0, 0), Palette.Health, 19);
        fill.Rect.Stretch(4f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.BlocksPointer = false;
        var s = stats.SceneObject.AddComponent<SecondPlayerStats>();
        s.Player = player;
        s.ScoreText = score;
        s.HealthFill = fill;
        return s;
    }
}
