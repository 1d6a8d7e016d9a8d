using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Stamina;

/// <summary>
/// The player's stamina: a current value between 0 and a current maximum. A paid action takes its stamina cost and
/// adds its fatigue, which lowers the current maximum down to a floor; every cost passes through the registered
/// modifiers and is then multiplied by the configuration's <see cref="StaminaConfig.CostMultiplier"/>. Stamina comes
/// back on its own after a delay, fatigue only at the station or with a full restore. For a spell of seconds stamina
/// can be infinite; the spell's clock stands still while the game is paused in any way. Actions without a cost row
/// (and every action without a configuration) are free. One per scene: <see cref="SingletonBehaviour{T}.Instance"/> is the first one created.
/// </summary>
public sealed class StaminaSystem : SingletonBehaviour<StaminaSystem>
{
    private const int ActionCount = (int)StaminaAction.Run + 1;

    [SerializeField] private StaminaConfig? _config;

    private readonly List<StaminaActionWatcher> _watchers = new();
    private readonly List<IStaminaModifier?> _modifiers = new();
    private readonly StaminaActionData?[] _actionDataByType = new StaminaActionData?[ActionCount];
    private readonly bool[] _activeContinuousConsumptionByType = new bool[ActionCount];
    private readonly bool[] _missingContinuousActionWarningByType = new bool[ActionCount];
    private float _currentStamina;
    private float _currentMaxStamina;
    private float _infiniteStaminaRemainingSeconds;
    private float _lastActionTime = -999f;
    private int _lastNotifiedInfiniteStaminaSeconds = -1;
    private bool _isRefillTutorialCompleted;
    private bool _isStaminaTutorialCompleted;
    private bool _hasRequestedRefillTutorialThisSession;
    private bool _hasRequestedStaminaTutorialThisSession;
    private bool _isPauseUiActive;
    private bool _isRewardedAdShowing;
    private bool _isInterstitialAdShowing;
    private bool _isTutorialActive;
    private bool _isShopOpen;
    private bool _isFurnitureCraftingMiniGameActive;
    private bool _isWoodStationUpgradeMiniGameActive;

    static StaminaSystem() => EngineReset.Register(static () =>
    {
        OnStaminaStateChanged = null;
        OnActionAvailabilityChanged = null;
        OnInfiniteStaminaStarted = null;
        OnInfiniteStaminaSecondsChanged = null;
        OnInfiniteStaminaFinished = null;
        OnRefillTutorialRequested = null;
        OnStaminaTutorialRequested = null;
    });

    /// <summary>Current stamina, current maximum and base maximum, after every change.</summary>
    public static event Action<float, float, float>? OnStaminaStateChanged;

    /// <summary>A watched action became affordable or stopped being so.</summary>
    public static event Action<StaminaAction, bool>? OnActionAvailabilityChanged;

    /// <summary>A spell of infinite stamina started or grew; carries the seconds left.</summary>
    public static event Action<float>? OnInfiniteStaminaStarted;

    /// <summary>The whole seconds left of the spell changed (rounded up).</summary>
    public static event Action<int>? OnInfiniteStaminaSecondsChanged;

    /// <summary>The spell of infinite stamina ended.</summary>
    public static event Action? OnInfiniteStaminaFinished;

    /// <summary>Fatigue crossed the refill tutorial's threshold (once per run, never after it was completed).</summary>
    public static event Action? OnRefillTutorialRequested;

    /// <summary>Stamina fell to the rest tutorial's threshold (once per run, never after it was completed).</summary>
    public static event Action? OnStaminaTutorialRequested;

    /// <summary>The configuration; set before the object wakes.</summary>
    public StaminaConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    public float CurrentStamina => _currentStamina;

    public float CurrentMaxStamina => _currentMaxStamina;

    /// <summary>The maximum without fatigue; 0 without a configuration.</summary>
    public float BaseMaxStamina => _config?.MaxStamina ?? 0f;

    /// <summary>Current stamina over the current maximum; 0 when the maximum is 0 or less.</summary>
    public float CurrentStaminaNormalized => _currentMaxStamina > 0f ? _currentStamina / _currentMaxStamina : 0f;

    /// <summary>1 − current maximum over the base maximum; 0 when the base is 0 or less.</summary>
    public float CurrentFatigueNormalized => BaseMaxStamina > 0f ? 1f - (_currentMaxStamina / BaseMaxStamina) : 0f;

