using System.Numerics;
using Calderwynfield.ArtTools;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// Moves loose items out of the workbench's assembly area before the parts drop onto it: every free item inside the
/// check box goes to the relocation points in turn, each round of points a step higher.
/// </summary>
public sealed class FurnitureWorkshopWorkspaceClearance : Behaviour, IGizmoOutline
{
    public const float MinBoxAxis = 0.01f;

    [SerializeField] private Transform? _checkRoot;
    [SerializeField] private Vector3 _checkLocalOffset = new(0f, 0.45f, 0f);
    [SerializeField] private Vector3 _checkSize = new(2f, 0.9f, 2f);
    [SerializeField] private LayerMask _carryableLayerMask = ~0;
    [SerializeField] private QueryTriggerInteraction _triggerInteraction = QueryTriggerInteraction.Ignore;
    [SerializeField] private int _maxOverlapHits = 32;
    [SerializeField] private Transform?[] _relocationPoints = [];
    [SerializeField] private Vector3 _relocationLocalStep = new(0f, 0.35f, 0f);
    [SerializeField] private Transform?[] _ignoredRoots = [];
    [SerializeField] private bool _enableDebugLogs;
    [SerializeField] private bool _drawGizmos = true;
    [SerializeField] private Color _gizmoColor = new(0.2f, 0.8f, 1f, 0.9f);

    [NonSerialized] private readonly HashSet<Carryable> _handled = new();
    [NonSerialized] private Collider[] _hits = [];

    /// <summary>Places the check box; the clearance's own transform when empty.</summary>
    public Transform? CheckRoot { get => _checkRoot; set => _checkRoot = value; }

    public Vector3 CheckLocalOffset { get => _checkLocalOffset; set => _checkLocalOffset = value; }

    /// <summary>Full size of the box; each axis at least 0.01.</summary>
    public Vector3 CheckSize { get => _checkSize; set => _checkSize = AtLeast(value); }

    public LayerMask CarryableLayerMask { get => _carryableLayerMask; set => _carryableLayerMask = value; }

    public QueryTriggerInteraction TriggerInteraction { get => _triggerInteraction; set => _triggerInteraction = value; }

    /// <summary>Size of the reused hit buffer, at least 1: colliders beyond it are not seen in a pass.</summary>
    public int MaxOverlapHits { get => _maxOverlapHits; set => _maxOverlapHits = Math.Max(1, value); }

    public Transform?[] RelocationPoints { get => _relocationPoints; set => _relocationPoints = value ?? []; }

    /// <summary>Offset per round of points, in each point's local space.</summary>
    public Vector3 RelocationLocalStep { get => _relocationLocalStep; set => _relocationLocalStep = value; }

    /// <summary>Items under these stay.</summary>
    public Transform?[] IgnoredRoots { get => _ignoredRoots; set => _ignoredRoots = value ?? []; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    public bool DrawGizmos { get => _drawGizmos; set => _drawGizmos = value; }

    public Color GizmoColor { get => _gizmoColor; set => _gizmoColor = value; }

    /// <summary>Moves every free item in the box to the relocation points; the number moved.</summary>
    public int ClearWorkspace()
    {
        var size = Math.Max(1, _maxOverlapHits);
        if (_hits.Length != size)
        {
            _hits = new Collider[size];
        }

        _handled.Clear();
        var (centre, half, rotation) = GetCheckBox();
        var count = Physics.OverlapBoxNonAlloc(centre, half, _hits, rotation, _carryableLayerMask, _triggerInteraction);
        var moved = 0;
        for (var i = 0; i < count; i++)
        {
            if (_hits[i] is not { } hit || !Alive(hit) || hit.GetComponentInParent<Carryable>() is not { } item
                || !item.CanBeAcceptedByPhysicalReceiver || IsIgnored(item) || !_handled.Add(item))
            {
                continue;
            }

            if (TryRelocate(item, moved))
            {
                moved++;
            }
        }

        Array.Clear(_hits);
        if (moved > 0)
        {
            Physics.SyncTransforms();
        }

        Log($"Workspace cleared. Hits: {count}, Relocated: {moved}");
        return moved;
    }

    /// <summary>The check box in the world: its centre, half size and rotation.</summary>
    public (Vector3 Centre, Vector3 Half, Quaternion Rotation) GetCheckBox()
    {
        var root = _checkRoot is { } r && Alive(r) ? r : transform;
        return (root.position + root.TransformVector(_checkLocalOffset), AtLeast(_checkSize) * 0.5f, root.rotation);
    }

    /// <summary>The check box's edges in <see cref="GizmoColor"/> while <see cref="DrawGizmos"/> is on.</summary>
    void IGizmoOutline.DrawGizmos(IGizmoCanvas canvas)
    {
        if (_drawGizmos)
        {
            var (centre, half, rotation) = GetCheckBox();
            canvas.WireBox(centre, half, rotation, _gizmoColor);
        }
    }

    private bool TryRelocate(Carryable item, int index)
    {
        var points = _relocationPoints.Where(p => p is not null && Alive(p)).ToArray();
        if (points.Length == 0)
        {
            Log("Relocation skipped for '" + item.name + "' because relocation point is missing.");
            return false;
        }

        var point = points[index % points.Length]!;
        var round = index / points.Length;
        var position = point.position + point.TransformVector(_relocationLocalStep * round);
        var rotation = point.rotation;
        item.ForceEnableWorldPhysics();
        item.transform.SetPositionAndRotation(position, rotation);
        if (item.Rigidbody is { } body)
        {
            body.position = position;
            body.rotation = rotation;
            if (!body.isKinematic)
            {
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }
        }

        Log("Carryable relocated: " + item.name + " -> " + point.name);
        return true;
    }

    private bool IsIgnored(Carryable item)
    {
        foreach (var ignored in _ignoredRoots)
        {
            if (ignored is not null && Alive(ignored) && item.transform.IsChildOf(ignored))
            {
                return true;
            }
        }

        return false;
    }

    private static Vector3 AtLeast(Vector3 size) => new(MathF.Max(MinBoxAxis, size.X), MathF.Max(MinBoxAxis, size.Y), MathF.Max(MinBoxAxis, size.Z));

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureWorkspaceClearance:" + name + "] " + message, this);
        }
    }
}
