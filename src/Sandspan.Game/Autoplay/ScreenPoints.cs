using Sandspan.Engine.Core;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Autoplay;

/// <summary>Where things of the scene appear on the screen, for input that has to hit them.</summary>
public static class ScreenPoints
{
    /// <summary>Screen centre of a UI element (screen pixels, y up).</summary>
    public static Vec2 CentreOf(Component ui) => Within(ui, 0.5f, 0.5f);

    /// <summary>
    /// A point inside a UI element, given as fractions of its width and height from its lower
    /// left corner, mapped through the element's own canvas (canvases may differ in reference size).
    /// </summary>
    public static Vec2 Within(Component ui, float fx, float fy)
    {
        var host = GameHost.Require();
        var canvas = ui.GetComponentInParent<Canvas>();
        var mapping = canvas is not null
            ? canvas.GetMapping(host.Screen.width, host.Screen.height)
            : CanvasMapping.Fit(host.Screen.width, host.Screen.height);
        var rect = ui.transform is RectTransform rt ? rt.canvasRect : default;
        return mapping.ToScreen(new Vec2(rect.X + (rect.Width * fx), rect.Y + (rect.Height * fy)));
    }

    /// <summary>Screen point of a world point through the main camera; null without one.</summary>
    public static Vec2? OfWorld(Vec3 world)
    {
        if (Camera.main is not { } cam)
        {
            return null;
        }
        var s = cam.WorldToScreenPoint(world);
        return new Vec2(s.X, s.Y);
    }
}
