/*
 * Plays a first start without consent through PacingGame: the splash has to wait for the consent
 * dialog, then show an app-open ad, and give way to the game scene only once that ad is closed.
 */
using Sandspan.Game.Scenes;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Game.Tests.Scenes;

public sealed class SplashFlowTests
{
    [Fact]
    public void A_first_start_asks_for_consent_then_shows_an_app_open_ad_over_the_splash_then_the_game()
    {
        using var game = new PacingGame(consentGiven: false);
        Assert.True(game.RunUntil(() => game.Host.FindObjectOfType<ConsentManager>() is not null, 5), "no consent dialog");
        // The player takes longer than the splash time to answer; the splash waits for the answer.
        game.Run(SplashServicesContent.SplashSwitchSeconds + 3);
        Assert.Equal(GameScenes.SplashName, game.ActiveScene);
        // The splash time is over by now, yet until the player answers no ad provider may exist
        // and no ad may cover the screen.
        Assert.Empty(game.Ads.AdsProviders);
        Assert.Null(game.Screen.FullScreen);

        var dialog = game.Host.FindObjectOfType<ConsentManager>()!;
        // The slider value becomes the stored age when the continue button is clicked.
        dialog.OnSliderValueChange(30);
        game.Click(dialog.continueButton!);
        Assert.Equal(30, game.Ads.GetUserCurrentAge());

        Assert.True(game.RunUntil(() => game.Screen.FullScreen is { Format: AdFormat.AppOpen }, 4), "no app-open ad after consent");
        Assert.Equal(GameScenes.SplashName, game.ActiveScene);
        game.Screen.FullScreen!.Close();
        game.Run(1);
        Assert.Equal(GameScenes.GameName, game.ActiveScene);
        Assert.Equal(0, game.Host.ExceptionCount);
    }
}
