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

    /// <summary>What the garage camera does when each tab opens (a view point or the orbit).</summary>
    public Action?[] Cameras = Array.Empty<Action?>();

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

    /// <summary>Opens a tab's page and points the camera where that page wants it (a tab pressed).</summary>
    public void Open(int tab)
    {
        Show(tab);
        PointCamera();
    }

    private void Show(int tab)
    {
        if (tab < 0 || tab >= Pages.Length) return;
        Current = tab;
        for (var i = 0; i < Pages.Length; i++) Pages[i]?.SetActive(i == tab);
        for (var i = 0; i < Tabs.Length; i++)
            if (Tabs[i] is { } t) t.Alpha = i == tab ? 1f : OtherAlpha;
    }

    /// <summary>Puts the garage camera where the open tab wants it.</summary>
    public void PointCamera()
    {
        if (Current >= 0 && Current < Cameras.Length && handler?.ScreenName == VX_MainMenuHandler.CarSelectionName) Cameras[Current]?.Invoke();
    }

    /// <summary>Whether a page is open (the car shown is owned and a tab chosen).</summary>
    public bool PageOpen
    {
        get
        {
            foreach (var p in Pages)
                if (p is { ActiveInHierarchy: true }) return true;
            return false;
        }
    }

    private void Reopen()
    {
        var h = handler;
        if (h == null || !h.IsOwned(h.carIndex)) return;
        foreach (var p in Pages)
            if (p is { ActiveSelf: true }) return;
        Show(Current);
    }
}
