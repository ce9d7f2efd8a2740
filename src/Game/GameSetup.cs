using Wreckfield.Engine;
using Wreckfield.Vehicles.Sandbox;

namespace Wreckfield.Game;

/// <summary>
/// What every run of the game registers before its first scene loads: scenes, assets and the
/// hooks the lower layers expose. The desktop program and the tests both start here.
/// </summary>
public static class GameSetup
{
    /// <summary>The game's name: its per-user data folder is called after it.</summary>
    public const string AppName = "Wreckfield";

    /// <summary>The game's package identifier, for its store page and rating links.</summary>
    public const string PackageId = "com.wreckfield.game";

    /// <summary>Where the game asks for its remote settings (the ad mode) at every start.</summary>
    public const string RemoteSettingsAddress = "https://config.pelmora-games.com/wreckfield/remote-settings.json";

    /// <summary>The scene a normal start of the program opens.</summary>
    public static string FirstScene => SplashScene.Name;

    /// <summary>
    /// Starts a run of the game: the engine's services under the game's own name, then every
    /// registration. The program fills <paramref name="boot"/> with what it was asked for.
    /// </summary>
    public static Runtime Start(BootOptions boot, GameOptions? game = null)
    {
        var rt = Boot.Start(boot with { AppName = AppName, PackageId = PackageId });
        RegisterAll(game);
        DisplaySettings.ApplyAtStart();
        // Off the main thread: the cached settings stand until (and unless) a good answer comes.
        RemoteSettings.StartFetch(game?.RemoteSettingsAddress ?? RemoteSettingsAddress);
        return rt;
    }

    /// <summary>The log prefixes of the features the game can do without: the cross-promotion, the ad networks, the remote settings.</summary>
    public static readonly string[] OptionalLogSources =
    [
        SelfCrossPromotionHandler.Prefix, NativeAdsHandler.Prefix, MoreAppsHandler.Prefix, FilesAdsManager.Prefix,
        "VideoNetAdsHelper: ", "Remote settings: ",
    ];

    public static void RegisterAll(GameOptions? options = null)
    {
        options ??= GameOptions.Default;
        if (options.PromoBase != null) PromoAddresses.Base = options.PromoBase;
        RegisterScenes(options, Scenes.Register);
        Wreckfield.Vehicles.VehicleController.SoundGate = new MatchSoundGate();
        PlayerCarRoster.Register();
        GameAudio.Register();
        LiveryArt.Prepare();
        // The coin balance and what a purchase buys are on the disk before the write that changes
        // them returns: no crash, however soon after a payout or a purchase, loses them.
        Prefs.WriteAtOnce(PrefKeys.Currency);
        Prefs.WriteAtOnce(PrefKeys.IsWrittenOnPurchase);
        // A run that could read the store only late (another program held it) adds its earnings
        // and spendings to the balance it finds there, rather than putting its own over it.
        Prefs.AddsUp(PrefKeys.Currency);
        StoreReadAgain.Watch(Prefs.Store);
        // Every pressable button the scenes make through the factory gets the click sound.
        UIFactory.ButtonMade = b => b.SceneObject.AddComponent<PlayClick>();
        // The ad, reward and service buttons on the garage's screens.
        if (!MainMenuScene.Extras.Contains(AdsButtons.AddToGarage)) MainMenuScene.Extras.Add(AdsButtons.AddToGarage);
        // The settings screens in the options panel, and the way onto the highway from the mode screen.
        if (!MainMenuScene.Extras.Contains(GarageSettings.AddToGarage)) MainMenuScene.Extras.Add(GarageSettings.AddToGarage);
        if (!MainMenuScene.Extras.Contains(HighwayEntry.AddToGarage)) MainMenuScene.Extras.Add(HighwayEntry.AddToGarage);
        // The saved replays, from a button in the main screen's side column.
        Action<MenuContext> replays = ReplaysPageUI.AddToGarage;
        if (!MainMenuScene.Extras.Contains(replays)) MainMenuScene.Extras.Add(replays);
        // The online extras fail whenever the player is offline or a server is down, and the game
        // plays on without them: a front end that keeps the console calm can tell their lines apart.
        foreach (var source in OptionalLogSources) Log.AddOptionalSource(source);
        // The player's own keys and buttons, read before any scene reads them.
        PlayerControls.Load();
        // Read at start so no frame waits for the disk when the first network asks for its settings.
        Wreckfield.Services.AdNetworkConfig.Preload();
    }

    /// <summary>
    /// Hands every scene the game can open to <paramref name="register"/> (the scene registry, or
    /// a list for the help text), each built with what <paramref name="game"/> asks.
    /// </summary>
    public static void RegisterScenes(GameOptions game, Action<string, Action<Scene>> register)
    {
        register(SplashScene.Name, SplashScene.Build);
        register(MainMenuScene.Name, MainMenuScene.Build);
        register(DeathMatchScene.Name, s => DeathMatchScene.Build(s, game));
        // The free drive on the highway by day and by night, and the way back to the garage from it.
        HighwayScene.Register(game, register);
        register(MainMenuReturnScene.Name, MainMenuReturnScene.Build);
        // Every cross-promotion view with buttons standing in for the ad orchestration's calls.
        register(PromotionsScene.Name, PromotionsScene.Build);
        // The menu's ad, reward and service buttons with their panels.
        register(RewardsScene.Name, RewardsScene.Build);
        // The test bench for looking at one piece alone: the vehicle sandbox with a canvas of every widget.
        register(SandboxScene.SceneName, s =>
        {
            SandboxScene.Build(s);
            CanvasDemo.Build(s);
        });
        register(UiEffectsScene.Name, UiEffectsScene.Build);
        register(SettingsScene.Name, SettingsScene.Build);
    }
}