    /// <summary>No fatigue at all.</summary>
    public bool IsFull => Mathf.Approximately(GetAccumulatedFatigue(), 0f);

    public float InfiniteStaminaRemainingSeconds => _infiniteStaminaRemainingSeconds;

    /// <summary>A timed spell of infinite stamina runs.</summary>
    public bool HasTimedInfiniteStamina => _infiniteStaminaRemainingSeconds > 0f;

    /// <summary>Stamina is unlimited for good, not only for a timed period: a registered modifier that has not expired makes it infinite.</summary>
    public bool HasLastingInfiniteStamina => _modifiers.Any(m => m is { IsExpired: false, HasInfiniteStamina: true });

    /// <summary>Soft-currency price of the station's refill; 0 without a configuration.</summary>
    public int RefillPrice => _config?.RefillPrice ?? 0;

    public bool IsRefillTutorialCompleted => _isRefillTutorialCompleted;

    public bool IsStaminaTutorialCompleted => _isStaminaTutorialCompleted;

    /// <summary>Game time of the last paying action.</summary>
    public float LastActionTime => _lastActionTime;

    /// <summary>Whether a continuous action is draining now.</summary>
    public bool IsContinuousConsumptionActive(StaminaAction action) =>
        IsInTable(action) && _activeContinuousConsumptionByType[(int)action];

    /// <summary>The accumulated fatigue: base maximum − current maximum, in 0..base; 0 without a configuration.</summary>
    public float GetAccumulatedFatigue() =>
        _config is null ? 0f : Math.Clamp(_config.MaxStamina - _currentMaxStamina, 0f, _config.MaxStamina);

    /// <summary>True when stamina is infinite, the action has no cost row, or its cost is at most the current stamina.</summary>
    public bool CanPerform(StaminaAction action)
    {
        if (IsInfinite() || Row(action) is null)
        {
            return true;
        }

        return ModifiedStaminaCost(action) <= _currentStamina;
    }

    /// <summary>
    /// Pays the action: true when it has no cost row (nothing changes, the regeneration delay included), when
    /// stamina is infinite (free), or when the stamina covers its cost (paid); false, with nothing changed, when
    /// the stamina is short.
    /// </summary>
    public bool TryConsume(StaminaAction action)
    {
        if (Row(action) is null)
        {
            return true;
        }

        if (IsInfinite())
        {
            _lastActionTime = Time.time;
            UpdateWatchers();
            return true;
        }

        var cost = ModifiedStaminaCost(action);
        if (_currentStamina < cost)
        {
            return false;
        }

        Apply(cost, ModifiedFatigueCost(action));
        return true;
    }

    /// <summary>Whether a continuous action may drain now: free or infinite, or some stamina left.</summary>
    public bool CanConsumeContinuous(StaminaAction action)
    {
        if (Row(action) is null)
        {
            WarnMissingContinuous(action);
            return false;
        }

        if (IsInfinite())
        {
            return true;
        }

        return ModifiedStaminaCost(action) <= float.Epsilon || _currentStamina > 0f;
    }

    /// <summary>
    /// Drains a continuous action for <paramref name="deltaTime"/> seconds and stops regeneration meanwhile. True
    /// while stamina is left after paying; when less is left than the frame's cost, what is left is paid (the
    /// fatigue scaled down alike) and the answer is false.
    /// </summary>
    public bool TryConsumeContinuous(StaminaAction action, float deltaTime)
    {
        if (Row(action) is null)
        {
            WarnMissingContinuous(action);
            if (IsInTable(action))
            {
                _activeContinuousConsumptionByType[(int)action] = false;
            }

            return false;
        }

        _activeContinuousConsumptionByType[(int)action] = true;
        _lastActionTime = Time.time;
        if (IsInfinite())
        {
            UpdateWatchers();
            return true;
        }

        var dt = Math.Max(deltaTime, 0f);
        var s = dt * ModifiedStaminaCost(action);
        var f = dt * ModifiedFatigueCost(action);
        if (s <= float.Epsilon)
        {
            if (f > float.Epsilon)
            {
                Apply(0f, f);
            }

            return true;
        }

        if (s <= _currentStamina)
        {
            Apply(s, f);
            return _currentStamina > 0f;
        }

        var available = Math.Max(_currentStamina, 0f);
        f *= available / s;
        if (available > 0f || f > 0f)
        {
            Apply(available, f);
        }

        return false;
    }

