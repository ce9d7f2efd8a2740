using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The garage screen's caption for the shown car: its name, its place in the roster and whether
/// it is owned, refreshed whenever the showroom shows a car.
/// </summary>
public sealed class ShowroomPanel : Component
{
    public VX_MainMenuHandler? handler;
    public Label? CarName;
    public Label? Counter;
    public SceneObject? OwnedBadge;
    public SceneObject? PriceCoin;

    /// <summary>Display names in roster order; the showroom car's object name is its store key and stays as it is.</summary>
    public string[] DisplayNames = Array.Empty<string>();

    protected override void WhenEnabled()
    {
        if (handler != null)
        {
            handler.CarShown -= Refresh;
            handler.CarShown += Refresh;
        }
        Refresh();
    }

    protected override void WhenDestroyed()
    {
        if (handler != null) handler.CarShown -= Refresh;
    }

    public void Refresh()
    {
        var h = handler;
        if (h == null) return;
        var i = h.carIndex;
        if (CarName != null) CarName.Text = i >= 0 && i < DisplayNames.Length ? DisplayNames[i] : h.CurrentCarName;
        if (Counter != null)
            Counter.Text = (i + 1).ToString(CultureInfo.InvariantCulture) + " / " + h.CarCount.ToString(CultureInfo.InvariantCulture);
        var owned = h.IsOwned(i);
        OwnedBadge?.SetActive(owned);
        PriceCoin?.SetActive(!owned);
    }
}
