using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The see-through stand-in of a carried piece at the spot it would be placed. Each pose is tested: the volumes of
/// its validation colliders must be clear of every solid collider that is not the ghost, the surface under it or the
/// carried piece itself, and its renderers wear the free or the blocked material accordingly.
/// </summary>
public sealed class FurniturePlacementGhost : Behaviour
{
    /// <summary>Room for the colliders one validation volume can find.</summary>
    public const int MaxOverlapColliders = 64;

    private static readonly Collider[] OverlapBuffer = new Collider[MaxOverlapColliders];

    [SerializeField] private Renderer[]? _renderers;
    [SerializeField] private Collider[]? _validationColliders;
    [SerializeField] private bool _enableDebugLogs;

    private IReadOnlyList<Collider>? _ignoredColliders;
    private FurniturePlacementSurface? _ignoredSurface;
    private FurniturePlacementRuntimeConfig? _runtimeConfig;
    private bool _isValid;
    private bool _hasVisualState;

    /// <summary>The last tested pose is free.</summary>
    public bool IsValid => _isValid;

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>The renderers that wear the free or blocked material (every renderer under the ghost when left empty).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers ?? [];

    /// <summary>The colliders whose volumes are tested (every collider under the ghost when left empty).</summary>
    public IReadOnlyList<Collider> ValidationColliders => _validationColliders ?? [];

    public void SetIgnoredColliders(IReadOnlyList<Collider>? colliders) => _ignoredColliders = colliders;

    public void SetRuntimeConfig(FurniturePlacementRuntimeConfig? config) => _runtimeConfig = config;

    public void SetIgnoredSurface(FurniturePlacementSurface? surface) => _ignoredSurface = surface;

    /// <summary>Moves the ghost to the pose and tests the spot again.</summary>
    public void UpdatePlacementPose(Vector3 position, Quaternion rotation, LayerMask blockerMask)
    {
        transform.SetPositionAndRotation(position, rotation);
        SetValid(CheckIsValid(blockerMask));
    }

    protected override void Awake() => FillMissingReferences();

    /// <summary>Fills empty renderer and collider lists with everything under the ghost, inactive objects included.</summary>
    public void FillMissingReferences()
    {
        if (_renderers is not { Length: > 0 })
        {
            _renderers = GetComponentsInChildren<Renderer>(true);
        }

        if (_validationColliders is not { Length: > 0 })
        {
            _validationColliders = GetComponentsInChildren<Collider>(true);
        }
    }

    private bool CheckIsValid(LayerMask blockerMask)
    {
        if (_validationColliders is not { Length: > 0 } colliders)
        {
            return true;
        }

        foreach (var collider in colliders)
        {
            if (collider is null || !Alive(collider) || !collider.enabled)
            {
                continue;
            }

            var count = Overlap(collider, blockerMask);
            for (var i = 0; i < count; i++)
            {
                var found = OverlapBuffer[i];
                OverlapBuffer[i] = null!;
                if (found is null || !Alive(found) || IsIgnored(found))
                {
                    continue;
                }

                if (_enableDebugLogs)
                {
                    DebugLog("Blocked by " + found.name + " on " + found.gameObject.name + ".");
                }

                Array.Clear(OverlapBuffer, i, count - i);
                return false;
            }
        }

        return true;
    }

    private static int Overlap(Collider collider, LayerMask mask)
    {
        var tr = collider.transform;
        switch (collider)
        {
            case BoxCollider box:
                var scale = Vector3.Abs(tr.lossyScale);
                return Physics.OverlapBoxNonAlloc(tr.TransformPoint(box.center), box.size * scale * 0.5f, OverlapBuffer, tr.rotation,
                    mask, QueryTriggerInteraction.Ignore);
            case SphereCollider sphere:
                var s = Vector3.Abs(tr.lossyScale);
                return Physics.OverlapSphereNonAlloc(tr.TransformPoint(sphere.center), sphere.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)),
                    OverlapBuffer, mask, QueryTriggerInteraction.Ignore);
            default:
                return Physics.OverlapBoundsNonAlloc(collider.bounds, OverlapBuffer, mask, QueryTriggerInteraction.Ignore);
        }
    }

    private bool IsIgnored(Collider found)
    {
        if (found.isTrigger || found.transform.IsChildOf(transform))
        {
            return true;
        }

        if (_ignoredSurface is not null && Alive(_ignoredSurface) && found.transform.IsChildOf(_ignoredSurface.transform))
        {
            return true;
        }

        if (_ignoredColliders is { } ignored)
        {
            for (var i = 0; i < ignored.Count; i++)
            {
                if (ReferenceEquals(ignored[i], found))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void SetValid(bool isValid)
    {
        if (_hasVisualState && _isValid == isValid)
        {
            return;
        }

        _isValid = isValid;
        _hasVisualState = true;
        DebugLog(isValid ? "Ghost became valid." : "Ghost became invalid.");
        var material = isValid ? _runtimeConfig?.ValidMaterial : _runtimeConfig?.InvalidMaterial;
        if (material is null || _renderers is null)
        {
            return;
        }

        foreach (var renderer in _renderers)
        {
            if (renderer is null || !Alive(renderer))
            {
                continue;
            }

            var slots = renderer.sharedMaterials;
            for (var i = 0; i < slots.Length; i++)
            {
                slots[i] = material;
            }

            renderer.sharedMaterials = slots.Length > 0 ? slots : [material];
        }
    }

    private void DebugLog(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurniturePlacementGhost:" + name + "] " + message, this);
        }
    }
}
