using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Sand.Brushes;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;

namespace Sandspan.Game.Board;

/// <summary>
/// The puzzle board on top of the pixel world: it starts the level, watches for settled sand,
/// clears colour spans with combos, checks the fail and warning rows, keeps the board snapshot
/// and forwards drawing from the pieces to the world.
/// </summary>
public sealed partial class DevaZare : Behaviour, IBoardCells
{
    /// <summary>Material index of the highlight material, the last entry of the board's table.</summary>
    public const int HighlightMaterialIndex = 18;

    public GameState gameState = GameState.Gameplay;
    public PixelMaterials? pixelMaterials;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "A field the game's design gives: the copy of the table taken at start, which nothing reads.")]
    private PixelMaterials? _tempPixelMaterials;
    public List<PixelHashData> drawnPixelPositions = new();
    public GameObject? LoadingCanvas;
    public IBoardHud? GameCanvas;
    public int combo = 1;
    public int currentMaterialIndex = 1;
    public int comboPoints = 1;
    public float currentCooldownTimeForCombo = 1.0f;
    public float cooldownTimeForCombo = 1.0f;
    public int targetFramesRemovingPixels = 10;
    public GameObject[] combos = [];
    public Camera? Camera;
    public UiEvent colorMatchedCallback = new();
    public UiEvent multiColorMatchedPowerCallback = new();
    public UiEvent clearBlocksCallback = new();
    public UiEvent spawnBlocksCallback = new();
    public SandWorld? SandWorld;

    /// <summary>Material of the free-drawing brush; not authored, so always sand at start.</summary>
    public PixelMaterialId DrawingMaterialId = PixelMaterialId.Sand;
    private Vec3? _lastMousePixelPos;
    public List<MaterialIndex> allMaterialsIndexInBoarder = new();
    public List<MaterialIndex> allMaterialsIndexInGame = new();
    public float pixelX;
    public float pixelY;
    public float gameFailYPos;
    public float gameWarningYPos;
    public PixelMaterialId checkPixelOf;
    public int startPosY;
    public float timeScaleOnDropBlock = 1f;
    public PixelWorldBrushShape brushShape = PixelWorldBrushShape.SinglePixel;
    public bool isDraw;

    /// <summary>
    /// Whether the arrows and WASD pan the camera (<see cref="testMoveCameraWithKeys"/>). Off on
    /// the desktop game board, where those keys move the held piece; the viewport follows the
    /// camera either way.
    /// </summary>
    public bool panCameraWithKeys;
    public List<BlockMaterial> blockMaterials = new();

    /// <summary>The registered board of the running game (one per host).</summary>
    public static DevaZare? Instance => HostLocal<DevaZare>.Get();

    // The HUD while it is there.
    private IBoardHud? BoardHud => GameCanvas is EngineObject { IsDestroyed: true } ? null : GameCanvas;

    public bool checkPixelsLayer;
    public bool colliderUpdate;
    private bool _playerWarned;
    private bool _checkWarning;
    public List<Pixel> drawnPixels = new();
    public int gridWidth = 90;
    public int gridHeight = 91;
    public List<PixelHashDataMaterial> savedPositions = new();

    // Flood fill neighbours: edges first, then corners, so a region connects through corners too.
    private readonly Vec2Int[] _directions =
    [
        new(0, 1), new(0, -1), new(-1, 0), new(1, 0), new(-1, -1), new(-1, 1), new(1, -1), new(1, 1),
    ];

    private readonly BoardScan _scan = new();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "A name the game's design fixes for the board and its scenes.")]
    public ReadOnlySpan<Vec2Int> directions => _directions;

    /// <summary>Whether sand reached the warning row at the last fail check.</summary>
    public bool PlayerWarned => _playerWarned;

    private PixelWorld? World => SandWorld?.PixelWorld;

    /// <summary>Starts after the world host, whose world the start sequence loads the level into.</summary>
    public override int ExecutionOrder => SandWorld.LateExecutionOrder + 1;

    // The first board stays registered; a second one runs on without replacing it.
    protected override void Awake() => HostLocal<DevaZare>.Register(this);

    protected override void OnDestroy() => HostLocal<DevaZare>.Clear(this);

    bool IBoardCells.TryGetMaterialIndex(int x, int y, out int materialIndex) => TryReadMaterial(x, y, out materialIndex);

    private bool TryReadMaterial(float x, float y, out int materialIndex)
    {
        var world = World;
        if (world is not null && world.TryGetPixelAt(x, y, out var p))
        {
            materialIndex = p.materialIndex;
            return true;
        }
        materialIndex = 0;
        return false;
    }
}
