using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>A coin label that follows the stored balance, rewritten only when it changes.</summary>
public sealed class CoinsReadout : Component
{
    public Label? Label;

    [NotCopied] private int shown = int.MinValue;

    protected override void EveryFrame()
    {
        var coins = Prefs.GetInt(PrefKeys.Currency, 0);
        if (coins == shown || Label == null) return;
        shown = coins;
        Label.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
