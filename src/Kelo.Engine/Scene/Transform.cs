using System.Numerics;

namespace Kelo.Engine.Scene;

/// <summary>
/// Placement of a scene object: a parent, ordered children, and local position, rotation and scale. World
/// values are derived through the parent chain; the local-to-world matrix is cached and recomputed only
/// after a change to this transform or an ancestor. Axes: +X right, +Y up, +Z forward; angles in degrees.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;

    /// <summary>The local position; a rect transform derives it from its layout.</summary>
    private protected Vector3 _localPosition;

    internal Transform()
    {
    }

    /// <summary>The parent, or null for a root. Setting it keeps the world placement.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children.");
        }

        return _children[index];
    }

    public Vector3 LocalPosition
    {
        get
        {
            EnsureLocalPosition();
            return _localPosition;
        }
        set
        {
            AssertWritable();
            AssignLocalPosition(value);
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            AssertWritable();
            _localRotation = NormalizeOrIdentity(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            AssertWritable();
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set
        {
            AssertWritable();
            AssignLocalPosition(_parent is null ? value : _parent.InverseTransformPoint(value));
            MarkWorldDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            AssertWritable();
            Quaternion world = NormalizeOrIdentity(value);
            _localRotation = _parent is null ? world : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * world);
            MarkWorldDirty();
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>
    /// The world scale as the product of the local scales up the chain. Exact without rotations or with
    /// uniform scales; under rotated non-uniform scales the true world shape is skewed and this is the
    /// usual approximation.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The world direction of local +Z. Setting it turns the transform to look that way, world up kept as up.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The world direction of local +Y.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>The world direction of local +X.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses them: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out Matrix4x4 inverse) ? inverse : SafeInverse();
                _inverseDirty = false;
            }

            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>A local direction in world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>A local vector in world space: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        LocalPosition = localPosition;
        LocalRotation = localRotation;
    }

    /// <summary>Moves by <paramref name="translation"/> along the local axes (Self) or world axes (World).</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles about the local axes (Self) or world axes (World).</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) => ApplyRotation(Rotations.FromEuler(eulerDegrees), relativeTo);

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/> in the given space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) => ApplyRotation(Rotations.AngleAxis(degrees, axis), relativeTo);

    /// <summary>Rotates about a world axis through a world point; position and rotation both change.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis toward a world point.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp) => Rotation = Rotations.LookRotation(worldPoint - Position, worldUp);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Re-parents keeping the world placement.</summary>
    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of the world), as its last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept (local
    /// values recomputed); without, the local values (for a rect transform: its layout values) are kept.
    /// Parenting to itself or a descendant, or across worlds, is refused.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        GameObject go = GameObject;
        go.World.AssertMainThread();
        if (go.IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed; it cannot be re-parented.");
        }

        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.GameObject.World != go.World)
            {
                throw new InvalidOperationException($"'{Name}' and '{parent.Name}' belong to different worlds.");
            }

            if (parent.IsChildOf(this))
            {
                throw new InvalidOperationException($"'{parent.Name}' is '{Name}' or one of its descendants; it cannot become its parent.");
            }

            if (parent.GameObject.IsDestroyed)
            {
                throw new InvalidOperationException($"'{parent.Name}' has been destroyed.");
            }
        }

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        Siblings.Remove(this);
        _parent = parent;
        Siblings.Add(this);
        OnHierarchyChanged();
        MarkWorldDirty();

        if (worldPositionStays)
        {
            if (parent is null)
            {
                AssignLocalPosition(worldPosition);
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                AssignLocalPosition(parent.InverseTransformPoint(worldPosition));
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                _localScale = SafeDivide(worldScale, parent.LossyScale);
            }

            MarkWorldDirty();
        }

        go.RefreshHierarchyActive();
    }

    /// <summary>Index among its siblings (the roots of the world for a root); -1 once destroyed.</summary>
    public int GetSiblingIndex() => Siblings.IndexOf(this);

    /// <summary>Moves to <paramref name="index"/> among its siblings; the index is clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        GameObject.World.AssertMainThread();
        List<Transform> siblings = Siblings;
        int current = siblings.IndexOf(this);
        int target = Math.Clamp(index, 0, siblings.Count - 1);
        if (current < 0 || current == target)
        {
            return;
        }

        siblings.RemoveAt(current);
        siblings.Insert(target, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>True when this is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The descendant at a slash-separated path of child names ("a/b/c"), each step the first child of that
    /// name in sibling order, inactive ones included. Empty steps are skipped; an empty path is this
    /// transform. Null when a step is missing.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            if (end > start)
            {
                ReadOnlySpan<char> step = path.AsSpan(start, end - start);
                Transform? next = null;
                foreach (Transform child in current._children)
                {
                    if (step.SequenceEqual(child.GameObject.Name))
                    {
                        next = child;
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            if (slash < 0)
            {
                break;
            }

            start = slash + 1;
        }

        return current;
    }

    /// <summary>Moves every child to the root of the world, keeping world placement.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0)
        {
            _children[^1].SetParent(null, true);
        }
    }

    /// <summary>Derived transforms refresh a computed local position before it is read.</summary>
    private protected virtual void EnsureLocalPosition()
    {
    }

    /// <summary>Derived transforms store a local position in their own terms.</summary>
    private protected virtual void AssignLocalPosition(Vector3 value) => _localPosition = value;

    /// <summary>Called after this transform moved to another parent.</summary>
    private protected virtual void OnHierarchyChanged()
    {
    }

    /// <summary>Marks the cached world matrices of this subtree stale.</summary>
    private protected void MarkWorldDirty()
    {
        // Invariant: a dirty transform has only dirty descendants, so the walk can stop at one.
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        _inverseDirty = true;
        foreach (Transform child in _children)
        {
            child.MarkWorldDirty();
        }
    }

    internal List<Transform> ChildList => _children;

    /// <summary>Moves this transform's place, values and children to <paramref name="replacement"/>.</summary>
    internal void HandOverTo(Transform replacement)
    {
        List<Transform> siblings = Siblings;
        int index = siblings.IndexOf(this);
        replacement._parent = _parent;
        siblings[index] = replacement;
        foreach (Transform child in _children)
        {
            child._parent = replacement;
            replacement._children.Add(child);
        }

        _children.Clear();
        replacement._localRotation = _localRotation;
        replacement._localScale = _localScale;
        replacement.OnHierarchyChanged();
        replacement.AssignLocalPosition(LocalPosition);
        replacement._worldDirty = false;
        replacement.MarkWorldDirty();
        _parent = null;
    }

    /// <summary>Takes this transform out of its parent (or the world's roots) when its object is destroyed.</summary>
    internal void DetachForDestroy()
    {
        Siblings.Remove(this);
        _parent = null;
    }

    /// <summary>Copies the local placement of <paramref name="source"/> (the cloner's job).</summary>
    internal virtual void CopyValuesFrom(Transform source)
    {
        _localPosition = source.LocalPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkWorldDirtyForced();
    }

    internal void MarkWorldDirtyForced()
    {
        _worldDirty = false;
        MarkWorldDirty();
    }

    private List<Transform> Siblings => _parent?._children ?? GameObject.World.RootList;

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        EnsureLocalPosition();
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.UpdateWorld();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }

        _worldDirty = false;
        _inverseDirty = true;
    }

    private void ApplyRotation(Quaternion q, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    private void AssertWritable() => _gameObject?.World.AssertMainThread();

    /// <summary>The inverse of a matrix with a zero scale axis: that axis maps to zero instead of failing.</summary>
    private Matrix4x4 SafeInverse()
    {
        Vector3 scale = LossyScale;
        Vector3 inverseScale = new(scale.X == 0f ? 0f : 1f / scale.X, scale.Y == 0f ? 0f : 1f / scale.Y, scale.Z == 0f ? 0f : 1f / scale.Z);
        return Matrix4x4.CreateTranslation(-_localToWorld.Translation)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_worldRotation))
            * Matrix4x4.CreateScale(inverseScale);
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0f ? 0f : a.X / b.X, b.Y == 0f ? 0f : a.Y / b.Y, b.Z == 0f ? 0f : a.Z / b.Z);

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        return lengthSquared < 1e-12f || float.IsNaN(lengthSquared) ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}
