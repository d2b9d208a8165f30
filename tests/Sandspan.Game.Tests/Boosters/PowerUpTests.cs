/*
 * Plays the shovel and random colour power-ups in a headless game scene, from their level locks
 * through their use to buying another use with coins. A test that needs a certain level, score,
 * stock or purse passes it as stored prefs before the scene loads, then clicks HUD buttons through
 * BoosterUi and steps the game itself. Results are read from the buttons, the board's grain counts
 * and Prefs. Since buttons, notices and sand change over frames, checks come after a step or a
 * settle, and baselines are taken just before the click they are compared with.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Storage;
using Sandspan.Game.Boosters;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Tests.Boosters;

/// <summary>
/// Levels are stored from zero and shown from one: a stored Level of 1 reads LEVEL 2 on the bar and
/// LVL 2 on the lock of a power whose levelToUnlock is 1.
/// </summary>
public sealed class PowerUpTests
{
    [Fact]
    public void The_first_start_stocks_one_use_of_each_power_and_locks_both_below_their_levels()
    {
        // No prefs are passed, so the two stocks of 1 read below must come from the game's own
        // first start.
        using var game = new PlayScene();
        game.Headless.StepSeconds(1.2);
        Assert.Equal(1, Prefs.GetInt(ShevelPowerUp.StorageKey));
        Assert.Equal(1, Prefs.GetInt(RandomColorPower.StorageKey));
        foreach (var power in new[] { BoosterUi.Power<ShevelPowerUp>(game.Host), BoosterUi.Power<RandomColorPower>(game.Host) })
        {
            // Lock and icon are exclusive: a locked power shows its lock and level text in place
            // of its icon, although it already has a use in stock.
            Assert.True(power.locker!.activeSelf);
            Assert.False(power.icon!.activeSelf);
            // The lock names the level as the level bar will show it once the power unlocks.
            Assert.Equal("LVL " + (power.levelToUnlock + 1), power.levelToUnlockText!.text);
            Assert.True(power.levelToUnlockText.gameObject.activeSelf);
            Assert.False(power.powerEnable);
        }
    }

    [Fact]
    public void The_shovel_unlocks_on_the_level_its_lock_names()
    {
        // The stored level equals the shovel's levelToUnlock, the lowest level that opens it, so
        // this pins the comparison as inclusive.
        using var game = new PlayScene(prefsJson: """{ "int": { "Level": 1 } }""");
        game.Headless.StepSeconds(1.2);
        var shovel = BoosterUi.Power<ShevelPowerUp>(game.Host);
        Assert.Equal(1, shovel.levelToUnlock);
        Assert.Equal("LEVEL 2", game.Menu.levelNumberText!.text);
        Assert.False(shovel.locker!.activeSelf);
        Assert.True(shovel.icon!.activeSelf);
    }

    [Fact]
    public void Reaching_the_shovel_level_in_play_lifts_its_lock_at_once()
    {
        // The start sits just under the level boundary: 4990 + 1 = 4991 keeps the shovel locked,
        // and 20 more gives 5011, which shows LEVEL 2.
        using var game = new PlayScene(prefsJson: """{ "int": { "Score": 4990 } }""");
        game.Headless.StepSeconds(1.2);
        var shovel = BoosterUi.Power<ShevelPowerUp>(game.Host);
        Assert.True(shovel.locker!.activeSelf);
        // A score change below the level shows no complaint: nobody pressed the button.
        game.Menu.AddScore(1);
        game.Headless.Step();
        Assert.False(shovel.notice!.activeSelf);

        game.Menu.AddScore(20);
        game.Headless.Step();

        Assert.Equal("LEVEL 2", game.Menu.levelNumberText!.text);
        Assert.False(shovel.locker.activeSelf);
        Assert.True(shovel.icon!.activeSelf);
        // The colour power needs a higher level, so one level gained must not open both locks.
        Assert.True(BoosterUi.Power<RandomColorPower>(game.Host).locker!.activeSelf);
    }

    [Fact]
    public void A_shovel_use_on_red_and_blue_erases_one_colour_and_scores_it()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Level": 1, "ShelvePower": 1 } }""");
        // Two separate patches of 50 grains each, ten columns by five rows, far enough apart that
        // settling does not mix them.
        Fill(game, 0, 9, PixelMaterialId.Red);
        Fill(game, 60, 69, PixelMaterialId.Blue);
        game.Settle();
        // Counts and score are taken after settling and before the click, so the differences below
        // come from the shovel alone.
        var red = game.Count(PixelMaterialId.Red);
        var blue = game.Count(PixelMaterialId.Blue);
        var score = Prefs.GetInt("Score");

        BoosterUi.Click(game.Headless, "ShovelButton");
        game.Settle();

        var shovel = BoosterUi.Power<ShevelPowerUp>(game.Host);
        // The last use is spent, so the button swaps its counter for the plus sign.
        Assert.Equal(0, shovel.GetPower());
        Assert.True(shovel.plus!.activeSelf);
        Assert.False(shovel.counter!.activeSelf);
        var left = (game.Count(PixelMaterialId.Red), game.Count(PixelMaterialId.Blue));
        // Either colour may be the one erased, but it must go completely while the other keeps its
        // full count.
        Assert.True(left == (0, blue) || left == (red, 0), $"left {left} of red {red} and blue {blue}");
        // One point per erased grain: if no red is left the score grew by the red count, otherwise
        // by the blue count.
        Assert.Equal(score + (left.Item1 == 0 ? red : blue), Prefs.GetInt("Score"));
    }

    [Fact]
    public void A_shovel_on_an_empty_board_shows_its_notice_which_hides_itself_and_keeps_the_stock()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Level": 1, "ShelvePower": 1 } }""");
        var shovel = (ShevelPowerUp)BoosterUi.Power<ShevelPowerUp>(game.Host);
        BoosterUi.Click(game.Headless, "ShovelButton");
        game.Headless.StepSeconds(0.2);
        Assert.True(shovel.notice!.activeSelf);
        // A press that finds nothing to erase costs nothing, so the one use is still there.
        Assert.Equal(1, shovel.GetPower());
        // With the 0.2 seconds above, the notice has had 2.2 seconds to hide without another
        // click.
        game.Headless.StepSeconds(2.0);
        Assert.False(shovel.notice.activeSelf);
    }

    /// <summary>
    /// With green as the only sand, the tray must turn green; with no sand to choose from, it must
    /// turn red.
    /// </summary>
    [Theory]
    [InlineData(true, PixelMaterialId.Green)]
    [InlineData(false, PixelMaterialId.Red)]
    public void Random_colour_turns_the_tray_into_a_colour_of_the_board(bool greenOnBoard, PixelMaterialId expected)
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Level": 2, "RandomColorPower": 1 } }""");
        if (greenOnBoard)
        {
            Fill(game, 20, 29, PixelMaterialId.Green);
            game.Settle();
        }
        var tray = BoosterUi.Tray(game.Host);
        // Assert.All passes on an empty list, so the checks below would prove nothing without this
        // one.
        Assert.NotEmpty(tray);

        BoosterUi.Click(game.Headless, "RandomColourButton");
        game.Headless.StepSeconds(0.3);

        Assert.All(tray, piece => Assert.Equal(expected, piece.materialId));
        Assert.Equal(0, BoosterUi.Power<RandomColorPower>(game.Host).GetPower());
        // Both halves of a two-colour piece: every grain the tray drops is that colour.
        Assert.All(tray, piece => Assert.Equal(expected, piece.LandingMaterial(int.MaxValue)));
    }

    [Fact]
    public void The_colour_mix_paints_both_halves_of_a_double_piece_with_the_one_colour_it_chose_from_the_board()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Level": 2, "RandomColorPower": 1 } }""");
        Fill(game, 20, 29, PixelMaterialId.Green);
        game.Settle();
        // A solid white ten by ten square gives the pieces a known shape, independent of what the
        // level deals.
        var shape = new Texture2D(10, 10, "Square");
        for (var y = 0; y < 10; y++)
        {
            for (var x = 0; x < 10; x++)
            {
                shape.SetPixel(x, y, new Rgba32(255, 255, 255, 255));
            }
        }
        shape.Apply();
        // None of the three starting colours is on the board, so a green half can only come from
        // the power.
        var doubles = new[] { PixelMaterialId.Red, PixelMaterialId.Blue, PixelMaterialId.Yellow }
            .Select(c => game.SpawnCustom(shape, isDouble: true, c)).ToArray();

        BoosterUi.Click(game.Headless, "RandomColourButton");
        game.Headless.StepSeconds(0.3);

        var green = game.Board.GetMaterialColor(PixelMaterialId.Green);
        foreach (var piece in doubles)
        {
            // Both material ids are compared, because repainting only the first would leave the
            // second half dropping its old colour.
            Assert.Equal((PixelMaterialId.Green, PixelMaterialId.Green), (piece.materialId, piece.secondMaterialId));
            // The sprite's tint is separate from the material id and must follow it, or the piece
            // would look different from the sand it drops.
            Assert.Equal(green, piece.secondHalfSprite!.color);
        }

        // Its sand is that colour too.
        game.DragPiece(doubles[0], new Vec2(6.5f, 6f));
        // The dropped piece has to become grains before the old colours are counted; a half left
        // unpainted would show up as red.
        game.Settle();
        Assert.Equal(0, game.Count(PixelMaterialId.Red) + game.Count(PixelMaterialId.Blue) + game.Count(PixelMaterialId.Yellow));
    }

    [Fact]
    public void A_restart_that_takes_the_game_back_to_level_one_locks_the_power_buttons_at_once()
    {
        using var game = new Scenes.PacingGame(new Dictionary<string, object> { ["interstitialAfterTime"] = 30, ["interstitialAfterRestart"] = 0 });
        game.StartGame();
        // Level 3 is stored before play is pressed, and the icon check below confirms that it
        // opens both powers.
        Prefs.SetInt(Sandspan.Game.Blocks.LevelManager.LevelKey, 3);
        game.Click(Scenes.PacingGame.ButtonNamed(game.Hud.mainMenuPanel!, "PlayButton"));
        game.Hud.AddScore(0);
        game.Run(1.5);
        var powers = new[] { BoosterUi.Power<ShevelPowerUp>(game.Host), BoosterUi.Power<RandomColorPower>(game.Host) };
        Assert.All(powers, p => Assert.True(p.icon!.activeSelf));

        // Late enough in the play timer's interval for the restart to count: the level goes back to the first.
        game.Step = Scenes.PacingGame.LongStep;
        // The long step covers the wait of 17, over half of the interstitialAfterTime of 30, in
        // fewer frames; the default step returns before the last short run.
        game.Run(17);
        game.Hud.Restart();
        game.Step = Scenes.PacingGame.DefaultStep;
        game.Run(0.3);

        Assert.Equal(0, Sandspan.Game.Blocks.LevelManager.GetLevelNumber());
        // The same button objects that showed their icons before the restart are checked again, so
        // the locks must return on live buttons, not only after a scene load.
        Assert.All(powers, p =>
        {
            Assert.True(p.locker!.activeSelf, p.name + " shows no lock");
            Assert.False(p.icon!.activeSelf);
            Assert.Equal("LVL " + (p.levelToUnlock + 1), p.levelToUnlockText!.text);
        });
    }

    /// <summary>
    /// Each row pairs a power with its own event, stock key and price, so a purchase that used the
    /// other power's settings would fail.
    /// </summary>
    [Theory]
    [InlineData("Shovel", ShevelPowerUp.CoinsEvent, "ShelvePower", 150)]
    [InlineData("RandomColour", RandomColorPower.CoinsEvent, "RandomColorPower", 100)]
    public void An_empty_stock_opens_the_purchase_panel_and_coins_buy_one_use_under_the_powers_own_event(string name, string expectedEvent, string stockKey, int price)
    {
        // The purse holds exactly the price, which must be enough and must leave 0. Analytics is
        // installed before loading, because the event count below depends on it.
        using var game = new PlayScene(prefsJson: $$"""{ "int": { "Level": 2, "ShelvePower": 0, "RandomColorPower": 0, "Coins": {{price}} } }""", beforeLoad: _ => BoosterUi.StartAnalytics());
        Assert.True(game.WaitForAnalytics(), "the analytics service never became ready");
        // The shovel answers an empty board with its notice, so it needs sand before its press can
        // lead to the purchase panel; the colour power works without any.
        if (name == "Shovel")
        {
            Fill(game, 20, 29, PixelMaterialId.Green);
            game.Settle();
        }
        BoosterUi.Click(game.Headless, name + "Button");
        game.Headless.StepSeconds(0.2);
        var panel = game.Host.FindObjectOfType<PowerUpButton>(includeInactive: true) is not null ? GamePanel(game, name) : null;
        Assert.True(panel!.activeSelf, "the purchase panel did not open");

        BoosterUi.Click(game.Headless, name + "BuyButton");

        // Buying adds one use to the stock and does not spend it at once.
        Assert.Equal(1, Prefs.GetInt(stockKey));
        Assert.Equal(0, Prefs.GetInt("Coins"));
        // The reference was taken while the panel was open, so its closing can be checked without
        // another lookup.
        Assert.False(panel.activeSelf);
        Assert.Equal(1, BoosterUi.Events(game.Host, expectedEvent));
        // Coins also pay for revives, and a power purchase must not be counted as one.
        Assert.Equal(0, BoosterUi.Events(game.Host, ReviveGame.ReviveWithCoinsEvent));
    }

    /// <summary>
    /// Joins the button's prefix to the panel suffix, so Shovel finds ShovelPurchase. The host is
    /// entered first because the lookup is static and names no host.
    /// </summary>
    private static Sandspan.Engine.Core.GameObject GamePanel(PlayScene game, string name)
    {
        game.Host.Enter();
        return Sandspan.Engine.Core.GameObject.Find(name + "Purchase")!;
    }

    // A block of sand ten columns wide and five rows high on the floor, away from both walls.
    private static void Fill(PlayScene game, int x0, int x1, PixelMaterialId id)
    {
        var board = game.Board;
        for (var x = x0; x <= x1; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                // Columns are shifted right by five, so a range of 0 to 9 fills columns 5 to 14;
                // both ends are included.
                board.DrawPixelAt(x + 5, y, id);
            }
        }
    }
}
