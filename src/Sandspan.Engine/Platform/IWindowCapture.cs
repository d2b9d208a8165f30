using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.Platform;

/// <summary>Reads back what the window shows; the desktop's renderer implements it.</summary>
public interface IWindowCapture
{
    /// <summary>
    /// Reads the next frame as it is presented and hands over its pixels (RGBA rows from the
    /// bottom, as textures hold them) with the width and height, on the main thread.
    /// </summary>
    void CaptureNextFrame(Action<Rgba32[], int, int> onCaptured);
}
