using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Selection;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;

namespace Sandspan.Game.Scenes;

/// <summary>
/// The tray's part of the game scene: three spawn slots below the board, the drag that moves a
/// held piece, the piece templates and the level manager with the stage list and level targets,
/// wired to the HUD's score events and the board's reset events.
/// </summary>
public static class TraySceneContent
{
    /// <summary>Score added per level; levels starting above 199 999 add twice this.</summary>
    public const int TargetScoreAddition = 5000;

    /// <summary>
    /// Enough levels that play never runs past them: the last target lies near 200 million
    /// points, tens of thousands of full trays away.
    /// </summary>
    public const int LevelCount = 20000;

    /// <summary>
    /// Slot centres in world units: the board spans x 0 to 9 and y 0 to 9.1. The power buttons
    /// take x up to 1 and from 8 on, so the slots sit closer in: at the tray's scale the widest
    /// shape (28 texels, 1.87 units) leaves a gap to each neighbour and to both buttons.
    /// </summary>
    public static readonly Vec3[] SlotPositions = { new(2.3f, -1.55f, 0f), new(4.5f, -1.55f, 0f), new(6.7f, -1.55f, 0f) };

    /// <summary>Where a held piece may go: over the board and the tray, not off the screen.</summary>
    public static readonly Vec2 DragMin = new(-1f, -4.5f);
    public static readonly Vec2 DragMax = new(10f, 11f);

    public static LevelManager Build(DevaZare board, InGameMenu hud)
    {
        var tray = new GameObject("Tray");
        var slots = new Transform[SlotPositions.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = new GameObject("Slot " + i);
            slot.transform.SetParent(tray.transform, false);
            slot.transform.position = SlotPositions[i];
            slots[i] = slot.transform;
        }
        tray.AddComponent<DragTranslate>();
        BuildLandingOutline();
        BuildSpanMarker();

        var go = new GameObject("LevelManager");
        go.SetActive(false);
        var levels = go.AddComponent<LevelManager>();
        levels.stageData = LoadStages();
        levels.targetScoreAddition = TargetScoreAddition;
        levels.levels = Enumerable.Range(0, LevelCount).Select(_ => new LevelData()).ToList();
        levels.blocksTransform = slots;
        levels.gameBlock = PieceTemplates.Build(DragMin, DragMax);

        levels.levelUpCallback.AddListener(static () => CoinsManager.Instance?.AddCoins(LevelManager.CoinsPerLevel));
        hud.levelCompleteCheckCallback.AddListener(levels.CheckLevelCompletion);
        hud.setLevelTargetCallback.AddListener(levels.SetLevelTarget);
        hud.levelsResetCallback.AddListener(LevelManager.ResetLevels);
        board.clearBlocksCallback.AddListener(levels.ClearAllBlocks);
        board.spawnBlocksCallback.AddListener(levels.SpawnBlocks);
        go.SetActive(true);
        return levels;
    }

    /// <summary>Over the sand, the rim and the pieces, so a refused drop's red outline shows on the piece.</summary>
    public const int OutlineSortingOrder = PieceTemplates.SortingOrder + 3;

    /// <summary>Over the sand and the rim it marks, under the pieces and the landing outline.</summary>
    public const int SpanMarkerSortingOrder = BoardSceneContent.RimSortingOrder + 1;

    private static void BuildLandingOutline() => BuildOverlay<LandingOutline>("Landing Outline", OutlineSortingOrder, outline =>
    {
        outline.columns = BoardSceneContent.BoardWidth;
        outline.rows = BoardSceneContent.ChunkHeight;
        outline.pixelsPerUnit = BoardSceneContent.PixelsPerUnit;
    });

    private static void BuildSpanMarker() => BuildOverlay<SpanMarker>("Span Marker", SpanMarkerSortingOrder, marker =>
    {
        marker.columns = BoardSceneContent.BoardWidth;
        marker.rows = BoardSceneContent.BoardHeight;
        marker.rimWidth = BoardSceneContent.RimWidth;
        marker.pixelsPerUnit = BoardSceneContent.PixelsPerUnit;
    });

    // A quad over the board drawn by a component that wakes with its values set.
    private static void BuildOverlay<T>(string name, int sortingOrder, Action<T> configure)
        where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        configure(go.AddComponent<T>());
        go.SetActive(true);
        go.GetComponent<Sandspan.Engine.Rendering.MeshRenderer>()!.sortingOrder = sortingOrder;
    }

    /// <summary>The authored stage list; a damaged file is reported and leaves the tray empty rather than stopping the game.</summary>
    public static StageData LoadStages()
    {
        try
        {
            var text = GameHost.Require().Assets.Load<Sandspan.Engine.Assets.TextAsset>(StageDataImporter.Address).text;
            return StageDataImporter.ImportJson(text);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Error($"LevelManager: the stage list {StageDataImporter.Address} could not be read: {e.Message}");
            return new StageData();
        }
    }
}
