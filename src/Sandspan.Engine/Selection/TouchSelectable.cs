using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;

namespace Sandspan.Engine.Selection;

/// <summary>
/// An object the player can pick up with a finger or the mouse. A press on it selects it, the
/// release reports <see cref="OnSelectUp"/> and deselects it. The hit area is the union of the
/// sprites below it, or <see cref="HitSize"/> around the transform when set.
/// </summary>
public sealed class TouchSelectable : Behaviour
{
    /// <summary>Pointer id that holds the piece while selected (-1: the mouse).</summary>
    public int? FingerId { get; internal set; }

    /// <summary>Whether the object is selected; game code may set it to select or drop it itself.</summary>
    public bool SelfSelected
    {
        get => FingerId is not null || _selectedWithoutFinger;
        set
        {
            if (value == SelfSelected)
            {
                return;
            }
            if (value)
            {
                _selectedWithoutFinger = true;
                OnSelected?.Invoke();
            }
            else
            {
                FingerId = null;
                _selectedWithoutFinger = false;
                OnDeselected?.Invoke();
            }
        }
    }

    /// <summary>World size of the hit box centred on the transform; null uses the sprites.</summary>
    public Vec2? HitSize { get; set; }

    /// <summary>Higher wins when two selectables overlap under the pointer.</summary>
    public int Priority { get; set; }

    public event Action? OnSelected;
    public event Action? OnSelectUp;
    public event Action? OnDeselected;

    private bool _selectedWithoutFinger;

    public bool HitTest(Vec2 world)
    {
        if (HitSize is { } size)
        {
            var p = transform.position;
            return MathF.Abs(world.X - p.X) <= size.X / 2f && MathF.Abs(world.Y - p.Y) <= size.Y / 2f;
        }
        foreach (var r in gameObject.GetComponentsInChildren<SpriteRenderer>())
        {
            if (r.sprite is not null && Contains(r.bounds, world))
            {
                return true;
            }
        }
        return false;
    }

    internal void PressedBy(int finger)
    {
        FingerId = finger;
        _selectedWithoutFinger = false;
        OnSelected?.Invoke();
    }

    internal void ReleasedBy()
    {
        OnSelectUp?.Invoke();
        if (FingerId is not null || _selectedWithoutFinger)
        {
            FingerId = null;
            _selectedWithoutFinger = false;
            OnDeselected?.Invoke();
        }
    }

    private static bool Contains(Rect r, Vec2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    protected internal override void OnEnable() => TouchSelectionSystem.For(GameHost.Require()).Add(this);

    protected internal override void OnDisable()
    {
        if (FingerId is not null)
        {
            ReleasedBy();
        }
        HostLocal<TouchSelectionSystem>.Get()?.Remove(this);
    }
}
