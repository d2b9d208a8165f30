/*
 * Checks which panels lie over which controls, and that the text of the records panel stays clear
 * of the banner. The stacking tests open panels in a running scene and compare the draw positions
 * that DrawIndex gives, where the higher number is drawn later and so on top. The records test
 * compares rectangles in canvas units instead. Panels need a frame or more after opening before
 * they are measured.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.UI;
using Sandspan.Game.Boosters;
using Sandspan.Game.Menus;
using Sandspan.Game.Records;
using Sandspan.Game.Scenes;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Game.Tests.Boosters;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Services.Ads.Views;

namespace Sandspan.Game.Tests.Hud;

/// <summary>What the panels cover and what they leave clear, read from the scene as it is drawn.</summary>
public sealed class PanelLayoutTests
{
    /// <summary>Draw position of a graphic over all canvases, bottom first; -1 when it is not drawn.</summary>
    private static int DrawIndex(Graphic g)
    {
        var list = new List<Graphic>();
        var i = 0;
        // Positions run on from one canvas to the next. With 10 graphics in the first canvas, the
        // third graphic of the second gets 10 + 2 = 12. A graphic that is not drawn gets -1, so it
        // can never pass as the upper one of a pair.
        foreach (var canvas in UiEventSystem.Of(GameHost.Require()).Canvases)
        {
            list.Clear();
            canvas.CollectGraphics(list);
            var at = list.IndexOf(g);
            if (at >= 0)
            {
                return i + at;
            }
            i += list.Count;
        }
        return -1;
    }

    /// <summary>
    /// Single makes the test fail when the name is missing or shown twice, so a comparison cannot
    /// quietly use the wrong image.
    /// </summary>
    private static Image Named(GameHost host, string name) =>
        host.FindObjectsOfType<Image>().Single(image => image.name == name && image.gameObject.activeInHierarchy);

    [Fact]
    public void The_revive_offer_and_the_game_over_panel_dim_the_settings_button_and_the_tickets_and_the_ad_break_covers_flying_coins()
    {
        using var game = new PlayScene();
        var host = game.Host;
        var below = new[] { Named(host, "SettingsButton"), Named(host, SettingsSceneContent.TicketBadgeName) };

        var offer = BoosterUi.Fail(game.Headless);
        var dim = offer.GetComponent<Image>()!;
        Assert.All(below, g => Assert.True(DrawIndex(dim) > DrawIndex(g), g.name + " is drawn over the revive offer's dim layer"));

        // Left unanswered for this long, the offer gives way to the game-over panel, which has a
        // dim layer of its own to check.
        game.Headless.StepSeconds(5.5);
        var gameOver = offer.gameFailPop!.GetComponent<Image>()!;
        Assert.True(gameOver.gameObject.activeInHierarchy);
        Assert.All(below, g => Assert.True(DrawIndex(gameOver) > DrawIndex(g), g.name + " is drawn over the game-over panel's dim layer"));
        offer.gameFailPop.SetActive(false);

        // The coins of a reward still flying when an ad break opens go under it.
        host.Enter();
        var fly = CoinReward.Instance!;
        fly.gameObject.SetActive(true);
        // Half a second in, the coins are out and still flying when the ad break opens.
        game.Headless.StepSeconds(0.5);
        game.Menu.adBreak!.SetActive(true);
        game.Headless.Step();
        var coins = fly.GetComponentsInChildren<Image>().Where(c => c.gameObject.activeInHierarchy).ToArray();
        // Assert.All passes on an empty list, so without this line the test would succeed with no
        // coin in the air.
        Assert.NotEmpty(coins);
        var title = game.Menu.adBreak.GetComponentsInChildren<Text>().Single(t => t.name == "Title");
        var titleAt = DrawIndex(title);
        Assert.All(coins, c => Assert.True(titleAt > DrawIndex(c), "a coin is drawn over the ad break's title"));
    }

    [Fact]
    public void The_pause_menu_and_the_settings_panel_opened_over_the_revive_offer_lie_over_it_and_the_offer_dims_the_button_again_after()
    {
        using var game = new PlayScene();
        var host = game.Host;
        var settingsButton = Named(host, "SettingsButton");
        var offer = BoosterUi.Fail(game.Headless).GetComponent<Image>()!;
        var pause = PauseMenu.Instance!;

        // The window lost the focus: the pause menu opens over the offer, and its settings over that.
        pause.Open();
        game.Headless.Step();
        var menu = pause.panel!.GetComponent<Image>()!;
        // Opening a panel can change the draw order, so positions are read again after each step
        // and not kept from before.
        Assert.True(DrawIndex(menu) > DrawIndex(offer), "the pause menu is drawn under the revive offer");
        pause.OpenSettings();
        game.Headless.Step();
        var settings = pause.settingsPanel!.GetComponent<Image>()!;
        Assert.True(DrawIndex(settings) > DrawIndex(offer), "the settings panel is drawn under the revive offer");

        // The panels are closed from the top down, with frames between, so that the offer is alone
        // again when it is compared with the settings button.
        settings.gameObject.SetActive(false);
        game.Headless.Step(2);
        pause.Resume();
        game.Headless.Step();
        Assert.True(offer.gameObject.activeInHierarchy);
        Assert.True(DrawIndex(offer) > DrawIndex(settingsButton), "the settings button is drawn over the revive offer's dim layer");
    }

    /// <summary>
    /// Both sizes have the same 9:16 shape, so the two cases differ in scale and not in proportion.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    public void The_records_panel_hides_the_home_panel_and_keeps_every_line_clear_of_the_banner(int width, int height)
    {
        using var game = new PacingGame(new Dictionary<string, object> { ["adaptiveBanner"] = true });
        game.StartGame();
        game.Host.Screen.Resize(width, height);
        for (var i = 0; i < 12; i++)
        {
            // Twelve games one minute apart fill the list, with scores from 1000 to 1000 + 11 *
            // 377 = 5147 and levels going round 1, 2 and 3.
            GameRecorder.Store.Add(new GameRecord { Date = new DateTime(2026, 3, 1, 12, i, 0, DateTimeKind.Utc), Score = 1000 + (i * 377), Level = 1 + (i % 3), Spans = 2, BestCombo = 2, Pieces = 9, PlaySeconds = 60 });
        }
        var banners = game.Host.FindObjectsOfType<AdOverlayView>().SelectMany(v => v.BannerRects).ToArray();
        // With no banner on screen the overlap loop below would have nothing to test and would
        // pass.
        Assert.NotEmpty(banners);

        RecordsPanel.Open();
        game.Run(0.3);
        var panel = game.Host.FindObjectOfType<RecordsPanel>()!;
        Assert.True(panel.IsOpen);
        var backdrop = panel.panel!.GetComponent<Image>()!;
        var card = panel.panel.transform.Find("Card")!.GetComponent<Image>()!;
        // A backdrop may let through at most 5% of what is behind it, while the card must be fully
        // opaque.
        Assert.True(backdrop.color.A >= 0.95f, $"the home panel shows through a backdrop of alpha {backdrop.color.A}");
        Assert.Equal(1f, card.color.A);

        var lines = panel.panel.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0).ToArray();
        // The line named Oldest has to be among those measured, or a panel that left it out would
        // pass with less to check.
        Assert.Contains(lines, t => t.name == "Oldest");
        foreach (var line in lines)
        {
            var r = line.rectTransform.canvasRect;
            // Only top and bottom are tested, in canvas units, so the limit is the reference
            // height and not the window's height in pixels.
            Assert.True(r.YMin >= 0 && r.YMax <= Canvas.ReferenceHeight, $"{line.name} ('{line.text}') is off the screen");
            foreach (var b in banners)
            {
                Assert.False(r.Overlaps(b), $"{line.name} ('{line.text}') lies under the banner at {b}");
            }
        }
    }
}
