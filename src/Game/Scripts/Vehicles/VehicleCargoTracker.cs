/*
 * Keeps loose items riding in a moving vehicle by physics alone, without parenting them to it.
 * Trigger enter and stay lead to RegisterCarryable, which stores an item's original drag and sleep
 * threshold under its id before changing them. Trigger exit only sets a deadline, and Update
 * releases the item once that has passed. FixedUpdate pulls the items' velocities towards the
 * vehicle's. Release and ForgetAll hand the stored physics values back, so an entry must leave the
 * dictionary through one of them. Saved poses are relative to the cargo root, and RestoreEntry
 * turns them back into world poses.
 */
using System.Collections;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The cargo bed of a vehicle: a trigger volume that keeps the items lying in it, switches them into their cargo
/// physics mode, damps their motion relative to the moving vehicle so ordinary bumps do not throw them out, releases
/// them a short time after they leave, and saves and restores their poses relative to the bed.
/// </summary>
public class VehicleCargoTracker : Behaviour
{
    /// <summary>
    /// The initializer is there for its side effect: it registers the callback that clears the
    /// static event's subscribers, which would otherwise outlive the trackers they were meant for.
    /// </summary>
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private Rigidbody? _vehicleRigidbody;
    [SerializeField] private Transform? _cargoRoot;
    [SerializeField] private Collider? _cargoVolume;
    [SerializeField] private float _removalDelay = 0.3f;
    /// <summary>
    /// A floor, not a fixed value: an item whose own angular drag is higher keeps it.
    /// </summary>
    [SerializeField] private float _cargoAngularDrag = 8f;
    [SerializeField] private float _relativeVelocityDamping = 10f;
    [SerializeField] private float _maxRelativeVelocityCorrectionPerSecond = 6f;
    [SerializeField] private float _relativeVelocityDeadZone = 0.05f;

    /// <summary>
    /// Keyed by unique id. Each entry also holds the physics values from before the item was
    /// tracked, so dropping one without RestorePhysics would leave a live item with its cargo drag
    /// and sleep settings.
    /// </summary>
    private readonly Dictionary<string, VehicleTrackedCarryableData> _trackedCarryables = new(StringComparer.Ordinal);
    /// <summary>
    /// Release deadlines on the Time.time clock. An id in here is also in _trackedCarryables, so
    /// code that drops a tracked item must drop its deadline too.
    /// </summary>
    private readonly Dictionary<string, float> _pendingRemovalTimes = new(StringComparer.Ordinal);
    private readonly List<VehicleCargoItemSaveData> _pendingRestoreItems = new();
    /// <summary>
    /// Scratch list shared by both passes of Update. Ids are gathered here first, so that neither
    /// dictionary is changed while it is being enumerated.
    /// </summary>
    private readonly List<string> _removalBuffer = new();
    private Coroutine? _restoreRoutine;

    /// <summary>An item that was not tracked became tracked through the bed's volume (restores do not count).</summary>
    public static event Action<VehicleCargoTracker, Carryable>? OnAnyCarryableRegisteredInCargo;

    /// <summary>The frame of reference of saved poses.</summary>
    public Transform? CargoRoot
    {
        get => _cargoRoot;
        set => _cargoRoot = value;
    }

    /// <summary>The body whose point velocity the damping measures against.</summary>
    public Rigidbody? VehicleRigidbody
    {
        get => _vehicleRigidbody;
        set => _vehicleRigidbody = value;
    }

    /// <summary>The bed's trigger volume.</summary>
    public Collider? CargoVolume
    {
        get => _cargoVolume;
        set => _cargoVolume = value;
    }

    /// <summary>How many items ride in the bed.</summary>
    public int TrackedCount => _trackedCarryables.Count;

    /// <summary>True when the item rides in the bed.</summary>
    public bool IsTracked(Carryable? carryable) =>
        carryable?.UniqueId is { Length: > 0 } id && _trackedCarryables.ContainsKey(id);

    /// <summary>Links the hub (the scene builder does this before the object wakes).</summary>
    public void Configure(Vehicle? vehicle) => _vehicle = vehicle;

