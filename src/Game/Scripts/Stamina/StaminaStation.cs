using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Stamina;

/// <summary>
/// The rest station where the player buys away all fatigue for soft currency: an interactable of kind
/// <see cref="InteractableTypes.RefillStamina"/> that the action button offers as "Refresh", also while carrying.
/// It answers the refill tutorial's request with a HUD pointer at itself.
/// </summary>
public class StaminaStation : Interactable
{
    /// <summary>The localisation key of the station's header.</summary>
    public const string HeaderKey = "StaminaStation_Header";

    /// <summary>Delay of the interstitial request after a refill, seconds.</summary>
    public const float InterstitialDelay = 0.2f;

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private Transform? _tutorialPoint;
    [SerializeField] private StaminaConfig? _config;
    [SerializeField] private TextMesh? _header;

    /// <summary>Asks the HUD to point at the station (the refill tutorial's hint).</summary>
    public static event Action<Transform>? OnShowPointer;

    /// <summary>Asks the HUD to remove the station's pointer.</summary>
    public static event Action? OnClearPointer;

    /// <summary>A refill was refused for want of soft currency.</summary>
    public static event Action? OnNotEnoughCurrency;

    /// <summary>The soft-currency price of a refill; 0 without a configuration.</summary>
    public int Price => _config?.RefillPrice ?? 0;

    /// <summary>The point the HUD pointer aims at.</summary>
    public Transform? TutorialPoint
    {
        get => _tutorialPoint;
        set => _tutorialPoint = value;
    }

    /// <summary>The tuning the price and the sound come from.</summary>
    public StaminaConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    /// <summary>The header over the counter.</summary>
    public TextMesh? Header
    {
        get => _header;
        set => _header = value;
    }

    public override bool AllowInteractionWithStackedCarryables => true;

    /// <summary>
    /// The refill: a rested player only gets the thought; otherwise the price is spent, the sound plays, all
    /// fatigue goes (the current stamina stays) and the pointer is cleared. Short of money: nothing is spent and
    /// <see cref="OnNotEnoughCurrency"/> is raised. Without a stamina system nothing happens.
    /// </summary>
    public override void Interact()
    {
        // Without a stamina system there is no fatigue to take away, so nothing is sold.
        if (StaminaSystem.Instance is not { } stamina || !Alive(stamina))
        {
            return;
        }

        if (stamina.IsFull)
        {
            GlobalEventsManager.Thought(ThoughtTypes.OnTryToRestoreFullStamina);
            return;
        }

        if (GlobalEventsManager.TrySpendSoftCurrency(Price))
        {
            if (SoundSystem.Instance is { } sound && Alive(sound))
            {
                sound.PlaySound(_config?.RefillSound, 1f);
            }

            stamina.ResetFatigue();

            GlobalEventsManager.StaminaRestoredByKvass();
            OnClearPointer?.Invoke();
            if (AdsSystem.Instance is { } ads && Alive(ads))
            {
                ads.TryToShowInterstitial(InterstitialPlacementTypes.OnRestoreStamina, InterstitialDelay);
            }

            return;
        }

        OnNotEnoughCurrency?.Invoke();
    }

    protected override void Start()
    {
        if (_header is not null && Alive(_header))
        {
            _header.text = Localization.Get(HeaderKey);
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        StaminaSystem.OnRefillTutorialRequested += OnRefillTutorialRequested;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        StaminaSystem.OnRefillTutorialRequested -= OnRefillTutorialRequested;
    }

    private void OnRefillTutorialRequested() => OnShowPointer?.Invoke(_tutorialPoint ?? transform);

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnShowPointer = null;
            OnClearPointer = null;
            OnNotEnoughCurrency = null;
        });
        return true;
    }
}
