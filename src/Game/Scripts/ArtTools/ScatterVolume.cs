using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.ArtTools;

/// <summary>What defines a scatter volume.</summary>
public enum VolumeSource
{
    /// <summary>The volume object's own box: its position and world scale.</summary>
    Box = 0,

    /// <summary>The bounds of a mesh, turned with its object.</summary>
    Mesh = 1,
}

/// <summary>
/// A volume that objects are scattered in, with the settings of the scatter: which templates, how many, the seed,
/// the random turn and scale, the ground the objects are set on and the gap kept between them. The map scatters
/// its objects in code from seeded layouts, so here the volume is the record of that scatter and its outline;
/// <see cref="GetWorldBounds"/> gives its box in the world.
/// </summary>
public sealed class ScatterVolume : Behaviour, IGizmoOutline
{
    /// <summary>The outline's fill colour.</summary>
    public static readonly Color FillColor = new(0f, 1f, 1f, 0.15f);

    /// <summary>The outline's wire colour.</summary>
    public static readonly Color WireColor = new(0f, 1f, 1f, 1f);

    [SerializeField] private VolumeSource volumeSource = VolumeSource.Box;
    [SerializeField] private MeshFilter? volumeMesh;
    [SerializeField] private List<GameObject?> templates = new();
    [SerializeField] private int count = 20;
    [SerializeField] private int seed = 12345;
    [SerializeField] private Vector2 randomYRotation = new(0f, 360f);
    [SerializeField] private bool useRandomUniformScale = true;
    [SerializeField] private Vector2 randomUniformScale = new(1f, 1f);
    [SerializeField] private LayerMask groundMask = ~0;
    [SerializeField] private float rayStartOffset = 1000f;
    [SerializeField] private float rayDistance = 5000f;
    [SerializeField] private float surfaceOffset;
    [SerializeField] private float collisionPadding = 0.05f;
    [SerializeField] private int maxPlacementAttempts = 50;
    [SerializeField] private bool parentToVolume = true;
    [SerializeField] private bool clearPreviousBeforeScatter = true;
    [SerializeField] private bool drawGizmos = true;
    [SerializeField] private List<GameObject?> spawnedObjects = new();

    public VolumeSource VolumeSource { get => volumeSource; set => volumeSource = value; }

    /// <summary>Used only with <see cref="ArtTools.VolumeSource.Mesh"/>.</summary>
    public MeshFilter? VolumeMesh { get => volumeMesh; set => volumeMesh = value; }

    public List<GameObject?> Templates => templates;

    /// <summary>Objects per scatter, at least 1.</summary>
    public int Count { get => count; set => count = Math.Max(1, value); }

    public int Seed { get => seed; set => seed = value; }

    /// <summary>Range of the random turn about the vertical axis, degrees.</summary>
    public Vector2 RandomYRotation { get => randomYRotation; set => randomYRotation = value; }

    public bool UseRandomUniformScale { get => useRandomUniformScale; set => useRandomUniformScale = value; }

    public Vector2 RandomUniformScale { get => randomUniformScale; set => randomUniformScale = value; }

    public LayerMask GroundMask { get => groundMask; set => groundMask = value; }

    public float RayStartOffset { get => rayStartOffset; set => rayStartOffset = value; }

    public float RayDistance { get => rayDistance; set => rayDistance = value; }

    public float SurfaceOffset { get => surfaceOffset; set => surfaceOffset = value; }

    public float CollisionPadding { get => collisionPadding; set => collisionPadding = value; }

    /// <summary>Tries to find a free spot for one object, at least 1.</summary>
    public int MaxPlacementAttempts { get => maxPlacementAttempts; set => maxPlacementAttempts = Math.Max(1, value); }

    public bool ParentToVolume { get => parentToVolume; set => parentToVolume = value; }

    public bool ClearPreviousBeforeScatter { get => clearPreviousBeforeScatter; set => clearPreviousBeforeScatter = value; }

    /// <summary>Whether the volume's outline is drawn.</summary>
    public bool DrawGizmos { get => drawGizmos; set => drawGizmos = value; }

    /// <summary>The objects the last scatter made.</summary>
    public List<GameObject?> SpawnedObjects => spawnedObjects;

    /// <summary>
    /// The volume's box in the world: with a mesh, the mesh's bounds turned with its object; otherwise the volume
    /// object's position and half its world scale.
    /// </summary>
    public Bounds GetWorldBounds()
    {
        if (volumeSource == VolumeSource.Mesh && volumeMesh is not null && Alive(volumeMesh) && volumeMesh.sharedMesh is { } mesh)
        {
            return TransformBounds(volumeMesh.transform.localToWorldMatrix, mesh.bounds);
        }

        var scale = transform.lossyScale;
        return new Bounds(transform.position, new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }

    /// <summary>
    /// Local bounds as world bounds: the centre moved as a point, each local extent axis turned and scaled as a
    /// direction, and the world extents the sums of their absolute parts per axis.
    /// </summary>
    public static Bounds TransformBounds(Matrix4x4 matrix, Bounds localBounds)
    {
        var centre = Vector3.Transform(localBounds.center, matrix);
        var e = localBounds.extents;
        var x = Vector3.Abs(Vector3.TransformNormal(new Vector3(e.X, 0f, 0f), matrix));
        var y = Vector3.Abs(Vector3.TransformNormal(new Vector3(0f, e.Y, 0f), matrix));
        var z = Vector3.Abs(Vector3.TransformNormal(new Vector3(0f, 0f, e.Z), matrix));
        return new Bounds(centre, (x + y + z) * 2f);
    }

    /// <summary>The outline: the world bounds filled translucent and edged in cyan, while <see cref="DrawGizmos"/> is on.</summary>
    void IGizmoOutline.DrawGizmos(IGizmoCanvas canvas)
    {
        if (!drawGizmos)
        {
            return;
        }

        var bounds = GetWorldBounds();
        canvas.FilledBox(bounds.center, bounds.extents, Quaternion.Identity, FillColor);
        canvas.WireBox(bounds.center, bounds.extents, Quaternion.Identity, WireColor);
    }
}
