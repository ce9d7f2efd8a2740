namespace Wreckfield.Game;

/// <summary>
/// What every run of the game registers before its first scene loads: scenes, assets and the
/// hooks the lower layers expose. The desktop program and the tests both start here.
/// </summary>
public static class GameSetup
{
    public static void RegisterAll()
    {
    }
}
