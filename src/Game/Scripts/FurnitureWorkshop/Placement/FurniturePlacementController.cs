using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// On the player: while the top item of the shoulder stack is a placeable piece of furniture and the look ray finds a
/// surface that accepts it, a ghost of the piece stands at the aimed point, tinted by whether the spot is free. Floors
/// let the player turn it with the rotate button; the interaction flies the piece from the shoulder to the ghost's pose
/// along a short arc and leaves it there, to be taken again like any carried item.
/// </summary>
public sealed class FurniturePlacementController : Behaviour
{
    /// <summary>Room for the hits of one surface ray.</summary>
    public const int MaxSurfaceRaycastHits = 16;

    /// <summary>How far behind the camera the surface ray starts, metres.</summary>
    public const float RayBackOffset = 0.33f;

    /// <summary>The default length of the surface ray, metres.</summary>
    public const float DefaultRaycastDistance = 5f;

    /// <summary>The debug line of a refused placement.</summary>
    public const string RejectedMessage = "Placement rejected because context is not valid.";

    private const float MinSquaredLength = 0.0001f;

    private static readonly RaycastHit[] HitBuffer = new RaycastHit[MaxSurfaceRaycastHits];
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private Vision? _vision;
    [SerializeField] private ShoulderStack? _shoulderStack;
    [SerializeField] private FurniturePlacementRuntimeConfig? _runtimeConfig;
    [SerializeField] private LayerMask _surfaceRaycastMask = ~0;
    [SerializeField] private float _surfaceRaycastDistance = DefaultRaycastDistance;
    [SerializeField] private LayerMask _blockerMask = ~0;
    [SerializeField] private bool _enableDebugLogs;

    private readonly List<Collider> _activeFurnitureColliders = new();
    private FurnitureCarryable? _activeFurniture;
    private FurniturePlacementGhost? _activeGhost;
    private FurniturePlacementSettings? _activeSettings;
    private FurniturePlacementSurface? _activeSurface;
    private Vector3 _targetHitPoint;
    private Vector3 _targetSurfaceNormal;
    private Vector3 _targetPosition;
    private Quaternion _targetRotation = Quaternion.Identity;
    private float _floorYaw;
    private float _rememberedFloorYaw;
    private FurnitureCarryable? _rememberedFloorYawFurniture;
    private Flight? _placementSequence;
    private bool _hasPlacementContext;
    private bool _isPlacementValid;
    private bool _isPlacementInProgress;
    private bool _isRotateButtonVisible;

    /// <summary>The controller created last; none once it is destroyed.</summary>
    public static FurniturePlacementController? Instance { get; private set; }

    /// <summary>Raised whenever the pair (context present, ghost free) changes.</summary>
    public static event Action? OnPlacementContextChanged;

    /// <summary>Raised whenever the rotate button should appear or disappear.</summary>
    public static event Action<bool>? OnRotateButtonVisibilityChanged;

    /// <summary>Raised once per piece whose flight has ended with it standing at its spot.</summary>
    public static event Action<FurnitureCarryable>? OnAnyFurniturePlaced;

    public Vision? Vision
    {
        get => _vision;
        set => _vision = value;
    }

    public ShoulderStack? ShoulderStack
    {
        get => _shoulderStack;
        set => _shoulderStack = value;
    }

    public FurniturePlacementRuntimeConfig? RuntimeConfig
    {
        get => _runtimeConfig;
        set => _runtimeConfig = value;
    }

    public LayerMask SurfaceRaycastMask
    {
        get => _surfaceRaycastMask;
        set => _surfaceRaycastMask = value;
    }

    public float SurfaceRaycastDistance
    {
        get => _surfaceRaycastDistance;
        set => _surfaceRaycastDistance = value;
    }

