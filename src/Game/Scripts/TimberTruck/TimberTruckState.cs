namespace Calderwynfield.TimberTruck;

/// <summary>Where a timber truck is in its sale cycle. Only <see cref="ReadyForReceiving"/> takes items.</summary>
public enum TimberTruckState
{
    ReadyForReceiving = 0,
    FullClosing = 1,
    Departing = 2,
    Returning = 3,
    Unavailable = 4,
}
