using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.Engine.UI;
using Sandspan.Game.Board;
using Sandspan.Game.Scenes;
using Sandspan.Sand.Brushes;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;
using Sandspan.Sand.World;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// Runs the sandbox: loads its level, draws with the mouse (left button, left Shift for the big
/// brush) in the material picked on the palette, pans the camera with the arrow keys or WASD
/// within the level, and saves and loads creations (Ctrl+S, Ctrl+O or the palette's buttons).
/// </summary>
public sealed class SandboxController : Behaviour
{
    public const int SmallBrushSize = 5;
    public const int BigBrushSize = 20;
    public const float PanSpeed = 10f;

    /// <summary>Seconds a note stays on screen.</summary>
    public const float MessageSeconds = 4f;

    private readonly List<(MaterialButton Button, Image Frame)> _palette = new();
    private Vec3? _lastMousePixelPos;
    private bool _levelRequested;
    private SandboxCreations? _creations;
    private float _messageHideAt = -1f;

    public SandWorld? SandWorld { get; set; }
    public Camera? Camera { get; set; }
    public PixelWorldBrushShape BrushShape { get; set; } = PixelWorldBrushShape.Circle;
    public PixelMaterialId DrawingMaterialId { get; private set; } = PixelMaterialId.Sand;

    /// <summary>True once the level has loaded and the world accepts drawing.</summary>
    public bool LevelLoaded { get; private set; }

    /// <summary>The note line at the top of the screen, and the panel behind it that shows and hides with it.</summary>
    public Text? messageText;
    public GameObject? messagePanel;

    /// <summary>The load panel.</summary>
    public SandboxCreationsPanel? creationsPanel;

    /// <summary>The part of the world a creation holds; known once the level has loaded.</summary>
    public CreationExtent Extent { get; private set; }

    /// <summary>The last note shown, for the log and for tests.</summary>
    public string LastMessage { get; private set; } = string.Empty;

    public SandboxCreations Creations => _creations ??= new SandboxCreations(GameHost.Require().DataPath);

    /// <summary>True when every chunk of the creation's extent is in memory, so a save or a load covers all of it.</summary>
    public bool CreationsReady => LevelLoaded && SandWorld?.PixelWorld is { LoadSucceeded: true } w && Extent.ChunksLoaded(w);

    public void AddPaletteEntry(MaterialButton button, Image frame)
    {
        _palette.Add((button, frame));
        ShowSelection();
    }

    public void SelectMaterial(MaterialButton button)
    {
        DrawingMaterialId = button.MaterialId;
        ShowSelection();
    }

    protected override void Update()
    {
        // The host makes its world in its own Start, which runs after ours (it runs last).
        var world = SandWorld?.PixelWorld;
        if (world is null)
        {
            return;
        }
        if (!_levelRequested)
        {
            _levelRequested = true;
            SandWorld!.LoadLevel(SandboxSceneBuilder.Level, _ => OnLevelLoaded());
        }
        HideMessageWhenDue();
        if (!world.LoadSucceeded)
        {
            return;
        }
        if (creationsPanel is { IsOpen: true })
        {
            _lastMousePixelPos = null;
            return;
        }
        var control = Input.GetKeyHeldThisFrame(KeyCode.LeftControl) || Input.GetKeyHeldThisFrame(KeyCode.RightControl);
        if (control && Input.GetKeyDown(KeyCode.S))
        {
            SaveCreation();
        }
        else if (control && Input.GetKeyDown(KeyCode.O))
        {
            OpenLoadPanel();
        }
        if (!control)
        {
            PanWithKeys(world);
        }
        Draw(world);
    }

