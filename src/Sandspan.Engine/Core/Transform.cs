/*
 * Stores position, rotation and scale relative to the parent and derives world values by recursing
 * up the parent chain on each read, so moving a parent needs no update of its children. World
 * setters convert back into the parent's space. The parent field and the parent's child list
 * describe the same link and must change together. SetParent does this with a cycle check and
 * notifies the game object, while the raw methods change only the links.
 */
using System.Numerics;

namespace Sandspan.Engine.Core;

/// <summary>Position, rotation and scale of a game object relative to its parent.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vec3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vec3 _localScale = Vec3.One;

    public Transform? parent => _parent;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int childCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    public Vec3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vec3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation about z in degrees (the only rotation a 2D game uses).</summary>
    public float localEulerZ
    {
        // The result lies between -180 and 180 degrees, so setting 270 reads back as about -90.
        get
        {
            var q = _localRotation;
            var siny = 2f * ((q.W * q.Z) + (q.X * q.Y));
            var cosy = 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)));
            return MathF.Atan2(siny, cosy) * (180f / MathF.PI);
        }
        set => _localRotation = Quaternion.CreateFromAxisAngle(Vec3.UnitZ, value * (MathF.PI / 180f));
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// Vectors are rows here, so the leftmost matrix applies first: local scale, rotation and
    /// translation, then the parent's.
    /// </summary>
    public Matrix4x4 localToWorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.localToWorldMatrix;

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale, yields the identity instead of
    /// invalid numbers.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vec3 position
    {
        get => _parent is null ? _localPosition : Vec3.Transform(_localPosition, _parent.localToWorldMatrix);
        set => _localPosition = _parent is null ? value : Vec3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : _localRotation * _parent.rotation;
        set => _localRotation = _parent is null ? value : value * Quaternion.Inverse(_parent.rotation);
    }

    /// <summary>The world scale, ignoring rotation skew.</summary>
    public Vec3 lossyScale => _parent is null ? _localScale : _localScale * _parent.lossyScale;

    public Vec3 right => Vec3.Transform(Vec3.UnitX, rotation);
    public Vec3 up => Vec3.Transform(Vec3.UnitY, rotation);

    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, localToWorldMatrix);

    public Vec3 InverseTransformPoint(Vec3 world) => Vec3.Transform(world, worldToLocalMatrix);

    /// <summary>
    /// With worldPositionStays false the local values are untouched, so the object moves along with
    /// its new parent's space.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }
        // The walk starts at the new parent itself, so this also rejects parenting a transform to
        // itself. A cycle would make the upward loops endless.
        for (var p = newParent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("A transform cannot become a child of its own child.");
            }
        }
        // World values and activation depend on the current parent chain, so they are captured
        // before the links change.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var wasActive = gameObject.activeInHierarchy;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        // Called once both sides of the link are updated, because it reads activation and scene
        // through the new parent.
        gameObject.OnParentChanged(wasActive);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            // Dividing by the parent's world scale keeps the apparent size: world scale 2 under a
            // parent of scale 4 becomes local 0.5.
            var ps = newParent?.lossyScale ?? Vec3.One;
            _localScale = new Vec3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
    }

    public void SetAsLastSibling()
    {
        if (_parent is null)
        {
            return;
        }
        // Child order is list order, so removing and adding again moves this to the end.
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent is null)
        {
            return;
        }
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    /// <summary>
    /// Looks at direct children only and returns the first match in sibling order.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Cuts only the link upwards; this transform's own children stay attached.
    /// </summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// Skips the cycle check and the parent-change notification, and does not remove the child from
    /// an earlier parent's list.
    /// </summary>
    internal void AttachChildRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
    }

    internal void ClearChildrenRaw() => _children.Clear();

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    /// <summary>Copies the state a derived transform adds (anchors, sizes) onto a clone.</summary>
    protected internal virtual void CopyStateTo(Transform clone)
    {
    }

    /// <summary>
    /// A zero divisor returns the dividend, keeping infinities and NaN from a flattened parent out
    /// of the local scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
