using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Draws one of several versions of an object, picked for each camera by how tall the object shows on its screen:
/// the group's <see cref="size"/> seen from the camera at the distance of its reference point, as a share of the
/// view's height. Level 0 is the most detailed; a level draws while that share is at least its transition height;
/// below the last level nothing is drawn. A disabled or inactive group, or one that was destroyed, lets all its
/// renderers draw as they would without it.
/// </summary>
[DisallowMultipleComponent]
public sealed class LODGroup : Component
{
    /// <summary>At most this many levels, so that a renderer's levels fit a bit mask.</summary>
    public const int MaxLevels = 8;

    private static int _pass;

    [SerializeField] private float[] _transitions = [];
    [SerializeField] private Renderer?[][] _renderers = [];
    [SerializeField] private Vector3 _localReferencePoint;
    [SerializeField] private float _size = 1f;
    [SerializeField] private bool _enabled = true;

    private int _cachedPass = -1;
    private int _cachedLevel;

    static LODGroup() => EngineReset.Register(static () => _pass = 0);

    /// <summary>Whether the group picks levels; when off, every level's renderers draw.</summary>
    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The object's size in its own units (scaled by the largest axis of its scale).</summary>
    public float size
    {
        get => _size;
        set => _size = MathF.Max(0f, value);
    }

    /// <summary>The point, in the object's own space, whose distance from the camera picks the level.</summary>
    public Vector3 localReferencePoint
    {
        get => _localReferencePoint;
        set => _localReferencePoint = value;
    }

    /// <summary>How many levels the group has.</summary>
    public int lodCount => _transitions.Length;

    /// <summary>
    /// Sets the levels, most detailed first. Transition heights must fall from one level to the next; renderers of
    /// the levels before are released.
    /// </summary>
    public void SetLODs(LOD[] lods)
    {
        ArgumentNullException.ThrowIfNull(lods);
        if (lods.Length > MaxLevels)
        {
            throw new ArgumentException($"An LOD group has at most {MaxLevels} levels, not {lods.Length}.", nameof(lods));
        }

        for (var i = 1; i < lods.Length; i++)
        {
            if (lods[i].screenRelativeTransitionHeight >= lods[i - 1].screenRelativeTransitionHeight)
            {
                throw new ArgumentException("Each level's transition height must be below the one before it.", nameof(lods));
            }
        }

        Unlink();
        _transitions = new float[lods.Length];
        _renderers = new Renderer?[lods.Length][];
        for (var i = 0; i < lods.Length; i++)
        {
            _transitions[i] = Math.Clamp(lods[i].screenRelativeTransitionHeight, 0f, 1f);
            _renderers[i] = lods[i].renderers is { } r ? (Renderer?[])r.Clone() : [];
        }

        Link();
    }

    /// <summary>The levels as set.</summary>
    public LOD[] GetLODs()
    {
        var lods = new LOD[_transitions.Length];
        for (var i = 0; i < lods.Length; i++)
        {
            lods[i] = new LOD(_transitions[i], _renderers[i].Where(r => r is not null).Select(r => r!).ToArray());
        }

        return lods;
    }

