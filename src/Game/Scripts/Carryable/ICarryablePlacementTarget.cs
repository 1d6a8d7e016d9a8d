using System.Numerics;

namespace Calderwynfield.Carryables;

/// <summary>A thing onto which the player puts the top item of the shoulder stack; the item is always the one being put.</summary>
public interface ICarryablePlacementTarget
{
    /// <summary>The target accepts this item now.</summary>
    bool CanPlaceCarryable(Carryable item);

    /// <summary>Reserves the target for this item; false refuses the put before anything moves.</summary>
    bool TryReservePlacement(Carryable item);

    /// <summary>Called after the item left the shoulder; false makes the caller cancel and give the item back.</summary>
    bool BeginPlacement(Carryable item);

    /// <summary>The world pose the item travels to, asked every frame of the move; false aborts the move.</summary>
    bool TryGetPlacementPose(Carryable item, out Vector3 position, out Quaternion rotation);

    /// <summary>The item has arrived and the target takes it over; false makes the caller cancel and give the item back.</summary>
    bool CompletePlacement(Carryable item);

    /// <summary>Drops the reservation and any state of this placement.</summary>
    void CancelPlacement(Carryable item);

    /// <summary>Seconds of the move (negative counts as 0).</summary>
    float GetPlacementDuration(Carryable item);

    /// <summary>Height of the move's arc (negative counts as 0).</summary>
    float GetPlacementArcHeight(Carryable item);
}
