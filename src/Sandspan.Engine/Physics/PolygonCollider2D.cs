using Sandspan.Engine.Core;

namespace Sandspan.Engine.Physics;

/// <summary>A 2D collider made of closed polygon paths in the object's local space.</summary>
public sealed class PolygonCollider2D : Behaviour
{
    private readonly List<Vec2[]> _paths = new();

    // Arrays of paths that were replaced or dropped, reused by later paths of the same length so
    // that an outline rebuilt every frame allocates nothing once its sizes have been seen.
    private List<Vec2[]> _spare = new();
    private const int MaxSpare = 64;

    /// <summary>Number of paths; growing adds empty paths, shrinking drops the last ones.</summary>
    public int pathCount
    {
        get => _paths.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_paths.Count > value)
            {
                keepSpare(_paths[^1]);
                _paths.RemoveAt(_paths.Count - 1);
            }
            while (_paths.Count < value)
            {
                _paths.Add(Array.Empty<Vec2>());
            }
        }
    }

    /// <summary>The collider's own array of the path, valid until the path is set or dropped.</summary>
    public Vec2[] GetPath(int index) => _paths[index];

    public void SetPath(int index, IReadOnlyList<Vec2> points)
    {
        if ((uint)index >= (uint)_paths.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Path {index} does not exist; the collider has {_paths.Count}.");
        }
        var old = _paths[index];
        var copy = old.Length == points.Count ? old : takeSpare(points.Count);
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = points[i];
        }
        if (!ReferenceEquals(copy, old))
        {
            keepSpare(old);
        }
        _paths[index] = copy;
    }

    private Vec2[] takeSpare(int length)
    {
        for (var i = _spare.Count - 1; i >= 0; i--)
        {
            if (_spare[i].Length == length)
            {
                var found = _spare[i];
                _spare[i] = _spare[^1];
                _spare.RemoveAt(_spare.Count - 1);
                return found;
            }
        }
        return new Vec2[length];
    }

    private void keepSpare(Vec2[] path)
    {
        if (path.Length == 0)
        {
            return;
        }
        if (_spare.Count == MaxSpare)
        {
            _spare.RemoveAt(0);
        }
        _spare.Add(path);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // The paths are copied with the other collections; spare arrays are not worth copying.
        _spare = new List<Vec2[]>();
    }
}
