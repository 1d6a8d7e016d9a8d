using System.Collections;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.PurchasableDecor;

/// <summary>
/// A buyable decoration in the world (an interactable of kind <see cref="InteractableTypes.PurchasableDecor"/>).
/// Until bought it is a ghost: every material slot of its renderers wears the ghost material and its sounds,
/// animations, particles and lights are off; looking at it offers <see cref="InteractionTypes.PurchaseDecor"/> with
/// its price. Bought (for soft currency or one rewarded advertisement) it takes its own look back, switches its
/// effects on, records its id in the save and offers nothing any more.
/// </summary>
public partial class PurchasableDecorObject : Interactable
{
    /// <summary>A decoration could not be paid; the tools shop opens on it.</summary>
    public static readonly NotEnoughCurrencyEvent NotEnoughCurrency = new();

    /// <summary>The cursor text of a decoration whose name is empty.</summary>
    public const string CursorKey = "Cursor_PurchasableDecor";

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private PurchasableDecorConfig? _config;
    [SerializeField] private Transform? _renderersRoot;
    [SerializeField] private Material? _ghostMaterial;
    [SerializeField] private Material? _rewardedGhostMaterial;
    [SerializeField] private AudioSource?[] _audioSources = [];
    [SerializeField] private Animator?[] _animators = [];
    [SerializeField] private ParticleSystem?[] _particleSystems = [];
    [SerializeField] private Light?[] _lights = [];

    private readonly List<RendererMaterialCache> _materialCaches = new();
    private Coroutine? _waitForSaveRoutine;
    private bool _hasCachedMaterials;
    private bool[] _audioSourcesPlayingBeforePause = [];
    private bool _isAudioRequested;
    private bool _isPausedByPauseUI;
    private bool _isPurchased;
    private bool _isPurchaseInProgress;
    private bool _isStateResolved;
    private bool _isRewardedPurchaseRequested;
    private bool _isWaitingRewardedPurchase;

    /// <summary>A decoration was bought and saved.</summary>
    public static event Action<PurchasableDecorObject>? OnAnyDecorPurchased;

    public PurchasableDecorConfig? Config => _config;

    public bool IsPurchased => _isPurchased;

    /// <summary>Whether the decoration knows its state (a save document was there when it looked).</summary>
    public bool IsStateResolved => _isStateResolved;

    /// <summary>A soft payment runs, or the advertisement for it started.</summary>
    public bool IsPurchaseInProgress => _isPurchaseInProgress;

    /// <summary>The renderers that take the ghost look, with their own materials.</summary>
    public IReadOnlyList<RendererMaterialCache> MaterialCaches => _materialCaches;

    public IReadOnlyList<AudioSource?> AudioSources => _audioSources;

    public IReadOnlyList<Animator?> Animators => _animators;

    public IReadOnlyList<ParticleSystem?> ParticleSystems => _particleSystems;

    public IReadOnlyList<Light?> Lights => _lights;

    /// <summary>A configuration with a non-empty id.</summary>
    public bool IsConfigValid => _config is not null && !string.IsNullOrEmpty(_config.Id);

    /// <summary>The ghost this decoration wears: the rewarded ghost for a rewarded one that has it, else the ghost.</summary>
    public Material? GhostMaterial =>
        _config is { PriceType: PurchasableDecorPriceType.RewardedAd } && _rewardedGhostMaterial is not null ? _rewardedGhostMaterial : _ghostMaterial;

    /// <summary>Links the configuration, the renderers' root, the ghosts and the parts that run once bought (the builder does this before the object wakes).</summary>
    public void ConfigureDecor(PurchasableDecorConfig? config, Transform? renderersRoot, Material? ghostMaterial, Material? rewardedGhostMaterial,
        AudioSource?[]? audioSources = null, Animator?[]? animators = null, ParticleSystem?[]? particleSystems = null, Light?[]? lights = null)
    {
        _config = config;
        _renderersRoot = renderersRoot;
        _ghostMaterial = ghostMaterial;
        _rewardedGhostMaterial = rewardedGhostMaterial;
        _audioSources = audioSources ?? [];
        _animators = animators ?? [];
        _particleSystems = particleSystems ?? [];
        _lights = lights ?? [];
    }

    /// <summary>Offered while resolved, not bought, no purchase running and the configuration valid.</summary>
    public bool CanPurchase => _isStateResolved && !_isPurchased && !_isPurchaseInProgress && IsConfigValid;

