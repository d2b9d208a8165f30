/*
 * Checks that AdsManager's showing flag and its change event follow a full-screen ad from show to
 * close, for interstitials of two networks and for the house interstitial. The flag is read right
 * after each show or close, while the list of reported changes is compared only after frames have
 * run.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Services.Ads;
using Sandspan.Services.Tests.CrossPromotion;

namespace Sandspan.Services.Tests.Ads;

public sealed class FullScreenAdQueryTests
{
    [Theory]
    [InlineData(NetworkType.Admob)]
    [InlineData(NetworkType.Applovin)]
    public void A_network_interstitial_covers_the_game_from_show_to_close_and_each_change_is_reported_once(NetworkType network)
    {
        using var s = new AdsScene(m =>
        {
            m.interstitialNetworkType = network;
            m.admobAdPlacement = AdmobAdPlacements.AllPlacements;
        });
        s.RemoteValuesLoadedWithoutHandle();
        Assert.True(s.RunUntil(s.Manager.CheckInterstitialIsAvailable, 6));
        var changes = new List<bool>();
        s.Manager.FullScreenAdShowingChanged += changes.Add;
        Assert.False(s.Manager.IsFullScreenAdShowing);

        s.Manager.ShowInterstitial(null);
        Assert.True(s.Manager.IsFullScreenAdShowing);
        s.Run(2);
        // Two seconds of frames with the ad up add only one entry, so the event marks a change and
        // not a state repeated per frame.
        Assert.Equal(new[] { true }, changes);

        s.Screen.FullScreen!.Close();
        Assert.False(s.Manager.IsFullScreenAdShowing);
        s.Run(2);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void The_house_interstitial_covers_the_game_too()
    {
        using var rig = new PromoRig();
        rig.ServeData(PromoRig.DataJson([("com.studio.house", rig.ServeImage("/i.png", new Rgba32(10, 120, 220, 255)), "")]));
        var launch = rig.Start();
        launch.StartLoading();
        Assert.True(launch.RunUntil(launch.Manager.IsCrossPromotionInterstitialIsLoaded));
        // This manager is a bare component and the ad is shown through the promotion manager, so
        // the flag has to notice an ad that AdsManager did not start.
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        var changes = new List<bool>();
        ads.FullScreenAdShowingChanged += changes.Add;

        Assert.True(launch.Manager.ShowCrossPromotionInterstitialAD(null, null, null));
        Assert.True(ads.IsFullScreenAdShowing);
        // Gives the opening a frame to be reported before the close follows.
        launch.Step();
        launch.Manager.OnCrossPromotionInterstitialADClosed();
        Assert.False(ads.IsFullScreenAdShowing);
        launch.Step();
        Assert.Equal(new[] { true, false }, changes);
    }
}
