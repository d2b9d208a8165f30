/*
 * Starts PlayScene from prepared preference JSON to push the counters past both ends of their
 * range. The theory plants a negative value under one key at a time and reads it back through that
 * counter's own getter. The other test starts near int.MaxValue and earns more through normal
 * play, where plain int addition would wrap to a negative number.
 */
using Sandspan.Engine.Storage;
using Sandspan.Game.Blocks;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using Sandspan.Game.Tests.Boosters;

namespace Sandspan.Game.Tests.Blocks;

/// <summary>The stored counters stay in their range, whatever the file says and however much is earned.</summary>
public sealed class CounterBoundsTests
{
    [Theory]
    [InlineData("Coins")]
    [InlineData("Score")]
    [InlineData("HighScore")]
    [InlineData("Level")]
    [InlineData("CurrentStage")]
    [InlineData("ShelvePower")]
    [InlineData("RandomColorPower")]
    public void A_negative_counter_in_the_file_reads_as_zero(string key)
    {
        using var game = new PlayScene(prefsJson: $$"""{ "int": { "{{key}}": -7 } }""");
        game.Headless.StepSeconds(1.5);
        var read = key switch
        {
            "Coins" => CoinsManager.Instance!.GetCoins(),
            "Score" => InGameMenu.GetScore(),
            "HighScore" => InGameMenu.GetHighScore(),
            "Level" => LevelManager.GetLevelNumber(),
            "CurrentStage" => LevelManager.GetStageNumber(),
            "ShelvePower" => BoosterUi.Power<ShevelPowerUp>(game.Host).GetPower(),
            _ => BoosterUi.Power<RandomColorPower>(game.Host).GetPower(),
        };
        Assert.Equal(0, read);
        // The stored entry is corrected as well, not just the value the getter returns.
        Assert.Equal(0, Prefs.GetInt(key));
        if (key == "Coins")
        {
            Assert.Equal("0", CoinsManager.Instance!.coinsText[0].text);
        }
        if (key == "Score")
        {
            Assert.Equal("0", game.Menu.gameplayScoreText!.text);
        }
    }

    [Fact]
    public void Tickets_and_score_at_the_top_of_their_range_stay_there_when_more_is_earned()
    {
        using var game = new PlayScene(prefsJson: $$"""{ "int": { "Score": 4990, "Coins": {{int.MaxValue - 10}} } }""");
        // 4990 + 20 passes 5000 and opens the level-complete panel, whose continue button pays the
        // coins. Only 10 more fit below int.MaxValue, so the balance must stop there.
        game.Menu.AddScore(20);
        Assert.True(game.Headless.RunUntil(() => game.Menu.levelComplete!.activeSelf, 90), "no level-complete panel");
        BoosterUi.Click(game.Headless, "ContinueButton");
        Assert.Equal(int.MaxValue, CoinsManager.Instance!.GetCoins());

        game.Menu.AddScore(int.MaxValue);
        Assert.Equal(int.MaxValue, InGameMenu.GetScore());
        Assert.Equal(int.MaxValue, InGameMenu.GetHighScore());
        // The limits must hold without an exception being counted by the host along the way.
        Assert.Equal(0, game.Host.ExceptionCount);
    }
}