    /// <summary>The continuous action stops draining (values outside the table are ignored).</summary>
    public void StopContinuousConsumption(StaminaAction action)
    {
        if (IsInTable(action))
        {
            _activeContinuousConsumptionByType[(int)action] = false;
        }
    }

    /// <summary>Marks a continuous action draining or not (values outside the table are ignored).</summary>
    public void SetContinuousConsumptionActive(StaminaAction action, bool isActive)
    {
        if (IsInTable(action))
        {
            _activeContinuousConsumptionByType[(int)action] = isActive;
        }
    }

    /// <summary>Full stamina and no fatigue; both tutorials may be asked for again in this run.</summary>
    public void RestoreFull()
    {
        _hasRequestedRefillTutorialThisSession = false;
        _hasRequestedStaminaTutorialThisSession = false;
        _currentMaxStamina = BaseMaxStamina;
        _currentStamina = _currentMaxStamina;
        Broadcast();
        UpdateWatchers();
    }

    /// <summary>No fatigue: the full maximum comes back; the current stamina is kept.</summary>
    public void ResetFatigue()
    {
        _currentMaxStamina = BaseMaxStamina;
        _currentStamina = Math.Min(_currentStamina, _currentMaxStamina);
        _hasRequestedRefillTutorialThisSession = false;
        Broadcast();
        UpdateWatchers();
    }

    /// <summary>Stamina up to the current maximum; fatigue stays.</summary>
    public void RefillCurrentStamina()
    {
        _hasRequestedStaminaTutorialThisSession = false;
        _currentStamina = _currentMaxStamina;
        Broadcast();
        UpdateWatchers();
    }

    /// <summary>Lengthens (or starts) the spell of infinite stamina and restores everything; optionally saves.</summary>
    public void AddInfiniteStaminaTime(float durationSeconds, bool saveProgress)
    {
        if (durationSeconds <= 0f || _config is null)
        {
            return;
        }

        var wasRunning = _infiniteStaminaRemainingSeconds > 0f;
        _infiniteStaminaRemainingSeconds += durationSeconds;
        RestoreFull();
        OnInfiniteStaminaStarted?.Invoke(_infiniteStaminaRemainingSeconds);
        NotifyInfiniteSeconds(!wasRunning);
        if (saveProgress)
        {
            RequestSave();
        }
    }

    /// <summary>Adds a modifier (the same one may be added twice).</summary>
    public void AddModifier(IStaminaModifier? modifier)
    {
        if (modifier is null)
        {
            return;
        }

        _modifiers.Add(modifier);
        Broadcast();
        UpdateWatchers();
    }

    /// <summary>Removes one registration of the modifier.</summary>
    public void RemoveModifier(IStaminaModifier? modifier)
    {
        if (modifier is not null && _modifiers.Remove(modifier))
        {
            Broadcast();
            UpdateWatchers();
        }
    }

    /// <summary>Watches whether the action is affordable; the callback hears the current answer at once.</summary>
    public void RegisterWatcher(StaminaAction action, Action<bool>? callback)
    {
        if (callback is null)
        {
            return;
        }

        var available = CanPerform(action);
        _watchers.Add(new StaminaActionWatcher(action, available, callback));
        callback(available);
    }

    /// <summary>Removes every watcher of the action with an equal callback.</summary>
    public void UnregisterWatcher(StaminaAction action, Action<bool>? callback)
    {
        if (callback is null)
        {
            return;
        }

        for (var i = _watchers.Count - 1; i >= 0; i--)
        {
            if (_watchers[i].Action == action && _watchers[i].Callback.Equals(callback))
            {
                _watchers.RemoveAt(i);
            }
        }
    }

    /// <summary>The refill tutorial was shown; it is never asked for again.</summary>
    public void MarkRefillTutorialCompleted() => _isRefillTutorialCompleted = true;

    /// <summary>The rest tutorial was shown; it is never asked for again.</summary>
    public void MarkStaminaTutorialCompleted() => _isStaminaTutorialCompleted = true;

