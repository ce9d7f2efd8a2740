using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game;

/// <summary>
/// Sends the game's analytics events. Each event is a name that carries the whole message,
/// values included; most end with the play time of this component's scene as hours, minutes
/// and seconds.
/// </summary>
public sealed class UAnalytical : Component
{
    /// <summary>Game seconds since the component was created (standing still while paused).</summary>
    public float TotalGamePlayTime;

    protected override void WhenCreated() => Analytics.LogGameStart();

    protected override void AfterEveryFrame() => TotalGamePlayTime += Time.Delta;

    protected override void WhenQuitting() => GameQuitLogEvent();

    /// <summary>Whole hours, minutes and seconds joined by ":", without leading zeros: 3725.9 s is "1:2:5".</summary>
    public static string ConvertToTime(float Seconds)
    {
        // Doubles keep 59.9 below 60; a time that is not a time reads as none.
        double total = float.IsFinite(Seconds) && Seconds > 0f ? Seconds : 0.0;
        var h = (long)(total / 3600.0);
        var r = total - h * 3600.0;
        var m = (long)(r / 60.0);
        var s = (long)(r - m * 60.0);
        return h.ToString(CultureInfo.InvariantCulture) + ":" + m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString(CultureInfo.InvariantCulture);
    }

    private string T => ConvertToTime(TotalGamePlayTime);

    public void LogEvent(string Message) => Analytics.LogEvent(Message);

    public void GameQuitLogEvent() => LogEvent("GameQuit_GameplayTime: " + T);
    public void OpenGarageEventLog() => LogEvent("GarageOpened_GamePlayTime:" + T);
    public void MissionOrLevelStartedEventLog(int MissionNumber) => LogEvent("MissionStarted_MissionNumber:" + Num(MissionNumber) + "_GameTime" + T);
    public void MissionResultEventLog(int LevelScore, bool IsMissionSuccessful) => LogEvent(MissionResult(LevelScore, IsMissionSuccessful));
    public void ItemPurchaseEventLog(string ItemName, int ItemPrice) => LogEvent(ItemPurchase(ItemName, ItemPrice));
    public void PauseEventLog() => LogEvent("GamePaused_AtGameTime:" + T);
    public void BackToMenuFromPauseEventLog() => LogEvent("BackToMenuFromPause_GameTime:" + T);
    public void BackToMenuFromMissionResultEventLog() => LogEvent("BackToMenuFromMission_GameTime:" + T);
    public void NextFromMissionResultEventLog() => LogEvent("NextMissionFromGameOver_GameTime" + T);

    internal static string MissionResult(int score, bool success) =>
        "MissionComplete_Score:" + Num(score) + "Mission Status:" + (success ? " Successfull" : " Failed");

    internal static string ItemPurchase(string name, int price) => "ItemPurchased_Name:" + name + "_ItemPrice:" + Num(price);

    internal static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
