using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The match state every gameplay component meets in. A plain object, created on first use
/// and kept for the whole run: scene loads do not touch it, so each field's owner resets it.
/// </summary>
public sealed class GameManager
{
    private static readonly RunLocal<GameManager?> instanceRun = new();
    private static ref GameManager? instance => ref instanceRun.Value;

    static GameManager() => ClassWideState.Register(() => instance = null);

    public int CurrentModeNumber;
    public int TotalEnemyToKill;
    public int EnemyDied;
    public bool GameStoped;
    public bool IsPlayerDie;
    public bool isGameStarted;
    public bool GameCompletedd;

    // Each player slot's score and wrecks; slot 0 is the player the fields below speak of.
    private readonly List<PlayerTally> tallies = new() { new PlayerTally() };

    /// <summary>The first player's score in the current match.</summary>
    public float PLAYERscore
    {
        get => tallies[0].Score;
        set => tallies[0].Score = value;
    }

    /// <summary>The first player's wrecks since the last result screen.</summary>
    public int PlayerWreak
    {
        get => tallies[0].Wrecks;
        set => tallies[0].Wrecks = value;
    }

    /// <summary>The score and wrecks of a player slot (made on first use; a negative slot is slot 0's).</summary>
    public PlayerTally TallyOf(int slot)
    {
        if (slot < 0) slot = 0;
        while (tallies.Count <= slot) tallies.Add(new PlayerTally());
        return tallies[slot];
    }

    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>
    /// Adds to the stored coin balance, which the store writes back at once. Negative amounts are
    /// the caller's business; the sum stops at the integer bounds rather than wrapping.
    /// </summary>
    public void SetCoins(int coins) => Prefs.SetInt(PrefKeys.Currency, Coins.Add(Prefs.GetInt(PrefKeys.Currency, 0), coins));

    public int GetCoins() => Prefs.GetInt(PrefKeys.Currency, 0);
}
