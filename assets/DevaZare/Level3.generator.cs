#:project ../../src/Sandspan.Sand/Sandspan.Sand.csproj
#:property PublishAot=false

// Writes the sandbox's big world (level 3, 1920 x 1080): its description, with the material
// table of the sandbox's first level (Level2.asset, read from this folder), and one part image
// per chunk, beside this file (or into the folder given as the first argument):
//   dotnet run assets/DevaZare/Level3.generator.cs [OUT]
// The images are drawn from the shapes below, so edit the shapes and run it again.

using System.Text.Json;
using Sandspan.Engine.Assets;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;

var here = (string)AppContext.GetData("EntryPointFileDirectoryPath")!;
var root = args.Length > 0 ? Path.GetFullPath(args[0]) : here;
var table = JsonSerializer.Deserialize<LevelInfo>(File.ReadAllText(Path.Combine(here, "Level2.asset")), AssetSystem.Json)?.Materials?.Materials
    ?? throw new InvalidDataException("Level2.asset has no material table.");
var info = LevelPartPainter.Write(root, 3, 480, 360, (-2, 1, -1, 1), table, BigWorldShapes.MaterialAt);
Console.WriteLine($"Level 3: {info.Parts.Count} parts written to {Path.Combine(root, "Level3")}");

/// <summary>
/// The big world in world pixels (x from -960 to 960, y from -360 to 720): rolling bedrock, a
/// valley with a river lake, dunes, a wood of trees, ponds in rock bowls and islands with heaps of
/// sand in the sky. Everything lies at rest until the player draws; the reactive materials are
/// left to the palette.
/// </summary>
internal static class BigWorldShapes
{
    private static readonly (int X, int Y, int Width)[] Islands = [(-700, 380, 60), (-360, 300, 44), (-60, 470, 70), (260, 360, 50), (620, 520, 64)];
    private static readonly int[] Trees = [-410, -250, -120, 90, 180];

    public static PixelMaterialId MaterialAt(int x, int y)
    {
        var g = Ground(x);
        if (y < g)
        {
            return PixelMaterialId.Rock;
        }
        if (y >= 700)
        {
            return PixelMaterialId.Empty;
        }

        // Dunes on the far left, gentler than sand's angle of rest.
        if (x < -520 && y < g + 14 + (int)(9 * Math.Sin(x / 29.0)))
        {
            return PixelMaterialId.Sand;
        }
        if (x is >= -500 and < -430 && y < g + Math.Max(0, 24 - (Math.Abs(x - -465) * 24 / 36)))
        {
            return PixelMaterialId.Sand;
        }

        foreach (var t in Trees)
        {
            if (Tree(x - t, y - Ground(t)) is { } wood)
            {
                return wood;
            }
        }

        // Two ponds in bowls of rock on the highest ground under them, their surfaces level and below the rims.
        foreach (var (left, right) in new[] { (-390, -326), (10, 70) })
        {
            if (x >= left && x < right)
            {
                var floor = Enumerable.Range(left, right - left).Max(Ground) + 2;
                if (y < floor + 36)
                {
                    if (x < left + 6 || x >= right - 6 || y < floor)
                    {
                        return PixelMaterialId.Rock;
                    }
                    return y < floor + 28 ? PixelMaterialId.Water : PixelMaterialId.Empty;
                }
            }
        }

        // The lake in the valley on the right, walled off.
        if (x is >= 300 and < 900 && y < -200)
        {
            if (x < 308 || x >= 892)
            {
                return PixelMaterialId.Rock;
            }
            return y < -212 ? PixelMaterialId.Water : PixelMaterialId.Empty;
        }

        foreach (var (ix, iy, w) in Islands)
        {
            var dx = x - ix;
            var dy = y - iy;
            if (dy is >= 0 and < 10 && Math.Abs(dx) < w - (dy * 2))
            {
                return PixelMaterialId.Rock;
            }
            if (dy >= 10 && Math.Abs(dx) < (w / 2) + 4 - dy)
            {
                return PixelMaterialId.Sand;
            }
        }
        return PixelMaterialId.Empty;
    }

    /// <summary>A trunk and two branches, in cells from the tree's foot; null off the tree.</summary>
    private static PixelMaterialId? Tree(int dx, int dy)
    {
        var trunk = dx is >= 0 and < 6 && dy is >= 0 and < 120;
        var left = dy is >= 90 and < 94 && dx is >= -14 and < 6;
        var right = dy is >= 106 and < 110 && dx is >= 0 and < 22;
        return trunk || left || right ? PixelMaterialId.Wood : null;
    }

    /// <summary>Rolling ground around y = -220, dipping into the valley on the right.</summary>
    public static int Ground(int x)
    {
        var valley = x is > 280 and < 920 ? (int)(40 * Math.Sin((x - 280) * Math.PI / 640)) : 0;
        return -220 - valley + (int)Math.Round((5 * Math.Sin(x / 17.0)) + (3 * Math.Sin(x / 7.3)) + (12 * Math.Sin(x / 150.0)));
    }
}
