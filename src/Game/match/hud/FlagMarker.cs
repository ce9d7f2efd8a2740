using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// In the flag mode, tells the player where the flag is and who has it: a marker drawn over the
/// flag (lying free or riding on a car) that shows through everything, an arrow at the edge of
/// the screen pointing to it while it is out of view, both with the distance, and a HUD line
/// naming the holder. In the rank mode it shows nothing.
/// </summary>
public sealed class FlagMarker : Component
{
    public const string FreeText = "THE FLAG IS FREE - GRAB IT";
    public const string PlayerHoldsText = "YOU HAVE THE FLAG!";
    public const string HoldsSuffix = " HAS THE FLAG";

    public SceneObject? Flag;

    /// <summary>
    /// The player slot whose view this marker is drawn in: the distance is from that player's car
    /// and the holder line says "you" for that player's car alone (the other player's reads by name).
    /// </summary>
    public int Slot;

    /// <summary>The marker over the flag, the arrow at the edge, and what they show.</summary>
    public UIRect? Marker;
    public UIRect? EdgeArrow;
    public Image? ArrowImage;
    public Label? MarkerDistance;
    public Label? ArrowDistance;
    public Label? HolderLine;
    public SceneObject? HolderPill;

    /// <summary>Height of the marker over the flag's foot, metres.</summary>
    public float Height = 4.4f;

    /// <summary>How far inside the screen edge the arrow stays, canvas units; at the top it stays below the HUD's panels.</summary>
    public float EdgeMargin = 90f;
    public float TopMargin = 300f;

    /// <summary>Panels the arrow keeps off (the board): it slides down the edge below them.</summary>
    public UIRect[] Avoid = Array.Empty<UIRect>();

    /// <summary>
    /// Panels the marker fades over (the clock, the score, the board): a flag far off sits near
    /// the horizon, right where the HUD is, and must not blank the clock out.
    /// </summary>
    public UIRect[] SeeThrough = Array.Empty<UIRect>();

    /// <summary>The marker's opacity while it overlaps one of <see cref="SeeThrough"/>.</summary>
    public float OverPanelAlpha = 0.4f;

    public Color PlayerColor = Color.FromHex("#3DDC6A");
    public Color RivalColor = Color.FromHex("#FF4B3E");
    public Color FreeColor = Color.FromHex("#FFFFFF");

    /// <summary>What the holder line names: null while the flag is free, else the car.</summary>
    public SceneObject? Holder => holder;

    public bool ArrowShown => EdgeArrow != null && EdgeArrow.SceneObject.ActiveSelf;
    public bool MarkerShown => Marker != null && Marker.SceneObject.ActiveSelf;

    [NotCopied] private SceneObject? holder;
    [NotCopied] private bool holderKnown;
    [NotCopied] private Camera? cam;
    [NotCopied] private Canvas? canvas;
    [NotCopied] private string?[] metres = new string?[512];
    [NotCopied] private int shownMetres = -1;
    [NotCopied] private DrawnPlaces drawn;
    [NotCopied] private PlacedAheadOfTicks ahead;

    // A display frame between ticks draws the flag (or the car carrying it) ahead of the tick.
    protected override void WhenEnabled() => ahead.Join(AfterEveryFrame);

    protected override void WhenDisabled() => ahead.Leave();

