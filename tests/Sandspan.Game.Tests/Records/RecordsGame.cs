using System.Text.Json;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Input;
using Sandspan.Engine.UI;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;
using Sandspan.Game.Records;
using Sandspan.Game.Tests.Blocks;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Records;

/// <summary>The game scene on a data folder of its own that may be seeded with records; deletes the folder after.</summary>
internal sealed class RecordsGame : IDisposable
{
    public RecordsGame(IEnumerable<GameRecord>? seed = null, string? recordsText = null, string? prefsJson = null, Action<GameHost>? beforeLoad = null)
    {
        DataPath = TestHosts.NewDataFolder();
        if (seed is not null)
        {
            File.WriteAllText(RecordsFile, JsonSerializer.Serialize(seed.ToList()));
        }
        if (recordsText is not null)
        {
            File.WriteAllText(RecordsFile, recordsText);
        }
        Game = new PlayScene(DataPath, prefsJson ?? """{ "int": { "Tutorial": 1 } }""", beforeLoad);
    }

    public string DataPath { get; }
    public PlayScene Game { get; private set; }

    /// <summary>Quits the game (its preferences written) and starts it again on the same data folder.</summary>
    public void QuitAndStartAgain()
    {
        Game.Dispose();
        Game = new PlayScene(DataPath);
    }
    public string RecordsFile => Path.Combine(DataPath, GameRecordStore.FileName);

    /// <summary>The games in the file as it is on disk now.</summary>
    public List<GameRecord> OnDisk() => JsonSerializer.Deserialize<List<GameRecord>>(File.ReadAllText(RecordsFile))!;

    public RecordsPanel Panel
    {
        get
        {
            Game.Host.Enter();
            return Game.Host.FindObjectOfType<RecordsPanel>()!;
        }
    }

    /// <summary>A piece dropped onto the empty board: its pixels score.</summary>
    public int DropPiece()
    {
        WaitForBoard();
        var before = InGameMenu.score;
        Game.DragPiece(Game.Levels.blocks[0], new Vec2(4.53f, 6.04f));
        Game.Settle();
        return InGameMenu.score - before;
    }

    /// <summary>The board fails and the revive offer's countdown runs out: the game-over panel.</summary>
    public void RunOutTheCountdown()
    {
        Boosters.BoosterUi.Fail(Game.Headless);
        Game.Headless.StepSeconds(5.5);
        Assert.True(Boosters.BoosterUi.Offer(Game.Host).gameFailPop!.activeSelf, "the game-over panel did not open");
    }

    /// <summary>Back to the home panel, as the game-over panel's HOME button does.</summary>
    public void GoHome()
    {
        Game.Menu.OnHomeButtonClick();
        WaitForBoard();
    }

    /// <summary>Runs until a board reset is over: the loading cover is down and the tray holds pieces.</summary>
    public void WaitForBoard() =>
        Assert.True(Game.Headless.RunUntil(() => Game.Board.LoadingCanvas is { activeSelf: false } && Game.Levels.blocks.Count > 0, 600), "the board did not come back");

    /// <summary>Clicks the active button of that name below <paramref name="under"/> (any ancestor's name), through the pointer.</summary>
    public void Click(string name, string under)
    {
        Game.Host.Enter();
        var target = Game.Host.FindObjectsOfType<Button>()
            .Single(b => b.name == name && b.gameObject.activeInHierarchy && HasAncestor(b.transform, under));
        Game.Headless.Click(target);
        WaitForBoard();
    }

    public void TapKey(KeyCode key)
    {
        Game.Headless.TapKey(key);
        Game.Headless.Step();
    }

    private static bool HasAncestor(Transform t, string name)
    {
        for (var p = t.parent; p is not null; p = p.parent)
        {
            if (p.gameObject.name == name)
            {
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        Game.Dispose();
        TempFolder.Delete(DataPath);
    }
}