    /// <summary>Registers without leaving its parent (it lives and dies with the game scene), then starts.</summary>
    protected override void AfterInit()
    {
        if (_config is null)
        {
            Debug.LogError("StaminaSystem: не назначен StaminaConfig.", this);
            return;
        }

        Array.Clear(_actionDataByType);
        foreach (var row in _config.Actions)
        {
            if (row is null)
            {
                continue;
            }

            if (!IsInTable(row.Action))
            {
                Debug.LogWarning(string.Format("{0}: действие {1} не поддерживается lookup-таблицей.", nameof(StaminaSystem), row.Action), this);
                continue;
            }

            _actionDataByType[(int)row.Action] = row;
        }

        _lastActionTime = -999f;
        _currentMaxStamina = _config.MaxStamina;
        _currentStamina = _currentMaxStamina;
        _isRefillTutorialCompleted = false;
        _isStaminaTutorialCompleted = false;
        _hasRequestedRefillTutorialThisSession = false;
        _hasRequestedStaminaTutorialThisSession = false;
        Broadcast();
        UpdateWatchers();
    }

    protected override void OnEnable()
    {
        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
        AdsSystem.OnShowRewarded += OnShowRewarded;
        AdsSystem.OnRewardFinished += OnRewardEnded;
        AdsSystem.OnRewardClosed += OnRewardEnded;
        AdsSystem.OnRewardShowFailed += OnRewardEnded;
        AdsSystem.OnShowInterstitial += OnShowInterstitial;
        AdsSystem.OnInterstitialClosed += OnInterstitialClosed;
        TutorialController.OnStartTutorial += OnStartTutorial;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        PauseUI.OnEnterPauseUI += OnEnterPause;
        PauseUI.OnExitPauseUI += OnExitPause;
        Shop.OnEnterShop += OnEnterShop;
        Shop.OnExitShop += OnExitShop;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameEntered += OnUpgradeEntered;
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameExited += OnUpgradeExited;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
        AdsSystem.OnShowRewarded -= OnShowRewarded;
        AdsSystem.OnRewardFinished -= OnRewardEnded;
        AdsSystem.OnRewardClosed -= OnRewardEnded;
        AdsSystem.OnRewardShowFailed -= OnRewardEnded;
        AdsSystem.OnShowInterstitial -= OnShowInterstitial;
        AdsSystem.OnInterstitialClosed -= OnInterstitialClosed;
        TutorialController.OnStartTutorial -= OnStartTutorial;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        PauseUI.OnEnterPauseUI -= OnEnterPause;
        PauseUI.OnExitPauseUI -= OnExitPause;
        Shop.OnEnterShop -= OnEnterShop;
        Shop.OnExitShop -= OnExitShop;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameEntered -= OnUpgradeEntered;
        WoodStationUpgradeMiniGame.OnUpgradeMiniGameExited -= OnUpgradeExited;
    }

    protected override void Update()
    {
        DropExpiredModifiers();
        UpdateInfiniteTimer();
        Regenerate();
    }

    private bool IsTimerStopped =>
        Time.timeScale <= 0f
        || (SaveSystem.Instance is { } save && Alive(save) && save.IsApplyingLoadState)
        || _isPauseUiActive || _isRewardedAdShowing || _isInterstitialAdShowing || _isTutorialActive || _isShopOpen
        || _isFurnitureCraftingMiniGameActive || _isWoodStationUpgradeMiniGameActive;

    private void DropExpiredModifiers()
    {
        var removed = false;
        for (var i = _modifiers.Count - 1; i >= 0; i--)
        {
            if (_modifiers[i] is not { IsExpired: false })
            {
                _modifiers.RemoveAt(i);
                removed = true;
            }
        }

        if (removed)
        {
            Broadcast();
            UpdateWatchers();
        }
    }

    private void UpdateInfiniteTimer()
    {
        if (_infiniteStaminaRemainingSeconds <= 0f)
        {
            return;
        }

        if (IsTimerStopped)
        {
            NotifyInfiniteSeconds(false);
            return;
        }

        _infiniteStaminaRemainingSeconds = Math.Max(_infiniteStaminaRemainingSeconds - Time.deltaTime, 0f);
        if (_config is not null)
        {
            _currentStamina = _config.MaxStamina;
            _currentMaxStamina = _config.MaxStamina;
        }

        NotifyInfiniteSeconds(false);
        if (_infiniteStaminaRemainingSeconds <= 0f)
        {
            _lastNotifiedInfiniteStaminaSeconds = 0;
            Broadcast();
            UpdateWatchers();
            OnInfiniteStaminaFinished?.Invoke();
            RequestSave();
        }
    }

