#:project ../../src/Sandspan.Sand/Sandspan.Sand.csproj
#:property PublishAot=false

// Writes the sandbox level (level 2): its description with the material table, and one part
// image per chunk, beside this file (or into the folder given as the first argument):
//   dotnet run assets/DevaZare/Level2.generator.cs [OUT]
// The images are drawn from the shapes below, so edit the shapes and run it again.

using Sandspan.Engine.Mathematics;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;

var root = args.Length > 0 ? Path.GetFullPath(args[0]) : (string)AppContext.GetData("EntryPointFileDirectoryPath")!;
var info = LevelPartPainter.Write(root, 2, 320, 280, (-1, 1, -1, 1), Level2Materials.Table(), Level2Shapes.MaterialAt);
Console.WriteLine($"Level 2: {info.Parts.Count} parts written to {Path.Combine(root, "Level2")}");

/// <summary>
/// What lies where, in world pixels: a calm landscape that stays as it is until the player draws
/// (rock, sand at rest, water in closed basins, wood). The reactive materials are left to the palette.
/// </summary>
static class Level2Shapes
{
    public static PixelMaterialId MaterialAt(int x, int y)
    {
        // Bedrock below the surface and walls at the far ends of the level.
        if (y < Ground(x) || x < -312 || x >= 632)
        {
            return PixelMaterialId.Rock;
        }
        if (y >= 552)
        {
            return PixelMaterialId.Empty;
        }

        // The palette covers the bottom of the view, so the first screen's scenes sit above y = 50.
        var g = Ground(x);

        // A low dune on the left, gentler than sand's angle of rest.
        if (x < 60 && y < g + Math.Max(0, 22 - (Math.Abs(x - 28) * 22 / 34)))
        {
            return PixelMaterialId.Sand;
        }

        // A tree of wood beside it: a trunk and two branches.
        if ((x is >= 70 and < 76 && y < 170) || (y is >= 140 and < 144 && x is >= 56 and < 76) || (y is >= 156 and < 160 && x is >= 70 and < 92))
        {
            return PixelMaterialId.Wood;
        }

        // A pond in a bowl of rock, its surface below the rim.
        if (x is >= 90 and < 154 && y < 96)
        {
            if (x < 96 || x >= 148 || y < 60)
            {
                return PixelMaterialId.Rock;
            }
            return y < 88 ? PixelMaterialId.Water : PixelMaterialId.Empty;
        }

        // A ledge high on the right with a heap of sand on it.
        if (x is >= 104 and < 158 && y is >= 206 and < 212)
        {
            return PixelMaterialId.Rock;
        }
        if (y >= 212 && Math.Abs(x - 131) < 24 - (y - 212))
        {
            return PixelMaterialId.Sand;
        }

        // Off the first screen: a walled lake to the right, dunes to the left, sand on floating islands above.
        if (x is >= 334 and < 606 && y < 96)
        {
            if (x < 340 || x >= 600)
            {
                return PixelMaterialId.Rock;
            }
            return y < 86 ? PixelMaterialId.Water : PixelMaterialId.Empty;
        }
        if (x is >= -300 and < -20 && y < g + 12 + (int)(8 * Math.Sin(x / 23.0)))
        {
            return PixelMaterialId.Sand;
        }
        foreach (var (ix, iy) in new[] { (-200, 330), (40, 400), (240, 340), (450, 430) })
        {
            var dx = x - ix;
            var dy = y - iy;
            if (dy is >= 0 and < 10 && Math.Abs(dx) < 50 - (dy * 2))
            {
                return PixelMaterialId.Rock;
            }
            if (dy is >= 10 and < 30 && Math.Abs(dx) < 28 - dy)
            {
                return PixelMaterialId.Sand;
            }
        }
        return PixelMaterialId.Empty;
    }

    public static int Ground(int x) => 50 + (int)Math.Round((5 * Math.Sin(x / 17.0)) + (3 * Math.Sin(x / 7.3)));
}

