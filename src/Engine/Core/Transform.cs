using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Position, rotation and scale of an object, local to its parent, and its place in the hierarchy.
/// Matrices use row vectors: a point maps as <c>Vector3.Transform(p, localToWorldMatrix)</c>, and
/// world = local × parent.
/// </summary>
public sealed partial class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private bool _inverseDirty = true;

    /// <summary>Bumped on every pose change of this transform or a parent; renderers and physics use it.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped with every <see cref="Version"/> of any transform: unchanged, no transform has moved since it was read.</summary>
    internal static int AnyVersion;

    /// <summary>
    /// The colliders with a physics body of their own on this transform, kept by the physics bridge: a move of the
    /// transform (or of a parent) queues it for the bridge's next push, instead of the bridge asking every static
    /// collider of the scene whether it moved.
    /// </summary>
    internal List<Collider>? OwnBodyColliders;

    /// <summary>The transform waits in the bridge's queue of moved transforms.</summary>
    internal bool MoveQueued;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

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

    public int childCount => Children.Count;

    public Transform GetChild(int index) => Children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 position
    {
        get
        {
            var m = localToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>The world scale, approximated as the product of the local scales (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, read in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>Local rotation as Euler angles in degrees, read in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal))
                {
                    _worldToLocal = Matrix4x4.Identity;
                }

                _inverseDirty = false;
            }

            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        _localPosition = pos;
        _localRotation = Quaternion.Normalize(rot);
        MarkDirty();
    }

    public void GetPositionAndRotation(out Vector3 pos, out Quaternion rot)
    {
        pos = position;
        rot = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Transforms a vector into world space with rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>Moves by a translation in world space (or in local axes when relativeTo is Self).</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.World ? translation : TransformDirection(translation);
    }

    /// <summary>Rotates by a rotation, about local axes (Self) or world axes (World).</summary>
    public void Rotate(Quaternion delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    /// <summary>Rotates by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self) => Rotate(Quaternion.Euler(eulers), relativeTo);

    /// <summary>Rotates by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(Quaternion.Euler(x, y, z), relativeTo);

    /// <summary>Rotates by an angle in degrees about an axis; a zero axis changes nothing.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotate(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * (MathF.PI / 180f)), relativeTo);
    }

    /// <summary>Turns the forward axis toward a world point.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Reparents. worldPositionStays true keeps the world pose, false keeps the local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }

        for (var p = newParent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                Debug.LogError($"Cannot parent '{name}' under its own descendant '{newParent!.name}'.", this);
                return;
            }
        }

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }

        var oldScene = gameObject.RootObject.SceneRef;
        if (_parent is null)
        {
            oldScene?.Roots.Remove(gameObject);
        }
        else
        {
            _parent.Children.Remove(this);
        }

        _parent = newParent;
        if (newParent is null)
        {
            (oldScene ?? SceneManager.CreationTarget)?.Roots.Add(gameObject);
            gameObject.SceneRef = oldScene ?? SceneManager.CreationTarget;
        }
        else
        {
            newParent.Children.Add(this);
            gameObject.SceneRef = null;
        }

        if (worldPositionStays)
        {
            var parentRot = newParent?.rotation ?? Quaternion.Identity;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * wr);
            _localPosition = newParent is null ? wp : Vector3.Transform(wp, newParent.worldToLocalMatrix);
            _localScale = new Vector3(
                SafeDiv(ws.X, parentScale.X), SafeDiv(ws.Y, parentScale.Y), SafeDiv(ws.Z, parentScale.Z));
        }

        MarkDirty();
        Lifecycle.RefreshHierarchy(gameObject);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void DetachChildren()
    {
        for (var i = Children.Count - 1; i >= 0; i--)
        {
            Children[i].SetParent(null, true);
        }
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent.Children.IndexOf(this);
        }

        return gameObject.SceneRef?.Roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            Move(_parent.Children, this, index);
        }
        else if (gameObject.SceneRef is { } s)
        {
            Move(s.Roots, gameObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Info Canvas/Name"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var c in t.Children)
            {
                if (c.gameObject.name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The slash-separated names from the root down to this object, for sorting and messages.</summary>
    public string HierarchyPath
    {
        get
        {
            var names = new Stack<string>();
            for (var t = this; t is not null; t = t._parent)
            {
                names.Push(t.gameObject.name);
            }

            return string.Join("/", names);
        }
    }

    /// <summary>The sibling indices from the root down, so objects sort in hierarchy order.</summary>
    public string HierarchyOrderKey
    {
        get
        {
            var parts = new Stack<string>();
            for (var t = this; t is not null; t = t._parent)
            {
                parts.Push(t.GetSiblingIndex().ToString("D6", System.Globalization.CultureInfo.InvariantCulture));
            }

            return string.Join("/", parts);
        }
    }

    /// <summary>
    /// Orders two transforms as a depth-first walk of the hierarchy meets them (a parent before its children,
    /// siblings by index), without building the <see cref="HierarchyOrderKey"/> strings.
    /// </summary>
    public static int CompareHierarchyOrder(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        int da = Depth(a), db = Depth(b);
        Transform x = a, y = b;
        while (da > db)
        {
            x = x._parent!;
            da--;
        }

        while (db > da)
        {
            y = y._parent!;
            db--;
        }

        if (ReferenceEquals(x, y))
        {
            return Depth(a) < Depth(b) ? -1 : 1; // one is the other's ancestor, which comes first
        }

        while (!ReferenceEquals(x._parent, y._parent))
        {
            x = x._parent!;
            y = y._parent!;
        }

        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t._parent; p is not null; p = p._parent)
        {
            d++;
        }

        return d;
    }

    protected internal override void OnCloned(Component source)
    {
        var s = (Transform)source;
        _localPosition = s._localPosition;
        _localRotation = s._localRotation;
        _localScale = s._localScale;
        MarkDirty();
    }

    internal void AddChildInternal(Transform child) => Children.Add(child);

    internal void SetParentRaw(Transform? p) => _parent = p;

    private void MarkDirty()
    {
        _dirty = true;
        _inverseDirty = true;
        Version++;
        AnyVersion++;
        if (!MoveQueued && OwnBodyColliders is { Count: > 0 })
        {
            MoveQueued = true;
            JitterBridge.MovedTransforms.Add(this);
        }
        foreach (var c in Children)
        {
            c.MarkDirty();
        }
    }

    private void EnsureWorld()
    {
        if (!_dirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }

        _dirty = false;
        _inverseDirty = true;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static void Move<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, item);
    }

}

/// <summary>Whether a translation or rotation is about local or world axes.</summary>
public enum Space { World, Self }