    public override bool AllowInteractionWithStackedCarryables => true;

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        var can = CanPurchase;
        interactionType = can ? InteractionTypes.PurchaseDecor : InteractionTypes.Empty;
        return can;
    }

    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        if (interactionType == InteractionTypes.PurchaseDecor && CanPurchase)
        {
            price = _config!.CreatePrice();
            return true;
        }

        price = null;
        return false;
    }

    /// <summary>The decoration's localised name, or the localised "Cursor_PurchasableDecor" when it has none.</summary>
    public override string GetCursorText()
    {
        if (_config is null)
        {
            return base.GetCursorText();
        }

        var name = _config.GetLocalizedName();
        return string.IsNullOrEmpty(name) ? Localization.Get(CursorKey) : name;
    }

    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (interactionType != InteractionTypes.PurchaseDecor)
        {
            return false;
        }

        TryPurchase();
        return true;
    }

    /// <summary>Buys the decoration: a rewarded one through an advertisement, else through the price service.</summary>
    public void TryPurchase()
    {
        if (!CanPurchase)
        {
            return;
        }

        var price = _config!.CreatePrice();
        if (price.Type == PriceType.Rewarded)
        {
            TryPurchaseByRewarded();
            return;
        }

        if (GameServices.PriceService is not { } prices)
        {
            return;
        }

        if (prices.CanPay(price))
        {
            _isPurchaseInProgress = true;
            prices.Pay(price, OnPaymentCompleted);
        }
        else
        {
            NotEnoughCurrency.Raise();
        }
    }

    /// <summary>Asks for the rewarded advertisement; only this decoration answers the request's start.</summary>
    public void TryPurchaseByRewarded()
    {
        if (AdsSystem.Instance is not { } ads || !Alive(ads))
        {
            return;
        }

        _isRewardedPurchaseRequested = true;
        ads.TryToShowRewarded(RewardedPlacementTypes.PurchasableDecor, OnRewardedPurchaseCompleted);
        if (!_isWaitingRewardedPurchase)
        {
            // The advertisement did not start (the service showed its notice).
            _isRewardedPurchaseRequested = false;
        }
    }

    /// <summary>The soft payment's answer.</summary>
    public void OnPaymentCompleted(PriceResult? result)
    {
        _isPurchaseInProgress = false;
        if (result is null)
        {
            return;
        }

        if (result.IsSuccess)
        {
            MarkPurchasedAndSave();
            ApplyPurchasedState();
            PlayPurchaseFeedback();
        }
        else if (result.ResultType == PriceResultType.NotEnoughResources)
        {
            NotEnoughCurrency.Raise();
        }
    }

    /// <summary>The advertisement rewarded the player: bought, when this decoration asked for it.</summary>
    public void OnRewardedPurchaseCompleted()
    {
        if (!_isRewardedPurchaseRequested && !_isWaitingRewardedPurchase)
        {
            return;
        }

        ClearRewardedFlags();
        MarkPurchasedAndSave();
        ApplyPurchasedState();
        PlayPurchaseFeedback();
    }

    /// <summary>Records the id in the save, asks for a save and announces the purchase.</summary>
    public void MarkPurchasedAndSave()
    {
        if (Save is not { } save || _config is null)
        {
            return;
        }

        save.Data.PurchasableDecor ??= new PurchasableDecorSaveData();
        save.Data.PurchasableDecor.AddPurchased(_config.Id);
        save.Save(false, false);
        OnAnyDecorPurchased?.Invoke(this);
    }

    /// <summary>Takes the state from the save: bought or ghost; unresolved (hidden) until a save document exists.</summary>
    public void RefreshStateFromSave()
    {
        CacheMaterials();
        if (!IsConfigValid)
        {
            _isStateResolved = true;
            ApplyOwnMaterials();
            SetRenderersEnabled(true);
            SetStateComponents(true);
            SetInteraction(false);
            DisableOutline();
            return;
        }

        if (Save is { } save)
        {
            _isStateResolved = true;
            _isPurchased = save.Data.PurchasableDecor?.IsPurchased(_config!.Id) == true;
            if (_isPurchased)
            {
                ApplyPurchasedState();
            }
            else
            {
                ApplyGhostState();
            }

            return;
        }

        _isStateResolved = false;
        SetRenderersEnabled(false);
        SetStateComponents(false);
        SetInteraction(false);
        _waitForSaveRoutine ??= StartCoroutine(WaitForSave());
    }

    /// <summary>Bought: its own look, its effects on, no interaction, no outline.</summary>
    public void ApplyPurchasedState()
    {
        _isPurchased = true;
        ApplyOwnMaterials();
        SetRenderersEnabled(true);
        SetStateComponents(true);
        SetInteraction(false);
        DisableOutline();
    }

    /// <summary>A ghost: the ghost look, its effects off, offered for purchase.</summary>
    public void ApplyGhostState()
    {
        ApplyGhostMaterials();
        SetRenderersEnabled(true);
        SetStateComponents(false);
        SetInteraction(true);
    }

    protected override void Awake()
    {
        Configure(InteractableTypes.PurchasableDecor, InteractionCollider ?? GetComponent<Collider>(), OutlineComponent);
        _renderersRoot ??= transform;
        CacheMaterials();
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        SaveSystem.OnLoadSave += OnLoadSave;
        AdsSystem.OnShowRewarded += OnShowRewarded;
        AdsSystem.OnRewardClosed += OnRewardStopped;
        AdsSystem.OnRewardShowFailed += OnRewardStopped;
        PauseUI.OnChangeSound += RefreshAudioState;
        PauseUI.OnEnterPauseUI += OnEnterPause;
        PauseUI.OnExitPauseUI += OnExitPause;
        RefreshStateFromSave();
    }

    protected override void HandleDeactivated()
    {
        SaveSystem.OnLoadSave -= OnLoadSave;
        AdsSystem.OnShowRewarded -= OnShowRewarded;
        AdsSystem.OnRewardClosed -= OnRewardStopped;
        AdsSystem.OnRewardShowFailed -= OnRewardStopped;
        PauseUI.OnChangeSound -= RefreshAudioState;
        PauseUI.OnEnterPauseUI -= OnEnterPause;
        PauseUI.OnExitPauseUI -= OnExitPause;
        _isPausedByPauseUI = false;
        _audioSourcesPlayingBeforePause = [];
        if (_waitForSaveRoutine is not null)
        {
            StopCoroutine(_waitForSaveRoutine);
            _waitForSaveRoutine = null;
        }

        base.HandleDeactivated();
    }

    private static SaveSystem? Save => SaveSystem.Instance is { } save && Alive(save) ? save : null;

    private static bool IsSoundOn => SoundSystem.Instance is { } sound && Alive(sound) && sound.IsActive;

    private void OnLoadSave(SaveData data) => RefreshStateFromSave();

    private IEnumerator WaitForSave()
    {
        while (isActiveAndEnabled && Save is null)
        {
            yield return null;
        }

        _waitForSaveRoutine = null;
        if (isActiveAndEnabled)
        {
            RefreshStateFromSave();
        }
    }

    private void OnShowRewarded(RewardedPlacementTypes placement)
    {
        if (placement == RewardedPlacementTypes.PurchasableDecor && _isRewardedPurchaseRequested)
        {
            _isPurchaseInProgress = true;
            _isWaitingRewardedPurchase = true;
        }
    }

    private void OnRewardStopped(RewardedPlacementTypes placement)
    {
        if (placement == RewardedPlacementTypes.PurchasableDecor && _isWaitingRewardedPurchase)
        {
            ClearRewardedFlags();
        }
    }

    private void ClearRewardedFlags()
    {
        _isRewardedPurchaseRequested = false;
        _isWaitingRewardedPurchase = false;
        _isPurchaseInProgress = false;
    }

    private static void PlayPurchaseFeedback()
    {
        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToBuy();
        }

        if (VibrateSystem.Instance is { } vibrate && Alive(vibrate))
        {
            vibrate.TryToTaptic(TapticTypes.Light);
        }
    }

    private void SetInteraction(bool on)
    {
        SetActiveFlag(on);
        if (InteractionCollider is { } collider && Alive(collider))
        {
            collider.enabled = on;
        }
    }

    private void CacheMaterials()
    {
        if (_hasCachedMaterials)
        {
            return;
        }

        var root = _renderersRoot is not null && Alive(_renderersRoot) ? _renderersRoot : transform;
        foreach (var renderer in root.GetComponentsInChildren<Renderer>(true))
        {
            _materialCaches.Add(new RendererMaterialCache(renderer, renderer.sharedMaterials));
        }

        _hasCachedMaterials = true;
    }

    private void ApplyOwnMaterials()
    {
        foreach (var cache in _materialCaches)
        {
            if (Alive(cache.Renderer))
            {
                cache.Renderer.sharedMaterials = cache.OriginalMaterials;
            }
        }
    }

    private void ApplyGhostMaterials()
    {
        if (GhostMaterial is not { } ghost)
        {
            return;
        }

        foreach (var cache in _materialCaches)
        {
            if (!Alive(cache.Renderer))
            {
                continue;
            }

            var slots = new Material?[Math.Max(1, cache.OriginalMaterials.Length)];
            Array.Fill(slots, ghost);
            cache.Renderer.sharedMaterials = slots;
        }
    }

    private void SetRenderersEnabled(bool on)
    {
        foreach (var cache in _materialCaches)
        {
            if (Alive(cache.Renderer))
            {
                cache.Renderer.enabled = on;
            }
        }
    }

    /// <summary>The parts that run only once bought: sounds (through the audio state), animations, particles, lights.</summary>
    private void SetStateComponents(bool on)
    {
        _isAudioRequested = on;
        RefreshAudioState();
        foreach (var animator in _animators)
        {
            if (animator is not null && Alive(animator))
            {
                animator.enabled = on;
            }
        }

        foreach (var particles in _particleSystems)
        {
            if (particles is null || !Alive(particles))
            {
                continue;
            }

            if (on)
            {
                particles.Play(true);
            }
            else
            {
                particles.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            }
        }

        foreach (var light in _lights)
        {
            if (light is not null && Alive(light))
            {
                light.enabled = on;
            }
        }
    }

    /// <summary>
    /// Sounds play only while wanted and sound is on: otherwise every source is stopped and disabled; during the
    /// pause menu they are paused; else every source is enabled and those that play when enabled are started.
    /// </summary>
    private void RefreshAudioState()
    {
        if (_audioSources.Length == 0)
        {
            return;
        }

        if (!_isAudioRequested || !IsSoundOn)
        {
            StopAllSources();
            return;
        }

        if (_isPausedByPauseUI)
        {
            PauseSources();
            return;
        }

        foreach (var source in _audioSources)
        {
            if (source is null || !Alive(source))
            {
                continue;
            }

            source.enabled = true;
            if (source.playOnAwake && !source.isPlaying)
            {
                source.Play();
            }
        }
    }

    private void StopAllSources()
    {
        foreach (var source in _audioSources)
        {
            if (source is not null && Alive(source))
            {
                source.Stop();
                source.enabled = false;
            }
        }

        _audioSourcesPlayingBeforePause = [];
    }

    private void OnEnterPause()
    {
        _isPausedByPauseUI = true;
        PauseSources();
    }

    /// <summary>Pauses the sources that play, remembering each (one remembered as playing stays so).</summary>
    private void PauseSources()
    {
        if (_audioSourcesPlayingBeforePause.Length != _audioSources.Length)
        {
            Array.Resize(ref _audioSourcesPlayingBeforePause, _audioSources.Length);
        }

        for (var i = 0; i < _audioSources.Length; i++)
        {
            var source = _audioSources[i];
            if (source is null || !Alive(source))
            {
                continue;
            }

            if (!_audioSourcesPlayingBeforePause[i])
            {
                _audioSourcesPlayingBeforePause[i] = source.enabled && source.isPlaying;
            }

            if (_audioSourcesPlayingBeforePause[i])
            {
                source.Pause();
            }
        }
    }

    /// <summary>Resumes exactly the sources paused, and starts those that play when enabled.</summary>
    private void OnExitPause()
    {
        _isPausedByPauseUI = false;
        if (!_isAudioRequested || !IsSoundOn)
        {
            StopAllSources();
            return;
        }

        for (var i = 0; i < _audioSources.Length; i++)
        {
            var source = _audioSources[i];
            if (source is null || !Alive(source))
            {
                continue;
            }

            source.enabled = true;
            if (i < _audioSourcesPlayingBeforePause.Length && _audioSourcesPlayingBeforePause[i])
            {
                source.UnPause();
            }

            if (source.playOnAwake && !source.isPlaying)
            {
                source.Play();
            }
        }

        _audioSourcesPlayingBeforePause = [];
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnAnyDecorPurchased = null);
        return true;
    }
}
