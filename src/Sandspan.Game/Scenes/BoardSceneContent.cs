using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Game.SceneKit;
using Sandspan.Sand.Brushes;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;
using Sandspan.Sand.World;

namespace Sandspan.Game.Scenes;

/// <summary>
/// The board's part of the game scene: the sand world with its canvas and collider, the board
/// controller with its authored values, the HUD, the loading cover and the free-drawing palette.
/// </summary>
public static class BoardSceneContent
{
    public const int Level = 1;
    public const int ChunkWidth = 320;
    /// <summary>
    /// The camera shows one chunk height, so this sets the board's size on screen: at 192 the
    /// 91 board rows fill about half the window's height, 96 of the 108 pixels across a 9:16
    /// window are board and rim, and 960 or 1920 high windows draw every sand pixel as 5 or 10
    /// whole screen pixels. The level image is one chunk of this size.
    /// </summary>
    public const int ChunkHeight = 192;

    /// <summary>Pieces turn world positions into pixels with a factor of 10, so the world uses 10 too.</summary>
    public const int PixelsPerUnit = 10;

    public const float FailRow = 80f;
    public const float WarningRow = 70f;

    /// <summary>
    /// The board (9 x 9.1 units) centred across; its top 4.4 units below the window's top edge
    /// leaves the HUD bar and the warning sign above it, and the tray and the button row below.
    /// </summary>
    public static readonly Vec3 BoardCameraPosition = new(4.5f, 3.9f, -10f);

    /// <summary>The seven colours and the highlight, in the order of the board's material table.</summary>
    public static readonly PixelMaterialId[] ColourIds =
    [
        PixelMaterialId.Orange, PixelMaterialId.Red, PixelMaterialId.Yellow, PixelMaterialId.Pink,
        PixelMaterialId.Green, PixelMaterialId.Blue, PixelMaterialId.Purple, PixelMaterialId.SandWhite,
    ];

    /// <summary>Builds the board content around the scene's camera and returns the board.</summary>
    public static DevaZare Build(Camera cam)
    {
        // Shows one chunk height from the first frame on, as the world keeps it.
        cam.orthographicSize = ChunkHeight / (float)PixelsPerUnit / 2f;
        cam.transform.position = new Vec3(0f, 0f, BoardCameraPosition.Z);

        var sandWorld = BuildWorld(cam);
        BuildBoardFrame();
        var materials = LoadMaterials();
        var colours = ColourTable(materials);
        var hud = GameHudLayout.Build(out var combos);
        var cover = BuildLoadingCover();
        var palette = BuildPalette(hud, colours);

        var go = new GameObject("DevaZare");
        go.SetActive(false);
        var board = go.AddComponent<DevaZare>();
        board.SandWorld = sandWorld;
        board.Camera = cam;
        board.pixelMaterials = materials;
        board.GameCanvas = hud;
        board.LoadingCanvas = cover;
        board.combos = combos;
        board.gameFailYPos = FailRow;
        board.gameWarningYPos = WarningRow;
        board.timeScaleOnDropBlock = 1.6f;
        board.brushShape = PixelWorldBrushShape.Quad;
        board.checkPixelOf = PixelMaterialId.Red;
        board.isDraw = false;
        board.blockMaterials = colours;
        hud.boardCameraPosition = BoardCameraPosition;
        hud.levelCompleteParticles = BuildLevelCompleteBursts(colours);
        var toggle = go.AddComponent<FreeDrawToggle>();
        toggle.palette = palette;
        go.SetActive(true);
        return board;
    }

    private static SandWorld BuildWorld(Camera cam) =>
        SandWorldSetup.Build(cam, ChunkWidth, ChunkHeight, PixelsPerUnit,
            world => world.gameObject.AddComponent<ColourBlindAid>().Canvas = world.PixelCanvas);

    /// <summary>Board cells across and up; the wall of the level image stands right of them.</summary>
    public const int BoardWidth = 90;
    public const int BoardHeight = 91;

    /// <summary>Width of the rim around the board, in world pixels; it covers the two-pixel wall on the right.</summary>
    public const int RimWidth = 3;

