using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Remembers the best score of each mode in each arena for the garage's mode and arena cards:
/// at every result screen the match's score, in whole points, replaces the stored best when it
/// beats it. The first arena keeps the modes' own keys (rank mode under "bestScoreOneWay", flag
/// mode under "bestScoreTwoWay"); every other arena has keys of its own. A two-player match leaves them alone.
/// </summary>
public sealed class BestScoreKeeper : Component
{
    [NotCopied] private gameHandler? handler;

    public static string KeyFor(int mode) => mode == 0 ? PrefKeys.BestScoreOneWay : PrefKeys.BestScoreTwoWay;

    /// <summary>The best-score key of a mode in an arena: the mode's own key in the first arena, else that key, a dot and the arena's key.</summary>
    public static string KeyFor(int mode, ArenaPlan arena) =>
        arena == ArenaPlan.Standard ? KeyFor(mode) : KeyFor(mode) + "." + arena.Key;

    protected override void BeforeFirstFrame()
    {
        handler = GetComponent<gameHandler>() ?? gameHandler.Instance;
        if (handler != null) handler.ResultShown += Keep;
    }

    protected override void WhenDestroyed()
    {
        if (handler != null) handler.ResultShown -= Keep;
    }

    private static void Keep(gameHandler h)
    {
        // The match's own result, where it has one: its mode and score, not the store's copy.
        var result = h.Session?.Result;
        // The bests are a single player's: a match played by two keeps them as they were.
        if (h.Session?.Setup.TwoPlayers == true) return;
        var key = KeyFor(result?.Mode ?? Prefs.GetInt(PrefKeys.Mode, 0), h.Session?.Arena ?? ArenaPlan.Standard);
        var score = (int)(result?.Score ?? GameManager.Instance.PLAYERscore);
        if (score > Prefs.GetInt(key, 0)) Prefs.SetInt(key, score);
    }
}
