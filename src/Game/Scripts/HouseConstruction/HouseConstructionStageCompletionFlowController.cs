using System.Collections;
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// Lets a finished house stage play out: after a short pause (longer for the last stage) it asks for the reward
/// window, and it claims the reward when the window says so: the stage's buff first, then the money (doubled after
/// a rewarded advertisement), then the reward is marked claimed and the next stage made current. A reward found
/// pending at start-up or after a load is asked for at once. It never talks to the windows: it publishes the latest
/// request in static state with a version number, and each window applies the newest request it has not seen.
/// </summary>
public sealed class HouseConstructionStageCompletionFlowController : Behaviour
{
    public const float DefaultStageCompletedWindowDelaySeconds = 1.5f;

    public const float DefaultHouseCompletedWindowDelaySeconds = 2.5f;

    private static int _windowRequestVersion;
    private static bool _shouldShowWindow;
    private static HouseConstructionStageRewardPreviewData? _requestedPreviewData;

    [SerializeField] private HouseConstructionService? _service;
    [SerializeField] private HouseConstructionBuffApplier? _buffApplier;
    [SerializeField] private float _stageCompletedWindowDelaySeconds = DefaultStageCompletedWindowDelaySeconds;
    [SerializeField] private float _houseCompletedWindowDelaySeconds = DefaultHouseCompletedWindowDelaySeconds;
    private Coroutine? _delayedShowWindowRoutine;

    static HouseConstructionStageCompletionFlowController() => EngineReset.Register(static () =>
    {
        _windowRequestVersion = 0;
        _shouldShowWindow = false;
        _requestedPreviewData = null;
        OnWindowShowRequested = null;
        OnHouseCompletedWindowShowRequested = null;
        OnWindowHideRequested = null;
    });

    /// <summary>Raised by every show request.</summary>
    public static event Action<HouseConstructionStageRewardPreviewData?>? OnWindowShowRequested;

    /// <summary>Raised first by a show request for the final stage.</summary>
    public static event Action<HouseConstructionStageRewardPreviewData?>? OnHouseCompletedWindowShowRequested;

    /// <summary>Raised by every hide request.</summary>
    public static event Action? OnWindowHideRequested;

    /// <summary>Grows by 1 with every show or hide request.</summary>
    public static int WindowRequestVersion => _windowRequestVersion;

    /// <summary>The latest request is a show request with a preview.</summary>
    public static bool ShouldShowWindow => _shouldShowWindow;

    /// <summary>The preview of the latest show request.</summary>
    public static HouseConstructionStageRewardPreviewData? RequestedPreviewData => _requestedPreviewData;

    public static bool ShouldShowStageCompletedWindow => _shouldShowWindow && _requestedPreviewData is { IsFinalStage: false };

    public static bool ShouldShowHouseCompletedWindow => _shouldShowWindow && _requestedPreviewData is { IsFinalStage: true };

    /// <summary>The house; <see cref="HouseConstructionService.Instance"/> (kept) while unset.</summary>
    public HouseConstructionService? Service
    {
        get => HouseConstructionService.Resolve(ref _service);
        set => _service = value;
    }

    /// <summary>Grants the stage buffs; a claim of a stage with a buff fails without it.</summary>
    public HouseConstructionBuffApplier? BuffApplier
    {
        get => _buffApplier;
        set => _buffApplier = value;
    }

    /// <summary>Pause before the stage-completed window (s of game time, at least 0).</summary>
    public float StageCompletedWindowDelaySeconds
    {
        get => _stageCompletedWindowDelaySeconds;
        set => _stageCompletedWindowDelaySeconds = Math.Max(0f, value);
    }

    /// <summary>Pause before the house-completed window (s of game time, at least 0).</summary>
    public float HouseCompletedWindowDelaySeconds
    {
        get => _houseCompletedWindowDelaySeconds;
        set => _houseCompletedWindowDelaySeconds = Math.Max(0f, value);
    }

    /// <summary>True while a delayed show waits.</summary>
    public bool HasPendingDelayedShow => _delayedShowWindowRoutine is not null;

    /// <summary>Publishes a show request for <paramref name="preview"/>.</summary>
    public static void RequestShowWindow(HouseConstructionStageRewardPreviewData? preview)
    {
        _requestedPreviewData = preview;
        _shouldShowWindow = preview is not null;
        _windowRequestVersion++;
        if (preview is { IsFinalStage: true })
        {
            OnHouseCompletedWindowShowRequested?.Invoke(preview);
        }

        OnWindowShowRequested?.Invoke(preview);
    }

