using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Carryables;

/// <summary>
/// A movable physical item the player can carry: a log, a beam, a boards bundle or a piece of furniture. It has a
/// template configuration, a unique id and a location: loose in the world, or bound to a slot of a container. It
/// switches its body between free physics, resting (kinematic, still pickable) and riding in a slot, animates a
/// pickup into a slot, lands after a throw and settles back to rest. Times are the game clock.
/// </summary>
public class Carryable : Behaviour
{
    /// <summary>Pickup duration used without a global configuration, seconds.</summary>
    public const float FallbackPickupDuration = 0.35f;

    /// <summary>Pickup arc height used without a global configuration, metres.</summary>
    public const float FallbackPickupArcHeight = 0.25f;

    [SerializeField] private FallenTrunkLogSegment? _fallenTrunkLogSegment;
    [SerializeField] private Rigidbody? _rb;
    [SerializeField] private Collider[]? _colliders;
    [SerializeField] private CarryableAudioController? _audioController;
    [SerializeField] private CarryableConfig? _config;
    [SerializeField] private CarryableGlobalConfig? _globalConfig;

    [NonSerialized] private string? _uniqueId;
    [NonSerialized] private string? _containerId;
    [NonSerialized] private int _slotIndex = -1;
    [NonSerialized] private string? _processingOwnerStationId;

    [SerializeField] private bool _isPickupBlockedByBranches;
    [NonSerialized] private bool _isPickupBlockedByContainer;
    [NonSerialized] private bool _isPickupBlockedByGameplay;
    [NonSerialized] private bool _isBeingPickedUp;
    [NonSerialized] private bool _isStoredInPhysicalContainer;
    [NonSerialized] private bool _isTrackedByVehicleCargo;
    [NonSerialized] private float _pickupBlockedUntilTime;
    [NonSerialized] private RigidbodyInterpolation _cachedInterpolationBeforeVehicleCargo;
    [NonSerialized] private bool _hasCachedInterpolationBeforeVehicleCargo;

    [NonSerialized] private Coroutine? _pickupRoutine;
    [NonSerialized] private Coroutine? _settleRoutine;

    /// <summary>Raised when an animated pickup has arrived in its slot (never for an interrupted one).</summary>
    public event Action<Carryable>? OnPickupToContainerCompleted;

    public CarryableConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    public CarryableGlobalConfig? GlobalConfig
    {
        get => _globalConfig;
        set => _globalConfig = value;
    }

    public Rigidbody? Rigidbody => _rb;

    /// <summary>The item's colliders.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders ?? [];

    public CarryableAudioController? AudioController => _audioController;

    public FallenTrunkLogSegment? FallenTrunkLogSegment => _fallenTrunkLogSegment;

    public CarryableId TemplateId => _config?.TemplateId ?? CarryableId.Log_Pine_Small_Raw;

    public CarryWeight Weight => _config?.Weight ?? CarryWeight.Medium;

    public float StackHeight => _config?.StackHeight ?? 0.25f;

    public bool AllowStackAbove => _config?.AllowStackAbove ?? true;

    public bool AllowStackBelow => _config?.AllowStackBelow ?? true;

    public Vector3 CarryLocalPosition => _config?.CarryLocalPosition ?? Vector3.Zero;

    public Vector3 CarryLocalRotation => _config?.CarryLocalRotation ?? Vector3.Zero;

    public string? UniqueId => _uniqueId;

    public string? ContainerId => _containerId;

    public int SlotIndex => _slotIndex;

    public string? ProcessingOwnerStationId => _processingOwnerStationId;

    public bool IsBeingPickedUp => _isBeingPickedUp;

    public bool IsStoredInPhysicalContainer => _isStoredInPhysicalContainer;

    public bool IsTrackedByVehicleCargo => _isTrackedByVehicleCargo;

    public bool IsInContainer => !string.IsNullOrEmpty(_containerId);

