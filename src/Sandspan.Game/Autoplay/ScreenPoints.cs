using Sandspan.Engine.Core;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Autoplay;

/// <summary>Where things of the scene appear on the screen, for input that has to hit them.</summary>
public static class ScreenPoints
{
    /// <summary>Screen centre of a UI element (screen pixels, y up).</summary>
    public static Vec2 CentreOf(Component ui)
    {
        var host = GameHost.Require();
        var mapping = CanvasMapping.Fit(host.Screen.width, host.Screen.height);
        var rect = ui.transform is RectTransform rt ? rt.canvasRect : default;
        return mapping.ToScreen(new Vec2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)));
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
