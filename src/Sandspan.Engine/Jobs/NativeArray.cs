/*
 * Wraps one block of native memory behind a pointer and a length, with bounds checks on indexing
 * and slicing. Constructors allocate the block and register it with NativeAllocations; Dispose
 * unregisters it and then frees it. Copying the struct copies just the two fields, so writes
 * through one copy show in the others, while disposal clears only the copy it is called on. The
 * shared table of live blocks is what lets a second Dispose through another copy be detected.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sandspan.Engine.Jobs;

/// <summary>
/// A contiguous array of unmanaged values in native memory, shared by copy between the main
/// thread and jobs. The owner frees it with <see cref="Dispose"/>; copies share the memory.
/// </summary>
public unsafe struct NativeArray<T> : IDisposable, IEquatable<NativeArray<T>>
    where T : unmanaged
{
    private T* _ptr;
    private int _length;

    public NativeArray(int length, Allocator allocator, bool clearMemory = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _ = allocator;
        // An empty array counts as 0 bytes here even though one byte is allocated; Dispose
        // recomputes the same product from _length, so the live byte total balances.
        var bytes = (nuint)length * (nuint)sizeof(T);
        // Allocate at least one byte so that an empty array still has an identity to free.
        _ptr = (T*)(clearMemory ? NativeMemory.AllocZeroed(Math.Max(bytes, 1)) : NativeMemory.Alloc(Math.Max(bytes, 1)));
        _length = length;
        NativeAllocations.Register((nint)_ptr, (long)bytes);
    }

    public NativeArray(ReadOnlySpan<T> source, Allocator allocator)
        : this(source.Length, allocator, clearMemory: false)
    {
        // Every element is overwritten here, which is why the chained constructor skips zeroing.
        source.CopyTo(AsSpan());
    }

    public readonly int Length => _length;

    /// <summary>True while this copy points at memory (a dispose through another copy is not seen here).</summary>
    public readonly bool IsCreated => _ptr != null;

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // The unsigned cast folds two checks into one: -1 becomes 4294967295 and fails, and a
            // default array of length 0 rejects every index.
            if ((uint)index >= (uint)_length)
            {
                ThrowIndex(index);
            }
            return ref _ptr[index];
        }
    }

    public readonly T* GetUnsafePtr() => _ptr;

    public readonly Span<T> AsSpan() => new(_ptr, _length);

    public readonly Span<T> AsSpan(int start, int length)
    {
        // Comparing with _length - start avoids the overflow that start + length could cause. With
        // _length 5, start 3 and length 3 fail because 3 > 2, while start 5 and length 0 give an
        // empty span.
        if ((uint)start > (uint)_length || (uint)length > (uint)(_length - start))
        {
            throw new ArgumentOutOfRangeException(nameof(start), $"Range {start}+{length} outside native array of {_length}.");
        }
        return new Span<T>(_ptr + start, length);
    }

    public readonly void CopyFrom(ReadOnlySpan<T> source)
    {
        if (source.Length != _length)
        {
            throw new ArgumentException($"Source length {source.Length} differs from native array length {_length}.");
        }
        source.CopyTo(AsSpan());
    }

    public readonly void CopyFrom(NativeArray<T> source) => CopyFrom(source.AsSpan());

    public readonly void CopyTo(Span<T> destination) => AsSpan().CopyTo(destination);

    public readonly T[] ToArray() => AsSpan().ToArray();

    public void Dispose()
    {
        if (_ptr == null)
        {
            return;
        }
        var bytes = (long)_length * sizeof(T);
        // Unregister before freeing: once freed, the address may be handed to another allocation,
        // whose record would then be the one removed.
        if (!NativeAllocations.Unregister((nint)_ptr, bytes))
        {
            _ptr = null;
            throw new ObjectDisposedException(nameof(NativeArray<T>), "The native array was already disposed through a copy.");
        }
        NativeMemory.Free(_ptr);
        _ptr = null;
        _length = 0;
    }

    /// <summary>
    /// Equality means the same block and length; elements are not compared.
    /// </summary>
    public readonly bool Equals(NativeArray<T> other) => _ptr == other._ptr && _length == other._length;
    public override readonly bool Equals(object? obj) => obj is NativeArray<T> o && Equals(o);
    public override readonly int GetHashCode() => ((nint)_ptr).GetHashCode();
    public static bool operator ==(NativeArray<T> a, NativeArray<T> b) => a.Equals(b);
    public static bool operator !=(NativeArray<T> a, NativeArray<T> b) => !a.Equals(b);

    private readonly void ThrowIndex(int index) =>
        throw new IndexOutOfRangeException($"Index {index} is outside native array of length {_length}.");
}
