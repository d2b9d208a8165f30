using Sandspan.Engine.Core;

namespace Sandspan.Engine.Physics;

/// <summary>A 2D collider made of closed polygon paths in the object's local space.</summary>
public sealed class PolygonCollider2D : Behaviour
{
    private readonly List<Vec2[]> _paths = new();

    /// <summary>Number of paths; growing adds empty paths, shrinking drops the last ones.</summary>
    public int pathCount
    {
        get => _paths.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_paths.Count > value)
            {
                _paths.RemoveAt(_paths.Count - 1);
            }
            while (_paths.Count < value)
            {
                _paths.Add(Array.Empty<Vec2>());
            }
        }
    }

    /// <summary>Total points over all paths.</summary>
    public int GetTotalPointCount() => _paths.Sum(p => p.Length);

    public Vec2[] GetPath(int index) => _paths[index];

    public void SetPath(int index, IReadOnlyList<Vec2> points)
    {
        if ((uint)index >= (uint)_paths.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Path {index} does not exist; the collider has {_paths.Count}.");
        }
        var copy = new Vec2[points.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = points[i];
        }
        _paths[index] = copy;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        var src = (PolygonCollider2D)original;
        var field = typeof(PolygonCollider2D).GetField(nameof(_paths), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        field.SetValue(this, src._paths.Select(p => (Vec2[])p.Clone()).ToList());
    }
}
