/*
 * Tests the debug overlay, whose static calls draw into the texture linked to a DebugTexture
 * component. It first draws with no component present, then links a small texture and reads single
 * pixels back after a clear and a rectangle.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.Support;
using Sandspan.TestSupport;

namespace Sandspan.Sand.Tests.Support;

public class DebugTextureTests
{
    [Fact]
    public void Outlines_go_into_the_linked_texture_and_a_missing_overlay_is_reported()
    {
        using var h = TestHosts.Headless();
        h.Host.Enter();
        // No overlay exists yet, so the call can only log its message, once.
        DebugTexture.DrawRect(0, 0, 1, 1, new ColorF(1f, 1f, 1f, 1f));
        Assert.Equal(1, h.Host.Log.CountOf(DebugTexture.MissingInstance));

        using var target = new Texture2D(8, 8);
        var overlay = new GameObject("Debug").AddComponent<DebugTexture>();
        overlay.texture = target;
        overlay.clearColor = new ColorF(0f, 0f, 1f, 1f);
        h.Step();

        DebugTexture.Clear();
        DebugTexture.DrawRect(1, 1, 4, 3, new ColorF(1f, 0f, 0f, 1f));
        // A line outside an open batch draws nothing.
        overlay.DrawLine(new Vec2(0, 7), new Vec2(7, 7));

        var red = new Rgba32(255, 0, 0, 255);
        Assert.Equal(red, target.GetPixel(1, 1));
        Assert.Equal(red, target.GetPixel(4, 3));
        // Both corners belong to the outline, so (2, 3) lies on its edge, while (2, 2) inside
        // keeps the clear colour.
        Assert.Equal(red, target.GetPixel(2, 3));
        Assert.Equal(new Rgba32(0, 0, 255, 255), target.GetPixel(2, 2));
        Assert.Equal(new Rgba32(0, 0, 255, 255), target.GetPixel(5, 7));
    }
}
