using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>One delivery in flight: its request, the reservation it holds and its flight routine. It ends once.</summary>
internal sealed class ConstructionAcceptOperation<TRequest>(TRequest request, string reservationId)
    where TRequest : class
{
    public TRequest Request { get; } = request;

    public string ReservationId { get; } = reservationId;

    /// <summary>The running flight, once it started (its first step runs before the handle is known).</summary>
    public Coroutine? Routine { get; set; }

    /// <summary>Committed or rolled back; a finished delivery ignores any further end.</summary>
    public bool IsFinished { get; set; }
}
