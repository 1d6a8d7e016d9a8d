using System.Collections;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;

namespace Calderwynfield.BridgeConstruction;

/// <summary>What a construction consumer's flight reads of a delivery request.</summary>
internal interface IConstructionAcceptRequest
{
    Carryable? Carryable { get; }

    string? CarryableId { get; }

    Transform? AcceptTargetPoint { get; }
}

/// <summary>Whether a delivery in flight may go on; else the reason it is rolled back with.</summary>
internal delegate bool ConstructionAcceptContinueTest<in TRequest, TReason>(TRequest request, out TReason reason);

/// <summary>
/// The deliveries in flight of one construction consumer, shared by the bridge and the house. It keeps them in the
/// consumer's own map by item id, flies each item along the arc to its accept point (testing before every step
/// whether it may go on), and rolls a delivery back exactly once: reservation cancelled, item back under physics
/// where it is, the failure raised. What the two projects do differently comes in from the consumer: the continue
/// test and its reasons, the flight settings, whether the item is set onto the point before the final delay, the
/// arrival step (commit and consume), how a reservation is cancelled and how a failure is announced.
/// </summary>
internal sealed class ConstructionAcceptFlow<TRequest, TReason>
    where TRequest : class, IConstructionAcceptRequest
    where TReason : struct, Enum
{
    private readonly Behaviour _owner;
    private readonly Dictionary<string, ConstructionAcceptOperation<TRequest>> _operations;
    private readonly List<ConstructionAcceptOperation<TRequest>> _buffer;
    private readonly Func<HouseConstructionAcceptAnimationSettings> _settings;
    private readonly ConstructionAcceptContinueTest<TRequest, TReason> _canContinue;
    private readonly bool _snapBeforeFinalDelay;
    private readonly Action<ConstructionAcceptOperation<TRequest>> _arrive;
    private readonly Action<string> _cancelReservation;
    private readonly Action<TRequest> _started;
    private readonly Action<TRequest, TReason> _failed;
    private readonly Action<TRequest, TReason>? _rolledBack;
    private readonly Action<string>? _removed;

    /// <param name="owner">The consumer whose routines fly the items.</param>
    /// <param name="operations">The consumer's map of deliveries in flight by item id.</param>
    /// <param name="buffer">The consumer's list the deliveries are copied into before they are ended in bulk.</param>
    /// <param name="settings">The flight settings, read when a flight begins.</param>
    /// <param name="canContinue">Tested before every flight step, after the flight and after the final delay.</param>
    /// <param name="snapBeforeFinalDelay">Test once more and set the item exactly onto its point before the final delay.</param>
    /// <param name="arrive">The delivery arrived and may go on: commit its unit and take the item.</param>
    /// <param name="cancelReservation">Releases a non-blank reservation id in the project's service.</param>
    /// <param name="started">Announces a flight that began.</param>
    /// <param name="failed">Announces a delivery that did not start or was rolled back.</param>
    /// <param name="rolledBack">Told of a roll-back just before its failure is announced.</param>
    /// <param name="removed">Told of an item id whose delivery left the map.</param>
    public ConstructionAcceptFlow(Behaviour owner, Dictionary<string, ConstructionAcceptOperation<TRequest>> operations,
        List<ConstructionAcceptOperation<TRequest>> buffer, Func<HouseConstructionAcceptAnimationSettings> settings,
        ConstructionAcceptContinueTest<TRequest, TReason> canContinue, bool snapBeforeFinalDelay,
        Action<ConstructionAcceptOperation<TRequest>> arrive, Action<string> cancelReservation, Action<TRequest> started,
        Action<TRequest, TReason> failed, Action<TRequest, TReason>? rolledBack = null, Action<string>? removed = null)
    {
        _owner = owner;
        _operations = operations;
        _buffer = buffer;
        _settings = settings;
        _canContinue = canContinue;
        _snapBeforeFinalDelay = snapBeforeFinalDelay;
        _arrive = arrive;
        _cancelReservation = cancelReservation;
        _started = started;
        _failed = failed;
        _rolledBack = rolledBack;
        _removed = removed;
    }

    /// <summary>The item, by its id, has a delivery in flight.</summary>
    public bool Contains(string carryableId) => _operations.ContainsKey(carryableId);

    /// <summary>Stores a delivery for the request's item holding <paramref name="reservationId"/> and starts its flight.</summary>
    public void Start(TRequest request, string reservationId)
    {
        var operation = new ConstructionAcceptOperation<TRequest>(request, reservationId);
        _operations[request.CarryableId!] = operation;
        var routine = _owner.StartCoroutine(Flight(operation));
        if (!operation.IsFinished)
        {
            operation.Routine = routine;
        }
    }

    /// <summary>Ends every delivery in flight with <paramref name="end"/>, from a copy, so that ending may remove them.</summary>
    public void EndAll(Action<ConstructionAcceptOperation<TRequest>> end)
    {
        _buffer.AddRange(_operations.Values);
        foreach (var operation in _buffer)
        {
            end(operation);
        }

        _buffer.Clear();
    }

    /// <summary>Stops every flight and rolls it back with <paramref name="reason"/>.</summary>
    public void CancelAll(TReason reason) => EndAll(operation =>
    {
        _owner.StopCoroutine(operation.Routine);
        FailAndRollback(operation, reason);
    });

    /// <summary>Releases the reservation and hands the item back to physics where it is; a finished delivery is left alone.</summary>
    public void FailAndRollback(ConstructionAcceptOperation<TRequest> operation, TReason reason)
    {
        if (operation.IsFinished)
        {
            return;
        }

        operation.IsFinished = true;
        if (!string.IsNullOrWhiteSpace(operation.ReservationId))
        {
            _cancelReservation(operation.ReservationId);
        }

        var request = operation.Request;
        ConstructionAcceptFlight.Restore(request.Carryable is { } item && EngineObject.Alive(item) ? item : null);
        Remove(operation);
        _rolledBack?.Invoke(request, reason);
        _failed(request, reason);
    }

    /// <summary>The delivery leaves the map (when it is still the one held for its item).</summary>
    public void Remove(ConstructionAcceptOperation<TRequest> operation)
    {
        if (operation.Request.CarryableId is { } id && _operations.TryGetValue(id, out var held) && ReferenceEquals(held, operation))
        {
            _operations.Remove(id);
            _removed?.Invoke(id);
        }
    }

    /// <summary>Announces the failure of a delivery; nothing without a request.</summary>
    public void RaiseFailed(TRequest? request, TReason reason)
    {
        if (request is not null)
        {
            _failed(request, reason);
        }
    }

    private IEnumerator Flight(ConstructionAcceptOperation<TRequest> operation)
    {
        var request = operation.Request;
        _started(request);
        var item = request.Carryable!;
        var start = item.transform.position;
        var startRotation = item.transform.rotation;
        var settings = _settings();
        var duration = settings.EffectiveDuration;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            if (!_canContinue(request, out var reason))
            {
                FailAndRollback(operation, reason);
                yield break;
            }

            elapsed += Time.deltaTime;
            ConstructionAcceptFlight.Step(item.transform, request.AcceptTargetPoint!, settings, elapsed / duration, start, startRotation);
            yield return null;
        }

        if (_snapBeforeFinalDelay)
        {
            if (!_canContinue(request, out var arrivedReason))
            {
                FailAndRollback(operation, arrivedReason);
                yield break;
            }

            ConstructionAcceptFlight.Snap(item.transform, request.AcceptTargetPoint!);
        }

        if (settings.FinalDelay > 0f)
        {
            yield return new WaitForSeconds(settings.FinalDelay);
        }

        if (!_canContinue(request, out var finalReason))
        {
            FailAndRollback(operation, finalReason);
            yield break;
        }

        _arrive(operation);
    }
}
