using Sandspan.Engine.Hosting;
using Sandspan.Engine.UI;

namespace Sandspan.TestSupport;

/// <summary>Pointer clicks on UI objects, as a player makes them.</summary>
public static class UiClicks
{
    /// <summary>Presses and releases the mouse on the centre of the object's rectangle on its canvas.</summary>
    public static void ClickCentre(this HeadlessHost headless, RectTransform target)
    {
        var canvas = target.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException(target.name + " is on no canvas.");
        var r = canvas.GetMapping().ToScreen(target.canvasRect);
        headless.Click(new Vec2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
    }
}
