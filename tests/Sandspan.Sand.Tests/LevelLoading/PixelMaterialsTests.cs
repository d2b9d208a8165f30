/*
 * Checks the two duties of a material table: keeping an inert entry 0, and holding a native copy
 * for the jobs that must be released. The first test feeds tables to EnsureValidMaterials and
 * looks at the repaired result. The second follows the copy from creation to release, using the
 * count of live allocations and the log as evidence.
 */
using Sandspan.Engine.Jobs;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.TestSupport;

namespace Sandspan.Sand.Tests.LevelLoading;

public class PixelMaterialsTests
{
    private static readonly PixelMaterial Sand = new() { id = PixelMaterialId.Sand, behaviour0 = PixelBehaviour.MoveLikeSand };
    private static readonly PixelMaterial Inert = new() { id = PixelMaterialId.Empty, density = 0.5f };

    /// <summary>
    /// Null and empty tables get a default entry. A table that starts with sand keeps its content,
    /// and the default goes in front even though an inert entry follows later.
    /// </summary>
    public static TheoryData<PixelMaterial[]?, bool, PixelMaterialId[]> Tables => new()
    {
        { null, true, [PixelMaterialId.Empty] },
        { [], true, [PixelMaterialId.Empty] },
        { [Inert, Sand], false, [PixelMaterialId.Empty, PixelMaterialId.Sand] },
        { [Sand, Inert], true, [PixelMaterialId.Empty, PixelMaterialId.Sand, PixelMaterialId.Empty] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EnsureValidMaterials_gives_an_inert_entry_0(PixelMaterial[]? table, bool changed, PixelMaterialId[] ids)
    {
        var materials = new PixelMaterials(table);
        Assert.Equal(changed, materials.EnsureValidMaterials());
        Assert.Equal(ids, materials.Materials!.Select(m => m.id));
        Assert.Equal(PixelBehaviour.None, materials.Materials![0].behaviour0);
        // An accepted entry 0 keeps its own values, here a density of 0.5, so the defaults are
        // checked only for an inserted one.
        if (changed)
        {
            Assert.Equal((1.3f, 100f, 100f), (materials.Materials[0].density, materials.Materials[0].ignitionTemperature, materials.Materials[0].startHealth));
        }
    }

    [Fact]
    public void The_native_copy_is_made_once_logged_and_freed_once()
    {
        using var h = TestHosts.Headless();
        h.Host.Enter();
        // Other code may hold allocations too, so the checks below are relative to this count.
        var before = NativeAllocations.LiveOnCurrentThread;
        var materials = new PixelMaterials([Inert, Sand]);

        materials.CreateNativeMaterialsIfNeeded();
        // Replaces the table while the copy exists; the second create call must then neither copy
        // again nor allocate.
        materials.Materials = [Sand];
        materials.CreateNativeMaterialsIfNeeded();
        // Later edits do not reach the copy until it is unloaded.
        Assert.Equal(2, materials.NativeMaterials.Length);
        Assert.Equal(before + 1, NativeAllocations.LiveOnCurrentThread);
        materials.ValidateMaterials();
        materials.Unload();

        Assert.Equal(before, NativeAllocations.LiveOnCurrentThread);
        Assert.Equal(1, h.Host.Log.CountOf("Sand : Creating Native Array with our materials"));
        // The message appears twice although the live count fell by one, so unloading with no copy
        // left has to be harmless.
        Assert.Equal(2, h.Host.Log.CountOf("Sand : Unloading the native array..."));
        Assert.Equal(1, h.Host.Log.CountOf("Sand : Validating..."));
        // The edited table was repaired in place: a default entry went in front of the sand.
        Assert.Equal(1, materials.GetIndex(PixelMaterialId.Sand));
        Assert.Equal(-1, materials.GetIndex(PixelMaterialId.Lava));
        Assert.Equal(PixelMaterialId.Empty, materials.GetById(PixelMaterialId.Lava).id);
    }
}
