namespace Sandspan.Sand.Brushes;

/// <summary>The footprint of a brush. Values are authored on scene components, so they are fixed.</summary>
public enum PixelWorldBrushShape
{
    /// <summary>One pixel, whatever the size.</summary>
    SinglePixel = 0,

    /// <summary>A size × size square.</summary>
    Quad = 1,

    /// <summary>The pixels strictly inside a circle of radius size / 2; sizes of 2 or less draw the square.</summary>
    Circle = 2,
}
