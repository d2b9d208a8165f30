/*
 * Exercises RewardedButton from click to stored unlock inside a running PacingGame. AddButton puts
 * a configured button on the main menu panel, each test clicks it or wakes it, and the outcome is
 * read from isItemUnlocked, the object's active state and the Prefs entry under Key. The cases
 * cover no ad being ready, an ad watched for long or short, and an item that was unlocked
 * beforehand.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.AdPacing;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Game.Tests.AdPacing;

public sealed class RewardedButtonTests
{
    private const string Key = "UnlockedGoldSand";

    private static RewardedButton AddButton(PacingGame game)
    {
        var go = GameObject.WithTransform<RectTransform>("UnlockButton", game.Hud.mainMenuPanel!.transform);
        ((RectTransform)go.transform).Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -500f), new Vec2(500f, 140f));
        // Inactive while it is assembled, so whatever RewardedButton does on activation already
        // finds prefName set.
        go.SetActive(false);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        var unlock = go.AddComponent<RewardedButton>();
        unlock.prefName = Key;
        go.SetActive(true);
        return unlock;
    }

    private static GameObject? NoRewardPanel(PacingGame game) =>
        game.Host.FindObjectsOfType<Canvas>().Select(c => c.gameObject).FirstOrDefault(g => g.name.StartsWith("NoRewardAdPanel", StringComparison.Ordinal));

    [Fact]
    public void With_no_rewarded_ad_ready_a_click_shows_the_no_reward_panel_for_a_moment_and_unlocks_nothing()
    {
        // A fill rate of 0.0 for Rewarded leaves the click with no ad to show.
        using var game = new PacingGame(ads: new { network = new { formatFillRates = new { Rewarded = 0.0 } } });
        game.StartGame();
        var unlock = AddButton(game);
        game.Headless.Step();

        game.Click(unlock.GetComponent<Button>()!);
        Assert.NotNull(NoRewardPanel(game));
        Assert.Null(game.Screen.FullScreen);
        // The panel must survive 1.2 seconds and be gone 0.5 later, so its lifetime lies between
        // about 1.2 and 1.7 seconds.
        game.Run(1.2);
        Assert.NotNull(NoRewardPanel(game));
        game.Run(0.5);
        Assert.Null(NoRewardPanel(game));

        Assert.False(unlock.isItemUnlocked);
        Assert.True(unlock.gameObject.activeSelf);
        Assert.False(Prefs.HasKey(Key));
    }

    [Theory]
    [InlineData(6.0, true)]
    [InlineData(1.0, false)]
    public void A_rewarded_ad_watched_to_its_end_unlocks_the_item_for_good_and_one_closed_early_does_not(double watchSeconds, bool unlocked)
    {
        using var game = new PacingGame();
        game.StartGame();
        // Waits up to 10 seconds for an ad, as a click before then would take the no-reward path.
        Assert.True(game.RunUntil(() => game.Ads.CheckRewardIsAvailable(), 10));
        var unlock = AddButton(game);
        game.Headless.Step();

        game.Click(unlock.GetComponent<Button>()!);
        Assert.True(game.RunUntil(() => game.Screen.FullScreen is { Format: AdFormat.Rewarded }, 2));
        game.Run(watchSeconds);
        game.CloseAd();

        Assert.Equal(unlocked, unlock.isItemUnlocked);
        Assert.Equal(!unlocked, unlock.gameObject.activeSelf);
        Assert.Equal(unlocked ? 1 : 0, Prefs.GetInt(Key, 0));
    }

    [Fact]
    public void A_button_whose_item_was_unlocked_before_hides_itself_and_never_asks_for_an_ad()
    {
        using var game = new PacingGame();
        game.StartGame();
        Prefs.SetInt(Key, 1);
        var unlock = AddButton(game);
        game.Headless.Step();
        Assert.False(unlock.gameObject.activeSelf);
        // Activating it again by hand must hide it again, so the stored unlock counts on later
        // activations too.
        unlock.gameObject.SetActive(true);
        Assert.False(unlock.gameObject.activeSelf);
        Assert.Null(game.Screen.FullScreen);
        Assert.Null(NoRewardPanel(game));
    }
}