    /// <summary>
    /// Fits the reference point and size to the bounds of every level's renderers (the box's largest side).
    /// </summary>
    public void RecalculateBounds()
    {
        Bounds? all = null;
        foreach (var level in _renderers)
        {
            foreach (var r in level)
            {
                if (r is null || !Alive(r))
                {
                    continue;
                }

                var b = r.bounds;
                if (all is { } a)
                {
                    a.Encapsulate(b);
                    all = a;
                }
                else
                {
                    all = b;
                }
            }
        }

        if (all is not { } box)
        {
            return;
        }

        Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal);
        _localReferencePoint = Vector3.Transform(box.center, toLocal);
        var scale = MaxScale();
        _size = MathF.Max(box.size.X, MathF.Max(box.size.Y, box.size.Z)) / (scale > 0f ? scale : 1f);
    }

    /// <summary>
    /// The level a camera draws: the first whose transition height the group's share of the screen reaches, or −1
    /// when the group is smaller than the last level's.
    /// </summary>
    public int LevelFor(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var share = ScreenShare(cam);
        for (var i = 0; i < _transitions.Length; i++)
        {
            if (share >= _transitions[i])
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The share of the view's height an object of <paramref name="size"/> fills from <paramref name="distance"/>
    /// under a vertical view angle of <paramref name="fieldOfView"/> degrees: the transition height that switches a
    /// level at that distance.
    /// </summary>
    public static float ShareAt(float size, float distance, float fieldOfView) =>
        size / MathF.Max(1e-6f, 2f * distance * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad));

    /// <summary>The group's height on a camera's screen as a share of the view's height.</summary>
    public float ScreenShare(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var worldSize = _size * MaxScale();
        if (cam.orthographic)
        {
            return worldSize / MathF.Max(1e-6f, 2f * cam.orthographicSize);
        }

        var reference = Vector3.Transform(_localReferencePoint, transform.localToWorldMatrix);
        var distance = Vector3.Distance(reference, cam.transform.position);
        var halfHeight = distance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        return halfHeight <= 1e-6f ? float.PositiveInfinity : worldSize / (2f * halfHeight);
    }

    /// <summary>Starts a new culling pass: levels picked before are worked out again on their next question.</summary>
    internal static void BeginPass() => _pass++;

    /// <summary>Whether a renderer on the levels of <paramref name="mask"/> draws for a camera in the current pass.</summary>
    internal bool Draws(int mask, Camera cam)
    {
        if (!Picks)
        {
            return true;
        }

        if (_cachedPass != _pass)
        {
            _cachedPass = _pass;
            _cachedLevel = LevelFor(cam);
        }

        return OnLevel(mask, _cachedLevel);
    }

    /// <summary>Whether the group picks levels now: enabled, on an active object, not destroyed.</summary>
    private bool Picks => _enabled && !IsDestroyed && IsAttached && gameObject.activeInHierarchy;

    /// <summary>Whether a level picked (−1: none) is among the bits of <paramref name="mask"/>.</summary>
    private static bool OnLevel(int mask, int level) => level >= 0 && (mask & (1 << level)) != 0;

    /// <summary>Whether a camera draws <paramref name="renderer"/> as far as its LOD group goes (true outside any group).</summary>
    public static bool DrawnBy(Renderer renderer, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(cam);
        return renderer.LodGroup is not { Picks: true } g || OnLevel(renderer.LodMask, g.LevelFor(cam));
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _cachedPass = -1;
        Link();
    }

    internal override void OnRemovedInternal()
    {
        base.OnRemovedInternal();
        Unlink();
    }

    private float MaxScale()
    {
        var s = transform.lossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private void Link()
    {
        for (var i = 0; i < _renderers.Length; i++)
        {
            foreach (var r in _renderers[i])
            {
                if (r is null)
                {
                    continue;
                }

                if (r.LodGroup is { } other && !ReferenceEquals(other, this))
                {
                    other.Release(r);
                }

                r.LodGroup = this;
                r.LodMask |= 1 << i;
            }
        }
    }

    private void Unlink()
    {
        foreach (var level in _renderers)
        {
            foreach (var r in level)
            {
                if (r is not null && ReferenceEquals(r.LodGroup, this))
                {
                    r.LodGroup = null;
                    r.LodMask = 0;
                }
            }
        }
    }

    /// <summary>Lets go of a renderer another group took over.</summary>
    private void Release(Renderer taken)
    {
        for (var i = 0; i < _renderers.Length; i++)
        {
            var level = _renderers[i];
            for (var j = 0; j < level.Length; j++)
            {
                if (ReferenceEquals(level[j], taken))
                {
                    level[j] = null;
                }
            }
        }

        taken.LodGroup = null;
        taken.LodMask = 0;
    }
}