    protected override void AfterEveryFrame()
    {
        var flag = Flag;
        var active = flag != null && flag.IsAlive && flag.ActiveInHierarchy && FlagRules.FlagMode;
        if (!active)
        {
            Show(Marker, false);
            Show(EdgeArrow, false);
            if (HolderLine != null && HolderLine.Enabled) HolderLine.Enabled = false;
            if (HolderPill is { ActiveSelf: true }) HolderPill.SetActive(false);
            holderKnown = false;
            return;
        }

        UpdateHolder(flag!);
        canvas ??= Marker?.Canvas ?? EdgeArrow?.Canvas;
        if (CanvasProjection.CameraFor(canvas, ref cam) == null) return;

        var top = drawn.Point(flag!.Transform, flag.Transform.Position + new Vector3(0f, Height, 0f));
        var inFront = CanvasProjection.Project(cam!, top, canvas, out var at, out _);
        var size = CanvasProjection.SizeOf(canvas);
        var onScreen = inFront && at.X >= 0f && at.X <= size.X && at.Y >= 0f && at.Y <= size.Y;

        var from = holder != null && IsOwn(holder) ? flag.Transform.Position : PlayerOrCameraPosition();
        SetDistance(Vector3.Distance(from, flag.Transform.Position));

        Show(Marker, onScreen);
        Show(EdgeArrow, !onScreen);
        if (onScreen && Marker != null)
        {
            Marker.AnchoredPosition = at;
            var alpha = OverPanel(Marker) ? OverPanelAlpha : 1f;
            if (Marker.Alpha != alpha) Marker.Alpha = alpha;
        }
        if (!onScreen && EdgeArrow != null)
        {
            // Out from the middle of the free area along the flag's direction to its edge.
            var min = new Vector2(EdgeMargin, TopMargin);
            var max = size - new Vector2(EdgeMargin);
            var centre = (min + max) * 0.5f;
            var dir = at - size * 0.5f;
            if (dir.LengthSquared() < 1e-4f) dir = new Vector2(0f, 1f);
            var half = (max - min) * 0.5f;
            var k = MathF.Min(half.X / MathF.Max(1e-4f, MathF.Abs(dir.X)), half.Y / MathF.Max(1e-4f, MathF.Abs(dir.Y)));
            var spot = centre + dir * k;
            EdgeArrow.AnchoredPosition = KeepOff(spot, max.Y);
            if (ArrowImage != null) ArrowImage.Sprite = ArrowSprites.For(ArrowSprites.AngleOf(dir));
        }
    }

    private bool OverPanel(UIRect marker) => PanelCover.Covers(SeeThrough, marker.ScreenRect);

    // Slides the arrow off any panel it would sit on: down below one in the upper half of the
    // screen, up above one in the lower half (a radar in a bottom corner).
    private Vector2 KeepOff(Vector2 spot, float bottom)
    {
        if (EdgeArrow == null) return spot;
        var half = EdgeArrow.Size * 0.5f;
        foreach (var r in Avoid)
        {
            if (r == null || !r.SceneObject.ActiveInHierarchy) continue;
            var s = r.ScreenRect;
            var a = CanvasProjection.ToCanvas(s.Position, canvas);
            var b = CanvasProjection.ToCanvas(new Vector2(s.X + s.Width, s.Y + s.Height), canvas);
            var x0 = a.X - half.X;
            var x1 = b.X + half.X;
            var y0 = a.Y - half.Y;
            var y1 = b.Y + half.Y;
            if (spot.X <= x0 || spot.X >= x1 || spot.Y <= y0 || spot.Y >= y1) continue;
            var low = (a.Y + b.Y) * 0.5f > CanvasProjection.SizeOf(canvas).Y * 0.5f;
            spot.Y = low ? MathF.Max(TopMargin, y0) : MathF.Min(bottom, y1);
        }
        return spot;
    }

    private Vector3 PlayerOrCameraPosition()
    {
        if (Slot != 0) return OwnCar() is { } own ? own.Transform.Position : cam!.Transform.Position;
        var player = Vehicles.VehicleController.Player;
        return player != null ? player.Transform.Position : cam!.Transform.Position;
    }

    private SceneObject? OwnCar() => gameHandler.Instance?.Session?.BySlot(Slot)?.Car is { IsAlive: true } car ? car : null;

    // The first player's car is the one tagged as the player's, unless two play and the tag is
    // worn by both cars: then the car of this view's own slot.
    private bool IsOwn(SceneObject car)
    {
        if (!car.CompareTag(Tags.Player)) return false;
        if (gameHandler.Instance?.Session is not { } session || !session.Setup.TwoPlayers) return Slot == 0;
        return session.BySlot(Slot)?.Car == car;
    }

    private void UpdateHolder(SceneObject flag)
    {
        // The flag rides on a car's mount: the car is the mount's parent.
        var now = flag.Transform.Parent?.Parent?.SceneObject;
        if (holderKnown && now == holder) return;
        holderKnown = true;
        holder = now;
        if (HolderPill is { ActiveSelf: false }) HolderPill.SetActive(true);
        if (HolderLine == null) return;
        HolderLine.Enabled = true;
        if (now == null)
        {
            HolderLine.Text = FreeText;
            HolderLine.Color = FreeColor;
        }
        else if (IsOwn(now))
        {
            HolderLine.Text = PlayerHoldsText;
            HolderLine.Color = PlayerColor;
        }
        else
        {
            HolderLine.Text = now.Name.ToUpperInvariant() + HoldsSuffix;
            HolderLine.Color = RivalColor;
        }
    }

