using System.Globalization;
using System.Text;
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The unattended match (<see cref="GameOptions.Autopilot"/>): the computer drives the player's car after the
/// opponents, the objective panel is closed for it after a second, and at the result screen one
/// line starting with "result:" is printed before the program quits, or, in a scripted run
/// (<see cref="GameOptions.HomeAfterMatch"/>), before it goes home to the garage.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Seconds before the objective panel is closed.</summary>
    public float CloseObjectiveAfter = 1f;

    /// <summary>Quit the program after the result line (off in tests that keep looking).</summary>
    public bool QuitAtResult = true;

    /// <summary>Seconds the result panel stays up before the program quits, so a window shows it.</summary>
    public float QuitDelay = 1.5f;

    /// <summary>Go home after the result instead of quitting: the script drives the rest of the run.</summary>
    public bool HomeAtResult;

    /// <summary>Drive like someone on their first match (<see cref="NewPlayerDriver"/>) rather than like a practised player.</summary>
    public bool NewPlayer;

    /// <summary>Where the result line goes; the console unless a test listens.</summary>
    private static readonly RunLocal<Action<string>> OutputRun = new(() => Console.WriteLine);
    public static ref Action<string> Output => ref OutputRun.Value;

    static Autopilot() => ClassWideState.Register(() => Output = Console.WriteLine);

    /// <summary>The last result line written, for whoever runs the match.</summary>
    public string? ResultLine { get; private set; }

    [NotCopied] private gameHandler? handler;

    protected override void BeforeFirstFrame()
    {
        SpawnCar.CarSpawned += TakeTheWheel;
        handler = gameHandler.Instance;
        if (handler != null) handler.ResultShown += Report;
        Call(nameof(CloseObjective), CloseObjectiveAfter);
    }

    protected override void WhenDestroyed()
    {
        SpawnCar.CarSpawned -= TakeTheWheel;
        if (handler != null) handler.ResultShown -= Report;
    }

    public void CloseObjective()
    {
        var h = gameHandler.Instance;
        if (h?.ObjectivePannel is { ActiveSelf: true }) h.CloseObjectivePannel();
    }

    private void TakeTheWheel(VehicleController car)
    {
        if (NewPlayer)
        {
            if (car.GetComponent<NewPlayerDriver>() == null) car.SceneObject.AddComponent<NewPlayerDriver>();
            return;
        }
        var driver = car.GetComponent<ComputerDriver>() ?? car.SceneObject.AddComponent<ComputerDriver>();
        driver.TargetTag = Tags.Enemy;
        driver.DetectionRange = 400f;
    }

    private void Report(gameHandler h)
    {
        ResultLine = ResultLineFor(h);
        Output(ResultLine);
        if (HomeAtResult) Call(nameof(GoHome), QuitDelay);
        else if (QuitAtResult) Call(nameof(QuitNow), QuitDelay);
    }

    public void QuitNow() => Platform.Quit();

    /// <summary>Home from the result screen, then through the loading screen once the garage is ready.</summary>
    public void GoHome()
    {
        gameHandler.Instance?.Home();
        CallRepeating(nameof(PressLoadWhenReady), 0.1f, 0.1f);
    }

    public void PressLoadWhenReady()
    {
        var button = LoadingManager.instance?.LoadButton;
        if (button is { Interactable: true })
        {
            CancelCalls(nameof(PressLoadWhenReady));
            button.Click();
        }
    }

    public static string ResultLineFor(gameHandler h)
    {
        var inv = CultureInfo.InvariantCulture;
        var gm = GameManager.Instance;
        var sb = new StringBuilder("result:");
        sb.Append(" mode=").Append(Prefs.GetInt(PrefKeys.Mode, 0).ToString(inv));
        sb.Append(" score=").Append(gameHandler.FormatScore(gm.PLAYERscore));
        sb.Append(" wrecks=").Append(h.LastWrecks.ToString(inv));
        sb.Append(" net=").Append(h.LastNetEarnings.ToString(inv));
        sb.Append(" Currency=").Append(Prefs.GetInt(PrefKeys.Currency, 0).ToString(inv));
        sb.Append(" Position1=").Append(Prefs.GetString(PrefKeys.Position1, ""));
        sb.Append(" Position2=").Append(Prefs.GetString(PrefKeys.Position2, ""));
        sb.Append(" Position3=").Append(Prefs.GetString(PrefKeys.Position3, ""));
        sb.Append(" board=").Append(RankManager.instance?.DescribeBoard() ?? "");
        return sb.ToString();
    }
}
