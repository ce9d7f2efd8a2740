using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Answers every scored hit on the screen: the points ("+20") rise from the car that scored
/// them and fade, sparks and a short flash burst where the cars met, and the view shakes a
/// little when the player's own car hits or is hit, and hard when it is wrecked. Popups and
/// effects come from small pools made once, so a fight allocates nothing.
/// </summary>
public sealed class HitFeedback : Component
{
    public const string PopupCanvasName = "HitPopups";

    public float PopupSeconds = 1.1f;

    /// <summary>How far the points rise above the car while they show, metres.</summary>
    public float PopupRise = 1.8f;
    public float PopupHeight = 2.6f;

    public float HitShake = 0.35f;
    public float WreckShake = 0.9f;

    public Color PlayerPoints = Color.FromHex("#FFC83D");
    public Color RivalPoints = Color.FromHex("#FFFFFF");

    /// <summary>The HUD's panels: points that would rise onto one stop just under it, where they stay readable.</summary>
    public UIRect[] KeepOff = Array.Empty<UIRect>();

    /// <summary>The labels the points show on; built by <see cref="Build"/>.</summary>
    public Label[] Popups = Array.Empty<Label>();
    public ParticleEffect[] Sparks = Array.Empty<ParticleEffect>();
    public ParticleEffect[] Flashes = Array.Empty<ParticleEffect>();

    /// <summary>
    /// The player slot whose view this answers in: its own car's hits shake its own camera (the
    /// one its popup canvas is bound to, else the main one) and its points show gold.
    /// </summary>
    public int Slot;

    /// <summary>Hits answered so far, for whoever looks (tests, the sandbox).</summary>
    public int HitsShown { get; private set; }

    [NotCopied] private Transform?[] anchors = Array.Empty<Transform?>();
    [NotCopied] private Vector3[] lastAt = Array.Empty<Vector3>();
    [NotCopied] private float[] age = Array.Empty<float>();
    [NotCopied] private float[] lift = Array.Empty<float>();
    [NotCopied] private Vector2[] placedAt = Array.Empty<Vector2>();
    [NotCopied] private Vector2[] placedHalf = Array.Empty<Vector2>();
    [NotCopied] private int[] byAge = Array.Empty<int>();
    [NotCopied] private DrawnPlaces[] drawn = Array.Empty<DrawnPlaces>();
    [NotCopied] private PlacedAheadOfTicks ahead;
    [NotCopied] private int nextPopup;
    [NotCopied] private int nextSpark;
    [NotCopied] private Vector3 lastSparkAt;
    [NotCopied] private double lastSparkTime = double.NegativeInfinity;
    [NotCopied] private float shownPoints = float.NaN;
    [NotCopied] private string pointsText = "";
    [NotCopied] private Canvas? canvas;
    [NotCopied] private VehicleFollowCamera? follow;
    [NotCopied] private Camera? cam;

    private bool AnyShowing()
    {
        for (var i = 0; i < Popups.Length; i++)
            if (Popups[i].Enabled) return true;
        return false;
    }

    /// <summary>The feedback with its popup canvas and effect pools, in the scene being built.</summary>
    public static HitFeedback Build(int popups = 8, int sparks = 6)
    {
        var root = new SceneObject("HitFeedback");
        var feedback = root.AddComponent<HitFeedback>();
        var canvas = UIFactory.Canvas(PopupCanvasName, sortOrder: 6);
        feedback.Popups = new Label[popups];
        for (var i = 0; i < popups; i++)
        {
            var l = UIFactory.Label(canvas.Transform, "Points" + i, "", Vector2.Zero, Vector2.Zero, new Vector2(200f, 80f), 60f);
            l.Outline = true;
            l.OutlineWidth = 4f;
            l.OutlineColor = new Color(0.05f, 0.05f, 0.12f, 0.85f);
            l.Wrap = false;
            l.BlocksPointer = false;
            l.Rect.Pivot = new Vector2(0.5f, 0.5f);
            l.Enabled = false;
            feedback.Popups[i] = l;
        }
        feedback.Sparks = new ParticleEffect[sparks];
        feedback.Flashes = new ParticleEffect[sparks];
        for (var i = 0; i < sparks; i++)
        {
            var spark = new SceneObject("Sparks" + i);
            spark.Transform.SetParent(root.Transform, keepWorldPose: false);
            // Sparks spray along the effect's forward axis: turn it up.
            spark.Transform.Rotation = MathUtil.Euler(-90f, 0f, 0f);
            var fx = spark.AddComponent<ParticleEffect>().Configure(ParticleLook.Sparks);
            // Bigger and faster than grinding sparks: a hit seen from the chase camera.
            fx.Burst = 60;
            fx.StartSize = 0.32f;
            fx.EndSize = 0.06f;
            fx.Speed = 8f;
            fx.Lifetime = 0.5f;
            fx.PlayWhenEnabled = false;
            fx.Seed = 71 + i;
            feedback.Sparks[i] = fx;

            var flash = new SceneObject("Flash" + i);
            flash.Transform.SetParent(root.Transform, keepWorldPose: false);
            var glow = flash.AddComponent<ParticleEffect>();
            glow.MaxParticles = 2;
            glow.Rate = 0f;
            glow.Burst = 1;
            glow.Duration = 0.05f;
            glow.Looping = false;
            glow.PlayWhenEnabled = false;
            glow.Lifetime = 0.16f;
            glow.LifetimeJitter = 0f;
            glow.Speed = 0f;
            glow.SpeedJitter = 0f;
            glow.StartSize = 2.8f;
            glow.EndSize = 0.6f;
            glow.StartColor = new Color(1f, 0.97f, 0.8f, 1f);
            glow.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
            glow.Glow = true;
            feedback.Flashes[i] = glow;
        }
        return feedback;
    }

