using Sandspan.Engine.Rendering;
using StbImageSharp;

namespace Sandspan.Services.CrossPromotion;

/// <summary>Turns image bytes from the server or the cache into a texture, refusing oversized pictures before decoding.</summary>
internal static class CrossPromotionImage
{
    public static Texture2D Decode(byte[] bytes, int maxSide, string name)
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
        if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxSide || info.Value.Height > maxSide)
        {
            throw new InvalidDataException($"'{name}' is {info.Value.Width} x {info.Value.Height}, larger than {maxSide} x {maxSide}.");
        }
        return Texture2D.FromPng(bytes, name);
    }
}
