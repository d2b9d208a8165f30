using System.Text.Json;
using Sandspan.Engine.Assets;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Tests.LevelLoading;

/// <summary>
/// Makes the authored data of level 1: its description with the material table and its part
/// image. The files under assets/DevaZare are its output; run
/// <c>SANDSPAN_WRITE_LEVEL_ASSETS=1 dotnet test --filter Level1Assets</c> to write them again.
/// </summary>
public static class Level1AssetGenerator
{
    public const string DescriptionAddress = "DevaZare/Level1.asset";
    public const string PartImageAddress = "DevaZare/Level1/0_0.png";
    public const int ChunkWidth = 320;
    public const int ChunkHeight = 192;
    /// <summary>
    /// The board takes x 0..89, so this is also the first column of the wall.
    /// </summary>
    public const int BoardWidth = 90;
    public const int BoardHeight = 91;

    /// <summary>Thickness of the wall right of the board; left, bottom and top are the edges of the only loaded chunk.</summary>
    public const int WallThickness = 2;

    /// <summary>The wall takes the scene's background colour: outside the board the world reads as calm background, and the board's rim draws its edge.</summary>
    public static readonly Rgba32 WallColor = Rgba32.FromHex("#12141C");

    /// <summary>
    /// The position in this list is the index that pixels store, so reordering changes what an
    /// index means. Empty has to stay first because entry 0 must be inert; PixelMaterialsTests
    /// shows a default entry being put in front of a table that starts otherwise, which would shift
    /// the rest by one.
    /// </summary>
    public static PixelMaterial[] Materials() =>
    [
        Empty(),
        Wall(),
        Static(PixelMaterialId.Rock, Rgba32.FromHex("#7A7C86")),
        Granular(PixelMaterialId.Sand, Rgba32.FromHex("#E2C07A"), solid: false, heat: true),
        Water(),
        Wood(),
        Oil(),
        Acid(),
        Lava(),
        Snow(),
        Steam(),
        Granular(PixelMaterialId.Orange, Rgba32.FromHex("#FF8C1E"), solid: true, heat: false),
        Granular(PixelMaterialId.Red, Rgba32.FromHex("#EB323C"), solid: true, heat: false),
        Granular(PixelMaterialId.Yellow, Rgba32.FromHex("#FFD528"), solid: true, heat: false),
        Granular(PixelMaterialId.Pink, Rgba32.FromHex("#FF69B4"), solid: true, heat: false),
        Granular(PixelMaterialId.Green, Rgba32.FromHex("#3CC85A"), solid: true, heat: false),
        Granular(PixelMaterialId.Blue, Rgba32.FromHex("#2D78F5"), solid: true, heat: false),
        Granular(PixelMaterialId.Purple, Rgba32.FromHex("#9650DC"), solid: true, heat: false),
        Highlight(),
    ];

    /// <summary>
    /// The part's image reference uses the same address that Write saves the image to, so the two
    /// cannot drift apart.
    /// </summary>
    public static LevelInfo Description()
    {
        var info = new LevelInfo { Level = 1, Materials = new PixelMaterials(Materials()) };
        info.AddPart(new LevelPart { Coordinates = new Vec2Int(0, 0), ImageReference = new AssetReference(PartImageAddress) });
        return info;
    }

    /// <summary>The board x 0..89, y 0..90 stays transparent (empty); a wall of static pixels runs up the whole chunk right of it.</summary>
    public static Rgba32[] PartImage()
    {
        // A new array is zeroed, which gives alpha 0, so whatever the loop skips stays
        // transparent.
        var pixels = new Rgba32[ChunkWidth * ChunkHeight];
        for (var y = 0; y < ChunkHeight; y++)
        {
            // Paints x 90 and 91 in all 192 rows, 384 pixels in total; in row 1 the first one has
            // index 320 + 90 = 410.
            for (var x = BoardWidth; x < BoardWidth + WallThickness; x++)
            {
                pixels[(y * ChunkWidth) + x] = WallColor;
            }
        }
        return pixels;
    }

    public static string DescriptionJson()
    {
        // The options are copied so that indenting does not alter the shared AssetSystem.Json. The
        // final newline is part of the text the test compares.
        var options = new JsonSerializerOptions(AssetSystem.Json) { WriteIndented = true };
        return JsonSerializer.Serialize(Description(), options) + "\n";
    }