    public LayerMask BlockerMask
    {
        get => _blockerMask;
        set => _blockerMask = value;
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>A ghost is shown for the carried piece on an accepting surface.</summary>
    public bool HasPlacementContext => _hasPlacementContext;

    /// <summary>There is a context, the ghost's spot is free and no flight is running.</summary>
    public bool IsPlacementValid => _hasPlacementContext && _isPlacementValid && !_isPlacementInProgress;

    /// <summary>A piece is on its way to its spot.</summary>
    public bool IsPlacementInProgress => _isPlacementInProgress;

    public bool IsRotateButtonVisible => _isRotateButtonVisible;

    /// <summary>The ghost shown now, or none.</summary>
    public FurniturePlacementGhost? ActiveGhost => _activeGhost;

    /// <summary>The surface under the ghost, or none.</summary>
    public FurniturePlacementSurface? ActiveSurface => _activeSurface;

    /// <summary>The turn of the ghost on a floor, degrees (not wrapped).</summary>
    public float FloorYaw => _floorYaw;

    /// <summary>The pose a placement would fly the piece to.</summary>
    public Vector3 TargetPosition => _targetPosition;

    public Quaternion TargetRotation => _targetRotation;

    private float RotationSpeed => _runtimeConfig?.RotationSpeed ?? FurniturePlacementRuntimeConfig.DefaultRotationSpeed;

    private float MoveDuration => MathF.Max(_runtimeConfig?.PlacementMoveDuration ?? FurniturePlacementRuntimeConfig.DefaultMoveDuration,
        FurniturePlacementRuntimeConfig.MinMoveDuration);

    private float ArcHeight => MathF.Max(_runtimeConfig?.PlacementArcHeight ?? FurniturePlacementRuntimeConfig.DefaultArcHeight, 0f);

    private Ease MoveEase => _runtimeConfig?.PlacementMoveEase ?? FurniturePlacementRuntimeConfig.DefaultMoveEase;

    protected override void Awake()
    {
        Instance = this;
        ResolveReferences();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnDisable()
    {
        // A piece in flight is set down at its spot at once and left to be taken; no placed event is raised for it.
        if (_placementSequence is { } flight)
        {
            _placementSequence = null;
            if (Alive(flight.Item))
            {
                flight.Item.transform.SetPositionAndRotation(flight.TargetPosition, flight.TargetRotation);
                flight.Item.SetPickupAvailableWithoutPhysics();
            }
        }

        _isPlacementInProgress = false;
        ClearContext();
    }

    protected override void Update()
    {
        if (_isPlacementInProgress)
        {
            StepPlacementAnimation(Time.deltaTime);
            return;
        }

        RefreshPlacementContext();
    }

    /// <summary>Finds the vision and the shoulder stack when they were not given.</summary>
    public void ResolveReferences()
    {
        if (_vision is null || !Alive(_vision))
        {
            _vision = GetComponent<Vision>();
        }

        if (_shoulderStack is null || !Alive(_shoulderStack))
        {
            _shoulderStack = GetComponent<InteractionHandler>()?.ShoulderStack
                ?? (PlayerManager.Instance is { } player && Alive(player) ? player.Interaction?.ShoulderStack : null);
        }
    }

    /// <summary>One frame's look: shows, moves and tests the ghost for the top carried piece, or clears it.</summary>
    public void RefreshPlacementContext()
    {
        if (_isPlacementInProgress)
        {
            return;
        }

        var stack = _shoulderStack is not null && Alive(_shoulderStack) ? _shoulderStack : null;
        if (stack?.GetTopItem() is not FurnitureCarryable { PlacementSettings: { SupportsPlacement: true, GhostTemplate: not null } settings } item
            || !Alive(item))
        {
            ClearContext();
            return;
        }

        if (!TryRaycastSurface(item, out var hit, out var surface) || !surface!.Supports(settings.SupportedSurfaceTypes))
        {
            ClearContext();
            return;
        }

        EnsureActiveGhost(item, settings);
        UpdateGhostPose(surface, hit.point, hit.normal);
        SetRotateButtonVisible(CanRotateActiveGhost());
        RaiseContextChangedIfNeeded(true, _activeGhost is not null && _activeGhost.IsValid);
    }

    /// <summary>The active piece may turn on a floor: it allows it and the surface is exactly a floor.</summary>
    public bool CanRotateActiveGhost() =>
        _activeSettings is { AllowFloorRotation: true } && _activeSurface is not null && Alive(_activeSurface)
        && _activeSurface.SurfaceType == FurniturePlacementSurfaceType.Floor;

    /// <summary>Turns the ghost on a floor by the rotation speed times the time step and tests it again.</summary>
    public void RotateActiveGhost(float deltaTime)
    {
        if (!_hasPlacementContext || _activeSettings is null || _activeGhost is null || !Alive(_activeGhost) || !CanRotateActiveGhost())
        {
            return;
        }

        _floorYaw += RotationSpeed * deltaTime;
        _rememberedFloorYaw = _floorYaw;
        _rememberedFloorYawFurniture = _activeFurniture;
        UpdateGhostPose(_activeSurface!, _targetHitPoint, _targetSurfaceNormal);
        RaiseContextChangedIfNeeded(true, _activeGhost.IsValid);
    }

    /// <summary>Starts flying the carried piece to the ghost's pose; false (with a debug line) when that is not allowed now.</summary>
    public bool TryPlaceActiveFurniture()
    {
        if (!IsPlacementValid || _activeFurniture is not { } item || !Alive(item) || _activeSettings is null)
        {
            DebugLog(RejectedMessage);
            return false;
        }

        var position = _targetPosition;
        var rotation = _targetRotation;
        _isPlacementInProgress = true;
        DestroyGhost();
        SetRotateButtonVisible(false);
        RaiseContextChangedIfNeeded(false, false);
        if (_shoulderStack is not null && Alive(_shoulderStack))
        {
            _shoulderStack.Remove(item);
        }

        item.SetExternalControlMode(true);
        ForgetActive();
        StartPlacementAnimation(item, position, rotation);
        DebugLog($"Placement started. Target: {position}, Rotation: {rotation.eulerAngles}");
        return true;
    }

    /// <summary>The surface ray for the given carried piece: the first hit that is not the piece or its ghost decides.</summary>
    public bool TryRaycastSurface(FurnitureCarryable? carried, out RaycastHit hit, out FurniturePlacementSurface? surface)
    {
        hit = default;
        surface = null;
        var camera = _vision is not null && Alive(_vision) ? _vision.GetCameraTransform() : null;
        if (camera is null || !Alive(camera))
        {
            DebugLog("Dont have camera");
            return false;
        }

        var forward = camera.forward;
        var origin = camera.position - (forward * RayBackOffset);
        var count = Physics.RaycastNonAlloc(origin, forward, HitBuffer, _surfaceRaycastDistance, _surfaceRaycastMask, QueryTriggerInteraction.Collide);
        if (count == 0)
        {
            DebugLog("Cant raycast surface");
            return false;
        }

        try
        {
            for (var attempt = 0; attempt < count; attempt++)
            {
                var pick = -1;
                for (var i = 0; i < count; i++)
                {
                    if (HitBuffer[i].collider is { } c && Alive(c) && (pick < 0 || HitBuffer[i].distance < HitBuffer[pick].distance))
                    {
                        pick = i;
                    }
                }

                if (pick < 0)
                {
                    return false;
                }

                var candidate = HitBuffer[pick];
                HitBuffer[pick] = default;
                var collider = candidate.collider;
                if (IsUnder(collider, _activeGhost) || IsUnder(collider, _activeFurniture) || IsUnder(collider, carried))
                {
                    if (_enableDebugLogs)
                    {
                        DebugLog("Skipped hit " + collider.name);
                    }

                    continue;
                }

                surface = FurniturePlacementSurface.Of(collider);
                if (_enableDebugLogs)
                {
                    DebugLog("Took hit " + collider.name);
                }

                hit = candidate;
                return surface is not null;
            }

            return false;
        }
        finally
        {
            Array.Clear(HitBuffer);
        }
    }

    private static bool IsUnder(Collider collider, Component? root) =>
        root is not null && Alive(root) && collider.transform.IsChildOf(root.transform);

    private void EnsureActiveGhost(FurnitureCarryable item, FurniturePlacementSettings settings)
    {
        if (ReferenceEquals(_activeFurniture, item) && _activeGhost is not null && Alive(_activeGhost))
        {
            return;
        }

        DestroyGhost();
        _activeFurniture = item;
        _activeSettings = settings;
        _activeFurnitureColliders.Clear();
        item.gameObject.GetComponentsInChildren(true, _activeFurnitureColliders);
        ResolveRememberedFloorYaw(item);
        var ghostObject = Instantiate(settings.GhostTemplate!);
        ghostObject.SetActive(true);
        var ghost = ghostObject.GetComponent<FurniturePlacementGhost>() ?? ghostObject.AddComponent<FurniturePlacementGhost>();
        ghost.FillMissingReferences();
        ghost.SetRuntimeConfig(_runtimeConfig);
        ghost.SetIgnoredColliders(_activeFurnitureColliders);
        _activeGhost = ghost;
        DebugLog("Ghost created for " + item.name + ".");
    }

    private void ResolveRememberedFloorYaw(FurnitureCarryable item)
    {
        if (ReferenceEquals(_rememberedFloorYawFurniture, item))
        {
            _floorYaw = _rememberedFloorYaw;
            return;
        }

        _rememberedFloorYawFurniture = item;
        _rememberedFloorYaw = 0f;
        _floorYaw = 0f;
    }

    private void UpdateGhostPose(FurniturePlacementSurface surface, Vector3 point, Vector3 hitNormal)
    {
        _activeSurface = surface;
        _targetHitPoint = point;
        var type = surface.SurfaceType;
        var normal = hitNormal.LengthSquared() > MinSquaredLength ? Vector3.Normalize(hitNormal) : ResolveDefaultSurfaceNormal(type);
        _targetSurfaceNormal = normal;
        var settings = _activeSettings;
        _targetPosition = point + (Vector3.UnitY * (settings?.HeightOffset ?? 0f)) + (normal * (settings?.SurfaceNormalOffset ?? 0f));
        _targetRotation = ResolveRotation(type, normal);
        if (_activeGhost is not null && Alive(_activeGhost))
        {
            _activeGhost.SetIgnoredSurface(surface);
            _activeGhost.UpdatePlacementPose(_targetPosition, _targetRotation, _blockerMask);
        }
    }

    private Vector3 ResolveDefaultSurfaceNormal(FurniturePlacementSurfaceType type) => type switch
    {
        FurniturePlacementSurfaceType.Floor => Vector3.UnitY,
        FurniturePlacementSurfaceType.Ceiling => -Vector3.UnitY,
        _ => transform.forward,
    };

    private Quaternion ResolveRotation(FurniturePlacementSurfaceType type, Vector3 normal)
    {
        var axis = _activeSettings?.ForwardAxis ?? FurniturePlacementForwardAxis.PositiveZ;
        switch (type)
        {
            case FurniturePlacementSurfaceType.Ceiling:
                var camera = _vision is not null && Alive(_vision) ? _vision.GetCameraTransform() : null;
                var h = camera is not null && Alive(camera) ? camera.forward with { Y = 0f } : Vector3.Zero;
                h = h.LengthSquared() > MinSquaredLength ? Vector3.Normalize(h) : Vector3.UnitZ;
                return AlignConfiguredAxisToForward(axis, -Vector3.UnitY, h);
            case FurniturePlacementSurfaceType.Wall:
                return AlignConfiguredAxisToForward(axis, normal, Vector3.UnitY);
            default:
                return AlignConfiguredAxisToForward(axis, FloorDirection(normal, _floorYaw), normal);
        }
    }

    /// <summary>World forward laid on the plane across the normal (world right when forward is along it), turned by the yaw about the normal.</summary>
    public static Vector3 FloorDirection(Vector3 normal, float yawDegrees)
    {
        var baseDirection = ProjectOnPlane(Vector3.UnitZ, normal);
        if (baseDirection.LengthSquared() < MinSquaredLength)
        {
            baseDirection = ProjectOnPlane(Vector3.UnitX, normal);
        }

        baseDirection = baseDirection.LengthSquared() > MinSquaredLength ? Vector3.Normalize(baseDirection) : Vector3.UnitZ;
        return Vector3.Transform(baseDirection, Quaternion.AngleAxis(yawDegrees, normal));
    }

    /// <summary>The rotation that points the piece's configured axis along the direction, its up along the given up.</summary>
    public static Quaternion AlignConfiguredAxisToForward(FurniturePlacementForwardAxis axis, Vector3 forward, Vector3 up)
    {
        var f = forward.LengthSquared() < MinSquaredLength ? Vector3.UnitZ : Vector3.Normalize(forward);
        var u = up.LengthSquared() < MinSquaredLength ? Vector3.UnitY : Vector3.Normalize(up);
        var look = Quaternion.LookRotation(f, u);
        var toZ = Quaternion.FromToRotation(axis.ToLocalVector(), Vector3.UnitZ);
        return look * toZ;
    }

    private static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) => v - (normal * Vector3.Dot(v, normal));

    private void StartPlacementAnimation(FurnitureCarryable item, Vector3 position, Quaternion rotation)
    {
        _placementSequence = new Flight(item, item.transform.position, item.transform.rotation, position, rotation);
        // A piece that reaches its spot on this very step (the shortest flight) still ends through the same path.
        StepPlacementAnimation(0f);
    }

    /// <summary>Advances the running flight by the time step; at its end the piece stands exactly at its spot.</summary>
    public void StepPlacementAnimation(float deltaTime)
    {
        if (_placementSequence is not { } flight)
        {
            _isPlacementInProgress = false;
            return;
        }

        if (!Alive(flight.Item))
        {
            _placementSequence = null;
            _isPlacementInProgress = false;
            return;
        }

        flight.Elapsed += deltaTime;
        var t = Math.Clamp(flight.Elapsed / MoveDuration, 0f, 1f);
        var p = Easing.Evaluate(MoveEase, t);
        flight.Item.transform.SetPositionAndRotation(FlightPosition(flight.StartPosition, flight.TargetPosition, p, ArcHeight),
            Quaternion.Slerp(flight.StartRotation, flight.TargetRotation, Smooth(p)));
        if (t >= 1f)
        {
            CompletePlacement(flight);
        }
    }

    /// <summary>The flight's position at eased progress p: a smoothstep from start to target lifted by the arc's sine.</summary>
    private static Vector3 FlightPosition(Vector3 start, Vector3 target, float p, float arcHeight) =>
        start + ((target - start) * Smooth(p)) + (Vector3.UnitY * MathF.Max(arcHeight, 0f) * MathF.Sin(MathF.PI * p));

    private static float Smooth(float p)
    {
        var c = Math.Clamp(p, 0f, 1f);
        return (3f * c * c) - (2f * c * c * c);
    }

    private void CompletePlacement(Flight flight)
    {
        _placementSequence = null;
        _isPlacementInProgress = false;
        var item = flight.Item;
        if (!Alive(item))
        {
            return;
        }

        item.transform.SetPositionAndRotation(flight.TargetPosition, flight.TargetRotation);
        item.SetPickupAvailableWithoutPhysics();
        DebugLog("Placement completed: " + item.name + ".");
        OnAnyFurniturePlaced?.Invoke(item);
    }

    private void RaiseContextChangedIfNeeded(bool hasContext, bool isValid)
    {
        if (_hasPlacementContext == hasContext && _isPlacementValid == isValid)
        {
            return;
        }

        _hasPlacementContext = hasContext;
        _isPlacementValid = isValid;
        OnPlacementContextChanged?.Invoke();
    }

    private void SetRotateButtonVisible(bool visible)
    {
        if (_isRotateButtonVisible == visible)
        {
            return;
        }

        _isRotateButtonVisible = visible;
        OnRotateButtonVisibilityChanged?.Invoke(visible);
    }

    private void ClearContext()
    {
        var hadGhost = _activeGhost is not null;
        DestroyGhost();
        SetRotateButtonVisible(false);
        RaiseContextChangedIfNeeded(false, false);
        ForgetActive();
        if (hadGhost)
        {
            DebugLog("Ghost hidden.");
        }
    }

    private void ForgetActive()
    {
        _activeFurniture = null;
        _activeSettings = null;
        _activeSurface = null;
        _activeFurnitureColliders.Clear();
    }

    private void DestroyGhost()
    {
        if (_activeGhost is not null && Alive(_activeGhost))
        {
            Destroy(_activeGhost.gameObject);
        }

        _activeGhost = null;
    }

    private void DebugLog(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurniturePlacementController:" + name + "] " + message, this);
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnPlacementContextChanged = null;
            OnRotateButtonVisibilityChanged = null;
            OnAnyFurniturePlaced = null;
            Instance = null;
        });
        return true;
    }

    /// <summary>A running flight: the piece, where it started and where it goes.</summary>
    private sealed class Flight(FurnitureCarryable item, Vector3 startPosition, Quaternion startRotation, Vector3 targetPosition, Quaternion targetRotation)
    {
        public FurnitureCarryable Item { get; } = item;

        public Vector3 StartPosition { get; } = startPosition;

        public Quaternion StartRotation { get; } = startRotation;

        public Vector3 TargetPosition { get; } = targetPosition;

        public Quaternion TargetRotation { get; } = targetRotation;

        public float Elapsed { get; set; }
    }
}
