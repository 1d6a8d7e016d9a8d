using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Buying a station open, its upgrades, when it is offered for sale (its required station open and the first-play
/// tutorial done, or from the start without a requirement), the thought that tells the player it has become
/// affordable, and the station's activation hooks.
/// </summary>
public abstract partial class WoodProcessingStationBase
{
    /// <summary>Delay of the interstitial request after a station was bought open, seconds.</summary>
    public const float OpenInterstitialDelay = 0.2f;

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private WoodProcessingStationBase? _requiredOpenedStation;
    [SerializeField] private ParticleSystem? _openFx;

    [NonSerialized] private readonly List<Collider> _collidersDisabledWhileProgressionLocked = new();
    [NonSerialized] private int _currentUpgradeLevel;
    [NonSerialized] private bool _hasRaisedEnoughMoneyThoughtForCurrentAffordableState;

    // The soft balance the last change (or the load) left; -1 until one is known.
    [NonSerialized] private int _lastSoftBalance = -1;

    /// <summary>The open price could not be paid, or an upgrade's price.</summary>
    public static event Action? OnNotEnoughCurrency;

    /// <summary>A station was bought open.</summary>
    public static event Action<WoodProcessingStationBase>? OnAnyStationOpened;

    /// <summary>A station was upgraded; the second argument is its new level.</summary>
    public static event Action<WoodProcessingStationBase, int>? OnAnyStationUpgraded;

    /// <summary>The station that must be open before this one is offered for sale; none offers it from the start.</summary>
    public WoodProcessingStationBase? RequiredOpenedStation
    {
        get => _requiredOpenedStation;
        set => _requiredOpenedStation = value;
    }

    /// <summary>Played when the station is bought open.</summary>
    public ParticleSystem? OpenFx
    {
        get => _openFx;
        set => _openFx = value;
    }

    /// <summary>The station is offered (or, once open, shown).</summary>
    public bool IsUnlockedByProgression => _isUnlockedByProgression;

    public int CurrentUpgradeLevel => _currentUpgradeLevel;

    public int MaxUpgradeLevel => _stationConfig?.MaxUpgradeLevel ?? 0;

    public bool IsMaxUpgradeLevel => _stationConfig is not null && _stationConfig.IsMaxLevel(_currentUpgradeLevel);

    // ---- engine hooks ----

    protected virtual void HandleCreated()
    {
        ValidateReferences();
        CacheCollidersDisabledWhileProgressionLocked();
        RefreshProgressionUnlockState();
        _currentUpgradeLevel = _stationConfig?.ClampUpgradeLevel(0) ?? 0;
        ApplyOpenedState(false, false);
    }

    protected virtual void HandleStarted()
    {
    }

    protected virtual void HandleActivated()
    {
        WoodProcessingStationLoadCoordinator.RegisterStation(this);
        SubscribeSaveSystem();
        SubscribeResourceEvents();
        SubscribeContainerEvents();
        SubscribeProgressionEvents();
        RefreshProgressionUnlockState();
        if (!_hasAppliedInitialSaveState && SaveSystem.Instance is { } save && Alive(save) && save.Data is { } document)
        {
            OnLoadSave(document);
        }
    }

    protected virtual void HandleDeactivated()
    {
        WoodProcessingStationLoadCoordinator.UnregisterStation(this);
        UnsubscribeSaveSystem();
        UnsubscribeResourceEvents();
        UnsubscribeContainerEvents();
        UnsubscribeProgressionEvents();
        StopResumeAfterLoadRoutine();
    }

    protected virtual void ValidateReferences()
    {
        if (string.IsNullOrEmpty(_stationId))
        {
            MissingReference("StationId");
        }

        RequireReference(_recipe, "Recipe");
        RequireReference(_stationConfig, "StationConfig");
        RequireReference(_mappingDatabase, "MappingDatabase");
        RequireReference(_container, "Container");
        RequireReference(_openContainer, "OpenContainer");
        _receiverZone ??= GetComponentInChildren<StationReceiverZone>(true);
        RequireReference(_receiverZone, "ReceiverZone");
        RequireReference(_inputContainer, "InputContainer");
        RequireReference(_outputContainer, "OutputContainer");
        RequireReference(_storageContainer, "StorageContainer");
        RequireReference(_processorEntryPoint, "ProcessorEntryPoint");
        RequireReference(_outputPoint, "OutputPoint");
    }

    private void RequireReference(object? reference, string what)
    {
        if (reference is null)
        {
            MissingReference(what);
        }
    }

    private void MissingReference(string what) => Debug.LogError(what + " is missing on station '" + name + "'.", this);

    /// <summary>The working model exists and is itself active.</summary>
    public bool GetContainerActiveState() => _container is not null && Alive(_container) && _container.activeSelf;

    // ---- opening ----

    /// <summary>Buys the station open: true when it is open after the call (an open station pays nothing).</summary>
    public virtual bool TryOpen()
    {
        if (_isOpened)
        {
            return true;
        }

        if (!_isUnlockedByProgression)
        {
            return false;
        }

        var price = CreateOpenPrice();
        if (!CanPayNow(price, out var prices))
        {
            return false;
        }

        // A soft price reports before Pay returns; a rewarded one reports later, and its success opens the
        // station then rather than being lost.
        var returned = false;
        var opened = false;
        prices.Pay(price, result =>
        {
            if (result is not { IsSuccess: true })
            {
                return;
            }

            if (!returned)
            {
                opened = true;
                return;
            }

            if (Alive(this) && !_isOpened)
            {
                CompleteOpen(price);
            }
        });
        returned = true;
        if (!opened)
        {
            return false;
        }

        CompleteOpen(price);
        return true;
    }

    private void CompleteOpen(Price price)
    {
        ApplyOpenedState(true, true);
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToBuy();
        }

        if (AdsSystem.Instance is { } ads && Alive(ads))
        {
            ads.TryToShowInterstitial(InterstitialPlacementTypes.OnOpenWoodProcessingStation, OpenInterstitialDelay);
        }

        RaiseStationOpenedTutorialEvent();
        OnAnyStationOpened?.Invoke(this);
        LogDebug(string.Format(CultureInfo.InvariantCulture, "Station opened successfully. PriceType={0}, Amount={1}", price.Type, price.Amount));
    }

    /// <summary>The open price from the configuration, its amount at least 0; none without one.</summary>
    protected virtual Price? CreateOpenPrice() =>
        _stationConfig?.Price is { } configured ? new Price { Type = configured.Type, Amount = Math.Max(0, configured.Amount) } : null;

    protected virtual Price CreateSoftCurrencyPrice(int amount) => new() { Type = PriceType.SoftCurrency, Amount = Math.Max(0, amount) };

    // ---- upgrades ----

    /// <summary>The price of the next level; none without a configuration or at the top level.</summary>
    public virtual Price? GetUpgradePrice() =>
        _stationConfig is null || IsMaxUpgradeLevel ? null : CreateSoftCurrencyPrice(Math.Max(_stationConfig.GetUpgradePrice(_currentUpgradeLevel), 0));

    public virtual bool CanUpgrade() => _isOpened && _stationConfig is not null && !IsMaxUpgradeLevel;

    /// <summary>Pays for the next level; true when the station went up one level.</summary>
    public virtual bool TryUpgrade()
    {
        if (!CanUpgrade())
        {
            return false;
        }

        var price = GetUpgradePrice();
        if (!CanPayNow(price, out var prices))
        {
            return false;
        }

        PriceResult? paid = null;
        prices.Pay(price, result => paid = result);
        if (paid is not { IsSuccess: true })
        {
            return false;
        }

        var previous = _currentUpgradeLevel;
        _currentUpgradeLevel = _stationConfig!.ClampUpgradeLevel(previous + 1);
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }

        OnAnyStationUpgraded?.Invoke(this, _currentUpgradeLevel);
        LogDebug(string.Format(CultureInfo.InvariantCulture, "Station upgraded successfully. PreviousLevel={0}, ", previous)
                 + string.Format(CultureInfo.InvariantCulture, "CurrentLevel={0}, PriceAmount={1}", _currentUpgradeLevel, price.Amount));
        return true;
    }

    /// <summary>
    /// The price exists and the wallet holds it; <see cref="OnNotEnoughCurrency"/> is raised when the wallet is short.
    /// </summary>
    private static bool CanPayNow([NotNullWhen(true)] Price? price, [NotNullWhen(true)] out IPriceService? prices)
    {
        prices = GameServices.PriceService;
        if (price is null || prices is null)
        {
            return false;
        }

        if (!prices.CanPay(price))
        {
            OnNotEnoughCurrency?.Invoke();
            return false;
        }

        return true;
    }

    // ---- opened state and availability ----

    /// <summary>Sets the opened state and what shows of it; a station that opens offers itself to waiting items and warehouses.</summary>
    public virtual void ApplyOpenedState(bool isOpened, bool playOpenFx)
    {
        _isOpened = isOpened;
        _hasRaisedEnoughMoneyThoughtForCurrentAffordableState = false;
        RefreshAvailabilityState();
        RaiseInputAvailabilityChanged();
        LogDebug("[WoodStationSaveLoad] ApplyOpenedState. StationId=" + _stationId + ", "
                 + string.Format(CultureInfo.InvariantCulture, "IsOpened={0}, IsUnlocked={1}, ", _isOpened, _isUnlockedByProgression)
                 + string.Format(CultureInfo.InvariantCulture, "ContainerActive={0}", GetContainerActiveState()));
        if (isOpened && playOpenFx && _isUnlockedByProgression && _openFx is not null && Alive(_openFx))
        {
            _openFx.Play();
        }
    }

    public virtual void RefreshProgressionUnlockState()
    {
        var unlocked = _requiredOpenedStation is null
                       || (Alive(_requiredOpenedStation) && _requiredOpenedStation.IsOpened && IsTutorialFinishedForProgressionReveal());
        if (unlocked == _isUnlockedByProgression)
        {
            RefreshAvailabilityState();
            return;
        }

        _isUnlockedByProgression = unlocked;
        _hasRaisedEnoughMoneyThoughtForCurrentAffordableState = false;
        RefreshAvailabilityState();
        LogDebug(string.Format(CultureInfo.InvariantCulture, "Progression unlock state changed. IsUnlockedByProgression={0}", unlocked));
    }

    /// <summary>Working model when unlocked and open, for-sale model when unlocked and closed, neither while locked.</summary>
    public virtual void RefreshAvailabilityState()
    {
        if (_container is not null && Alive(_container))
        {
            _container.SetActive(_isUnlockedByProgression && _isOpened);
        }

        if (_openContainer is not null && Alive(_openContainer))
        {
            _openContainer.SetActive(_isUnlockedByProgression && !_isOpened);
        }

        SetProgressionLockedCollidersEnabled(_isUnlockedByProgression);
    }

    /// <summary>Every collider of the station outside its two models: switched off while the station is locked.</summary>
    protected virtual void CacheCollidersDisabledWhileProgressionLocked()
    {
        _collidersDisabledWhileProgressionLocked.Clear();
        foreach (var collider in GetComponentsInChildren<Collider>(true))
        {
            if (collider is not null && !IsTransformInsideAvailabilityContainer(collider.transform))
            {
                _collidersDisabledWhileProgressionLocked.Add(collider);
            }
        }
    }

    protected virtual bool IsTransformInsideAvailabilityContainer(Transform? candidate) =>
        candidate is not null
        && ((_container is not null && Alive(_container) && candidate.IsChildOf(_container.transform))
            || (_openContainer is not null && Alive(_openContainer) && candidate.IsChildOf(_openContainer.transform)));

    protected virtual void SetProgressionLockedCollidersEnabled(bool isEnabled)
    {
        foreach (var collider in _collidersDisabledWhileProgressionLocked)
        {
            if (collider is not null && Alive(collider))
            {
                collider.enabled = isEnabled;
            }
        }
    }

    protected virtual void RaiseStationOpenedTutorialEvent()
    {
    }

    /// <summary>The thought shown when the player can first afford the station; none for the base.</summary>
    protected virtual ThoughtTypes? GetEnoughMoneyForOpenThoughtType() => null;

    // ---- subscriptions ----

    protected virtual void SubscribeProgressionEvents()
    {
        OnAnyStationOpened += HandleAnyStationOpened;
        TutorialController.OnFinishTutorial += HandleTutorialFinished;
    }

    protected virtual void UnsubscribeProgressionEvents()
    {
        OnAnyStationOpened -= HandleAnyStationOpened;
        TutorialController.OnFinishTutorial -= HandleTutorialFinished;
    }

    protected virtual void SubscribeResourceEvents() => PlayerResourceData.OnChangeResource += OnResourceChanged;

    protected virtual void UnsubscribeResourceEvents() => PlayerResourceData.OnChangeResource -= OnResourceChanged;

    protected virtual void HandleAnyStationOpened(WoodProcessingStationBase station)
    {
        if (_requiredOpenedStation is not null && ReferenceEquals(station, _requiredOpenedStation))
        {
            RefreshProgressionUnlockState();
        }
    }

    protected virtual void HandleTutorialFinished() => RefreshProgressionUnlockState();

    protected virtual bool IsTutorialFinishedForProgressionReveal() =>
        SaveSystem.Instance is not { } save || !Alive(save) || save.IsTutorialCompleted;

    // ---- the affordable thought ----

    protected virtual void OnResourceChanged(CurrencyType currencyType, float value)
    {
        if (currencyType == CurrencyType.Soft)
        {
            var amount = (int)MathF.Floor(value);
            EvaluateEnoughMoneyThoughtState(amount);
            _lastSoftBalance = amount;
        }
    }

    /// <summary>Takes the loaded wallet's balance as the one the next change starts from.</summary>
    protected void RememberSoftBalance(SaveData? document) =>
        _lastSoftBalance = document?.Resources is { } wallet ? wallet.Get(CurrencyType.Soft) : -1;

    /// <summary>
    /// Raises the station's thought once each time the balance rises to its open price: only a change from below the
    /// price to it or above says so, so neither a purchase nor a refuel from a wallet that already covered the price
    /// does, nor the first change after a load or after the station was offered for sale.
    /// </summary>
    protected virtual void EvaluateEnoughMoneyThoughtState(int currentSoftCurrencyAmount)
    {
        if (!_isOpened && _isUnlockedByProgression && _stationConfig?.Price is { Type: PriceType.SoftCurrency, Amount: > 0 } price
            && currentSoftCurrencyAmount >= price.Amount)
        {
            if (_hasRaisedEnoughMoneyThoughtForCurrentAffordableState || _lastSoftBalance < 0 || _lastSoftBalance >= price.Amount)
            {
                return;
            }

            if (GetEnoughMoneyForOpenThoughtType() is { } thought)
            {
                _hasRaisedEnoughMoneyThoughtForCurrentAffordableState = true;
                GlobalEventsManager.Thought(thought);
            }

            return;
        }

        _hasRaisedEnoughMoneyThoughtForCurrentAffordableState = false;
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnNotEnoughCurrency = null;
            OnAnyStationOpened = null;
            OnAnyStationUpgraded = null;
            OnAnyProcessingFinished = null;
        });
        return true;
    }
}
