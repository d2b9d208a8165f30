using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Timing;

namespace Sandspan.Game.Sandbox;

// The sandbox's input: keys, the wheel, panning with the right or middle button, drawing with the
// left one, and the gamepad's pointer, which its left stick moves.
public sealed partial class SandboxController
{
    /// <summary>Screen pixels a second the view moves while a pan key is held (three times that with Shift).</summary>
    public const float KeyPanPixelsPerSecond = 700f;

    /// <summary>Screen pixels a second the gamepad's pointer (and its pan) moves at full tilt.</summary>
    public const float PadPixelsPerSecond = 900f;

    private const float StickDeadZone = 0.25f;

    private bool _stroking;
    private bool _lineStroke;
    private Vec2Int _strokeStart;
    private Vec2Int _strokeLast;
    private Vec2? _panLast;
    private Vec2 _padPointer;
    private bool _padDrives;

    /// <summary>The screen point drawing and the readout look at: the mouse, or the gamepad's pointer once the stick moved it.</summary>
    public Vec2 Pointer => _padDrives ? _padPointer : new Vec2(Input.mousePosition.X, Input.mousePosition.Y);

    /// <summary>The world cell under the pointer.</summary>
    public Vec2Int PointerCell => View is { } v ? Floor(v.ScreenToCell(Pointer)) : default;

    private void HandleInput()
    {
        var state = GameHost.Require().Input;
        if (state.mouseMoved)
        {
            _padDrives = false;
        }
        var control = AnyHeldThisFrame(SandboxKeys.Control);
        var shift = AnyHeld(SandboxKeys.Shift);
        Keys(control, shift);
        Wheel(control);
        Pan(shift);
        Pad();
        Draw(shift);
        ShowOutline();
    }

    private void Keys(bool control, bool shift)
    {
        if (control)
        {
            if (Input.GetKeyDown(SandboxKeys.Save))
            {
                SaveCreation();
            }
            else if (Input.GetKeyDown(SandboxKeys.Load))
            {
                OpenLoadPanel();
            }
            else if (Input.GetKeyDown(SandboxKeys.Undo))
            {
                if (shift)
                {
                    Redo();
                }
                else
                {
                    Undo();
                }
            }
            else if (Input.GetKeyDown(SandboxKeys.Redo))
            {
                Redo();
            }
            return;
        }
        if (AnyDown(SandboxKeys.Pause))
        {
            TogglePause();
        }
        if (AnyDown(SandboxKeys.Step))
        {
            StepOnce();
        }
        if (Input.GetKeyDown(SandboxKeys.Slower))
        {
            SetSpeed(_speed - 1);
        }
        if (Input.GetKeyDown(SandboxKeys.Faster))
        {
            SetSpeed(_speed + 1);
        }
        if (Input.GetKeyDown(SandboxKeys.Clear))
        {
            ClearWorld();
        }
        if (Input.GetKeyDown(SandboxKeys.StartingPicture))
        {
            ShowStartingPicture();
        }
        if (Input.GetKeyDown(SandboxKeys.Brush))
        {
            SelectTool(SandboxTool.Brush);
        }
        if (Input.GetKeyDown(SandboxKeys.Fill))
        {
            SelectTool(SandboxTool.Fill);
        }
        if (Input.GetKeyDown(SandboxKeys.Smaller))
        {
            ChangeBrushSize(-1);
        }
        if (Input.GetKeyDown(SandboxKeys.Bigger))
        {
            ChangeBrushSize(1);
        }
        if (Input.GetKeyDown(SandboxKeys.ZoomIn))
        {
            View?.ZoomAbout(Pointer, SandboxView.ZoomStep);
        }
        if (Input.GetKeyDown(SandboxKeys.ZoomOut))
        {
            View?.ZoomAbout(Pointer, 1f / SandboxView.ZoomStep);
        }
        if (Input.GetKeyDown(SandboxKeys.WholeWorld))
        {
            ShowWholeWorld();
        }
        if (Input.GetKeyDown(SandboxKeys.NewWorld))
        {
            OpenNewWorld();
        }
        if (AnyDown(SandboxKeys.Help))
        {
            OpenHelp();
        }
    }

