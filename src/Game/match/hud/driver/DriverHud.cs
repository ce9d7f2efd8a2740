using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Vehicles;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// What a driver needs to see of the car, for one participant (the player slot's car): the
/// speed, the nitro tank (the fill inside a track as long as the tank is big, so a bought tank
/// shows), the rocket launcher's state (ready, its cooldown after a shot, empty) with the rockets
/// left, and a radar turning with the driver's view. The gauges keep to the bottom-right corner and the
/// radar to the bottom-left; while the on-screen driving controls show (always on a phone) the
/// gauges give the corner to them and the radar moves up under the score panel. Every text is
/// made when the HUD is built and the radar repaints one kept texture, so a frame allocates
/// nothing.
/// </summary>
public sealed class DriverHud : Component
{
    /// <summary>The fullest tank a car can buy, seconds: its track is the whole width.</summary>
    public const float LargestTank = 4.1f;

    public const int FastestShown = 399;
    public const string ReadyText = "READY";
    public const string ReloadText = "RELOADING";
    public const string EmptyText = "EMPTY";

    public int Slot;

    public SceneObject? Gauges;
    public Label? SpeedText;
    public UIRect? NitroTrack;
    public Image? NitroFill;
    public float NitroTrackWidth = 226f;
    public Image? WeaponFill;
    public Label? WeaponState;
    public Label? AmmoText;
    public UIRect? RadarPanel;
    public RawImage? RadarImage;
    public Vector2 RadarCorner = new(36f, -30f);

    /// <summary>The radar's place while the on-screen controls take the bottom corners: under the score and flag panels.</summary>
    public Vector2 RadarRaised = new(36f, 340f);

    /// <summary>The corner <see cref="RadarRaised"/> is measured from (the top left unless a split view moves it).</summary>
    public Vector2 RadarRaisedCorner = Vector2.Zero;

    [NotCopied] private readonly RadarPicture radar = new();
    [NotCopied] private readonly List<SceneObject> cars = new();
    [NotCopied] private string[]? numbers;
    [NotCopied] private Participant? participant;
    [NotCopied] private SceneObject? carObject;
    [NotCopied] private VehicleController? car;
    [NotCopied] private WeaponLauncher? launcher;
    [NotCopied] private OnScreenControls? controls;
    [NotCopied] private bool controlsLooked;
    [NotCopied] private int raised = -1;

    /// <summary>The speed shown, km/h, whole.</summary>
    public int Speed { get; private set; }

    /// <summary>The tank's fill as a share of its size, and its size in seconds of boost.</summary>
    public float NitroFillShown { get; private set; }
    public float TankShown { get; private set; }

    /// <summary>How far the launcher has cooled down since its last shot (1: ready to shoot).</summary>
    public float WeaponCharge { get; private set; } = 1f;

    public bool WeaponReady { get; private set; }

    public RadarPicture Radar => radar;

    /// <summary>The HUD's panels, for what keeps clear of the HUD (tags, the flag's marker and arrow).</summary>
    public UIRect[] Panels
    {
        get
        {
            var list = new List<UIRect>();
            if (Gauges?.GetComponent<UIRect>() is { } g) list.Add(g);
            if (RadarPanel != null) list.Add(RadarPanel);
            return list.ToArray();
        }
    }

    /// <summary>The car this HUD reads, if it has one now.</summary>
    public VehicleController? Car => car;

    protected override void WhenCreated()
    {
        numbers = new string[FastestShown + 1];
        for (var i = 0; i < numbers.Length; i++) numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        if (RadarImage != null) RadarImage.Texture = radar.Texture;
    }

    protected override void AfterEveryFrame() => Refresh();

    /// <summary>Reads the car and shows it: the frame's whole work.</summary>
    public void Refresh()
    {
        Follow();
        PlaceForControls();
        var shown = car != null;
        if (Gauges != null && Gauges.ActiveSelf != (shown && raised != 1)) Gauges.SetActive(shown && raised != 1);
        if (RadarPanel != null && RadarPanel.SceneObject.ActiveSelf != shown) RadarPanel.SceneObject.SetActive(shown);
        if (car == null) return;

        ShowSpeed((int)MathF.Round(car.Speed));
        ShowNitro(car.NitroAmount, car.NitroCapacity);
        ShowWeapon();
        PaintRadar();
    }

    // The participant's live car, its controller and its launcher, found again after a wreck.
    private void Follow()
    {
        participant = gameHandler.Instance?.Session?.BySlot(Slot);
        var now = participant?.Car;
        if (now != null && !now.IsAlive) now = null;
        if (ReferenceEquals(now, carObject))
        {
            if (car != null && !car.IsAlive) car = null;
            return;
        }
        carObject = now;
        car = now?.GetComponent<VehicleController>();
        launcher = now?.GetComponentInChildren<WeaponLauncher>(includeInactive: true);
    }