    /// <summary>
    /// Fills only what is still unset. The cargo root has no fallback here, and without one
    /// IsEligible refuses every item.
    /// </summary>
    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _vehicleRigidbody ??= _vehicle?.RecoveryService?.RuntimeRigidbody;
        _cargoVolume ??= GetComponent<Collider>();
    }

    /// <summary>
    /// Gives the items their own physics back and stops a waiting restore, since no update would
    /// look after them while the component is disabled.
    /// </summary>
    protected override void OnDisable() => ForgetAll();

    protected override void Update()
    {
        // First pass: items that were destroyed, stored in a container or are being picked up go
        // at once. They did not roll out of the bed, so the removal delay does not apply to them.
        _removalBuffer.Clear();
        foreach (var pair in _trackedCarryables)
        {
            var item = pair.Value.Carryable;
            if (item is null || !Alive(item) || item.IsInContainer || item.IsBeingPickedUp)
            {
                _removalBuffer.Add(pair.Key);
            }
        }

        foreach (var id in _removalBuffer)
        {
            _pendingRemovalTimes.Remove(id);
            Release(id);
        }

        if (_pendingRemovalTimes.Count == 0)
        {
            return;
        }

        // Second pass: items whose deadline has come and which no trigger callback has
        // re-registered in the meantime.
        _removalBuffer.Clear();
        var now = Time.time;
        foreach (var pair in _pendingRemovalTimes)
        {
            if (now >= pair.Value)
            {
                _removalBuffer.Add(pair.Key);
            }
        }

        foreach (var id in _removalBuffer)
        {
            _pendingRemovalTimes.Remove(id);
            Release(id);
        }
    }

    protected override void FixedUpdate() => Stabilize(Time.fixedDeltaTime);

    /// <summary>
    /// Damps each tracked item's velocity relative to the vehicle's velocity at the item's centre of mass: by
    /// k = 1 − e^(−rate·dt), at most the per-second cap × dt, and not at all inside the dead zone.
    /// </summary>
    public void Stabilize(float dt)
    {
        // A damping rate or cap of zero or less switches the stabilizing off.
        if (_trackedCarryables.Count == 0 || _vehicleRigidbody is not { } vehicleBody || !Alive(vehicleBody)
            || _relativeVelocityDamping <= 0f || _maxRelativeVelocityCorrectionPerSecond <= 0f)
        {
            return;
        }

        // The exponential makes the damping nearly independent of the step length. With rate 10
        // and dt 0.02, k = 1 − e^(−0.2) ≈ 0.18 and the cap is 6 × 0.02 = 0.12. A relative speed of
        // 0.5 is cut by about 0.09; a speed of 2 would be cut by 0.36 and is held to 0.12, so a
        // hard hit can still throw an item out.
        var k = 1f - MathF.Exp(-_relativeVelocityDamping * dt);
        var cap = _maxRelativeVelocityCorrectionPerSecond * dt;
        foreach (var pair in _trackedCarryables)
        {
            // The pattern also fails for a missing body, so items without one are skipped along
            // with the kinematic ones.
            if (pair.Value.Carryable is not { } item || !Alive(item) || item.Rigidbody is not { isKinematic: false } body)
            {
                continue;
            }

            // The velocity is taken at the item's own place, so the vehicle's turning counts as
            // well: an item at the rear of a swinging bed is compared with how the bed moves
            // there.
            var d = body.velocity - vehicleBody.GetPointVelocity(body.worldCenterOfMass);
            if (d.Length() <= _relativeVelocityDeadZone)
            {
                continue;
            }

            var correction = d * k;
            var length = correction.Length();
            if (length > cap)
            {
                // Shortens the correction to the cap but keeps its direction.
                correction *= cap / length;
            }

            body.velocity -= correction;
        }
    }

    protected override void OnTriggerEnter(Collider other) => RegisterFromCollider(other);

    /// <summary>
    /// Stay repeats the registration, which picks up an item that becomes eligible only while
    /// already lying in the bed, and cancels the deadline of one that still touches it with another
    /// collider.
    /// </summary>
    protected override void OnTriggerStay(Collider other) => RegisterFromCollider(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (other?.GetComponentInParent<Carryable>() is { UniqueId: { Length: > 0 } id } && _trackedCarryables.ContainsKey(id))
        {
            // Leaving only sets a deadline, so an item that bounces out and back within the delay
            // stays tracked. With a delay of 0.3, an exit at time 12.0 allows release from 12.3
            // on. A negative delay counts as zero.
            _pendingRemovalTimes[id] = Time.time + Math.Max(_removalDelay, 0f);
        }
    }

    /// <summary>Registers the carryable on a collider entering or staying in the bed; raises the event for a new one.</summary>
    public void RegisterFromCollider(Collider? other)
    {
        if (other?.GetComponentInParent<Carryable>() is not { } item)
        {
            return;
        }

        // Compared before and after because RegisterCarryable may refuse the item without saying
        // so. RestoreEntry calls RegisterCarryable directly and so raises no event.
        var wasTracked = IsTracked(item);
        RegisterCarryable(item);
        if (!wasTracked && IsTracked(item))
        {
            OnAnyCarryableRegisteredInCargo?.Invoke(this, item);
        }
    }

    /// <summary>Releases one item at once.</summary>
    public void UnregisterCarryable(Carryable? carryable)
    {
        if (carryable?.UniqueId is { Length: > 0 } id && _trackedCarryables.ContainsKey(id))
        {
            _pendingRemovalTimes.Remove(id);
            Release(id);
        }
    }

    /// <summary>The tracked items that still qualify, posed relative to the cargo root.</summary>
    public List<VehicleCargoItemSaveData> CreateSaveData()
    {
        var list = new List<VehicleCargoItemSaveData>();
        foreach (var pair in _trackedCarryables)
        {
            // IsEligible also proves that the cargo root is set, which the lines below rely on.
            // Items waiting for their deadline are still tracked and are therefore included.
            if (pair.Value.Carryable is { } item && IsEligible(item))
            {
                var inverse = Quaternion.Inverse(_cargoRoot!.rotation);
                list.Add(new VehicleCargoItemSaveData
                {
                    CarryableUniqueId = item.UniqueId,
                    LocalPosition = _cargoRoot.InverseTransformPoint(item.transform.position),
                    LocalRotation = Quaternion.Normalize(inverse * item.transform.rotation),
                });
            }
        }

        return list;
    }

    /// <summary>The same list as the save, for the recovery's teleport.</summary>
    public List<VehicleCargoItemSaveData> CreateRuntimeSnapshot() => CreateSaveData();

    /// <summary>Puts the listed items back at their poses in the bed at once.</summary>
    public void RestoreRuntimeSnapshot(List<VehicleCargoItemSaveData>? snapshot)
    {
        if (snapshot is null)
        {
            return;
        }

        foreach (var entry in snapshot)
        {
            RestoreEntry(entry);
        }
    }

    /// <summary>Forgets all tracked items and puts the saved ones back one frame later.</summary>
    public void LoadFromSave(List<VehicleCargoItemSaveData>? items)
    {
        // Comes first, so that items tracked before the load get their own physics back.
        ForgetAll();
        _pendingRestoreItems.Clear();
        foreach (var entry in items ?? [])
        {
            if (entry is not null && !string.IsNullOrEmpty(entry.CarryableUniqueId))
            {
                _pendingRestoreItems.Add(entry);
            }
        }

        // A coroutine cannot be started on an inactive object.
        if (_pendingRestoreItems.Count == 0 || !gameObject.activeInHierarchy)
        {
            return;
        }

        _restoreRoutine = StartCoroutine(RestoreCargoRoutine());
    }

    private IEnumerator RestoreCargoRoutine()
    {
        yield return null;
        foreach (var entry in _pendingRestoreItems)
        {
            RestoreEntry(entry);
        }

        _pendingRestoreItems.Clear();
        _restoreRoutine = null;
    }

    private void RestoreEntry(VehicleCargoItemSaveData? entry)
    {
        // An entry whose item no longer exists is skipped, and the others are still restored.
        if (entry is null || CarryableManager.Get(entry.CarryableUniqueId) is not { } item || !Alive(item) || _cargoRoot is null)
        {
            return;
        }

        // World physics is switched on before registration, which then puts the item into cargo
        // mode; the other way round, the cargo settings would be applied first.
        item.ForceEnableWorldPhysics();
        RegisterCarryable(item);
        // Reverses the conversion in CreateSaveData using the root's present pose, so the cargo
        // follows a vehicle that has been moved since the snapshot.
        var position = _cargoRoot.TransformPoint(entry.LocalPosition);
        var rotation = Quaternion.Normalize(_cargoRoot.rotation * entry.LocalRotation);
        if (item.Rigidbody is { } body)
        {
            // Old motion is cleared so that it does not carry the item off its restored pose. Body
            // and transform both get the pose, so they agree at once.
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.position = position;
            body.rotation = rotation;
            item.transform.SetPositionAndRotation(position, rotation);
            body.WakeUp();
        }
        else
        {
            item.transform.SetPositionAndRotation(position, rotation);
        }
    }

    private bool IsEligible(Carryable? item) =>
        item is not null && Alive(item) && !string.IsNullOrEmpty(item.UniqueId) && _cargoRoot is not null
        && item.CanBeAcceptedByPhysicalReceiver;

    private void RegisterCarryable(Carryable item)
    {
        if (!IsEligible(item))
        {
            return;
        }

        var id = item.UniqueId!;
        // Cancels a running deadline, which is how an item that comes back stays in the bed.
        _pendingRemovalTimes.Remove(id);
        // A known item must not be captured again: its current drag and sleep threshold are the
        // cargo values, and storing them would lose the originals.
        if (_trackedCarryables.ContainsKey(id))
        {
            KeepAwake(item.Rigidbody);
            return;
        }

        var body = item.Rigidbody;
        // Captured before the cargo mode and the changes below touch the body.
        _trackedCarryables[id] = new VehicleTrackedCarryableData
        {
            Carryable = item,
            OriginalSleepThreshold = body?.sleepThreshold ?? 0f,
            OriginalAngularDrag = body?.angularDrag ?? 0f,
        };
        item.EnterVehicleCargoPhysicsMode();
        if (body is not null && body.angularDrag < _cargoAngularDrag)
        {
            body.angularDrag = _cargoAngularDrag;
        }

        KeepAwake(body);
        Debug.Log($"VehicleCargoTracker [{LogName}]: cargo added '{id}'. Current cargo count: {_trackedCarryables.Count}", this);
    }

    /// <summary>
    /// Does nothing for an unknown id. Callers clear the deadline themselves. A destroyed item only
    /// loses its entry, as there is no physics left to restore.
    /// </summary>
    private void Release(string id)
    {
        if (!_trackedCarryables.Remove(id, out var data))
        {
            return;
        }

        var item = data.Carryable;
        var alive = item is not null && Alive(item);
        if (alive)
        {
            RestorePhysics(data);
        }

        Debug.Log($"VehicleCargoTracker [{LogName}]: cargo removed '{(alive ? item!.UniqueId : "<null>")}'. Current cargo count: {_trackedCarryables.Count}", this);
    }

    private void ForgetAll()
    {
        if (_restoreRoutine is not null)
        {
            StopCoroutine(_restoreRoutine);
            _restoreRoutine = null;
        }

        // Entries stay in place during the loop and are cleared together afterwards.
        foreach (var data in _trackedCarryables.Values)
        {
            if (data.Carryable is { } item && Alive(item))
            {
                RestorePhysics(data);
            }
        }

        _trackedCarryables.Clear();
        _pendingRemovalTimes.Clear();
    }

    private static void RestorePhysics(VehicleTrackedCarryableData data)
    {
        var item = data.Carryable!;
        // Cargo mode is left first, so that the stored values are the last ones written to the
        // body.
        item.ExitVehicleCargoPhysicsMode();
        if (item.Rigidbody is { } body)
        {
            body.angularDrag = data.OriginalAngularDrag;
            body.sleepThreshold = data.OriginalSleepThreshold;
        }
    }

    private static void KeepAwake(Rigidbody? body)
    {
        if (body is not null)
        {
            // With a threshold of zero the body does not settle into sleep, so it keeps reacting
            // to the moving bed. RestorePhysics undoes this.
            body.sleepThreshold = 0f;
            body.WakeUp();
        }
    }

    private string LogName => _vehicle is not null && !string.IsNullOrEmpty(_vehicle.VehicleId) ? _vehicle.VehicleId : name;

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnAnyCarryableRegisteredInCargo = null);
        return true;
    }
}