    private void Wheel(bool control)
    {
        var notches = Input.mouseScrollDelta.Y;
        if (notches == 0f || View is null || Input.IsPointerOverUi())
        {
            return;
        }
        if (control)
        {
            ChangeBrushSize(Math.Sign(notches));
            return;
        }
        View.ZoomAbout(Pointer, MathF.Pow(SandboxView.ZoomStep, notches));
    }

    private void Pan(bool shift)
    {
        if (View is not { } view)
        {
            return;
        }
        var mouse = new Vec2(Input.mousePosition.X, Input.mousePosition.Y);
        var held = Array.Exists(SandboxKeys.PanButtons, Input.GetMouseButton);
        if (held && _panLast is { } last)
        {
            view.PanByScreen(mouse - last);
            _panLast = mouse;
        }
        else if (held && Array.Exists(SandboxKeys.PanButtons, Input.GetMouseButtonDown) && !Input.IsPointerOverUi())
        {
            _panLast = mouse;
        }
        else if (!held)
        {
            _panLast = null;
        }

        var keys = new Vec2(
            (Held(KeyCode.RightArrow) || Held(KeyCode.D) ? 1f : 0f) - (Held(KeyCode.LeftArrow) || Held(KeyCode.A) ? 1f : 0f),
            (Held(KeyCode.UpArrow) || Held(KeyCode.W) ? 1f : 0f) - (Held(KeyCode.DownArrow) || Held(KeyCode.S) ? 1f : 0f));
        if (keys != Vec2.Zero)
        {
            // The keys move the view, so the world goes the other way.
            view.PanByScreen(-keys * KeyPanPixelsPerSecond * (shift ? 3f : 1f) * Time.unscaledDeltaTime);
        }
    }

    private void Pad()
    {
        if (!Input.gamepadConnected)
        {
            return;
        }
        var dt = Time.unscaledDeltaTime;
        var move = Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
        if (move != Vec2.Zero)
        {
            if (!_padDrives)
            {
                _padPointer = new Vec2(Input.mousePosition.X, Input.mousePosition.Y);
                _padDrives = true;
            }
            var screen = GameHost.Require().Screen;
            _padPointer = Vec2.Clamp(_padPointer + (move * PadPixelsPerSecond * dt), Vec2.Zero, new Vec2(screen.width - 1, screen.height - 1));
        }
        var pan = Stick(GamepadAxis.RightX, GamepadAxis.RightY);
        if (pan != Vec2.Zero)
        {
            View?.PanByScreen(-pan * PadPixelsPerSecond * dt);
        }
        if (Input.GetGamepadButtonDown(SandboxKeys.PadPause))
        {
            TogglePause();
        }
        if (Input.GetGamepadButtonDown(SandboxKeys.PadStep))
        {
            StepOnce();
        }
        if (Input.GetGamepadButtonDown(SandboxKeys.PadUndo))
        {
            Undo();
        }
        if (Input.GetGamepadButtonDown(GamepadButton.DpadUp))
        {
            View?.ZoomAbout(Pointer, SandboxView.ZoomStep);
        }
        if (Input.GetGamepadButtonDown(GamepadButton.DpadDown))
        {
            View?.ZoomAbout(Pointer, 1f / SandboxView.ZoomStep);
        }
        if (Input.GetGamepadButtonDown(GamepadButton.DpadRight))
        {
            ChangeBrushSize(1);
        }
        if (Input.GetGamepadButtonDown(GamepadButton.DpadLeft))
        {
            ChangeBrushSize(-1);
        }
        var cycle = (Input.GetGamepadButtonDown(SandboxKeys.PadNextMaterial) ? 1 : 0) - (Input.GetGamepadButtonDown(SandboxKeys.PadPreviousMaterial) ? 1 : 0);
        if (cycle != 0 && palette?.Materials is { Count: > 0 } materials)
        {
            var i = 0;
            while (i < materials.Count && materials[i] != DrawingMaterialId)
            {
                i++;
            }
            i %= materials.Count;
            SelectMaterial(materials[(i + cycle + materials.Count) % materials.Count]);
        }
    }

