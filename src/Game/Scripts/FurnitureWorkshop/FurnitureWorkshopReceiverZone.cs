using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The trigger beside the workshop's input slot: an item that touches it is offered to the workshop at once and on
/// every physics step while it stays inside; accepted boards are handed over at the first contact that passes.
/// </summary>
public sealed class FurnitureWorkshopReceiverZone : Behaviour
{
    [SerializeField] private FurnitureWorkshopStation? _workshop;
    [SerializeField] private bool _enableDebugLogs;
    [NonSerialized] private Carryable? _lastDetectedCarryable;

    /// <summary>The workshop; taken from the zone's parents when empty.</summary>
    public FurnitureWorkshopStation? Workshop
    {
        get => _workshop;
        set => _workshop = value;
    }

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    protected override void Awake() => _workshop ??= GetComponentInParent<FurnitureWorkshopStation>(true);

    protected override void OnTriggerEnter(Collider other) => Offer(other);

    protected override void OnTriggerStay(Collider other) => Offer(other);

    private void Offer(Collider other)
    {
        if (_workshop is not { } workshop || !Alive(workshop) || !Alive(other)
            || other.GetComponentInParent<Carryable>() is not { } item || !item.gameObject.activeInHierarchy)
        {
            return;
        }

        if (!ReferenceEquals(item, _lastDetectedCarryable))
        {
            _lastDetectedCarryable = item;
            Log("Detected carryable: " + FurnitureWorkshopStation.Describe(item));
        }

        if (workshop.TryAcceptWorkshopInput(item))
        {
            Log("Accepted by workshop: " + FurnitureWorkshopStation.Describe(item));
        }
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureWorkshopReceiverZone:" + name + "] " + message, this);
        }
    }
}