    /// <summary>The rim sits over the sand canvas: no grain can be where it is drawn, left of, right of or below the cells.</summary>
    public const int RimSortingOrder = 1;

    public static readonly ColorF RimColor = new(0.25f, 0.28f, 0.36f);

    /// <summary>
    /// A calm panel behind the board's cells and faint lines on the fail and warning rows, drawn
    /// under the sand, and a rim with bevelled corners on the left, right and bottom, open at the
    /// top where pieces are dropped in.
    /// </summary>
    private static void BuildBoardFrame()
    {
        var frame = new GameObject("Board Frame");
        var owner = frame.AddComponent<TextureOwner>();
        var white = owner.Own(new Texture2D(1, 1, "BoardFrame") { filterMode = FilterMode.Point });
        white.SetPixel(0, 0, new Rgba32(255, 255, 255, 255));
        white.Apply();
        const float Unit = 1f / PixelsPerUnit;
        const float MidX = BoardWidth * 0.5f;
        AddQuad(frame.transform, "Board Backdrop", white, SceneStyle.Panel, new Vec3(MidX * Unit, BoardHeight * 0.5f * Unit, 0f), new Vec3(BoardWidth * Unit, BoardHeight * Unit, 1f), -2);
        AddQuad(frame.transform, "Fail Line", white, new ColorF(0.92f, 0.3f, 0.3f, 0.45f), new Vec3(MidX * Unit, (FailRow + 0.5f) * Unit, 0f), new Vec3(BoardWidth * Unit, 0.35f * Unit, 1f), -1);
        AddQuad(frame.transform, "Warning Line", white, new ColorF(1f, 0.74f, 0.26f, 0.25f), new Vec3(MidX * Unit, (WarningRow + 0.5f) * Unit, 0f), new Vec3(BoardWidth * Unit, 0.25f * Unit, 1f), -1);
        var rim = owner.Own(MakeRimTexture());
        AddQuad(frame.transform, "Board Rim", rim, RimColor, new Vec3(MidX * Unit, (BoardHeight - RimWidth) * 0.5f * Unit, 0f), new Vec3(rim.width * Unit, rim.height * Unit, 1f), RimSortingOrder);
    }

