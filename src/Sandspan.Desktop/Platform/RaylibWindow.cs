using Raylib_cs;
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// The game window: opens it, turns its events into engine input (y flipped: engine screens have
/// their origin at the bottom-left), follows resizes, focus and minimising, and F11 fullscreen.
/// </summary>
internal sealed class RaylibWindow : IDisposable
{
    private readonly KeyReader _keyReader = new(BuildKeys());

    private readonly GameHost _host;
    private readonly string? _placementDir;
    private readonly PausePolicy _pause = new();
    private readonly RaylibGamepad _gamepad = new();
    private bool _focused = true;
    private System.Numerics.Vector2 _lastMouse = new(float.NaN);
    private int _appliedFps = int.MinValue;

    /// <param name="placementDir">Folder of the saved window placement: it is restored when given and saved at close.</param>
    /// <param name="restore">Whether to open at the saved size and position (not when the size was asked for).</param>
    public RaylibWindow(GameHost host, int width, int height, string title, string? placementDir = null, bool restore = false)
    {
        _host = host;
        _placementDir = placementDir;
        RaylibLog.Attach(host.Log);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (host.Time.VSyncCount > 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        // The window holds its own connection now; the display probe's may go.
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Detach(host.Log);
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }
        WindowIcon.Apply(host);
        Raylib.SetWindowMinSize(Math.Min(width, 360), Math.Min(height, 360));
        if (restore && placementDir is not null && WindowPlacement.Load(placementDir) is { } stored)
        {
            var saved = stored.ClampTo(Monitors());
            Raylib.SetWindowSize(saved.Width, saved.Height);
            Raylib.SetWindowPosition(saved.X, saved.Y);
        }
        // Escape belongs to the game (back button), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        host.Log.Write(LogLevel.Info, $"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open.");
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>True while the game is paused because the window is minimised or in the background.</summary>
    public bool Paused => _pause.Paused;

    /// <summary>Seconds per frame the game asks for; 0 runs as fast as it can.</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>A paused frame: window events only, at a slow pace.</summary>
    public static void Idle()
    {
        Raylib.PollInputEvents();
        Thread.Sleep(50);
    }

    /// <summary>Reads the window's state and input of the last frame into the host, before it runs the next.</summary>
    public void Pump()
    {
        var screen = _host.Screen;
        screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var h = screen.height;

        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _host.SendApplicationFocus(focused);
        }
        // Minimised or in the background, the game pauses (and saves through its pause callbacks).
        if (_pause.Update(focused, Raylib.IsWindowMinimized()))
        {
            _host.SendApplicationPause(_pause.Paused);
        }

        var input = _host.Input;
        var m = Raylib.GetMousePosition();
        if (m != _lastMouse)
        {
            _lastMouse = m;
            input.QueueMouseMove(new Vec2(m.X, h - m.Y));
        }
        for (var b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b))
            {
                input.QueueMouseButton(b, true);
            }
            if (Raylib.IsMouseButtonReleased((MouseButton)b))
            {
                input.QueueMouseButton(b, false);
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero)
        {
            input.QueueScroll(new Vec2(wheel.X, wheel.Y));
        }
        _gamepad.Pump(input);
        if (_keyReader.Read(RaylibKeyboard.Instance, input, (int)KeyboardKey.F11))
        {
            ToggleFullscreen();
        }
        ApplyFrameRate();
    }

    private void ToggleFullscreen()
    {
        // Borderless fullscreen keeps the desktop's video mode, so switching is instant and safe.
        Raylib.ToggleBorderlessWindowed();
        _host.Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    /// <summary>The game's target frame rate, or the display's rate when it sets none and vsync is on.</summary>
    private void ApplyFrameRate()
    {
        var target = _host.Time.TargetFrameRate;
        if (target <= 0 && _host.Time.VSyncCount > 0)
        {
            // Vsync paces a real display; a virtual one has none, so cap at its refresh rate too.
            var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            target = hz > 0 ? hz : 60;
        }
        if (target != _appliedFps)
        {
            // The loop paces frames itself, so a frame's measured time is its work, not the wait.
            Raylib.SetTargetFPS(0);
            FrameSeconds = target > 0 ? 1.0 / target : 0;
            _appliedFps = target;
        }
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            if (_placementDir is not null && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized())
            {
                var pos = Raylib.GetWindowPosition();
                var placement = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).ClampTo(Monitors());
                if (placement.IsSane && !placement.Save(_placementDir))
                {
                    _host.Log.Write(LogLevel.Warning, "Window: the window's size and position could not be saved.");
                }
            }
            Raylib.CloseWindow();
        }
        RaylibLog.Detach(_host.Log);
    }

    private static MonitorArea[] Monitors()
    {
        var monitors = new MonitorArea[Math.Max(0, Raylib.GetMonitorCount())];
        for (var i = 0; i < monitors.Length; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors[i] = new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return monitors;
    }

    private sealed class RaylibKeyboard : IKeyboardFrame
    {
        public static readonly RaylibKeyboard Instance = new();

        public int NextPressed() => Raylib.GetKeyPressed();

        public bool IsDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

        public bool IsReleased(int key) => Raylib.IsKeyReleased((KeyboardKey)key);
    }

    private static (int, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Equal, KeyCode.Plus), (KeyboardKey.KpAdd, KeyCode.Plus), (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.KpSubtract, KeyCode.Minus),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
        };
        for (var i = 0; i < 26; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
        }
        for (var i = 0; i < 10; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
        }
        for (var i = 0; i < 12; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (KeyCode)((int)KeyCode.F1 + i)));
        }
        return list.Select(k => ((int)k.Item1, k.Item2)).ToArray();
    }
}
