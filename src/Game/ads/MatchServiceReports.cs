using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// At the result screen the match reports to the game services and analytics: the score and
/// the rivals wrecked to their leaderboards, the achievements the match earned, the result event.
/// </summary>
public sealed class MatchServiceReports : Component
{
    public gameHandler? Handler;

    [NotCopied] private Action<gameHandler>? onResult;

    protected override void WhenEnabled()
    {
        if (Handler == null) return;
        onResult ??= Report;
        Handler.ResultShown += onResult;
    }

    protected override void WhenDisabled()
    {
        if (Handler != null && onResult != null) Handler.ResultShown -= onResult;
    }

    private void Report(gameHandler h)
    {
        var ads = AdsLoader.instance;
        if (ads == null) return;
        var gm = GameManager.Instance;
        var score = (int)Math.Clamp(gm.PLAYERscore, 0f, int.MaxValue);
        var won = h.Session?.Result?.Won ?? false;
        ads.PostScoreToLeaderboard(ServicesCatalogue.BestScore.Id, score);
        ads.PostScoreToLeaderboard(ServicesCatalogue.RivalsWrecked.Id, gm.EnemyDied);
        ads.PostAchievementProgress(ServicesCatalogue.FirstMatch.Id, 100f);
        if (won) ads.PostAchievementProgress(h.Mode2 ? ServicesCatalogue.FlagWin.Id : ServicesCatalogue.FirstWin.Id, 100f);
        if (gm.EnemyDied > 0) ads.PostAchievementIncrement(ServicesCatalogue.Wrecker.Id, gm.EnemyDied);
        ads.PostAchievementIncrement(ServicesCatalogue.Veteran.Id, 1);
        ads.MissionResultEventLog(score, won);
    }
}