    private void Regenerate()
    {
        if (_config is null || Array.IndexOf(_activeContinuousConsumptionByType, true) >= 0)
        {
            return;
        }

        if (Time.time < _lastActionTime + _config.RegenDelay || _currentStamina >= _currentMaxStamina)
        {
            return;
        }

        var rate = ModifiedRegenRate();
        if (rate <= 0f)
        {
            return;
        }

        var before = _currentStamina;
        _currentStamina = Math.Min(_currentStamina + (rate * Time.deltaTime), _currentMaxStamina);
        if (!Mathf.Approximately(before, _currentStamina))
        {
            Broadcast();
            UpdateWatchers();
        }
    }

    private void Apply(float staminaCost, float fatigueCost)
    {
        var config = _config!;
        _currentStamina -= staminaCost;
        _currentMaxStamina -= fatigueCost;
        _currentMaxStamina = Math.Clamp(_currentMaxStamina, Math.Min(config.MinMaxStamina, config.MaxStamina), config.MaxStamina);
        _currentStamina = Math.Clamp(_currentStamina, 0f, _currentMaxStamina);
        _lastActionTime = Time.time;
        Broadcast();
        TryRequestStaminaTutorial();
        TryRequestRefillTutorial();
        UpdateWatchers();
    }

    private bool IsInfinite()
    {
        if (_infiniteStaminaRemainingSeconds > 0f)
        {
            return true;
        }

        foreach (var modifier in _modifiers)
        {
            if (modifier is { HasInfiniteStamina: true })
            {
                return true;
            }
        }

        return false;
    }

    private float ModifiedStaminaCost(StaminaAction action)
    {
        var cost = Row(action)?.StaminaCost ?? 0f;
        foreach (var modifier in _modifiers)
        {
            if (modifier is not null)
            {
                cost = modifier.ModifyStaminaCost(action, cost);
            }
        }

        return Math.Max(cost * (_config?.CostMultiplier ?? 0f), 0f);
    }

    private float ModifiedFatigueCost(StaminaAction action)
    {
        var cost = Row(action)?.FatigueCost ?? 0f;
        foreach (var modifier in _modifiers)
        {
            if (modifier is not null)
            {
                cost = modifier.ModifyFatigueCost(action, cost);
            }
        }

        return Math.Max(cost * (_config?.CostMultiplier ?? 0f), 0f);
    }

    private float ModifiedRegenRate()
    {
        var rate = _config?.RegenRate ?? 0f;
        foreach (var modifier in _modifiers)
        {
            if (modifier is not null)
            {
                rate = modifier.ModifyRegenRate(rate);
            }
        }

        return Math.Max(rate, 0f);
    }

    private static bool IsInTable(StaminaAction action) => (int)action >= 0 && (int)action < ActionCount;

    private StaminaActionData? Row(StaminaAction action) => IsInTable(action) ? _actionDataByType[(int)action] : null;

    private void WarnMissingContinuous(StaminaAction action)
    {
        if (IsInTable(action))
        {
            if (_missingContinuousActionWarningByType[(int)action])
            {
                return;
            }

            _missingContinuousActionWarningByType[(int)action] = true;
        }

        Debug.LogWarning(string.Format("{0}: непрерывное действие {1} отсутствует в stamina config.", nameof(StaminaSystem), action), this);
    }

    private void NotifyInfiniteSeconds(bool force)
    {
        var whole = (int)Math.Ceiling(_infiniteStaminaRemainingSeconds);
        if (!force && whole == _lastNotifiedInfiniteStaminaSeconds)
        {
            return;
        }

        _lastNotifiedInfiniteStaminaSeconds = whole;
        OnInfiniteStaminaSecondsChanged?.Invoke(whole);
    }

    private void TryRequestStaminaTutorial()
    {
        if (_config is null || _isStaminaTutorialCompleted || _hasRequestedStaminaTutorialThisSession)
        {
            return;
        }

        if (CurrentStaminaNormalized <= _config.StaminaTutorialThreshold)
        {
            _hasRequestedStaminaTutorialThisSession = true;
            OnStaminaTutorialRequested?.Invoke();
        }
    }

