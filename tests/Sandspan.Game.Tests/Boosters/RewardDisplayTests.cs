/*
 * Checks two displays that follow a gain: the combo label after a clear of sand, and the coins
 * that fly in after a finished level. Each test sets up the cause, runs frames until the display
 * appears, compares its numbers with the gain, and then waits for it to hide itself.
 */
using Sandspan.Engine.Storage;
using Sandspan.Game.Boosters;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Tests.Boosters;

public sealed class RewardDisplayTests
{
    /// <summary>
    /// Two full rows and 20 more grains make the 200 pixels. The clear raises the combo from 2 to
    /// 3, so the label shows 200 × 3 = 600. Level 3 uses the display at index 2.
    /// </summary>
    [Fact]
    public void A_combo_at_level_3_after_a_200_pixel_red_clear_shows_plus_600_and_the_red_particles()
    {
        using var game = new PlayScene();
        var board = game.Board;
        // A combo window still open from two earlier spans.
        board.combo = 2;
        // The window must outlast the frames until the clear, or the combo would not continue from
        // 2.
        board.currentCooldownTimeForCombo = 30f;
        for (var x = 0; x < PlayScene.Width; x++)
        {
            board.DrawPixelAt(x, 0, PixelMaterialId.Red);
            board.DrawPixelAt(x, 1, PixelMaterialId.Red);
        }
        for (var x = 0; x < 20; x++)
        {
            board.DrawPixelAt(x, 2, PixelMaterialId.Red);
        }

        Assert.True(game.Headless.RunUntil(() => board.combos[2].activeSelf, 600), "the third combo display did not show");
        var combo = board.combos[2].GetComponent<Combo>()!;
        Assert.Equal("+600", combo.scoreText!.text);
        Assert.Equal(board.GetMaterialColor(PixelMaterialId.Red), combo.scoreText.color);
        // Works in both directions: the red item must be on and the items of other materials must
        // be off.
        Assert.All(combo.comboItems, item => Assert.Equal(item.material == PixelMaterialId.Red, item.particle!.activeSelf));
        game.Headless.StepSeconds(2.0);
        Assert.False(board.combos[2].activeSelf);
    }

    /// <summary>
    /// Coins go from 0 to 30 by the level-up itself, and to 50 by the 20 for continuing. The first
    /// sum is checked before the click, so the two payments are told apart.
    /// </summary>
    [Fact]
    public void Continue_on_the_level_complete_panel_pays_20_on_top_of_the_level_up_and_starts_the_fly_in()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Score": 4990, "Coins": 0 } }""");
        game.Menu.AddScore(20);
        Assert.True(game.Headless.RunUntil(() => game.Menu.levelComplete!.activeSelf, 90), "no level-complete panel");
        Assert.Equal(30, Prefs.GetInt("Coins"));

        BoosterUi.Click(game.Headless, "ContinueButton");

        Assert.Equal(50, Prefs.GetInt("Coins"));
        Assert.False(game.Menu.levelComplete!.activeSelf);
        var fly = CoinReward.Instance!;
        Assert.True(fly.gameObject.activeSelf);
        // The object hides when the animation is over, and only then must the number collected
        // equal maxCoins.
        Assert.True(game.Headless.RunUntil(() => !fly.gameObject.activeSelf, 150), "the fly-in did not end");
        Assert.Equal(fly.maxCoins, fly.CoinsCollected);
    }
}
