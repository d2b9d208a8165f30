/*
 * Checks how keys are rebound, both in the controls panel and through the controls file in a data
 * folder. The panel tests reach it by clicks from a running scene, click a key button to make the
 * panel wait, then press the key to bind. The file tests put something at the file's path first
 * and call KeyBindings.Load and Bind with no scene at all. Accepted changes go to the file, so
 * scenes or loads that use the same folder share their keys.
 */
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.UI;
using Sandspan.Game.Controls;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Services.Settings;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Controls;

public sealed class RebindTests
{
    private static void Tap(PlayScene game, params KeyCode[] keys) => ControlScript.Tap(game, keys);

    /// <summary>
    /// The settings stay open under the controls panel, so a test needs two presses of Escape to
    /// get back to the game.
    /// </summary>
    private static ControlsPanel OpenFromSettings(PlayScene game)
    {
        game.Headless.Click("SettingsButton");
        game.Headless.Click(ControlsPanel.OpenButtonName);
        var panel = game.Host.FindObjectOfType<ControlsPanel>()!;
        Assert.True(panel.IsOpen);
        return panel;
    }

    [Fact]
    public void The_key_buttons_the_hint_and_the_panel_buttons_lie_clear_of_each_other()
    {
        using var game = new PlayScene();
        var panel = OpenFromSettings(game);
        var card = panel.GetComponentsInChildren<RectTransform>().Single(r => r.name == "Card");
        // All boxes are in canvas units, so they can be compared directly. The hint is found by
        // its text, which holds only while no message has taken its place.
        var boxes = card.GetComponentsInChildren<Button>().Select(b => (Name: b.name, Box: ((RectTransform)b.transform).canvasRect))
            .Append((Name: "hint", Box: card.GetComponentsInChildren<Text>().Single(t => t.text == ControlsPanel.Hint).rectTransform.canvasRect))
            .ToList();

        for (var i = 0; i < boxes.Count; i++)
        {
            // Starting at i + 1 compares each pair once and keeps a box from being tested against
            // itself, which would count as an overlap.
            for (var j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(boxes[i].Box.Overlaps(boxes[j].Box), $"{boxes[i].Name} lies over {boxes[j].Name}");
            }
        }
    }

