using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The match state every gameplay component meets in. A plain object, created on first use
/// and kept for the whole run: scene loads do not touch it, so each field's owner resets it.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    static GameManager() => ClassWideState.Register(() => instance = null);

    public int CurrentModeNumber;
    public int TotalEnemyToKill;
    public int EnemyDied;
    public bool GameStoped;
    public bool IsPlayerDie;
    public float PLAYERscore;
    public bool isGameStarted;
    public bool GameCompletedd;
    public int PlayerWreak;

    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>
    /// Adds to the stored coin balance, which the store writes back at once. Negative amounts are
    /// the caller's business; the sum stops at the integer bounds rather than wrapping.
    /// </summary>
    public void SetCoins(int coins) => Prefs.SetInt(PrefKeys.Currency, Coins.Add(Prefs.GetInt(PrefKeys.Currency, 0), coins));

    public int GetCoins() => Prefs.GetInt(PrefKeys.Currency, 0);
}