    public bool IsInWorld => string.IsNullOrEmpty(_containerId);

    /// <summary>Branches of the fallen tree still hold the item.</summary>
    public bool IsPickupBlockedByBranches
    {
        get => _isPickupBlockedByBranches;
        set => _isPickupBlockedByBranches = value;
    }

    public bool IsLockedByBranches => _isPickupBlockedByBranches;

    public bool IsPickupBlockedByGameplay => _isPickupBlockedByGameplay;

    public bool IsPickupBlockedByContainer => _isPickupBlockedByContainer;

    /// <summary>Any block is set, or the drop cooldown runs.</summary>
    public bool IsPickupBlocked =>
        _isPickupBlockedByBranches || _isPickupBlockedByContainer || _isPickupBlockedByGameplay || IsPickupBlockedByDropCooldown;

    public bool IsPickupBlockedByDropCooldown => Now < _pickupBlockedUntilTime;

    /// <summary>Every block except the branches: a container or gameplay holds the item, or the drop cooldown runs.</summary>
    public bool IsLockedWithoutBranches => _isPickupBlockedByContainer || _isPickupBlockedByGameplay || IsPickupBlockedByDropCooldown;

    /// <summary>The item may be taken now.</summary>
    public virtual bool AllowCarrying => !IsPickupBlocked;

    /// <summary>In the world, not being picked up, and free from its trunk: a receiver zone may accept it.</summary>
    public bool CanBeAcceptedByPhysicalReceiver => IsInWorld && !_isBeingPickedUp && IsFreeFromFallenTrunk();

    /// <summary>True without a trunk log segment, otherwise when the segment has been released from its trunk.</summary>
    public bool IsFreeFromFallenTrunk() => _fallenTrunkLogSegment is null || !Alive(_fallenTrunkLogSegment) || _fallenTrunkLogSegment.IsTransferred;

    private static float Now => Time.time;

    /// <summary>The localised name of the item: the text of the key named after its template.</summary>
    public string GetName() => Localization.Get(TemplateId.ToString());

    protected sealed override void Awake() => HandleCreated();

    protected sealed override void OnEnable() => HandleActivated();

    protected sealed override void OnDisable() => HandleDeactivated();

    protected override void Reset() => TryAutoAssignReferences();

    protected override void OnValidate() => TryAutoAssignReferences();

    /// <summary>Creation: references, a fresh unique id, configuration checks and the body's drag.</summary>
    protected virtual void HandleCreated()
    {
        TryAutoAssignReferences();
        if (string.IsNullOrEmpty(_uniqueId))
        {
            _uniqueId = Engine.UniqueId.New();
        }

        if (_config is null)
        {
            Debug.LogError("Carryable config is missing on " + name, this);
        }

        if (_globalConfig is null)
        {
            Debug.LogError("Carryable global config is missing on " + name, this);
        }
        else if (_rb is not null)
        {
            _rb.drag = MathF.Max(_globalConfig.Drag, 0f);
            _rb.angularDrag = MathF.Max(_globalConfig.AngularDrag, 0f);
        }
    }

    /// <summary>Each time the item becomes active it joins the registry.</summary>
    protected virtual void HandleActivated() => CarryableManager.Register(this);

    /// <summary>Each time the item becomes inactive it leaves the registry.</summary>
    protected virtual void HandleDeactivated() => CarryableManager.Unregister(this);

    /// <summary>Fills each missing reference from the same object.</summary>
    public virtual void TryAutoAssignReferences()
    {
        _fallenTrunkLogSegment ??= GetComponent<FallenTrunkLogSegment>();
        _rb ??= GetComponent<Rigidbody>();
        if (_colliders is null || _colliders.Length == 0)
        {
            _colliders = GetComponents<Collider>();
        }

        _audioController ??= GetComponent<CarryableAudioController>();
    }

    // ---- binding ----