/// <summary>The sandbox's material table: one entry per material the world knows, index 0 empty.</summary>
static class Level2Materials
{
    public static PixelMaterial[] Table() =>
    [
        PixelMaterials.GetDefaultMaterial(),
        Make(PixelMaterialId.Rock, new Rgba32(96, 92, 104), PixelBehaviour.Solid, density: 5f, friction: 0.8f, health: 40f, darken: 0.4f, strategy: PixelColorStrategy.FromImageDarken20),
        Make(PixelMaterialId.Sand, new Rgba32(226, 190, 110), PixelBehaviour.MoveLikeSand, PixelBehaviour.Solid, density: 1.6f, friction: 0.5f, darken: 0.35f),
        Make(PixelMaterialId.Water, new Rgba32(40, 110, 230), PixelBehaviour.MoveLikeLiquid, density: 1f, flow: 6, conductivity: 0.5f, darken: 0.2f)
            .TurnsInto(PixelMaterialId.Snow, atOrBelow: -5f)
            .TurnsInto(PixelMaterialId.Steam, atOrAbove: 100f),
        Make(PixelMaterialId.Wood, new Rgba32(128, 78, 40), PixelBehaviour.Solid, density: 0.7f, friction: 0.8f, conductivity: 0.8f, darken: 0.5f, strategy: PixelColorStrategy.FromImageDarken20) with
        {
            flammable = 1, ignitionTemperature = 300f, heatSensitivity = 0.005f,
        },
        Make(PixelMaterialId.Oil, new Rgba32(70, 52, 36), PixelBehaviour.MoveLikeLiquid, density: 0.8f, flow: 4, conductivity: 0.6f, health: 60f, darken: 0.3f) with
        {
            flammable = 1, ignitionTemperature = 200f, heatSensitivity = 0.01f,
        },
        Make(PixelMaterialId.Acid, new Rgba32(120, 230, 40), PixelBehaviour.MoveLikeLiquid, PixelBehaviour.CombineByCorrosion, density: 1.2f, flow: 4, darken: 0.3f) with
        {
            damage = 60f,
        },
        (Make(PixelMaterialId.Lava, new Rgba32(240, 80, 20), PixelBehaviour.MoveLikeLiquid, PixelBehaviour.HeatTransfer, density: 3f, flow: 1, conductivity: 0.05f, darken: 0.5f, strategy: PixelColorStrategy.FromImageDarken40) with
        {
            startTemperature = 1200f,
        }).TurnsInto(PixelMaterialId.Rock, atOrBelow: 500f),
        (Make(PixelMaterialId.Snow, new Rgba32(236, 242, 250), PixelBehaviour.MoveLikeSand, PixelBehaviour.Solid, density: 0.9f, friction: 0.3f, conductivity: 0.01f, darken: 0.25f) with
        {
            startTemperature = -30f,
        }).TurnsInto(PixelMaterialId.Water, above: 0f).TurnsInto(PixelMaterialId.Steam, atOrAbove: 100f),
        (Make(PixelMaterialId.Steam, new Rgba32(200, 210, 220), PixelBehaviour.MoveLikeGas, density: 0.1f, flow: 3, conductivity: 0.05f, darken: 0.3f, gravity: 0f) with
        {
            startTemperature = 110f,
        }).TurnsInto(PixelMaterialId.Water, below: 100f).TurnsInto(PixelMaterialId.Snow, atOrBelow: 0f),
    ];

    private static PixelMaterial Make(
        PixelMaterialId id, Rgba32 color, PixelBehaviour b0, PixelBehaviour b1 = PixelBehaviour.None,
        float density = 1f, float friction = 0f, int flow = 0, float conductivity = 0f, float health = 100f,
        float darken = 0f, PixelColorStrategy strategy = PixelColorStrategy.FromImageDarken20, float gravity = 1f) => new()
    {
        id = id,
        colorInImage = color,
        behaviour0 = b0,
        behaviour1 = b1,
        density = density,
        friction = friction,
        gravityScale = gravity,
        flowSpeed = flow,
        heatConductivity = conductivity,
        ignitionTemperature = 100f,
        startsAwake = 1,
        startTemperature = 20f,
        startHealth = health,
        colorStrategy = strategy,
        colorDarkenChanceRatio = darken,
        color0 = color,
    };
}
