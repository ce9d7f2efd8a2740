using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game;

/// <summary>
/// Connects the game to the game services: signs the player in when its scene starts, opens
/// the leaderboards and achievements screens, posts scores and achievement progress. Nothing
/// is reported while signed out (it is dropped, not queued), and asking for a screen while
/// signed out starts a sign-in instead.
/// </summary>
public sealed class LeaderBoard : Component
{
    public const string LoginSuccess = "Login Sucess ";
    public const string LoginFailed = "Login failed ";

    [NotCopied] private Action<bool>? signedIn;

    protected override void BeforeFirstFrame()
    {
        var config = new GameServicesConfig.Builder().Build();
        GameServices.DebugLog = true;
        GameServices.Initialize(config);
        GameServices.Activate();
        LogIn();
    }

    public void LogIn()
    {
        GameServices.Activate();
        signedIn ??= OnSignIn;
        GameServices.Authenticate(signedIn);
    }

    private void OnSignIn(bool success)
    {
        if (success)
        {
            Log.Info(LoginSuccess);
            GameServices.Activate();
        }
        else Log.Info(LoginFailed);
        Prefs.Flush();
    }

    public bool IsLogin() => GameServices.LocalUser.Authenticated;

    public void OnShowLeaderBoardUI()
    {
        if (!IsLogin())
        {
            LogIn();
            return;
        }
        GameServices.Activate();
        GameServices.ShowLeaderboardUI();
    }

    public void OnShowAchievementsUI()
    {
        if (!IsLogin())
        {
            LogIn();
            return;
        }
        GameServices.Activate();
        GameServices.ShowAchievementsUI();
    }

    public void OnAddScoreToLeaderBorad(string LID, int score)
    {
        if (!IsLogin()) return;
        GameServices.Activate();
        var posted = score.ToString(CultureInfo.InvariantCulture);
        GameServices.ReportScore(score, LID, ok => Log.Info((ok ? "Update Score Success " : "Update Score Fail ") + posted));
    }

    public void AchivementProgress(string achiveMentID, float progress)
    {
        if (!IsLogin()) return;
        GameServices.Activate();
        GameServices.ReportProgress(achiveMentID, progress);
    }

    public void AchivementIncrement(string achiveMentID, int incrementVal)
    {
        if (!IsLogin()) return;
        GameServices.Activate();
        GameServices.IncrementAchievement(achiveMentID, incrementVal);
    }

    public void OnLogOut()
    {
        GameServices.SignOut();
        Prefs.SetInt(PrefKeys.WasUserLogin, 0);
        Prefs.Flush();
    }
}
