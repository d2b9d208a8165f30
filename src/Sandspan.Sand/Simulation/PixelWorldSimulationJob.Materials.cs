using System.Runtime.CompilerServices;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Simulation;

// Material tests on the native table, by pointer, for the hot loop. They follow the pixel and
// material operations of the same names.
public unsafe partial struct PixelWorldSimulationJob
{
    // Per-material facts the hot loops test per pixel, worked out once per step.
    private const byte FlagHeatSource = 1;
    private const byte FlagAffectedByGravity = 2;

    /// <summary>Fills the flags; true when no material can heat, burn or damage itself.</summary>
    private readonly bool computeMaterialFlags(byte* flags)
    {
        var ambientOnly = true;
        var table = Materials.GetUnsafePtr();
        for (var i = 0; i < Materials.Length; i++)
        {
            var m = table + i;
            // Only a flammable material can burn, so only these can heat a neighbour.
            var heatSource = m->flammable != 0 || (behaviourMask(m) & BitHeatTransfer) != 0;
            var gravity = isMovable(m) && m->gravityScale > 0.001f && !hasBehaviour(m, PixelBehaviour.MoveLikeGas);
            flags[i] = (byte)((heatSource ? FlagHeatSource : 0) | (gravity ? FlagAffectedByGravity : 0));
            if (heatSource || FixedDeltaTime * m->selfDamage > MinimalSelfDamage)
            {
                ambientOnly = false;
            }
        }
        return ambientOnly;
    }

    /// <summary>The pixel form of the gravity test, from the step's flags when there are any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool affectedByGravity(in Pixel pixel, byte* flags)
    {
        var index = pixel.materialIndex;
        if (flags != null && (uint)index < (uint)Materials.Length)
        {
            return (flags[index] & FlagAffectedByGravity) != 0;
        }
        return isAffectedByGravity(materialOf(pixel));
    }

    /// <summary>The behaviour mask of a table entry, from the step's table while it runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ulong maskOf(PixelMaterial* m) => _masks != null ? _masks[m - Materials.GetUnsafePtr()] : behaviourMask(m);

    /// <summary>The gravity test of a pixel, from the step's flags while it runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool gravityOf(in Pixel pixel) => affectedByGravity(pixel, _flags);

    /// <summary>False only when the cell's material can neither burn nor conduct heat.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool mayBeHeatSource(in Pixel pixel, byte* flags)
    {
        var index = pixel.materialIndex;
        return flags == null || (uint)index >= (uint)Materials.Length || (flags[index] & FlagHeatSource) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool passesGuard(PixelMaterial* m) => m->behaviour0 != PixelBehaviour.None && !m->sandIsStatic;

    // One bit per behaviour value held in the four slots, none when the guard fails, so that
    // every behaviour test of a material is a single AND. All behaviour values are below 64.
    private const ulong BitStatic = 1UL << (int)PixelBehaviour.Static;
    private const ulong BitSand = 1UL << (int)PixelBehaviour.MoveLikeSand;
    private const ulong BitLiquid = 1UL << (int)PixelBehaviour.MoveLikeLiquid;
    private const ulong BitGas = 1UL << (int)PixelBehaviour.MoveLikeGas;
    private const ulong BitCorrosion = 1UL << (int)PixelBehaviour.CombineByCorrosion;
    private const ulong BitHeatTransfer = 1UL << (int)PixelBehaviour.HeatTransfer;
    private const ulong BitsMovable = BitSand | BitLiquid | BitGas;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong behaviourBit(PixelBehaviour b) => (uint)b < 64 ? 1UL << (int)b : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong behaviourMask(PixelMaterial* m) =>
        passesGuard(m)
            ? behaviourBit(m->behaviour0) | behaviourBit(m->behaviour1) | behaviourBit(m->behaviour2) | behaviourBit(m->behaviour3)
            : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool hasBehaviour(PixelMaterial* m, PixelBehaviour behaviour) => (behaviourMask(m) & behaviourBit(behaviour)) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isMovable(PixelMaterial* m) => (behaviourMask(m) & BitsMovable) != 0;

    /// <summary>The pixel form: movable, a real gravity scale, and not a gas.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isAffectedByGravity(PixelMaterial* m) => isAffectedByGravity(m, behaviourMask(m));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isAffectedByGravity(PixelMaterial* m, ulong mask) =>
        (mask & BitsMovable) != 0 && (mask & BitGas) == 0 && m->gravityScale > 0.001f;

    /// <summary>The other pixel's emptiness is not tested: an empty cell of another material can be "corroded".</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isCombinableWith(in Pixel source, PixelMaterial* ms, in Pixel target, PixelMaterial* mt) =>
        isCombinableWith(source, behaviourMask(ms), target, behaviourMask(mt));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isCombinableWith(in Pixel source, ulong sourceMask, in Pixel target, ulong targetMask) =>
        source.hasValue != 0
        && (sourceMask & BitCorrosion) != 0
        && (targetMask & BitStatic) == 0
        && source.materialIndex != target.materialIndex;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isDenserThanAndCanBeSwappedWith(in Pixel pixel, PixelMaterial* mp, in Pixel other, PixelMaterial* mo) =>
        isDenserThanAndCanBeSwappedWith(pixel, mp, behaviourMask(mp), other, mo, behaviourMask(mo));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isDenserThanAndCanBeSwappedWith(in Pixel pixel, PixelMaterial* mp, ulong pixelMask, in Pixel other, PixelMaterial* mo, ulong otherMask) =>
        isAffectedByGravity(mp, pixelMask)
        && (other.hasValue == 0 || (otherMask & BitsMovable) != 0)
        && mo->density < mp->density;
}