    // The left button (or the gamepad's A at its pointer): strokes, straight lines and fills.
    private void Draw(bool shift)
    {
        var padHeld = Input.gamepadConnected && Input.GetGamepadButton(SandboxKeys.PadDraw);
        var mouseHeld = Input.GetMouseButton(0);
        var held = mouseHeld || padHeld;
        if (!held)
        {
            if (_stroking && _lineStroke)
            {
                Painter!.Stroke(_strokeStart.X, _strokeStart.Y, _strokeLast.X, _strokeLast.Y, DrawingMaterialId);
            }
            _stroking = false;
            return;
        }
        var cell = PointerCell;
        if (!_stroking)
        {
            // A stroke starts on the world, never on the palette or a bar.
            if (_panLast is not null || (mouseHeld && !padHeld && Input.IsPointerOverUi()))
            {
                return;
            }
            _stroking = true;
            _strokeStart = cell;
            _strokeLast = cell;
            if (Tool == SandboxTool.Fill && !shift)
            {
                History?.Begin("fill");
                if (Painter!.Fill(cell.X, cell.Y, DrawingMaterialId) == 0)
                {
                    ShowMessage("A fill fills empty space: click on an empty cell (and pick a material).");
                }
                _lineStroke = false;
                _strokeStart = new Vec2Int(int.MinValue, 0);
                return;
            }
            _lineStroke = shift || Tool == SandboxTool.Line;
            History?.Begin(_lineStroke ? "line" : "stroke");
            if (!_lineStroke)
            {
                Painter!.Stroke(cell.X, cell.Y, cell.X, cell.Y, DrawingMaterialId);
            }
            return;
        }
        if (_strokeStart.X == int.MinValue)
        {
            // A fill is one click; holding the button on does nothing more.
            return;
        }
        if (!_lineStroke && cell != _strokeLast)
        {
            Painter!.Stroke(_strokeLast.X, _strokeLast.Y, cell.X, cell.Y, DrawingMaterialId);
        }
        _strokeLast = cell;
    }

    /// <summary>Ends a stroke in progress, a straight line with what it has.</summary>
    private void EndStroke()
    {
        if (_stroking && _lineStroke && Painter is { } painter && _strokeStart.X != int.MinValue)
        {
            painter.Stroke(_strokeStart.X, _strokeStart.Y, _strokeLast.X, _strokeLast.Y, DrawingMaterialId);
        }
        _stroking = false;
    }

    private void ShowOutline()
    {
        if (outline is null || View is null || Painter is null)
        {
            return;
        }
        var overUi = !_padDrives && Input.IsPointerOverUi();
        if (overUi && !_stroking)
        {
            outline.Hide();
            lineStartOutline?.Hide();
            return;
        }
        var cell = PointerCell;
        var size = Tool == SandboxTool.Fill ? 1 : Painter.Size;
        outline.Show(size, cell.X, cell.Y, View.Zoom);
        if (lineStartOutline is not null)
        {
            if (_stroking && _lineStroke)
            {
                lineStartOutline.Show(size, _strokeStart.X, _strokeStart.Y, View.Zoom);
            }
            else
            {
                lineStartOutline.Hide();
            }
        }
    }

    public BrushOutline? lineStartOutline;

    private static Vec2 Stick(GamepadAxis x, GamepadAxis y)
    {
        var v = new Vec2(Input.GetGamepadAxis(x), Input.GetGamepadAxis(y));
        var length = v.Length();
        if (length < StickDeadZone)
        {
            return Vec2.Zero;
        }
        // Faster the more it is tilted past the dead zone.
        var t = (length - StickDeadZone) / (1f - StickDeadZone);
        return v / length * Math.Min(1f, t * t);
    }

    private static Vec2Int Floor(Vec2 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y));

    private static bool Held(KeyCode key) => Input.GetKey(key);

    private static bool AnyHeld(KeyCode[] keys) => Array.Exists(keys, k => Input.GetKey(k) || Input.GetKeyDown(k));

    private static bool AnyHeldThisFrame(KeyCode[] keys) => Array.Exists(keys, Input.GetKeyHeldThisFrame);

    private static bool AnyDown(KeyCode[] keys) => Array.Exists(keys, Input.GetKeyDown);
}
