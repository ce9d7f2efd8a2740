using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The garage's tuning tabs: each tab shows its page and hides the others. The showroom hides
/// every page for a car that is not owned; when an owned car is shown again the tab last chosen
/// opens by itself, so the shop is there as soon as a car is bought.
/// </summary>
public sealed class TuningTabs : Component
{
    public VX_MainMenuHandler? handler;
    public SceneObject?[] Pages = Array.Empty<SceneObject?>();
    public UIRect?[] Tabs = Array.Empty<UIRect?>();

    /// <summary>How much a tab that is not chosen fades.</summary>
    public float OtherAlpha = 0.55f;

    public int Current { get; private set; }

    protected override void WhenEnabled()
    {
        if (handler != null)
        {
            handler.CarShown -= Reopen;
            handler.CarShown += Reopen;
        }
        Reopen();
    }

    protected override void WhenDestroyed()
    {
        if (handler != null) handler.CarShown -= Reopen;
    }

    public void Open(int tab)
    {
        if (tab < 0 || tab >= Pages.Length) return;
        Current = tab;
        for (var i = 0; i < Pages.Length; i++) Pages[i]?.SetActive(i == tab);
        for (var i = 0; i < Tabs.Length; i++)
            if (Tabs[i] is { } t) t.Alpha = i == tab ? 1f : OtherAlpha;
    }

    private void Reopen()
    {
        var h = handler;
        if (h == null || !h.IsOwned(h.carIndex)) return;
        foreach (var p in Pages)
            if (p is { ActiveSelf: true }) return;
        Open(Current);
    }
}
