namespace Sandspan.Sand.Pixels;

/// <summary>Creates pixels from materials, colour strategy included. Never fails: unknown materials select entry 0.</summary>
public static class PixelFactory
{
    public static Pixel CreateEmpty(int x, int y, bool loaded) => new()
    {
        x = x,
        y = y,
        isLoaded = loaded ? (byte)1 : (byte)0,
    };

    /// <summary>A pixel of the material with <paramref name="materialId"/>, starting from its image colour.</summary>
    public static Pixel CreatePixel(
        int x, int y, bool isEmpty, bool isLoaded, ReadOnlySpan<PixelMaterial> materials, PixelMaterialId materialId, ref XorShiftRandom rnd)
    {
        var index = IndexOf(materials, materialId);
        var c = materials[index].colorInImage;
        return Create(x, y, c.R, c.G, c.B, c.A, isEmpty, isLoaded, materials, index, ref rnd);
    }

    public static Pixel CreatePixel(
        int x, int y, byte r, byte g, byte b, byte a, bool isEmpty, bool isLoaded,
        ReadOnlySpan<PixelMaterial> materials, PixelMaterialId materialId, ref XorShiftRandom rnd) =>
        Create(x, y, r, g, b, a, isEmpty, isLoaded, materials, IndexOf(materials, materialId), ref rnd);

    public static Pixel CreatePixel(
        int x, int y, byte r, byte g, byte b, byte a, bool isEmpty, bool isLoaded,
        ReadOnlySpan<PixelMaterial> materials, int materialIndex, ref XorShiftRandom rnd) =>
        Create(x, y, r, g, b, a, isEmpty, isLoaded, materials, Math.Max(materialIndex, 0), ref rnd);

    /// <summary>The last entry with the id (ids are unique in a sound table), or 0 when none has it.</summary>
    public static int IndexOf(ReadOnlySpan<PixelMaterial> materials, PixelMaterialId materialId)
    {
        var found = 0;
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i].id == materialId)
            {
                found = i;
            }
        }
        return found;
    }

    private static Pixel Create(
        int x, int y, byte r, byte g, byte b, byte a, bool isEmpty, bool isLoaded,
        ReadOnlySpan<PixelMaterial> materials, int index, ref XorShiftRandom rnd)
    {
        ref readonly var m = ref materials[index];
        var pixel = new Pixel
        {
            materialIndex = index,
            hasValue = isEmpty ? (byte)0 : (byte)1,
            isLoaded = isLoaded ? (byte)1 : (byte)0,
            x = x,
            y = y,
            r = r,
            g = g,
            b = b,
            a = a,
        };
        m.ApplyPropertiesToPixel(ref pixel);
        m.SetPixelColors(ref pixel, ref rnd);
        // Every new sand or liquid pixel starts falling; gases and static materials do not.
        if (m.IsAffectedByGravity())
        {
            pixel.isFreeFalling = 1;
        }
        return pixel;
    }
}