    private void SetDistance(float d)
    {
        var m = Math.Clamp((int)MathF.Round(d), 0, metres.Length - 1);
        if (m == shownMetres) return;
        shownMetres = m;
        var text = metres[m] ??= m.ToString(CultureInfo.InvariantCulture) + " m";
        if (MarkerDistance != null) MarkerDistance.Text = text;
        if (ArrowDistance != null) ArrowDistance.Text = text;
    }

    private static void Show(UIRect? r, bool shown)
    {
        if (r != null && r.SceneObject.ActiveSelf != shown) r.SceneObject.SetActive(shown);
    }

    /// <summary>The marker, the edge arrow and the holder line on a canvas of their own, for the given flag.</summary>
    public static FlagMarker Build(SceneObject flag, params UIRect[] avoid)
    {
        // Over the HUD: the way to the flag matters more than what it covers for a moment.
        var canvas = UIFactory.Canvas("FlagMarkerCanvas", sortOrder: 12);
        var t = canvas.Transform;
        var red = Color.FromHex("#FF3B30");
        var ink = new Color(0.05f, 0.06f, 0.12f, 0.85f);

        // Over the flag: a red tag reading FLAG with its distance, and an arrowhead pointing down at it.
        var marker = UIFactory.Element(t, "FlagMarker", Vector2.Zero, Vector2.Zero, new Vector2(150f, 130f));
        marker.Pivot = new Vector2(0.5f, 1f);
        var tag = UIFactory.Image(marker.Transform, "Tag", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(150f, 78f), red, 22f);
        tag.BorderWidth = 4f;
        tag.BorderColor = Color.White;
        tag.BlocksPointer = false;
        var word = UIFactory.Label(tag.Transform, "Word", "FLAG", new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(150f, 40f), 34f, Color.White);
        word.Wrap = false;
        var near = UIFactory.Label(tag.Transform, "Distance", "", new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(150f, 32f), 26f, Color.White);
        near.Wrap = false;
        var down = UIFactory.Image(marker.Transform, "Pointer", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(52f, 52f), red);
        down.Sprite = ArrowSprites.For(180f);
        down.BlocksPointer = false;

        // At the screen edge: a dark disc with a red arrowhead and the distance under it.
        var edge = UIFactory.Element(t, "FlagArrow", Vector2.Zero, Vector2.Zero, new Vector2(120f, 120f));
        edge.Pivot = new Vector2(0.5f, 0.5f);
        var disc = UIFactory.Image(edge.Transform, "Disc", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f), ink, 60f);
        disc.BorderWidth = 4f;
        disc.BorderColor = red;
        disc.BlocksPointer = false;
        var arrow = UIFactory.Image(disc.Transform, "Arrow", new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(74f, 74f), red);
        arrow.BlocksPointer = false;
        var far = UIFactory.Label(disc.Transform, "Distance", "", new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(120f, 30f), 24f, Color.White);
        far.Wrap = false;

        // Under the score panel: who has the flag, on a pill of its own.
        var pill = UIFactory.Image(t, "FlagHolderPill", Vector2.Zero, new Vector2(36f, 256f), new Vector2(600f, 64f), new Color(0.07f, 0.09f, 0.18f, 0.66f), 22f);
        pill.BorderWidth = 3f;
        pill.BorderColor = new Color(1f, 1f, 1f, 0.28f);
        pill.BlocksPointer = false;
        var line = UIFactory.Label(pill.Transform, "FlagHolder", "", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(560f, 56f), 34f, Color.White,
            HorizontalAlign.Left);
        line.Wrap = false;
        line.Enabled = false;
        pill.SceneObject.SetActive(false);

        var rule = canvas.SceneObject.AddComponent<FlagMarker>();
        rule.Flag = flag;
        rule.Avoid = avoid;
        rule.Marker = marker;
        rule.EdgeArrow = edge;
        rule.ArrowImage = arrow;
        rule.MarkerDistance = near;
        rule.ArrowDistance = far;
        rule.HolderLine = line;
        rule.HolderPill = pill.SceneObject;
        marker.SceneObject.SetActive(false);
        edge.SceneObject.SetActive(false);
        return rule;
    }
}
