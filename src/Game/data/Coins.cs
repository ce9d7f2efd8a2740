using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Arithmetic on the coin balance. A 32-bit sum wraps: a balance near the top plus a payout
/// would become a large debt. Sums here stop at the integer bounds instead: every addition to
/// "Currency" (match earnings, rewards, the menu's coin button) goes through it. Purchases
/// subtract a price only from a balance that holds it, so they cannot wrap.
///
/// Coins that move together with another key (a purchase and what it bought, a reward and the
/// flag that says it was paid) are written with it in one step of the store: a crash at any
/// instant keeps both or neither, never the coins spent without the item.
/// </summary>
public static class Coins
{
    /// <summary><paramref name="balance"/> + <paramref name="amount"/>, held at <see cref="int.MinValue"/> and <see cref="int.MaxValue"/>.</summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    /// <summary>The write of the balance after adding <paramref name="amount"/> to the stored one.</summary>
    public static PreferenceWrite Balance(int amount) =>
        PreferenceWrite.Int(PrefKeys.Currency, Add(Prefs.GetInt(PrefKeys.Currency, 0), amount));

    /// <summary>Takes <paramref name="price"/> from the balance and stores what it bought, as one step. The caller has checked the balance.</summary>
    public static void Spend(int price, PreferenceWrite bought) => Prefs.SetTogether(Balance(-price), bought);

    /// <summary>Adds <paramref name="amount"/> to the balance and stores <paramref name="with"/>, as one step.</summary>
    public static void Pay(int amount, PreferenceWrite with) => Prefs.SetTogether(Balance(amount), with);
}
