namespace Sandspan.Sand.Pixels;

public partial struct Pixel
{
    public readonly PixelMaterial GetMaterial(ReadOnlySpan<PixelMaterial> materials) => MaterialOf(materials);

    public readonly float GetDensity(ReadOnlySpan<PixelMaterial> materials) => MaterialOf(materials).density;

    public readonly int GetFlowSpeed(ReadOnlySpan<PixelMaterial> materials) => MaterialOf(materials).GetFlowSpeed();

    public readonly bool HasBehaviour(PixelBehaviour behaviour, ReadOnlySpan<PixelMaterial> materials) =>
        MaterialOf(materials).HasBehaviour(behaviour);

    public readonly bool IsMovable(ReadOnlySpan<PixelMaterial> materials) => MaterialOf(materials).IsMovable();

    public readonly bool IsMovableOrEmpty(ReadOnlySpan<PixelMaterial> materials) => IsEmpty() || IsMovable(materials);

    /// <summary>Movable, with a real gravity scale, and not a gas.</summary>
    public readonly bool IsAffectedByGravity(ReadOnlySpan<PixelMaterial> materials)
    {
        ref readonly var m = ref MaterialOf(materials);
        return m.IsMovable() && m.gravityScale > 0.001f && !m.HasBehaviour(PixelBehaviour.MoveLikeGas);
    }

    public readonly bool IsCombineSource(ReadOnlySpan<PixelMaterial> materials) =>
        !IsEmpty() && MaterialOf(materials).HasBehaviour(PixelBehaviour.CombineByCorrosion);

    public readonly bool IsValidCombineTarget(ReadOnlySpan<PixelMaterial> materials) =>
        !MaterialOf(materials).HasBehaviour(PixelBehaviour.Static);

    /// <summary>The other pixel's emptiness is not tested: corrosion may eat into empty cells of other materials.</summary>
    public readonly bool IsCombinableWith(in Pixel pixel, ReadOnlySpan<PixelMaterial> materials) =>
        IsCombineSource(materials) && pixel.IsValidCombineTarget(materials) && materialIndex != pixel.materialIndex;

    public readonly bool IsDenserThanAndCanBeSwappedWith(in Pixel pixel, ReadOnlySpan<PixelMaterial> materials) =>
        IsAffectedByGravity(materials)
        && pixel.IsMovableOrEmpty(materials)
        && pixel.GetDensity(materials) < GetDensity(materials);

    public readonly bool IsBurning(ReadOnlySpan<PixelMaterial> materials)
    {
        ref readonly var m = ref MaterialOf(materials);
        return temperature >= m.ignitionTemperature && m.IsFlammable();
    }

    public readonly float GetHeatConductivity(float deltaTime, ReadOnlySpan<PixelMaterial> materials) =>
        MaterialOf(materials).heatConductivity * deltaTime;

    public readonly float GetDamage(float deltaTime, ReadOnlySpan<PixelMaterial> materials) => MaterialOf(materials).damage * deltaTime;

    public readonly float GetSelfDamage(float deltaTime, ReadOnlySpan<PixelMaterial> materials) =>
        MaterialOf(materials).selfDamage * deltaTime;

    /// <summary>
    /// Changes the temperature and returns the id of the material the pixel should now be: the
    /// new state's material when the aggregate state changed and that state has one, else its own.
    /// </summary>
    public PixelMaterialId ChangeTemperatureBy(float temperatureDelta, ReadOnlySpan<PixelMaterial> materials)
    {
        ref readonly var m = ref MaterialOf(materials);
        var oldState = StateOf(m, temperature);
        temperature = ClampTemperature(temperature + temperatureDelta);
        var newState = StateOf(m, temperature);
        var newId = StateMaterialOf(m, newState);
        return newId != PixelMaterialId.Empty && newState != oldState ? newId : m.id;
    }

    /// <summary>One burning step: the temperature rises in proportion to itself and health drops.</summary>
    public PixelMaterialId Burn(float deltaTime, ReadOnlySpan<PixelMaterial> materials)
    {
        var id = ChangeTemperatureBy(2f * temperature * deltaTime, materials);
        ref readonly var m = ref MaterialOf(materials);
        health = ClampHealth(health - (m.heatSensitivity * MathF.Abs(m.startTemperature - temperature) * deltaTime));
        return id;
    }

    /// <summary>Solid at or below melting, else gas at or above boiling, else liquid.</summary>
    public static AggregateState StateOf(in PixelMaterial m, float temperature)
    {
        if (temperature <= m.meltingTemperature)
        {
            return AggregateState.Solid;
        }
        return temperature >= m.boilingTemperature ? AggregateState.Gas : AggregateState.Liquid;
    }

    public static PixelMaterialId StateMaterialOf(in PixelMaterial m, AggregateState state) => state switch
    {
        AggregateState.Solid => m.solidStateMaterialId,
        AggregateState.Gas => m.gasStateMaterialId,
        _ => m.liquidStateMaterialId,
    };
}
