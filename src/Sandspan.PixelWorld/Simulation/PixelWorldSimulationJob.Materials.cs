using System.Runtime.CompilerServices;
using Sandspan.PixelWorld.Pixels;

namespace Sandspan.PixelWorld.Simulation;

// Material tests on the native table, by pointer, for the hot loop. They follow the pixel and
// material operations of the same names.
public unsafe partial struct PixelWorldSimulationJob
{
    // Per-material facts the hot loops test per pixel, worked out once per step.
    private const byte FlagHeatSource = 1;
    private const byte FlagAffectedByGravity = 2;

    private readonly void computeMaterialFlags(byte* flags)
    {
        var table = Materials.GetUnsafePtr();
        for (var i = 0; i < Materials.Length; i++)
        {
            var m = table + i;
            // Only a flammable material can burn, so only these can heat a neighbour.
            var heatSource = m->flammable != 0 || hasBehaviour(m, PixelBehaviour.HeatTransfer);
            var gravity = isMovable(m) && m->gravityScale > 0.001f && !hasBehaviour(m, PixelBehaviour.MoveLikeGas);
            flags[i] = (byte)((heatSource ? FlagHeatSource : 0) | (gravity ? FlagAffectedByGravity : 0));
        }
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
        return isAffectedByGravity(pixel, materialOf(pixel));
    }

    /// <summary>False only when the cell's material can neither burn nor conduct heat.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool mayBeHeatSource(in Pixel pixel, byte* flags)
    {
        var index = pixel.materialIndex;
        return flags == null || (uint)index >= (uint)Materials.Length || (flags[index] & FlagHeatSource) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool passesGuard(PixelMaterial* m) => m->behaviour0 != PixelBehaviour.None && !m->sandIsStatic;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool hasBehaviour(PixelMaterial* m, PixelBehaviour behaviour) => m->HasBehaviour(behaviour);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isMovable(PixelMaterial* m) =>
        hasBehaviour(m, PixelBehaviour.MoveLikeSand) || hasBehaviour(m, PixelBehaviour.MoveLikeLiquid) || hasBehaviour(m, PixelBehaviour.MoveLikeGas);

    /// <summary>The pixel form: movable, a real gravity scale, and not a gas.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isAffectedByGravity(in Pixel pixel, PixelMaterial* m) =>
        isMovable(m) && m->gravityScale > 0.001f && !hasBehaviour(m, PixelBehaviour.MoveLikeGas);

    /// <summary>The other pixel's emptiness is not tested: an empty cell of another material can be "corroded".</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isCombinableWith(in Pixel source, PixelMaterial* ms, in Pixel target, PixelMaterial* mt) =>
        source.hasValue != 0
        && hasBehaviour(ms, PixelBehaviour.CombineByCorrosion)
        && !hasBehaviour(mt, PixelBehaviour.Static)
        && source.materialIndex != target.materialIndex;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool isDenserThanAndCanBeSwappedWith(in Pixel pixel, PixelMaterial* mp, in Pixel other, PixelMaterial* mo)
    {
        if (!isAffectedByGravity(pixel, mp))
        {
            return false;
        }
        return (other.hasValue == 0 || isMovable(mo)) && mo->density < mp->density;
    }
}
