using Sandspan.Engine.Logging;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Tests.Ads;

// On a desktop the app-open ad comes when the window is back after being minimised for a while,
// never for the focus alone, never soon after another full-screen ad, never while the game is busy.
public sealed class AppOpenReturnTests
{
    // Past the splash scene with an app-open ad held by the chosen network.
    private static AdsScene InGame(NetworkType network, string? awayTime = null)
    {
        var s = new AdsScene(m =>
        {
            m.appOpenNetworkType = network;
            m.interstitialNetworkType = network;
            m.admobAppOpenID = new List<string> { "open" };
            m.admobInterstitialID = new List<string> { "inter" };
            m.admobAdPlacement = AdmobAdPlacements.AllPlacements;
        });
        s.Manager.LoadScene();
        s.RemoteValuesLoaded(awayTime is null ? new[] { ("unused", "0") } : new[] { (AppOpenReturnRule.AwayTimeKey, awayTime) });
        // The mediation network starts three seconds after the first; then both have their ads.
        s.Run(5);
        Assert.Null(s.Screen.FullScreen);
        return s;
    }

    private static bool AppOpenComesUp(AdsScene s) => s.RunUntil(() => s.Screen.FullScreen is { Format: AdFormat.AppOpen }, 2);

    [Theory]
    [InlineData(NetworkType.Admob)]
    [InlineData(NetworkType.Applovin)]
    public void Focus_lost_and_back_shows_no_app_open_ad(NetworkType network)
    {
        using var s = InGame(network);
        for (var i = 0; i < 6; i++)
        {
            s.FocusLostAndBack();
            s.Run(12);
        }
        // Another window in front for longer than the time away still is no return.
        s.Host.SendApplicationFocus(false);
        s.Run(AppOpenReturnRule.DefaultAwaySeconds + 30);
        s.Host.SendApplicationFocus(true);
        s.Run(3);
        Assert.Null(s.Screen.FullScreen);
    }

    [Theory]
    [InlineData(NetworkType.Admob, null, 250, true)]
    [InlineData(NetworkType.Admob, null, 230, false)]
    [InlineData(NetworkType.Applovin, null, 250, true)]
    [InlineData(NetworkType.Applovin, null, 60, false)]
    [InlineData(NetworkType.Admob, "90", 95, true)]
    [InlineData(NetworkType.Applovin, "600", 400, false)]
    public void A_minimised_window_brings_an_app_open_ad_back_only_after_the_set_time_away(NetworkType network, string? awayTime, double away, bool shown)
    {
        using var s = InGame(network, awayTime);
        s.MinimiseFor(away);
        Assert.Equal(shown, AppOpenComesUp(s));
        if (!shown)
        {
            s.Run(2);
            Assert.Null(s.Screen.FullScreen);
        }
    }

    [Theory]
    [InlineData(NetworkType.Admob)]
    [InlineData(NetworkType.Applovin)]
    public void No_app_open_ad_while_the_game_is_busy(NetworkType network)
    {
        using var s = InGame(network);
        var busy = true;
        s.Manager.AppOpenOnReturn.GameBusy = () => busy;
        s.ReturnAfterLongAway();
        Assert.False(AppOpenComesUp(s));

        // Busy from within the half second between the return and the show.
        busy = false;
        s.ReturnAfterLongAway();
        s.Step();
        busy = true;
        Assert.False(AppOpenComesUp(s));

        busy = false;
        s.ReturnAfterLongAway();
        Assert.True(AppOpenComesUp(s));
    }

    [Theory]
    [InlineData(NetworkType.Admob)]
    [InlineData(NetworkType.Applovin)]
    public void No_app_open_ad_within_a_minute_of_another_full_screen_ad(NetworkType network)
    {
        using var s = InGame(network, awayTime: "30");
        s.Manager.ShowInterstitial(null);
        s.WatchAndClose(1);
        s.Run(2);
        Assert.True(s.Manager.isReadyToShowAppOpen);
        // Back 42 s after the interstitial closed.
        s.MinimiseFor(40);
        Assert.False(AppOpenComesUp(s));
        s.MinimiseFor(35);
        Assert.True(AppOpenComesUp(s));
    }

    [Theory]
    [InlineData("90", 90)]
    [InlineData("0", 0)]
    [InlineData("abc", AppOpenReturnRule.DefaultAwaySeconds)]
    [InlineData("", AppOpenReturnRule.DefaultAwaySeconds)]
    [InlineData("-5", AppOpenReturnRule.DefaultAwaySeconds)]
    [InlineData("1e9", AppOpenReturnRule.DefaultAwaySeconds)]
    [InlineData("NaN", AppOpenReturnRule.DefaultAwaySeconds)]
    [InlineData(null, AppOpenReturnRule.DefaultAwaySeconds)]
    public void The_time_away_is_read_with_a_range_and_falls_back_to_the_shipped_default(string? value, double expected)
    {
        using var s = new AdsScene();
        s.RemoteValuesLoaded(value is null ? ("other", "1") : (AppOpenReturnRule.AwayTimeKey, value));
        Assert.Equal(expected, s.Manager.AppOpenOnReturn.AwaySeconds);
        var warned = s.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(AppOpenReturnRule.AwayTimeKey, StringComparison.Ordinal));
        Assert.Equal(value is "90" or "0" ? 0 : 1, warned);
    }
}
