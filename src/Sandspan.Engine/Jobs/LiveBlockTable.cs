namespace Sandspan.Engine.Jobs;

/// <summary>
/// The set of live native blocks with the thread that allocated each: an open-addressing table
/// under one lock. It allocates only when it grows, so allocating and freeing temporary arrays
/// every frame costs no managed memory.
/// </summary>
internal sealed class LiveBlockTable
{
    private readonly object _lock = new();
    private nint[] _keys = new nint[256];
    private int[] _threads = new int[256];
    private int _count;

    public bool ContainsKey(nint ptr)
    {
        lock (_lock)
        {
            return find(ptr) >= 0;
        }
    }

    /// <summary>Adds the block, or replaces the thread of a block already present.</summary>
    public void Set(nint ptr, int thread)
    {
        lock (_lock)
        {
            var i = find(ptr);
            if (i >= 0)
            {
                _threads[i] = thread;
                return;
            }
            // Kept at most half full, so probe runs stay short.
            if ((_count + 1) * 2 > _keys.Length)
            {
                grow();
            }
            insert(ptr, thread);
            _count++;
        }
    }

    public bool TryRemove(nint ptr, out int thread)
    {
        lock (_lock)
        {
            var i = find(ptr);
            if (i < 0)
            {
                thread = 0;
                return false;
            }
            thread = _threads[i];
            removeAt(i);
            _count--;
            return true;
        }
    }

    private static int hash(nint ptr, int mask)
    {
        // Blocks are aligned, so the low bits carry little; mix before masking.
        var h = (ulong)ptr * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32) & mask;
    }

    private int find(nint ptr)
    {
        var mask = _keys.Length - 1;
        for (var i = hash(ptr, mask); ; i = (i + 1) & mask)
        {
            var k = _keys[i];
            if (k == ptr)
            {
                return i;
            }
            if (k == 0)
            {
                return -1;
            }
        }
    }

    private void insert(nint ptr, int thread)
    {
        var mask = _keys.Length - 1;
        var i = hash(ptr, mask);
        while (_keys[i] != 0)
        {
            i = (i + 1) & mask;
        }
        _keys[i] = ptr;
        _threads[i] = thread;
    }

    /// <summary>Backward-shift deletion: entries after the hole move up so no probe run is cut.</summary>
    private void removeAt(int hole)
    {
        var mask = _keys.Length - 1;
        _keys[hole] = 0;
        for (var i = (hole + 1) & mask; _keys[i] != 0; i = (i + 1) & mask)
        {
            var home = hash(_keys[i], mask);
            // The entry may fill the hole when its home does not lie in the cyclic range (hole, i].
            var inRange = hole <= i ? home > hole && home <= i : home > hole || home <= i;
            if (!inRange)
            {
                _keys[hole] = _keys[i];
                _threads[hole] = _threads[i];
                _keys[i] = 0;
                hole = i;
            }
        }
    }

    private void grow()
    {
        var oldKeys = _keys;
        var oldThreads = _threads;
        _keys = new nint[oldKeys.Length * 2];
        _threads = new int[oldKeys.Length * 2];
        for (var i = 0; i < oldKeys.Length; i++)
        {
            if (oldKeys[i] != 0)
            {
                insert(oldKeys[i], oldThreads[i]);
            }
        }
    }
}
