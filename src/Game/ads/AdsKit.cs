using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game;

/// <summary>
/// The ad and services objects a scene carries: the ad requests' loader with the networks'
/// identifiers, the four adapters, the reward hand-off and the analytics sender on one object
/// that survives scene loads (a reloaded scene's copy removes itself at once), and the
/// leaderboard, which signs in at the start of every scene that has it.
/// </summary>
public static class AdsKit
{
    // The networks' identifiers, in the forms each network hands out. They name this game to
    // the networks and are no secret: every copy of the game carries them.
    public const string PrimaryAppId = "lantern-app-7c21f0a9e4~5511";
    public const string PrimaryBannerId = "lantern-unit-7c21f0a9e4/banner-0001";
    public const string PrimaryInterstitialId = "lantern-unit-7c21f0a9e4/interstitial-0002";
    public const string PrimaryRewardedVideoId = "lantern-unit-7c21f0a9e4/rewarded-0003";
    public const string VideoNetAdId = "3318472";
    public const string MediationAdId = "swy_9e41c07b2d";
    public const string SecondarySdkKey =
        "pk_Wreckfield-7Hq2xT9vLmB4nRz8KcY1wEo5Ua3Gd6Sf0Jp_Qi-ZtVb2NlXh7Cr4My9Ks1Dw8Fe3Ao6Pg5Uu";

    /// <summary>Builds the objects into the scene being built; returns the scene's loader (a copy goes away at once).</summary>
    public static AdsLoader Build()
    {
        var o = new SceneObject("AdsLoader");
        var loader = o.AddComponent<AdsLoader>();
        var ids = o.AddComponent<AdIds>();
        ids.PrimaryAppId = PrimaryAppId;
        ids.PrimaryBannerId = PrimaryBannerId;
        ids.PrimaryInterstitialId = PrimaryInterstitialId;
        ids.PrimaryRewardedVideoId = PrimaryRewardedVideoId;
        ids.VideoNetAdId = VideoNetAdId;
        ids.MediationAdId = MediationAdId;
        o.AddComponent<PrimaryAdsScript>();
        o.AddComponent<SecondaryAdsController>().SdkKey = SecondarySdkKey;
        o.AddComponent<FilesAdsManager>();
        o.AddComponent<VideoNetAdsHelper>();
        o.AddComponent<OnRewardedComplete>();
        // On the surviving object its play time is the run's and the game-start event goes once.
        loader.Analyticals = o.AddComponent<UAnalytical>();

        loader.leaderBoard = new SceneObject("LeaderBoard").AddComponent<LeaderBoard>();
        GameServices.Screens ??= new ServicesScreens();
        return loader;
    }
}
