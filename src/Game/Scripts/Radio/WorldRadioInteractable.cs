/*
 * Keeps one radio's bought and switched-on flags and carries them between the player's actions,
 * the save document, the body's materials and static events. An interaction on a locked radio
 * starts a payment whose callback sets both flags; on a bought one it flips the power.
 * ConfigureRadio has to run before the object wakes, since Awake fills missing links and caches
 * the body's own materials. Start then reads the save, applies the look and announces the radio. A
 * loaded save repeats those steps, while later activations and a newly ready broadcast service
 * only repeat the announcements.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Radio;

/// <summary>
/// The radio standing in the world: bought once for soft currency, then switched on and off. Locked, its body
/// wears the locked material in every slot; bought, its own materials. It plays nothing by itself: it announces
/// its speaker and state, and the broadcast service decides which radio sounds.
/// </summary>
public partial class WorldRadioInteractable : Interactable
{
    /// <summary>The cursor's text, as it stands.</summary>
    public const string CursorText = "Радио";

    private const string Prefix = "[WorldRadioInteractable] ";

    /// <summary>
    /// Held only so that its initializer registers the event reset during the type's static
    /// initialization; the value itself carries nothing.
    /// </summary>
    private static readonly bool StateEventResetRegistered = RegisterStateEventReset();

    [SerializeField] private AudioSource? _audioSource;
    [SerializeField] private MeshRenderer? _meshRenderer;
    [SerializeField] private Material? _lockedMaterial;
    /// <summary>
    /// Starts from the price in the config asset, read when the instance is created; the setter and
    /// OnValidate keep later values at 0 or more.
    /// </summary>
    [SerializeField] private int _unlockPrice = RadioAssets.WorldRadioConfigFile.Asset.UnlockPrice;

    /// <summary>
    /// Reused between calls of ApplyVisualState; it holds the locked material once per slot of the
    /// body.
    /// </summary>
    private Material?[] _lockedMaterials = [];
    /// <summary>
    /// The body's own materials, taken before the locked look replaces them, and the only source
    /// for restoring the bought look.
    /// </summary>
    private Material?[] _unlockedMaterials = [];
    private bool _hasCachedUnlockedMaterials;
    private bool _isUnlocked;
    private bool _isTurnedOn;
    /// <summary>
    /// Set once Start has read the save. Until then an activation stays silent, so listeners are
    /// not told a state that has not been loaded.
    /// </summary>
    private bool _hasStarted;
    /// <summary>
    /// True from just before Pay until its callback; it stops a second interaction from paying
    /// twice.
    /// </summary>
    private bool _isPurchaseInProgress;
    private bool _hasLoggedMissingAudioSource;
    private bool _hasLoggedMissingMaterials;
    private bool _hasLoggedMissingPriceService;
    private bool _isSubscribed;

    /// <summary>A world radio became active (or announces itself again).</summary>
    public static event Action<WorldRadioInteractable>? OnWorldRadioRegistered;

    /// <summary>A world radio became inactive.</summary>
    public static event Action<WorldRadioInteractable>? OnWorldRadioUnregistered;

    /// <summary>A world radio was bought, switched, or loaded.</summary>
    public static event Action<WorldRadioInteractable>? OnWorldRadioStateChanged;

    /// <summary>The radio's purchase could not be paid; the tools shop opens on it.</summary>
    public static readonly NotEnoughCurrencyEvent NotEnoughCurrency = new();

    /// <summary>The radio was bought.</summary>
    public bool IsUnlocked => _isUnlocked;

    /// <summary>The radio is switched on.</summary>
    public bool IsTurnedOn => _isTurnedOn;

    /// <summary>A payment waits for its answer.</summary>
    public bool IsPurchaseInProgress => _isPurchaseInProgress;

    /// <summary>Bought, switched on and with a speaker.</summary>
    public bool CanPlayAsWorldSource => _isUnlocked && _isTurnedOn && _audioSource is not null && Alive(_audioSource);

    /// <summary>The speaker.</summary>
    public AudioSource? PlaybackSource => _audioSource;

    /// <summary>The body whose materials show the locked or bought look.</summary>
    public MeshRenderer? BodyRenderer => _meshRenderer;

    /// <summary>The price, soft currency.</summary>
    public int UnlockPrice
    {
        get => _unlockPrice;
        // Negative prices become 0: setting -50 stores 0.
        set => _unlockPrice = Math.Max(0, value);
    }

    /// <summary>Links the speaker, the body and the locked material (the builder does this before the object wakes).</summary>
    public void ConfigureRadio(AudioSource? audioSource, MeshRenderer? meshRenderer, Material? lockedMaterial)
    {
        _audioSource = audioSource;
        _meshRenderer = meshRenderer;
        _lockedMaterial = lockedMaterial;
    }

    public override bool AllowInteractionWithStackedCarryables => true;

    public override bool ShouldRefreshLookContext => true;

    public override string GetCursorText() => CursorText;

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        // The type offered here has to match what TryHandleInteraction accepts: Open while locked,
        // Switch once bought.
        interactionType = _isUnlocked ? InteractionTypes.Switch : InteractionTypes.Open;
        return true;
    }

    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        // Only the purchase has a price. It is built the same way as in TryUnlock, so the amount
        // reported is the amount charged.
        if (!_isUnlocked && interactionType == InteractionTypes.Open)
        {
            price = new Price { Type = PriceType.SoftCurrency, Amount = Math.Max(0, _unlockPrice) };
            return true;
        }

        price = null;
        return false;
    }

    /// <summary>
    /// True means the interaction type fits the current state, not that anything changed: Open
    /// returns true even when the money is short or a payment is still pending.
    /// </summary>
    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (_isUnlocked)
        {
            if (interactionType != InteractionTypes.Switch)
            {
                return false;
            }

            SwitchPowerState();
            return true;
        }

        if (interactionType != InteractionTypes.Open)
        {
            return false;
        }

        TryUnlock();
        return true;
    }

    /// <summary>Starts the purchase: pays through the price service, or says the money is short.</summary>
    public void TryUnlock()
    {
        if (_isUnlocked || _isPurchaseInProgress)
        {
            return;
        }

        if (GameServices.PriceService is not { } prices)
        {
            if (!_hasLoggedMissingPriceService)
            {
                _hasLoggedMissingPriceService = true;
                Warn("PriceService не найден. Радио не может быть куплено.");
            }

            return;
        }

        // A price of 0 takes the same path through CanPay and Pay, so a free radio is still
        // unlocked by the payment callback.
        var price = new Price { Type = PriceType.SoftCurrency, Amount = Math.Max(0, _unlockPrice) };
        if (!prices.CanPay(price))
        {
            NotEnoughCurrency.Raise();
            return;
        }

        // Set before Pay, because a callback that runs inside Pay clears the flag; setting it
        // afterwards would leave it on and block every later purchase.
        _isPurchaseInProgress = true;
        prices.Pay(price, OnUnlockPaymentCompleted);
    }

    /// <summary>Switches a bought radio on or off.</summary>
    public void SwitchPowerState()
    {
        if (!_isUnlocked)
        {
            return;
        }

        _isTurnedOn = !_isTurnedOn;
        // The flag goes into the save document before the save is requested, and listeners are
        // called last, when the new state can already be read.
        SaveStateToCurrentSave();
        RequestSave();
        OnWorldRadioStateChanged?.Invoke(this);
    }

    /// <summary>Reads the record from a document (creating it when missing); without one the radio is locked and off.</summary>
    public void LoadFromSave(SaveData? saveData)
    {
        // Only the flags are reset here; the look and the events are left to the caller, as Start
        // and OnLoadSave do.
        if (saveData is null)
        {
            _isUnlocked = false;
            _isTurnedOn = false;
            return;
        }

        saveData.WorldRadio ??= new WorldRadioSaveData();
        _isUnlocked = saveData.WorldRadio.IsUnlocked;
        // A locked radio can never load as switched on: a record with IsUnlocked false and
        // IsTurnedOn true gives off.
        _isTurnedOn = saveData.WorldRadio.IsUnlocked && saveData.WorldRadio.IsTurnedOn;
    }

    protected override void Awake()
    {
        // Keeps a collider and outline that were already configured; only a missing collider is
        // looked up on this object.
        Configure(InteractableTypes.Radio, InteractionCollider ?? GetComponent<Collider>(), OutlineComponent);
        _audioSource ??= GetComponentInChildren<AudioSource>(true);
        _meshRenderer ??= GetComponentInChildren<MeshRenderer>(true);
        // Has to happen before Start, which may put the locked material on the body.
        CacheUnlockedMaterials();
    }

    protected override void OnValidate() => _unlockPrice = Math.Max(0, _unlockPrice);

    protected override void Start()
    {
        // Flags first, then the look, then the announcements, so a listener that queries the radio
        // during an event sees the loaded state.
        LoadFromSave(CurrentData);
        ApplyVisualState();
        _hasStarted = true;
        PublishRegistration();
        PublishStateChanged();
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        // Guards against adding the handlers twice, which would make each save or load run them
        // twice.
        if (!_isSubscribed)
        {
            SaveSystem.OnPrepareSave += SaveStateToCurrentSave;
            SaveSystem.OnLoadSave += OnLoadSave;
            RadioBroadcastService.OnBroadcastServiceReady += OnBroadcastServiceReady;
            _isSubscribed = true;
        }

        // On the first activation Start makes the announcements; this branch serves a radio that
        // is switched back on later.
        if (_hasStarted)
        {
            PublishRegistration();
            PublishStateChanged();
        }
    }

    protected override void HandleDeactivated()
    {
        SaveSystem.OnPrepareSave -= SaveStateToCurrentSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
        RadioBroadcastService.OnBroadcastServiceReady -= OnBroadcastServiceReady;
        // Cleared so the next activation subscribes again. The static events would otherwise keep
        // calling, and holding on to, an inactive radio.
        _isSubscribed = false;
        OnWorldRadioUnregistered?.Invoke(this);
        base.HandleDeactivated();
    }

    private static SaveData? CurrentData => SaveSystem.Instance is { } save && Alive(save) ? save.Data : null;

    private void OnLoadSave(SaveData data)
    {
        LoadFromSave(data);
        ApplyVisualState();
        PublishRegistration();
        PublishStateChanged();
    }

    private void OnBroadcastServiceReady()
    {
        // Announcements made before the service was ready may have gone unheard, so both are
        // repeated.
        PublishRegistration();
        PublishStateChanged();
    }

    private void OnUnlockPaymentCompleted(PriceResult? result)
    {
        // Cleared for every outcome, so a failed or empty answer leaves the radio locked but open
        // to another attempt.
        _isPurchaseInProgress = false;
        if (result is null)
        {
            return;
        }

        if (result.IsSuccess)
        {
            _isUnlocked = true;
            // A radio just bought starts switched on, so the player need not interact a second
            // time.
            _isTurnedOn = true;
            SaveStateToCurrentSave();
            ApplyVisualState();
            OnWorldRadioStateChanged?.Invoke(this);
            if (SoundSystem.Instance is { } sound && Alive(sound))
            {
                sound.TryToBuy();
            }

            if (VibrateSystem.Instance is { } vibrate && Alive(vibrate))
            {
                vibrate.TryToTaptic(TapticTypes.Light);
            }

            RequestSave();
            return;
        }

        // Other failures end quietly; only a lack of money is announced.
        if (result.ResultType == PriceResultType.NotEnoughResources)
        {
            NotEnoughCurrency.Raise();
        }
    }

    private void SaveStateToCurrentSave()
    {
        // Runs on each change and also when a save is being prepared; without a live save document
        // it does nothing.
        if (CurrentData is not { } data)
        {
            return;
        }

        data.WorldRadio ??= new WorldRadioSaveData();
        data.WorldRadio.IsUnlocked = _isUnlocked;
        data.WorldRadio.IsTurnedOn = _isTurnedOn;
    }

    private static void RequestSave()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }

    private void CacheUnlockedMaterials()
    {
        // Caches only once: a later call could find the locked material on the body and take it
        // for the body's own.
        if (_hasCachedUnlockedMaterials || _meshRenderer is null || !Alive(_meshRenderer))
        {
            return;
        }

        var own = _meshRenderer.sharedMaterials;
        // An empty set is not marked as cached, so a later call can try again.
        if (own.Length == 0)
        {
            return;
        }

        _unlockedMaterials = own;
        _hasCachedUnlockedMaterials = true;
    }

    /// <summary>The bought look (the body's own materials) or the locked look (the locked material in every slot).</summary>
    public void ApplyVisualState()
    {
        if (_meshRenderer is null || !Alive(_meshRenderer))
        {
            return;
        }

        if (_isUnlocked)
        {
            // Without a cached set there is nothing to put back, so the body keeps what it wears.
            if (!_hasCachedUnlockedMaterials)
            {
                WarnMaterialsOnce("Не удалось кешировать материалы открытого состояния радио.");
                return;
            }

            _meshRenderer.sharedMaterials = _unlockedMaterials;
            return;
        }

        if (_lockedMaterial is null)
        {
            WarnMaterialsOnce("Не назначен материал закрытого состояния радио.");
            return;
        }

        // Last chance to keep the body's own materials before they are replaced; it does nothing
        // if Awake has already cached them.
        CacheUnlockedMaterials();
        // A body with three slots gets an array of three references to the same locked material,
        // so no part keeps its bought look.
        var slots = _hasCachedUnlockedMaterials ? _unlockedMaterials.Length : _meshRenderer.sharedMaterials.Length;
        if (slots == 0)
        {
            WarnMaterialsOnce("У MeshRenderer радио нет материалов для замены.");
            return;
        }

        if (_lockedMaterials.Length != slots)
        {
            _lockedMaterials = new Material?[slots];
        }

        Array.Fill(_lockedMaterials, _lockedMaterial);
        _meshRenderer.sharedMaterials = _lockedMaterials;
    }

    private void PublishRegistration()
    {
        // A missing speaker is only warned about; the event is still raised, and listeners can
        // check CanPlayAsWorldSource.
        WarnMissingAudioSource();
        OnWorldRadioRegistered?.Invoke(this);
    }

    private void PublishStateChanged()
    {
        WarnMissingAudioSource();
        OnWorldRadioStateChanged?.Invoke(this);
    }

    private void WarnMissingAudioSource()
    {
        if ((_audioSource is null || !Alive(_audioSource)) && !_hasLoggedMissingAudioSource)
        {
            _hasLoggedMissingAudioSource = true;
            Warn("AudioSource стационарного радио не назначен.");
        }
    }

    private void WarnMaterialsOnce(string message)
    {
        // One flag covers all the material warnings, so only the first of them is logged for each
        // radio.
        if (!_hasLoggedMissingMaterials)
        {
            _hasLoggedMissingMaterials = true;
            Warn(message);
        }
    }

    private void Warn(string message) => Debug.LogWarning(Prefix + message, this);

    private static bool RegisterStateEventReset()
    {
        // Static events outlive the objects that subscribed to them; the reset drops those
        // handlers.
        EngineReset.Register(static () =>
        {
            OnWorldRadioRegistered = null;
            OnWorldRadioUnregistered = null;
            OnWorldRadioStateChanged = null;
        });
        return true;
    }
}
