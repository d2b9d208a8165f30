using System.Runtime.InteropServices;
using Sandspan.Engine.Mathematics;

namespace Sandspan.Sand.Canvas;

/// <summary>
/// Direct writes to the colour buffer, a debugging aid. Nothing here ever writes outside the
/// buffer: positions off the canvas are ignored and rectangles are cut at its right and top edges.
/// </summary>
public sealed partial class PixelCanvas
{
    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        if (colorBuffer.IsCreated && (uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            SetPixel(bytes(), Width, x, y, r, g, b, a);
        }
    }

    public void SetPixel(int x, int y, Rgba32 color) => SetPixel(x, y, color.R, color.G, color.B, color.A);

    /// <summary>Each channel × 255, rounded to the nearest integer with halves to even.</summary>
    public void SetPixel(int x, int y, ColorF color) =>
        SetPixel(x, y, toByte(color.R), toByte(color.G), toByte(color.B), toByte(color.A));

    public void SetFilledRect(int xMin, int yMin, int width, int height, byte r, byte g, byte b, byte a)
    {
        if (!clip(xMin, yMin, width, height, out var xEnd, out var yEnd))
        {
            return;
        }
        var buffer = bytes();
        for (var y = yMin; y < yEnd; y++)
        {
            for (var x = xMin; x < xEnd; x++)
            {
                SetPixel(buffer, Width, x, y, r, g, b, a);
            }
        }
    }

    /// <summary>The outline only: first and last column, first and last row (those on the canvas).</summary>
    public void SetRect(int xMin, int yMin, int width, int height, byte r, byte g, byte b, byte a)
    {
        if (!clip(xMin, yMin, width, height, out var xEnd, out var yEnd))
        {
            return;
        }
        var buffer = bytes();
        var xLast = xMin + width - 1;
        var yLast = yMin + height - 1;
        for (var x = xMin; x < xEnd; x++)
        {
            SetPixel(buffer, Width, x, yMin, r, g, b, a);
            if (yLast < yEnd)
            {
                SetPixel(buffer, Width, x, yLast, r, g, b, a);
            }
        }
        for (var y = yMin; y < yEnd; y++)
        {
            SetPixel(buffer, Width, xMin, y, r, g, b, a);
            if (xLast < xEnd)
            {
                SetPixel(buffer, Width, xLast, y, r, g, b, a);
            }
        }
    }

    /// <summary>Byte index of pixel (x, y) in a colour buffer of the given row length.</summary>
    public static int CoordinatesToIndex(int x, int y, int width) => ((y * width) + x) * 4;

    /// <summary>Writes one pixel of a byte colour buffer; positions outside the row or the buffer are ignored.</summary>
    public static void SetPixel(Span<byte> buffer, int width, int x, int y, byte r, byte g, byte b, byte a)
    {
        if (!inside(buffer, width, x, y, out var i))
        {
            return;
        }
        buffer[i] = r;
        buffer[i + 1] = g;
        buffer[i + 2] = b;
        buffer[i + 3] = a;
    }

    /// <summary>Adds to each channel of one pixel with 8-bit wrap-around.</summary>
    public static void AddToPixel(Span<byte> buffer, int width, int x, int y, byte r, byte g, byte b, byte a)
    {
        if (!inside(buffer, width, x, y, out var i))
        {
            return;
        }
        buffer[i] = unchecked((byte)(buffer[i] + r));
        buffer[i + 1] = unchecked((byte)(buffer[i + 1] + g));
        buffer[i + 2] = unchecked((byte)(buffer[i + 2] + b));
        buffer[i + 3] = unchecked((byte)(buffer[i + 3] + a));
    }

    // Every direct write goes through here: the world copies the whole canvas afresh after one.
    private Span<byte> bytes()
    {
        ContentGeneration++;
        return MemoryMarshal.AsBytes(colorBuffer.AsSpan());
    }

    // A rectangle starting off the canvas or without width is ignored; one reaching past the
    // right or top edge is cut there.
    private bool clip(int xMin, int yMin, int width, int height, out int xEnd, out int yEnd)
    {
        xEnd = yEnd = 0;
        if (!colorBuffer.IsCreated || xMin < 0 || yMin < 0 || xMin >= Width || yMin >= Height || width <= 0 || height <= 0)
        {
            return false;
        }
        xEnd = (int)Math.Min((long)xMin + width, Width);
        yEnd = (int)Math.Min((long)yMin + height, Height);
        return true;
    }

    private static bool inside(Span<byte> buffer, int width, int x, int y, out int index)
    {
        index = 0;
        if (width <= 0 || (uint)x >= (uint)width || y < 0)
        {
            return false;
        }
        var i = (((long)y * width) + x) * 4;
        if (i + 4 > buffer.Length)
        {
            return false;
        }
        index = (int)i;
        return true;
    }

    private static byte toByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f, MidpointRounding.ToEven), 0, 255);
}
