/*
 * Passes carryable items that touch the water's trigger to the river's flow controller. The
 * references are filled by the Reset and OnValidate callbacks and again on Awake; OnTriggerEnter
 * then looks up the item behind the entering collider and leaves the decision to take it to
 * TryCapture.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.River;

/// <summary>A trigger on the water: a free item that enters it is handed to the river's flow controller.</summary>
public sealed class RiverReceiverZone : Behaviour
{
    [SerializeField] private RiverFlowController? _flowController;
    [SerializeField] private bool _drawGizmos = true;
    [SerializeField] private Color _gizmoColor = new(0f, 0.45f, 1f, 0.25f);
    [SerializeField] private Collider? _trigger;

    public RiverFlowController? FlowController
    {
        get => _flowController;
        set => _flowController = value;
    }

    public Collider? Trigger => _trigger;

    public bool DrawGizmos => _drawGizmos;

    public Color GizmoColor => _gizmoColor;

    protected override void Reset() => TryAutoAssignReferences();

    protected override void OnValidate() => TryAutoAssignReferences();

    protected override void Awake()
    {
        TryAutoAssignReferences();
        if (_trigger is null || !_trigger.isTrigger)
        {
            Debug.LogWarning("RiverReceiverZone ожидает Collider с IsTrigger=true на " + name + ".", this);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_flowController is null || !Alive(_flowController) || other is null)
        {
            return;
        }

        // The collider may sit on a child of the item, so the parents are searched when its own
        // object has no Carryable.
        var item = other.GetComponent<Carryable>() ?? other.GetComponentInParent<Carryable>();
        if (item is not null)
        {
            _flowController.TryCapture(item);
        }
    }

    /// <summary>
    /// Fills only references that are null, so whatever was assigned in the inspector is kept.
    /// </summary>
    private void TryAutoAssignReferences()
    {
        _trigger ??= GetComponent<Collider>();
        _flowController ??= GetComponentInParent<RiverFlowController>(true);
    }
}