    /// <summary>Binds the item to a slot and parents it there at its carry pose, physics off (colliders untouched).</summary>
    public virtual void AttachToContainer(string? containerId, int slotIndex, Transform? parent)
    {
        StopAllRuntimeRoutines();
        _processingOwnerStationId = null;
        _containerId = containerId;
        _slotIndex = slotIndex;
        _isBeingPickedUp = false;
        _isStoredInPhysicalContainer = false;
        _isPickupBlockedByContainer = false;
        transform.SetParent(parent, true);
        transform.localPosition = CarryLocalPosition;
        transform.localRotation = Quaternion.Euler(CarryLocalRotation);
        DisablePhysic(false);
    }

    /// <summary>Binds the item to a physical container: it stays at its world pose, kinematic with colliders on, blocked by the container.</summary>
    public virtual void AttachToPhysicalContainer(string? containerId, int slotIndex, Transform? parent)
    {
        StopAllRuntimeRoutines();
        _processingOwnerStationId = null;
        _containerId = containerId;
        _slotIndex = slotIndex;
        _isBeingPickedUp = false;
        _isStoredInPhysicalContainer = true;
        _isPickupBlockedByContainer = true;
        if (parent is not null)
        {
            transform.SetParent(parent, true);
        }

        SetPassiveContainerPhysics();
    }

    /// <summary>The animated pickup into a slot, ending at the item's carry rotation with its colliders off.</summary>
    public virtual void StartPickupToContainer(string? containerId, int slotIndex, Transform targetParent, Vector3 localOffset) =>
        StartPickupToContainer(containerId, slotIndex, targetParent, localOffset, Quaternion.Euler(CarryLocalRotation));

    /// <summary>The animated pickup into a slot, ending at <paramref name="targetLocalRotation"/> with its colliders off.</summary>
    public virtual void StartPickupToContainer(string? containerId, int slotIndex, Transform targetParent, Vector3 localOffset,
        Quaternion targetLocalRotation) =>
        StartPickupToContainer(containerId, slotIndex, targetParent, localOffset, targetLocalRotation, false);

    /// <summary>
    /// The animated pickup into a slot: the item is bound at once, lifted along an arc to the moving target and
    /// parented there when it arrives; <see cref="OnPickupToContainerCompleted"/> is raised then.
    /// </summary>
    public virtual void StartPickupToContainer(string? containerId, int slotIndex, Transform targetParent, Vector3 localOffset,
        Quaternion targetLocalRotation, bool enableCollidersAfterPickup)
    {
        StopAllRuntimeRoutines();
        _processingOwnerStationId = null;
        _containerId = containerId;
        _slotIndex = slotIndex;
        _isBeingPickedUp = true;
        _isStoredInPhysicalContainer = false;
        _isPickupBlockedByContainer = false;
        DisablePhysic(true);
        transform.SetParent(null, true);
        if (_audioController is not null && Alive(_audioController))
        {
            _audioController.PlayPickupSound();
        }

        _pickupRoutine = StartCoroutine(PickupRoutine(targetParent, localOffset, targetLocalRotation, enableCollidersAfterPickup));
    }

    /// <summary>Unbinds the item: routines stopped, unparented, no container blocks; with <paramref name="clearData"/> its container id and slot go.</summary>
    public virtual void DetachFromContainer(bool clearData)
    {
        StopAllRuntimeRoutines();
        transform.SetParent(null, true);
        _isBeingPickedUp = false;
        _isStoredInPhysicalContainer = false;
        _isPickupBlockedByContainer = false;
        if (clearData)
        {
            ClearContainer();
        }
    }

    /// <summary>Unbinds the item from a physical container and gives it world physics back.</summary>
    public virtual void DetachFromPhysicalContainer(bool clearData)
    {
        DetachFromContainer(clearData);
        EnablePhysic();
    }

