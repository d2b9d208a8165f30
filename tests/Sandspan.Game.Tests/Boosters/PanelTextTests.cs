/*
 * Runs the play scene from preferences given at construction, changes it by score or pointer
 * clicks, and compares what the panels and buttons say with the HUD, the stock and the stored
 * coins. A using declaration gives each test a scene of its own. BoosterUi makes the clicks and
 * finds the powers. Displays that change over time are read only after simulated time has been
 * stepped.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Boosters;
using Sandspan.Game.Tests.Blocks;

namespace Sandspan.Game.Tests.Boosters;

/// <summary>What the panels and power buttons say: the same numbers as the HUD, and what a press gives or why it gives nothing.</summary>
public sealed class PanelTextTests
{
    /// <summary>
    /// The lookup is static and takes no host, so the host is entered first. A missing button or a
    /// missing "Caption" child ends the test with a null reference, not with a failed comparison.
    /// </summary>
    private static string Caption(PlayScene game, string buttonName)
    {
        game.Host.Enter();
        return GameObject.Find(buttonName)!.transform.Find("Caption")!.GetComponent<Text>()!.text;
    }

    /// <summary>
    /// The first 20 points take 4990 to 5010 and complete the level. The next 300 make 5310, so a
    /// panel that froze its score on opening would still say 5010.
    /// </summary>
    [Fact]
    public void The_level_complete_panel_shows_the_HUD_score_and_buttons_that_name_their_tickets()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Score": 4990, "Coins": 0 } }""");
        game.Menu.AddScore(20);
        Assert.True(game.Headless.RunUntil(() => game.Menu.levelComplete!.activeSelf, 90), "no level-complete panel");
        // A clear that goes on scoring while the panel is up.
        game.Menu.AddScore(300);
        // Waits out the whole count-up and half a second more, so the label is read at its final
        // value.
        game.Headless.StepSeconds(LevelComplete.ScoreCountSeconds + 0.5);

        var panel = game.Menu.levelComplete!.GetComponent<LevelComplete>()!;
        Assert.Equal("5310", game.Menu.gameplayScoreText!.text);
        Assert.Equal(game.Menu.gameplayScoreText.text, panel.scoreText!.text);
        Assert.Equal("CONTINUE +20 TICKETS", Caption(game, "ContinueButton"));
        // The ad button follows the multiplier under the bar's pointer.
        var bar = panel.rewardedBar!;
        // Caption and multiplier are compared after the same step, for example 3X with 60 tickets.
        // The set proves that the pointer reached 3 during the 40 frames.
        var seen = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            game.Headless.Step();
            seen.Add(bar.amount);
            Assert.Equal($"WATCH AD: {bar.amount}X = {bar.amount * 20} TICKETS", Caption(game, "RewardedMultiplyButton"));
        }
        Assert.Contains(3, seen);
    }

    /// <summary>
    /// Level 2 has the power unlocked and a stock of 0 sends the press to the purchase panel. The
    /// 60 coins do not cover the price of 100, and the refusal must leave both coins and stock as
    /// they were.
    /// </summary>
    [Fact]
    public void Buying_a_use_with_too_few_tickets_says_so_on_the_purchase_panel()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Level": 2, "RandomColorPower": 0, "Coins": 60 } }""");
        BoosterUi.Click(game.Headless, "RandomColourButton");
        game.Headless.StepSeconds(0.2);
        var power = BoosterUi.Power<RandomColorPower>(game.Host);
        Assert.True(power.powerUpPanel!.activeSelf, "the purchase panel did not open");

        BoosterUi.Click(game.Headless, "RandomColourBuyButton");

        Assert.True(power.powerUpPanel.activeSelf);
        // Checked in the hierarchy, because a notice that is active under a hidden parent would
        // not be seen.
        Assert.True(power.notEnoughCoins!.activeInHierarchy, "no notice on the panel");
        Assert.Equal("Not enough tickets", power.notEnoughCoins.GetComponentInChildren<Text>()!.text);
        Assert.Equal(60, Prefs.GetInt("Coins"));
        Assert.Equal(0, power.GetPower());
    }

    /// <summary>
    /// The stock of 1 rules out an empty stock as the reason for the refusal, so only the lock can
    /// stop the press. For the shovel, whose levelToUnlock is 1, the notice reads "Unlocks at LVL
    /// 2".
    /// </summary>
    [Theory]
    [InlineData("Shovel")]
    [InlineData("RandomColour")]
    public void A_locked_power_shows_its_lock_and_when_pressed_the_level_it_unlocks_at(string name)
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Level": 0, "ShelvePower": 1, "RandomColorPower": 1 } }""");
        game.Host.Enter();
        var power = GameObject.Find(name + "Button")!.GetComponent<PowerUpButton>()!;
        game.Headless.StepSeconds(1.5);
        Assert.True(power.locker!.activeSelf);

        BoosterUi.Click(game.Headless, name + "Button");
        game.Headless.StepSeconds(0.2);

        Assert.True(power.notice is { activeSelf: true }, "nothing said why the press did nothing");
        Assert.Equal("Unlocks at LVL " + (power.levelToUnlock + 1), power.noticeText!.text);
        Assert.Equal(1, power.GetPower());
        Assert.False(power.powerUpPanel!.activeSelf);
    }
}
