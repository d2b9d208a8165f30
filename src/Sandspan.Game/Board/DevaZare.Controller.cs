using System.Globalization;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Timing;
using Sandspan.Engine.Tweening;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Board;

// Start sequence, settle check, the frame step and the drawing entry points.
public sealed partial class DevaZare
{
    /// <summary>Seconds after start at which the HUD restores the board and lifts the loading cover.</summary>
    public const float RestoreDelay = 5.0f;

    /// <summary>Seconds between two settle checks.</summary>
    public const float SettleCheckInterval = 0.1f;

    private const int SmallBrush = 5;
    private const int BigBrush = 20;

    protected override void Start()
    {
        _tempPixelMaterials = pixelMaterials;
        Time.vSyncCount = 1;
        Application.targetFrameRate = 30;
        if (SandWorld is not null)
        {
            SandWorld.SimulationFrameRate = 30;
        }
        BoardHud?.Init(this, DrawingMaterialId);
        LoadLevel(1);
        Tweens.DelayedCall(RestoreDelay, () => BoardHud?.ChangeCamPosition(), ignoreTimeScale: true);
        InvokeRepeating(nameof(CheckCollider), 0f, SettleCheckInterval);
        if (pixelMaterials is { Materials.Length: > 12 } table)
        {
            var m = table.Materials[12];
            Log.Debug("Pixel Material At Start: " + m.behaviour0 + " Name " + m.id);
        }
    }