    private void TryRequestRefillTutorial()
    {
        if (_config is null || _isRefillTutorialCompleted || _hasRequestedRefillTutorialThisSession)
        {
            return;
        }

        if (CurrentFatigueNormalized >= _config.RefillTutorialFatigueThreshold)
        {
            _hasRequestedRefillTutorialThisSession = true;
            OnRefillTutorialRequested?.Invoke();
        }
    }

    private void UpdateWatchers()
    {
        for (var i = _watchers.Count - 1; i >= 0; i--)
        {
            if (i >= _watchers.Count)
            {
                continue;
            }

            var watcher = _watchers[i];
            var available = CanPerform(watcher.Action);
            if (available != watcher.LastAvailability)
            {
                watcher.LastAvailability = available;
                watcher.Callback(available);
                OnActionAvailabilityChanged?.Invoke(watcher.Action, available);
            }
        }
    }

    private void Broadcast() => OnStaminaStateChanged?.Invoke(_currentStamina, _currentMaxStamina, BaseMaxStamina);

    private static void RequestSave()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }

    private void OnLoadSave(SaveData? data)
    {
        if (data?.Stamina is not { } record || _config is null)
        {
            return;
        }

        _currentMaxStamina = Math.Clamp(
            Math.Clamp(_config.MaxStamina - record.AccumulatedFatigue, 0f, _config.MaxStamina),
            Math.Min(_config.MinMaxStamina, _config.MaxStamina),
            _config.MaxStamina);
        _currentStamina = Math.Min(_currentStamina, _currentMaxStamina);
        if (_currentStamina <= 0f)
        {
            _currentStamina = _currentMaxStamina;
        }

        _infiniteStaminaRemainingSeconds = Math.Max(record.InfiniteStaminaRemainingSeconds, 0f);
        if (_infiniteStaminaRemainingSeconds > 0f)
        {
            RestoreFull();
            OnInfiniteStaminaStarted?.Invoke(_infiniteStaminaRemainingSeconds);
            NotifyInfiniteSeconds(true);
        }
        else
        {
            _lastNotifiedInfiniteStaminaSeconds = -1;
            OnInfiniteStaminaSecondsChanged?.Invoke(0);
        }

        _isRefillTutorialCompleted = record.IsRefillTutorialCompleted;
        _isStaminaTutorialCompleted = record.IsStaminaTutorialCompleted;
        _hasRequestedRefillTutorialThisSession = false;
        _hasRequestedStaminaTutorialThisSession = false;
        Broadcast();
        UpdateWatchers();
        TryRequestRefillTutorial();
        TryRequestStaminaTutorial();
    }

    private void OnPrepareSave()
    {
        if (SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } data)
        {
            return;
        }

        data.Stamina ??= new StaminaSaveData();
        data.Stamina.AccumulatedFatigue = GetAccumulatedFatigue();
        data.Stamina.InfiniteStaminaRemainingSeconds = Math.Max(_infiniteStaminaRemainingSeconds, 0f);
        data.Stamina.IsRefillTutorialCompleted = _isRefillTutorialCompleted;
        data.Stamina.IsStaminaTutorialCompleted = _isStaminaTutorialCompleted;
    }

    private void OnShowRewarded(RewardedPlacementTypes placement) => _isRewardedAdShowing = true;

    private void OnRewardEnded(RewardedPlacementTypes placement) => _isRewardedAdShowing = false;

    private void OnShowInterstitial(InterstitialPlacementTypes placement) => _isInterstitialAdShowing = true;

    private void OnInterstitialClosed() => _isInterstitialAdShowing = false;

    private void OnStartTutorial() => _isTutorialActive = true;

    private void OnFinishTutorial() => _isTutorialActive = false;

    private void OnEnterPause() => _isPauseUiActive = true;

    private void OnExitPause() => _isPauseUiActive = false;

    private void OnEnterShop() => _isShopOpen = true;

    private void OnExitShop() => _isShopOpen = false;

    private void OnStartMiniGame(MiniGames kind)
    {
        if (kind == MiniGames.FurnitureCrafting)
        {
            _isFurnitureCraftingMiniGameActive = true;
        }
    }

    private void OnExitMiniGame(MiniGames kind)
    {
        if (kind == MiniGames.FurnitureCrafting)
        {
            _isFurnitureCraftingMiniGameActive = false;
        }
    }

    private void OnUpgradeEntered() => _isWoodStationUpgradeMiniGameActive = true;

    private void OnUpgradeExited() => _isWoodStationUpgradeMiniGameActive = false;
}
