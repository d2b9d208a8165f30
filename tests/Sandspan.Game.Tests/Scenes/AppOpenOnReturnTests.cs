/*
 * Takes one running game through four absences, each ten seconds past the rule's threshold, and
 * checks whether an app-open ad follows the return. The ad must come on the home screen and again
 * after the settings panel closes, but not while a piece is held or the panel is open. The steps
 * share one game, so each has to undo its own state (close the ad, release the piece, resume play)
 * before the next begins.
 */
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.Game.Blocks;
using Sandspan.Game.Menus;
using Sandspan.Game.Scenes;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Settings;

namespace Sandspan.Game.Tests.Scenes;

public sealed class AppOpenOnReturnTests
{
    // Minimised: no frame runs until the window is back.
    private static void MinimiseFor(PacingGame game, double seconds)
    {
        // The clock moves between the two pause calls, so the game meets the whole absence at once
        // on its return.
        game.Host.SendApplicationPause(true);
        ((ManualClock)game.Host.Options.Clock).Advance(seconds);
        game.Host.SendApplicationPause(false);
    }

    /// <summary>
    /// At the default step of 0.1 s the bound of 2 s allows 21 frames, so a false result means the
    /// ad stayed away for that whole stretch.
    /// </summary>
    private static bool AppOpenComesUp(PacingGame game) => game.RunUntil(() => game.Screen.FullScreen is { Format: AdFormat.AppOpen }, 2);

    [Fact]
    public void A_long_minimise_brings_an_app_open_ad_but_never_over_a_held_piece_or_an_open_panel()
    {
        using var game = new PacingGame();
        game.StartGame();
        var away = AppOpenReturnRule.DefaultAwaySeconds + 10;

        // The home screen is no panel the player is busy with.
        Assert.False(PlayerBusy.Now());
        MinimiseFor(game, away);
        Assert.True(AppOpenComesUp(game), "no app-open ad after a long minimise on the home screen");
        game.CloseAd();

        game.Hud.OnPlayButtonClick();
        game.Run(0.5);
        var piece = LevelManager.Instance!.blocks.First(b => b is not null && b.gameObject.activeInHierarchy && !b.Dropped);
        var at = Camera.main!.WorldToScreenPoint(piece.transform.position);
        game.Headless.Press(new Vec2(at.X, at.Y));
        game.Run(0.3);
        Assert.True(PlayerBusy.Now(), "the held piece does not count");
        MinimiseFor(game, away);
        Assert.False(AppOpenComesUp(game), "an app-open ad came over a held piece");
        // Released at the point of the press, so the piece is let go without being dragged.
        game.Headless.Release(new Vec2(at.X, at.Y));
        game.Run(1);
        // The minimise during play opened the pause menu; play goes on with Resume.
        Assert.True(PauseMenu.Instance!.MenuShown);
        game.Headless.Click(PauseMenu.ResumeButtonName);
        game.Run(0.5);

        var settings = game.Host.FindObjectsOfType<GameSetting>(includeInactive: true).Single().gameObject;
        game.Headless.Click("SettingsButton");
        Assert.True(settings.activeSelf);
        MinimiseFor(game, away);
        Assert.False(AppOpenComesUp(game), "an app-open ad came over the settings panel");

        settings.SetActive(false);
        game.Run(0.5);
        MinimiseFor(game, away);
        Assert.True(AppOpenComesUp(game), "no app-open ad once the panel was closed");
        Assert.Equal(0, game.Host.ExceptionCount);
    }
}
