using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The message popup: a title, a description, an optional button to the shop, on a panel that
/// covers the screen. The first popup of a run that reaches its first frame is the registered one.
/// </summary>
public sealed class Popup : Component
{
    private static readonly RunLocal<Popup?> registeredRun = new();
    private static ref Popup? registered => ref registeredRun.Value;

    static Popup() => ClassWideState.Register(() => registered = null);

    /// <summary>The registered popup; one whose scene has gone counts as none.</summary>
    public static Popup? instance => registered is { IsAlive: true } ? registered : null;

    public Label? Title;
    public Label? Description;
    public SceneObject? ShopButton;
    public SceneObject? PopupObject;

    /// <summary>The close button; with the shop button hidden it moves to the middle of the row.</summary>
    public UIRect? CloseButton;

    public const float ButtonSpacing = 190f;

    protected override void BeforeFirstFrame()
    {
        if (instance == null) registered = this;
    }

    public void ShowPopup(string title, string description, bool showShop)
    {
        if (Title != null) Title.Text = title;
        if (Description != null) Description.Text = description;
        ShopButton?.SetActive(showShop);
        if (CloseButton != null) CloseButton.AnchoredPosition = CloseButton.AnchoredPosition with { X = showShop ? -ButtonSpacing : 0f };
        PopupObject?.SetActive(true);
    }

    public void ClosePopup()
    {
        PopupObject?.SetActive(false);
        ShopButton?.SetActive(false);
    }
}
