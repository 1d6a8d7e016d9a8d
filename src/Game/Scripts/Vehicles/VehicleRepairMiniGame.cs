using System.Collections;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The repair station of a wrecked vehicle: using it opens the repair window, where every press of the buy button
/// pays one stage in soft currency and repairs that part at once. After the last stage the window locks, the finish
/// plays, and after a pause the window closes by itself, the wreck gives way to the drivable vehicle and the game
/// saves. A stage the player cannot pay raises <see cref="OnNotEnoughCurrency"/> (the tools shop opens on it).
/// </summary>
public class VehicleRepairMiniGame : MiniGame
{
    /// <summary>Delay of the interstitial asked for when the window closes, seconds.</summary>
    public const float ExitInterstitialDelay = 0.2f;

    /// <summary>The shortest pause between the last stage and the reveal of the drivable vehicle, seconds.</summary>
    public const float MinFinishRevealDelay = 1f;

    /// <summary>The pause without a repair configuration, seconds.</summary>
    public const float DefaultFinishRevealDelay = 1.25f;

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleRepair? _vehicleRepair;
    [SerializeField] private VehiclePresentation? _vehiclePresentation;

    private bool _isFinishingRepair;
    private bool _isRepairMiniGameSessionActive;

    /// <summary>The player lacked the money for a stage.</summary>
    public static event Action? OnNotEnoughCurrency;

    public VehicleRepairMiniGame() => SetType(MiniGames.TransportRepair);

    public Vehicle? Vehicle => _vehicle;

    public VehicleRepair? Repair => _vehicleRepair;

    /// <summary>The finishing sequence has started (it stays set).</summary>
    public bool IsFinishingRepair => _isFinishingRepair;

    /// <summary>The window was opened by this station and not yet closed.</summary>
    public bool IsRepairMiniGameSessionActive => _isRepairMiniGameSessionActive;

    /// <summary>The vehicle's name as the interface shows it; empty without a vehicle or definition.</summary>
    public string VehicleDisplayName => _vehicle?.Definition is { } definition ? definition.GetDisplayName() : string.Empty;

    /// <summary>The text key of the vehicle's name; empty without one.</summary>
    public string VehicleLocalName => _vehicle?.Definition?.LocalName ?? string.Empty;

    public int TotalStageCount => HasRepair ? _vehicleRepair!.TotalStageCount : 0;

    public int CompletedStageCount => HasRepair ? _vehicleRepair!.CompletedRepairStageCount : 0;

    public bool IsFullyRepaired => HasRepair && _vehicleRepair!.IsFullyRepaired;

    private bool HasRepair => _vehicleRepair is not null && Alive(_vehicleRepair);

    /// <summary>Links the station to its vehicle (the scene builder does this before the object wakes).</summary>
    public void ConfigureVehicle(Vehicle? vehicle)
    {
        _vehicle = vehicle;
        FillReferences();
    }

    protected override void Awake()
    {
        SetType(MiniGames.TransportRepair);
        FillReferences();
    }

    protected override void Reset()
    {
        SetType(MiniGames.TransportRepair);
        FillReferences();
    }

    /// <summary>The stage the window shows: completed + 1 within 1..total; 0 without stages.</summary>
    public int GetDisplayedStageNumber()
    {
        var total = TotalStageCount;
        return total <= 0 ? 0 : Math.Clamp(CompletedStageCount + 1, 1, total);
    }

    /// <summary>Completed stages over the total; 1 without stages.</summary>
    public float GetRepairProgressNormalized()
    {
        var total = TotalStageCount;
        return total <= 0 ? 1f : CompletedStageCount / (float)total;
    }

    public Sprite? GetCurrentStageIcon() => HasRepair ? _vehicleRepair!.GetCurrentStageIcon() : null;

    public Price? GetCurrentStagePrice() => HasRepair ? _vehicleRepair!.GetCurrentStagePrice() : null;

    public override bool AllowInteractionWithStackedCarryables => true;

    public override string GetCursorText() => VehicleDisplayName;

    public override bool TryToEnterMiniGame() =>
        base.TryToEnterMiniGame() && HasRepair && !_isFinishingRepair && _vehicleRepair!.CanRepair;

