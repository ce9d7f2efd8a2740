namespace Wreckfield.Game;

/// <summary>
/// Arithmetic on the coin balance. A 32-bit sum wraps: a balance near the top plus a payout
/// would become a large debt. Sums here stop at the integer bounds instead: every addition to
/// "Currency" (match earnings, rewards, the menu's coin button) goes through it. Purchases
/// subtract a price only from a balance that holds it, so they cannot wrap.
/// </summary>
public static class Coins
{
    /// <summary><paramref name="balance"/> + <paramref name="amount"/>, held at <see cref="int.MinValue"/> and <see cref="int.MaxValue"/>.</summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
