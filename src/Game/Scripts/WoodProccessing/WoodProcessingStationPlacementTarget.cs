using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Lets the player put the top carried item straight into a processing station with the Put interaction: the
/// station reserves its input for the item, captures it when it leaves the shoulder, and starts processing once
/// it has flown to the placement point.
/// </summary>
public sealed class WoodProcessingStationPlacementTarget : Behaviour, ICarryablePlacementTarget
{
    public const float DefaultPlacementDuration = 0.4f;
    public const float DefaultPlacementArcHeight = 0.35f;

    [SerializeField] private WoodProcessingStationBase? _station;
    [SerializeField] private Transform? _placementPoint;
    [SerializeField] private float _placementDuration = DefaultPlacementDuration;
    [SerializeField] private float _placementArcHeight = DefaultPlacementArcHeight;

    public WoodProcessingStationBase? Station
    {
        get => _station;
        set => _station = value;
    }

    /// <summary>Where the put item flies to; the station's own pose when not set.</summary>
    public Transform? PlacementPoint
    {
        get => _placementPoint;
        set => _placementPoint = value;
    }

    public float PlacementDuration
    {
        get => _placementDuration;
        set => _placementDuration = value;
    }

    public float PlacementArcHeight
    {
        get => _placementArcHeight;
        set => _placementArcHeight = value;
    }

    private WoodProcessingStationBase? LiveStation => _station is not null && Alive(_station) ? _station : null;

    protected override void Awake() => _station ??= GetComponentInParent<WoodProcessingStationBase>(true);

    public bool CanPlaceCarryable(Carryable item) => LiveStation is { } station && station.CanAcceptNewInput && station.CanProcessCarryable(item);

    public bool TryReservePlacement(Carryable item) =>
        LiveStation is { } station && station.TryReserveIncomingCarryable(item, StationInputSource.ManualPlacement, false);

    public bool BeginPlacement(Carryable item) =>
        LiveStation is { } station && station.BeginReservedIncomingCarryableControl(item, StationInputSource.ManualPlacement);

    public bool TryGetPlacementPose(Carryable item, out Vector3 position, out Quaternion rotation)
    {
        var pose = _placementPoint is not null && Alive(_placementPoint) ? _placementPoint : LiveStation?.transform;
        if (pose is null)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return false;
        }

        position = pose.position;
        rotation = pose.rotation;
        return true;
    }

    public bool CompletePlacement(Carryable item) =>
        LiveStation is { } station && station.ContinueReservedIncomingCarryable(item, StationInputSource.ManualPlacement);

    public void CancelPlacement(Carryable item) => LiveStation?.CancelReservedIncomingCarryable(item, StationInputSource.ManualPlacement);

    public float GetPlacementDuration(Carryable item) => MathF.Max(_placementDuration, 0f);

    public float GetPlacementArcHeight(Carryable item) => MathF.Max(_placementArcHeight, 0f);
}
