using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.WoodProccessing;

/// <summary>The balance of a station warehouse: its open price, how many items it holds and the timings of its flights.</summary>
public sealed class StationWarehouseConfig : ConfigAsset
{
    public const int DefaultCapacity = 4;
    public const float DefaultTransferDuration = 0.5f;
    public const float DefaultTransferArcHeight = 0.5f;
    public const float DefaultPlacementDuration = 0.4f;
    public const float DefaultPlacementArcHeight = 0.35f;

    /// <summary>Price of opening the warehouse; without one it cannot be opened.</summary>
    public Price? OpenPrice;

    /// <summary>Most items in the warehouse (at least 1).</summary>
    public int Capacity = DefaultCapacity;

    /// <summary>Flight of an item into the station, and of a dropped item onto the stack, seconds.</summary>
    public float TransferDuration = DefaultTransferDuration;

    /// <summary>Arc height of those flights, metres.</summary>
    public float TransferArcHeight = DefaultTransferArcHeight;

    /// <summary>Flight of an item the player puts onto the stack, seconds.</summary>
    public float PlacementDuration = DefaultPlacementDuration;

    /// <summary>Arc height of that flight, metres.</summary>
    public float PlacementArcHeight = DefaultPlacementArcHeight;
}
