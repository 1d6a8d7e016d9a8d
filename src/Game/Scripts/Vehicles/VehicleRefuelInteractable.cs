using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The fuel pump beside the vehicle: for a flat soft-currency price it fills the vehicle's tank to the brim. It
/// works only for a fully repaired vehicle, and also while the player carries items on the shoulders.
/// </summary>
public class VehicleRefuelInteractable : Interactable
{
    /// <summary>The localisation key of the pump's cursor text.</summary>
    public const string CursorKey = "Cursor_PickupFuelTank";

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleFuelService? _fuelService;
    [SerializeField] private AudioClip? _fuelAudioClip;
    [SerializeField] private Renderer? _stationRenderer;
    [SerializeField] private Material? _featuredStationMaterial;

    private Material? _defaultStationMaterial;
    private bool _isDefaultStationMaterialCached;

    /// <summary>A refuel was refused for want of soft currency (the shop listens).</summary>
    public static event Action? OnNotEnoughCurrency;

    /// <summary>Links the vehicle and its tank (the scene builder does this before the object wakes).</summary>
    public void ConfigurePump(Vehicle? vehicle, VehicleFuelService? fuelService, Renderer? stationRenderer)
    {
        _vehicle = vehicle;
        _fuelService = fuelService;
        _stationRenderer = stationRenderer;
    }

    /// <summary>The material the pump shows instead of its own when assigned.</summary>
    public Material? FeaturedStationMaterial
    {
        get => _featuredStationMaterial;
        set
        {
            _featuredStationMaterial = value;
            ApplyStationMaterial();
        }
    }

    /// <summary>The sound of a refuel.</summary>
    public AudioClip? FuelAudioClip
    {
        get => _fuelAudioClip;
        set => _fuelAudioClip = value;
    }

    public override bool AllowInteractionWithStackedCarryables => true;

    /// <summary>The vehicle is linked, has a tank and is fully repaired.</summary>
    public bool IsAvailable =>
        _fuelService is not null && Alive(_fuelService) && _vehicle is not null && Alive(_vehicle)
        && _vehicle.Repair is { IsFullyRepaired: true };

    /// <summary>The tank is at or above its full threshold.</summary>
    public bool IsFull => _fuelService is not null && Alive(_fuelService) && _fuelService.FuelNormalized >= _fuelService.FullFuelThreshold;

    public override string GetCursorText() => Localization.Get(CursorKey);

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        if (IsAvailable)
        {
            interactionType = InteractionTypes.ChainsawRefuel;
            return true;
        }

        interactionType = InteractionTypes.Empty;
        return false;
    }

    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        if (interactionType == InteractionTypes.ChainsawRefuel && IsAvailable && !IsFull)
        {
            price = new Price { Type = PriceType.SoftCurrency, Amount = _fuelService!.FullRefuelPrice };
            return true;
        }

        price = null;
        return false;
    }

    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (interactionType != InteractionTypes.ChainsawRefuel || !IsAvailable)
        {
            return false;
        }

        Refuel();
        return true;
    }

    /// <summary>
    /// Fills the tank for the price: a full tank only gets the thought; a short balance changes nothing and raises
    /// <see cref="OnNotEnoughCurrency"/>.
    /// </summary>
    public void Refuel()
    {
        if (_fuelService is null || !Alive(_fuelService))
        {
            return;
        }

        if (IsFull)
        {
            GlobalEventsManager.Thought(ThoughtTypes.OnTryToRefuelFullVehicle);
            return;
        }

        if (!GlobalEventsManager.TrySpendSoftCurrency(_fuelService.FullRefuelPrice))
        {
            OnNotEnoughCurrency?.Invoke();
            return;
        }

        if (_fuelAudioClip is not null && SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(_fuelAudioClip, 1f);
        }

        _fuelService.ResetToFull();
        if (_vehicle is not null && !string.IsNullOrWhiteSpace(_vehicle.VehicleId))
        {
            GlobalEventsManager.VehicleRefueledAtStation(_vehicle.VehicleId);
        }
    }

    protected override void Awake()
    {
        Configure(InteractableTypes.VehicleFuelTank, InteractionCollider ?? GetComponent<Collider>(), OutlineComponent);
        _vehicle ??= GetComponentInParent<Vehicle>(true);
        _fuelService ??= _vehicle?.FuelService;
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        SaveSystem.OnLoadSave += OnLoadSave;
        ApplyStationMaterial();
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    private void OnLoadSave(SaveData data) => ApplyStationMaterial();

    private void ApplyStationMaterial()
    {
        if (_stationRenderer is null || !Alive(_stationRenderer))
        {
            return;
        }

        if (!_isDefaultStationMaterialCached)
        {
            _defaultStationMaterial = _stationRenderer.sharedMaterial;
            _isDefaultStationMaterialCached = true;
        }

        var wanted = _featuredStationMaterial ?? _defaultStationMaterial;
        if (_stationRenderer.sharedMaterial != wanted)
        {
            _stationRenderer.sharedMaterial = wanted;
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
