using Sandspan.Sand.World;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Game.Scenes;
using Sandspan.Sand.Pixels;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Board;

/// <summary>
/// The real game scene in a headless host with a fixed clock, run up to the point where the
/// board has been restored and the loading cover lifted.
/// </summary>
internal sealed class BoardScene : IDisposable
{
    public const int Width = 90;
    public const int Height = 91;

    private readonly TempFolder? _ownedData;

    private BoardScene(string? dataPath, Action<GameHost>? beforeLoad)
    {
        _ownedData = dataPath is null ? TestHosts.NewFolder() : null;
        DataPath = dataPath ?? _ownedData!.Path;
        Headless = TestHosts.Headless(DataPath, registerScenes: GameScenes.Register);
        beforeLoad?.Invoke(Host);
        Headless.LoadScene(GameScenes.GameIndex);
        HoldClockUntilLoaded();
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public string DataPath { get; }

    public DevaZare Board
    {
        get
        {
            Host.Enter();
            return DevaZare.Instance ?? throw new InvalidOperationException("The game scene has no board.");
        }
    }

    public InGameMenu Menu
    {
        get
        {
            Host.Enter();
            return InGameMenu.Instance ?? throw new InvalidOperationException("The game scene has no HUD.");
        }
    }

    public PixelWorld World => Board.SandWorld?.PixelWorld ?? throw new InvalidOperationException("The board has no world.");

    /// <summary>Opens the game scene; by default runs it until the start sequence has finished.</summary>
    public static BoardScene Open(string? dataPath = null, Action<GameHost>? beforeLoad = null, bool untilReady = true)
    {
        var scene = new BoardScene(dataPath, beforeLoad);
        if (untilReady)
        {
            scene.RunUntilReady();
        }
        return scene;
    }

    /// <summary>
    /// Runs frames without advancing the clock until the level has loaded. Its images are converted
    /// by jobs on the shared workers, which tests running alongside keep busy; on a device the load
    /// takes a moment of real time, so game time must not race ahead of it here.
    /// </summary>
    public void HoldClockUntilLoaded()
    {
        Assert.True(Headless.WaitWithClockHeld(() => Board.SandWorld?.PixelWorld is { LoadSucceeded: true }, 60), "the level did not load");
    }

    public void RunUntilReady() =>
        Assert.True(Headless.RunUntil(() => Board.SandWorld?.PixelWorld is { LoadSucceeded: true } && Board.LoadingCanvas is { activeSelf: false }, 400), "the start sequence did not finish");

    /// <summary>Clicks the named UI object of the HUD or its panels where it is drawn on the screen.</summary>
    public void Click(string objectName) => Headless.Click(objectName);

    /// <summary>Leaves the home screen (and the first-start tutorial) for the board.</summary>
    public void Play()
    {
        if (Menu.tutorial is { activeSelf: true })
        {
            Click("GotIt");
        }
        Click("PlayButton");
        Assert.False(Menu.mainMenuPanel!.activeSelf);
    }

    public int Index(PixelMaterialId id) => Board.pixelMaterials!.GetIndex(id);

    /// <summary>Queues a filled rectangle of one material (inclusive bounds), as pieces do.</summary>
    public void Fill(int x0, int x1, int y0, int y1, PixelMaterialId id)
    {
        var board = Board;
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                board.DrawPixelAt(x, y, id);
            }
        }
    }

    public int IndexAt(int x, int y) => World.TryGetPixelAt(x, y, out var p) ? p.materialIndex : -1;

    /// <summary>Board cells holding a material.</summary>
    public int Count(PixelMaterialId id)
    {
        var index = Index(id);
        var n = 0;
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                if (IndexAt(x, y) == index)
                {
                    n++;
                }
            }
        }
        return n;
    }

    public int Sand()
    {
        var n = 0;
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                if (IndexAt(x, y) > 0)
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Steps until the sand has settled and no clear check runs or waits any more.</summary>
    public void RunUntilQuiet(double seconds = 1.0)
    {
        var quietSince = -1.0;
        var ok = Headless.RunUntil(() =>
        {
            var busy = Board.IsClearCheckRunning || Board.checkPixelsLayer || World.GetAllPixelsToDraw().Count > 0;
            var now = Host.Time.RealtimeSinceStartup;
            if (busy)
            {
                quietSince = -1;
                return false;
            }
            if (quietSince < 0)
            {
                quietSince = now;
            }
            return now - quietSince >= seconds;
        }, 3000);
        Assert.True(ok, $"the board did not come to rest: check {Board.IsClearCheckRunning} flag {Board.checkPixelsLayer} queued {World.GetAllPixelsToDraw().Count} sand {Sand()}");
    }

    public void Dispose()
    {
        Headless.Dispose();
        _ownedData?.Dispose();
    }
}
