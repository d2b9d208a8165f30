using Sandspan.Sand.World;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Game.Scenes;
using Sandspan.Sand.Pixels;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Blocks;

/// <summary>
/// The real game scene in a headless host with a fixed clock, run until the board is ready and
/// the play screen shows; pieces are moved only with scripted pointer input.
/// </summary>
internal sealed class PlayScene : IDisposable
{
    public const int Width = 90;
    public const int Height = 91;

    private readonly string _dataPath;
    private readonly TempFolder? _ownedData;

    public PlayScene(string? dataPath = null, string? prefsJson = null, Action<GameHost>? beforeLoad = null, bool fromSplash = false, bool pressPlay = true)
    {
        _ownedData = dataPath is null ? TestHosts.NewFolder() : null;
        _dataPath = dataPath ?? _ownedData!.Path;
        if (prefsJson is not null)
        {
            File.WriteAllText(Path.Combine(_dataPath, "prefs.json"), prefsJson);
        }
        Headless = TestHosts.Headless(_dataPath, registerScenes: GameScenes.Register);
        Host.Enter();
        beforeLoad?.Invoke(Host);
        Headless.LoadScene(fromSplash ? GameScenes.SplashIndex : GameScenes.GameIndex);
        Assert.True(Headless.RunUntil(() => DevaZare.Instance is { } b && b.SandWorld?.PixelWorld is { LoadSucceeded: true } && b.LoadingCanvas is { activeSelf: false }, 600),
            "the game scene did not get ready");
        if (!pressPlay)
        {
            return;
        }
        // The player reads the tutorial and presses play.
        Menu.tutorial?.SetActive(false);
        Menu.OnPlayButtonClick();
        Headless.Step();
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public DevaZare Board => Enter(DevaZare.Instance);
    public InGameMenu Menu => Enter(InGameMenu.Instance);
    public LevelManager Levels => Enter(LevelManager.Instance);
    public Camera Camera => Enter(Camera.main);
    public PixelWorld World => Board.SandWorld!.PixelWorld!;

    /// <summary>Screen point of a world point.</summary>
    public Vec2 Screen(Vec3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vec2(s.X, s.Y);
    }

    /// <summary>Presses on the piece's centre, drags so that its centre ends at <paramref name="target"/> (before the pick-up lift) and lets go.</summary>
    public void DragPiece(Block piece, Vec2 target, int steps = 8)
    {
        var from = piece.transform.position;
        Headless.Drag(Screen(from), Screen(new Vec3(target, 0f)), steps);
    }

    /// <summary>Runs until the sand has stopped and no clear check is busy.</summary>
    public void Settle(double quietSeconds = 1.2)
    {
        var quietSince = -1.0;
        Assert.True(Headless.RunUntil(() =>
        {
            var busy = Board.IsErasing || Board.checkPixelsLayer || World.GetAllPixelsToDraw().Count > 0;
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
            return now - quietSince >= quietSeconds;
        }, 3000), "the board did not come to rest");
    }

    /// <summary>Runs frames with the clock held while the analytics service thread finishes its start; false after a few real seconds.</summary>
    public bool WaitForAnalytics(double seconds = 10) => Headless.WaitWithClockHeld(static () => Sandspan.Services.Analytics.AnalyticsManager.FirebaseInitialized, seconds);

    public int IndexAt(int x, int y) => World.TryGetPixelAt(x, y, out var p) ? p.materialIndex : -1;

    public int Count(PixelMaterialId id)
    {
        var index = Board.pixelMaterials!.GetIndex(id);
        return Cells(i => i == index);
    }

    public int Sand() => Cells(i => i > 0);

    private int Cells(Func<int, bool> match)
    {
        var n = 0;
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                if (match(IndexAt(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>A piece of any shape texture, spawned into the tray below the slots as the level manager spawns its pieces.</summary>
    public Block SpawnCustom(Texture2D shape, bool isDouble, PixelMaterialId colour)
    {
        Host.Enter();
        var owner = new GameObject("Custom Sprites").AddComponent<TextureOwner>();
        var holder = new GameObject("Custom Templates");
        holder.SetActive(false);
        owner.Own(shape);
        var template = PieceTemplates.Make(shape.name, shape, owner, holder.transform, TraySceneContent.DragMin, TraySceneContent.DragMax);
        var levels = Levels;
        var piece = EngineObject.Instantiate(template);
        piece.transform.position = levels.blocksTransform[1].position + new Vec3(0f, -1.9f, 0f);
        piece.isDoubleBlock = isDouble;
        piece.gameObject.SetActive(true);
        piece.AssignColor(colour);
        levels.blocks.Add(piece);
        Headless.Step();
        return piece;
    }

    public Text? FindText(string name) => Enter(GameObject.Find(name))?.GetComponent<Text>();

    private T Enter<T>(T? value)
        where T : class
    {
        Host.Enter();
        return value ?? throw new InvalidOperationException(typeof(T).Name + " is missing from the game scene.");
    }

    public void Dispose()
    {
        Headless.Dispose();
        _ownedData?.Dispose();
    }
}