    /// <summary>Sets the container id and slot and nothing else (for containers that place items themselves).</summary>
    public void SetContainer(string? containerId, int slotIndex)
    {
        _containerId = containerId;
        _slotIndex = slotIndex;
    }

    public void ClearContainer()
    {
        _containerId = null;
        _slotIndex = -1;
    }

    /// <summary>Hands the item to a scripted mover: unparented, kinematic, blocked by gameplay; its binding stays.</summary>
    public void SetExternalControlMode(bool disableColliders)
    {
        StopAllRuntimeRoutines();
        _isPickupBlockedByContainer = false;
        _isPickupBlockedByGameplay = true;
        _isBeingPickedUp = false;
        _isStoredInPhysicalContainer = false;
        transform.SetParent(null, true);
        DisablePhysic(disableColliders);
    }

    /// <summary>The item stays where it is, pickable but still: kinematic, colliders on, blocks cleared.</summary>
    public void SetPickupAvailableWithoutPhysics()
    {
        StopAllRuntimeRoutines();
        _isPickupBlockedByContainer = false;
        _isPickupBlockedByGameplay = false;
        _isBeingPickedUp = false;
        _isStoredInPhysicalContainer = false;
        DisablePhysic(withColliders: false);
        SetColliders(true);
    }

    public void SetProcessingOwnerStation(string? stationId) => _processingOwnerStationId = stationId;

    public void ClearProcessingOwnerStation() => _processingOwnerStationId = null;

    public void SetPickupBlockedByBranches(bool value) => _isPickupBlockedByBranches = value;

    public void SetPickupBlockedByContainer(bool value) => _isPickupBlockedByContainer = value;

    public void SetPickupBlockedByGameplay(bool value) => _isPickupBlockedByGameplay = value;

    /// <summary>The landing after a throw: free in the world with the given velocities, the throw sound, the drop cooldown and the settling.</summary>
    public void OnDropped(Vector3 velocity, Vector3 angularVelocity)
    {
        StopAllRuntimeRoutines();
        transform.SetParent(null, true);
        ClearContainer();
        _isBeingPickedUp = false;
        _isStoredInPhysicalContainer = false;
        _isPickupBlockedByContainer = false;
        if (_globalConfig is not null)
        {
            _pickupBlockedUntilTime = Now + _globalConfig.PickupCooldownAfterDrop;
        }

        EnablePhysic();
        if (_rb is not null)
        {
            _rb.velocity = velocity;
            _rb.angularVelocity = angularVelocity;
        }

        if (_audioController is not null && Alive(_audioController))
        {
            _audioController.PlayThrowSound();
        }

        StartSettle(_globalConfig?.DisablePhysicDelay ?? 2f);
    }

    /// <summary>Wakes a resting item in the world so that it settles under physics and then rests again.</summary>
    public void ActivateWorldPhysicsForSettling()
    {
        if (!IsInWorld || _isBeingPickedUp || _isTrackedByVehicleCargo || _rb is null || _globalConfig is null)
        {
            return;
        }

        StopSettle();
        EnablePhysic();
        _rb.WakeUp();
        StartSettle(_globalConfig.DisablePhysicDelay);
    }

    /// <summary>Rests the item at once: kinematic, colliders untouched.</summary>
    public void DisableWorldPhysics()
    {
        if (_rb is null)
        {
            return;
        }

        StopSettle();
        DisablePhysic(false);
    }

    /// <summary>Frees the item into the world whatever its state; the container that held it is not told.</summary>
    public void ForceEnableWorldPhysics()
    {
        StopAllRuntimeRoutines();
        transform.SetParent(null, true);
        ClearContainer();
        _isPickupBlockedByContainer = false;
        _isPickupBlockedByGameplay = false;
        _isBeingPickedUp = false;
        _isStoredInPhysicalContainer = false;
        _isTrackedByVehicleCargo = false;
        EnablePhysic();
    }

