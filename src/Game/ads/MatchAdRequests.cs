using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The match's own ad moments: no banner while driving (it would sit on the driving
/// controls), one at the top while the pause screen is up; and the analytics events of the
/// match's start, pause and the ways out of it.
/// </summary>
public sealed class MatchAdRequests : Component
{
    public gameHandler? Handler;

    [NotCopied] private bool started;
    [NotCopied] private bool paused;

    protected override void BeforeFirstFrame()
    {
        if (Handler == null) return;
        Hook(Handler.HomeBtn, () => AdsLoader.instance?.BackToMenuFromMissionResultEventLog());
        Hook(Find(Handler.LevelComplete, "NextBtn"), () => AdsLoader.instance?.NextFromMissionResultEventLog());
        Hook(Find(Handler.PausePanel, "HomeButton"), () => AdsLoader.instance?.BackToMenuFromPauseEventLog());
    }

    protected override void EveryFrame()
    {
        var ads = AdsLoader.instance;
        if (Handler == null || ads == null) return;
        if (!started && GameManager.Instance.isGameStarted)
        {
            started = true;
            ads.HideBanner();
            ads.MissionOrLevelStartedEventLog(Prefs.GetInt(PrefKeys.Mode, 0));
        }
        var now = Handler.PausePanel is { ActiveSelf: true };
        if (now == paused) return;
        paused = now;
        if (now)
        {
            ads.ShowBanner_Top();
            ads.PauseEventLog();
        }
        else ads.HideBanner();
    }

    private static void Hook(SceneObject? button, Action action) => button?.GetComponent<Button>()?.ClickActions.Add(action);

    private static SceneObject? Find(SceneObject? root, string name)
    {
        if (root == null) return null;
        if (root.Name == name) return root;
        for (var i = 0; i < root.Transform.ChildCount; i++)
            if (Find(root.Transform.GetChild(i).SceneObject, name) is { } found) return found;
        return null;
    }
}
