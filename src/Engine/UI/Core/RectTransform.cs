using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// The UI rectangle of an object: anchors in the parent's rectangle, a pivot, an anchored position and a size
/// delta. It lives beside the object's <see cref="Transform"/> (which stays the one pose of the object) and
/// drives that transform's local x and y: the local position is the anchor reference point plus
/// <see cref="anchoredPosition"/>. Writing <c>transform.localPosition</c> therefore moves the rectangle, the same
/// as writing the anchored position. When the parent rectangle changes size the rectangle follows at the next
/// read or layout pass, keeping its anchored position.
/// UI space: pixels (canvas units), origin bottom-left, +Y up.
/// </summary>
[DisallowMultipleComponent]
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>The anchor reference point (in the parent's space) the transform's local position was last placed against.</summary>
    private Vector2 _appliedReference;

    /// <summary>The parent and local position at the last placement, to tell how a reparenting was done.</summary>
    private Transform? _appliedParent;
    private Vector3 _appliedLocal;

    /// <summary>Bumped when the size, anchors or pivot change; graphics and layouts rebuild on it.</summary>
    internal int ShapeVersion;

    /// <summary>The rectangle of the nearest parent that has one, or null.</summary>
    public RectTransform? parentRectTransform => transform.parent?.gameObject.AttachedRect;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => SetShape(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => SetShape(ref _anchorMax, value);
    }

    /// <summary>Normalised point of the rectangle the transform's position marks; changing it keeps the anchored position.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => SetShape(ref _pivot, value);
    }

    /// <summary>The size minus the distance between the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => SetShape(ref _sizeDelta, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var r = Sync();
            var lp = transform.localPosition;
            return new Vector2(lp.X, lp.Y) - r;
        }
        set
        {
            var r = Sync();
            var lp = transform.localPosition;
            var next = new Vector3(r + value, lp.Z);
            if (next != lp)
            {
                transform.localPosition = next;
            }

            _appliedLocal = next;
        }
    }

    /// <summary>The anchored position with z (the transform's local z).</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, transform.localPosition.Z);
        set
        {
            var r = Sync();
            transform.localPosition = new Vector3(r + new Vector2(value.X, value.Y), value.Z);
            _appliedLocal = transform.localPosition;
        }
    }

    /// <summary>The rectangle in this object's local space: (−pivot × size, size).</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            var ap = anchoredPosition;
            sizeDelta = _sizeDelta - offset;
            anchoredPosition = ap + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            var ap = anchoredPosition;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition = ap + offset * _pivot;
        }
    }

    /// <summary>Local position, rotation and scale are the transform's.</summary>
    public Vector3 localPosition
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    public Quaternion localRotation
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    /// <summary>The world position (the pivot); for screen-space canvases these are screen pixels.</summary>
    public Vector3 position
    {
        get
        {
            Sync();
            return transform.position;
        }
        set
        {
            Sync();
            transform.position = value;
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var d = _sizeDelta;
        if (axis == 0)
        {
            d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        }

        sizeDelta = d;
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            Debug.LogError("Calling GetLocalCorners with an array that is null or has less than 4 elements.", this);
            return;
        }

        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            Debug.LogError("Calling GetWorldCorners with an array that is null or has less than 4 elements.", this);
            return;
        }

        GetLocalCorners(corners);
        Sync();
        var m = transform.localToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>Local point of this rectangle → world.</summary>
    public Vector3 LocalToWorld(Vector2 local)
    {
        Sync();
        return Vector3.Transform(new Vector3(local, 0f), transform.localToWorldMatrix);
    }

    /// <summary>Brings this rectangle and its parents up to date with their parents' sizes (done every frame anyway).</summary>
    public void ForceUpdateRectTransforms() => Sync();

    /// <summary>Size of this rectangle: the anchors' span of the parent size plus the size delta.</summary>
    internal Vector2 ComputeSize() => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 ParentSize() => parentRectTransform?.ComputeSize() ?? Vector2.Zero;

    /// <summary>
    /// Moves the transform's local position by the change of the anchor reference point since it was last
    /// placed (parents first), so the anchored position is kept. Returns the current reference point.
    /// </summary>
    internal Vector2 Sync()
    {
        var parent = parentRectTransform;
        if (parent is null)
        {
            return Place(Vector2.Zero);
        }

        parent.Sync();
        var pr = parent.rect;
        return Place(pr.position + pr.size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot));
    }

    /// <summary>
    /// The layout pass's <see cref="Sync"/>, walking down from the canvas: the parent rectangle (null when the parent
    /// has none) is already placed and its size is given, so nothing is computed again up the chain. Returns this
    /// rectangle's size for its children.
    /// </summary>
    internal Vector2 SyncUnder(RectTransform? parent, Vector2 parentSize)
    {
        var reference = Vector2.Zero;
        var size = _sizeDelta;
        if (parent is not null)
        {
            reference = -parent._pivot * parentSize + parentSize * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
            size += parentSize * (_anchorMax - _anchorMin);
        }

        Place(reference);
        return size;
    }

    /// <summary>Moves the local position by the change of the anchor reference point since the last placement.</summary>
    private Vector2 Place(Vector2 reference)
    {
        var t = transform;
        if (!ReferenceEquals(t.parent, _appliedParent))
        {
            // Reparented. Keeping the local position (SetParent(p, false), Instantiate under a parent) keeps the
            // anchored position, as below; keeping the world position keeps it where it is on screen.
            var keptWorld = t.localPosition != _appliedLocal;
            _appliedParent = t.parent;
            if (keptWorld)
            {
                _appliedReference = reference;
            }
        }

        if (reference != _appliedReference)
        {
            var shift = reference - _appliedReference;
            _appliedReference = reference;
            var lp = t.localPosition;
            t.localPosition = new Vector3(lp.X + shift.X, lp.Y + shift.Y, lp.Z);
        }

        _appliedLocal = t.localPosition;
        return reference;
    }

    private void SetShape(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        // Keep the anchored position: read it against the old shape, write it against the new one.
        var ap = anchoredPosition;
        field = value;
        ShapeVersion++;
        anchoredPosition = ap;
    }

    internal override void OnAddedInternal()
    {
        gameObject.AttachedRect ??= this;
        // A new rectangle starts with its anchored position equal to the local position it was given.
        _appliedReference = Vector2.Zero;
        _appliedParent = transform.parent;
        _appliedLocal = transform.localPosition;
        Sync();
    }

    internal override void OnRemovedInternal()
    {
        if (ReferenceEquals(gameObject.AttachedRect, this))
        {
            gameObject.AttachedRect = null;
        }
    }

    protected internal override void OnCloned(Component source)
    {
        if (source is RectTransform s)
        {
            _anchorMin = s._anchorMin;
            _anchorMax = s._anchorMax;
            _pivot = s._pivot;
            _sizeDelta = s._sizeDelta;
            _appliedReference = s._appliedReference;
            _appliedParent = s._appliedParent;
            _appliedLocal = s._appliedLocal;
        }
    }
}
