using System.Text.Json;
using Sandspan.Engine.Assets;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.LevelLoading;

/// <summary>
/// Writes a level drawn by a function of world pixels, for the level generators in the assets
/// folder: one part image per chunk (each cell in its material's image colour, empty transparent)
/// and the description with the material table, into the folder that holds the levels.
/// </summary>
public static class LevelPartPainter
{
    /// <summary>Writes the parts of chunks [minChunkX, maxChunkX] x [minChunkY, maxChunkY] and the description; returns the description.</summary>
    public static LevelInfo Write(
        string levelsFolder, int level, int chunkWidth, int chunkHeight, (int MinX, int MaxX, int MinY, int MaxY) chunks,
        PixelMaterial[] materials, Func<int, int, PixelMaterialId> materialAt)
    {
        ArgumentNullException.ThrowIfNull(materials);
        ArgumentNullException.ThrowIfNull(materialAt);
        var partFolder = $"Level{level}";
        Directory.CreateDirectory(Path.Combine(levelsFolder, partFolder));
        var info = new LevelInfo { Level = level, Materials = new PixelMaterials(materials) };
        var pixels = new Rgba32[chunkWidth * chunkHeight];
        for (var cy = chunks.MinY; cy <= chunks.MaxY; cy++)
        {
            for (var cx = chunks.MinX; cx <= chunks.MaxX; cx++)
            {
                for (var y = 0; y < chunkHeight; y++)
                {
                    for (var x = 0; x < chunkWidth; x++)
                    {
                        var id = materialAt((cx * chunkWidth) + x, (cy * chunkHeight) + y);
                        pixels[(y * chunkWidth) + x] = id == PixelMaterialId.Empty ? new Rgba32(0, 0, 0, 0) : Array.Find(materials, m => m.id == id).colorInImage;
                    }
                }
                var file = LevelInfo.GetLevelPartImageFilename(level, cx, cy);
                File.WriteAllBytes(Path.Combine(levelsFolder, partFolder, file), Texture2D.EncodePng(pixels, chunkWidth, chunkHeight));
                info.AddPart(new LevelPart { Coordinates = new Vec2Int(cx, cy), ImageReference = new AssetReference($"DevaZare/{partFolder}/{file}") });
            }
        }
        File.WriteAllText(Path.Combine(levelsFolder, LevelInfo.GetAddressablePath(level)["DevaZare/".Length..]),
            JsonSerializer.Serialize(info, new JsonSerializerOptions(AssetSystem.Json) { WriteIndented = true }) + "\n");
        return info;
    }
}
