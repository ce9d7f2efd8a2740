using System.Globalization;

namespace Wreckfield.Game;

/// <summary>
/// The texts of the numbers a readout shows every frame, made once each: a speedometer that
/// changes every frame then costs no new string once it has shown a value before.
/// </summary>
internal static class Numbers
{
    private static readonly string?[] whole = new string?[1000];
    private static readonly string?[] tenths = new string?[10000];

    public static string Of(int n) =>
        (uint)n < whole.Length ? whole[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A count of tenths as a decimal: 123 reads "12.3".</summary>
    public static string Tenths(int n) =>
        (uint)n < tenths.Length ? tenths[n] ??= Make(n) : Make(n);

    private static string Make(int n) => (n / 10f).ToString("0.0", CultureInfo.InvariantCulture);
}
