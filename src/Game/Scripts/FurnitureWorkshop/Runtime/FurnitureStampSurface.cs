using System.Numerics;
using Calderwynfield.ArtTools;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// Where a stamp may go on a preview piece: a rectangle in the surface's local X/Y plane (its placement collider's
/// extent, best a thin box on the surface's own object), facing out along the surface's forward axis, with the camera
/// pose of the stamp stage and the binding id a recipe may require.
/// </summary>
public sealed class FurnitureStampSurface : Behaviour, IGizmoOutline
{
    public const float DefaultSurfaceOffset = 0.003f;
    public const float MinAreaSize = 0.01f;

    /// <summary>Length of the forward line of the outline, metres.</summary>
    public const float GizmoNormalLength = 0.1f;

    /// <summary>The outline stands this far out of the surface, so that the piece's own face does not hide its lines.</summary>
    public const float GizmoLift = 0.002f;

    public static readonly Color DefaultGizmoColor = new(0f, 1f, 0.5f, 1f);

    [SerializeField] private string? _surfaceBindingId;
    [SerializeField] private Transform? _cameraPose;
    [SerializeField] private Collider? _placementCollider;
    [SerializeField] private float _surfaceOffset = DefaultSurfaceOffset;
    [SerializeField] private Color _gizmoColor = DefaultGizmoColor;

    /// <summary>Must equal the recipe's stamp binding id when the recipe names one.</summary>
    public string? SurfaceBindingId { get => _surfaceBindingId; set => _surfaceBindingId = value; }

    /// <summary>Camera position and rotation of the stamp stage on this surface.</summary>
    public Transform? CameraPose { get => _cameraPose is not null && Alive(_cameraPose) ? _cameraPose : null; set => _cameraPose = value; }

    /// <summary>Distance of the stamp from the surface along the hit normal, against depth fighting.</summary>
    public float SurfaceOffset { get => _surfaceOffset; set => _surfaceOffset = value; }

    public Color GizmoColor { get => _gizmoColor; set => _gizmoColor = value; }

    public Collider? PlacementCollider { get => _placementCollider; set => _placementCollider = value; }

    /// <summary>The collider that takes the placement ray: the assigned one, else the one on the surface's own object.</summary>
    public Collider? GetPlacementCollider() =>
        _placementCollider is not null && Alive(_placementCollider) ? _placementCollider : GetComponent<Collider>();

    /// <summary>
    /// The allowed area in the surface's local frame: a box collider's centre and the x and y of its size; another
    /// collider's world bounds brought into the local frame; centre zero and 0.01 × 0.01 without a collider.
    /// </summary>
    public void GetLocalPlacementRect(out Vector2 center, out Vector2 size)
    {
        switch (GetPlacementCollider())
        {
            case BoxCollider box:
                center = new Vector2(box.center.X, box.center.Y);
                size = new Vector2(MathF.Abs(box.size.X), MathF.Abs(box.size.Y));
                return;
            case { } other:
                var bounds = other.bounds;
                var min = transform.InverseTransformPoint(bounds.min);
                var max = transform.InverseTransformPoint(bounds.max);
                center = new Vector2((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f);
                size = new Vector2(MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
                return;
            default:
                center = Vector2.Zero;
                size = new Vector2(MinAreaSize, MinAreaSize);
                return;
        }
    }

    /// <summary>
    /// The point with its local x and y clamped into the area (its local depth kept). The stamp's size does not
    /// narrow the area: the stamp's centre may reach the edge.
    /// </summary>
    public Vector3 ClampWorldPointToArea(Vector3 worldPoint, float stampScale)
    {
        GetPlacementDebugData(worldPoint, stampScale, out _, out _, out _, out var clamped);
        return transform.TransformPoint(clamped);
    }

    /// <summary>The steps of <see cref="ClampWorldPointToArea"/>: the local point, the half area, the clamp's extents and the clamped local point.</summary>
    public void GetPlacementDebugData(Vector3 worldPoint, float stampScale, out Vector3 localPoint, out Vector2 halfAreaSize,
        out Vector2 clampExtents, out Vector3 clampedLocalPoint)
    {
        GetLocalPlacementRect(out var center, out var size);
        localPoint = transform.InverseTransformPoint(worldPoint);
        halfAreaSize = Vector2.Max(size, new Vector2(MinAreaSize)) * 0.5f;
        clampExtents = halfAreaSize;
        clampedLocalPoint = new Vector3(
            Math.Clamp(localPoint.X, center.X - clampExtents.X, center.X + clampExtents.X),
            Math.Clamp(localPoint.Y, center.Y - clampExtents.Y, center.Y + clampExtents.Y),
            localPoint.Z);
    }

    /// <summary>The area's rectangle and a short line along the forward axis, in <see cref="GizmoColor"/>.</summary>
    void IGizmoOutline.DrawGizmos(IGizmoCanvas canvas)
    {
        GetLocalPlacementRect(out var center, out var size);
        var half = Vector2.Max(size, new Vector2(MinAreaSize)) * 0.5f;
        var a = transform.TransformPoint(new Vector3(center.X - half.X, center.Y - half.Y, GizmoLift));
        var b = transform.TransformPoint(new Vector3(center.X + half.X, center.Y - half.Y, GizmoLift));
        var c = transform.TransformPoint(new Vector3(center.X + half.X, center.Y + half.Y, GizmoLift));
        var d = transform.TransformPoint(new Vector3(center.X - half.X, center.Y + half.Y, GizmoLift));
        canvas.Line(a, b, _gizmoColor);
        canvas.Line(b, c, _gizmoColor);
        canvas.Line(c, d, _gizmoColor);
        canvas.Line(d, a, _gizmoColor);
        var middle = transform.TransformPoint(new Vector3(center.X, center.Y, GizmoLift));
        canvas.Line(middle, middle + transform.forward * GizmoNormalLength, _gizmoColor);
    }
}
