/*
 * Builds the material table that hand-placed simulation buffers use, and names its rows with
 * constants. Create lists the rows in the order of those constants. Solid supplies the shared
 * defaults, Moving lays motion values over them, and WithStates adds the temperatures and targets
 * for water's changes of state. Single rows then override what sets them apart.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Tests.Simulation;

/// <summary>
/// A tiny material table for hand-placed buffers. Every material starts at the 20 degree
/// world temperature and conducts no heat, so that nothing but the rule under test acts;
/// tests change single fields of their own copy.
/// </summary>
internal static class TestMaterials
{
    /// <summary>
    /// These are positions in the array from Create, not PixelMaterialId values: Heater is row 7
    /// but carries the id Lava. Inserting or reordering a row means renumbering them, or tests
    /// place the wrong material.
    /// </summary>
    public const int Inert = 0;
    public const int Stone = 1;
    public const int SandGrain = 2;
    public const int Water = 3;
    public const int Steam = 4;
    public const int Acid = 5;
    public const int Wood = 6;
    public const int Heater = 7;
    public const int Metal = 8;

    /// <summary>
    /// Each call builds a new array, so a test can raise a conductivity or a start temperature
    /// without touching another test's table. Steam starts at 110, above the 100 at which water
    /// boils, and Heater gives off real heat only after a test raises its start temperature from
    /// 20.
    /// </summary>
    public static PixelMaterial[] Create() =>
    [
        new PixelMaterial { id = PixelMaterialId.Empty, density = 1.3f, ignitionTemperature = 100f, startHealth = 100f },
        Solid(PixelMaterialId.Rock, PixelBehaviour.Static, new Rgba32(90, 90, 90)),
        Moving(PixelMaterialId.Sand, PixelBehaviour.MoveLikeSand, density: 2f, friction: 1f, flowSpeed: 0, new Rgba32(220, 190, 90)),
        WithStates(Moving(PixelMaterialId.Water, PixelBehaviour.MoveLikeLiquid, density: 1f, friction: 0f, flowSpeed: 5, new Rgba32(40, 90, 220))),
        Moving(PixelMaterialId.Steam, PixelBehaviour.MoveLikeGas, density: 0.5f, friction: 0f, flowSpeed: 3, new Rgba32(230, 230, 230)) with
        {
            gravityScale = 0f,
            startTemperature = 110f,
            startHealth = 7f,
        },
        Moving(PixelMaterialId.Acid, PixelBehaviour.MoveLikeLiquid, density: 1.1f, friction: 0f, flowSpeed: 0, new Rgba32(120, 240, 60)) with
        {
            behaviour1 = PixelBehaviour.CombineByCorrosion,
            damage = 60f,
        },
        Solid(PixelMaterialId.Wood, PixelBehaviour.Solid, new Rgba32(120, 70, 30)) with
        {
            flammable = 1,
            ignitionTemperature = 100f,
            heatSensitivity = 1f,
        },
        Solid(PixelMaterialId.Lava, PixelBehaviour.Static, new Rgba32(250, 80, 0)) with { behaviour1 = PixelBehaviour.HeatTransfer },
        Solid(PixelMaterialId.Static, PixelBehaviour.Solid, new Rgba32(160, 160, 170)),
    ];

    /// <summary>
    /// The thresholds lie far outside the temperatures in play, so a material neither melts, boils
    /// nor ignites unless its row overrides them, as Wood does with ignition at 100.
    /// </summary>
    private static PixelMaterial Solid(PixelMaterialId id, PixelBehaviour behaviour, Rgba32 color) => new()
    {
        id = id,
        behaviour0 = behaviour,
        density = 5f,
        friction = 1f,
        ignitionTemperature = 10000f,
        startsAwake = 1,
        startTemperature = 20f,
        startHealth = 100f,
        meltingTemperature = -1000f,
        boilingTemperature = 100000f,
        colorInImage = color,
    };

    /// <summary>
    /// Starts from Solid, so the thresholds and the 20 degree start carry over. Gravity is switched
    /// on here, and Steam sets it back to 0.
    /// </summary>
    private static PixelMaterial Moving(PixelMaterialId id, PixelBehaviour behaviour, float density, float friction, int flowSpeed, Rgba32 color) =>
        Solid(id, behaviour, color) with
        {
            density = density,
            friction = friction,
            gravityScale = 1f,
            flowSpeed = flowSpeed,
        };

    // Water melts from ice below 0 and boils into steam at 100; the table has no ice, so the
    // solid state names no material.
    private static PixelMaterial WithStates(PixelMaterial water) => water with
    {
        meltingTemperature = 0f,
        boilingTemperature = 100f,
        liquidStateMaterialId = PixelMaterialId.Water,
        gasStateMaterialId = PixelMaterialId.Steam,
    };
}
