using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A store another program held at start is read late (see <see cref="PreferenceStore.Held"/>):
/// the garage drawn until then showed the defaults, a balance of 0 and the shown car perhaps
/// for sale although the player owns it. Once the real values are in, the coin labels and the
/// shown car's buttons are set again from them, so nothing owned is offered for sale twice.
/// The match needs nothing: its HUD reads the store every frame.
/// </summary>
public static class StoreReadAgain
{
    public static void Watch(PreferenceStore store)
    {
        store.ReadAgain -= Refresh;
        store.ReadAgain += Refresh;
    }

    private static void Refresh()
    {
        var menu = VX_MainMenuHandler.Instance;
        if (!Component.Alive(menu)) return;
        menu!.SpawnCar();
        menu.UpdateUI();
    }
}