    /// <summary>Moves the raised radar's place; the radar goes there at once if it is raised now.</summary>
    public void RaiseTo(Vector2 corner, Vector2 at)
    {
        if (corner == RadarRaisedCorner && at == RadarRaised) return;
        RadarRaisedCorner = corner;
        RadarRaised = at;
        raised = -1;
    }

    private void PlaceForControls()
    {
        if (!controlsLooked)
        {
            controls = World.FindFirst<OnScreenControls>(includeInactive: true);
            controlsLooked = true;
        }
        var up = controls != null ? controls.Showing : Platform.IsPhone;
        var state = up ? 1 : 0;
        if (state == raised || RadarPanel == null) return;
        raised = state;
        var anchor = up ? RadarRaisedCorner : new Vector2(0f, 1f);
        RadarPanel.AnchorMin = RadarPanel.AnchorMax = RadarPanel.Pivot = anchor;
        RadarPanel.AnchoredPosition = up ? RadarRaised : RadarCorner;
    }

    private void ShowSpeed(int kmh)
    {
        kmh = Math.Clamp(kmh, 0, FastestShown);
        Speed = kmh;
        if (SpeedText != null && !ReferenceEquals(SpeedText.Text, numbers![kmh])) SpeedText.Text = numbers[kmh];
    }

    private void ShowNitro(float amount, float capacity)
    {
        var fill = capacity > 0f ? Math.Clamp(amount / capacity, 0f, 1f) : 0f;
        NitroFillShown = fill;
        TankShown = capacity;
        if (NitroFill != null && NitroFill.FillAmount != fill) NitroFill.FillAmount = fill;
        if (NitroTrack != null)
        {
            var width = NitroTrackWidth * Math.Clamp(capacity / LargestTank, 0.3f, 1f);
            if (NitroTrack.Size.X != width) NitroTrack.Size = new Vector2(width, NitroTrack.Size.Y);
        }
    }

    private void ShowWeapon()
    {
        var l = launcher;
        if (l == null || !l.IsAlive)
        {
            WeaponReady = false;
            WeaponCharge = 0f;
            SetState(EmptyText, Palette.Danger);
            SetAmmo(0);
            return;
        }
        var full = l.CooldownTime;
        WeaponCharge = full > 0f ? 1f - Math.Clamp(l.Cooldown / full, 0f, 1f) : 1f;
        WeaponReady = l.Ready;
        if (WeaponFill != null && WeaponFill.FillAmount != WeaponCharge) WeaponFill.FillAmount = WeaponCharge;
        if (l.Ammunition <= 0) SetState(EmptyText, Palette.Danger);
        else if (WeaponReady) SetState(ReadyText, Mint);
        else SetState(ReloadText, Sun);
        SetAmmo(l.Ammunition);
    }

    private void SetState(string text, Color colour)
    {
        if (WeaponState == null) return;
        if (!ReferenceEquals(WeaponState.Text, text)) WeaponState.Text = text;
        if (WeaponState.Color != colour) WeaponState.Color = colour;
    }

    private void SetAmmo(int n)
    {
        if (AmmoText == null) return;
        var text = numbers![Math.Clamp(n, 0, FastestShown)];
        if (!ReferenceEquals(AmmoText.Text, text)) AmmoText.Text = text;
    }

    private void PaintRadar()
    {
        var self = car!.Transform;
        // Turned with the view the driver sees, so the radar and the screen agree.
        var view = participant?.Camera is { IsAlive: true } cam ? cam.Transform.Forward : self.Forward;
        radar.Begin(self.Position, view, ArenaBounds.Current?.HalfSize ?? 0f);
        var flag = gameHandler.Instance?.Flag;
        var flagShown = flag != null && flag.IsAlive && flag.ActiveInHierarchy && FlagRules.FlagMode;
        var holder = flagShown ? flag!.Transform.Parent?.Parent?.SceneObject : null;

        World.FindAllWithTag(Tags.Enemy, cars);
        foreach (var o in cars)
            if (radar.InRange(o.Transform.Position)) radar.Rivals(o.Transform.Position);
        World.FindAllWithTag(Tags.Player, cars);
        foreach (var o in cars)
            if (!ReferenceEquals(o, carObject) && radar.InRange(o.Transform.Position)) radar.OtherDriver(o.Transform.Position);
        cars.Clear();
        if (flagShown)
        {
            if (holder != null && !ReferenceEquals(holder, carObject)) radar.Flag(holder.Transform.Position, held: true);
            else if (holder == null) radar.Flag(flag!.Transform.Position, held: false);
        }
        radar.OwnCar(radar.TurnOf(self.Forward));
        if (flagShown && ReferenceEquals(holder, carObject)) radar.Flag(self.Position, held: true);
        radar.End();
    }
}