    // Sized for the popups once they are there: one built in a running arena is enabled before they are.
    private void SizeBuffers()
    {
        if (anchors.Length == Popups.Length) return;
        anchors = new Transform?[Popups.Length];
        lastAt = new Vector3[Popups.Length];
        age = new float[Popups.Length];
        lift = new float[Popups.Length];
        placedAt = new Vector2[Popups.Length];
        placedHalf = new Vector2[Popups.Length];
        byAge = new int[Popups.Length];
        drawn = new DrawnPlaces[Popups.Length];
    }

    protected override void WhenEnabled()
    {
        SizeBuffers();
        CombatFeedback.Scored += OnScored;
        CombatFeedback.Wrecked += OnWrecked;
        // A display frame between ticks draws the struck car ahead of the tick: its points go with it.
        ahead.Join(PlaceDrawn);
    }

    protected override void WhenDisabled()
    {
        ahead.Leave();
        CombatFeedback.Scored -= OnScored;
        CombatFeedback.Wrecked -= OnWrecked;
    }

    private static bool IsPlayersCar(SceneObject o) => o.IsAlive && o.CompareTag(Tags.Player);

    // Both players' cars are tagged as the player's: with two, the car of this view's slot.
    private bool IsOwnCar(SceneObject o)
    {
        if (!IsPlayersCar(o)) return false;
        if (gameHandler.Instance?.Session is not { } session || !session.Setup.TwoPlayers) return Slot == 0;
        return session.BySlot(Slot)?.Car == o;
    }

    private void OnScored(SceneObject scorer, SceneObject victim, Vector3 point, float points)
    {
        SizeBuffers();
        HitsShown++;
        ShowPoints(scorer, points);

        // Both cars of a crash between rivals score: one burst of sparks is enough for it.
        var now = Time.Elapsed;
        if (now - lastSparkTime > 0.12f || Vector3.DistanceSquared(point, lastSparkAt) > 4f)
        {
            lastSparkTime = now;
            lastSparkAt = point;
            if (Sparks.Length > 0)
            {
                var i = nextSpark;
                nextSpark = (nextSpark + 1) % Sparks.Length;
                var at = InSight(point);
                Burst(Sparks[i], at);
                if (i < Flashes.Length) Burst(Flashes[i], at);
            }
        }

        if (IsOwnCar(scorer) || IsOwnCar(victim)) ShakeView(HitShake);
    }

    private void OnWrecked(SceneObject car)
    {
        if (IsOwnCar(car)) ShakeView(WreckShake);
    }

    // Where cars meet is inside their bodies: lift the burst over the bonnets and bring it a
    // little toward the camera so the cars do not hide it.
    private static Vector3 InSight(Vector3 point)
    {
        var at = point + new Vector3(0f, 0.6f, 0f);
        var cam = Camera.Main;
        if (cam == null) return at;
        var toCam = cam.Transform.Position - at;
        var d = toCam.Length();
        return d > 3f ? at + toCam / d * 1.2f : at;
    }

    private static void Burst(ParticleEffect fx, Vector3 at)
    {
        if (!fx.IsAlive) return;
        fx.Transform.Position = at;
        fx.Play();
    }

    private void ShakeView(float strength)
    {
        canvas ??= Popups.Length > 0 ? Popups[0].Rect.Canvas : null;
        if (follow is not { IsAlive: true }) follow = CanvasProjection.CameraFor(canvas)?.GetComponent<VehicleFollowCamera>();
        follow?.Shake(strength);
    }