    /// <summary>The item rides in a vehicle's cargo bed under physics; the settling never rests it meanwhile.</summary>
    public void EnterVehicleCargoPhysicsMode()
    {
        StopSettle();
        _isTrackedByVehicleCargo = true;
        if (_rb is null)
        {
            return;
        }

        if (!_hasCachedInterpolationBeforeVehicleCargo)
        {
            _cachedInterpolationBeforeVehicleCargo = _rb.interpolation;
            _hasCachedInterpolationBeforeVehicleCargo = true;
        }

        _rb.isKinematic = false;
        _rb.useGravity = true;
        _rb.detectCollisions = true;
        _rb.interpolation = RigidbodyInterpolation.Interpolate;
        _rb.WakeUp();
    }

    public void ExitVehicleCargoPhysicsMode()
    {
        _isTrackedByVehicleCargo = false;
        if (_rb is not null && _hasCachedInterpolationBeforeVehicleCargo)
        {
            _rb.interpolation = _cachedInterpolationBeforeVehicleCargo;
            _hasCachedInterpolationBeforeVehicleCargo = false;
        }
    }

    /// <summary>
    /// Binds a loaded item to its saved container: true for a world item; otherwise physics and colliders off,
    /// then restored into its registered container or left pending for it.
    /// </summary>
    public bool TryRestoreContainerBindingWithResult()
    {
        if (IsInWorld)
        {
            return true;
        }

        DisablePhysic(true);
        return ContainerManager.TryRestoreOrPend(this);
    }

    public void TryRestoreContainerBinding() => TryRestoreContainerBindingWithResult();

    /// <summary>Where the item is, derived from its binding.</summary>
    public CarryableState GetCurrentState() =>
        _isStoredInPhysicalContainer ? CarryableState.ContainerPhysicalStorage
        : IsInContainer ? CarryableState.ContainerSlot
        : CarryableState.World;

    /// <summary>A new save record of the item: id, template, world pose, state and binding.</summary>
    public virtual CarryableSaveData GetSaveData() => new()
    {
        Id = _uniqueId,
        TemplateId = TemplateId,
        Pos = transform.position,
        Rot = transform.rotation,
        State = GetCurrentState(),
        ContainerId = _containerId,
        SlotIndex = _slotIndex,
        ProcessingOwnerStationId = _processingOwnerStationId,
    };

    /// <summary>Applies a save record to a freshly spawned item and registers it under the saved id.</summary>
    public virtual void Load(CarryableSaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        StopAllRuntimeRoutines();
        var previousId = _uniqueId;
        DisablePhysic(false);
        _uniqueId = data.Id;
        _containerId = data.ContainerId;
        _slotIndex = data.SlotIndex;
        _processingOwnerStationId = data.ProcessingOwnerStationId;
        _isBeingPickedUp = false;
        _pickupBlockedUntilTime = 0f;
        var physical = data.State == CarryableState.ContainerPhysicalStorage;
        _isStoredInPhysicalContainer = physical;
        _isPickupBlockedByContainer = physical;
        _isPickupBlockedByGameplay = false;
        transform.SetParent(null, true);
        transform.SetPositionAndRotation(data.Pos, Normalized(data.Rot));
        CarryableManager.ReRegister(this, previousId);
    }

    /// <summary>Stops the pickup and settle routines.</summary>
    public void StopAllRuntimeRoutines()
    {
        StopPickup();
        StopSettle();
    }

    /// <summary>True without a body; otherwise when the body has all but stopped moving and turning.</summary>
    public bool HasStablePhysicsNow()
    {
        if (_rb is null)
        {
            return true;
        }

        var v = _globalConfig?.SleepVelocityThreshold ?? 0.05f;
        var w = _globalConfig?.SleepAngularVelocityThreshold ?? 0.05f;
        return _rb.velocity.LengthSquared() <= v * v && _rb.angularVelocity.LengthSquared() <= w * w;
    }

