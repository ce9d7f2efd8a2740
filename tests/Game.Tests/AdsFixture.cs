using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game.Tests;

/// <summary>
/// A scene carrying the game's ad objects on a simulated phone, with the four networks set up
/// as the test says: which of them fill, how fast, how long their ads run. Loads take a tenth
/// of a second, interstitials one second, videos two.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const float LoadSeconds = 0.1f;
    public const float InterstitialSeconds = 1f;
    public const float VideoSeconds = 2f;

    public readonly HeadlessRun Run;
    public readonly List<string> Lines = new();
    public readonly List<string> Toasts = new();

    private AdsFixture(int adMode, PlatformKind platform, string fills, Action<Scene>? build)
    {
        Run = HeadlessRun.Start();
        Platform.Kind = platform;
        SetAdMode(adMode);
        for (var i = 0; i < 4; i++)
            AdNetworkConfig.Set((AdNetworkRole)i, Settings(fills.Contains("PSMV"[i]) ? 1f : 0f));
        Log.Written += (_, m) => { lock (Lines) Lines.Add(m); };
        Toast.Shown += Toasts.Add;
        Run.Register("Ads", s =>
        {
            AdsKit.Build();
            build?.Invoke(s);
        });
        Run.Load("Ads");
        Run.Step(2);
    }

    /// <summary>
    /// A phone run in the ad mode; <paramref name="fills"/> names the networks that come back
    /// with an ad ("PSMV" all of them, "" none). Steps until the first loads are answered.
    /// </summary>
    public static AdsFixture Start(int adMode = 4, string fills = "PSMV", PlatformKind platform = PlatformKind.Android, Action<Scene>? build = null)
    {
        var f = new AdsFixture(adMode, platform, fills, build);
        f.Settle();
        return f;
    }

    public static AdNetworkSettings Settings(float fill) => new()
    {
        FillRate = fill,
        LoadSeconds = LoadSeconds,
        InterstitialSeconds = InterstitialSeconds,
        RewardedSeconds = VideoSeconds,
        Seed = 1,
    };

    public AdsLoader Loader => AdsLoader.instance!;
    public AdOverlay Overlay => AdOverlay.Current;

    public int Coins => Prefs.GetInt(PrefKeys.Currency, 0);

    /// <summary>The remote setting, as the remote-config cache would deliver it.</summary>
    public void SetAdMode(int mode)
    {
        File.WriteAllText(Path.Combine(Run.DataFolder, RemoteSettings.FileName), $"{{\"AdsAmount\":{mode}}}");
        RemoteSettings.Reload();
    }

    /// <summary>Long enough for the video network to start and every pending load to be answered.</summary>
    public void Settle() => Run.StepSeconds(1.6f);

    /// <summary>The network whose full-screen ad is up, or null.</summary>
    public AdNetworkRole? Showing => Overlay.IsShowingFullScreen ? Overlay.ShowingNetwork!.Role : null;

    /// <summary>A real tap: pointer down for a frame, up the next, at a window point.</summary>
    public void Tap(Vector2 at)
    {
        Input.BeginFrame();
        Input.SetPointer(at, true);
        Run.Step();
        Input.BeginFrame();
        Input.SetPointer(at, false);
        Run.Step();
        Input.BeginFrame();
    }

    public void Tap(UIRect element) => Tap(element.ScreenRect.Center);

    /// <summary>Waits out the ad on the screen, closes it with its close button, and lets its events arrive.</summary>
    public void WatchToEnd()
    {
        Assert.True(Overlay.IsShowingFullScreen, "no ad is showing");
        Assert.True(Run.StepUntil(() => Overlay.WatchedToEnd, maxFrames: 2000));
        Run.Step();
        CloseAd();
    }

    /// <summary>Closes the ad on the screen now (a video closed early pays nothing).</summary>
    public void CloseAd()
    {
        Tap(Overlay.CloseButton.SceneObject.GetComponent<UIRect>()!);
        Assert.False(Overlay.IsShowingFullScreen, "the close button did not close the ad");
        Run.Step(2);
    }

    public void Dispose() => Run.Dispose();
}
