namespace Wreckfield.Game;

/// <summary>
/// Arithmetic on the coin balance. A 32-bit sum wraps: a balance near the top plus a payout
/// would become a large debt. Sums here stop at the integer bounds instead; every writer of
/// "Currency" adds and subtracts through it.
/// </summary>
public static class Coins
{
    /// <summary><paramref name="balance"/> + <paramref name="amount"/>, held at <see cref="int.MinValue"/> and <see cref="int.MaxValue"/>.</summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
