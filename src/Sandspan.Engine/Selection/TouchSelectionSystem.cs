using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Rendering;

namespace Sandspan.Engine.Selection;

/// <summary>
/// Turns pointer presses into selections: the mouse (finger -1) and every touch pick the topmost
/// selectable under them, unless the pointer is over UI; the release deselects it. Runs once per
/// frame right after the input snapshot.
/// </summary>
public sealed class TouchSelectionSystem
{
    /// <summary>The pointer of the keys and the gamepad: it holds a piece at a world point the player steers.</summary>
    public const int KeyboardPointerId = -2;

    private readonly GameHost _host;
    private readonly List<TouchSelectable> _selectables = new();
    private readonly Dictionary<int, Vec2> _lastWorld = new();

    private TouchSelectionSystem(GameHost host)
    {
        _host = host;
        host.AddFrameHook(FramePhase.AfterInput, Tick);
    }

    public static TouchSelectionSystem For(GameHost host) => HostLocal<TouchSelectionSystem>.GetOrAdd(host, static h => new TouchSelectionSystem(h));

    /// <summary>World movement of each held pointer since the previous frame.</summary>
    public IReadOnlyDictionary<int, Vec2> PointerWorld => _lastWorld;

    internal void Add(TouchSelectable s)
    {
        if (!_selectables.Contains(s))
        {
            _selectables.Add(s);
        }
    }

    internal void Remove(TouchSelectable s) => _selectables.Remove(s);

    public IEnumerable<TouchSelectable> Selected => _selectables.Where(s => s.SelfSelected);

    private void Tick()
    {
        var input = _host.Input;
        var cam = Camera.main;
        if (cam is null)
        {
            return;
        }
        if (input.GetMouseButtonDown(0))
        {
            Press(-1, input.mousePosition, cam);
        }
        if (input.GetMouseButton(0))
        {
            _lastWorld[-1] = ToWorld(cam, input.mousePosition);
        }
        if (input.GetMouseButtonUp(0))
        {
            Release(-1);
        }
        foreach (var t in input.touches)
        {
            switch (t.phase)
            {
                case TouchPhase.Began:
                    Press(t.fingerId, t.position, cam);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    _lastWorld[t.fingerId] = ToWorld(cam, t.position);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    Release(t.fingerId);
                    break;
            }
        }
    }

    /// <summary>
    /// Presses a selectable with a pointer that has no screen position (the keys' pointer), at a
    /// world point; true when it took the selection. The drag and the release then work as for the mouse.
    /// </summary>
    public bool Hold(TouchSelectable selectable, int pointerId, Vec2 world)
    {
        if (!selectable.isActiveAndEnabled || selectable.FingerId is not null || _lastWorld.ContainsKey(pointerId))
        {
            return false;
        }
        _lastWorld[pointerId] = world;
        selectable.PressedBy(pointerId);
        if (selectable.FingerId != pointerId)
        {
            _lastWorld.Remove(pointerId);
            return false;
        }
        return true;
    }

    /// <summary>Moves a held pointer to a world point; what it holds follows in the next drag update.</summary>
    public void MovePointer(int pointerId, Vec2 world)
    {
        if (_lastWorld.ContainsKey(pointerId))
        {
            _lastWorld[pointerId] = world;
        }
    }

    /// <summary>Lets go as a pointer's release does: what it held gets its select-up (a piece drops).</summary>
    public void ReleasePointer(int pointerId) => Release(pointerId);

    /// <summary>Lets go without a select-up: what the pointer held is deselected and nothing is dropped.</summary>
    public void CancelPointer(int pointerId)
    {
        foreach (var s in _selectables.ToArray())
        {
            if (s.FingerId == pointerId)
            {
                s.SelfSelected = false;
            }
        }
        _lastWorld.Remove(pointerId);
    }

    private static Vec2 ToWorld(Camera cam, Vec2 screen)
    {
        var w = cam.ScreenToWorldPoint(new Vec3(screen, 0));
        return new Vec2(w.X, w.Y);
    }

    private void Press(int finger, Vec2 screen, Camera cam)
    {
        if (_host.Input.PointerOverUiTest?.Invoke(screen) == true)
        {
            return;
        }
        var world = ToWorld(cam, screen);
        _lastWorld[finger] = world;
        TouchSelectable? best = null;
        foreach (var s in _selectables)
        {
            if (s.isActiveAndEnabled && s.FingerId is null && s.HitTest(world) && (best is null || s.Priority > best.Priority))
            {
                best = s;
            }
        }
        best?.PressedBy(finger);
    }

    private void Release(int finger)
    {
        foreach (var s in _selectables.ToArray())
        {
            if (s.FingerId == finger)
            {
                s.ReleasedBy();
            }
        }
        _lastWorld.Remove(finger);
    }
}
