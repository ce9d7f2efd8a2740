using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Remembers the best score of each mode for the garage's mode cards: at every result screen
/// the match's score, in whole points, replaces the stored best when it beats it (rank mode
/// under "bestScoreOneWay", flag mode under "bestScoreTwoWay").
/// </summary>
public sealed class BestScoreKeeper : Component
{
    [NotCopied] private gameHandler? handler;

    public static string KeyFor(int mode) => mode == 0 ? PrefKeys.BestScoreOneWay : PrefKeys.BestScoreTwoWay;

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
        var key = KeyFor(result?.Mode ?? Prefs.GetInt(PrefKeys.Mode, 0));
        var score = (int)(result?.Score ?? GameManager.Instance.PLAYERscore);
        if (score > Prefs.GetInt(key, 0)) Prefs.SetInt(key, score);
    }
}
