using Sandspan.Engine.Core;

namespace Sandspan.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus over the UI of one host. The controls that can take the focus are
/// the ones a pointer could work right now (interactable, navigable, and the topmost thing at
/// their centre, so a backdrop hides what lies under it) inside the panel at the middle of the
/// screen, when there is one: the child of its canvas under the middle point. When the focus has
/// nothing to stand on it goes to the panel's first control. Moves go to the nearest line of
/// controls in the pressed direction, and on it to the control most in line; a press is delivered to the same click handler the pointer uses. The
/// focused control wears a ring while <see cref="RingShown"/>.
/// </summary>
public sealed class UiNavigation
{
    /// <summary>Pointer id of clicks made from the keys or a gamepad.</summary>
    public const int KeyboardPointerId = -2;

    /// <summary>Sideways distance counts this many times the distance along the move.</summary>
    public const float SidewaysWeight = 2f;

    /// <summary>Controls up to this many times the nearest one's distance along a move count as the next line.</summary>
    public const float LineReach = 1.5f;

    /// <summary>Slider steps per full range when the slider does not count in whole numbers.</summary>
    public const int SliderStepsPerRange = 20;

    private readonly GameHost _host;
    private readonly List<Selectable> _candidates = new();
    private readonly List<Selectable> _scratch = new();
    private readonly PointerEventData _clickData = new() { pointerId = KeyboardPointerId };
    private FocusRing? _ring;
    private int _candidatesFrame = -1;

    private UiNavigation(GameHost host) => _host = host;

    public static UiNavigation Of(GameHost host) => HostLocal<UiNavigation>.GetOrAdd(host, static h =>
    {
        var nav = new UiNavigation(h);
        h.AddFrameHook(FramePhase.BeforeRender, nav.PlaceRing);
        return nav;
    });

    /// <summary>The control with the focus, if any.</summary>
    public Selectable? focused { get; private set; }

    /// <summary>Whether the ring shows on the focused control (the keys or a pad were used last).</summary>
    public bool RingShown { get; set; }

    /// <summary>The ring object while it exists (made the first time it shows).</summary>
    public FocusRing? Ring => _ring is { IsDestroyed: false } ? _ring : null;

    /// <summary>The controls that can take the focus now, top canvas first, each canvas in hierarchy order.</summary>
    public IReadOnlyList<Selectable> Candidates
    {
        get
        {
            if (_candidatesFrame != _host.Time.FrameCount)
            {
                Collect();
            }
            return _candidates;
        }
    }

    /// <summary>Keeps the focus on a control that can take it, else gives it to the first one; returns the focus.</summary>
    public Selectable? Validate()
    {
        var list = Candidates;
        if (focused is { } f && list.Contains(f))
        {
            return f;
        }
        focused = First();
        return focused;
    }

    /// <summary>Gives the focus to a control (null clears it).</summary>
    public void Focus(Selectable? target) => focused = target;

    public void Clear() => focused = null;