    /// <summary>Publishes a hide request.</summary>
    public static void RequestHideWindow()
    {
        _requestedPreviewData = null;
        _shouldShowWindow = false;
        _windowRequestVersion++;
        OnWindowHideRequested?.Invoke();
    }

    protected override void OnEnable()
    {
        HouseConstructionService.OnStageCompleted += OnStageCompleted;
        HouseConstructionService.OnStageRewardClaimed += OnStateChanged;
        HouseConstructionService.OnStateLoaded += OnStateChanged;
        HouseConstructionService.OnHouseCompleted += OnStateChanged;
        HouseConstructionStageCompletedWindow.OnClaimRequested += OnPlainClaimRequested;
        HouseConstructionStageCompletedWindow.OnDoubleClaimRequested += OnDoubleClaimRequested;
        HouseConstructionCompletedWindow.OnClaimRequested += OnPlainClaimRequested;
    }

    /// <summary>The first activation restores the claimed stages' buffs and shows a pending reward at once.</summary>
    protected override void Start()
    {
        if (_buffApplier is not null && Alive(_buffApplier))
        {
            _buffApplier.RebuildAppliedBuffs();
        }

        RefreshWindowState(allowDelay: false);
    }

    protected override void OnDisable()
    {
        HouseConstructionService.OnStageCompleted -= OnStageCompleted;
        HouseConstructionService.OnStageRewardClaimed -= OnStateChanged;
        HouseConstructionService.OnStateLoaded -= OnStateChanged;
        HouseConstructionService.OnHouseCompleted -= OnStateChanged;
        HouseConstructionStageCompletedWindow.OnClaimRequested -= OnPlainClaimRequested;
        HouseConstructionStageCompletedWindow.OnDoubleClaimRequested -= OnDoubleClaimRequested;
        HouseConstructionCompletedWindow.OnClaimRequested -= OnPlainClaimRequested;
        StopDelayedShow();
    }

    /// <summary>
    /// Asks for the window of the pending reward (after its pause when <paramref name="allowDelay"/> is set and the
    /// pause is above 0), or for the hide when no reward is pending.
    /// </summary>
    public void RefreshWindowState(bool allowDelay)
    {
        if (Service is not { } service)
        {
            return;
        }

        if (!service.TryBuildPendingStageRewardPreview(out var preview))
        {
            StopDelayedShow();
            RequestHideWindow();
            return;
        }

        var delay = preview.IsFinalStage ? _houseCompletedWindowDelaySeconds : _stageCompletedWindowDelaySeconds;
        if (allowDelay && delay > 0f)
        {
            StopDelayedShow();
            _delayedShowWindowRoutine = StartCoroutine(ShowAfter(delay));
            return;
        }

        StopDelayedShow();
        RequestShowWindow(preview);
    }

    /// <summary>
    /// Claims the pending reward: the stage's buff (a stage with a buff fails without the applier or when it
    /// refuses), the money for <see cref="ProfitTypes.HouseConstructionReward"/> (doubled when asked), the reward
    /// marked claimed, the next stage made current and the window hidden. A failure pays nothing.
    /// </summary>
    public bool TryClaimPendingReward(bool useRewardedX2)
    {
        if (Service is not { } service || !service.TryGetPendingRewardStage(out var stage) || stage is null)
        {
            return false;
        }

        if (_buffApplier is null || !Alive(_buffApplier))
        {
            if (stage.CompletionBuff is { GrantsBuff: true })
            {
                return false;
            }
        }
        else if (!_buffApplier.ApplyBuff(stage))
        {
            return false;
        }

        var amount = Math.Max(0, stage.SoftCurrencyReward) * (useRewardedX2 ? 2 : 1);
        if (amount > 0)
        {
            GlobalEventsManager.Earn(ProfitTypes.HouseConstructionReward, new CurrencyData(CurrencyType.Soft, amount));
        }

        service.MarkStageRewardClaimed(stage.StageId);
        service.ActivateNextStage();
        RequestHideWindow();
        return true;
    }

    private IEnumerator ShowAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        _delayedShowWindowRoutine = null;
        RefreshWindowState(allowDelay: false);
    }

    private void StopDelayedShow()
    {
        if (_delayedShowWindowRoutine is not null)
        {
            StopCoroutine(_delayedShowWindowRoutine);
            _delayedShowWindowRoutine = null;
        }
    }

    private void OnStageCompleted(HouseConstructionService service) => RefreshWindowState(allowDelay: true);

    private void OnStateChanged(HouseConstructionService service) => RefreshWindowState(allowDelay: false);

    private void OnPlainClaimRequested() => TryClaimPendingReward(false);

    private void OnDoubleClaimRequested() => TryClaimPendingReward(true);
}