    public static byte[] PartImagePng() => Texture2D.EncodePng(PartImage(), ChunkWidth, ChunkHeight);

    /// <summary>Writes both files under <paramref name="assetRoot"/>.</summary>
    public static void Write(string assetRoot)
    {
        var description = Path.Combine(assetRoot, DescriptionAddress);
        var image = Path.Combine(assetRoot, PartImageAddress);
        // The image lies one folder deeper than the description, so creating its folder also
        // creates the description's. This has to come before both writes.
        Directory.CreateDirectory(Path.GetDirectoryName(image)!);
        File.WriteAllText(description, DescriptionJson());
        File.WriteAllBytes(image, PartImagePng());
    }

    /// <summary>
    /// Starts from the default material instead of Base, because Base's weight, gravity and health
    /// are meant for real matter.
    /// </summary>
    private static PixelMaterial Empty()
    {
        var m = PixelMaterials.GetDefaultMaterial();
        m.id = PixelMaterialId.Empty;
        return m;
    }

    /// <summary>
    /// Sets no behaviour, so the callers choose one. The melting point lies at -273, the floor to
    /// which temperatures are clamped, and the boiling and ignition points at 100,000, so a
    /// material changes state or ignites at ordinary temperatures only if its own function lowers
    /// or raises these limits. Image colour and drawn colour start out the same.
    /// </summary>
    private static PixelMaterial Base(PixelMaterialId id, Rgba32 color) => new()
    {
        id = id,
        colorInImage = color,
        color0 = color,
        density = 2f,
        friction = 0.5f,
        gravityScale = 1f,
        // No change of state: solid only at the coldest there is, gas only far above any fire.
        meltingTemperature = -273f,
        boilingTemperature = 100_000f,
        ignitionTemperature = 100_000f,
        startsAwake = 1,
        startTemperature = 20f,
        startHealth = 100f,
        colorStrategy = PixelColorStrategy.Color0Darken20,
        colorDarkenChanceRatio = 0.35f,
    };

    /// <summary>
    /// Starts asleep, unlike Base, and takes its colour from the level image, darkening a pixel
    /// with a chance of 0.2.
    /// </summary>
    private static PixelMaterial Static(PixelMaterialId id, Rgba32 color)
    {
        var m = Base(id, color);
        m.behaviour0 = PixelBehaviour.Static;
        m.startsAwake = 0;
        m.density = 10f;
        m.colorStrategy = PixelColorStrategy.FromImageDarken20;
        m.colorDarkenChanceRatio = 0.2f;
        return m;
    }

    private static PixelMaterial Wall()
    {
        var m = Static(PixelMaterialId.Static, WallColor);
        // No darker grains, so the wall does not show against the background.
        m.colorStrategy = PixelColorStrategy.FromImage;
        // FromImage leaves the colour as it is whatever the ratio; 0 keeps the entry consistent
        // with that.
        m.colorDarkenChanceRatio = 0f;
        return m;
    }

    /// <summary>
    /// Movement goes into slot 0, which must be filled for the other slots to count. The callers
    /// here ask for either solid or heat: the coloured grains and the highlight are solid, sand and
    /// snow conduct heat.
    /// </summary>
    private static PixelMaterial Granular(PixelMaterialId id, Rgba32 color, bool solid, bool heat)
    {
        var m = Base(id, color);
        m.behaviour0 = PixelBehaviour.MoveLikeSand;
        // Solid lets the world collider outline the piles; the board reads its settling from it.
        m.behaviour1 = solid ? PixelBehaviour.Solid : PixelBehaviour.None;
        m.behaviour2 = heat ? PixelBehaviour.HeatTransfer : PixelBehaviour.None;
        m.heatConductivity = heat ? 0.2f : 0f;
        return m;
    }

    /// <summary>
    /// Slot 0 stays MoveLikeSand, but sandIsStatic overrules it: such a pixel is not movable, as
    /// PixelTests checks, yet remains a valid combine target.
    /// </summary>
    private static PixelMaterial Highlight()
    {
        var m = Granular(PixelMaterialId.SandWhite, Rgba32.FromHex("#FAFAFA"), solid: true, heat: false);
        // The clear flash reads best without grain.
        m.colorStrategy = PixelColorStrategy.Color0;
        // A highlighted region holds still while it is erased row by row from the bottom, so no
        // highlighted grain falls out of the marked cells and survives the erase.
        m.sandIsStatic = true;
        return m;
    }