    /// <summary>Moves the focus to the nearest control in a direction (screen axes, y up); false when there is none.</summary>
    public bool Move(Vec2 direction)
    {
        if (Validate() is not { } from || direction == Vec2.Zero)
        {
            return false;
        }
        var d = Vec2.Normalize(direction);
        var origin = ScreenCentre(from);
        // A control less than a quarter of this one's size further on stands on the same line.
        var size = ScreenSize(from);
        var sameLine = Math.Max(0.5f, 0.25f * MathF.Abs(Vec2.Dot(size, new Vec2(MathF.Abs(d.X), MathF.Abs(d.Y)))));
        var nearest = float.MaxValue;
        foreach (var c in _candidates)
        {
            var along = Vec2.Dot(ScreenCentre(c) - origin, d);
            if (!ReferenceEquals(c, from) && along > sameLine)
            {
                nearest = Math.Min(nearest, along);
            }
        }
        // The nearest line first, so a list is walked line by line; on it the control most in line with this one.
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, from))
            {
                continue;
            }
            var v = ScreenCentre(c) - origin;
            var along = Vec2.Dot(v, d);
            if (along <= sameLine || along > nearest * LineReach)
            {
                continue;
            }
            var sideways = MathF.Abs((v.X * d.Y) - (v.Y * d.X));
            var score = along + (SidewaysWeight * sideways);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is null)
        {
            return false;
        }
        focused = best;
        return true;
    }

    /// <summary>Steps through the controls in their order (Tab and Shift+Tab), wrapping at the ends.</summary>
    public bool Step(int delta)
    {
        if (Validate() is not { } from || _candidates.Count < 2)
        {
            return false;
        }
        var i = _candidates.IndexOf(from);
        var n = _candidates.Count;
        focused = _candidates[(((i + delta) % n) + n) % n];
        return true;
    }

    /// <summary>Presses the focused control through its click handler, as a pointer click would; false when nothing took it.</summary>
    public bool Submit()
    {
        if (Validate() is not { } target || target is not IPointerClickHandler click)
        {
            return false;
        }
        Click(target, click);
        return true;
    }

    /// <summary>Clicks a control through its click handler, as a pointer would (power-up keys use it too).</summary>
    public bool Press(Selectable target)
    {
        if (target is not IPointerClickHandler click || !target.IsInteractable())
        {
            return false;
        }
        Click(target, click);
        return true;
    }

    /// <summary>Moves the focused slider by whole steps (1 for whole-number sliders); false when the focus is not on a slider.</summary>
    public bool AdjustSlider(int steps)
    {
        if (Validate() is not Slider slider || !slider.IsInteractable())
        {
            return false;
        }
        var step = slider.wholeNumbers ? 1f : MathF.Abs(slider.maxValue - slider.minValue) / SliderStepsPerRange;
        var sign = slider.direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? -1f : 1f;
        if (slider.minValue > slider.maxValue)
        {
            sign = -sign;
        }
        slider.value += sign * steps * step;
        return true;
    }

    /// <summary>The screen centre of a UI control, through its own canvas.</summary>
    public Vec2 ScreenCentre(Component ui)
    {
        var r = ui.transform is RectTransform rt ? rt.canvasRect : default;
        return MappingOf(ui).ToScreen(new Vec2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
    }

    private Vec2 ScreenSize(Component ui)
    {
        var r = ui.transform is RectTransform rt ? rt.canvasRect : default;
        return new Vec2(r.Width, r.Height) * MappingOf(ui).Scale;
    }

    private CanvasMapping MappingOf(Component ui)
    {
        var canvas = ui.GetComponentInParent<Canvas>();
        return canvas is not null
            ? canvas.GetMapping(_host.Screen.width, _host.Screen.height)
            : CanvasMapping.Fit(_host.Screen.width, _host.Screen.height);
    }

    private void Click(Selectable target, IPointerClickHandler click)
    {
        var at = ScreenCentre(target);
        _clickData.position = at;
        _clickData.pressPosition = at;
        try
        {
            click.OnPointerClick(_clickData);
        }
        catch (Exception e)
        {
            _host.ReportException(target, "OnPointerClick", e);
        }
    }

    private void Collect()
    {
        _candidatesFrame = _host.Time.FrameCount;
        _candidates.Clear();
        var system = UiEventSystem.current;
        if (system is null)
        {
            return;
        }
        var panel = PanelAtMiddle(system);
        if (panel is not null)
        {
            AddCandidates(system, panel.gameObject);
            return;
        }
        var canvases = system.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].isActiveAndEnabled)
            {
                AddCandidates(system, canvases[i].gameObject);
            }
        }
    }

    private void AddCandidates(UiEventSystem system, GameObject root)
    {
        _scratch.Clear();
        _scratch.AddRange(root.GetComponentsInChildren<Selectable>());
        foreach (var s in _scratch)
        {
            if (s.navigable && s.IsInteractable() && Reachable(system, s))
            {
                _candidates.Add(s);
            }
        }
        _scratch.Clear();
    }

    // A pointer at the control's centre would land on it (or on something inside it).
    private bool Reachable(UiEventSystem system, Selectable s)
    {
        var hit = system.RaycastTop(ScreenCentre(s), out _);
        return hit is not null && IsWithin(hit.transform, s.transform);
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    private Selectable? First() => _candidates.Count > 0 ? _candidates[0] : null;

    /// <summary>The panel over the middle of the screen: the child of a canvas that holds what a pointer there would hit.</summary>
    public Transform? PanelAtMiddle() => UiEventSystem.current is { } system ? PanelAtMiddle(system) : null;

    private Transform? PanelAtMiddle(UiEventSystem system)
    {
        var middle = new Vec2(_host.Screen.width / 2f, _host.Screen.height / 2f);
        var t = system.RaycastTop(middle, out _)?.transform;
        while (t?.parent is { } parent && parent.GetComponent<Canvas>() is null)
        {
            t = parent;
        }
        return t;
    }

    private void PlaceRing()
    {
        var target = focused;
        var show = RingShown && target is not null && !target.IsDestroyed && target.isActiveAndEnabled;
        if (!show)
        {
            if (Ring is { } idle && idle.gameObject.activeSelf)
            {
                idle.gameObject.SetActive(false);
            }
            return;
        }
        if (Ring is null)
        {
            _ring = FocusRing.Create();
        }
        _ring!.Surround(target!);
    }
}