    private void ShowPoints(SceneObject scorer, float points)
    {
        if (Popups.Length == 0) return;
        var i = nextPopup;
        nextPopup = (nextPopup + 1) % Popups.Length;
        var label = Popups[i];
        if (points != shownPoints)
        {
            shownPoints = points;
            pointsText = "+" + points.ToString("0.#", CultureInfo.InvariantCulture);
        }
        label.Text = pointsText;
        label.Color = IsOwnCar(scorer) ? PlayerPoints : RivalPoints;
        // Two cars scoring in one crash stand side by side: the later points start a step higher.
        var stacked = 0;
        for (var k = 0; k < Popups.Length; k++)
            if (k != i && Popups[k].Enabled && age[k] < 0.4f && Vector3.DistanceSquared(lastAt[k], scorer.Transform.Position) < 36f) stacked++;
        label.Enabled = true;
        anchors[i] = scorer.Transform;
        lastAt[i] = scorer.Transform.Position;
        lift[i] = stacked * 0.9f;
        age[i] = 0f;
    }

    // Down from every panel, and from the points placed before it this frame, that it would
    // overlap (its centre is its place): the panels sit along the top, so down is clear of them,
    // and two crashes at once no longer print their points over each other.
    private Vector2 KeepClear(Vector2 at, Vector2 half, int placedCount)
    {
        var scale = CanvasProjection.ScaleOf(canvas);
        for (var pass = 0; pass <= placedCount + 1; pass++)
        {
            var moved = false;
            foreach (var p in KeepOff)
            {
                if (p == null || !p.SceneObject.ActiveInHierarchy) continue;
                var r = p.ScreenRect;
                var c = CanvasProjection.ToCanvas(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), canvas);
                moved |= Below(ref at, half, c, new Vector2(r.Width, r.Height) * (0.5f / scale));
            }
            for (var k = 0; k < placedCount; k++) moved |= Below(ref at, half, placedAt[k], placedHalf[k]);
            if (!moved) break;
        }
        return at;
    }

    private static bool Below(ref Vector2 at, Vector2 half, Vector2 centre, Vector2 otherHalf)
    {
        if (MathF.Abs(at.X - centre.X) >= half.X + otherHalf.X || MathF.Abs(at.Y - centre.Y) >= half.Y + otherHalf.Y) return false;
        at.Y = centre.Y + otherHalf.Y + half.Y;
        return true;
    }

    // Placed again for a frame drawn between ticks, no older for it.
    private void PlaceDrawn() => Place(0f);

    protected override void AfterEveryFrame() => Place(Time.Delta);

    private void Place(float dt)
    {
        if (!AnyShowing()) return;
        SizeBuffers();
        canvas ??= Popups.Length > 0 ? Popups[0].Rect.Canvas : null;
        var cam = CanvasProjection.CameraFor(canvas, ref this.cam);
        // Oldest first: the points already up keep their place, later ones give way.
        for (var i = 0; i < Popups.Length; i++) byAge[i] = i;
        for (var i = 1; i < Popups.Length; i++)
        {
            var k = byAge[i];
            var j = i - 1;
            for (; j >= 0 && age[byAge[j]] < age[k]; j--) byAge[j + 1] = byAge[j];
            byAge[j + 1] = k;
        }
        var placed = 0;
        for (var n = 0; n < Popups.Length; n++)
        {
            var i = byAge[n];
            var label = Popups[i];
            if (!label.Enabled) continue;
            age[i] += dt;
            var t = age[i] / MathF.Max(0.01f, PopupSeconds);
            if (t >= 1f || cam == null)
            {
                label.Enabled = false;
                anchors[i] = null;
                continue;
            }
            var anchor = anchors[i];
            if (anchor != null && anchor.SceneObject.IsAlive && anchor.SceneObject.ActiveInHierarchy) lastAt[i] = anchor.Position;
            // Rises quickly, then drifts; pops in a little larger and fades over its last third.
            var rise = PopupRise * (1f - (1f - t) * (1f - t));
            var world = lastAt[i] + new Vector3(0f, PopupHeight + lift[i] + rise, 0f);
            if (anchor != null && anchor.SceneObject.IsAlive && anchor.SceneObject.ActiveInHierarchy) world = drawn[i].Point(anchor, world);
            var visible = CanvasProjection.Project(cam, world, canvas, out var at, out _);
            var rect = label.Rect;
            rect.Alpha = visible ? Math.Clamp((1f - t) * 3f, 0f, 1f) : 0f;
            var pop = t < 0.12f ? 1.35f - t / 0.12f * 0.35f : 1f;
            if (visible)
            {
                var half = new Vector2(MathF.Min(rect.Size.X * 0.5f, label.Text.Length * label.FontSize * 0.3f), label.FontSize * 0.5f) * pop;
                at = KeepClear(at, half, placed);
                placedAt[placed] = at;
                placedHalf[placed++] = half;
            }
            rect.AnchoredPosition = at;
            label.Transform.LocalScale = new Vector3(pop, pop, 1f);
        }
    }
}
