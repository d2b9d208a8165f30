/*
 * Keeps a per-host list of canvases and one state record per pointer, and turns raw input into
 * handler calls. Of creates the instance and hooks Dispatch into the frame; canvases come and go
 * through AddCanvas and RemoveCanvas. Each frame Dispatch feeds the mouse and the touches to
 * Process, which finds the graphic with RaycastTop, climbs from it to a handler with FindHandler
 * and runs the callback through Call. What a pointer pressed, drags or hovers is remembered
 * between frames, so later events reach the control that took the earlier ones.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;

namespace Sandspan.Engine.UI;

/// <summary>
/// The UI pointer dispatcher of one host. Right after the input snapshot it hit-tests the mouse
/// and every touch against the canvases top-down (higher sorting order first, then later drawn
/// graphics first) and delivers down, up, click, drag, enter and exit to the handlers on the hit
/// object or its parents. It also answers the input's pointer-over-UI test.
/// </summary>
public sealed class UiEventSystem
{
    public const int MousePointerId = -1;

    /// <summary>
    /// Ascending, so the last canvas is the topmost; equal sorting orders are settled by Order.
    /// </summary>
    private static readonly Comparison<Canvas> ByDrawOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.Order.CompareTo(b.Order);

    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Shared by every RaycastTop call and emptied on each way out, so it holds no graphics between
    /// hit tests.
    /// </summary>
    private readonly List<Graphic> _scratch = new();
    /// <summary>
    /// Keyed by pointer id. A finger's entry goes once its touch is no longer listed; the mouse
    /// entry stays after its first use.
    /// </summary>
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _gone = new();
    private long _canvasOrder;
    private bool _sorted = true;

    private UiEventSystem(GameHost host) => _host = host;

    /// <summary>The dispatcher of a host, installed on first use.</summary>
    public static UiEventSystem Of(GameHost host) => HostLocal<UiEventSystem>.GetOrAdd(host, static h =>
    {
        var system = new UiEventSystem(h);
        h.AddFrameHook(FramePhase.AfterInput, system.Dispatch);
        h.Input.PointerOverUiTest = system.IsOverUi;
        return system;
    });

    public static UiEventSystem? current => HostLocal<UiEventSystem>.Get();

    /// <summary>Enabled canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            // Sorting waits until the list is read, so adding several canvases in a row costs one
            // sort.
            if (!_sorted)
            {
                _canvases.Sort(ByDrawOrder);
                _sorted = true;
            }
            return _canvases;
        }
    }

    /// <summary>The object a pointer pressed and still holds, if any.</summary>
    public GameObject? PressedObject(int pointerId = MousePointerId) =>
        _pointers.TryGetValue(pointerId, out var s) && s.Press is Component c ? c.gameObject : null;

    internal long NextCanvasOrder() => ++_canvasOrder;

    internal void AddCanvas(Canvas c)
    {
        // Calling this again for a listed canvas adds no duplicate but still forces a new sort.
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
        _sorted = false;
    }

    /// <summary>
    /// Removal leaves the others in order, so no new sort is needed.
    /// </summary>
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    public bool IsOverUi(Vec2 screen) => RaycastTop(screen, out _) is not null;

    /// <summary>The topmost graphic that catches the pointer at a screen position.</summary>
    public Graphic? RaycastTop(Vec2 screen, out Vec2 canvasPoint)
    {
        var canvases = Canvases;
        var w = _host.Screen.width;
        var h = _host.Screen.height;
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.isActiveAndEnabled)
            {
                continue;
            }
            // The screen point is converted anew for each canvas, since each supplies its own
            // mapping.
            var p = canvas.GetMapping(w, h).ToCanvas(screen);
            _scratch.Clear();
            canvas.CollectGraphics(_scratch);
            for (var gi = _scratch.Count - 1; gi >= 0; gi--)
            {
                if (_scratch[gi].Raycast(p))
                {
                    canvasPoint = p;
                    var hit = _scratch[gi];
                    _scratch.Clear();
                    return hit;
                }
            }
        }
        _scratch.Clear();
        canvasPoint = default;
        return null;
    }

    private void Dispatch()
    {
        var input = _host.Input;
        if (input.mousePresent)
        {
            Process(MousePointerId, input.mousePosition, input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonUp(0), hover: true);
        }
        var touches = input.touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // A cancelled touch is handled as a release, so it goes through the same up and click
            // path as an ended one.
            var ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Process(t.fingerId, t.position, t.phase == TouchPhase.Began, !ended, ended, hover: false);
        }
        // Fingers that left without an end phase let go of what they held.
        _gone.Clear();
        // Ids are gathered first and removed afterwards, so the dictionary is not changed while
        // its keys are being walked.
        foreach (var id in _pointers.Keys)
        {
            if (id != MousePointerId && !HasTouch(touches, id))
            {
                _gone.Add(id);
            }
        }
        foreach (var id in _gone)
        {
            _pointers.Remove(id);
        }
    }

    private static bool HasTouch(IReadOnlyList<Touch> touches, int id)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId == id)
            {
                return true;
            }
        }
        return false;
    }

    private void Process(int id, Vec2 position, bool down, bool held, bool up, bool hover)
    {
        if (!_pointers.TryGetValue(id, out var state))
        {
            // Last starts at the current position, so a new pointer's first delta is zero rather
            // than a jump from the origin.
            state = new PointerState { Data = { pointerId = id }, Last = position };
            _pointers[id] = state;
        }
        var data = state.Data;
        var hit = RaycastTop(position, out var canvasPoint);
        // Must be taken before Last is overwritten: going from (100, 200) to (110, 195) gives (10,
        // -5).
        data.delta = position - state.Last;
        data.position = position;
        data.canvasPosition = canvasPoint;
        data.hovered = hit;
        state.Last = position;
        if (hit is null && state.Drag is Component dragOwner && dragOwner.transform is RectTransform)
        {
            // Off every canvas: keep reporting positions in the dragged control's canvas.
            var c = dragOwner.GetComponentInParent<Canvas>();
            if (c is not null)
            {
                data.canvasPosition = c.GetMapping(_host.Screen.width, _host.Screen.height).ToCanvas(position);
            }
        }

        if (hover)
        {
            var enter = FindHandler<IPointerEnterHandler>(hit);
            // Handlers are compared, not graphics, so moving between two children of one button
            // sends neither exit nor enter.
            if (!ReferenceEquals(enter, state.Hover))
            {
                if (state.Hover is IPointerExitHandler exit && IsLive(state.Hover))
                {
                    Call(state.Hover, "OnPointerExit", () => exit.OnPointerExit(data));
                }
                state.Hover = enter;
                if (enter is not null)
                {
                    Call(enter, "OnPointerEnter", () => enter.OnPointerEnter(data));
                }
            }
        }

        if (down)
        {
            data.pressPosition = position;
            data.dragging = false;
            // A down handler anywhere up the chain wins over a click handler, even a nearer one.
            // The drag handler is looked up separately and may sit on another object.
            state.Press = (object?)FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
            state.Drag = FindHandler<IDragHandler>(hit);
            if (state.Press is IPointerDownHandler pd)
            {
                Call(state.Press, "OnPointerDown", () => pd.OnPointerDown(data));
            }
        }
        else if (held && state.Drag is IDragHandler drag && data.delta != Vec2.Zero && IsLive(state.Drag))
        {
            // Reached only on a frame without a press, when the pointer has moved; the drag stays
            // with its first handler wherever the pointer goes.
            data.dragging = true;
            Call(state.Drag, "OnDrag", () => drag.OnDrag(data));
        }

        // Not an else of the press branch: a press and release within one frame still deliver
        // down, up and click.
        if (up)
        {
            // The state is cleared before any callback runs, so PressedObject already returns null
            // inside OnPointerUp.
            var pressed = state.Press;
            state.Press = null;
            state.Drag = null;
            data.dragging = false;
            if (pressed is IPointerUpHandler pu && IsLive(pressed))
            {
                Call(pressed, "OnPointerUp", () => pu.OnPointerUp(data));
            }
            // A click needs the release over the same control that took the press.
            var click = FindHandler<IPointerClickHandler>(hit);
            // Objects are compared rather than components, because the down and click handlers may
            // be two components on one object.
            if (click is not null && pressed is Component pc && click is Component cc && ReferenceEquals(pc.gameObject, cc.gameObject))
            {
                Call(click, "OnPointerClick", () => click.OnPointerClick(data));
            }
        }
    }

    private static T? FindHandler<T>(Graphic? hit)
        where T : class
    {
        // Starts at the hit object and climbs through its parents; the first live match in
        // component order wins. The canvas object itself is still searched before the climb stops
        // there.
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T handler && IsLive(comps[i]))
                {
                    return handler;
                }
            }
            if (t.gameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return null;
    }

    /// <summary>
    /// Remembered handlers may have been disabled or destroyed since an earlier frame, hence this
    /// check before reuse. Behaviour has to be matched before Component, or its enabled state would
    /// be ignored.
    /// </summary>
    private static bool IsLive(object? o) => o switch
    {
        Behaviour b => b.isActiveAndEnabled,
        Component c => !c.IsDestroyed && c.gameObject.activeInHierarchy,
        _ => false,
    };

    /// <summary>
    /// An exception is reported and swallowed here, so a failing OnPointerUp does not stop the
    /// click or the remaining pointers.
    /// </summary>
    private void Call(object handler, string callback, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _host.ReportException(handler as Component, callback, e);
        }
    }

    private sealed class PointerState
    {
        /// <summary>
        /// One instance serves all events of this pointer and is updated in place; a handler that
        /// needs old values must copy them.
        /// </summary>
        public PointerEventData Data { get; } = new();
        public Vec2 Last;
        public object? Press;
        public object? Drag;
        public object? Hover;
    }
}