    /// <summary>Saves the world as a new creation; returns its path, or null (with a note) when it could not.</summary>
    public string? SaveCreation()
    {
        var world = SandWorld?.PixelWorld;
        if (world is null || !CreationsReady || LevelInfo.GetLoadedLevelInfo(world.Level)?.Materials?.Materials is not { } table)
        {
            ShowMessage("The world is still loading; try again in a moment.");
            return null;
        }
        try
        {
            var path = Creations.Save(Extent.Capture(world, table), Extent.Width, Extent.Height, TimeProvider.System.GetLocalNow());
            Log.Info("Sandbox: creation saved to " + path);
            ShowMessage("Saved " + SandboxCreations.FolderName + "/" + Path.GetFileName(path));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Sandbox: the creation could not be saved: " + e.Message);
            ShowMessage("The creation could not be saved: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads a creation against the sandbox's materials, without touching the world.</summary>
    public CreationRead ReadCreation(string path)
    {
        var table = SandWorld?.PixelWorld is { } world ? LevelInfo.GetLoadedLevelInfo(world.Level)?.Materials?.Materials : null;
        return table is null ? new CreationRead(null, "The world is still loading.") : SandboxCreations.Read(path, Extent.Width, Extent.Height, table);
    }

    /// <summary>Replaces the world with a creation; a picture that is not one leaves the world as it is and says why.</summary>
    public bool LoadCreation(string path)
    {
        var world = SandWorld?.PixelWorld;
        if (world is null || !CreationsReady || LevelInfo.GetLoadedLevelInfo(world.Level)?.Materials is not { HasNativeMaterials: true } materials)
        {
            ShowMessage("The world is still loading; try again in a moment.");
            return false;
        }
        var read = ReadCreation(path);
        if (!read.Ok)
        {
            Log.Warning($"Sandbox: {Path.GetFileName(path)} was not loaded: {read.Problem}");
            ShowMessage(read.Problem!);
            return false;
        }
        Extent.Apply(world, read.Picture!, materials.NativeMaterials);
        ShowMessage("Loaded " + Path.GetFileName(path));
        return true;
    }

    public void OpenLoadPanel() => creationsPanel?.Show();

    public void ShowMessage(string text)
    {
        LastMessage = text;
        if (messageText is not null)
        {
            messageText.text = text;
        }
        (messagePanel ?? messageText?.gameObject)?.SetActive(true);
        _messageHideAt = Time.unscaledTime + MessageSeconds;
    }

    private void HideMessageWhenDue()
    {
        if (_messageHideAt >= 0f && Time.unscaledTime >= _messageHideAt)
        {
            _messageHideAt = -1f;
            (messagePanel ?? messageText?.gameObject)?.SetActive(false);
        }
    }

    private void OnLevelLoaded()
    {
        LevelLoaded = true;
        var world = SandWorld!.PixelWorld!;
        if (LevelInfo.GetLoadedLevelInfo(world.Level) is { } info)
        {
            Extent = CreationExtent.Of(info, world.ChunkWidth, world.ChunkHeight);
            // A save holds the whole level, so every chunk of it is kept in memory from the start.
            Extent.LoadChunks(world);
        }
    }

    private void PanWithKeys(PixelWorld world)
    {
        if (Camera is null || Input.touchCount > 0)
        {
            return;
        }
        var pan = KeyPan.Step(PanSpeed);
        if (pan == Vec2.Zero)
        {
            return;
        }
        var p = Camera.transform.position;
        Camera.transform.position = ClampToExtent(world, new Vec3(p.X + pan.X, p.Y + pan.Y, p.Z));
        world.MatchViewportToCameraPos(Camera);
    }

    // A stroke continues while the left button is held off the palette; each frame draws the
    // segment from the last position so that fast strokes have no gaps.
    private void Draw(PixelWorld world)
    {
        if (!Input.GetMouseButton(0) || Input.IsPointerOverUi())
        {
            _lastMousePixelPos = null;
            return;
        }
        var size = Input.GetKey(KeyCode.LeftShift) ? BigBrushSize : SmallBrushSize;
        var p = world.MouseToPixelPos(Input.mousePosition);
        if (_lastMousePixelPos is { } last)
        {
            world.DrawLine(BrushShape, size, last.X, last.Y, p.X, p.Y, DrawingMaterialId);
        }
        else
        {
            world.DrawBrushAt(BrushShape, size, p.X, p.Y, DrawingMaterialId);
        }
        _lastMousePixelPos = p;
    }

    // The view stays on the level, the part of the world that a creation keeps.
    private Vec3 ClampToExtent(PixelWorld world, Vec3 p)
    {
        if (Extent.Width == 0)
        {
            return p;
        }
        var ppu = (float)world.PixelsPerUnit;
        var halfW = world.ViewportWidth * 0.5f / ppu;
        var halfH = world.ViewportHeight * 0.5f / ppu;
        var x = Extent.Width / ppu > 2f * halfW ? Math.Clamp(p.X, (Extent.XMin / ppu) + halfW, (Extent.XMax / ppu) - halfW) : p.X;
        var y = Extent.Height / ppu > 2f * halfH ? Math.Clamp(p.Y, (Extent.YMin / ppu) + halfH, (Extent.YMax / ppu) - halfH) : p.Y;
        return new Vec3(x, y, p.Z);
    }

    private void ShowSelection()
    {
        foreach (var (button, frame) in _palette)
        {
            frame.color = button.MaterialId == DrawingMaterialId ? SceneStyle.Accent : ColorF.Clear;
        }
    }
}
