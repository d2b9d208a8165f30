/*
 * Hands captured frames to callers that asked for one. A request queues its callback and sets the
 * renderer's flag; Render stores the pixels, and Deliver, hooked in after rendering, passes them
 * to the whole queue.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Platform;

namespace Sandspan.Desktop.Rendering;

/// <summary>The window's read-back for pictures: the renderer captures the frame before it presents it, and the pixels are handed over after the frame.</summary>
internal sealed class RaylibWindowCapture : IWindowCapture
{
    private readonly RaylibRenderer _renderer;
    private readonly List<Action<Rgba32[], int, int>> _waiting = new();
    private Rgba32[]? _delivered;

    public RaylibWindowCapture(GameHost host, RaylibRenderer renderer)
    {
        _renderer = renderer;
        _delivered = renderer.CapturedPixels;
        host.AddFrameHook(FramePhase.AfterRender, Deliver);
    }

    public void CaptureNextFrame(Action<Rgba32[], int, int> onCaptured)
    {
        _waiting.Add(onCaptured);
        _renderer.CaptureNextFrame = true;
    }

    private void Deliver()
    {
        // Each capture allocates a new array, so the same reference means no new frame has arrived
        // yet.
        if (_waiting.Count == 0 || _renderer.CapturedPixels is not { } pixels || ReferenceEquals(pixels, _delivered))
        {
            return;
        }
        _delivered = pixels;
        // Copied and cleared first, so a callback may request another capture.
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var w in waiting)
        {
            w(pixels, _renderer.CapturedWidth, _renderer.CapturedHeight);
        }
    }
}
