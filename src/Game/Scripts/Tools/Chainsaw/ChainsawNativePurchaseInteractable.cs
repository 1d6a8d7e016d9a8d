using System.Collections;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// The chainsaw pedestal: the saw on show, idling, where the player meets it before owning it. Once the first-play
/// tutorial is over and while the saw is neither owned nor rented, the action button buys it for its unlock price,
/// and the rent button beside it rents it for a watched advertisement. It redraws itself whenever ownership, the
/// rental, the tutorial or the sound setting change.
/// </summary>
public partial class ChainsawNativePurchaseInteractable : ChainsawServiceInteractable
{
    /// <summary>The localisation key of the pedestal's cursor text.</summary>
    public const string CursorKey = "Cursor_Chainsaw";

    [SerializeField] private AudioSource? _audioSource;

    private Coroutine? _pendingRefresh;

    /// <summary>Plays the pedestal saw's idling loop while the sound setting is on; null until the builder sets it.</summary>
    public AudioSource? AudioSource
    {
        get => _audioSource;
        set => _audioSource = value;
    }

    /// <summary>The configuration and the inventory are set, and the saw is neither owned nor rented.</summary>
    public bool IsReadyForPurchase =>
        ChainsawConfig is not null && ToolsInventoryService is { } inventory
        && !inventory.IsToolUnlocked(ChainsawConfig) && !inventory.IsChainsawRentalActive(ChainsawConfig.Id);

    /// <summary>The tutorial is over and the saw can be bought here.</summary>
    public bool IsShown => IsTutorialCompleted && IsReadyForPurchase;

    /// <summary>The rent button is offered: shown, the rental allows a pedestal rental and an advertisement can be shown.</summary>
    public bool IsRentButtonAvailable =>
        ChainsawConfig is not null && ToolsInventoryService is { } inventory && IsTutorialCompleted && IsReadyForPurchase
        && inventory.CanRentChainsawFromPedestal(ChainsawConfig.Id)
        && AdsSystem.Instance is { } ads && Alive(ads) && ads.CanShowRewardedOrUseSkipAds();

    public override string GetCursorText() => Localization.Get(CursorKey);

    protected override InteractionTypes OfferedInteraction => InteractionTypes.ChainsawPurchase;

    protected override bool IsOffered => IsReadyForPurchase;

    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        price = interactionType == InteractionTypes.ChainsawPurchase && IsReadyForPurchase
            ? ToolUnlockPriceFactory.CreateUnlockPrice(ChainsawConfig)
            : null;
        return price is not null;
    }

    /// <summary>Redraws the pedestal: the saw on show or not, its loop, the rent button's offer and the collider.</summary>
    public override void RefreshState()
    {
        var shown = IsShown;
        ShowVisual(shown);
        RefreshAudio();
        if (ChainsawConfig is not null)
        {
            RaiseRentalButtonAvailabilityChanged(ChainsawConfig.Id, IsRentButtonAvailable);
        }

        SetInteractable(shown);
    }

    /// <summary>Pays the unlock price; on success the saw is the player's with a full tank, in hand, and the game is saved.</summary>
    protected override void HandleOfferedInteraction()
    {
        if (ChainsawConfig is null || ToolsInventoryService is null || GameServices.PriceService is not { } prices)
        {
            return;
        }

        var price = ToolUnlockPriceFactory.CreateUnlockPrice(ChainsawConfig);
        if (price is null || !prices.CanPay(price))
        {
            return;
        }

        prices.Pay(price, OnPaid);
    }

    private void OnPaid(PriceResult result)
    {
        if (!result.IsSuccess || ChainsawConfig is null || ToolsInventoryService is not { } inventory)
        {
            return;
        }

        inventory.TryApplyChainsawPurchase(ChainsawConfig.Id);
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }

        RefreshState();
    }

    private void OnRentalButtonClicked()
    {
        if (!IsRentButtonAvailable || AdsSystem.Instance is not { } ads || !Alive(ads))
        {
            return;
        }

        ads.TryToShowRewarded(RewardedPlacementTypes.ChainsawRental, OnRentalRewarded);
    }

    private void OnRentalRewarded()
    {
        if (ChainsawConfig is not null && ToolsInventoryService is { } inventory)
        {
            inventory.TryGrantChainsawRental(ChainsawConfig.Id, ChainsawRentalSource.PedestalRewarded, false, false);
        }

        RefreshState();
    }

    private void RefreshAudio()
    {
        if (_audioSource is null || !Alive(_audioSource))
        {
            return;
        }

        if (VisualRoot is { } visual && Alive(visual) && visual.activeSelf && SoundSystem.SoundOn)
        {
            if (!_audioSource.isPlaying)
            {
                _audioSource.Play();
            }
        }
        else if (_audioSource.isPlaying)
        {
            _audioSource.Stop();
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        PauseUI.OnChangeSound += RefreshAudio;
        InteractionView.OnChainsawRentalButtonClicked += OnRentalButtonClicked;
        ChainsawRentalService.OnRentalAvailabilityChanged += OnRentalAvailabilityChanged;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        PauseUI.OnChangeSound -= RefreshAudio;
        InteractionView.OnChainsawRentalButtonClicked -= OnRentalButtonClicked;
        ChainsawRentalService.OnRentalAvailabilityChanged -= OnRentalAvailabilityChanged;
        if (_audioSource is not null && Alive(_audioSource) && _audioSource.isPlaying)
        {
            _audioSource.Stop();
        }

        CancelDeferredRefresh();
    }

    private void OnRentalAvailabilityChanged(string id, bool canRent)
    {
        if (IsThisChainsaw(id))
        {
            RaiseRentalButtonAvailabilityChanged(id, IsRentButtonAvailable);
        }
    }

    /// <summary>Refreshes a frame later, once the tools controller and the rental have applied the document.</summary>
    protected override void RefreshAfterLoad()
    {
        CancelDeferredRefresh();
        _pendingRefresh = StartCoroutine(RefreshNextFrame());
    }

    private void CancelDeferredRefresh()
    {
        if (_pendingRefresh is not null)
        {
            StopCoroutine(_pendingRefresh);
            _pendingRefresh = null;
        }
    }

    private IEnumerator RefreshNextFrame()
    {
        yield return null;
        _pendingRefresh = null;
        RefreshState();
    }
}
