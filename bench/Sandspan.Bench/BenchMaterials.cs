/*
 * Builds the four-entry material table that the benchmark's simulation runs on. Create returns a
 * fresh array on each call, and the integer constants give each entry's position in it, so the
 * constants and the order of the returned array must change together.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Pixels;

namespace Sandspan.Bench;

/// <summary>A small material table of the kind a level authors: inert, stone, sand and water.</summary>
internal static class BenchMaterials
{
    public const int Empty = 0;
    public const int Stone = 1;
    public const int Sand = 2;
    public const int Water = 3;

    public static PixelMaterial[] Create()
    {
        // Sets no behaviour, and its startsAwake stays zero.
        var inert = new PixelMaterial { id = PixelMaterialId.Empty, density = 1.3f, ignitionTemperature = 100f, startHealth = 100f };
        // startsAwake is left at zero here, while sand and water set it to 1.
        var stone = new PixelMaterial
        {
            id = PixelMaterialId.Rock,
            behaviour0 = PixelBehaviour.Static,
            density = 5f,
            friction = 1f,
            ignitionTemperature = 1000f,
            startTemperature = 20f,
            startHealth = 100f,
            colorInImage = new Rgba32(90, 90, 100, 255),
        };
        var sand = new PixelMaterial
        {
            id = PixelMaterialId.Sand,
            behaviour0 = PixelBehaviour.MoveLikeSand,
            density = 2f,
            friction = 1f,
            gravityScale = 1f,
            ignitionTemperature = 1000f,
            startsAwake = 1,
            startTemperature = 20f,
            startHealth = 100f,
            colorInImage = new Rgba32(220, 190, 90, 255),
            colorStrategy = PixelColorStrategy.FromImageDarken20,
            colorDarkenChanceRatio = 0.3f,
        };
        var water = new PixelMaterial
        {
            id = PixelMaterialId.Water,
            behaviour0 = PixelBehaviour.MoveLikeLiquid,
            density = 1f,
            friction = 0.2f,
            gravityScale = 1f,
            flowSpeed = 5,
            ignitionTemperature = 1000f,
            startsAwake = 1,
            startTemperature = 20f,
            startHealth = 100f,
            colorInImage = new Rgba32(40, 90, 220, 255),
        };
        // Program.Settle labels its awake counts by position as inert, stone, sand, water, so a
        // reordered table would put those counts under the wrong names.
        return [inert, stone, sand, water];
    }
}
