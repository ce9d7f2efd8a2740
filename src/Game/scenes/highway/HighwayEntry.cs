using Wreckfield.Engine;
using static Wreckfield.Game.FrontEndLook;
using static Wreckfield.Game.MenuWidgets;

namespace Wreckfield.Game;

/// <summary>
/// The way from the garage onto the highway: a button on the mode screen, beside the modes, that
/// takes the chosen car for a free drive by day behind the loading screen.
/// </summary>
public static class HighwayEntry
{
    public static void AddToGarage(MenuContext ctx)
    {
        var h = ctx.Handler;
        var b = Big(ctx.ModeScreen, "HighwayButton", "FREE DRIVE", V(0, 1), V(70, -60), V(440, 140), Mint, () => Drive(h), 60);
        _ = b;
    }

    public static void Drive(VX_MainMenuHandler h)
    {
        AdsLoader.instance?.HideBanner();
        h.SelectCar();
        h.EnableMenu(h.loadingScreen);
        var loader = LoadingManager.instance;
        if (loader is { IsAlive: true }) loader.LoadLevel(HighwayLook.Day.SceneName);
        else Log.Error("HighwayEntry: no loading manager in the garage; the highway cannot be loaded.");
    }
}