    public override void EnableMiniGame()
    {
        if (!TryToEnterMiniGame())
        {
            return;
        }

        EnterMiniGameSetup();
        if (UI is VehicleRepairMiniGameUI window)
        {
            window.Initialize(this);
        }

        _isRepairMiniGameSessionActive = true;
    }

    /// <summary>
    /// Pays the current stage and repairs it: false, with nothing paid or changed, when finishing, when there is
    /// nothing to repair, no price or no price service, when the player cannot pay (then
    /// <see cref="OnNotEnoughCurrency"/>) or when the payment does not report a success at once.
    /// </summary>
    public bool TryRepairCurrentStage()
    {
        if (_isFinishingRepair || !HasRepair || !_vehicleRepair!.CanRepair)
        {
            return false;
        }

        if (_vehicleRepair.GetCurrentStagePrice() is not { } price || GameServices.PriceService is not { } prices)
        {
            return false;
        }

        if (!prices.CanPay(price))
        {
            OnNotEnoughCurrency?.Invoke();
            return false;
        }

        PriceResult? result = null;
        prices.Pay(price, r => result = r);
        if (result is not { IsSuccess: true })
        {
            return false;
        }

        if (!_vehicleRepair.TryAdvanceRepair(out var completedNow))
        {
            return false;
        }

        if (_vehicleRepair.RepairConfig is { RepairSounds: { Length: > 0 } sounds } && Rng.Pick(sounds) is { } clip)
        {
            PlaySound(clip);
        }

        Haptic(TapticTypes.Light);
        RefreshWindow();
        if (completedNow)
        {
            StartCoroutine(FinishRepairRoutine());
        }

        return true;
    }

    private IEnumerator FinishRepairRoutine()
    {
        _isFinishingRepair = true;
        if (UI is VehicleRepairMiniGameUI window)
        {
            window.SetInteractionLocked(true);
        }

        var config = HasRepair ? _vehicleRepair!.RepairConfig : null;
        if (config?.FinishRepairClip is { } finish)
        {
            PlaySound(finish);
        }

        Haptic(TapticTypes.Light);
        if (HasRepair)
        {
            _vehicleRepair!.PlayFinishRepairFx();
        }

        yield return new WaitForSeconds(config is null ? DefaultFinishRevealDelay : Math.Max(config.FinishRevealDelay, MinFinishRevealDelay));
        FinishMiniGame(false, 0f);
        if (_vehiclePresentation is not null && Alive(_vehiclePresentation))
        {
            _vehiclePresentation.ApplyRepairState(true);
        }

        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }

    /// <summary>The window's exit button: ignored while the repair finishes.</summary>
    protected override void OnExitButtonClicked()
    {
        if (_isFinishingRepair)
        {
            return;
        }

        FinishMiniGame(true, 0f);
    }

    /// <summary>Closes the window; a window this station opened asks for the interstitial, paid or not.</summary>
    public override void FinishMiniGame(bool needToActivateCollider, float timeToDestroySoundSystem)
    {
        var wasOpened = _isRepairMiniGameSessionActive;
        _isRepairMiniGameSessionActive = false;
        base.FinishMiniGame(needToActivateCollider, timeToDestroySoundSystem);
        if (wasOpened && AdsSystem.Instance is { } ads && Alive(ads))
        {
            ads.TryToShowInterstitial(InterstitialPlacementTypes.OnExitTransportUpgrade, ExitInterstitialDelay);
        }
    }

    private void RefreshWindow()
    {
        if (UI is VehicleRepairMiniGameUI window)
        {
            window.Refresh();
        }
    }

    private static void PlaySound(AudioClip clip)
    {
        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(clip, 1f);
        }
    }

    private static void Haptic(TapticTypes type)
    {
        if (VibrateSystem.Instance is { } vibrate && Alive(vibrate))
        {
            vibrate.TryToTaptic(type);
        }
    }

    private void FillReferences()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        if (_vehicle is not null)
        {
            _vehicleRepair ??= _vehicle.Repair;
            _vehiclePresentation ??= _vehicle.Presentation;
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnNotEnoughCurrency = null);
        return true;
    }
}
