using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// The chainsaw's fuel pump: while the player owns the saw, does not rent it and the first-play tutorial is over,
/// the action button fills the tank to the brim for the saw's flat refuel price, whatever was left in it. It also
/// works while logs ride on the shoulder.
/// </summary>
public class ChainsawRefuelStationInteractable : ChainsawServiceInteractable
{
    /// <summary>The localisation key of the station's cursor text.</summary>
    public const string CursorKey = "Cursor_ChainsawRefuel";

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private AudioClip? _fuelAudioclip;

    /// <summary>A refuel was refused for want of soft currency (the shop listens).</summary>
    public static event Action? OnNotEnoughCurrency;

    /// <summary>Played when the player pays.</summary>
    public AudioClip? FuelAudioClip
    {
        get => _fuelAudioclip;
        set => _fuelAudioclip = value;
    }

    /// <summary>The configuration and the inventory are set, the saw is owned and not rented.</summary>
    public bool IsStationAvailable =>
        ChainsawConfig is not null && ToolsInventoryService is { } inventory
        && inventory.IsToolUnlocked(ChainsawConfig.Id) && !inventory.IsChainsawRentalActive(ChainsawConfig.Id);

    /// <summary>The tank is at or above the saw's full threshold; false when anything is missing.</summary>
    public bool IsFuelFull =>
        ChainsawConfig is ChainsawConfig config && ToolsInventoryService is { } inventory
        && inventory.GetChainsawFuelNormalized(config.Id) >= config.FullFuelThreshold;

    public override string GetCursorText() => Localization.Get(CursorKey);

    protected override InteractionTypes OfferedInteraction => InteractionTypes.ChainsawRefuel;

    protected override bool IsOffered => IsStationAvailable;

    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        if (interactionType == InteractionTypes.ChainsawRefuel && IsStationAvailable && !IsFuelFull && ChainsawConfig is ChainsawConfig config)
        {
            price = ToolsInventoryService.CreateSoftPrice(config.FullRefuelPrice);
            return true;
        }

        price = null;
        return false;
    }

    protected override void HandleOfferedInteraction() => TryHandleRefuelInteraction();

    /// <summary>Active: the collider on, the outline off (the outline ring lights it when looked at).</summary>
    public override void Enable()
    {
        base.Enable();
        DisableOutline();
    }

    /// <summary>
    /// A press of the action button: a full tank only raises the thought; otherwise the price is paid (with the pour)
    /// and the tank filled, or, when the wallet is short, <see cref="OnNotEnoughCurrency"/> is raised.
    /// </summary>
    public void TryHandleRefuelInteraction()
    {
        if (IsFuelFull)
        {
            GlobalEventsManager.Thought(ThoughtTypes.OnTryToRefuelFullChainsaw);
            return;
        }

        if (ChainsawConfig is not ChainsawConfig config || GameServices.PriceService is not { } prices)
        {
            return;
        }

        var price = ToolsInventoryService.CreateSoftPrice(config.FullRefuelPrice);
        if (!prices.CanPay(price))
        {
            OnNotEnoughCurrency?.Invoke();
            return;
        }

        if (_fuelAudioclip is not null && SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(_fuelAudioclip, 1f);
        }

        prices.Pay(price, OnRefuelPaymentCompleted);
    }

    /// <summary>Shows or hides the station and turns its collider on or off.</summary>
    public override void RefreshState()
    {
        var active = IsTutorialCompleted && IsStationAvailable;
        ShowVisual(active);
        SetInteractable(active);
    }

    private void OnRefuelPaymentCompleted(PriceResult result)
    {
        if (!result.IsSuccess || ChainsawConfig is null || ToolsInventoryService is not { } inventory)
        {
            return;
        }

        inventory.TryRefillChainsawFuel(ChainsawConfig.Id);
        GlobalEventsManager.ChainsawRefueledAtStation(ChainsawConfig.Id);
        RefreshState();
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        ToolsInventoryService.OnChainsawFuelChanged += OnChainsawFuelChanged;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        ToolsInventoryService.OnChainsawFuelChanged -= OnChainsawFuelChanged;
    }

    private void OnChainsawFuelChanged(string id, float fuel) => RefreshIfThisChainsaw(id);

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
