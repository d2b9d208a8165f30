using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using StbImageSharp;

namespace Sandspan.Services.CrossPromotion;

/// <summary>
/// Turns image bytes from the server or the cache into pixels the size the ad shows, on a worker:
/// the header's dimensions are checked before anything is decoded, the picture is scaled down by
/// averaging, and re-encoded for the cache. The main thread only makes the texture.
/// </summary>
internal static class CrossPromotionImage
{
    public static PreparedImage Prepare(byte[] bytes, int maxSide, int fitWidth, int fitHeight, string name)
    {
        ImageInfo? info;
        using (var ms = new MemoryStream(bytes, writable: false))
        {
            info = ImageInfo.FromStream(ms);
        }
        if (info is null)
        {
            throw new InvalidDataException($"'{name}' is not an image.");
        }
        var (w, h) = (info.Value.Width, info.Value.Height);
        if (w <= 0 || h <= 0 || w > maxSide || h > maxSide)
        {
            throw new InvalidDataException($"'{name}' is {w} x {h}, larger than {maxSide} x {maxSide}.");
        }
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Image '{name}' could not be decoded: {e.Message}", e);
        }
        var scale = Math.Min(1.0, Math.Min((double)fitWidth / img.Width, (double)fitHeight / img.Height));
        var nw = Math.Max(1, (int)Math.Round(img.Width * scale));
        var nh = Math.Max(1, (int)Math.Round(img.Height * scale));
        var pixels = Shrink(img.Data, img.Width, img.Height, nw, nh);
        var png = nw == img.Width && nh == img.Height && LooksLikePng(bytes) ? bytes : Texture2D.EncodePng(pixels, nw, nh);
        return new PreparedImage(pixels, nw, nh, png);
    }

    /// <summary>The texture of a prepared image; the only part done on the main thread.</summary>
    public static Texture2D Upload(PreparedImage image, string name)
    {
        var texture = new Texture2D(image.Width, image.Height, name);
        texture.SetPixels32(image.BottomUp);
        texture.Apply();
        return texture;
    }

    // Each target pixel averages the block of source pixels it covers; rows come out bottom-up.
    private static Rgba32[] Shrink(byte[] topDown, int w, int h, int nw, int nh)
    {
        var result = new Rgba32[nw * nh];
        for (var y = 0; y < nh; y++)
        {
            var sy0 = (int)((long)y * h / nh);
            var sy1 = Math.Max(sy0 + 1, (int)((long)(y + 1) * h / nh));
            for (var x = 0; x < nw; x++)
            {
                var sx0 = (int)((long)x * w / nw);
                var sx1 = Math.Max(sx0 + 1, (int)((long)(x + 1) * w / nw));
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = sy0; sy < sy1; sy++)
                {
                    var row = sy * w * 4;
                    for (var sx = sx0; sx < sx1; sx++)
                    {
                        var i = row + (sx * 4);
                        r += topDown[i];
                        g += topDown[i + 1];
                        b += topDown[i + 2];
                        a += topDown[i + 3];
                    }
                }
                var n = (long)(sy1 - sy0) * (sx1 - sx0);
                result[((nh - 1 - y) * nw) + x] = new Rgba32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        }
        return result;
    }

    private static bool LooksLikePng(byte[] bytes) =>
        bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';
}