    /// <summary>
    /// Two scenes run one after the other on the same folder. The first is disposed before the file
    /// is read and the second begins, so the J found in the second has come through the file.
    /// </summary>
    [Fact]
    public void A_rebound_key_drives_the_game_is_kept_in_the_data_folder_and_a_key_in_use_is_refused()
    {
        using var data = TestHosts.NewFolder();
        using (var game = new PlayScene(data.Path))
        {
            var panel = OpenFromSettings(game);

            // Left becomes J.
            game.Headless.Click(ControlsPanel.KeyButtonName(ControlAction.MoveLeft, 0));
            // Waiting holds the action and the slot that the next key press will fill; slot 0 is
            // the first key of the action. It goes back to null once a key is taken.
            Assert.Equal((ControlAction.MoveLeft, 0), panel.Waiting);
            Tap(game, KeyCode.J);
            Assert.Null(panel.Waiting);
            Assert.Equal("Left is now J.", panel.Message);

            // The shovel cannot take A, which moves left already; nor F11, nor Escape.
            foreach (var (key, user) in new[] { (KeyCode.A, "Left"), (KeyCode.F11, "fullscreen"), (KeyCode.Escape, null) })
            {
                game.Headless.Click(ControlsPanel.KeyButtonName(ControlAction.Shovel, 0));
                Tap(game, key);
                // A refusal names what already uses the key. Escape has no user in the table
                // because it only ends the wait, which leaves the plain hint on the panel.
                Assert.Equal(user is null ? ControlsPanel.Hint : $"{KeyNames.Of(key)} is already used for {user}.", panel.Message);
                // Checked after each attempt, so a refused key may not replace the old one even
                // for a moment between two tries.
                Assert.Equal(KeyCode.Q, KeyBindings.Current.KeysOf(ControlAction.Shovel)[0]);
            }
            // The key taken for the panel did nothing else: Escape closed no panel.
            Assert.True(panel.IsOpen);
            var settings = game.Host.FindObjectsOfType<GameSetting>(includeInactive: true).Single();
            var controlsLine = game.Host.FindObjectsOfType<Text>(includeInactive: true).Single(t => t.gameObject.name == "ControlsText");
            // Only the first slot of MoveLeft has changed: J stands where the left arrow was, and
            // WASD stays whole because A still moves left.
            Assert.Contains("J/Right/Up/Down or WASD move", controlsLine.text, StringComparison.Ordinal);

            // Escape closes the panel, then the settings.
            Tap(game, KeyCode.Escape);
            Assert.False(panel.IsOpen);
            Tap(game, KeyCode.Escape);
            Assert.False(settings.gameObject.activeSelf);

            var controls = ControlScript.Controls(game);
            Tap(game, KeyCode.Alpha2);
            var held = controls.Piece;
            Assert.NotNull(held.Piece);
            // The steps are counted from the cell where the piece is picked up: J takes it to x -
            // 1, the left arrow leaves it there, and A takes it to x - 2.
            var x = held.Cell.X;
            Tap(game, KeyCode.J);
            Assert.Equal(x - 1, held.Cell.X);
            // The left arrow gave its place to J.
            Tap(game, KeyCode.LeftArrow);
            Assert.Equal(x - 1, held.Cell.X);
            Tap(game, KeyCode.A);
            Assert.Equal(x - 2, held.Cell.X);
        }
        // The quotes are part of the search: the key is stored as a JSON string with its name, not
        // as a number.
        Assert.Contains("\"J\"", File.ReadAllText(Path.Combine(data.Path, KeyBindings.FileName)), StringComparison.Ordinal);

        // The next start plays with J, and the how-to card says so; RESET brings the arrows back.
        using (var game = new PlayScene(data.Path, pressPlay: false))
        {
            Assert.Equal(KeyCode.J, ControlKeys.Left[0]);
            var howTo = game.Menu.tutorial!.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.name == "Controls");
            // The card starts hidden, so it is shown for one frame before its text is read, then
            // hidden again before play begins.
            game.Menu.tutorial.SetActive(true);
            game.Headless.Step();
            Assert.Contains("J/Right/Up/Down", howTo.text, StringComparison.Ordinal);
            game.Menu.tutorial.SetActive(false);
            game.Menu.OnPlayButtonClick();
            game.Headless.Step();
            OpenFromSettings(game);
            game.Headless.Click(ControlsPanel.ResetButtonName);
            // The reset shows in ControlKeys at once, with no need to close the panel or start
            // again.
            Assert.Equal(KeyCode.LeftArrow, ControlKeys.Left[0]);
            Assert.StartsWith("Keys: 1 2 3 or Tab pick, arrows or WASD move (Shift: 5 grains), Space or Enter drop", ControlKeys.KeyboardLine, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first two files are set aside: one is not JSON, the other gives MoveLeft the Q that the
    /// shovel holds by default. The others stay in place: one tries to rebind Back, which keeps
    /// Escape, one names an unknown action, and one begins with a byte order mark, which must not
    /// stop it from loading.
    /// </summary>
    [Theory]
    [InlineData("not json", true)]
    [InlineData("{\"keys\": {\"MoveLeft\": [\"Q\", \"A\"]}}", true)]
    [InlineData("{\"keys\": {\"Back\": [\"Q\"]}}", false)]
    [InlineData("{\"keys\": {\"Teleport\": [\"Z\"], \"MoveLeft\": [\"37\", \"J\"]}}", false)]
    [InlineData("\uFEFF{\"keys\": {\"Drop\": [\"K\", \"None\"]}}", false)]
    public void A_damaged_controls_file_is_set_aside_and_the_default_keys_are_used(string content, bool damaged)
    {
        using var data = TestHosts.NewFolder();
        var path = Path.Combine(data.Path, KeyBindings.FileName);
        File.WriteAllText(path, content);
        var log = new Log();
        var bindings = KeyBindings.Load(data.Path, log);
        Assert.Equal(damaged, File.Exists(path + ".damaged"));
        Assert.Equal(KeyCode.Escape, bindings.KeysOf(ControlAction.Back)[0]);
        if (damaged)
        {
            Assert.Equal(content, File.ReadAllText(path + ".damaged"));
            Assert.Equal(KeyBindings.Info(ControlAction.MoveLeft).Defaults, bindings.KeysOf(ControlAction.MoveLeft));
            // A change writes a new file; the damaged one stays.
            Assert.Null(bindings.Bind(ControlAction.Tickets, 0, KeyCode.Y));
            // Saving the new binding must not touch the copy set aside, so the player's own text
            // can still be recovered.
            Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        }
        // The whole chain of conditions decides between 1 and 0. One warning is expected for each
        // file but the one with the byte order mark, which must load silently.
        Assert.Equal(damaged || content.Contains("Teleport", StringComparison.Ordinal) || content.Contains("Back", StringComparison.Ordinal) ? 1 : 0,
            log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Controls:", StringComparison.Ordinal)));
        if (content.Contains("\"K\"", StringComparison.Ordinal))
        {
            // None is kept as an empty second slot, so the default second key does not come back.
            Assert.Equal(new[] { KeyCode.K, KeyCode.None }, bindings.KeysOf(ControlAction.Drop));
        }
    }

    /// <summary>
    /// A named pipe stands in the file's place, and reading one with no writer would block, so Load
    /// has to return without waiting on it. Bind still gives null, as the key itself is accepted;
    /// the failed save is told only by SaveProblem, and the pipe must still be there afterwards.
    /// </summary>
    [Fact]
    public void A_controls_file_that_cannot_be_read_is_never_written_over()
    {
        using var data = TestHosts.NewFolder();
        var path = Path.Combine(data.Path, KeyBindings.FileName);
        SpecialFiles.MakeFifo(path);
        var bindings = KeyBindings.Load(data.Path, new Log());
        Assert.Null(bindings.Bind(ControlAction.Tickets, 0, KeyCode.Y));
        Assert.NotNull(bindings.SaveProblem);
        Assert.Equal(Engine.Storage.FileKind.Fifo, Engine.Storage.FileKinds.OfEntry(path));
    }
}
