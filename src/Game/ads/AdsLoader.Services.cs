using Wreckfield.Engine;

namespace Wreckfield.Game;

public sealed partial class AdsLoader
{
    public const string VideoPromotionNotFound =
        "<color=red>VideoCrossPromotion Prefab Not Found</color> Add CrossPromotionFullScreen prefab in scene from Ads/Prefabs folder.";

    public const string FullscreenPromotionNotFound =
        "<color=red>Fullscreen Crosspromotion.</color> Add CrossPromotionFullScreen prefab in scene from Ads/Prefabs folder.";

    /// <summary>The video promotion found in the loaded scenes, if any.</summary>
    public VideoCrossPromotionHandler? videoCrossPromotionHandler;

    /// <summary>The full-screen promotion found in the loaded scenes, if any.</summary>
    public FullscreenCrossPromotionHandler? fullscreenCrossPromotion;

    // ----- cross-promotion: the first live handler in the loaded scenes, looked up at each call -----

    public bool FindVideoCrossPromoObject()
    {
        if (!EnableVideoCrossPromotion) return false;
        videoCrossPromotionHandler = World.FindFirst<VideoCrossPromotionHandler>();
        if (videoCrossPromotionHandler != null) return true;
        Log.Info(VideoPromotionNotFound);
        return false;
    }

    public bool FindFullscreenCrosspromo()
    {
        if (!EnableFullscreenCrossPromotion) return false;
        fullscreenCrossPromotion = World.FindFirst<FullscreenCrossPromotionHandler>();
        if (fullscreenCrossPromotion != null) return true;
        Log.Info(FullscreenPromotionNotFound);
        return false;
    }

    /// <summary>Plays the full-screen promotion video, when a video promotion is in the scene.</summary>
    public void ShowVideoCrosspromotion()
    {
        if (FindVideoCrossPromoObject()) videoCrossPromotionHandler!.PlayFullScreenPromoVideo();
    }

    /// <summary>Opens the full-screen promotion, when one is in the scene.</summary>
    public void ShowFullScreenCrosspromotional()
    {
        if (FindFullscreenCrosspromo()) fullscreenCrossPromotion!.OpenPromotion();
    }

    // ----- leaderboards and achievements -----

    // The loader outlives the scene whose board it was given; a later scene's board takes over.
    private LeaderBoard? Board => Alive(leaderBoard) ? leaderBoard : leaderBoard = World.FindFirst<LeaderBoard>();

    public void ShowLeaderboardUI() => Board?.OnShowLeaderBoardUI();
    public void PostScoreToLeaderboard(string LeaderboardID, int Score) => Board?.OnAddScoreToLeaderBorad(LeaderboardID, Score);
    public void ShowAchievementsUI() => Board?.OnShowAchievementsUI();
    public void PostAchievementIncrement(string AchievementID, int IncrementValue) => Board?.AchivementIncrement(AchievementID, IncrementValue);
    public void PostAchievementProgress(string AchievementID, float ProgressValue) => Board?.AchivementProgress(AchievementID, ProgressValue);

    // ----- analytics, timed by the whole run's play time -----

    private UAnalytical? Events => Alive(Analyticals) ? Analyticals : Analyticals = World.FindFirst<UAnalytical>();

    public static string ConvertToTime(float Seconds) => UAnalytical.ConvertToTime(Seconds);

    private string T => ConvertToTime(TotalGamePlayTime);

    private void Send(string message) => Events?.LogEvent(message);

    public void GameQuitLogEvent() => Send("GameQuit_GameplayTime: " + T);
    public void OpenGarageEventLog() => Send("GarageOpened_GamePlayTime:" + T);
    public void MissionOrLevelStartedEventLog(int MissionNumber) => Send("MissionStarted_GameTime" + T);
    public void MissionResultEventLog(int LevelScore, bool IsMissionSuccessful) => Send(UAnalytical.MissionResult(LevelScore, IsMissionSuccessful));
    public void ItemPurchaseEventLog(string ItemName, int ItemPrice) => Send(UAnalytical.ItemPurchase(ItemName, ItemPrice));
    public void PauseEventLog() => Send("GamePaused_AtGameTime:" + T);
    public void BackToMenuFromPauseEventLog() => Send("BackToMenuFromPause_GameTime:" + T);
    public void BackToMenuFromMissionResultEventLog() => Send("BackToMenuFromMission_GameTime:" + T);
    public void NextFromMissionResultEventLog() => Send("NextMissionFromGameOver_GameTime" + T);
}
