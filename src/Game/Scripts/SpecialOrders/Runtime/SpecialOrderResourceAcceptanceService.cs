using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.TimberTruck;

namespace Calderwynfield.SpecialOrders;

/// <summary>The order truck's front to the runtime service: validates a delivered item and gives its plain base price.</summary>
public sealed class SpecialOrderResourceAcceptanceService : Behaviour
{
    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private TimberTruckPricingService? _pricingService;

    public SpecialOrdersRuntimeService? RuntimeService { get => _runtimeService; set => _runtimeService = value; }

    public TimberTruckPricingService? PricingService { get => _pricingService; set => _pricingService = value; }

    /// <summary>Whether the active order takes the item, and on which line; <see cref="SpecialOrderReceiverRejectReason.NoActiveOrder"/> without a service.</summary>
    public bool TryValidateCarryable(Carryable? carryable, out int targetLineIndex, out SpecialOrderReceiverRejectReason rejectReason)
    {
        if (_runtimeService is null || !Alive(_runtimeService))
        {
            targetLineIndex = -1;
            rejectReason = SpecialOrderReceiverRejectReason.NoActiveOrder;
            return false;
        }

        return _runtimeService.TryValidateCarryableForActiveOrder(carryable, out targetLineIndex, out rejectReason);
    }

    /// <summary>The item's plain sale price (no player buffs), at least 0; 0 without a pricing service or item.</summary>
    public int CalculateBasePrice(Carryable? carryable) =>
        _pricingService is null || !Alive(_pricingService) || carryable is null ? 0 : Math.Max(0, _pricingService.CalculatePrice(carryable));
}
