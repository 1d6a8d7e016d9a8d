/*
 * Decides when items lying in the trigger are handed to the truck. Trigger enter, stay and exit
 * reports maintain the CandidateBuffer, keyed by the item's UniqueId with a count of overlapping
 * colliders. Update then runs ProcessCandidates, which drops refused candidates, adds up calm time
 * and calls the container's TryAcceptItem once an item has rested long enough inside the storage
 * volume. Candidates are gathered only while the container is ready for receiving; its
 * OnStateChanged event empties the buffer as soon as it leaves that state. The buffer and the
 * limits are inherited from the base class.
 */
using System.Globalization;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// The trigger over a timber truck's bed. Every free item whose collider overlaps it is watched as a candidate and
/// handed to the truck only once it has been calm for a while with its pivot or centre of mass inside the bed's
/// storage volume; logs that bounce, roll or slide off are never sold.
/// </summary>
public sealed class TimberTruckReceiverZone : TruckBedReceiverZone
{
    [SerializeField] private TimberTruckContainer? _truckContainer;
    /// <summary>
    /// The container that holds the handler at present. Unsubscribe works from this and not from
    /// _truckContainer, so the handler comes off the object it was put on.
    /// </summary>
    [NonSerialized] private TimberTruckContainer? _subscribed;

    public TimberTruckReceiverZone()
        : base(enableDebugLogs: true)
    {
    }

    public TimberTruckContainer? TruckContainer
    {
        get => _truckContainer;
        set
        {
            // While active, the state subscription moves with the reference: off the old container
            // before the assignment, onto the new one after it. While inactive the value is just
            // stored, and OnEnable subscribes later.
            if (isActiveAndEnabled)
            {
                Unsubscribe();
            }

            _truckContainer = value;
            if (isActiveAndEnabled)
            {
                Subscribe();
            }
        }
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        Unsubscribe();
        // Forgets the candidates without touching their physics, unlike the clearing on a state
        // change.
        ClearCandidates(false);
    }

    private void Subscribe()
    {
        if (_truckContainer is not null && Alive(_truckContainer))
        {
            _truckContainer.OnStateChanged += OnTruckStateChanged;
            _subscribed = _truckContainer;
        }
    }

