namespace Sandspan.Engine.Input;

/// <summary>
/// Input of one host. Back ends (the window, a test script) queue events between frames;
/// <see cref="BeginFrame"/> turns them into this frame's snapshot with down and up edges.
/// Positions are screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class InputState
{
    private readonly object _lock = new();
    private readonly List<InputEvent> _queue = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly HashSet<KeyCode> _swallowed = new();
    private bool _capturing;
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly Dictionary<int, Touch> _touchState = new();
    private readonly List<Touch> _touches = new();
    private Vec2 _queuedMouse;
    private readonly bool[] _pad = new bool[GamepadButtonCount];
    private readonly bool[] _padDown = new bool[GamepadButtonCount];
    private readonly bool[] _padUp = new bool[GamepadButtonCount];
    private readonly float[] _axes = new float[GamepadAxisCount];

    internal const int GamepadButtonCount = (int)GamepadButton.Select + 1;
    internal const int GamepadAxisCount = (int)GamepadAxis.RightTrigger + 1;

    public Vec2 mousePosition { get; private set; }
    public Vec2 mouseScrollDelta { get; private set; }
    public bool mousePresent { get; set; } = true;

    /// <summary>Decides whether a screen position is over an interactive UI element (set by the UI system).</summary>
    public Func<Vec2, bool>? PointerOverUiTest { get; set; }

    /// <summary>True in a frame whose events moved the mouse to another position.</summary>
    public bool mouseMoved { get; private set; }

    /// <summary>Whether a gamepad is connected (the back end feeds the first one it finds).</summary>
    public bool gamepadConnected { get; private set; }

    /// <summary>The connected gamepad's name, or the last one's after it went.</summary>
    public string gamepadName { get; private set; } = string.Empty;

    /// <summary>True in the frame a gamepad was connected or let go.</summary>
    public bool gamepadChanged { get; private set; }

    public bool GetGamepadButton(GamepadButton button) => (uint)button < GamepadButtonCount && _pad[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => (uint)button < GamepadButtonCount && _padDown[(int)button];
    public bool GetGamepadButtonUp(GamepadButton button) => (uint)button < GamepadButtonCount && _padUp[(int)button];
    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < GamepadAxisCount ? _axes[(int)axis] : 0f;

    /// <summary>True when any gamepad button went down this frame.</summary>
    public bool anyGamepadButtonDown => Array.IndexOf(_padDown, true) >= 0;

    public int touchCount => _touches.Count;

    public IReadOnlyList<Touch> touches => _touches;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);
    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    /// <summary>
    /// Down at any moment of this frame: held, pressed or let go. The test for a modifier, which a
    /// quick chord can press or let go of in the same frame as the key it goes with.
    /// </summary>
    public bool GetKeyHeldThisFrame(KeyCode key) => _held.Contains(key) || _down.Contains(key) || _up.Contains(key);
    public bool anyKey => _held.Count > 0 || _buttons.Any(b => b) || _pad.Any(b => b);
    public bool anyKeyDown => _down.Count > 0 || _buttonsDown.Any(b => b) || anyGamepadButtonDown;

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonsUp[button];

    /// <summary>True when the pointer (mouse or the given finger) is over UI.</summary>
    public bool IsPointerOverUi(int fingerId = -1)
    {
        var pos = mousePosition;
        if (fingerId >= 0)
        {
            foreach (var t in _touches)
            {
                if (t.fingerId == fingerId)
                {
                    pos = t.position;
                }
            }
        }
        return PointerOverUiTest?.Invoke(pos) ?? false;
    }

    /// <summary>
    /// The next key pressed is taken for the caller (a key being rebound) instead of the game: it
    /// never shows as down, held or up to anyone, and <see cref="TakeCapturedKey"/> returns it.
    /// </summary>
    public void CaptureNextKey()
    {
        _capturing = true;
        CapturedKey = null;
    }

    public void CancelKeyCapture()
    {
        _capturing = false;
        CapturedKey = null;
    }

    /// <summary>Whether a key is being waited for.</summary>
    public bool CapturingKey => _capturing;

    /// <summary>The key taken since <see cref="CaptureNextKey"/>, once; null until one is pressed.</summary>
    public KeyCode? TakeCapturedKey()
    {
        var key = CapturedKey;
        CapturedKey = null;
        return key;
    }

    private KeyCode? CapturedKey { get; set; }

    // Event queue fed by a back end, on any thread.

    public void QueueMouseMove(Vec2 screenPosition) => Enqueue(new InputEvent(InputEventKind.MouseMove, 0, screenPosition));
    public void QueueMouseButton(int button, bool down) => Enqueue(new InputEvent(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, button, default));
    public void QueueKey(KeyCode key, bool down) => Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key, default));
    public void QueueScroll(Vec2 delta) => Enqueue(new InputEvent(InputEventKind.Scroll, 0, delta));
    public void QueueTouch(int fingerId, Vec2 position, TouchPhase phase) =>
        Enqueue(new InputEvent(InputEventKind.Touch, fingerId, position, phase));

    /// <summary>A gamepad came (with its name) or went (null): going releases its buttons and centres its axes.</summary>
    public void QueueGamepadConnection(string? name) => Enqueue(new InputEvent(InputEventKind.PadConnection, name is null ? 0 : 1, default, Name: name));
    public void QueueGamepadButton(GamepadButton button, bool down) => Enqueue(new InputEvent(down ? InputEventKind.PadDown : InputEventKind.PadUp, (int)button, default));
    public void QueueGamepadAxis(GamepadAxis axis, float value) => Enqueue(new InputEvent(InputEventKind.PadAxis, (int)axis, new Vec2(value, 0f)));

    /// <summary>Queues a recorded event as it was (a replay).</summary>
    internal void QueueRecorded(InputEvent e) => Enqueue(e);

    private void Enqueue(InputEvent e)
    {
        lock (_lock)
        {
            _queue.Add(e);
        }
    }

    /// <summary>Sees every frame's events as they are applied (the replay recorder).</summary>
    internal Action<InputEvent[]>? Recorder { get; set; }

    /// <summary>Applies the queued events: this frame's edges, held state and touches.</summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        Array.Clear(_padDown);
        Array.Clear(_padUp);
        gamepadChanged = false;
        mouseScrollDelta = Vec2.Zero;
        // Ended touches leave; the rest become stationary until moved again.
        foreach (var t in _touches)
        {
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touchState.Remove(t.fingerId);
            }
            else
            {
                _touchState[t.fingerId] = t with { phase = TouchPhase.Stationary, deltaPosition = Vec2.Zero };
            }
        }
        InputEvent[] events;
        lock (_lock)
        {
            if (_queue.Count == 0)
            {
                events = Array.Empty<InputEvent>();
            }
            else
            {
                events = _queue.ToArray();
                _queue.Clear();
            }
        }
        Recorder?.Invoke(events);
        _queuedMouse = mousePosition;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.MouseMove:
                    _queuedMouse = e.Position;
                    break;
                case InputEventKind.ButtonDown when (uint)e.Code < 3:
                    if (!_buttons[e.Code])
                    {
                        _buttonsDown[e.Code] = true;
                    }
                    _buttons[e.Code] = true;
                    break;
                case InputEventKind.ButtonUp when (uint)e.Code < 3:
                    if (_buttons[e.Code])
                    {
                        _buttonsUp[e.Code] = true;
                    }
                    _buttons[e.Code] = false;
                    break;
                case InputEventKind.KeyDown when _capturing && !_held.Contains((KeyCode)e.Code):
                    // Its release is the capture's too.
                    _capturing = false;
                    CapturedKey = (KeyCode)e.Code;
                    _swallowed.Add((KeyCode)e.Code);
                    break;
                case InputEventKind.KeyDown when _swallowed.Contains((KeyCode)e.Code):
                    break;
                case InputEventKind.KeyUp when _swallowed.Remove((KeyCode)e.Code):
                    break;
                case InputEventKind.KeyDown:
                    if (_held.Add((KeyCode)e.Code))
                    {
                        _down.Add((KeyCode)e.Code);
                    }
                    break;
                case InputEventKind.KeyUp:
                    if (_held.Remove((KeyCode)e.Code))
                    {
                        _up.Add((KeyCode)e.Code);
                    }
                    break;
                case InputEventKind.Scroll:
                    mouseScrollDelta += e.Position;
                    break;
                case InputEventKind.PadConnection:
                    ApplyGamepadConnection(e.Code != 0, e.Name);
                    break;
                case InputEventKind.PadDown when gamepadConnected && (uint)e.Code < GamepadButtonCount:
                    if (!_pad[e.Code])
                    {
                        _padDown[e.Code] = true;
                    }
                    _pad[e.Code] = true;
                    break;
                case InputEventKind.PadUp when (uint)e.Code < GamepadButtonCount:
                    if (_pad[e.Code])
                    {
                        _padUp[e.Code] = true;
                    }
                    _pad[e.Code] = false;
                    break;
                case InputEventKind.PadAxis when gamepadConnected && (uint)e.Code < GamepadAxisCount:
                    _axes[e.Code] = Math.Clamp(e.Position.X, -1f, 1f);
                    break;
                case InputEventKind.Touch:
                    var prev = _touchState.TryGetValue(e.Code, out var p) ? p.position : e.Position;
                    var phase = e.Phase;
                    if (phase == TouchPhase.Moved && !_touchState.ContainsKey(e.Code))
                    {
                        phase = TouchPhase.Began;
                    }
                    _touchState[e.Code] = new Touch(e.Code, e.Position, e.Position - prev, phase);
                    break;
            }
        }
        mouseMoved = _queuedMouse != mousePosition;
        mousePosition = _queuedMouse;
        _touches.Clear();
        _touches.AddRange(_touchState.Values.OrderBy(t => t.fingerId));
    }

    private void ApplyGamepadConnection(bool connected, string? name)
    {
        if (connected == gamepadConnected && (!connected || name == gamepadName))
        {
            return;
        }
        gamepadChanged = true;
        gamepadConnected = connected;
        if (name is not null)
        {
            gamepadName = name;
        }
        if (connected)
        {
            return;
        }
        // A pad that goes lets go of everything it held.
        for (var i = 0; i < _pad.Length; i++)
        {
            if (_pad[i])
            {
                _padUp[i] = true;
                _pad[i] = false;
            }
        }
        Array.Clear(_axes);
    }

    /// <summary>What is held between frames, so another host can go on from it (a replay's start).</summary>
    internal InputSnapshot Snapshot() => new(mousePosition, _held.ToArray(), (bool[])_buttons.Clone(), gamepadConnected, gamepadName, (bool[])_pad.Clone(), (float[])_axes.Clone(), _touchState.Values.ToArray());

    internal void Restore(InputSnapshot s)
    {
        mousePosition = s.Mouse;
        _held.Clear();
        _held.UnionWith(s.Held);
        Array.Copy(s.Buttons, _buttons, Math.Min(s.Buttons.Length, _buttons.Length));
        gamepadConnected = s.PadConnected;
        gamepadName = s.PadName;
        Array.Copy(s.Pad, _pad, Math.Min(s.Pad.Length, _pad.Length));
        Array.Copy(s.Axes, _axes, Math.Min(s.Axes.Length, _axes.Length));
        _touchState.Clear();
        _touches.Clear();
        foreach (var t in s.Touches)
        {
            _touchState[t.fingerId] = t;
            _touches.Add(t);
        }
    }

    internal enum InputEventKind
    {
        MouseMove,
        ButtonDown,
        ButtonUp,
        KeyDown,
        KeyUp,
        Scroll,
        Touch,
        PadConnection,
        PadDown,
        PadUp,
        PadAxis,
    }

    internal readonly record struct InputEvent(InputEventKind Kind, int Code, Vec2 Position, TouchPhase Phase = TouchPhase.Began, string? Name = null);

    internal sealed record InputSnapshot(Vec2 Mouse, KeyCode[] Held, bool[] Buttons, bool PadConnected, string PadName, bool[] Pad, float[] Axes, Touch[] Touches);
}
