/*
 * Passes loose items that touch the trigger to a processing station. Entering registers the item
 * and offers it at once; while it stays, each trigger callback offers it again. Refused items
 * remain in the tracked list, which TryPassPendingCarryables walks when called. An item leaves the
 * list on acceptance, when its last counted collider exits, or when a pending pass finds it no
 * longer valid.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The trigger in front of a processing station: items thrown or dropped into it are offered to the station; a
/// refused item waits here until the station can take it or it leaves.
/// </summary>
public sealed class StationReceiverZone : Behaviour
{
    /// <summary>An item inside the trigger and how many of its colliders are in.</summary>
    public sealed class TrackedCarryable
    {
        public Carryable? Carryable;

        /// <summary>
        /// Starts at 1 for the collider that caused the registration. An item with two colliders
        /// goes 1, 2 on entry and 1, 0 on exit, and is dropped only at 0.
        /// </summary>
        public int OverlapCount = 1;
    }

    [SerializeField] private WoodProcessingStationBase? _station;
    [NonSerialized] private readonly List<TrackedCarryable> _trackedCarryables = new();

    public WoodProcessingStationBase? Station
    {
        get => _station;
        set => _station = value;
    }

    public IReadOnlyList<TrackedCarryable> TrackedCarryables => _trackedCarryables;

    protected override void Awake() => TryAutoAssignReferences();

    /// <summary>Takes the station among the parents when none is set.</summary>
    public void TryAutoAssignReferences() => _station ??= GetComponentInParent<WoodProcessingStationBase>(true);

    protected override void OnTriggerEnter(Collider other)
    {
        // Registering comes first so that a refused item is already waiting in the list, while an
        // accepted one is taken out again by TryPassCarryable.
        RegisterCandidate(other);
        TryPassCarryable(other);
    }

    protected override void OnTriggerStay(Collider other) => TryPassCarryable(other);

    protected override void OnTriggerExit(Collider other) => UnregisterCandidate(other);

    public static Carryable? GetCarryableFromCollider(Collider? collider) => collider?.GetComponentInParent<Carryable>();

    public void RegisterCandidate(Collider? collider)
    {
        if (GetCarryableFromCollider(collider) is not { } item)
        {
            return;
        }

        var index = FindTrackedIndex(item);
        if (index >= 0)
        {
            _trackedCarryables[index].OverlapCount++;
        }
        else
        {
            _trackedCarryables.Add(new TrackedCarryable { Carryable = item, OverlapCount = 1 });
        }
    }

    public void UnregisterCandidate(Collider? collider)
    {
        if (GetCarryableFromCollider(collider) is not { } item)
        {
            return;
        }

        var index = FindTrackedIndex(item);
        // Reached when the item was already removed, for example because the station accepted it
        // before its colliders left the trigger.
        if (index < 0)
        {
            return;
        }

        if (--_trackedCarryables[index].OverlapCount <= 0)
        {
            _trackedCarryables.RemoveAt(index);
        }
    }

    public void TryPassCarryable(Collider? collider)
    {
        if (_station is null || !Alive(_station))
        {
            return;
        }

        if (GetCarryableFromCollider(collider) is { } item && IsValidCandidate(item) && _station.TryAcceptIncomingCarryable(item, false))
        {
            RemoveCandidate(item);
        }
    }

    /// <summary>Offers the waiting items, newest first; true when one was taken.</summary>
    public bool TryPassPendingCarryables()
    {
        if (_station is null || !Alive(_station))
        {
            return false;
        }

        // Runs backwards so that RemoveAt on an invalid entry does not shift the entries still to
        // be visited.
        for (var i = _trackedCarryables.Count - 1; i >= 0; i--)
        {
            // An offer calls into the station, and if the list shrinks during that call, i may lie
            // past the end; such indexes are skipped.
            if (i >= _trackedCarryables.Count)
            {
                continue;
            }

            var item = _trackedCarryables[i].Carryable;
            if (!IsValidCandidate(item))
            {
                _trackedCarryables.RemoveAt(i);
                continue;
            }

            if (_station.TryAcceptIncomingCarryable(item, true))
            {
                RemoveCandidate(item);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Only a live, active item that nothing else holds may be offered, so the station does not
    /// take one out of a container or out of a pickup in progress.
    /// </summary>
    public static bool IsValidCandidate(Carryable? carryable) =>
        carryable is not null && Alive(carryable) && carryable.gameObject.activeInHierarchy && !carryable.IsInContainer
        && !carryable.IsBeingPickedUp && !carryable.IsStoredInPhysicalContainer;

    public void RemoveCandidate(Carryable? carryable)
    {
        var index = carryable is null ? -1 : FindTrackedIndex(carryable);
        if (index >= 0)
        {
            _trackedCarryables.RemoveAt(index);
        }
    }

    public int FindTrackedIndex(Carryable? carryable)
    {
        for (var i = 0; i < _trackedCarryables.Count; i++)
        {
            // Matches by identity alone, so an entry can be found whatever the item's state.
            // RegisterCandidate searches here before adding, which keeps one entry per item.
            if (ReferenceEquals(_trackedCarryables[i].Carryable, carryable))
            {
                return i;
            }
        }

        return -1;
    }
}
