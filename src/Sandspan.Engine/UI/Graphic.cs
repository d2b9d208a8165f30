using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.UI;

/// <summary>Something drawn on a canvas. It can catch the pointer (<see cref="raycastTarget"/>).</summary>
public abstract class Graphic : Behaviour
{
    public ColorF color { get; set; } = ColorF.White;

    /// <summary>Whether the pointer stops at this graphic (it blocks what lies below, world included).</summary>
    public virtual bool raycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour by a selectable's hover, press and disabled states.</summary>
    internal ColorF Tint { get; set; } = ColorF.White;

    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException($"UI graphic '{name}' needs a RectTransform (make it with GameObject.WithTransform<RectTransform>).");

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour to draw with: own colour, selectable tint and the alpha of enclosing groups.</summary>
    public ColorF GetDrawColor()
    {
        CanvasGroup.Resolve(transform, out var a, out _, out _);
        var c = color * Tint;
        return c with { A = c.A * a };
    }

    /// <summary>Whether a pointer at this canvas point would stop here.</summary>
    public bool Raycast(Vec2 canvasPoint)
    {
        if (!raycastTarget || !isActiveAndEnabled || transform is not RectTransform rt)
        {
            return false;
        }
        CanvasGroup.Resolve(transform, out _, out _, out var blocks);
        return blocks && rt.ContainsCanvasPoint(canvasPoint);
    }
}