    /// <summary>
    /// Can be called repeatedly: once _subscribed is null, there is nothing left to remove.
    /// </summary>
    private void Unsubscribe()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnStateChanged -= OnTruckStateChanged;
            _subscribed = null;
        }
    }

    private void OnTruckStateChanged(TimberTruckState state)
    {
        Info("Truck state changed: " + state);
        // Each state other than ReadyForReceiving empties the buffer and wakes its items. This can
        // happen in the middle of ProcessCandidates, when TryAcceptItem fills the truck.
        if (state != TimberTruckState.ReadyForReceiving)
        {
            ClearCandidates(true);
        }
    }

    // ---- the resting rule ----

    /// <summary>The resting rule's answer, with a line on an item that is not calm.</summary>
    public override bool IsCalm(Carryable? item)
    {
        // The base class alone decides; this override just adds the measured speeds beside their
        // limits. A linear velocity of (0.3, 0.4, 0) has length 0.5 and is logged as 0.500.
        var calm = base.IsCalm(item);
        if (!calm && EnableDebugLogs && item?.Rigidbody is { } rb)
        {
            Info("Candidate not stable enough for truck: " + TimberTruckContainer.Describe(item) + ", "
                + string.Format(CultureInfo.InvariantCulture, "linearVelocity: {0:F3}/{1:F3}, ", rb.velocity.Length(), AcceptedLinearVelocityThreshold)
                + string.Format(CultureInfo.InvariantCulture, "angularVelocity: {0:F3}/{1:F3}", rb.angularVelocity.Length(), AcceptedAngularVelocityThreshold));
        }

        return calm;
    }

    /// <summary>The item's pivot, or else its body's centre of mass, lies inside the storage volume.</summary>
    public override bool IsInsideStorageVolume(Carryable item)
    {
        // Without a volume the answer is false, so no item is handed over; candidates simply wait
        // until another test rejects them.
        if (StorageVolumeCollider is null || !Alive(StorageVolumeCollider))
        {
            Info("IsInsideStorageVolume failed because StorageVolumeCollider is missing.");
            return false;
        }

        if (IsInside(StorageVolumeCollider, item.transform.position))
        {
            if (EnableDebugLogs)
            {
                Info("Carryable pivot is inside storage volume: " + TimberTruckContainer.Describe(item));
            }

            return true;
        }

        // Second chance for an item whose pivot lies outside the bed, such as a log with its pivot
        // at an overhanging end while most of its weight rests inside.
        if (item.Rigidbody is { } rb && IsInside(StorageVolumeCollider, rb.worldCenterOfMass))
        {
            if (EnableDebugLogs)
            {
                Info("Carryable center of mass is inside storage volume: " + TimberTruckContainer.Describe(item));
            }

            return true;
        }

        return false;
    }

    // ---- trigger reports ----

    protected override void OnTriggerEnter(Collider other) => RegisterOverlapEnter(other);

    /// <summary>
    /// Picks up items that were refused or dropped earlier but still lie in the trigger, as no new
    /// enter report comes for them.
    /// </summary>
    protected override void OnTriggerStay(Collider other) => RegisterOverlapStay(other);

    protected override void OnTriggerExit(Collider other) => RegisterOverlapExit(other);

    /// <summary>One of an item's colliders entered the trigger.</summary>
    public void RegisterOverlapEnter(Collider? other)
    {
        if (_truckContainer is null || !Alive(_truckContainer))
        {
            Info("RegisterOverlapEnter ignored because truck container is missing.");
            return;
        }

        if (other is null)
        {
            return;
        }

        // An item that arrives while the truck is away or busy is not recorded. If it is free, its
        // world physics is switched on, so it doesn't freeze on the spot and can be reported again
        // later.
        if (!_truckContainer.IsReadyForReceiving)
        {
            if (EnableDebugLogs)
            {
                Info("RegisterOverlapEnter ignored because truck is not ready. State: " + _truckContainer.State);
            }

            if (other.GetComponentInParent<Carryable>() is { } rejected && rejected.CanBeAcceptedByPhysicalReceiver)
            {
                rejected.ForceEnableWorldPhysics();
                if (EnableDebugLogs)
                {
                    Info("Rejected carryable physics restored on trigger enter: " + TimberTruckContainer.Describe(rejected));
                }
            }

            return;
        }

        // The collider may sit on a child object, so the item is sought upwards. Several colliders
        // of one log thus lead to the same item; a collider without an item is ignored.
        if (other.GetComponentInParent<Carryable>() is not { } item)
        {
            return;
        }

        if (EnableDebugLogs)
        {
            Info("RegisterOverlapEnter detected carryable: " + TimberTruckContainer.Describe(item) + ", collider: " + other.name);
        }

        // The id is the buffer's key, so an item without one can't be tracked.
        if (string.IsNullOrEmpty(item.UniqueId))
        {
            Info("RegisterOverlapEnter rejected because carryable UniqueId is empty.");
            return;
        }

        if (!item.CanBeAcceptedByPhysicalReceiver)
        {
            if (EnableDebugLogs)
            {
                Info("RegisterOverlapEnter rejected because carryable is not available for physical receiver. " + string.Format(CultureInfo.InvariantCulture,
                    "Item: {0}, IsInWorld: {1}, IsBeingPickedUp: {2}", TimberTruckContainer.Describe(item), item.IsInWorld, item.IsBeingPickedUp));
            }

            return;
        }

        // A further collider of a known item only raises its overlap count, and its rest time and
        // entry time stay as they are. A log with two colliders is one candidate and remains one
        // until both have left. CanAcceptItem isn't asked here, because the next pass does that
        // for each candidate.
        if (CandidateBuffer.CountEnter(item.UniqueId) is { } existing)
        {
            if (EnableDebugLogs)
            {
                Info("Candidate overlap incremented: " + TimberTruckContainer.Describe(item) + ", "
                    + string.Format(CultureInfo.InvariantCulture, "overlapCount: {0}", existing.OverlapCount));
            }

            return;
        }

        if (_truckContainer.CanAcceptItem(item))
        {
            // The current time is stored as the entry time, from which RejectionReason measures
            // the candidate's lifetime.
            var candidate = CandidateBuffer.Add(item, Time.time);
            if (EnableDebugLogs)
            {
                Info("Candidate added: " + TimberTruckContainer.Describe(item) + ", "
                    + string.Format(CultureInfo.InvariantCulture, "overlapCount: {0}", candidate.OverlapCount));
            }
        }
        else if (EnableDebugLogs)
        {
            Info("RegisterOverlapEnter rejected by truck CanAcceptItem: " + TimberTruckContainer.Describe(item) + " | reason: "
                + (_truckContainer.GetCanAcceptItemRejectReason(item) ?? "Unknown reject reason."));
        }
    }

    /// <summary>A collider stays in the trigger: an item that is not a candidate yet becomes one when the truck takes it.</summary>
    public void RegisterOverlapStay(Collider? other)
    {
        if (_truckContainer is null || !Alive(_truckContainer) || !_truckContainer.IsReadyForReceiving || other is null)
        {
            return;
        }

        // The Contains test keeps a lying item from being added again on each report. An item
        // dropped for its age can return here with a new entry time, so it gets a full lifetime
        // once more.
        if (other.GetComponentInParent<Carryable>() is not { } item || string.IsNullOrEmpty(item.UniqueId)
            || CandidateBuffer.Contains(item.UniqueId) || !item.CanBeAcceptedByPhysicalReceiver || !_truckContainer.CanAcceptItem(item))
        {
            return;
        }

        CandidateBuffer.Add(item, Time.time);
        if (EnableDebugLogs)
        {
            Info("Candidate restored from trigger stay: " + TimberTruckContainer.Describe(item));
        }
    }

    /// <summary>One of an item's colliders left the trigger; the candidate stays until the next pass.</summary>
    public void RegisterOverlapExit(Collider? other)
    {
        // Lowers the count but does not drop the candidate, even at zero; the next pass does that.
        // An item that bounces out and back in before then keeps its entry. There is no readiness
        // test, so counts stay right in whatever state the truck is.
        if (other?.GetComponentInParent<Carryable>() is not { } item || CandidateBuffer.CountExit(item) is not { } candidate)
        {
            return;
        }

        if (EnableDebugLogs)
        {
            Info("Candidate overlap exit. Collider: " + other.name + ", "
                + string.Format(CultureInfo.InvariantCulture, "overlapCount: {0}", candidate.OverlapCount));
            if (candidate.OverlapCount == 0)
            {
                Info("Candidate has fully exited receiver zone: " + TimberTruckContainer.Describe(item));
            }
        }
    }

    // ---- each frame ----

    protected override void Update() => ProcessCandidates(Time.deltaTime);

    /// <summary>One pass over the candidates: drops refused ones, advances rest times and hands rested items to the truck.</summary>
    public void ProcessCandidates(float deltaTime)
    {
        if (_truckContainer is null || !Alive(_truckContainer))
        {
            return;
        }

        // Covers candidates that no state event has cleared, for instance after TruckContainer was
        // set to a truck that isn't ready.
        if (!_truckContainer.IsReadyForReceiving)
        {
            if (CandidateBuffer.Count > 0)
            {
                if (EnableDebugLogs)
                {
                    Info(string.Format(CultureInfo.InvariantCulture, "Truck is not ready. Clearing {0} candidates.", CandidateBuffer.Count));
                }

                ClearCandidates(true);
            }

            return;
        }

        // Walks the keys handed out by BeginPass and looks each one up again, so entries can be
        // dropped during the loop. Below this point leave the loop only by continue or break, so
        // that EndPass is still reached.
        foreach (var key in CandidateBuffer.BeginPass())
        {
            // The item is gone, so there is nothing to wake and only its key is removed.
            if (!CandidateBuffer.TryGet(key, out var candidate) || candidate.Carryable is not { } item || !Alive(item))
            {
                Info("Candidate removed because carryable reference is null. Key: " + key);
                CandidateBuffer.Drop(key);
                continue;
            }

            // Any string means rejection, even the empty one returned when logging is off; only
            // null lets the candidate stay. Don't replace this with a test for empty text.
            if (RejectionReason(candidate, item) is { } rejected)
            {
                if (EnableDebugLogs)
                {
                    Info(rejected);
                    Info("Candidate rejected: " + TimberTruckContainer.Describe(item));
                }

                Wake(item);
                CandidateBuffer.Drop(key);
                continue;
            }

            if (IsCalm(item))
            {
                // Calm time adds up over frames, and a single restless frame sets it back to zero.
                // If 0.5 seconds were required, two calm frames of 0.25 would do; a restless frame
                // after the first would start the count anew.
                candidate.StableTime += deltaTime;
                if (EnableDebugLogs)
                {
                    Info("Candidate stable progress: " + TimberTruckContainer.Describe(item) + ", "
                        + string.Format(CultureInfo.InvariantCulture, "stableTime: {0:F2}/{1:F2}, ", candidate.StableTime, RequiredStableTime)
                        + string.Format(CultureInfo.InvariantCulture, "overlapCount: {0}", candidate.OverlapCount));
                }
            }
            else
            {
                if (candidate.StableTime > 0f && EnableDebugLogs)
                {
                    Info("Candidate lost stable state and timer reset: " + TimberTruckContainer.Describe(item) + ", "
                        + string.Format(CultureInfo.InvariantCulture, "previousStableTime: {0:F2}", candidate.StableTime));
                }

                candidate.StableTime = 0f;
            }

            if (candidate.StableTime < RequiredStableTime)
            {
                continue;
            }

            // An item at rest but outside the volume keeps its rest time, so it is handed over in
            // the first calm pass that finds it inside. Until then its lifetime runs on.
            if (!IsInsideStorageVolume(item))
            {
                if (EnableDebugLogs)
                {
                    Info("Candidate is not inside storage volume yet: " + TimberTruckContainer.Describe(item));
                }

                continue;
            }

            if (EnableDebugLogs)
            {
                Info("Candidate passed final validation. Trying to accept item: " + TimberTruckContainer.Describe(item));
            }

            var accepted = _truckContainer.TryAcceptItem(item);
            // Dropped whatever the truck answered. A refused item that still lies in the trigger
            // has to become a candidate again and rest from the start.
            CandidateBuffer.Drop(key);
            if (EnableDebugLogs)
            {
                Info((accepted ? "Candidate accepted by truck: " : "Truck rejected candidate during final accept: ") + TimberTruckContainer.Describe(item));
            }

            if (!_truckContainer.IsReadyForReceiving)
            {
                // The item filled the truck: its state change has already cleared and woken the others.
                break;
            }
        }

        CandidateBuffer.EndPass();
    }

    /// <summary>The line of the first failing rejection test; none when the candidate stays. Allocates only when logging.</summary>
    private string? RejectionReason(ReceiverCandidate candidate, Carryable item)
    {
        // Not null here, since ProcessCandidates, the only caller, has already checked the
        // container.
        var truck = _truckContainer!;
        if (!truck.IsReadyForReceiving)
        {
            return EnableDebugLogs ? "Candidate rejected because truck is not ready. Item: " + TimberTruckContainer.Describe(item) : string.Empty;
        }

        if (!item.CanBeAcceptedByPhysicalReceiver)
        {
            return EnableDebugLogs
                ? "Candidate rejected because carryable is no longer available for physical receiver. Item: " + TimberTruckContainer.Describe(item) + ", "
                    + string.Format(CultureInfo.InvariantCulture, "IsInWorld: {0}, IsBeingPickedUp: {1}", item.IsInWorld, item.IsBeingPickedUp)
                : string.Empty;
        }

        // This is where a candidate whose last collider has left is finally removed.
        if (candidate.OverlapCount <= 0)
        {
            return EnableDebugLogs ? "Candidate rejected because overlap count is zero. Item: " + TimberTruckContainer.Describe(item) : string.Empty;
        }

        // Asked again on each pass, because the answer given on entry may no longer hold once
        // other items have been accepted.
        if (!truck.CanAcceptItem(item))
        {
            return EnableDebugLogs
                ? "Candidate rejected because truck CanAcceptItem returned false. Item: " + TimberTruckContainer.Describe(item) + " | reason: "
                    + (truck.GetCanAcceptItemRejectReason(item) ?? "Unknown reject reason.")
                : string.Empty;
        }

        // Counts from entry and is not prolonged by calm time. With a limit of 5 and an entry at
        // time 10, the item stays at 15, since 5 > 5 is false, and is rejected just after.
        var lifetime = Time.time - candidate.EnterTime;
        if (lifetime > MaxCandidateLifetime)
        {
            return EnableDebugLogs
                ? "Candidate rejected because candidate lifetime exceeded. Item: " + TimberTruckContainer.Describe(item) + ", "
                    + string.Format(CultureInfo.InvariantCulture, "lifetime: {0:F2}, max: {1:F2}", lifetime, MaxCandidateLifetime)
                : string.Empty;
        }

        return null;
    }

    /// <summary>Gives a still-free item world physics back, so a resting one moves again and keeps being reported.</summary>
    private void Wake(Carryable? item)
    {
        // Availability is tested again because the item may have been rejected for being picked
        // up; switching on its physics would then interfere with whoever holds it.
        if (item is null || !Alive(item) || !item.CanBeAcceptedByPhysicalReceiver)
        {
            return;
        }

        item.ForceEnableWorldPhysics();
        if (EnableDebugLogs)
        {
            Info("Rejected candidate physics restored: " + TimberTruckContainer.Describe(item));
        }
    }

    /// <summary>Forgets every candidate, waking each when asked.</summary>
    public void ClearCandidates(bool wake)
    {
        if (CandidateBuffer.Count == 0)
        {
            return;
        }

        if (EnableDebugLogs)
        {
            Info(string.Format(CultureInfo.InvariantCulture, "Clearing candidates. Count: {0}", CandidateBuffer.Count));
        }

        if (wake)
        {
            // Works on a copy of the values, so a change to the buffer caused by waking an item
            // can't break the enumeration. The buffer is cleared only afterwards, while the
            // references are still needed.
            foreach (var candidate in CandidateBuffer.ById.Values.ToArray())
            {
                Wake(candidate.Carryable);
            }
        }

        CandidateBuffer.Clear();
    }

    /// <summary>
    /// Tests the switch itself, yet callers on frequent paths test it first as well, to avoid
    /// building the text when nothing is logged.
    /// </summary>
    private void Info(string message)
    {
        if (EnableDebugLogs)
        {
            Debug.Log("[TimberTruckReceiverZone:" + name + "] " + message, this);
        }
    }
}