    /// <summary>
    /// The first override for the item's load class gives the value, else <paramref name="fallback"/>; never below
    /// <paramref name="minimum"/>.
    /// </summary>
    public float GetValueByWeight(IReadOnlyList<CarryWeightFloatOverride>? overrides, float fallback, float minimum)
    {
        if (overrides is not null)
        {
            foreach (var o in overrides)
            {
                if (o.Weight == Weight)
                {
                    return MathF.Max(o.Value, minimum);
                }
            }
        }

        return MathF.Max(fallback, minimum);
    }

    /// <summary>The pickup duration for the item's load class, seconds.</summary>
    public float GetPickupDuration() => _globalConfig is null
        ? FallbackPickupDuration
        : GetValueByWeight(_globalConfig.PickupDurationByWeight, _globalConfig.PickupDuration, 0.01f);

    /// <summary>The pickup arc height for the item's load class, metres.</summary>
    public float GetPickupArcHeight() => _globalConfig is null
        ? FallbackPickupArcHeight
        : GetValueByWeight(_globalConfig.PickupArcHeightByWeight, _globalConfig.PickupArcHeight, 0f);

    // ---- physics modes ----

    /// <summary>Physics off: velocities cleared, kinematic with collision detection on; with <paramref name="withColliders"/> every collider off.</summary>
    private void DisablePhysic(bool withColliders)
    {
        if (_rb is not null)
        {
            if (!_rb.isKinematic)
            {
                _rb.velocity = Vector3.Zero;
                _rb.angularVelocity = Vector3.Zero;
            }

            _rb.isKinematic = true;
            _rb.detectCollisions = true;
        }

        if (withColliders)
        {
            SetColliders(false);
        }
    }

    /// <summary>Physics on: colliders on, dynamic with gravity, collision detection on, at rest.</summary>
    private void EnablePhysic()
    {
        SetColliders(true);
        if (_rb is null)
        {
            return;
        }

        _rb.isKinematic = false;
        _rb.useGravity = true;
        _rb.detectCollisions = true;
        _rb.velocity = Vector3.Zero;
        _rb.angularVelocity = Vector3.Zero;
    }

    private void SetPassiveContainerPhysics()
    {
        SetColliders(true);
        if (_rb is null)
        {
            return;
        }

        if (!_rb.isKinematic)
        {
            _rb.velocity = Vector3.Zero;
            _rb.angularVelocity = Vector3.Zero;
        }

        _rb.isKinematic = true;
        _rb.detectCollisions = true;
    }

    private void SetColliders(bool on)
    {
        if (_colliders is null)
        {
            return;
        }

        foreach (var c in _colliders)
        {
            if (c is not null && Alive(c))
            {
                c.enabled = on;
            }
        }
    }

    // ---- routines ----

    private IEnumerator PickupRoutine(Transform targetParent, Vector3 localOffset, Quaternion targetLocalRotation, bool enableColliders)
    {
        var startPosition = transform.position;
        var startRotation = transform.rotation;
        var duration = GetPickupDuration();
        var arcHeight = GetPickupArcHeight();
        var elapsed = 0f;
        var target = localOffset + CarryLocalPosition;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            var e = t * t * (3f - 2f * t);
            if (targetParent is null || !Alive(targetParent))
            {
                break;
            }

            var end = targetParent.TransformPoint(target);
            transform.position = startPosition + (end - startPosition) * e + Vector3.UnitY * (arcHeight * MathF.Sin(MathF.PI * t));
            transform.rotation = Quaternion.Slerp(startRotation, targetParent.rotation * targetLocalRotation, e);
            yield return null;
        }

        _pickupRoutine = null;
        _isBeingPickedUp = false;
        if (targetParent is not null && Alive(targetParent))
        {
            transform.SetParent(targetParent, true);
            transform.localPosition = target;
            transform.localRotation = targetLocalRotation;
        }

        if (enableColliders)
        {
            SetColliders(true);
        }

