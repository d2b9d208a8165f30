using System.Runtime.CompilerServices;

namespace Sandspan.Sand.Pixels;

/// <summary>
/// A 32-bit xorshift generator small enough to live inside jobs and to be passed by reference,
/// so every draw advances the caller's own copy. The state must not be 0.
/// </summary>
public struct XorShiftRandom
{
    public uint state;

    public XorShiftRandom(uint seedState) => state = seedState;

    /// <summary>Returns the current state, then steps it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Advance()
    {
        var current = state;
        var s = state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        state = s;
        return current;
    }

    /// <summary>Uniform in [0, 1): 23 random mantissa bits under the exponent of 1.0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float DrawFloat()
    {
        var bits = 0x3F800000u | (Advance() >> 9);
        return BitConverter.UInt32BitsToSingle(bits) - 1f;
    }

    /// <summary>An integer in [0, n).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint DrawBelow(uint n) => (uint)(((ulong)Advance() * n) >> 32);

    /// <summary>An integer in [0, n) for a non-negative n.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int DrawBelow(int n) => (int)DrawBelow((uint)n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool DrawBit() => (Advance() & 1u) == 1u;

    /// <summary>A generator whose sequence depends only on <paramref name="index"/>.</summary>
    public static XorShiftRandom FromIndex(uint index)
    {
        var rnd = new XorShiftRandom(WangHash(index + 62u));
        rnd.Advance();
        return rnd;
    }

    /// <summary>Thomas Wang's 32-bit integer hash.</summary>
    public static uint WangHash(uint n)
    {
        n = (n ^ 61u) ^ (n >> 16);
        n *= 9u;
        n ^= n >> 4;
        n *= 0x27D4EB2Du;
        n ^= n >> 15;
        return n;
    }
}
