using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Vehicles;

/// <summary>
/// A push point at the front or the back of a vehicle: looked at, it lights up and the action button offers Push,
/// also while the player carries items (the push assist then says why it refuses).
/// </summary>
public class VehiclePushInteractable : Interactable
{
    [SerializeField] private VehiclePushAssist? _pushAssist;
    [SerializeField] private VehiclePushDirection _pushDirection;

    public VehiclePushAssist? PushAssist => _pushAssist;

    public VehiclePushDirection PushDirection
    {
        get => _pushDirection;
        set => _pushDirection = value;
    }

    public override bool AllowInteractionWithStackedCarryables => true;

    protected override void Awake() => SetKindAndFill();

    protected override void Reset() => SetKindAndFill();

    protected override void OnValidate() => SetKindAndFill();

    /// <summary>Pushes the vehicle this way through its push assist; false without one or when refused.</summary>
    public bool TryPushVehicle() => _pushAssist is not null && Alive(_pushAssist) && _pushAssist.TryPush(_pushDirection);

    public override void StartLooking() => EnableOutline();

    /// <summary>No outline while the player drives this vehicle: the outline ring rides along in the seat.</summary>
    public override void EnableOutline()
    {
        if (_pushAssist is null || !Alive(_pushAssist) || _pushAssist.DriverMode is not { IsDriving: true })
        {
            base.EnableOutline();
        }
    }

    public override void StopLooking() => DisableOutline();

    protected override void HandleActivated()
    {
        base.HandleActivated();
        VehicleDriverMode.OnVehicleEnterRequested += OnVehicleEnterRequested;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        VehicleDriverMode.OnVehicleEnterRequested -= OnVehicleEnterRequested;
    }

    /// <summary>The player's outline ring rides along in the seat, so the bars it lit on the way in go dark here.</summary>
    private void OnVehicleEnterRequested(VehicleDriverMode driverMode)
    {
        if (_pushAssist is not null && Alive(_pushAssist) && ReferenceEquals(driverMode, _pushAssist.DriverMode))
        {
            DisableOutline();
        }
    }

    private void SetKindAndFill()
    {
        Configure(InteractableTypes.Push, InteractionCollider, OutlineComponent);
        _pushAssist ??= GetComponentInParent<VehiclePushAssist>(true);
    }
}