        OnPickupToContainerCompleted?.Invoke(this);
    }

    private void StartSettle(float delay)
    {
        StopSettle();
        if (isActiveAndEnabled)
        {
            _settleRoutine = StartCoroutine(DisablePhysicDelayed(delay));
        }
    }

    /// <summary>Waits <paramref name="delay"/>, then until the body stops (at most the force-sleep wait), then rests a free item.</summary>
    private IEnumerator DisablePhysicDelayed(float delay)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }

        var maxWait = _globalConfig?.MaxWaitBeforeForceSleep ?? 5f;
        for (var returns = 0; ; returns++)
        {
            var waited = 0f;
            while (waited < maxWait && !HasStablePhysicsNow())
            {
                waited += Time.deltaTime;
                yield return null;
            }

            // Second line behind continuous collision: an item that still got under the ground is put back on it at
            // its x, z and settles again, so no wood is lost beneath the map.
            if (returns >= MaxGroundReturns || !IsInWorld || _isTrackedByVehicleCargo || !TryReturnAboveGround())
            {
                break;
            }
        }

        if (IsInWorld && !_isTrackedByVehicleCargo)
        {
            DisablePhysic(false);
        }

        _settleRoutine = null;
    }

    /// <summary>How far under the terrain's surface an item must be to count as fallen through it.</summary>
    public const float FallenThroughDepth = 1f;

    /// <summary>The height above the surface at which a fallen item is put back.</summary>
    public const float GroundReturnLift = 0.5f;

    private const int MaxGroundReturns = 3;

    /// <summary>When a dynamic item lies deeper than <see cref="FallenThroughDepth"/> under a terrain, lifts it just above its surface, at rest.</summary>
    private bool TryReturnAboveGround()
    {
        if (_rb is null || _rb.isKinematic)
        {
            return false;
        }

        var p = transform.position;
        foreach (var terrain in Terrains())
        {
            if (!Alive(terrain))
            {
                continue;
            }

            var local = terrain.transform.InverseTransformPoint(p);
            if (local.X < 0f || local.Z < 0f || local.X > terrain.size.X || local.Z > terrain.size.Y)
            {
                continue;
            }

            var surface = terrain.SampleHeight(p.X, p.Z) + terrain.transform.position.Y;
            if (p.Y < surface - FallenThroughDepth)
            {
                _rb.velocity = Vector3.Zero;
                _rb.angularVelocity = Vector3.Zero;
                _rb.position = new Vector3(p.X, surface + GroundReturnLift, p.Z);
                _rb.WakeUp();
                return true;
            }
        }

        return false;
    }

    private static TerrainCollider[] _terrains = [];
    private static int _terrainsFrame = -1;

    static Carryable() => EngineReset.Register(static () =>
    {
        _terrains = [];
        _terrainsFrame = -1;
    });

    /// <summary>
    /// The scene's terrains, looked up once a frame: a pile of items dropped together comes to rest in the same
    /// frame, and a search of the whole scene for each of them stalled that frame (200 logs: 50 ms).
    /// </summary>
    private static TerrainCollider[] Terrains()
    {
        if (_terrainsFrame != Time.frameCount)
        {
            _terrainsFrame = Time.frameCount;
            _terrains = FindObjectsOfType<TerrainCollider>();
        }

        return _terrains;
    }

    /// <summary>True while the settling after a throw or a wake-up runs.</summary>
    public bool IsSettling => _settleRoutine is not null;

    private void StopPickup()
    {
        if (_pickupRoutine is not null)
        {
            StopCoroutine(_pickupRoutine);
            _pickupRoutine = null;
        }

        _isBeingPickedUp = false;
    }

    private void StopSettle()
    {
        if (_settleRoutine is not null)
        {
            StopCoroutine(_settleRoutine);
            _settleRoutine = null;
        }
    }

    private static Quaternion Normalized(Quaternion q)
    {
        var length = q.Length();
        return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
