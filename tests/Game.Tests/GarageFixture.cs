using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// The real "MainMenu" in a fresh headless run: the hall, the showroom with the ten roster
/// cars, every screen and panel. <paramref name="store"/> writes preferences before the menu
/// is created; a data folder may be shared between two runs to test a restart.
/// </summary>
internal sealed class Garage : IDisposable
{
    public readonly HeadlessRun Run;
    public readonly List<string> Toasts = new();
    public readonly List<string> Lines = new();
    private readonly Action<LogLevel, string> listener;

    private Garage(string? dataFolder, Action? store, Action? setup)
    {
        Run = HeadlessRun.Start(dataFolder);
        GameSetup.RegisterAll();
        setup?.Invoke();
        store?.Invoke();
        Toast.Shown += Toasts.Add;
        listener = (_, line) => Lines.Add(line);
        Log.Written += listener;
        Run.Load(MainMenuScene.Name);
        // Past the sound manager's set-up, so its sources exist.
        Run.StepSeconds(0.15f);
    }

    public static Garage Start(Action? store = null, Action? setup = null, string? dataFolder = null) => new(dataFolder, store, setup);

    public VX_MainMenuHandler Menu => VX_MainMenuHandler.Instance!;

    public UpgradeSystem Shop => World.FindFirst<UpgradeSystem>(includeInactive: true)!;

    public static int Coins => Prefs.GetInt(PrefKeys.Currency, 0);

    public SceneObject Named(string name) =>
        World.FindNamed(name) ?? throw new InvalidOperationException($"No active object named \"{name}\".");

    public void Click(string name) => Named(name).GetComponent<Button>()!.Click();

    /// <summary>How many times the interface sound has been started and is still sounding.</summary>
    public static int Playing(AudioClip clip)
    {
        var s = SoundManager.instance?.SoundAudiosource;
        if (s == null) return 0;
        var n = 0;
        for (var i = 0; i < s.OneShotCount; i++)
            if (s.OneShot(i).Clip == clip) n++;
        return n;
    }

    /// <summary>Main screen to the garage, with the privacy notice of a first start out of the way.</summary>
    public Garage ToGarage()
    {
        Menu.PrivacyScreen(false);
        Menu.OpenCarSelection();
        Run.Step();
        return this;
    }

    public void Dispose()
    {
        Toast.Shown -= Toasts.Add;
        Log.Written -= listener;
        Run.Dispose();
    }
}

/// <summary>A data folder two runs share, removed at the end.</summary>
internal sealed class SharedFolder : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wreckfield-garage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
