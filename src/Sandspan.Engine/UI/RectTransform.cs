using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.UI;

/// <summary>
/// A UI transform laid out inside its parent's rectangle in canvas reference units (1080 x 1920,
/// y up). The anchors pick a point or an area of the parent; the pivot is placed at
/// <see cref="anchoredPosition"/> from the matching point of that area, and the size is the anchor
/// area plus <see cref="sizeDelta"/>. <see cref="anchoredPosition"/> is the local position, so the
/// ordinary move tweens animate UI too; local scale scales around the pivot and is inherited.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vec2 _anchorMin = new(0.5f, 0.5f);
    private Vec2 _anchorMax = new(0.5f, 0.5f);
    private Vec2 _pivot = new(0.5f, 0.5f);
    private Vec2 _sizeDelta = new(100f, 100f);

    public Vec2 anchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vec2 anchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vec2 pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public Vec2 sizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    public Vec2 anchoredPosition
    {
        get => new(localPosition.X, localPosition.Y);
        set => localPosition = new Vec3(value, localPosition.Z);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vec2 offsetMin
    {
        get => anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var max = offsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vec2 offsetMax
    {
        get => anchoredPosition + (_sizeDelta * (Vec2.One - _pivot));
        set
        {
            var min = offsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>The rectangle in this transform's own units, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            Layout(out var r, out var s);
            var w = s.X == 0 ? 0 : r.Width / s.X;
            var h = s.Y == 0 ? 0 : r.Height / s.Y;
            return new Rect(-_pivot.X * w, -_pivot.Y * h, w, h);
        }
    }

    /// <summary>The rectangle in canvas reference units, after every scale above it.</summary>
    public Rect canvasRect
    {
        get
        {
            Layout(out var r, out _);
            return r;
        }
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference units on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        _anchorMin = Vec2.Zero;
        _anchorMax = Vec2.One;
        _pivot = new Vec2(0.5f, 0.5f);
        SetOffsets(new Vec2(inset, inset), new Vec2(-inset, -inset));
        return this;
    }

    /// <summary>Anchors at one point of the parent with a fixed size.</summary>
    public RectTransform Place(Vec2 anchor, Vec2 anchoredPos, Vec2 size, Vec2? pivotPoint = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivotPoint ?? anchor;
        _sizeDelta = size;
        anchoredPosition = anchoredPos;
        return this;
    }

    public void SetOffsets(Vec2 min, Vec2 max)
    {
        _sizeDelta = max - min;
        anchoredPosition = min + (_sizeDelta * _pivot);
    }

    /// <summary>Whether a point in canvas units lies inside this rectangle.</summary>
    public bool ContainsCanvasPoint(Vec2 canvasPoint) => canvasRect.Contains(canvasPoint);

    /// <summary>The canvas rectangle and the accumulated scale that lays this transform out.</summary>
    internal void Layout(out Rect canvas, out Vec2 scale)
    {
        Rect parentRect;
        Vec2 parentScale;
        if (parent is RectTransform p && GetComponent<Canvas>() is null)
        {
            p.Layout(out parentRect, out parentScale);
        }
        else
        {
            // A canvas (or a UI object under no UI parent) covers the whole reference area.
            var c = GetComponent<Canvas>();
            parentRect = new Rect(0, 0, c?.referenceWidth ?? Canvas.ReferenceWidth, c?.referenceHeight ?? Canvas.ReferenceHeight);
            parentScale = Vec2.One;
            if (c is not null)
            {
                canvas = parentRect;
                scale = Vec2.One;
                return;
            }
        }
        var ax0 = parentRect.X + (_anchorMin.X * parentRect.Width);
        var ax1 = parentRect.X + (_anchorMax.X * parentRect.Width);
        var ay0 = parentRect.Y + (_anchorMin.Y * parentRect.Height);
        var ay1 = parentRect.Y + (_anchorMax.Y * parentRect.Height);
        var ls = localScale;
        scale = new Vec2(parentScale.X * ls.X, parentScale.Y * ls.Y);
        var w = (parentScale.X == 0 ? 0 : (ax1 - ax0) / parentScale.X) + _sizeDelta.X;
        var h = (parentScale.Y == 0 ? 0 : (ay1 - ay0) / parentScale.Y) + _sizeDelta.Y;
        var ap = anchoredPosition;
        var px = ax0 + ((ax1 - ax0) * _pivot.X) + (ap.X * parentScale.X);
        var py = ay0 + ((ay1 - ay0) * _pivot.Y) + (ap.Y * parentScale.Y);
        var sw = w * scale.X;
        var sh = h * scale.Y;
        // A negative scale mirrors the rectangle; keep it well formed for hit tests.
        var x = px - (_pivot.X * sw);
        var y = py - (_pivot.Y * sh);
        canvas = new Rect(Math.Min(x, x + sw), Math.Min(y, y + sh), Math.Abs(sw), Math.Abs(sh));
    }

    protected internal override void CopyStateTo(Transform clone)
    {
        if (clone is RectTransform r)
        {
            r._anchorMin = _anchorMin;
            r._anchorMax = _anchorMax;
            r._pivot = _pivot;
            r._sizeDelta = _sizeDelta;
        }
    }
}