    /// <summary>
    /// The rim as a white mask, one texel per world pixel: texel (0, 0) is world pixel
    /// (-rim, -rim). Its outer corners are bevelled; its inside is clear, so the cells show through.
    /// </summary>
    public static Texture2D MakeRimTexture()
    {
        const int W = BoardWidth + (2 * RimWidth);
        const int H = BoardHeight + RimWidth;
        var tex = new Texture2D(W, H, "BoardRim") { filterMode = FilterMode.Point };
        var clear = new Rgba32(0, 0, 0, 0);
        var white = new Rgba32(255, 255, 255, 255);
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var inside = x >= RimWidth && x < W - RimWidth && y >= RimWidth;
                tex.SetPixel(x, y, inside || CutCorner(x, y, W, H) ? clear : white);
            }
        }
        tex.Apply();
        return tex;
    }

    // Bevels the outer corners by a small step, which reads as rounded at the rim's width.
    private static bool CutCorner(int x, int y, int w, int h)
    {
        var fromSide = Math.Min(x, w - 1 - x);
        return fromSide + y < 2 || (y == h - 1 && fromSide == 0);
    }

    private static void AddQuad(Transform parent, string name, Texture2D texture, ColorF color, Vec3 position, Vec3 scale, int sortingOrder)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.localScale = scale;
        var quad = go.AddComponent<MeshRenderer>();
        quad.texture = texture;
        quad.color = color;
        quad.sortingOrder = sortingOrder;
    }

    /// <summary>The level's material table, read here so the board knows its colours before the level loads.</summary>
    private static PixelMaterials? LoadMaterials()
    {
        var address = LevelInfo.GetAddressablePath(Level);
        try
        {
            return GameHost.Require().Assets.Load<LevelInfo>(address).Materials;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or FileNotFoundException)
        {
            Log.Error("DevaZare: The board's material table " + address + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The display colour of every board colour: the sand's own base colour.</summary>
    private static List<BlockMaterial> ColourTable(PixelMaterials? materials)
    {
        var table = new List<BlockMaterial>();
        for (var i = 0; i < ColourIds.Length; i++)
        {
            var id = ColourIds[i];
            Rgba32 c = i < SceneStyle.SandColours.Length ? SceneStyle.SandColours[i] : new Rgba32(245, 245, 240);
            if (materials?.Materials is { } all)
            {
                foreach (var m in all)
                {
                    if (m.id == id)
                    {
                        c = m.color0;
                        break;
                    }
                }
            }
            table.Add(new BlockMaterial(id, new ColorF(c.R / 255f, c.G / 255f, c.B / 255f, 1f)));
        }
        return table;
    }

    /// <summary>Three bursts over the board in board colours, played one after another at a level-up.</summary>
    private static GameObject[] BuildLevelCompleteBursts(List<BlockMaterial> colours)
    {
        var bursts = new GameObject[3];
        for (var i = 0; i < bursts.Length; i++)
        {
            var burst = new GameObject("Level Complete Burst " + (i + 1)).AddComponent<ParticleSystem>();
            burst.playOnAwake = false;
            burst.startColor = colours[(i * 2) % colours.Count].color;
            burst.startSpeed = 3f;
            burst.startSpeedRandom = 3f;
            burst.startLifetime = 0.9f;
            burst.gravityModifier = 0.5f;
            burst.startSize = 0.25f;
            burst.burstCount = 40;
            burst.sortingOrder = 20;
            burst.useUnscaledTime = true;
            burst.transform.position = new Vec3(1.5f + (i * 3f), 6.5f, 0f);
            bursts[i] = burst.gameObject;
        }
        return bursts;
    }

    private static GameObject BuildLoadingCover()
    {
        var canvas = Canvas.Create("Loading Canvas", 100);
        var cover = UiBuilder.Panel(canvas.transform, "Cover", Vec2.Zero, Vec2.Zero, SceneStyle.Background, radius: 0f);
        ((RectTransform)cover.transform).Stretch();
        var title = UiBuilder.Label(cover.transform, "Title", "Sandspan", SceneStyle.TitleSize, SceneStyle.Accent);
        ((RectTransform)title.transform).Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 120f), new Vec2(1000f, 200f));
        var text = UiBuilder.Label(cover.transform, "Text", "Loading the board...", SceneStyle.SmallSize, SceneStyle.TextLight);
        ((RectTransform)text.transform).Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -60f), new Vec2(1000f, 80f));
        return canvas.gameObject;
    }

    /// <summary>The free-drawing palette, shown while free drawing is on (F2 in the window).</summary>
    private static GameObject BuildPalette(InGameMenu hud, List<BlockMaterial> colours)
    {
        var bar = UiBuilder.Panel(hud.gameplayPanel!.transform, "Drawing Palette", Vec2.Zero, Vec2.Zero, SceneStyle.Panel.WithAlpha(0.92f), shadow: true);
        ((RectTransform)bar.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 40f), new Vec2(1000f, 220f), new Vec2(0.5f, 0f));
        var hint = UiBuilder.Label(bar.transform, "Hint", "Free drawing: drag on the board · F2 to stop", SceneStyle.SmallSize, SceneStyle.TextLight);
        ((RectTransform)hint.transform).Place(new Vec2(0.5f, 1f), new Vec2(0f, -40f), new Vec2(960f, 60f));
        hint.raycastTarget = false;
        // The seven colours; the highlight material is not for drawing.
        for (var i = 0; i < ColourIds.Length - 1; i++)
        {
            var id = ColourIds[i];
            var swatch = UiBuilder.Panel(bar.transform, id + " Button", new Vec2(-390f + (i * 130f), -30f), new Vec2(110f, 110f), colours[i].color, radius: 20f);
            swatch.gameObject.AddComponent<MaterialButton>().MaterialId = id;
            swatch.gameObject.AddComponent<Button>();
        }
        bar.gameObject.SetActive(false);
        return bar.gameObject;
    }
}
