
namespace Wreckfield.Game;

/// <summary>Refreshes the main menu's coin display when the menu is loaded; elsewhere the coins are only stored.</summary>
public static class MenuCoins
{
    public static void Refresh() => VX_MainMenuHandler.Instance?.UpdateUI();
}
