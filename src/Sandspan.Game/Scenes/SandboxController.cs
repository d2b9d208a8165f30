using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Board;
using Sandspan.Sand.Brushes;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;
using Sandspan.Sand.World;

namespace Sandspan.Game.Scenes;

/// <summary>
/// Runs the sandbox: loads its level, draws with the mouse (left button, left Shift for the big
/// brush) in the material picked on the palette, and pans the camera with the arrow keys or WASD.
/// </summary>
public sealed class SandboxController : Behaviour
{
    public const int SmallBrushSize = 5;
    public const int BigBrushSize = 20;
    public const float PanSpeed = 10f;

    private readonly List<(MaterialButton Button, Image Frame)> _palette = new();
    private Vec3? _lastMousePixelPos;
    private bool _levelRequested;

    public SandWorld? SandWorld { get; set; }
    public Camera? Camera { get; set; }
    public PixelWorldBrushShape BrushShape { get; set; } = PixelWorldBrushShape.Circle;
    public PixelMaterialId DrawingMaterialId { get; private set; } = PixelMaterialId.Sand;

    /// <summary>True once the level has loaded and the world accepts drawing.</summary>
    public bool LevelLoaded { get; private set; }

    public void AddPaletteEntry(MaterialButton button, Image frame)
    {
        _palette.Add((button, frame));
        showSelection();
    }

    public void SelectMaterial(MaterialButton button)
    {
        DrawingMaterialId = button.MaterialId;
        showSelection();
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
            SandWorld!.LoadLevel(SandboxSceneBuilder.Level, _ => LevelLoaded = true);
        }
        if (!world.LoadSucceeded)
        {
            return;
        }
        panWithKeys(world);
        draw(world);
    }

    private void panWithKeys(PixelWorld world)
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
        Camera.transform.position = new Vec3(p.X + pan.X, p.Y + pan.Y, p.Z);
        world.MatchViewportToCameraPos(Camera);
    }

    // A stroke continues while the left button is held off the palette; each frame draws the
    // segment from the last position so that fast strokes have no gaps.
    private void draw(PixelWorld world)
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

    private void showSelection()
    {
        foreach (var (button, frame) in _palette)
        {
            frame.color = button.MaterialId == DrawingMaterialId ? SceneStyle.Accent : ColorF.Clear;
        }
    }
}
