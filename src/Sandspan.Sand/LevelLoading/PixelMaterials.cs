using System.Text.Json.Serialization;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Logging;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.LevelLoading;

/// <summary>
/// A level's material table. The position of an entry is the material index that pixels store;
/// jobs read the native copy, which is made once and refreshed only after <see cref="Unload"/>.
/// </summary>
public sealed class PixelMaterials : IDisposable
{
    [JsonInclude]
    [JsonPropertyName("Materials")]
    private PixelMaterial[]? _materials;

    /// <summary>The native copy of the table; not created until <see cref="CreateNativeMaterialsIfNeeded"/>.</summary>
    [JsonIgnore]
    public NativeArray<PixelMaterial> NativeMaterials;

    public PixelMaterials()
    {
    }

    public PixelMaterials(PixelMaterial[]? materials) => _materials = materials;

    [JsonIgnore]
    public PixelMaterial[]? Materials
    {
        get => _materials;
        set => _materials = value;
    }

    [JsonIgnore]
    public bool HasNativeMaterials => NativeMaterials.IsCreated;

    /// <summary>All zero except a density of 1.3, ignition at 100 degrees and 100 health.</summary>
    public static PixelMaterial GetDefaultMaterial() => new()
    {
        density = 1.3f,
        ignitionTemperature = 100f,
        startHealth = 100f,
    };

    /// <summary>A copy of the first entry with the id, or of entry 0 when none has it.</summary>
    public PixelMaterial GetById(PixelMaterialId id)
    {
        var table = RequireTable();
        foreach (var m in table)
        {
            if (m.id == id)
            {
                return m;
            }
        }
        return table[0];
    }

    /// <summary>Index of the first entry with the id, or -1.</summary>
    public int GetIndex(PixelMaterialId id)
    {
        var table = RequireTable();
        for (var i = 0; i < table.Length; i++)
        {
            if (table[i].id == id)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Makes sure that the table has an inert entry 0 for empty cells: an empty table gets the
    /// default material, a table whose entry 0 has behaviours gets the default inserted in front.
    /// True when the table was changed.
    /// </summary>
    public bool EnsureValidMaterials()
    {
        if (_materials is null || _materials.Length == 0)
        {
            _materials = [GetDefaultMaterial()];
            return true;
        }
        if (_materials[0].behaviour0 == PixelBehaviour.None)
        {
            return false;
        }
        var repaired = new PixelMaterial[_materials.Length + 1];
        repaired[0] = GetDefaultMaterial();
        Array.Copy(_materials, 0, repaired, 1, _materials.Length);
        _materials = repaired;
        return true;
    }

    public void CreateNativeMaterialsIfNeeded()
    {
        EnsureValidMaterials();
        if (NativeMaterials.IsCreated)
        {
            return;
        }
        Log.Info("Sand : Creating Native Array with our materials");
        NativeMaterials = new NativeArray<PixelMaterial>(_materials, Allocator.Persistent);
    }

    /// <summary>Frees the native copy when it exists; jobs that read it must have completed.</summary>
    public void Unload()
    {
        Log.Info("Sand : Unloading the native array...");
        if (NativeMaterials.IsCreated)
        {
            NativeMaterials.Dispose();
        }
    }

    /// <summary>Drops the native copy so that the next creation copies an edited table. For tools.</summary>
    public void ValidateMaterials()
    {
        Log.Info("Sand : Validating...");
        Unload();
    }

    public void Dispose()
    {
        if (NativeMaterials.IsCreated)
        {
            NativeMaterials.Dispose();
        }
    }

    private PixelMaterial[] RequireTable() =>
        _materials is { Length: > 0 } t ? t : throw new InvalidOperationException("The material table is empty; repair it with EnsureValidMaterials first.");
}
