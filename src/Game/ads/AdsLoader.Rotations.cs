using Wreckfield.Engine;

namespace Wreckfield.Game;

public sealed partial class AdsLoader
{
    private enum Net : byte { Primary, Secondary, Mediation, Video }

    private const Net Pr = Net.Primary, Se = Net.Secondary, Me = Net.Mediation, Vi = Net.Video;

    /// <summary>
    /// The orders of one ad mode: the counter picks an order and then moves to the next (back
    /// to 0 after the last); a counter outside the table, left by an earlier mode, tries nothing
    /// and becomes <see cref="OtherNext"/>.
    /// </summary>
    private sealed class Rotation(Net[][] orders, int otherNext)
    {
        public readonly Net[][] Orders = orders;
        public readonly int OtherNext = otherNext;
    }

    private static readonly Net[] primaryOnly = [Pr];

    // Indexed by ad mode 2, 3 and 4.
    private static readonly Rotation[] interstitialRotations =
    [
        new([[Pr, Se], [Se, Pr]], 0),
        new([[Pr, Se, Me], [Se, Me, Pr], [Me, Pr, Se]], 0),
        new([[Pr, Se, Me, Vi], [Se, Me, Pr, Vi], [Me, Pr, Se, Vi], [Vi, Me, Pr, Se]], 0),
    ];

    // The rewarded orders of mode 4 differ from the interstitial ones, and mode 2's stray counter
    // lands on 1, not 0.
    private static readonly Rotation[] rewardedRotations =
    [
        new([[Pr, Se], [Se, Pr]], 1),
        new([[Pr, Se, Me], [Se, Me, Pr], [Me, Pr, Se]], 0),
        new([[Pr, Se, Me, Vi], [Se, Me, Vi, Pr], [Me, Vi, Pr, Se], [Vi, Se, Pr, Me]], 0),
    ];

    private static readonly Net[][] freeCashOrders = [[Pr, Se, Me, Vi], [Se, Me, Pr, Vi], [Me, Pr, Se, Vi], [Vi, Me, Se, Pr]];

    /// <summary>The interstitial rotation over the networks the ad mode admits.</summary>
    public void FilteredInterstitialAds()
    {
        if (!Platform.IsPhone) return;
        lastTriedCount = 0;
        var order = Pick(AdMode, interstitialRotations, ref InterstitialCounter);
        if (order != null && !TryEach(order, rewarded: false)) Log.Info(NoAdsAvailable);
    }

    /// <summary>The rewarded-video rotation over the networks the ad mode admits.</summary>
    public void FilteredRewardedAd()
    {
        if (!Platform.IsPhone) return;
        lastTriedCount = 0;
        var order = Pick(AdMode, rewardedRotations, ref FilteredRewardedAdCounter);
        if (order != null && !TryEach(order, rewarded: true)) Log.Info(NoAdsAvailable);
    }

    /// <summary>The order to try for this request, moving the counter on; null when the mode tries nothing.</summary>
    private static Net[]? Pick(int mode, Rotation[] rotations, ref int counter)
    {
        if (mode == 1) return primaryOnly;
        if (mode is < 2 or > 4) return null;
        var rotation = rotations[mode - 2];
        var c = counter;
        if ((uint)c >= (uint)rotation.Orders.Length)
        {
            counter = rotation.OtherNext;
            return null;
        }
        counter = (c + 1) % rotation.Orders.Length;
        return rotation.Orders[c];
    }

    // The networks the last request tried, in order: what to look at when an ad did not come.
    private readonly Net[] lastTried = new Net[4];
    private int lastTriedCount;

    /// <summary>The networks the last request tried, as letters ("P,S,M"); empty when it tried none.</summary>
    internal string LastTried
    {
        get
        {
            var letters = new string[lastTriedCount];
            for (var i = 0; i < lastTriedCount; i++) letters[i] = "PSMV"[(int)lastTried[i]].ToString();
            return string.Join(",", letters);
        }
    }

    /// <summary>Tries the networks in order until one shows; false when none did.</summary>
    private bool TryEach(Net[] order, bool rewarded)
    {
        lastTriedCount = 0;
        for (var i = 0; i < order.Length; i++)
            if (rewarded ? TryRewarded(order[i]) : TryInterstitial(order[i])) return true;
        return false;
    }

    private bool TryInterstitial(Net net)
    {
        Note(net);
        return ShowInterstitial(net);
    }

    private bool TryRewarded(Net net)
    {
        Note(net);
        return ShowRewarded(net);
    }

    private void Note(Net net)
    {
        if (lastTriedCount < lastTried.Length) lastTried[lastTriedCount++] = net;
    }

    private static bool ShowInterstitial(Net net) => net switch
    {
        Net.Primary => Alive(PrimaryAdsScript.instance) && PrimaryAdsScript.instance!._ShowInterstitial(),
        Net.Secondary => Alive(SecondaryAdsController.instance) && SecondaryAdsController.instance!._ShowInterstitial(),
        Net.Mediation => Alive(FilesAdsManager.instance) && FilesAdsManager.instance!._showInterstitialAd(),
        _ => VideoNetAdsHelper._ShowAd(Wreckfield.Services.Video.VideoNetwork.VideoPlacement),
    };

    private static bool ShowRewarded(Net net) => net switch
    {
        Net.Primary => Alive(PrimaryAdsScript.instance) && PrimaryAdsScript.instance!._ShowRewardBasedVideo(),
        Net.Secondary => Alive(SecondaryAdsController.instance) && SecondaryAdsController.instance!._ShowRewardedInterstitial(),
        Net.Mediation => Alive(FilesAdsManager.instance) && FilesAdsManager.instance!._showRewardedVideoAd(),
        _ => VideoNetAdsHelper._ShowAd(Wreckfield.Services.Video.VideoNetwork.RewardedPlacement),
    };
}
