using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.UI;

/// <summary>
/// How the UI's reference area sits in the window: scaled uniformly to fit and centred, with
/// letterbox bars on the longer side. The renderer and the pointer hit test both use it, so what
/// is drawn and what is hit always agree. Both spaces have their origin at the bottom-left, y up.
/// </summary>
public readonly record struct CanvasMapping(float Scale, float OffsetX, float OffsetY, float ReferenceWidth, float ReferenceHeight)
{
    public static CanvasMapping Fit(int screenWidth, int screenHeight, float referenceWidth = Canvas.ReferenceWidth, float referenceHeight = Canvas.ReferenceHeight)
    {
        var w = Math.Max(1, screenWidth);
        var h = Math.Max(1, screenHeight);
        var scale = Math.Min(w / referenceWidth, h / referenceHeight);
        return new CanvasMapping(scale, (w - (referenceWidth * scale)) / 2f, (h - (referenceHeight * scale)) / 2f, referenceWidth, referenceHeight);
    }

    /// <summary>The reference area in screen pixels.</summary>
    public Rect ScreenArea => new(OffsetX, OffsetY, ReferenceWidth * Scale, ReferenceHeight * Scale);

    public Vec2 ToScreen(Vec2 canvas) => new(OffsetX + (canvas.X * Scale), OffsetY + (canvas.Y * Scale));

    public Vec2 ToCanvas(Vec2 screen) => new((screen.X - OffsetX) / Scale, (screen.Y - OffsetY) / Scale);

    public Rect ToScreen(Rect canvas) => new(OffsetX + (canvas.X * Scale), OffsetY + (canvas.Y * Scale), canvas.Width * Scale, canvas.Height * Scale);
}
