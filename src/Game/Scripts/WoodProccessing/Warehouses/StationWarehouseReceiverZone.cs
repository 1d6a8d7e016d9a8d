using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>The drop trigger of a station warehouse: an item that enters it, or stays in it, is offered to the warehouse.</summary>
public sealed class StationWarehouseReceiverZone : Behaviour
{
    [SerializeField] private StationWarehouse? _warehouse;

    public StationWarehouse? Warehouse
    {
        get => _warehouse;
        set => _warehouse = value;
    }

    protected override void Awake() => _warehouse ??= GetComponentInParent<StationWarehouse>(true);

    protected override void OnTriggerEnter(Collider other) => Offer(other);

    protected override void OnTriggerStay(Collider other) => Offer(other);

    /// <summary>The zone keeps no candidates; nothing to clear.</summary>
    public void ClearCandidates(bool wakeRejectedCandidates)
    {
    }

    private void Offer(Collider? other)
    {
        if (_warehouse is null || !Alive(_warehouse) || !_warehouse.IsReadyForPhysicalReceiving)
        {
            return;
        }

        if (StationReceiverZone.GetCarryableFromCollider(other) is { } item && item.isActiveAndEnabled && item.CanBeAcceptedByPhysicalReceiver)
        {
            _warehouse.TryAcceptFromReceiver(item);
        }
    }
}
