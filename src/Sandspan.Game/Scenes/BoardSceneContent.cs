using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Physics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.PixelWorld.Brushes;
using Sandspan.PixelWorld.Canvas;
using Sandspan.PixelWorld.LevelLoading;
using Sandspan.PixelWorld.Pixels;
using Sandspan.PixelWorld.Support;
using Sandspan.PixelWorld.World;

namespace Sandspan.Game.Scenes;

/// <summary>
/// The board's part of the game scene: the sand world with its canvas and collider, the board
/// controller with its authored values, the HUD, the loading cover and the free-drawing palette.
/// </summary>
public static class BoardSceneContent
{
    public const int Level = 1;
    public const int ChunkWidth = 320;
    public const int ChunkHeight = 280;

    /// <summary>Pieces turn world positions into pixels with a factor of 10, so the world uses 10 too.</summary>
    public const int PixelsPerUnit = 10;

    public const float FailRow = 80f;
    public const float WarningRow = 70f;

    /// <summary>The board (9 x 9.1 units) centred across, with room for the HUD above and the tray below.</summary>
    public static readonly Vec3 BoardCameraPosition = new(4.5f, 4.2f, -10f);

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
        var toggle = go.AddComponent<FreeDrawToggle>();
        toggle.palette = palette;
        go.SetActive(true);
        return board;
    }

    private static SandWorld BuildWorld(Camera cam)
    {
        var root = new GameObject("Pixel Canvas");
        var canvas = root.AddComponent<PixelCanvas>();
        var stabilizer = new GameObject("Stabilizer");
        stabilizer.transform.SetParent(root.transform, false);
        var quad = new GameObject("Render Target");
        quad.transform.SetParent(stabilizer.transform, false);
        canvas.Stabilizer = stabilizer.transform;
        canvas.RenderTarget = quad.AddComponent<MeshRenderer>();
        root.SetActive(false);

        var collider = new GameObject("World Collider").AddComponent<PolygonCollider2D>();
        var worldObject = new GameObject("Sand World");
        worldObject.SetActive(false);
        var sandWorld = worldObject.AddComponent<SandWorld>();
        sandWorld.PixelCanvas = canvas;
        sandWorld.Camera = cam;
        sandWorld.Collider = collider;
        sandWorld.Width = ChunkWidth;
        sandWorld.Height = ChunkHeight;
        sandWorld.PixelsPerUnit = PixelsPerUnit;
        worldObject.SetActive(true);
        return sandWorld;
    }

    /// <summary>A calm panel behind the board's cells and a faint line on the fail row, drawn under the sand.</summary>
    private static void BuildBoardFrame()
    {
        var frame = new GameObject("Board Frame");
        var owner = frame.AddComponent<TextureOwner>();
        var white = owner.Own(new Texture2D(1, 1, "BoardFrame") { filterMode = FilterMode.Point });
        white.SetPixel(0, 0, new Rgba32(255, 255, 255, 255));
        white.Apply();
        const float Unit = 1f / PixelsPerUnit;
        AddQuad(frame.transform, "Board Backdrop", white, SceneStyle.Panel, new Vec3(45f * Unit, 45.5f * Unit, 0f), new Vec3(90f * Unit, 91f * Unit, 1f), -2);
        AddQuad(frame.transform, "Fail Line", white, new ColorF(0.92f, 0.3f, 0.3f, 0.45f), new Vec3(45f * Unit, (FailRow + 0.5f) * Unit, 0f), new Vec3(90f * Unit, 0.35f * Unit, 1f), -1);
        AddQuad(frame.transform, "Warning Line", white, new ColorF(1f, 0.74f, 0.26f, 0.25f), new Vec3(45f * Unit, (WarningRow + 0.5f) * Unit, 0f), new Vec3(90f * Unit, 0.25f * Unit, 1f), -1);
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
        var hint = UiBuilder.Label(bar.transform, "Hint", "Free drawing: drag on the board · F2 to stop", SceneStyle.SmallSize - 6, SceneStyle.TextLight);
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
