using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// What one car gains at its full upgrade level: engine torque and brake torque as a share of
/// the car's own (0.5 = half as much again), the turbo value, extra top speed in km/h, the
/// suspension spring in N/m and the nitro tank in seconds.
/// </summary>
public readonly record struct UpgradeGains(float Engine, float Turbo, float Brake, float Speed, float Spring, float Nitro);

/// <summary>
/// Builds a car's six tuning tables from its design and its gains: entry 0 is the car as
/// designed, every level adds the same step, the last entry is the full gain.
/// </summary>
public static class UpgradeTables
{
    /// <summary>The highest level the shop sells for a car index: 9 for the first four cars, 10 after.</summary>
    public static int FullLevel(int carIndex) => carIndex is >= 0 and <= 3 ? 9 : 10;

    public static void Fill(UpgradeLoader loader, CarDesign design, UpgradeGains gains, int fullLevel)
    {
        var n = fullLevel + 1;
        loader.enginePower = Ramp(n, design.EngineTorque, design.EngineTorque * (1f + gains.Engine));
        loader.maxTurbo = Ramp(n, design.TurboBoost, gains.Turbo);
        loader.brakeUpgrade = Ramp(n, design.BrakeTorque, design.BrakeTorque * (1f + gains.Brake));
        loader.maxtransmission = Ramp(n, design.MaxSpeed, design.MaxSpeed + gains.Speed);
        loader.maxSuspension = Ramp(n, design.Suspension.Spring, gains.Spring);
        loader.maxNitro = Ramp(n, design.NitroAmount, gains.Nitro);
    }

    private static float[] Ramp(int n, float from, float to)
    {
        var t = new float[n];
        for (var i = 0; i < n; i++) t[i] = MathF.Round(from + (to - from) * i / (n - 1), 2);
        return t;
    }
}
