using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Serialization;
using Sandspan.Engine.Mathematics;

namespace Sandspan.Sand.Pixels;

/// <summary>
/// Everything that a material is. A plain fixed-size record, so that a level's table can live in
/// a native array that the jobs read.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct PixelMaterial
{
    public PixelMaterialId id;
    public bool sandIsStatic;
    [JsonConverter(typeof(Rgba32HexJsonConverter))]
    public Rgba32 colorInImage;
    public PixelBehaviour behaviour0;
    public PixelBehaviour behaviour1;
    public PixelBehaviour behaviour2;
    public PixelBehaviour behaviour3;
    public float density;
    public float friction;
    public float gravityScale;
    public float bouncyness;
    public int flowSpeed;
    public float damage;
    public float selfDamage;
    public float heatConductivity;
    public float heatSensitivity;
    public byte flammable;
    public PixelMaterialId solidStateMaterialId;
    public float meltingTemperature;
    public PixelMaterialId liquidStateMaterialId;
    public float boilingTemperature;
    public PixelMaterialId gasStateMaterialId;
    public float ignitionTemperature;
    public byte startsAwake;
    public float startTemperature;
    public float startHealth;
    public PixelColorStrategy colorStrategy;
    public float colorDarkenChanceRatio;
    [JsonConverter(typeof(Rgba32HexJsonConverter))]
    public Rgba32 color0;
    [JsonConverter(typeof(Rgba32HexJsonConverter))]
    public Rgba32 color1;
    [JsonConverter(typeof(Rgba32HexJsonConverter))]
    public Rgba32 color2;
    [JsonConverter(typeof(Rgba32HexJsonConverter))]
    public Rgba32 color3;

    /// <summary>Flow speeds above this are read as this.</summary>
    public const int MaxFlowSpeed = 20;

    /// <summary>
    /// A temperature far above any the game's materials reach: the boiling point of a material
    /// that has no gas state, so that its state never changes there.
    /// </summary>
    public const float UnreachedTemperature = 1e9f;

    /// <summary>
    /// The material with a change written as it is meant: it turns into <paramref name="into"/>
    /// above a temperature, at or below one, at or above one, or below one; give exactly one of
    /// the four. The record has no field for "turns into": a change is one of the three states of
    /// the aggregate-state fields (solid at or below <see cref="meltingTemperature"/>, gas at or
    /// above <see cref="boilingTemperature"/>, liquid between), and this fills them in:
    /// <list type="bullet">
    /// <item><paramref name="above"/>: itself as the solid state up to the temperature, <paramref name="into"/> as the liquid state;</item>
    /// <item><paramref name="atOrBelow"/>: <paramref name="into"/> as the solid state, itself as the liquid state unless one is written;</item>
    /// <item><paramref name="atOrAbove"/>: <paramref name="into"/> as the gas state, itself as the liquid state unless one is written;</item>
    /// <item><paramref name="below"/>: itself as the gas state from the temperature up, <paramref name="into"/> as the liquid state.</item>
    /// </list>
    /// A material left without a gas state boils at <see cref="UnreachedTemperature"/>. Two calls
    /// combine: water is <c>TurnsInto(Snow, atOrBelow: 0f).TurnsInto(Steam, atOrAbove: 100f)</c>.
    /// </summary>
    public readonly PixelMaterial TurnsInto(PixelMaterialId into, float? above = null, float? atOrBelow = null, float? atOrAbove = null, float? below = null)
    {
        if ((above.HasValue ? 1 : 0) + (atOrBelow.HasValue ? 1 : 0) + (atOrAbove.HasValue ? 1 : 0) + (below.HasValue ? 1 : 0) != 1)
        {
            throw new ArgumentException($"{id} turns into {into}: give one temperature, above, at or below, at or above, or below.");
        }
        var m = this;
        if (above is { } warmer)
        {
            (m.solidStateMaterialId, m.meltingTemperature, m.liquidStateMaterialId) = (id, warmer, into);
        }
        else if (atOrBelow is { } colder)
        {
            (m.solidStateMaterialId, m.meltingTemperature) = (into, colder);
            m.liquidStateMaterialId = m.liquidStateMaterialId == PixelMaterialId.Empty ? id : m.liquidStateMaterialId;
        }
        else if (atOrAbove is { } hot)
        {
            (m.gasStateMaterialId, m.boilingTemperature) = (into, hot);
            m.liquidStateMaterialId = m.liquidStateMaterialId == PixelMaterialId.Empty ? id : m.liquidStateMaterialId;
        }
        else
        {
            (m.gasStateMaterialId, m.boilingTemperature, m.liquidStateMaterialId) = (id, below!.Value, into);
        }
        if (m.gasStateMaterialId == PixelMaterialId.Empty)
        {
            m.boilingTemperature = UnreachedTemperature;
        }
        return m;
    }

    /// <summary>
    /// True when the material has <paramref name="behaviour"/>. A material whose slot 0 is empty,
    /// or which is marked static sand, has no behaviours at all.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool HasBehaviour(PixelBehaviour behaviour)
    {
        if (behaviour0 == PixelBehaviour.None || sandIsStatic)
        {
            return false;
        }
        return behaviour0 == behaviour || behaviour1 == behaviour || behaviour2 == behaviour || behaviour3 == behaviour;
    }

    public readonly bool IsMovable() =>
        HasBehaviour(PixelBehaviour.MoveLikeSand) || HasBehaviour(PixelBehaviour.MoveLikeLiquid) || HasBehaviour(PixelBehaviour.MoveLikeGas);

    /// <summary>Sand and liquids fall; unlike the pixel test, the gravity scale is not looked at.</summary>
    public readonly bool IsAffectedByGravity() =>
        HasBehaviour(PixelBehaviour.MoveLikeLiquid) || HasBehaviour(PixelBehaviour.MoveLikeSand);

    public readonly bool IsFlammable() => flammable == 1;

    public readonly int GetFlowSpeed() => Math.Min(flowSpeed, MaxFlowSpeed);

    /// <summary>Sleep state, health and temperature of a freshly created pixel.</summary>
    public readonly void ApplyPropertiesToPixel(ref Pixel pixel)
    {
        pixel.sleepCounter = startsAwake != 0 ? (byte)Pixel.SleepCounterResetValue : (byte)Pixel.SleepCounterIsSleepingValue;
        pixel.health = startHealth;
        pixel.temperature = startTemperature;
    }

    /// <summary>Applies the colour strategy to a pixel whose starting colour is already stored.</summary>
    public readonly void SetPixelColors(ref Pixel pixel, ref XorShiftRandom rnd)
    {
        switch (colorStrategy)
        {
            case PixelColorStrategy.FromImage:
                break;
            case PixelColorStrategy.Color0:
                pixel.r = color0.R;
                pixel.g = color0.G;
                pixel.b = color0.B;
                pixel.a = color0.A;
                break;
            case PixelColorStrategy.FromImageDarken20:
            case PixelColorStrategy.FromImageDarken40:
            {
                var k = colorStrategy == PixelColorStrategy.FromImageDarken20 ? 20 : 40;
                if (rnd.DrawFloat() < colorDarkenChanceRatio)
                {
                    pixel.r = Darken(pixel.r, k);
                    pixel.g = Darken(pixel.g, k);
                    pixel.b = Darken(pixel.b, k);
                }
                break;
            }
            case PixelColorStrategy.Color0Darken20:
            case PixelColorStrategy.Color0Darken40:
            {
                var k = colorStrategy == PixelColorStrategy.Color0Darken20 ? 20 : 40;
                if (rnd.DrawFloat() < colorDarkenChanceRatio)
                {
                    pixel.r = Darken(color0.R, k);
                    pixel.g = Darken(color0.G, k);
                    pixel.b = Darken(color0.B, k);
                }
                else
                {
                    pixel.r = color0.R;
                    pixel.g = color0.G;
                    pixel.b = color0.B;
                }
                pixel.a = color0.A;
                break;
            }
            default:
                break;
        }
    }

    // Never below 0: max(c, k) - k.
    private static byte Darken(byte c, int k) => (byte)(Math.Max(c, k) - k);
}
