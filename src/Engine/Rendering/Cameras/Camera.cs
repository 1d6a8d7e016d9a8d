using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// A view into the world, placed by its transform: looks along +Z with +Y up and +X to the right. Perspective
/// (vertical field of view) or orthographic (half height). Screen coordinates are pixels from the bottom-left
/// corner; viewport coordinates run 0..1 from the bottom-left.
/// </summary>
public sealed partial class Camera : Behaviour
{
    private static readonly List<Camera> Enabled = new();
    private static int _enableSeq;

    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _near = 0.3f;
    [SerializeField] private float _far = 1000f;
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private Rect _rect = new(0f, 0f, 1f, 1f);
    private int _enabledAt;

    static Camera() => EngineReset.Register(static () =>
    {
        Enabled.Clear();
        _enableSeq = 0;
    });

    /// <summary>Vertical field of view in degrees (clamped to 0.01..179).</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    /// <summary>Distance of the near clip plane (at least 0.001).</summary>
    public float nearClipPlane
    {
        get => _near;
        set => _near = MathF.Max(0.001f, value);
    }

    /// <summary>Distance of the far clip plane.</summary>
    public float farClipPlane
    {
        get => _far;
        set => _far = value;
    }

    /// <summary>True for a parallel projection.</summary>
    public bool orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the view height in world units, when orthographic.</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Draw order among cameras: lower depth draws first.</summary>
    [SerializeField] public float depth;

    /// <summary>Layers this camera draws (bit per layer).</summary>
    [SerializeField] public int cullingMask = -1;

    /// <summary>What is cleared before drawing.</summary>
    [SerializeField] public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    /// <summary>Clear colour for <see cref="CameraClearFlags.SolidColor"/>.</summary>
    [SerializeField] public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>
    /// Per-layer draw distances (32 entries); 0 means the far clip plane. Objects of that layer whose bounds are
    /// farther away are not drawn. Null for none.
    /// </summary>
    public float[]? layerCullDistances { get; set; }

    /// <summary>The draw distance of a layer (0 when none is set).</summary>
    public float GetLayerCullDistance(int layer) =>
        layerCullDistances is { } d && (uint)layer < (uint)d.Length ? d[layer] : 0f;

    /// <summary>Extra textures for image effects.</summary>
    [SerializeField] public DepthTextureMode depthTextureMode;

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The part of the screen drawn to, in viewport units.</summary>
    public Rect rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>The pixel rectangle drawn to.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(_rect.x * w, _rect.y * h, _rect.width * w, _rect.height * h);
        }
    }

    /// <summary>Width of the drawn area in pixels.</summary>
    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));

    /// <summary>Height of the drawn area in pixels.</summary>
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));

    /// <summary>Width over height of the drawn area.</summary>
    public float aspect => pixelRect.width / MathF.Max(1e-6f, pixelRect.height);

    /// <summary>
    /// The first enabled camera tagged "MainCamera" (the most recently enabled wins among equals in depth order),
    /// or null.
    /// </summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Enabled)
            {
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera") && (best is null || c._enabledAt < best._enabledAt))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>Every enabled camera on an active object, sorted by depth.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var c in Enabled)
            {
                if (c.isActiveAndEnabled && c.gameObject.IsInLoadedScene)
                {
                    list.Add(c);
                }
            }

            list.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a._enabledAt.CompareTo(b._enabledAt));
            return list.ToArray();
        }
    }

    /// <summary>Number of cameras in <see cref="allCameras"/>.</summary>
    public static int allCamerasCount => allCameras.Length;

    private (float W, float H) TargetSize =>
        targetTexture is { } t ? (t.width, t.height) : (Screen.width, Screen.height);

    protected internal override void OnEnable()
    {
        _enabledAt = ++_enableSeq;
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    protected internal override void OnDisable() => Enabled.Remove(this);
}