    public void LoadLevel(int level)
    {
        LoadingCanvas?.SetActive(true);
        BoardHud?.Root.SetActive(false);
        SandWorld?.LoadLevel(level, onLevelLoaded);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "A name the game's design fixes for the board and its scenes.")]
    public void onLevelLoaded(int level)
    {
        // The loading cover stays until the HUD lifts it after the board is restored.
        BoardHud?.Root.SetActive(true);
    }

    public void UnloadLevel() => SandWorld?.Unload();

    /// <summary>Scene buttons leave the popup state through this.</summary>
    public void ChangeGameStateInt(int state) => gameState = (GameState)state;

    /// <summary>
    /// One settle check: the clear check starts at the first tick with an unchanged collider
    /// outline after at least one tick with movement. None starts in the frame an ad break or an
    /// ad came over the board: its feedback would show under them.
    /// </summary>
    public void CheckCollider()
    {
        var world = World;
        if (world?.Collider is not { } collider || BoardHud is { GameCovered: true })
        {
            return;
        }
        colliderUpdate = world.ColliderDidNotUpdate(collider);
        if (!colliderUpdate)
        {
            checkPixelsLayer = true;
        }
        else if (checkPixelsLayer)
        {
            checkPixelsLayer = false;
            RequestBoardSave();
            StartClearCheck();
        }
    }

    protected override void Update()
    {
        if (currentCooldownTimeForCombo <= 0f)
        {
            combo = 1;
        }
        else
        {
            currentCooldownTimeForCombo -= Time.deltaTime;
        }
        HoldFeedbackWhileShown();
        var world = World;
        if (world is null || !world.LoadSucceeded)
        {
            return;
        }
        // At speed 0 the keys pan nothing, but the viewport still follows the camera.
        testMoveCameraWithKeys(panCameraWithKeys ? 10f : 0f);
        if (gameState == GameState.Popup || !isDraw)
        {
            return;
        }
        if (Input.touchCount == 0)
        {
            var ctrl = Input.GetKey(KeyCode.LeftControl);
            var continues = (Input.GetMouseButton(0) && !ctrl) || (Input.GetMouseButtonDown(0) && ctrl);
            if (continues && !IsPointerOverUI())
            {
                drawAt(Input.GetKey(KeyCode.LeftShift), world.MouseToPixelPos(Input.mousePosition));
            }
            else
            {
                _lastMousePixelPos = null;
            }
            return;
        }
        var minX = 0.4f * Screen.width;
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            // The left side of the screen is kept for other controls.
            if (t.position.X >= minX)
            {
                drawAt(false, world.ScreenToPixelPos(new Vec3(t.position, 0f), null));
                break;
            }
        }
    }

    /// <summary>One brush step of a free-drawing stroke: a stamp, or a line from the last position.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "A name the game's design fixes for the board and its scenes.")]
    public void drawAt(bool bigBrush, Vec3 pixelPos) => BrushStep(bigBrush ? BigBrush : SmallBrush, pixelPos);

    public void DrawManuallyByPixels(Vec2 screenPos)
    {
        var world = World;
        if (world is null)
        {
            return;
        }
        BrushStep(SmallBrush, world.ScreenToPixelPos(new Vec3(screenPos, 0f), null));
    }

    private void BrushStep(int size, Vec3 p)
    {
        var world = World;
        if (world is null)
        {
            return;
        }
        if (_lastMousePixelPos is not { } last)
        {
            world.DrawBrushAt(brushShape, size, p.X, p.Y, DrawingMaterialId);
        }
        else
        {
            world.DrawLine(brushShape, size, last.X, last.Y, p.X, p.Y, DrawingMaterialId);
        }
        Invoke(nameof(StartClearCheck), 1.0f);
        _lastMousePixelPos = p;
    }

    public bool IsPointerOverUI() => Input.IsPointerOverUi();

    /// <summary>Display colour of a material from the colour table; transparent black when it has no entry.</summary>
    public ColorF GetMaterialColor(PixelMaterialId id)
    {
        foreach (var b in blockMaterials)
        {
            if (b.materialIndex == id)
            {
                return b.color;
            }
        }
        return new ColorF(0, 0, 0, 0);
    }

    /// <summary>The colour id of a material index of the board's table; anything unknown reads as orange.</summary>
    public PixelMaterialId GetPixelMaterialId(int materialIndex) => materialIndex switch
    {
        12 => PixelMaterialId.Red,
        13 => PixelMaterialId.Yellow,
        14 => PixelMaterialId.Pink,
        15 => PixelMaterialId.Green,
        16 => PixelMaterialId.Blue,
        17 => PixelMaterialId.Purple,
        _ => PixelMaterialId.Orange,
    };

    /// <summary>Queues one pixel in the world; pieces and the snapshot restore draw through here.</summary>
    public void DrawPixelAt(float x, float y, PixelMaterialId id) => World?.DrawPixelAt(x, y, id);

    public void Quit() => Application.Quit();

    // Probes at (pixelX, pixelY) that log what they find, for whoever debugs the board from a
    // scene of their own: no scene here wires them and no game code calls them.

    public void DrawPixelAt()
    {
        DrawPixelAt(pixelX, pixelY, PixelMaterialId.Sand);
        Log.Debug("Pixel Draw at " + Num(pixelX) + " " + Num(pixelY));
    }

    public void RemovePixelAt()
    {
        World?.RemovePixelAt(pixelX, pixelY, PixelMaterialId.Empty);
        Log.Debug("Pixel Remove at " + Num(pixelX) + " " + Num(pixelY));
    }

    public void GetPixelDetailAt() =>
        Log.Debug("Material Index at " + (World?.GetMaterialIndexAt(pixelX, pixelY) ?? -1).ToString(CultureInfo.InvariantCulture));

    public void GetPixelsColor()
    {
        drawnPixelPositions.Clear();
        drawnPixels = World?.GetAllPixelsToDraw() ?? new List<Pixel>();
        Log.Debug("Drawn Pixels Length: " + drawnPixels.Count.ToString(CultureInfo.InvariantCulture));
    }

    public void CheckPixelSequence()
    {
        var index = (int)checkPixelOf - 1;
        var found = HasConnectedPathLeftToRightFromRow(startPosY, index);
        Log.Debug("Pixel Match at " + checkPixelOf + " is" + found + " Enum Index " + index.ToString(CultureInfo.InvariantCulture));
    }

    public void CheckPixelsSlide() => Log.Debug("Game Pixel Is Sliding: " + CheckPixelsIsSliding());

    public bool CheckPixelsIsSliding()
    {
        var world = World;
        if (world is null)
        {
            return false;
        }
        for (var x = 0; x < gridWidth; x++)
        {
            for (var y = 0; y < gridHeight; y++)
            {
                if (world.TryGetPixelAt(x, y, out var p) && p.isSliding != 0)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Keyboard panning of the camera, with the viewport following it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "A name the game's design fixes for the board and its scenes.")]
    public void testMoveCameraWithKeys(float speed)
    {
        var world = World;
        if (Input.touchCount > 0 || Camera is null || world is null)
        {
            return;
        }
        var pan = KeyPan.Step(speed);
        // The viewport follows the camera every frame, so a camera placed by other code is matched too.
        Camera.transform.position += new Vec3(pan.X, pan.Y, 0f);
        world.MatchViewportToCameraPos(Camera);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "A name the game's design fixes for the board and its scenes.")]
    public void testMoveCameraInCircle()
    {
        var world = World;
        if (Camera is null || world is null)
        {
            return;
        }
        var t = Time.realtimeSinceStartup;
        var ppu = world.PixelsPerUnit;
        var pos = Camera.transform.position;
        Camera.transform.position = new Vec3(MathF.Sin(t) * 70f / ppu, MathF.Cos(t) * 70f / ppu, pos.Z);
        world.MatchViewportToCameraPos(Camera);
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
