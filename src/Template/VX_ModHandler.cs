using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Template;

/// <summary>
/// The garage's modification handler: its colour, wheel and upgrade panels, the bumper lists,
/// the operations that put bumpers and a body colour on the shown car and sell a property, and
/// the six stat bars (three sets) that glide toward the shown car's live values.
/// </summary>
public sealed class VX_ModHandler : Component
{
    public const string MatchScene = "DeathMatch";

    /// <summary>The value that fills each bar, in bar order: engine, turbo, brake, gearbox, suspension, nitro.</summary>
    public static readonly float[] FullScale = { 10000f, 5.1f, 15000f, 280f, 44500f, 4.1f };

    /// <summary>Share of the remaining way a bar covers per second.</summary>
    public const float GlideRate = 5f;

    [NotCopied] public IShowroom? menuHandler;
    [NotCopied] public VehicleController? currentCar;
    [NotCopied] public VX_ModApplier? currentApplier;

    public Image? EnginePower, Turbo, Break, Transmission, Suspension, Nitro;
    public Image? MaxEnginePower, MaxTurbo, MaxBreak, MaxTransmission, MaxSuspension, MaxNitro;
    public Image? EnginePower1, Turbo1, Break1, Transmission1, Suspension1, Nitro1;
    public Image? MaxEnginePower1, MaxTurbo1, MaxBreak1, MaxTransmission1, MaxSuspension1, MaxNitro1;
    public Image? EnginePower2, Turbo2, Break2, Transmission2, Suspension2, Nitro2;
    public Image? MaxEnginePower2, MaxTurbo2, MaxBreak2, MaxTransmission2, MaxSuspension2, MaxNitro2;

    public SceneObject? colorClass;
    public SceneObject? wheelClass;
    public SceneObject? upgradesClass;

    /// <summary>Names of the bumpers by bumper index; each car carries its own fitted parts (its applier's lists).</summary>
    public List<string> frontBumpers = new();
    public List<string> backBumpers = new();

    protected override void EveryFrame()
    {
        if (Scenes.ActiveSceneName != MatchScene)
        {
            menuHandler = World.FindFirst<IShowroom>(includeInactive: true);
            if (menuHandler != null)
            {
                var i = menuHandler.ShownCarIndex;
                currentCar = i >= 0 && i < menuHandler.ShowroomControllers.Count ? menuHandler.ShowroomControllers[i] : null;
                currentApplier = i >= 0 && i < menuHandler.ShowroomAppliers.Count ? menuHandler.ShowroomAppliers[i] : null;
            }
        }
        if (currentCar == null || !currentCar.IsAlive || currentApplier == null || !currentApplier.IsAlive) return;

        var k = Time.Delta * GlideRate;
        Glide(EnginePower, Turbo, Break, Transmission, Suspension, Nitro, k);
        Glide(EnginePower1, Turbo1, Break1, Transmission1, Suspension1, Nitro1, k);
        Glide(EnginePower2, Turbo2, Break2, Transmission2, Suspension2, Nitro2, k);
        Full(MaxEnginePower); Full(MaxTurbo); Full(MaxBreak); Full(MaxTransmission); Full(MaxSuspension); Full(MaxNitro);
    }

    /// <summary>The value a bar shows for the car, as a share of its full scale (bar order as <see cref="FullScale"/>).</summary>
    public static float Target(VehicleController car, int bar)
    {
        var v = bar switch
        {
            0 => car.EngineTorque,
            1 => car.TurboBoost,
            2 => car.BrakeTorque,
            3 => car.MaxSpeed,
            4 => car.FrontLeft?.Suspension.Spring ?? 0f,
            // The tank's size: what the nitro upgrade buys.
            _ => car.NitroCapacity,
        };
        return v / FullScale[bar];
    }

    private void Glide(Image? e, Image? t, Image? b, Image? g, Image? s, Image? n, float k)
    {
        var car = currentCar!;
        Step(e, Target(car, 0), k);
        Step(t, Target(car, 1), k);
        Step(b, Target(car, 2), k);
        Step(g, Target(car, 3), k);
        Step(s, Target(car, 4), k);
        Step(n, Target(car, 5), k);
    }

    private static void Step(Image? bar, float target, float k)
    {
        if (bar == null || !bar.IsAlive) return;
        bar.FillAmount = MathUtil.Lerp(bar.FillAmount, target, k);
    }

    private static void Full(Image? bg)
    {
        if (bg != null && bg.IsAlive && bg.FillAmount != 1f) bg.FillAmount = 1f;
    }

    /// <summary>Front bumper <paramref name="index"/> on the shown car.</summary>
    public void ChangeBumper(int index)
    {
        CurrentFromShowroom();
        currentApplier?.SetFrontBumper(index);
        currentApplier?.RefreshLook();
    }

    public void ChangeBackBumper(int index)
    {
        CurrentFromShowroom();
        currentApplier?.SetBackBumper(index);
        currentApplier?.RefreshLook();
    }

    /// <summary>The shown car's body colour; its accents follow.</summary>
    public void ChangeChassisColor(Color color)
    {
        CurrentFromShowroom();
        currentApplier?.SetChassisColor(color);
    }

    /// <summary>Charges the price, marks the property owned and refreshes the coin labels.</summary>
    public void BuyProperty(int price, string prefsKey)
    {
        // One step: a crash never keeps the coins spent and the property missing.
        Prefs.SetTogether(PreferenceWrite.Int("Currency", Prefs.GetInt("Currency", 0) - price), PreferenceWrite.Int(prefsKey, 1));
        (menuHandler ?? World.FindFirst<IShowroom>(includeInactive: true))?.UpdateUI();
    }

    // An operation can come before the first frame's refresh; the showroom is asked directly then.
    private void CurrentFromShowroom()
    {
        if (Scenes.ActiveSceneName == MatchScene) return;
        var m = menuHandler ?? World.FindFirst<IShowroom>(includeInactive: true);
        if (m == null) return;
        var i = m.ShownCarIndex;
        if (i >= 0 && i < m.ShowroomAppliers.Count) currentApplier = m.ShowroomAppliers[i];
        if (i >= 0 && i < m.ShowroomControllers.Count) currentCar = m.ShowroomControllers[i];
    }
}
