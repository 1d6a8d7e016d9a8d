using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The door handle of a vehicle: the player looks at it, sees the vehicle's name and uses the drive action on it
/// to get in.
/// </summary>
public class VehicleEnterInteractable : Interactable
{
    private static readonly bool ResetRegistered = RegisterReset();

    [SerializeField] private VehicleDriverMode? _driverMode;
    [SerializeField] private Vehicle? _vehicle;

    /// <summary>The player tried to get in with items on the shoulders (the refusing driver mode).</summary>
    public static event Action<VehicleDriverMode>? OnCantControlVehicleWithCarryables;

    public VehicleDriverMode? DriverMode => _driverMode;

    public Vehicle? Vehicle => _vehicle;

    protected override void Awake()
    {
        SetKindAndFill();
    }

    protected override void Reset() => SetKindAndFill();

    protected override void OnValidate() => SetKindAndFill();

    /// <summary>Gets in through the linked driver mode; false without one.</summary>
    public bool TryEnterVehicle() => _driverMode is not null && Alive(_driverMode) && _driverMode.TryEnterVehicle();

    /// <summary>The vehicle's name, else the default cursor text of the kind.</summary>
    public override string GetCursorText() =>
        _vehicle?.Definition is { } definition ? definition.GetDisplayName() : base.GetCursorText();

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

    public override void StartLooking() => EnableOutline();

    /// <summary>No outline while the player sits in this vehicle: the outline ring rides along in the seat.</summary>
    public override void EnableOutline()
    {
        if (_driverMode is not { IsDriving: true } mode || !Alive(mode))
        {
            base.EnableOutline();
        }
    }

    public override void StopLooking() => DisableOutline();

    /// <summary>The look rays pause while driving, so the door lit when the player got in goes dark here.</summary>
    private void OnVehicleEnterRequested(VehicleDriverMode driverMode)
    {
        if (ReferenceEquals(driverMode, _driverMode))
        {
            DisableOutline();
        }
    }

    internal static void RaiseCantControlVehicleWithCarryables(VehicleDriverMode driverMode) =>
        OnCantControlVehicleWithCarryables?.Invoke(driverMode);

    private void SetKindAndFill()
    {
        Configure(InteractableTypes.VehicleEnter, InteractionCollider, OutlineComponent);
        _driverMode ??= GetComponentInParent<VehicleDriverMode>(true);
        _vehicle ??= GetComponentInParent<Vehicle>(true);
    }

    private static bool RegisterReset()
    {
        EngineReset.Register(static () => OnCantControlVehicleWithCarryables = null);
        return true;
    }
}
