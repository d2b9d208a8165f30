using Raylib_cs;
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// The game window: opens it fitted to the screen and no smaller than the game stays readable,
/// turns its events into engine input (y flipped: engine screens have their origin at the
/// bottom-left; a click quicker than a frame still counts), follows resizes, focus and
/// minimising, and F11 fullscreen.
/// </summary>
internal sealed class RaylibWindow : IDisposable
{
    private readonly KeyReader _keyReader = new(BuildKeys());

    private GameHost _host;
    private readonly string? _placementDir;
    private readonly PausePolicy _pause = new();
    private readonly RaylibGamepad _gamepad = new();
    private readonly X11Desktop? _x11;
    private readonly QuickClicks? _quickClicks;
    private readonly List<(int Button, bool Down)> _rawButtons = new();
    private readonly Action<int> _queueClick;
    private readonly bool[] _pressed = new bool[QuickClicks.Buttons];
    private int _frame;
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
        _queueClick = QueueClick;
        _x11 = X11Desktop.TryOpen();
        if (_x11?.WatchButtons() == true)
        {
            _quickClicks = new QuickClicks();
        }
        Place(width, height, restore);
        // Escape belongs to the game (back button), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        host.Log.Write(LogLevel.Info, $"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} open.");
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Sends the window's input and changes to another host from the next <see cref="Pump"/> on
    /// (a replay watched in the window takes them, so the game it was watched from gets none).
    /// The host is told the window's focus and pointer as they are then.
    /// </summary>
    public void Attach(GameHost host)
    {
        _host = host;
        _focused = host.Application.isFocused;
        _lastMouse = new System.Numerics.Vector2(float.NaN);
    }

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
        if (_pause.Stalled(_host.Time.LiveRealtimeSinceStartup) is { } since)
        {
            // Minimised with a driver that held the frame meanwhile, or the machine asleep: away
            // all the same, since the moment the wait began.
            _host.Log.Write(LogLevel.Info, $"Window: the game could not run for {_host.Time.LiveRealtimeSinceStartup - since:0} s (minimised, or the machine asleep).");
            _host.Application.PauseBeganAt(since);
            _host.SendApplicationPause(true);
            _host.SendApplicationPause(false);
        }
        // Without the focus the game only stands still; minimised or hidden it is in the
        // background: the application pause saves it, and its end is the player coming back.
        if (_pause.Update(focused, Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()))
        {
            if (!_pause.InBackground)
            {
                _host.Log.Write(LogLevel.Info, $"Window: back after {_host.Time.RealtimeSinceStartup - _host.Application.pausedSince:0} s minimised.");
            }
            _host.SendApplicationPause(_pause.InBackground);
            if (_pause.InBackground)
            {
                _host.Log.Write(LogLevel.Info, "Window: minimised; the game is paused.");
            }
        }

        var input = _host.Input;
        var m = Raylib.GetMousePosition();
        if (m != _lastMouse)
        {
            _lastMouse = m;
            input.QueueMouseMove(new Vec2(m.X, h - m.Y));
        }
        for (var b = 0; b < QuickClicks.Buttons; b++)
        {
            _pressed[b] = Raylib.IsMouseButtonPressed((MouseButton)b);
            if (_pressed[b])
            {
                input.QueueMouseButton(b, true);
            }
            if (Raylib.IsMouseButtonReleased((MouseButton)b))
            {
                input.QueueMouseButton(b, false);
            }
        }
        if (_quickClicks is not null)
        {
            _rawButtons.Clear();
            _x11!.ReadButtons(_rawButtons);
            _quickClicks.Frame(_frame, _rawButtons, _pressed, Raylib.IsCursorOnScreen(), _queueClick);
        }
        _frame++;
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

    // A click the window library missed: a press and a release in one frame, where the pointer is.
    private void QueueClick(int button)
    {
        _host.Input.QueueMouseButton(button, true);
        _host.Input.QueueMouseButton(button, false);
    }

    /// <summary>
    /// Sizes and places the window: the saved placement when there is one (moved back onto a screen
    /// and fitted again when it no longer fits), otherwise the asked size fitted to the work area
    /// and centred on it; never below the size at which every text stays readable.
    /// </summary>
    private void Place(int width, int height, bool restore)
    {
        var areas = WorkAreas();
        var monitor = Raylib.GetCurrentMonitor();
        var work = (uint)monitor < (uint)areas.Length ? areas[monitor] : new MonitorArea(0, 0, Math.Max(width, 1), Math.Max(height, 1));
        var min = WindowPlacement.MinimumSize(Game.SceneKit.SceneStyle.SmallSize, work);
        Raylib.SetWindowMinSize(min.Width, min.Height);
        var log = _host.Log;
        WindowPlacement? placed = null;
        if (restore && _placementDir is not null && WindowPlacement.Load(_placementDir) is { } stored)
        {
            var onScreen = stored.ClampTo(areas);
            if (onScreen != stored)
            {
                log.Write(LogLevel.Info, $"Window: the saved window at ({stored.X}, {stored.Y}) was off every screen; moved back onto one, at ({onScreen.X}, {onScreen.Y}).");
            }
            placed = onScreen.FitInto(areas, min);
            if (placed.Width != onScreen.Width || placed.Height != onScreen.Height)
            {
                log.Write(LogLevel.Info, $"Window: the saved size {onScreen.Width}x{onScreen.Height} does not fit the screen's work area ({work.Width}x{work.Height}); now {placed.Width}x{placed.Height}.");
            }
        }
        else if (restore)
        {
            var (w, h) = WindowPlacement.Fit(width, height, work, min);
            if (w != width || h != height)
            {
                log.Write(LogLevel.Info, $"Window: {width}x{height} does not fit the screen's work area ({work.Width}x{work.Height}); opened at {w}x{h}.");
            }
            placed = WindowPlacement.Centred(w, h, work);
        }
        var size = placed is null ? (width, height) : (placed.Width, placed.Height);
        if (size.Item1 < min.Width || size.Item2 < min.Height)
        {
            var raised = (Math.Max(size.Item1, min.Width), Math.Max(size.Item2, min.Height));
            log.Write(LogLevel.Info, $"Window: {size.Item1}x{size.Item2} is smaller than the game stays readable in; opened at {raised.Item1}x{raised.Item2}.");
            size = raised;
        }
        if (size != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            Raylib.SetWindowSize(size.Item1, size.Item2);
        }
        if (placed is not null)
        {
            Raylib.SetWindowPosition(placed.X, placed.Y);
        }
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
                var placement = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).ClampTo(WorkAreas());
                if (placement.IsSane && !placement.Save(_placementDir))
                {
                    _host.Log.Write(LogLevel.Warning, "Window: the window's size and position could not be saved.");
                }
            }
            Raylib.CloseWindow();
        }
        _x11?.Dispose();
        RaylibLog.Detach(_host.Log);
    }

    // Each monitor less the panels and docks the window manager keeps on it, where it says so.
    private MonitorArea[] WorkAreas()
    {
        var desktop = _x11?.WorkArea();
        var areas = new MonitorArea[Math.Max(0, Raylib.GetMonitorCount())];
        for (var i = 0; i < areas.Length; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            var monitor = new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            areas[i] = desktop is { } d ? monitor.Within(d) : monitor;
        }
        return areas;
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
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        };
        for (var i = 0; i < 10; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.Kp0 + i), (KeyCode)((int)KeyCode.Keypad0 + i)));
        }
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