    /// <summary>
    /// Density ranks the liquids: oil 1.4, acid 1.45, water 1.5, lava 2.5. Sand keeps Base's 2 and
    /// so lies between water and lava. The flow speeds used here, 2 to 8, stay below the cap of 20
    /// that GetFlowSpeed applies.
    /// </summary>
    private static PixelMaterial Liquid(PixelMaterialId id, Rgba32 color, float density, int flowSpeed)
    {
        var m = Base(id, color);
        m.behaviour0 = PixelBehaviour.MoveLikeLiquid;
        m.behaviour1 = PixelBehaviour.HeatTransfer;
        m.density = density;
        m.friction = 0.05f;
        m.flowSpeed = flowSpeed;
        m.heatConductivity = 0.5f;
        m.colorStrategy = PixelColorStrategy.Color0Darken20;
        m.colorDarkenChanceRatio = 0.15f;
        return m;
    }

    private static PixelMaterial Water() =>
        Liquid(PixelMaterialId.Water, Rgba32.FromHex("#3C8CE6C8"), 1.5f, 8)
            .TurnsInto(PixelMaterialId.Snow, atOrBelow: 0f)
            .TurnsInto(PixelMaterialId.Steam, atOrAbove: 100f);

    private static PixelMaterial Oil()
    {
        var m = Liquid(PixelMaterialId.Oil, Rgba32.FromHex("#5A4628"), 1.4f, 6);
        m.flammable = 1;
        // Oil ignites 50 degrees before wood does, and its heat sensitivity is twice that of wood.
        m.ignitionTemperature = 250f;
        m.heatSensitivity = 0.02f;
        return m;
    }

    private static PixelMaterial Acid()
    {
        var m = Liquid(PixelMaterialId.Acid, Rgba32.FromHex("#8CE63C"), 1.45f, 6);
        // Liquid already fills slots 0 and 1, so corrosion goes into slot 2.
        m.behaviour2 = PixelBehaviour.CombineByCorrosion;
        m.damage = 50f;
        m.selfDamage = 5f;
        return m;
    }

    private static PixelMaterial Lava()
    {
        var m = Liquid(PixelMaterialId.Lava, Rgba32.FromHex("#FF5A14"), 2.5f, 2).TurnsInto(PixelMaterialId.Rock, atOrBelow: 700f);
        m.startTemperature = 1200f;
        m.colorStrategy = PixelColorStrategy.Color0Darken40;
        m.colorDarkenChanceRatio = 0.3f;
        return m;
    }

    private static PixelMaterial Wood()
    {
        var m = Static(PixelMaterialId.Wood, Rgba32.FromHex("#785029"));
        // Static leaves slot 1 free; heat transfer there, with the conductivity below, goes with
        // an ignition point of 300.
        m.behaviour1 = PixelBehaviour.HeatTransfer;
        m.flammable = 1;
        m.ignitionTemperature = 300f;
        m.heatSensitivity = 0.01f;
        m.heatConductivity = 0.1f;
        return m;
    }

    private static PixelMaterial Snow()
    {
        var m = Granular(PixelMaterialId.Snow, Rgba32.FromHex("#EBF0FA"), solid: false, heat: true).TurnsInto(PixelMaterialId.Water, above: 0f);
        m.density = 1.35f;
        m.startTemperature = -5f;
        m.colorStrategy = PixelColorStrategy.Color0Darken20;
        m.colorDarkenChanceRatio = 0.1f;
        return m;
    }

    private static PixelMaterial Steam()
    {
        var m = Base(PixelMaterialId.Steam, Rgba32.FromHex("#C8CDD7B4"));
        m.behaviour0 = PixelBehaviour.MoveLikeGas;
        m.behaviour1 = PixelBehaviour.HeatTransfer;
        m.density = 0.6f;
        m.gravityScale = 0f;
        m.flowSpeed = 4;
        m.startTemperature = 110f;
        m.heatConductivity = 0.3f;
        m.colorStrategy = PixelColorStrategy.Color0;
        return m.TurnsInto(PixelMaterialId.Water, below: 100f);
    }
}
