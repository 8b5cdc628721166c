using System.Numerics;

namespace Kelo.Engine.Scene;

/// <summary>
/// The transform of a UI element: a rectangle laid out against its parent's rectangle.
/// Layout (in the parent's local space, Y up): the anchors pick two points of the parent rect,
/// anchorMin and anchorMax in 0..1 of its size; the element's size is the distance between them plus
/// <see cref="SizeDelta"/>; its pivot (0..1 of its own size) sits at the point of the anchor box given by
/// the pivot, moved by <see cref="AnchoredPosition"/>; that pivot point is the local position.
/// A parent that is not a rect transform (or none) counts as a zero-sized rect at its origin, so a root
/// canvas is sized by its <see cref="SizeDelta"/> alone: set it to the window size and every descendant is
/// laid out again on its next read.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector3 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Rect _rect;
    private Vector2 _anchorReference;
    private bool _layoutDirty = true;

    internal RectTransform()
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            InvalidateLayout();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            InvalidateLayout();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            InvalidateLayout();
        }
    }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y);
        set => AnchoredPosition3D = new Vector3(value, _anchoredPosition.Z);
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            if (!_layoutDirty)
            {
                _localPosition = new Vector3(_anchorReference + new Vector2(value.X, value.Y), value.Z);
            }

            MarkWorldDirty();
        }
    }

    /// <summary>Size beyond the distance between the anchors (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            InvalidateLayout();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The element's rectangle in its own local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return _rect;
        }
    }

    /// <summary>Sets the size along one axis keeping the anchors: the size delta takes up the difference.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Vector2 parentSize = ParentRect.Size;
        if (axis == RectAxis.Horizontal)
        {
            SizeDelta = new Vector2(size - parentSize.X * (_anchorMax.X - _anchorMin.X), _sizeDelta.Y);
        }
        else
        {
            SizeDelta = new Vector2(_sizeDelta.X, size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y));
        }
    }

    /// <summary>Writes the four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        Rect r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>True when a point in this element's local space lies inside its rect.</summary>
    public bool ContainsLocalPoint(Vector2 localPoint) => Rect.Contains(localPoint);

    private protected override void EnsureLocalPosition() => EnsureLayout();

    private protected override void AssignLocalPosition(Vector3 value)
    {
        EnsureLayout();
        _anchoredPosition = new Vector3(value.X - _anchorReference.X, value.Y - _anchorReference.Y, value.Z);
        _localPosition = value;
    }

    private protected override void OnHierarchyChanged()
    {
        // The parent rect changed: this rect and every rect below it must be laid out again, even when
        // this one was already stale (a fresh transform is stale before its children arrive).
        _layoutDirty = false;
        MarkLayoutDirty();
    }

    internal override void CopyValuesFrom(Transform source)
    {
        if (source is RectTransform rect)
        {
            _anchorMin = rect._anchorMin;
            _anchorMax = rect._anchorMax;
            _pivot = rect._pivot;
            _anchoredPosition = rect._anchoredPosition;
            _sizeDelta = rect._sizeDelta;
            LocalRotation = rect.LocalRotation;
            LocalScale = rect.LocalScale;
            MarkLayoutDirty();
            MarkWorldDirtyForced();
        }
        else
        {
            base.CopyValuesFrom(source);
        }
    }

    private Rect ParentRect => Parent is RectTransform parent ? parent.Rect : Rect.Zero;

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        Vector2 size = offsetMax - offsetMin;
        Vector2 position = offsetMin + size * _pivot;
        _sizeDelta = size;
        AnchoredPosition = position;
        InvalidateLayout();
    }

    private void InvalidateLayout()
    {
        _gameObject?.World.AssertMainThread();
        MarkLayoutDirty();
        MarkWorldDirty();
    }

    private void MarkLayoutDirty()
    {
        // Invariant: a rect with a stale layout has only stale rect descendants.
        if (_layoutDirty)
        {
            return;
        }

        _layoutDirty = true;
        List<Transform> children = ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.MarkLayoutDirty();
            }
        }
    }

    private void EnsureLayout()
    {
        if (!_layoutDirty)
        {
            return;
        }

        Rect parent = ParentRect;
        Vector2 anchorMinPoint = parent.PointAt(_anchorMin);
        Vector2 anchorMaxPoint = parent.PointAt(_anchorMax);
        Vector2 size = anchorMaxPoint - anchorMinPoint + _sizeDelta;
        _anchorReference = anchorMinPoint + (anchorMaxPoint - anchorMinPoint) * _pivot;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _localPosition = new Vector3(_anchorReference + new Vector2(_anchoredPosition.X, _anchoredPosition.Y), _anchoredPosition.Z);
        _layoutDirty = false;
    }
}
