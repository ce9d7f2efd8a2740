using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;
using Wreckfield.Game;
using Wreckfield.Services;

namespace Wreckfield.Bench;

/// <summary>
/// One ad request through the orchestration on a phone, in ad mode 4, with the four networks
/// up and none of them holding an ad: every network of the order is tried and asked to load.
/// This is what a screen pays when it asks and nothing is ready; it should cost no memory.
/// The same request on the desktop, where it returns at once, is the floor to compare with.
/// </summary>
[MemoryDiagnoser]
public class AdRequestBench
{
    private Runtime runtime = null!;
    private AdsLoader loader = null!;
    private string folder = "";

    [Params(PlatformKind.Android, PlatformKind.Desktop)]
    public PlatformKind Platform;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "wreckfield-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, RemoteSettings.FileName), "{\"AdsAmount\":4}");
        runtime = Boot.Start(new BootOptions { DataFolder = folder, WriteLogFile = false, Platform = PlatformKind.Android });
        Log.ConsoleEnabled = false;
        for (var i = 0; i < 4; i++)
            AdNetworkConfig.Set((AdNetworkRole)i, new AdNetworkSettings { FillRate = 0f, LoadSeconds = 1e6f });
        Scenes.Register("Ads", _ => AdsKit.Build());
        Scenes.Load("Ads");
        // Long enough for the video network to start and every adapter to have made its first orders.
        for (var i = 0; i < 120; i++) runtime.Frame(1f / 60f);
        loader = AdsLoader.instance!;
        Wreckfield.Engine.Platform.Kind = Platform;
        if (AdsLoader.AdMode != 4 || (Platform == PlatformKind.Android && !Wreckfield.Services.Video.VideoNetwork.IsInitialized))
            throw new InvalidOperationException("the bench did not set up four networks in ad mode 4");
        if (Platform == PlatformKind.Android)
        {
            loader.MainMenu_Ads();
            if (loader.LastTried != "P,S,M,V" || AdOverlay.Exists && AdOverlay.Current.IsShowingFullScreen)
                throw new InvalidOperationException($"the request tried \"{loader.LastTried}\", not all four networks");
            loader.InterstitialCounter = 0;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public void InterstitialRequestNoAdReady() => loader.MainMenu_Ads();

    [Benchmark]
    public void RewardedRequestNoAdReady() => loader.GameOver_RestartAds();
}
