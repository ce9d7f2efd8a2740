using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;

namespace Wreckfield.Game;

/// <summary>
/// Playing without a mouse: the focus ring on its own canvas over every screen, the navigator
/// that moves it, and the scopes that keep it on the panel in front.
/// </summary>
public static class KeyboardFocus
{
    /// <summary>Above every panel that takes the keys (the services' boards included), below a full-screen ad.</summary>
    public const int RingSortOrder = 25000;

    /// <summary>
    /// The ring and its navigator. In a scene played with the same keys (the arena, the road)
    /// <paramref name="onlyInPanels"/> leaves the bare screen's buttons alone: the arrows steer
    /// there, and only a shown panel's buttons take the focus.
    /// </summary>
    public static FocusNavigator Add(bool onlyInPanels)
    {
        var top = UIFactory.Canvas("FocusCanvas", sortOrder: RingSortOrder);
        var ring = UIFactory.Element(top.Transform, "FocusRing", V(0, 0), V(0, 0), V(10, 10));
        MenuWidgets.Frame(ring.Transform, "Edges", 7, Sun);
        ring.SceneObject.SetActive(false);
        var nav = new SceneObject("KeyboardFocus").AddComponent<FocusNavigator>();
        nav.Ring = ring;
        nav.OnlyInScopes = onlyInPanels;
        if (onlyInPanels)
        {
            // Space is the handbrake there, and the result pops up in the middle of the driving.
            nav.SpacePresses = false;
            nav.ArmDelay = 0.5f;
        }
        return nav;
    }

    /// <summary>
    /// Keeps the focus on <paramref name="panel"/> while it shows, starting on <paramref name="first"/>;
    /// <paramref name="back"/> is what the back key does while it is the panel in front.
    /// </summary>
    public static FocusScope Scope(SceneObject panel, int priority, Button? first, Action? back = null)
    {
        var scope = panel.GetComponent<FocusScope>() ?? panel.AddComponent<FocusScope>();
        scope.Priority = priority;
        scope.FirstFocus = first;
        scope.Back = back;
        return scope;
    }

    /// <summary>The button named <paramref name="path"/> under <paramref name="root"/>, or null.</summary>
    public static Button? Find(Transform root, string path) => root.Find(path)?.SceneObject.GetComponent<Button>();
}
