using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Gives a car the upgrades bought in the garage: every frame it reads the six stored levels of
/// the selected car index and writes one value per upgrade from its tuning tables (entry L for
/// level L) into the vehicle controller and the four wheels. Each car template carries its own
/// tables, so the same level means more on a stronger car.
/// </summary>
public sealed class UpgradeLoader : Component
{
    /// <summary>The car indices whose levels the shop sells; others keep their template's values.</summary>
    public const int FirstCarIndex = 0;
    public const int LastCarIndex = 9;

    public float[] enginePower = Array.Empty<float>();
    public float[] maxTurbo = Array.Empty<float>();
    public float[] brakeUpgrade = Array.Empty<float>();
    public float[] maxtransmission = Array.Empty<float>();
    public float[] maxSuspension = Array.Empty<float>();
    public float[] maxNitro = Array.Empty<float>();

    [NotCopied] public VehicleController? car;

    /// <summary>
    /// The car as a match's setup took it from the store: when set, its index and levels are
    /// applied instead of the selected car's stored ones, so a second player's car carries its
    /// own levels rather than the first player's.
    /// </summary>
    [NotCopied] public CarChoice? Choice;

    // The tank is filled when the nitro level it was sized for changes, not every frame.
    [NotCopied] private int filledForLevel = -1;

    protected override void BeforeFirstFrame() => car = GetComponent<VehicleController>();

    protected override void EveryFrame() => Apply();

    /// <summary>The per-frame application, callable on its own (tests, the spawner).</summary>
    public void Apply()
    {
        var c = Choice?.CarIndex ?? Prefs.GetInt(PrefKeys.SelectedPlayerCarIndex, 0);
        if (c < FirstCarIndex || c > LastCarIndex) return;
        var v = car ??= GetComponent<VehicleController>();
        if (v == null || !v.IsAlive) return;

        v.EngineTorque = Entry(enginePower, Level(0, c), v.EngineTorque);
        v.TurboBoost = Entry(maxTurbo, Level(1, c), v.TurboBoost);
        v.BrakeTorque = Entry(brakeUpgrade, Level(2, c), v.BrakeTorque);
        v.MaxSpeed = Entry(maxtransmission, Level(3, c), v.MaxSpeed);

        var fl = v.FrontLeft;
        var rl = v.RearLeft;
        if (fl != null && rl != null && maxSuspension.Length > 0)
        {
            var s = Entry(maxSuspension, Level(4, c), fl.Suspension.Spring);
            var front = fl.Suspension with { Spring = s };
            var rear = rl.Suspension with { Spring = s };
            fl.Suspension = front;
            if (v.FrontRight != null) v.FrontRight.Suspension = front;
            rl.Suspension = rear;
            if (v.RearRight != null) v.RearRight.Suspension = rear;
        }

        // The table sizes the tank; burning nitro drains it and it refills on its own, so a
        // higher level is a longer boost rather than an endless one.
        if (maxNitro.Length > 0)
        {
            var nitroLevel = Level(5, c);
            var tank = Entry(maxNitro, nitroLevel, v.NitroCapacity);
            v.NitroCapacity = tank;
            if (nitroLevel != filledForLevel)
            {
                filledForLevel = nitroLevel;
                v.NitroAmount = tank;
            }
            else if (v.NitroAmount > tank) v.NitroAmount = tank;
        }
    }

    // By the upgrade's place in PrefKeys.UpgradeWords (Engine, Turbo, Brake, Transmission, Suspension, Nitro).
    private int Level(int upgrade, int carIndex) =>
        Choice is { } chosen ? (upgrade < chosen.Levels.Count ? chosen.Levels[upgrade] : 0)
        : Prefs.GetInt(PrefKeys.Level(PrefKeys.UpgradeWords[upgrade], carIndex), 0);

    /// <summary>Entry <paramref name="level"/> of a table; a damaged store's level past the end reads the last entry.</summary>
    private static float Entry(float[] table, int level, float keep)
    {
        if (table.Length == 0) return keep;
        return table[Math.Clamp(level, 0, table.Length - 1)];
    }
}
